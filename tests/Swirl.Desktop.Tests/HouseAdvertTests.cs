using Swirl.Desktop.Services;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop.Tests;

sealed class RecordingObserver : IAdvertObserver
{
    public List<string> Seen { get; } = new();
    public void Shown(string placement, AdvertKind kind) => Seen.Add($"shown {placement} {kind}");
    public void Clicked(string placement, AdvertKind kind) => Seen.Add($"clicked {placement} {kind}");
    public void Dismissed(string placement, AdvertKind kind) => Seen.Add($"dismissed {placement} {kind}");
}

/// <summary>The desktop's house adverts as a player meets them: pausing, the keys, the cards and their places.</summary>
public class HouseAdvertTests
{
    static (HeadlessHost host, DesktopServices services, RecordingObserver seen) Bare(DesktopSettings? settings = null)
    {
        var host = new HeadlessHost();
        host.Start();
        Directory.CreateDirectory(host.World.PersistentDataPath);
        var seen = new RecordingObserver();
        var s = new DesktopServices(settings ?? new DesktopSettings { RewardedSeconds = 1f }, "desktop", new EventLog(host.World.PersistentDataPath, host.Log))
        {
            Observer = seen,
            DataDirectory = host.World.PersistentDataPath,
        };
        host.World.Platform.Services = s;
        return (host, s, seen);
    }

    /// <summary>The game's scene on the desktop services, as the window plays it.</summary>
    internal static (HeadlessHost host, DesktopServices services) Game(DesktopSettings? settings = null, string channel = "desktop", string cohort = "cohort_1")
    {
        var host = new HeadlessHost(GameScene.Build);
        Directory.CreateDirectory(host.World.PersistentDataPath);
        var events = new EventLog(host.World.PersistentDataPath, host.Log);
        host.World.Platform.Analytics = new DesktopAnalytics(events);
        var s = new DesktopServices(settings ?? new DesktopSettings(), channel, events)
        {
            Observer = new AdvertReports(),
            DataDirectory = host.World.PersistentDataPath,
        };
        host.World.Platform.Services = s;
        // The newer cohort by default, which has the cone shop.
        host.Store.Save("cohort", cohort);
        Content.Register(host.World);
        host.Start();
        host.Step();
        return (host, s);
    }

    [Fact]
    public void AFullScreenAdvertPausesTimeAndSoundAndGivesThemBackBeforeItsResult()
    {
        var (host, s, seen) = Bare();
        using var _ = host;
        var world = host.World;
        world.Audio.ListenerVolume = 0.8f;
        var heard = new List<(AdResult result, float scale, float volume)>();
        s.OpenAd("gold_mfzs", r => heard.Add((r, world.Time.timeScale, world.Audio.ListenerVolume)));
        Assert.True(s.IsModalOpen);
        Assert.Equal((0f, 0f), (world.Time.timeScale, world.Audio.ListenerVolume));
        host.RunSeconds(2f);
        Assert.Equal([(AdResult.Success, 1f, 0.8f)], heard);
        Assert.False(s.IsModalOpen);
        Assert.Equal(["shown gold_mfzs Rewarded", "dismissed gold_mfzs Rewarded"], seen.Seen);
    }

    [Fact]
    public void OverlappingAdvertsResumeOnlyWhenTheLastClosesAndAPausedGameStaysPaused()
    {
        var (host, s, _) = Bare();
        using var _h = host;
        var world = host.World;
        s.OpenAd("game_in");     // 3 s
        s.OpenAd("home_mfzs");   // 1 s and the thank-you moment
        host.RunSeconds(2f);
        Assert.False(s.IsShown("home_mfzs"));
        Assert.Equal(0f, world.Time.timeScale);
        host.RunSeconds(1.2f);
        Assert.Equal(1f, world.Time.timeScale);

        world.Time.timeScale = 0f; // a panel of the game holds it paused
        s.OpenAd("level_win");
        host.RunSeconds(3.2f);
        Assert.Equal(0f, world.Time.timeScale);
    }

