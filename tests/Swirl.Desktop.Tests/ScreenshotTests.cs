namespace Swirl.Desktop.Tests;

public class ScreenshotTests
{
    [Fact]
    public void PicturesAreNamedByTheirTimeAndASecondInTheSameSecondGetsANumber()
    {
        var dir = Path.Combine(Directory.CreateTempSubdirectory("swirl-shots").FullName, "data");
        try
        {
            var folder = Path.Combine(dir, Screenshots.Folder);
            var when = new DateTime(2026, 3, 4, 5, 6, 7);
            var first = Screenshots.FreePath(folder, when);
            Assert.Equal(Path.Combine(folder, "Swirl_20260304_050607.png"), first);
            Assert.True(Directory.Exists(folder), "the folder is made when missing");
            File.WriteAllBytes(first, [1]);
            var second = Screenshots.FreePath(folder, when);
            Assert.Equal(Path.Combine(folder, "Swirl_20260304_050607_2.png"), second);
            File.WriteAllBytes(second, [1]);
            Assert.EndsWith("_3.png", Screenshots.FreePath(folder, when));
        }
        finally { Directory.Delete(Path.GetDirectoryName(dir)!, true); }
    }
}
