using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The settings panel of the home screen, played headless with the pointer.</summary>
public class SceneSettingsTests
{
    static HeadlessHost Launch(bool cjkFont = true, WindowSize[]? sizes = null)
    {
        var host = new HeadlessHost(GameScene.Build);
        host.World.ChineseTextAvailable = cjkFont;
        var settings = host.World.Platform.Settings;
        if (sizes is not null) settings.WindowSizes = sizes;
        Content.Register(host.World);
        host.Start();
        host.Step();
        return host;
    }

    static SettingsPanel Panel(HeadlessHost host) =>
        host.World.FindObjectsOfType<SettingsPanel>(true).Single(p => !p.IsDestroyed);

    static Button Named(HeadlessHost host, string name) =>
        host.World.FindObjectsOfType<Button>(true).Single(b => !b.IsDestroyed && b.name == name);

    static string Caption(Button b) => b.transform.Find("Text")!.GetComponent<Text>()!.text;

    static SettingsPanel OpenPanel(HeadlessHost host)
    {
        Assert.True(host.ClickButton(Named(host, "settingsBtn")), "the settings button should be reachable on the home screen");
        var panel = Panel(host);
        Assert.True(panel.gameObject.activeInHierarchy);
        return panel;
    }

    [Fact]
    public void TogglesAndVolumesTakeEffectAtOnce()
    {
        using var host = Launch();
        var panel = OpenPanel(host);
        var settings = host.World.Platform.Settings;
        var music = SoundManager_VELTA._soundManager!.sounds_VELTA.First(s => s.name == "BGM");
        var gm = gameManager.Instance!;

        Assert.Equal("开", Caption(panel.musicToggle));
        Assert.True(host.ClickButton(panel.musicToggle));
        Assert.False(settings.MusicOn);
        Assert.Equal("关", Caption(panel.musicToggle));
        Assert.True(music.source!.mute);

        // Dragging the volume turns the music on again, at the volume where the drag ends.
        var bar = panel.musicSlider.GetRectTransform().GetScreenRect();
        host.PointerDrag(new(bar.x + bar.width * 0.5f, bar.y + bar.height / 2), new(bar.x + bar.width * 0.25f, bar.y + bar.height / 2));
        Assert.Equal(0.25f, settings.MusicVolume, 1);
        Assert.True(settings.MusicOn);
        Assert.Equal(music.volume * settings.MusicVolume, music.source!.volume, 3);

        Assert.True(host.ClickButton(panel.soundToggle));
        Assert.False(settings.SoundOn);

        // The shake is the game's own "haptic" key, and the home screen's haptic button shows it too.
        Assert.True(host.Store.Exists("haptic"));
        Assert.True(host.ClickButton(panel.hapticToggle));
        Assert.False(host.Store.Exists("haptic"));
        Assert.False(host.World.Platform.Haptics.Enabled);
        Assert.True(gm.hapticBtn.transform.GetChild(1).gameObject.activeSelf);
        Assert.Equal("关", Caption(panel.hapticToggle));

        Assert.True(host.ClickButton(panel.transform.Find("card/closeBtn")!.GetComponent<Button>()!));
        Assert.False(panel.gameObject.activeInHierarchy);
    }

    [Fact]
    public void EnglishCaptionsRebuildTheHomeScreenAndTheMusicPlaysOn()
    {
        using var host = Launch();
        var panel = OpenPanel(host);
        int loads = host.World.SceneLoadCount;
        var manager = SoundManager_VELTA._soundManager;
        Assert.True(host.ClickButton(panel.englishBtn));
        host.RunFrames(3);
        Assert.Equal(loads + 1, host.World.SceneLoadCount);
        Assert.False(host.World.Platform.Settings.ChineseCaptions);
        Assert.Equal("LEVEL 1", gameManager.Instance!.levelLabel.text);
        Assert.Same(manager, SoundManager_VELTA._soundManager);
        Assert.Contains(host.Services.CallsOf("CloseAd"), c => c.Arg == "banner");

        // The panel is open again, in English, with English chosen.
        var again = Panel(host);
        Assert.NotSame(panel, again);
        Assert.True(again.gameObject.activeInHierarchy);
        Assert.Equal("On", Caption(again.musicToggle));
        Assert.Equal(again.chosenColor, again.englishBtn.image!.color);

        // And back: Chinese captions again.
        Assert.True(host.ClickButton(again.chineseBtn));
        host.RunFrames(3);
        Assert.Equal("关卡1", gameManager.Instance!.levelLabel.text);
    }

    [Fact]
    public void WithoutAChineseFontOnlyEnglishCanBeChosen()
    {
        using var host = Launch(cjkFont: false);
        var panel = OpenPanel(host);
        Assert.Equal("Chinese", Caption(panel.chineseBtn));
        Assert.False(panel.chineseBtn.interactable);
        Assert.Equal(panel.chosenColor, panel.englishBtn.image!.color);
        int loads = host.World.SceneLoadCount;
        host.ClickButton(panel.chineseBtn);
        host.RunFrames(2);
        Assert.Equal(loads, host.World.SceneLoadCount);
    }

    [Fact]
    public void TheWindowSizeStepsThroughWhatTheScreenOffersAndRestsInFullScreen()
    {
        using var host = Launch(sizes: [new(360, 640), new(450, 800), new(540, 960)]);
        var panel = OpenPanel(host);
        var settings = host.World.Platform.Settings;
        Assert.Equal(new WindowSize(540, 960), settings.Window);
        Assert.Equal("540 × 960", panel.sizeLabel.text);
        Assert.False(panel.biggerBtn.interactable);

        host.ClickButton(panel.smallerBtn);
        host.ClickButton(panel.smallerBtn);
        Assert.Equal(new WindowSize(360, 640), settings.Window);
        Assert.False(panel.smallerBtn.interactable);
        host.ClickButton(panel.biggerBtn);
        Assert.Equal(new WindowSize(450, 800), settings.Window);

        // A size the player dragged the window to steps to the next offered one.
        settings.Window = new WindowSize(500, 880);
        host.ClickButton(panel.biggerBtn);
        Assert.Equal(new WindowSize(540, 960), settings.Window);

        host.ClickButton(panel.fullScreenToggle);
        Assert.True(settings.FullScreen);
        Assert.False(panel.smallerBtn.interactable || panel.biggerBtn.interactable);
    }

    [Fact]
    public void WithNoWindowTheWindowRowsRest()
    {
        using var host = Launch();
        var panel = OpenPanel(host);
        Assert.Equal("—", panel.sizeLabel.text);
        Assert.False(panel.smallerBtn.interactable || panel.biggerBtn.interactable || panel.fullScreenToggle.interactable);
    }

    [Fact]
    public void TheAboutPageTakesThePanelsPlaceAndBackReturnsToIt()
    {
        using var host = Launch();
        var panel = OpenPanel(host);
        var about = panel.aboutPanel!;
        Assert.True(host.ClickButton(panel.aboutBtn));
        Assert.True(about.activeInHierarchy);
        Assert.False(panel.gameObject.activeInHierarchy);
        Assert.True(host.ClickButton(about.transform.Find("card/closeBtn")!.GetComponent<Button>()!));
        Assert.False(about.activeInHierarchy);
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.False(gameManager.Instance!.miniVideo.gameObject.activeSelf); // still under the settings panel
    }
}
