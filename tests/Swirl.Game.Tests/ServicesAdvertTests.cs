using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>A wall clock a test moves by hand, in a time zone it can change.</summary>
sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now = new(2024, 3, 1, 9, 30, 0, TimeSpan.Zero);
    public TimeZoneInfo Zone = TimeZoneInfo.CreateCustomTimeZone("test+8", TimeSpan.FromHours(8), "test+8", "test+8");
    public override DateTimeOffset GetUtcNow() => Now;
    public override TimeZoneInfo LocalTimeZone => Zone;
}

public class ServicesRewardedFlowTests
{
    [Theory]
    [InlineData("gems", "home_mfzs", "RewardedForGems_ShopPanel", AdResult.Success, 100.0)]
    [InlineData("gems", "home_mfzs", "RewardedForGems_ShopPanel", AdResult.Failed, 0.0)]
    [InlineData("gems", "home_mfzs", "RewardedForGems_ShopPanel", AdResult.NotReady, 0.0)]
    [InlineData("mysteryBox", "double_mfzs", "RewardedForMysterBox_MysteryPanel", AdResult.Success, 0.0)]
    [InlineData("mysteryBox", "double_mfzs", "RewardedForMysterBox_MysteryPanel", AdResult.Failed, 0.0)]
    public void EachFlowOpensItsPlacementSendsItsEventFirstAndPaysOnlyOnSuccess(string flow, string placement, string designEvent, AdResult result, double gems)
    {
        using var f = new PlayFixture();
        f.Services.SetResult(placement, result);
        if (result == AdResult.NotReady) f.Services.SetReady(placement, false);

        dererid.instance!.showRewardedVideo(flow);

        Assert.Equal([placement], f.Services.OpenedAds);
        Assert.Equal([designEvent], f.Host.Analytics.Designs.Select(d => d.EventName));
        Assert.Equal(flow, dererid.instance.rewardedVideoFor);
        var log = f.Host.Log.Messages().ToList();
        int asked = log.IndexOf("rewardedVideoFor");
        Assert.True(asked >= 0 && log[asked + 1] == flow, "the request and the flow's name are logged in that order");
        Assert.Contains("isTrue" + (result == AdResult.Success ? "True" : "False"), log);
        Assert.Equal(gems, f.Game.Store.Load("gem", 0.0));
    }

    [Theory]
    [InlineData("gold_mfzs")]
    [InlineData("Gems")]
    [InlineData("")]
    public void ANameThatIsNoFlowOpensNothingAndSendsNothing(string name)
    {
        using var f = new PlayFixture();
        dererid.instance!.showRewardedVideo(name);
        Assert.Empty(f.Services.OpenedAds);
        Assert.Empty(f.Host.Analytics.Designs);
        Assert.Equal(name, dererid.instance.rewardedVideoFor);
        Assert.DoesNotContain(f.Host.Log.Messages(), m => m.StartsWith("isTrue", StringComparison.Ordinal));
    }

    [Fact]
    public void TheAdvertHolderForwardsToTheFlowsAndItsOtherEntriesDoNothing()
    {
        using var f = new PlayFixture();
        advert.instance!.showRewardedVideo("gems");
        Assert.Equal(100.0, f.Game.Store.Load("gem", 0.0));

        f.Services.ClearCalls();
        advert.instance.showInterstitial();
        dererid.instance!.showInterstitial();
        dererid.instance.CallBack();
        dererid.instance.giveReward();
        Assert.Empty(f.Services.Calls);
    }

    [Fact]
    public void CheckAdAndOpenAdOpensOnlyAReadyPlacement()
    {
        using var f = new PlayFixture();
        f.Services.SetReady("game_out", false);
        dererid.instance!.CheckAdAndOpenAd("game_out");
        dererid.instance.CheckAdAndOpenAd("extra_win");
        Assert.Equal(["extra_win"], f.Services.OpenedAds);
        Assert.Single(f.Services.DeliveredResults);
    }

