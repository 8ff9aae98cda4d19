using Swirl.Desktop;
using Swirl.Desktop.Services;
using Swirl.Engine;

namespace Swirl.Desktop.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData(new string[0], null, false, null)]
    [InlineData(new[] { "--data-dir", "/tmp/x", "--frames", "5" }, "/tmp/x", false, 5)]
    [InlineData(new[] { "--headless", "--frames=3" }, null, true, 3)]
    public void GoodFlagsParse(string[] args, string? dataDir, bool headless, int? frames)
    {
        var o = CommandLine.Parse(args);
        Assert.Equal(dataDir, o.DataDir);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
    }

    [Fact]
    public void VersionPrintsTheBuildsVersionAndRunsNoGame()
    {
        var was = Console.Out;
        var output = new StringWriter();
        Console.SetOut(output);
        try { Assert.Equal(0, Program.Main(["--version"])); }
        finally { Console.SetOut(was); }
        // Tests beside this one may write to the console meanwhile.
        Assert.Contains($"Swirl {Swirl.Game.GameInfo.Version}{Environment.NewLine}", output.ToString());
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "unknown option")]
    [InlineData(new[] { "--frames" }, "needs a value")]
    [InlineData(new[] { "--frames", "abc" }, "whole number")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--frames", "-4" }, "whole number")]
    [InlineData(new[] { "--channel", "--headless" }, "needs a value")]
    [InlineData(new[] { "--headless=yes" }, "takes no value")]
    [InlineData(new[] { "--frame-stats=1" }, "takes no value")]
    [InlineData(new[] { "--version=1" }, "takes no value")]
    [InlineData(new[] { "--headless", "--screenshot", "a.png" }, "needs a window")]
    public void BadFlagsSayWhatIsWrong(string[] args, string message)
    {
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args));
        Assert.Contains(message, e.Message);
    }
}

public class DesktopServicesTests
{
    static (HeadlessHost host, DesktopServices services, string dir) Make(DesktopSettings? settings = null, string channel = "desktop")
    {
        var host = new HeadlessHost();
        host.Start();
        var dir = host.World.PersistentDataPath;
        Directory.CreateDirectory(dir);
        var s = new DesktopServices(settings ?? new DesktopSettings { RewardedSeconds = 1f }, channel, new EventLog(dir, host.Log));
        return (host, s, dir);
    }

    [Fact]
    public void RewardedAdvertPaysOnlyWhenWatchedToTheEnd()
    {
        var (host, s, _) = Make();
        using var _h = host;
        var results = new List<AdResult>();
        s.OpenAd("gold_mfzs", results.Add);
        host.RunSeconds(0.5f);
        Assert.Empty(results);
        Assert.True(s.IsShown("gold_mfzs"));
        host.RunSeconds(1.5f);
        Assert.Equal(new[] { AdResult.Success }, results);
        Assert.False(s.IsShown("gold_mfzs"));

        s.OpenAd("home_mfzs", results.Add);
        host.Step();
        var close = host.World.AllObjects.First(o => o.name == "close" && o.activeInHierarchy).GetComponent<Button>()!;
        Assert.True(host.ClickButton(close));
        host.Step();
        Assert.Equal(new[] { AdResult.Success, AdResult.Failed }, results);
    }

    [Fact]
    public void RewardedAdvertRunsOnWhileTheGameIsPausedAndOutlivesASceneLoad()
    {
        var (host, s, _) = Make();
        using var _h = host;
        var results = new List<AdResult>();
        host.World.Time.timeScale = 0f;
        s.OpenAd("skin_mfzs", results.Add);
        host.World.LoadScene();
        host.RunSeconds(2f);
        Assert.Equal(new[] { AdResult.Success }, results);
    }

    [Fact]
    public void PlacementsNotReadyAnswerAtOnceAndRemoteValuesComeFromSettings()
    {
        var settings = new DesktopSettings { NotReady = { "dj_mfzs" }, RemoteConfig = { ["Feedback"] = "mail us" }, CustomSwitch = { ["vlogo"] = "0" } };
        var (host, s, dir) = Make(settings, "vivo");
        using var _h = host;
        AdResult? got = null;
        s.OpenAd("dj_mfzs", r => got = r);
        Assert.Equal(AdResult.NotReady, got);
        Assert.False(s.IsAdReady("dj_mfzs"));
        Assert.True(s.IsAdReady("gold_mfzs"));
        Assert.Equal("vivo", s.GetChannelName());
        Assert.Equal("mail us", s.GetRemoteConfigValue("Feedback"));
        Assert.Throws<KeyNotFoundException>(() => s.GetRemoteConfigValue("missing"));
        Assert.Equal("0", s.GetCustomSwitch("vlogo"));
        Assert.Equal("1", s.GetCustomSwitch("other"));

        s.SendCustomEvent("app_home_show");
        s.SendLevelFinished("L_3", "");
        var lines = File.ReadAllLines(Path.Combine(dir, EventLog.FileName));
        Assert.Contains(lines, l => l.Contains("\"app_home_show\""));
        Assert.Contains(lines, l => l.Contains("\"level_finished\"") && l.Contains("\"L_3\""));
    }

