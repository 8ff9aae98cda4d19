using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The shell components on their own, on a bare headless world.</summary>
public class ServicesShellComponentTests
{
    static HeadlessHost Bare()
    {
        var host = new HeadlessHost();
        host.Start();
        return host;
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void TheExitPanelsYesQuitsOnlyOnThePhonePlatformAndAlwaysCloses(bool mobile, bool quits)
    {
        using var f = new PlayFixture();
        Application.isMobilePlatform = mobile;
        var panel = new GameObject("ExitPanel").AddComponent<ExitPanelUI>();
        ExitPanelUI.isExistExitPanel = true;
        f.Host.World.Time.timeScale = 0.25f;

        panel.Btn_Yes();
        f.Host.Step();

        Assert.False(panel);
        Assert.False(ExitPanelUI.isExistExitPanel);
        Assert.Equal(1f, f.Host.World.Time.timeScale);
        Assert.Equal(quits ? 1 : 0, f.Services.CallsOf("QuitApplication").Count());
        Assert.False(f.Host.World.QuitRequested); // the recording services only note the quit
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void NoAndCloseBringTheMiniVideoBackOnlyOnAFreeHomeScreen(bool playing, bool shopOpen, bool shows)
    {
        foreach (bool close in new[] { false, true })
        {
            using var f = new PlayFixture();
            f.Gm.gameStarted = playing;
            f.Gm.objShopPanel.SetActive(shopOpen);
            f.Gm.HideMiniVideo();
            var panel = new GameObject("ExitPanel").AddComponent<ExitPanelUI>();
            f.Services.ClearCalls();
            if (close) panel.Btn_Close(); else panel.Btn_No();
            Assert.Equal(shows, f.Services.CallsOf("OpenNativeAdWhenReady").Any(c => c.Arg == "mini_video"));
            Assert.Equal(shows, f.Gm.miniVideo.gameObject.activeSelf);
        }
    }

    [Fact]
    public void LeavingTheExitPanelKeepsThePreLevelOffersPause()
    {
        using var f = new PlayFixture();
        f.Gm.usePropPauseGame = true;
        f.Host.World.Time.timeScale = 0f;
        new GameObject("ExitPanel").AddComponent<ExitPanelUI>().Btn_No();
        Assert.Equal(0f, f.Host.World.Time.timeScale);
    }

    [Fact]
    public void ThePlainExitDialogQuitsAtOnceOrOnlyHides()
    {
        using var host = Bare();
        var dialog = new GameObject("dialog").AddComponent<ExitPanel>();
        ExitPanelUI.isExistExitPanel = true;
        dialog.CancleClick();
        Assert.False(dialog.gameObject.activeSelf);
        Assert.False(host.World.QuitRequested);
        dialog.SureClick();
        Assert.True(host.World.QuitRequested);
        Assert.True(ExitPanelUI.isExistExitPanel); // it keeps no flags
    }

    [Fact]
    public void TheExitFlagsStartFalseWithEveryRunOfTheGame()
    {
        using (Bare()) ExitPanelUI.isExistExitPanel = ExitPanelUI.isGameExit = ExitPanelUI.isExistExit = true;
        using var next = Bare();
        Assert.False(ExitPanelUI.isExistExitPanel || ExitPanelUI.isGameExit || ExitPanelUI.isExistExit);
    }

    public static TheoryData<string?, bool, string, bool> FeedbackSources => new()
    {
        // remote value (null: none at all), remote reachable, text, button shown
        { "mail us", true, "mail us", true },
        { "", true, "", false },
        { " ", true, " ", true },
        { null, true, "", false },
        { null, false, "shipped", true },
    };

    [Theory]
    [MemberData(nameof(FeedbackSources))]
    public void TheFeedbackTextComesFromTheRemoteValueOrElseTheShippedFile(string? remote, bool reachable, string text, bool shown)
    {
        using var host = Bare();
        if (reachable) host.Services.RemoteConfig["Feedback"] = remote;
        bool shipped = text == "shipped";
        if (shipped) text = File.ReadAllText(Path.Combine(host.World.StreamingAssetsPath, "Feedback.txt"));

        var go = new GameObject("feedbackBtn");
        go.AddComponent<FeedbackBtn>();
        var label = Ui.CreateText("info", null, "old");
        label.gameObject.AddComponent<FeedBack>().info = label;
        host.Step();

        Assert.Equal(text, FeedbackBtn.FeedbackInfo);
        Assert.Equal(text, label.text);
        Assert.Equal(shown, go.activeSelf);
        // Fetched once when it gave a text; asked again while it gave none at all.
        int asks = host.Services.CallsOf("GetRemoteConfigValue").Count();
        Assert.Equal(remote is null && reachable ? 3 : 1, asks);
        if (shipped) Assert.Contains("Swirl", text);
    }

    [Fact]
    public void WithNeitherTheRemoteValueNorTheFileTheButtonHides()
    {
        using var host = Bare();
        host.World.StreamingAssetsPath = Path.Combine(host.World.PersistentDataPath, "no-such-folder");
        var go = new GameObject("feedbackBtn");
        go.AddComponent<FeedbackBtn>();
        host.Step();
        Assert.Equal("", FeedbackBtn.FeedbackInfo);
        Assert.False(go.activeSelf);
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains("Feedback.txt"));
    }

    [Fact]
    public void TenQuickTapsOpenTheDebugDialogNineDoNothingAndASlowTapStartsAgain()
    {
        using var host = Bare();
        var canvas = Ui.CreateCanvas("canvas");
        var img = Ui.CreateImage("debugBtn", canvas.transform, Color.white);
        img.rectTransform.sizeDelta = new Vector2(300f, 100f);
        var button = img.gameObject.AddComponent<MultiClickButton>();
        img.gameObject.AddComponent<ZebDebugDialog>();
        host.Step();
        int Opened() => host.Services.CallsOf("ShowDebugDialog").Count();
        void Taps(int n) { for (int i = 0; i < n; i++) { host.ClickButton(button); host.RunSeconds(0.3f); } }

        host.World.Time.timeScale = 0f; // taps count on the unscaled clock
        Taps(9);
        Assert.Equal(0, Opened());
        Taps(1);
        Assert.Equal(1, Opened());
        Assert.Contains("Open Zeb", host.Log.Messages());

        Taps(9);
        host.RunSeconds(1.1f);
        Taps(1); // too late: the first of a new run
        Assert.Equal(1, Opened());
        Taps(9);
        Assert.Equal(2, Opened());
    }

    [Theory]
    [InlineData(1080f, 1920f, 300f, 660f)]
    [InlineData(1080f, 1920f, -500f, 993.6f)]
    [InlineData(163f, 300f, -25f, 149.96f)]
    [InlineData(100f, 200f, 8f, 92f)]
    public void TheNativeFrameIsTheLargestSquareThatFits(float width, float height, float anchorY, float side)
    {
        Assert.Equal(side, NativeAutoAdapt.Side(new Vector2(width, height), anchorY, out _, out _), 0.01f);
    }

    [Fact]
    public void TheNativeFrameIsSizedOneFrameAfterItStarts()
    {
        using var host = Bare();
        var root = Ui.CreateCanvas("root").GetRectTransform();
        var frame = Ui.CreateRect("frame", root);
        frame.anchoredPosition = new Vector2(0f, 300f);
        var adapt = root.gameObject.AddComponent<NativeAutoAdapt>();
        adapt.rect = frame;
        adapt.rootRect = root;
        host.Step();
        Assert.Equal(new Vector2(100f, 100f), frame.sizeDelta);
        host.Step();
        Assert.Equal(new Vector2(660f, 660f), frame.sizeDelta);
        Assert.Equal(993.6f, adapt.maxWidth, 0.01f);
        Assert.Equal(660f, adapt.maxHeight, 0.01f);
    }

    [Theory]
    [InlineData("0", false, false)]
    [InlineData("1", false, true)]
    [InlineData("0", true, false)]
    [InlineData("1", true, true)]
    public void TheLogoHidesWhileShownWhenTheSwitchIsOffAndComesBackWhenHidden(string value, bool delay, bool shown)
    {
        using var host = Bare();
        host.Services.Switches["vlogo"] = value;
        var holder = new GameObject("holder");
        holder.SetActive(false);
        var logo = new GameObject("logo");
        logo.transform.SetParent(holder.transform);
        var config = holder.AddComponent<VideoLogoConfig>();
        config.logo = logo;
        config.delay = delay;

        holder.SetActive(true);
        host.Step();
        host.Step();
        Assert.Equal(shown, logo.activeSelf);
        Assert.Equal(!shown, config.hasSetInactive);

        holder.SetActive(false);
        Assert.True(logo.activeSelf);
        Assert.False(config.hasSetInactive);
    }

    [Fact]
    public void ALogoThatIsAlreadyHiddenIsLeftAlone()
    {
        using var host = Bare();
        host.Services.Switches["vlogo"] = "0";
        var logo = new GameObject("logo");
        logo.SetActive(false);
        var config = new GameObject("holder").AddComponent<VideoLogoConfig>();
        config.SetLogo(logo);
        Assert.False(config.hasSetInactive);
        Assert.Empty(host.Services.CallsOf("GetCustomSwitch"));
    }

    [Fact]
    public void TheShellButtonsLogAndOpenTheirPages()
    {
        using var host = Bare();
        var buttons = new GameObject("buttons").AddComponent<BtnManager>();
        buttons.OnClickAgreeMent();
        buttons.BtnPrivacy();
        buttons.OnClickGengDuoJingCai();
        Assert.Equal(["OpenUserAgreement()", "OpenPrivacyPolicy()", "OpenMoreGames()"], host.Services.Calls.Select(c => c.ToString()));
        var log = host.Log.Messages().ToList();
        Assert.True(log.IndexOf("OnClickAgreeMent") < log.IndexOf("BtnPrivacy") && log.IndexOf("BtnPrivacy") < log.IndexOf("更多精彩"));
        Assert.Empty(host.Analytics.Designs);
    }

    [Fact]
    public void TheFixedLabelAndTheDataPathLine()
    {
        using var host = Bare();
        var label = Ui.CreateText("label", null, "before");
        label.gameObject.AddComponent<localisation>().localisedText = "after";
        new GameObject("region").AddComponent<regionSetter>();
        host.Step();
        Assert.Equal("after", label.text);
        Assert.Contains(host.World.PersistentDataPath, host.Log.Messages());
    }
}

/// <summary>The shell screens in the game's own scene.</summary>
public class ServicesShellSceneTests
{
    static HeadlessHost Launch(string channel = "desktop")
    {
        var host = new HeadlessHost(GameScene.Build);
        host.Services.Channel = channel;
        host.Store.Save("cohort", "cohort_1"); // the cohort with the cone shop
        Content.Register(host.World);
        host.Start();
        host.Step();
        return host;
    }