    [Fact]
    public void TheGlueOutlivesReloadsAndARewardArrivingAfterOneReachesTheNewController()
    {
        using var f = new PlayFixture();
        var flows = dererid.instance!;
        var holder = advert.instance!;
        var analytics = fbScript.instance!;
        var statistics = UmengAnalytics.instance!;
        var counter = customTenjin.instance!;

        f.Services.HoldResults = true;
        f.Gm.showRewardedAd("gems");
        f.Game.Reload();
        f.Host.Step();

        Assert.Same(flows, dererid.instance);
        Assert.Same(holder, advert.instance);
        Assert.Same(analytics, fbScript.instance);
        Assert.Same(statistics, UmengAnalytics.instance);
        Assert.Same(counter, customTenjin.instance);
        var world = f.Host.World;
        Assert.Single(world.FindObjectsOfType<dererid>(true));
        Assert.Single(world.FindObjectsOfType<advert>(true));
        Assert.Single(world.FindObjectsOfType<fbScript>(true));
        Assert.Single(world.FindObjectsOfType<customTenjin>(true));
        Assert.Same(f.Game.Gm, flows.gameManagerScript);
        Assert.Same(f.Game.Gm, holder.gameManagerScript);

        f.Services.DeliverHeldResults();
        Assert.Equal(100.0, f.Game.Store.Load("gem", 0.0));
        Assert.All(f.Game.Gm.gemLabel, l => Assert.Equal("100", l.text));
    }

    [Fact]
    public void TheHolderShowsItsNoticeWhenCreated()
    {
        using var f = new PlayFixture();
        var notice = new GameObject("notice");
        notice.SetActive(false);
        var go = new GameObject("advert2");
        go.SetActive(false);
        var copy = go.AddComponent<advert>();
        copy.chineseAdvert = notice;
        go.SetActive(true);
        f.Host.Step();
        Assert.True(notice.activeSelf);
        Assert.NotSame(copy, advert.instance);
        Assert.False(go);
    }

    [Theory]
    [InlineData(1f, new[] { "hide", "show" }, 1f)]
    [InlineData(1f, new[] { "hide" }, 0f)]
    [InlineData(1f, new[] { "show" }, 1f)]
    [InlineData(1f, new[] { "HIDE" }, 1f)]
    [InlineData(1f, new[] { "pause" }, 1f)]
    [InlineData(0.5f, new[] { "Show" }, 0.5f)]
    // A game that was paused when it went to the background comes back paused.
    [InlineData(0f, new[] { "hide", "show" }, 0f)]
    [InlineData(0f, new[] { "hide", "hide", "show" }, 0f)]
    public void GameStatePausesAndResumesTimeAndSound(float before, string[] words, float after)
    {
        using var f = new PlayFixture();
        var world = f.Host.World;
        world.Time.timeScale = before;
        world.Audio.ListenerVolume = before;
        foreach (var w in words) dererid.instance!.gameState(w);
        Assert.Equal(after, world.Time.timeScale);
        Assert.Equal(after, world.Audio.ListenerVolume);
    }

    [Fact]
    public void RestartAndNextAskTheHolderForItsInterstitialWhichOpensNothing()
    {
        using var f = new PlayFixture("oppo");
        f.Gm.restartGame();
        Assert.DoesNotContain("restart_game", f.Services.OpenedAds);
        Assert.Empty(f.Services.OpenedAds);
    }
}

