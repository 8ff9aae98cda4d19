using Swirl.Game;
using static Swirl.Desktop.Tests.GameProcess;

namespace Swirl.Desktop.Tests;

/// <summary>The real game killed while it writes a saved creation, and started again.</summary>
[Collection(GameProcess.Collection)]
public class CreationKillTests
{
    [Fact]
    public void AGameKilledWhileItReplacesACreationKeepsTheEarlierOneOrTheNewOneAndStartsClean()
    {
        var dir = Directory.CreateTempSubdirectory("swirl-creations").FullName;
        string root = CreationFiles.Root(dir);
        int caught = 0;
        try
        {
            var (done, _, err) = RunApart("--data-dir", dir, "--headless", "--autoplay", "2");
            Assert.True(done == 0, err);
            var first = Snapshot(CreationFiles.Dir(dir, 1));
            Assert.Null(CreationFiles.Check(CreationFiles.Dir(dir, 2)));

            for (int attempt = 0; attempt < 3; attempt++)
            {
                // Level 2 again: its finish replaces the creation already there.
                new Swirl.Engine.KeyValueStore(dir).Save("level", 2);
                var (p, _, _) = Start("--data-dir", dir, "--headless", "--autoplay", "1");
                using (p)
                {
                    // Killed the moment the new creation is being written beside the earlier one.
                    var until = DateTime.UtcNow.AddSeconds(60);
                    while (!p.HasExited && DateTime.UtcNow < until)
                    {
                        if (Directory.Exists(root) && Directory.GetDirectories(root, ".*").Length > 0)
                        {
                            p.Kill(true);
                            caught++;
                            break;
                        }
                        Thread.Sleep(1);
                    }
                    if (!p.HasExited) p.Kill(true);
                    p.WaitForExit();
                }

                var (code, _, stderr) = RunApart("--data-dir", dir, "--headless", "--frames", "2");
                Assert.True(code == 0, stderr);
                Assert.DoesNotContain("[error]", stderr);
                Assert.DoesNotContain("passed over", stderr);
                Assert.Empty(Directory.GetDirectories(root, ".*"));
                Assert.Null(CreationFiles.Check(CreationFiles.Dir(dir, 2)));
                Assert.Equal(first, Snapshot(CreationFiles.Dir(dir, 1)));
            }
            Assert.True(caught > 0, "no kill landed while a creation was written");
        }
        finally { Directory.Delete(dir, true); }
    }

    static Dictionary<string, byte[]> Snapshot(string dir) =>
        Directory.GetFiles(dir).ToDictionary(f => Path.GetFileName(f), File.ReadAllBytes);
}