    [Fact]
    public void BannerAndNativePlaceholdersShowUntilClosed()
    {
        var (host, s, _) = Make();
        using var _h = host;
        var canvas = Ui.CreateCanvas("scene");
        var rect = Ui.CreateRect("nativeRect", canvas.transform);
        s.OpenAd("banner");
        s.OpenNativeAd(rect, "load_msg");
        host.Step();
        Assert.True(s.IsShown("banner"));
        Assert.True(s.IsShown("load_msg"));
        Assert.NotNull(rect.Find("HouseAdvert load_msg"));
        s.CloseAd("load_msg");
        s.CloseAd("banner");
        host.Step();
        Assert.False(s.IsShown("banner"));
        Assert.Null(rect.Find("HouseAdvert load_msg"));
    }

    [Fact]
    public void ABrokenSettingsFileGivesDefaultsAndALogLine()
    {
        var dir = Directory.CreateTempSubdirectory("swirl-settings").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), "{ \"channel\": ");
            var log = new RecordingLogSink();
            var s = DesktopSettings.Load(dir, log);
            Assert.Null(s.Channel);
            Assert.True(s.IsReady("gold_mfzs"));
            Assert.Contains(log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("default settings"));

            File.WriteAllText(Path.Combine(dir, DesktopSettings.FileName), "{ \"channel\": \"oppo\", \"adsReady\": false, \"ready\": [\"banner\"], // note\n }");
            s = DesktopSettings.Load(dir, log);
            Assert.Equal("oppo", s.Channel);
            Assert.True(s.IsReady("banner"));
            Assert.False(s.IsReady("gold_mfzs"));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(HapticPulse.Light)]
    [InlineData(HapticPulse.Heavy)]
    public void HapticPulsesShakeBrieflyAndStrongerPulsesShakeHarder(HapticPulse pulse)
    {
        var h = new ShakeHaptics();
        h.Pulse(pulse);
        float peak = 0;
        for (int i = 0; i < 5; i++) peak = Math.Max(peak, h.Advance(1 / 120f).Length());
        Assert.True(peak > 0);
        Assert.True(peak <= ShakeHaptics.Shape(pulse).pixels * 1.2f);
        for (int i = 0; i < 60; i++) h.Advance(1 / 60f);
        Assert.False(h.Shaking);

        h.Enabled = false;
        h.Pulse(pulse);
        Assert.False(h.Shaking);
    }
}

public class DesktopSettingsFromTheCommandLineTests
{
    [Fact]
    public void PlacementsRemoteValuesAndSwitchesCanBeGivenOnTheCommandLine()
    {
        var o = CommandLine.Parse(["--not-ready", "gold_mfzs,dj_mfzs", "--not-ready", "banner", "--remote", "Feedback=a=b", "--switch", "vlogo=0"]);
        Assert.Equal(new[] { "gold_mfzs", "dj_mfzs", "banner" }, o.NotReady);
        Assert.Equal("a=b", o.Remote["Feedback"]);
        Assert.Equal("0", o.Switches["vlogo"]);
        Assert.Throws<UsageException>(() => CommandLine.Parse(["--remote", "novalue"]));
    }

    [Fact]
    public void TheTwoSoundsAreMadeAndRegisteredByName()
    {
        using var world = new World(new RecordingLogSink());
        SoundClips.Register(world);
        foreach (var name in new[] { "BGM", "MakeIceCream" })
        {
            var clip = world.Resources.Load<AudioClip>(name);
            Assert.NotNull(clip);
            Assert.True(clip!.length > 1f);
            var data = clip.Data;
            // The loops join without a click: the step from the last sample to the first is an ordinary one.
            Assert.True(SoundSynthTests.SeamStep(data) <= SoundSynthTests.StepQuantile(data, 0.99));
            float peak = 0;
            foreach (var v in data) peak = Math.Max(peak, Math.Abs(v));
            Assert.InRange(peak, 0.2f, 1f);
        }
    }
}