    static Button ButtonAt(HeadlessHost host, string name) =>
        host.World.AllObjects.Single(o => o.name == name && o.activeInHierarchy && !o.IsDestroyed).GetComponent<Button>()!;

    [Fact]
    public void TheSettingsPanelOpensThePagesFeedbackAndTheHiddenDebugDialog()
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        Assert.True(gm.miniVideo.gameObject.activeSelf);
        Assert.True(host.ClickButton(ButtonAt(host, "settingsBtn")));
        Assert.False(gm.miniVideo.gameObject.activeSelf);
        // The shell's pages sit on the settings panel's about page.
        Assert.True(host.ClickButton(ButtonAt(host, "aboutBtn")));
        host.Step();

        Assert.True(ButtonAt(host, "feedbackBtn").gameObject.activeSelf, "the shipped feedback text shows the button");
        Assert.True(host.ClickButton(ButtonAt(host, "privacyBtn")));
        Assert.True(host.ClickButton(ButtonAt(host, "agreementBtn")));
        Assert.Single(host.Services.CallsOf("OpenPrivacyPolicy"));
        Assert.Single(host.Services.CallsOf("OpenUserAgreement"));

        Assert.True(host.ClickButton(ButtonAt(host, "feedbackBtn")));
        var info = host.World.AllObjects.Single(o => o.name == "info" && o.activeInHierarchy).GetComponent<Text>()!;
        host.Step();
        Assert.StartsWith("感谢游玩 Swirl", info.text);
        info.transform.parent!.parent!.gameObject.SetActive(false);