    [Fact]
    public void TheBackKeyClosesTheTopAdvertEarlyAndOtherwiseGoesToTheGame()
    {
        var (host, s, _) = Bare();
        using var _h = host;
        Assert.False(s.TakeBackKey());
        AdResult? got = null;
        s.OpenAd("skin_mfzs", r => got = r);
        Assert.True(s.TakeBackKey());
        Assert.Equal(AdResult.Failed, got);
        Assert.False(s.IsModalOpen);
        Assert.Equal(1f, host.World.Time.timeScale);

        s.OpenPrivacyPolicy();
        Assert.True(s.IsModalOpen);
        Assert.True(s.TakeBackKey());
        host.Step();
        Assert.False(s.IsModalOpen);
    }

    [Fact]
    public void PagesShowTheirTextPauseAndRunTheirActionsAfterClosing()
    {
        var (host, s, _) = Bare();
        using var _h = host;
        s.OpenPrivacyPolicy();
        host.Step();
        var body = host.World.AllObjects.Single(o => o.name == "body" && o.activeInHierarchy).GetComponent<Text>()!;
        Assert.Contains(host.World.PersistentDataPath, body.text);
        Assert.Equal(0f, host.World.Time.timeScale);
        Assert.True(host.ClickButton(host.World.AllObjects.Single(o => o.name == "close" && o.activeInHierarchy).GetComponent<Button>()!));
        host.Step();
        Assert.Equal(1f, host.World.Time.timeScale);

        bool ranOpen = true;
        s.DebugActions.Add(("try", () => ranOpen = s.IsModalOpen));
        s.ShowDebugDialog();
        host.Step();
        var action = host.World.AllObjects.Single(o => o.name == "action0" && o.activeInHierarchy).GetComponent<Button>()!;
        Assert.True(host.ClickButton(action));
        Assert.False(ranOpen);
        Assert.Contains(File.ReadAllLines(Path.Combine(host.World.PersistentDataPath, EventLog.FileName)), l => l.Contains("\"debug\""));
    }

    [Fact]
    public void ABannerIsShownOnceAndReopensAfterItWasClosed()
    {
        var (host, s, seen) = Bare();
        using var _h = host;
        s.OpenAd("banner");
        s.OpenAd("banner");
        Assert.Equal(1f, host.World.Time.timeScale); // a banner pauses nothing
        s.CloseAd("banner");
        host.Step();
        Assert.False(s.IsShown("banner"));
        s.OpenAd("banner");
        Assert.True(s.IsShown("banner"));
        Assert.Equal(["shown banner Banner", "shown banner Banner"], seen.Seen);
    }

    [Fact]
    public void ChannelsWithTheirOwnExitDialogGetItOnTheBackKey()
    {
        var (host, s) = Game(new DesktopSettings { ExitDialog = true });
        using var _h = host;
        host.KeyDown(Key.Escape);
        host.Step();
        host.KeyUp(Key.Escape);
        host.Step();
        var dialog = host.World.AllObjects.Single(o => o.name == "ChannelExitDialog" && !o.IsDestroyed);
        Assert.True(dialog.activeSelf);
        Assert.True(ExitPanelUI.isGameExit && ExitPanelUI.isExistExit);
        Assert.DoesNotContain(host.World.AllObjects, o => o.name == "ExitPanel(Clone)" && !o.IsDestroyed);

        Assert.True(host.ClickButton(dialog.transform.Find("card/cancelBtn")!.GetComponent<Button>()!));
        Assert.False(dialog.activeSelf);
        Assert.False(ExitPanelUI.isGameExit, "the next press clears the flags");
        s.OpenExitDialog();
        Assert.True(dialog.activeSelf);
        Assert.True(host.ClickButton(dialog.transform.Find("card/sureBtn")!.GetComponent<Button>()!));
        Assert.True(host.World.QuitRequested);
    }