public class ServicesAnalyticsTests
{
    [Fact]
    public void Level7SetUpSendsItsFourEventsInOrderAndItsFinishTheStatusDurationAndStatistic()
    {
        var clock = new ManualClock();
        using (var g = new GameFixture())
        {
            g.Host.World.Platform.Clock = clock;
            g.Store.Save("level", 7);
            g.Start();
            var sent = g.Host.Services.Calls
                .Where(c => c.Operation is "SendCustomEvent" or "SendLevelStarted" && c.Arg!.StartsWith("L_") || c.Arg?.StartsWith("um_ ") == true)
                .Select(c => c.ToString()).ToArray();
            Assert.Equal([
                "SendCustomEvent(L_7, 关卡7)",
                "SendLevelStarted(L_7)",
                "SendCustomEvent(um_ plus_game_level_game_status, 0)",
                "SendCustomEvent(um_ plus_game_level_game_duration, 0)",
            ], sent);
        }

        using var f = new PlayFixture(level: 7, clock: clock);
        clock.Now += TimeSpan.FromSeconds(65.5);
        // The player's time zone changes meanwhile; the duration is measured in UTC.
        clock.Zone = TimeZoneInfo.Utc;
        f.Complete(80f);
        f.Seconds(1.5f);
        f.Gm.goToNxtLvl();
        f.Seconds(5f);

        var finish = f.Services.Calls.Where(c => c.Operation is "SendCustomEvent" or "SendLevelFinished" && c.Arg != "app_loading_show")
            .Select(c => c.ToString()).Take(3).ToArray();
        Assert.Equal([
            "SendCustomEvent(um_ plus_game_level_game_status, 1)",
            "SendCustomEvent(um_ plus_game_level_game_duration, 65500)",
            "SendLevelFinished(L_7, )",
        ], finish);
        Assert.Equal(65500.0, UmengAnalytics.instance!.TimeOff(), 1e-6);
    }

    [Fact]
    public void ADurationKeepsItsFractionInInvariantText()
    {
        var clock = new ManualClock();
        using var f = new PlayFixture(clock: clock);
        var stats = UmengAnalytics.instance!;
        stats.LevelEnter(3);
        f.Services.ClearCalls();
        clock.Now += TimeSpan.FromTicks(123_456_789); // 12 345.6789 ms
        stats.LevelStatus("1");
        Assert.Equal([("um_ plus_game_level_game_status", "1"), ("um_ plus_game_level_game_duration", "12345.6789")], f.Services.CustomEvents);
        Assert.Equal(clock.Now.UtcDateTime, stats.dt2);
    }

    [Fact]
    public void CohortEventsAreSentTwoSecondsLaterEvenWhenTheSceneReloadsMeanwhile()
    {
        using var f = new GameFixture().Start();
        string cohort = f.Store.Load<string>("cohort")!, cohort2 = f.Store.Load<string>("cohort2")!;
        f.Host.RunSeconds(1f);
        f.Reload();
        f.Host.RunSeconds(0.8f);
        Assert.Empty(f.Host.Analytics.Designs);
        f.Host.RunSeconds(0.4f);
        Assert.Equal([cohort, cohort2], f.Host.Analytics.Designs.Select(d => d.EventName));
        // The SDK was set up once, by the instance that lives on.
        Assert.Single(f.Host.Analytics.Calls.OfType<AnalyticsInitialize>());
    }

    [Fact]
    public void TheSdkGlueSendsEveryIdAsWritten()
    {
        using var f = new PlayFixture();
        var sdk = fbScript.instance!;
        sdk.levelStarted(4); sdk.levelFinished(4); sdk.levelFailed(4);
        sdk.interstitialShown(); sdk.interstitialClicked(); sdk.interstitialDismissed();
        sdk.rewardedAdShown(); sdk.rewardedAdClicked(); sdk.rewardedAdDismissed();
        sdk.bannerAdShown(); sdk.bannerAdClicked();
        sdk.designEvents("ShopOpen"); sdk.gdpr("yes");
        sdk.abTestEvent("cohort_1");

        Assert.Equal([
            new AnalyticsProgression(ProgressionStatus.Start, "Level 4"),
            new AnalyticsProgression(ProgressionStatus.Complete, "Level 4"),
            new AnalyticsProgression(ProgressionStatus.Fail, "Level 4"),
        ], f.Host.Analytics.Progressions);
        Assert.Equal(["interstitial_shown", "interstitial_Clicked", "interstitial_Dismissed", "rewarded_shown", "rewarded_Clicked",
            "rewarded_Dismissed", "banner_Shown", "banner_Clicked", "ShopOpen", "gdpr_yes"], f.Host.Analytics.Designs.Select(d => d.EventName));
        f.Seconds(1.9f);
        Assert.DoesNotContain("cohort_1", f.Host.Analytics.Designs.Select(d => d.EventName));
        f.Seconds(0.2f);
        Assert.Equal("cohort_1", f.Host.Analytics.Designs.Last().EventName);
    }