        var version = ButtonAt(host, "versionBtn");
        // The label shows the version the build was given, as --version prints it.
        Assert.Matches(@"^\d+\.\d+\.\d+$", GameInfo.Version);
        Assert.Equal("版本 " + GameInfo.Version, version.gameObject.GetComponentInChildren<Text>()!.text);
        for (int i = 0; i < 10; i++) { Assert.True(host.ClickButton(version)); host.RunSeconds(0.1f); }
        Assert.Single(host.Services.CallsOf("ShowDebugDialog"));
        Assert.False(version.gameObject.activeInHierarchy, "the settings panel makes way for the debug dialog");
    }

    [Theory]
    [InlineData("oppo", true)]
    [InlineData("vivo", false)]
    public void TheMoreGamesButtonShowsOnOppoAndOpensMoreGamesWhileTheGalleryButtonSendsGalleryOpen(string channel, bool shown)
    {
        using var host = Launch(channel);
        var gm = gameManager.Instance!;
        Assert.Equal(shown, gm.G_GengDuoJingCai.activeSelf);
        if (shown)
        {
            Assert.True(host.ClickButton(gm.G_GengDuoJingCai.GetComponent<Button>()!));
            Assert.Single(host.Services.CallsOf("OpenMoreGames"));
            Assert.Contains("更多精彩", host.Log.Messages());
            Assert.Empty(host.Analytics.Designs);
        }
        Assert.True(host.ClickButton(ButtonAt(host, "galleryBtn")));
        Assert.Equal(["GalleryOpen"], host.Analytics.Designs.Select(d => d.EventName));
        Assert.True(gm.galleryPanel.activeSelf);
    }