    [Fact]
    public void TheCardsPromoteDifferentFeaturesInPlacesThatOverlapNothing()
    {
        var (host, s) = Game();
        using var _h = host;
        var gm = gameManager.Instance!;
        host.RunSeconds(3.2f);
        Assert.True(s.IsShown("banner") && s.IsShown("mini_video"));
        Assert.Equal(HouseFeature.ConeShop, s.Promoted("banner"));
        Assert.Equal(HouseFeature.LuckyWheel, s.Promoted("mini_video"));
        var square = gm.miniVideo.rect.size;
        Assert.Equal(square.X, square.Y);
        Assert.InRange(square.X, 140f, 160f);

        Rect Screen(GameObject go) => go.GetComponent<RectTransform>()!.GetScreenRect();
        var banner = Screen(host.World.AllObjects.Single(o => o.name == "bar" && !o.IsDestroyed));
        var mini = gm.miniVideo.GetScreenRect();
        // The home screen: the banner, the mini-video card, the hint and every button stay apart.
        List<(string name, Rect rect)> home = [.. gm.menuPanel.transform.Children.Where(t => t.gameObject.activeSelf && t.GetComponent<Button>() is not null)
            .Select(t => (name: t.name, rect: t.GetRectTransform().GetScreenRect()))
            .Concat([("hint", gm.tutorial[0].GetComponent<RectTransform>()!.GetScreenRect()), ("banner", banner), ("mini_video", mini)])
            .Concat(gm.dispenerScript.tapBtns.Select(b => (name: b.name, rect: b.GetRectTransform().GetScreenRect())))];
        Assert.True(home.Count > 10);
        for (int i = 0; i < home.Count; i++)
            for (int j = i + 1; j < home.Count; j++)
                Assert.False(home[i].rect.Overlaps(home[j].rect), $"{home[i].name} {home[i].rect} overlaps {home[j].name} {home[j].rect}");

        // The match panel: the "load_msg" card between the card and the banner.
        gm.matchPanel.SetActive(true);
        s.OpenNativeAd(gm.nativeRect, "load_msg");
        host.Step();
        Assert.Equal(HouseFeature.Gallery, s.Promoted("load_msg"));
        var native = gm.nativeRect.GetScreenRect();
        var card = gm.matchPanel.transform.Find("card")!.GetRectTransform().GetScreenRect();
        Assert.False(native.Overlaps(banner), $"load_msg {native} overlaps the banner {banner}");
        Assert.False(native.Overlaps(card), $"load_msg {native} overlaps the match card {card}");
        Assert.True(native.width > 600f && native.height >= 120f);
    }

    [Fact]
    public void ClickingTheBannerOpensTheConeShopAndIsReported()
    {
        var (host, s) = Game();
        using var _h = host;
        var gm = gameManager.Instance!;
        host.RunSeconds(3.2f);
        var card = host.World.AllObjects.Single(o => o.name == "card" && o.transform.parent?.name == "bar").GetComponent<Button>()!;
        Assert.True(host.ClickButton(card));
        Assert.True(gm.objShopPanel.activeSelf);
        Assert.False(gm.miniVideo.gameObject.activeSelf);
        var lines = File.ReadAllLines(Path.Combine(host.World.PersistentDataPath, EventLog.FileName));
        Assert.Contains(lines, l => l.Contains("\"ad_click\"") && l.Contains("ConeShop"));
        Assert.Contains(lines, l => l.Contains("\"banner_Clicked\""));
        Assert.Contains(lines, l => l.Contains("\"banner_Shown\""));
    }

    [Fact]
    public void FullScreenAdvertsShowSixDesignsInTurnEachMovingWhileTheGameIsPaused()
    {
        var (host, s) = Game();
        using var _h = host;
        var seen = new List<HouseAdDesign>();
        for (int i = 0; i < HouseAdDesigns.All.Length + 1; i++)
        {
            s.OpenAd("game_in");
            var ad = host.World.FindObjectsOfType<HouseAdvert>(false).Single(a => !a.IsDone);
            seen.Add(ad.design!.Value);
            var motion = ad.GetComponentInChildren<AdMotion>()!;
            var parts = motion.transform.GetComponentsInChildren<RectTransform>().Where(r => r != motion.transform).ToArray();
            var before = parts.Select(Pose).ToArray();
            host.RunFrames(40);
            Assert.Equal(0f, host.World.Time.timeScale);
            Assert.True(parts.Select(Pose).Where((p, k) => p != before[k]).Count() >= 2, $"{ad.design} stands still");
            Assert.True(s.TakeBackKey());
            host.Step();
        }
        Assert.Equal([.. HouseAdDesigns.All, HouseAdDesigns.All[0]], seen);
    }