    [Fact]
    public void TheInterstitialCountMarksItsMilestonesOnce()
    {
        using var f = new PlayFixture();
        var store = f.Game.Store;
        var counter = customTenjin.instance!;
        string M(int n) => "interstitialCount?tag=" + n;
        for (int n = 1; n <= 31; n++)
        {
            if (n == 12) store.Save(M(10), "earlier"); // a marker already there is left as it is
            counter.trackInterstitial();
            Assert.Equal(n, store.Load("interstitialCount", 0));
            Assert.Equal(n >= 10, store.Exists(M(10)));
            Assert.Equal(n >= 20, store.Exists(M(20)));
            Assert.Equal(n >= 30, store.Exists(M(30)));
        }
        Assert.Equal("earlier", store.Load<string>(M(10)));
        Assert.Equal("done", store.Load<string>(M(30)));

        store.Save("interstitialCount", "many");
        counter.trackInterstitial();
        Assert.Equal(1, store.Load("interstitialCount", 0));
        Assert.Contains(f.Host.Log.Messages(LogLevel.Warning), m => m.Contains("interstitialCount"));
    }

    [Fact]
    public void TheGlueBuiltOnItsOwnReachesItsOwnGamesServicesWhicheverGameIsCurrent()
    {
        using var own = new HeadlessHost();
        var glue = new GameObject("glue");
        var counter = glue.AddComponent<customTenjin>();
        var sdk = glue.AddComponent<fbScript>();
        var stats = glue.AddComponent<UmengAnalytics>();
        own.Start();
        using var other = new HeadlessHost();

        counter.trackInterstitial();
        sdk.designEvents("probe");
        stats.LevelEnter(3);

        Assert.Equal(1, own.Store.Load("interstitialCount", 0));
        Assert.Equal(["probe"], own.Analytics.Designs.Select(d => d.EventName));
        Assert.Contains(own.Services.CustomEvents, e => e.id == "L_3");
        Assert.False(other.Store.Exists("interstitialCount"));
        Assert.Empty(other.Analytics.Designs);
        Assert.Empty(other.Services.CustomEvents);
    }

    [Theory]
    [InlineData(9, null)]
    [InlineData(10, "interstitialCount?tag=10")]
    [InlineData(19, "interstitialCount?tag=10")]
    [InlineData(20, "interstitialCount?tag=20")]
    [InlineData(30, "interstitialCount?tag=30")]
    [InlineData(500, "interstitialCount?tag=30")]
    public void EachCountConsidersOnlyItsHighestMilestone(int count, string? marker) =>
        Assert.Equal(marker, customTenjin.Milestone(count));

    [Fact]
    public void TheHostsAdvertReportsReachTheSdkAndTheCounter()
    {
        using var f = new PlayFixture();
        var reports = new AdvertReports();
        reports.Shown("game_in", AdvertKind.Interstitial);
        reports.Dismissed("game_in", AdvertKind.Interstitial);
        reports.Shown("gold_mfzs", AdvertKind.Rewarded);
        reports.Clicked("banner", AdvertKind.Banner);
        reports.Shown("mini_video", AdvertKind.Native);
        Assert.Equal(["interstitial_shown", "interstitial_Dismissed", "rewarded_shown", "banner_Clicked"],
            f.Host.Analytics.Designs.Select(d => d.EventName));
        Assert.Equal(1, f.Game.Store.Load("interstitialCount", 0));
    }
}