    [Fact]
    public void TheLaunchNoticeShowsOnceAndFades()
    {
        using var host = Launch();
        GameObject Notice() => host.World.AllObjects.Single(o => o.name == "chineseAdvert" && !o.IsDestroyed);
        Assert.True(Notice().activeSelf);
        host.RunSeconds(3.5f);
        Assert.False(Notice().activeSelf);
        host.World.LoadSceneNow();
        host.Step();
        host.Step();
        Assert.False(Notice().activeSelf);
    }

    [Fact]
    public void TheColourPanelTunesFramesBackgroundCounterAndFog()
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        Assert.True(dev.Open());
        host.Step();
        var panel = host.World.FindObjectsOfType<dev>(false).Single();
        var camera = Camera.main!;
        Assert.Equal(ColorText.ToHexRGBA(panel.bgColor), ColorText.ToHexRGBA(camera.backgroundColor));

        var red = new Color(1f, 0f, 0f, 1f);
        panel.frameColorPicker.CurrentColor = red;
        panel.bgColorPicker.CurrentColor = red;
        panel.groundColorPicker.CurrentColor = red;
        panel.fogColorPicker.CurrentColor = red;
        Assert.Equal(2, panel.frameImgs.Length);
        Assert.All(panel.frameImgs, i => Assert.Equal(red, i.color));
        Assert.Equal(red, camera.backgroundColor);
        Assert.Equal(red, panel.groundMr!.material!.color);
        Assert.Equal(red, RenderSettings.fogColor);

