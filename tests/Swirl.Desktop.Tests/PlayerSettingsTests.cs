using System.Text.Json.Nodes;
using Swirl.Desktop.Rendering;
using Swirl.Desktop.Services;
using Swirl.Engine;

namespace Swirl.Desktop.Tests;

public sealed class PlayerSettingsTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("swirl-settings-").FullName;
    readonly RecordingLogSink _log = new();

    string SettingsPath => Path.Combine(_dir, "settings.json");

    public void Dispose() => Directory.Delete(_dir, true);

    [Fact]
    public void ChangesAreKeptBesideTheTestersKeysAndReadBack()
    {
        File.WriteAllText(SettingsPath, """
            // a tester's file
            { "channel": "oppo", "notReady": ["gold_mfzs"], "rewardedSeconds": 2, }
            """);
        var file = PlayerSettingsFile.Load(_dir, _log);
        Assert.False(file.Pending);
        var s = file.Settings;
        Assert.True(s.MusicOn && s.SoundOn && s.ChineseCaptions && !s.FullScreen);
        s.MusicOn = false;
        s.SoundVolume = 0.25f;
        s.ChineseCaptions = false;
        s.FullScreen = true;
        s.Window = new WindowSize(450, 800);
        file.WindowPlace = (-30, 12);
        Assert.True(file.Pending);
        Assert.True(file.Save());

        var again = PlayerSettingsFile.Load(_dir, _log).Settings;
        Assert.False(again.MusicOn);
        Assert.Equal(0.25f, again.SoundVolume);
        Assert.False(again.ChineseCaptions);
        Assert.True(again.FullScreen);
        Assert.Equal(new WindowSize(450, 800), again.Window);
        Assert.Equal((-30, 12), PlayerSettingsFile.Load(_dir, _log).WindowPlace);
        // The tester's keys are still there for their own reader.
        var tester = DesktopSettings.Load(_dir, _log);
        Assert.Equal("oppo", tester.Channel);
        Assert.Equal(["gold_mfzs"], tester.NotReady);
        Assert.Equal(2f, tester.RewardedSeconds);
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Warning);
        Assert.Empty(Directory.GetFiles(_dir, "*.tmp"));
    }

    [Fact]
    public void EachBadValueCostsOnlyItself()
    {
        File.WriteAllText(SettingsPath, "\uFEFF" + """
            {
              "musicOn": "yes", "musicVolume": 1.5, "soundOn": false, "soundVolume": "loud",
              "captions": "fr", "fullScreen": 1,
              "windowWidth": 100000, "windowHeight": 800,
              "windowX": 10, "channel": "vivo"
            }
            """);
        var file = PlayerSettingsFile.Load(_dir, _log);
        var s = file.Settings;
        var fresh = new GameSettings();
        Assert.Equal(fresh.MusicOn, s.MusicOn);
        Assert.Equal(1f, s.MusicVolume);            // out of range: the nearest allowed
        Assert.False(s.SoundOn);                     // a good value beside bad ones is kept
        Assert.Equal(fresh.SoundVolume, s.SoundVolume);
        Assert.True(s.ChineseCaptions);
        Assert.False(s.FullScreen);
        Assert.Equal(fresh.Window, s.Window);
        Assert.Null(file.WindowPlace);               // half a place is no place
        foreach (var key in new[] { "musicOn", "musicVolume", "soundVolume", "captions", "fullScreen", "windowWidth", "windowX" })
            Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"\"{key}\""));
        Assert.DoesNotContain(_log.Entries, e => e.Message.Contains("\"soundOn\""));
    }

    [Fact]
    public void AValueWithACommentThatIsNotUtf8CostsOnlyItself()
    {
        // The comment's bytes stay in the value's text, which a warning about a value of the wrong kind quotes.
        File.WriteAllBytes(SettingsPath, [.. "{ \"fullScreen\": { \"a\": 1 /* caf"u8, 0xE9, .. " */ }, \"musicOn\": false }"u8]);
        var file = PlayerSettingsFile.Load(_dir, _log);
        Assert.False(file.Settings.MusicOn);
        Assert.False(file.Settings.FullScreen);
        DesktopSettings.Load(_dir, _log);
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("\"fullScreen\"") && e.Message.Contains("UTF-8"));
    }

    [Fact]
    public void ABrokenFileIsKeptAsideNotLost()
    {
        const string broken = "{ \"channel\": \"oppo\", \"musicOn\": fals";
        File.WriteAllText(SettingsPath, broken);
        var file = PlayerSettingsFile.Load(_dir, _log);
        Assert.True(file.Settings.MusicOn);
        file.Settings.MusicOn = false;
        Assert.True(file.Save());
        Assert.Equal(broken, File.ReadAllText(SettingsPath + ".corrupt"));
        Assert.False(JsonNode.Parse(File.ReadAllText(SettingsPath))!["musicOn"]!.GetValue<bool>());
        Assert.Contains(_log.Entries, e => e.Message.Contains(".corrupt"));
    }

    [Fact]
    public void ChangesAreWrittenOnceTheyHaveSettledAndALeftoverTemporaryFileGoes()
    {
        // A save cut short leaves its temporary file beside the settings, named as every file replaced whole names
        // its own, so the start's sweep of the data directory takes it.
        string leftover = Path.Combine(_dir, ".settings.json.0badf00d.tmp");
        File.WriteAllText(leftover, "half a file");
        new KeyValueStore(_dir, _log).RemoveLeftovers();
        Assert.False(File.Exists(leftover));
        double now = 100;
        var file = PlayerSettingsFile.Load(_dir, _log);
        file.Clock = () => now;
        file.Settings.MusicVolume = 0.3f;
        now += 0.3;
        file.Settings.MusicVolume = 0.4f; // still dragging
        now += 0.3;
        file.SaveIfDue();
        Assert.False(File.Exists(SettingsPath));
        now += 0.3;
        file.SaveIfDue();
        Assert.Equal(0.4, JsonNode.Parse(File.ReadAllText(SettingsPath))!["musicVolume"]!.GetValue<double>(), 3);
        Assert.False(file.Pending);
    }

    public static TheoryData<int, int, int> Screens => new()
    {
        // screen width, height, how many sizes it offers
        { 1280, 1024, 3 },
        { 1920, 1080, 3 },
        { 2560, 1440, 4 },
        { 3840, 2160, 6 },
        { 800, 600, 1 },   // too small for any: the smallest still
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void TheSizesOfferedFitTheScreen(int width, int height, int count)
    {
        var screen = new ScreenArea(0, 0, width, height);
        var sizes = WindowPlacement.SizesFor(screen);
        Assert.Equal(count, sizes.Count);
        Assert.Equal(sizes.OrderBy(s => s.Height), sizes);
        Assert.All(sizes, s => Assert.Equal(9f / 16f, s.Width / (float)s.Height, 3));
        Assert.Equal(sizes[^1], WindowPlacement.Fit(new WindowSize(5000, 9000), screen));
        if (count > 1) Assert.Equal(new WindowSize(400, 500), WindowPlacement.Fit(new WindowSize(400, 500), screen));
    }

    [Fact]
    public void ARememberedPlaceIsUsedOnlyWhereTheWindowCanBeGrabbed()
    {
        ScreenArea[] screens = [new(0, 0, 1920, 1080), new(1920, 0, 1280, 1024)];
        var size = new WindowSize(540, 960);
        Assert.True(WindowPlacement.CanGrab((100, 50), size, screens));
        Assert.True(WindowPlacement.CanGrab((2500, 100), size, screens));   // on the second screen
        Assert.True(WindowPlacement.CanGrab((-400, 0), size, screens));     // partly off, its bar still in reach
        Assert.False(WindowPlacement.CanGrab((-600, 0), size, screens));
        Assert.False(WindowPlacement.CanGrab((100, 1070), size, screens));  // its top edge below the screens
        Assert.False(WindowPlacement.CanGrab((4000, 100), size, screens));  // a screen that is no longer there
        Assert.Equal((1380, 100), WindowPlacement.KeepOn((1700, 100), size, screens[0]));
        Assert.Equal((0, 120), WindowPlacement.KeepOn((-5, 120), size, screens[0]));
    }
}