    static (System.Numerics.Vector2 at, System.Numerics.Vector3 turn, System.Numerics.Vector3 size, float alpha) Pose(RectTransform r) =>
        (r.anchoredPosition, r.localEulerAngles, r.localScale, r.GetComponent<Image>()?.alpha ?? 1f);

    [Fact]
    public void ThePlayerWithoutTheConeShopIsNotShownIt()
    {
        var (host, s) = Game(cohort: "cohort_0");
        using var _h = host;
        for (int i = 0; i < HouseAdDesigns.All.Length; i++)
        {
            s.OpenAd("game_in");
            Assert.NotEqual(HouseAdDesign.ConeShop, host.World.FindObjectsOfType<HouseAdvert>(false).Single(a => !a.IsDone).design);
            s.TakeBackKey();
            host.Step();
        }
    }

    [Fact]
    public void TheBannerTurnsToTheNextFeatureNoOtherCardShowsAndOpensThatOne()
    {
        var (host, s) = Game();
        using var _h = host;
        var gm = gameManager.Instance!;
        host.RunSeconds(3.2f);
        Assert.Equal(HouseFeature.ConeShop, s.Promoted("banner"));
        var seen = new List<HouseFeature?>();
        for (int i = 0; i < 3; i++)
        {
            host.RunSeconds(DesktopServices.BannerTurnSeconds);
            seen.Add(s.Promoted("banner"));
            Assert.NotEqual(s.Promoted("mini_video"), s.Promoted("banner"));
        }
        // The wheel is the mini-video card's, so the banner goes on to the gallery, the creations and back to the shop.
        Assert.Equal([HouseFeature.Gallery, HouseFeature.Photos, HouseFeature.ConeShop], seen);
        host.RunSeconds(DesktopServices.BannerTurnSeconds);
        Assert.Equal(HouseFeature.Gallery, s.Promoted("banner"));
        var card = host.World.AllObjects.Single(o => o.name == "card" && o.transform.parent?.name == "bar" && !o.IsDestroyed).GetComponent<Button>()!;
        Assert.True(host.ClickButton(card));
        Assert.True(gm.galleryPanel.activeSelf);
    }

    [Fact]
    public void AfterCollectTheAdvertClosesBeforeTheCoinsCountUp()
    {
        var (host, s) = Game();
        using var _h = host;
        var gm = gameManager.Instance!;
        host.KeyDown(Key.Alpha1);
        Assert.True(host.RunUntil(() => gm.matchPanel.activeSelf, 60 * 40), "the level should complete");
        host.KeyUp(Key.Alpha1);
        host.RunSeconds(2.5f);

        var next = gm.matchPanel.transform.Find("card/nextBtn")!.GetComponent<Button>()!;
        Assert.True(host.ClickButton(next));
        Assert.True(s.IsShown("level_win"));
        host.RunSeconds(2.8f);
        // Behind the advert nothing moves: no coins yet, the customer still waits.
        Assert.True(s.IsShown("level_win"));
        Assert.Equal(0.0, host.Store.Load("money", 0.0));
        host.RunSeconds(0.3f);
        Assert.False(s.IsShown("level_win"));
        host.RunSeconds(2.4f);
        Assert.Equal(0.0, host.Store.Load("money", 0.0));
        host.RunSeconds(0.5f);
        Assert.Equal(200.0, host.Store.Load("money", 0.0));
        Assert.Equal(1, host.Store.Load("interstitialCount", 0));
    }
}
