using System.Diagnostics;
using System.Text.RegularExpressions;
using Swirl.Engine;
using static Swirl.Desktop.Tests.GameProcess;

namespace Swirl.Desktop.Tests;

/// <summary>
/// The real executable in a real window under a virtual X screen: it starts, draws, saves a screenshot and exits.
/// </summary>
public class WindowTests
{
    [Fact]
    public void TheWindowDrawsTheSceneAndSavesAScreenshot()
    {
        SkipWithoutWindow();
        var dir = Directory.CreateTempSubdirectory("swirl-window").FullName;
        try
        {
            var shot = Path.Combine(dir, "shot.png");
            var (code, output) = Run(true, "--data-dir", dir, "--frames", "60", "--screenshot", shot, "--frame-stats");
            Assert.True(code == 0, output);
            Assert.Single(SceneLoads(output));
            Assert.Matches(new Regex(@"^frame time: median \d+\.\d ms, p99 \d+\.\d ms, worst \d+\.\d ms over 60 frames; \d+\.\d frames a second delivered, \d+ over the 16\.7 ms budget$", RegexOptions.Multiline), output);
            // Without a sound card the game says so itself; the sound libraries' own lines stay out.
            Assert.DoesNotContain("ALSA lib", output);
            Assert.DoesNotContain("WARNING: AUDIO", output);
            var (w, h, rgba) = PngCodec.Decode(File.ReadAllBytes(shot));
            Assert.True(w > 0 && h > 0);
            var colours = new HashSet<int>();
            for (int i = 0; i + 3 < rgba.Length && colours.Count < 200; i += 4 * 7)
                colours.Add(rgba[i] | rgba[i + 1] << 8 | rgba[i + 2] << 16);
            Assert.True(colours.Count >= 200, $"the screenshot is nearly one flat colour ({colours.Count} colours)");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void WithoutACjkFontTheGameSaysSoOnceAndStillRuns()
    {
        SkipWithoutWindow();
        var dir = Directory.CreateTempSubdirectory("swirl-nocjk").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "settings.json"), "{ \"cjkFont\": \"/nonexistent/none.ttf\" }");
            var (code, output) = Run(true, "--data-dir", dir, "--frames", "20", "--screenshot", Path.Combine(dir, "en.png"));
            Assert.True(code == 0, output);
            Assert.Equal(1, CountOf(output, "No CJK font"));
            Assert.Contains("\"cjkFont\" in settings.json names \"/nonexistent/none.ttf\", which does not exist", output);
            Assert.True(File.Exists(Path.Combine(dir, "en.png")));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData("--no-such-flag")]
    [InlineData("--frames", "many")]
    public void ABadFlagExitsWithCodeTwoAndSaysWhy(params string[] args)
    {
        var (code, output) = Run(false, args);
        Assert.Equal(2, code);
        Assert.Contains("swirl:", output);
    }

    [Fact]
    public void WithoutADisplayTheGameSaysSoInsteadOfCrashing()
    {
        var dir = Directory.CreateTempSubdirectory("swirl-nodisplay").FullName;
        try
        {
            var (code, output) = RunOn(false, ":31999", "--data-dir", dir, "--frames", "5");
            Assert.Equal(1, code);
            Assert.Contains("--headless", output);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void EverySceneLoadLogsItsCostAfterItsFirstFrame()
    {
        // Headless, one level of the bot is quick: the first load, then the reload that its Next button asks for.
        var dir = Directory.CreateTempSubdirectory("swirl-loads").FullName;
        try
        {
            var (code, output) = Run(false, "--headless", "--autoplay", "1", "--data-dir", dir);
            Assert.True(code == 0, output);
            var loads = SceneLoads(output);
            Assert.Equal([1, 2], loads.Select(m => int.Parse(m.Groups[1].Value)));
            Assert.True(loads[1].Index > output.IndexOf("autoplay: level 1 matched", StringComparison.Ordinal), output);
        }
        finally { Directory.Delete(dir, true); }
    }

    static List<Match> SceneLoads(string output) =>
        Regex.Matches(output, @"^scene load (\d+): \d+ ms \(build \d+ ms, first frame \d+ ms\)$", RegexOptions.Multiline).ToList();

    static int CountOf(string text, string what)
    {
        int n = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }
}
