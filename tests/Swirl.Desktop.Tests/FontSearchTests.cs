namespace Swirl.Desktop.Tests;

/// <summary>Fonts found by name in font folders, as on a system without fontconfig.</summary>
public class FontSearchTests
{
    [Fact]
    public void TheFirstNameFoundWinsThenTheEarlierFolderAndCaseDoesNotMatter()
    {
        var root = Directory.CreateTempSubdirectory("swirl-fonts").FullName;
        try
        {
            string user = Path.Combine(root, "user"), system = Path.Combine(root, "system");
            string File(string folder, string relative)
            {
                var path = Path.Combine(folder, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                System.IO.File.WriteAllBytes(path, [0]);
                return path;
            }
            var droid = File(system, "truetype/droid/DroidSansFallbackFull.ttf");
            File(user, "NotoSansSC-Regular.otf");
            var ownDejaVu = File(user, "DejaVuSans.ttf");
            File(system, "truetype/dejavu/DejaVuSans.ttf");
            var shouting = File(system, "SIMHEI.TTF");
            string[] folders = [Path.Combine(root, "missing"), user, system];

            Assert.Equal(droid, FontSearch.Find(["DroidSansFallbackFull.ttf", "NotoSansSC-Regular.otf"], folders));
            Assert.Equal(ownDejaVu, FontSearch.Find(["DejaVuSans.ttf"], folders));
            Assert.Equal(shouting, FontSearch.Find(["Deng.ttf", "simhei.ttf"], folders));
            Assert.Null(FontSearch.Find(["Arial.ttf"], folders));
            Assert.Null(FontSearch.Find(["DejaVuSans.ttf"], []));
        }
        finally { Directory.Delete(root, true); }
    }

    [Fact]
    public void ALinkedFontIsFoundButALinkedFolderIsNotEntered()
    {
        if (OperatingSystem.IsWindows()) Assert.Skip("links on Windows need an administrator or developer mode");
        var root = Directory.CreateTempSubdirectory("swirl-fonts").FullName;
        try
        {
            var fonts = Path.Combine(root, "fonts");
            Directory.CreateDirectory(fonts);
            var elsewhere = Path.Combine(root, "elsewhere");
            Directory.CreateDirectory(elsewhere);
            File.WriteAllBytes(Path.Combine(elsewhere, "Hidden.ttf"), [0]);
            File.WriteAllBytes(Path.Combine(elsewhere, "Real.ttf"), [0]);
            // A loop back to the top, a folder outside the font folders, and a font linked in from there.
            Directory.CreateSymbolicLink(Path.Combine(fonts, "loop"), fonts);
            Directory.CreateSymbolicLink(Path.Combine(fonts, "out"), elsewhere);
            File.CreateSymbolicLink(Path.Combine(fonts, "Linked.ttf"), Path.Combine(elsewhere, "Real.ttf"));

            Assert.Equal(Path.Combine(fonts, "Linked.ttf"), FontSearch.Find(["Linked.ttf"], [fonts]));
            Assert.Null(FontSearch.Find(["Hidden.ttf"], [fonts]));
        }
        finally { Directory.Delete(root, true); }
    }
}