        panel.enableFrame();
        Assert.All(panel.frameImgs, i => Assert.False(i.enabled));
        Assert.True(gm.targetImg.gameObject.activeInHierarchy, "the picture inside its frame stays");
        panel.enableFrame();
        Assert.All(panel.frameImgs, i => Assert.True(i.enabled));

        Assert.False(RenderSettings.fog);
        panel.enablebg();
        Assert.True(RenderSettings.fog);
        Assert.False(panel.normalBg!.activeSelf);
        Assert.True(panel.shopBg!.activeSelf);
        panel.enablebg();
        Assert.False(RenderSettings.fog);
        Assert.True(panel.normalBg.activeSelf);
        Assert.False(panel.shopBg.activeSelf);
    }

    [Fact]
    public void HouseCardsOpenTheirPanelFromTheHomeScreenOnly()
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        Assert.True(HouseCards.Open(HouseFeature.LuckyWheel));
        Assert.True(gm.objSpinPanel.activeSelf);
        Assert.False(gm.miniVideo.gameObject.activeSelf);
        Assert.False(HouseCards.Open(HouseFeature.ConeShop), "another panel holds the screen");
        Assert.False(gm.objShopPanel.activeSelf);
        gm.objSpinPanel.SetActive(false);

        host.KeyDown(Key.Alpha1);
        host.RunFrames(3);
        Assert.True(gm.gameStarted);
        Assert.False(HouseCards.Open(HouseFeature.Gallery));
        Assert.False(gm.galleryPanel.activeSelf);
        Assert.True(gm.tipsShow.gameObject.activeSelf);
        host.KeyUp(Key.Alpha1);
    }

    public static TheoryData<string, string?> Covers => new()
    {
        // what holds the screen, the tip the card gives instead (null: none)
        { "home", null },
        { "mystery box", null },
        { "settings", null },
        { "match panel", "先领取奖励吧!" },
        { "finish", null },
    };

    /// <summary>
    /// A card's panel would open under whatever holds the screen (the match panel is over every home panel): it
    /// opens only from the open home screen, and on the match panel the player is asked to collect first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Covers))]
    public void HouseCardsDoNotOpenTheirPanelUnderAnotherPanel(string cover, string? tip)
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        switch (cover)
        {
            case "mystery box": gm.mysteryBoxPanel.SetActive(true); break;
            case "settings": Assert.True(host.ClickButton(ButtonAt(host, "settingsBtn"))); break;
            case "match panel" or "finish":
                host.KeyDown(Key.Alpha1);
                Assert.True(host.RunUntil(() => gm.matchPanel.activeSelf, 60 * 60));
                host.KeyUp(Key.Alpha1);
                host.Step();
                if (cover == "finish")
                {
                    Assert.True(host.ClickButton(gm.matchPanel.transform.Find("card/nextBtn")!.GetComponent<Button>()!));
                    host.RunSeconds(0.5f);
                }
                break;
        }
        host.Step();
        gm.tipsShow.gameObject.SetActive(false);

        bool home = cover == "home";
        Assert.Equal(home, HouseCards.Open(HouseFeature.Gallery));
        Assert.Equal(home, gm.galleryPanel.activeSelf);
        Assert.Equal(tip is not null, gm.tipsShow.gameObject.activeSelf);
        if (tip is not null) Assert.Equal(tip, gm.tipsShow.tips.text);
    }

    [Fact]
    public void TheOldCohortIsOfferedNoConeShopCard()
    {
        var dir = Path.Combine(Path.GetTempPath(), "swirl-cohort-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var first = new HeadlessHost(null, dir)) first.Store.Save("cohort", "cohort_0");
            using var host = new HeadlessHost(GameScene.Build, dir);
            Content.Register(host.World);
            host.Start();
            host.Step();
            Assert.False(HouseCards.Offered(HouseFeature.ConeShop));
            Assert.True(HouseCards.Offered(HouseFeature.Gallery));
            Assert.False(HouseCards.Open(HouseFeature.ConeShop));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
