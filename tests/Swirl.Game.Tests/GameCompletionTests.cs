using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

public class GameCompletionTests
{
    [Fact]
    public void ACompleteStackEndsTheLevelThenOpensTheMatchPanelASecondLater()
    {
        using var f = new PlayFixture();
        var gm = f.Gm;
        gm.isChinese = false;
        gm.startPouring(0);
        Assert.True(f.Host.RunUntil(() => gm.levelCompletedFx.activeSelf, 60 * 10));

        Assert.False(gm.gameStarted);
        Assert.False(gm.restartBtn.activeSelf);
        Assert.Contains(new AnalyticsProgression(ProgressionStatus.Complete, "Level 1"), f.Host.Analytics.Progressions);
        Assert.Contains(HapticPulse.Success, f.Haptics.Given);
        f.Seconds(0.3f);
        Assert.Equal(1f, gm.levelProgressBar.fillAmount);
        Assert.False(gm.matchPanel.activeSelf);
        Assert.Empty(f.Services.CallsOf("OpenNativeAd"));

        f.Seconds(0.75f);
        Assert.Equal(["load_msg"], f.Services.CallsOf("OpenNativeAd").Select(c => c.Arg));
        Assert.True(gm.matchPanel.activeSelf);
        Assert.False(gm.gamePanel.activeSelf);
        Assert.False(gm.mysteryBoxPanel.activeSelf);
        Assert.False(gm.dispenerScript.creamTap.gameObject.activeSelf);
        Assert.True(f.TripleBtn.gameObject.activeSelf);
        Assert.True(gm.tutorial[2].activeSelf); // level 1

        // Only slot 0 was poured, past its target; slot 1 stayed empty and slot 2 has no target.
        f.Seconds(3f);
        Assert.Equal(50f, gm.percentage, 0.0001f);
        Assert.Equal("Match 50%", gm.matchLabel.text);
        Assert.Equal(("+100", "+300"), (gm.collectLabel.text, gm.tripleCollectLabel.text));
    }

    [Theory]
    [InlineData(100f, "100%", "+200", "+600", 3)]
    [InlineData(24.9f, "25%", "+49", "+149", 0)]
    [InlineData(75f, "75%", "+150", "+450", 3)]
    [InlineData(74.9f, "75%", "+149", "+449", 2)]
    [InlineData(0f, "0%", "+0", "+0", 0)]
    public void TheMatchPanelCountsUpToThePercentageAndItsCoins(float percentage, string label, string single, string triple, int stars)
    {
        using var f = new PlayFixture();
        f.Complete(percentage);
        f.Seconds(1.1f + 0.2f + percentage * 0.02f + 2f);

        Assert.Equal(label, f.Gm.matchLabel.text);
        Assert.Equal(percentage / 100f, f.Gm.matchProgressBar.fillAmount, 0.0001f);
        Assert.Equal((single, triple), (f.Gm.collectLabel.text, f.Gm.tripleCollectLabel.text));
        Assert.Equal(stars, f.LitStars(f.Gm.matchStars));
        Assert.Equal(1.0, f.Game.Store.Load("star", 0.0));
    }

    [Fact]
    public void AFullMatchTakesTwoSecondsToCount()
    {
        using var f = new PlayFixture();
        f.Complete(100f);
        f.Seconds(1f + 0.2f + 1.8f);
        Assert.InRange(f.Gm.matchProgressBar.fillAmount, 0.9f, 0.9999f);
        f.Seconds(0.25f);
        Assert.Equal(1f, f.Gm.matchProgressBar.fillAmount);
    }

    [Theory]
    [InlineData(80f, new[] { 0.65f, 1.3f, 1.95f })]
    [InlineData(50f, new[] { 0.65f, 1.3f })]
    [InlineData(20f, new float[0])]
    public void MatchStarsLightAPartAndTheStarIsGivenAfterTheLast(float percentage, float[] at)
    {
        using var f = new PlayFixture();
        var gm = f.Gm;
        gm.percentage = percentage;
        gm.StartCoroutine(gm.giveMatchStars(percentage));
        if (at.Length == 0)
        {
            Assert.Equal(1.0, gm.star); // at once
            return;
        }

        var lit = new List<float>();
        float t = 0f;
        while (t < 2.5f)
        {
            f.Host.Step();
            t += f.Host.FrameTime;
            int n = gm.matchStars.Count(s => s.GetChild(1).gameObject.activeSelf);
            if (n > lit.Count) lit.Add(t);
            // The balance star comes in the frame of the last match star, not before.
            Assert.Equal(n == at.Length ? 1.0 : 0.0, gm.star);
        }
        Assert.Equal(at.Length, lit.Count);
        for (int i = 0; i < at.Length; i++) Assert.InRange(lit[i], at[i] - 0.02f, at[i] + 0.02f);
        Assert.Equal(at.Length, f.Count(HapticPulse.Heavy));
    }

    [Fact]
    public void WithoutARewardedAdTheTripleButtonAndItsHintStayHidden()
    {
        using var f = new PlayFixture();
        f.Services.SetReady("gold_mfzs", false);
        f.Complete(60f);
        f.Seconds(1.1f);

        Assert.True(f.Gm.matchPanel.activeSelf);
        Assert.False(f.TripleBtn.gameObject.activeSelf);
        Assert.False(f.Gm.tutorial[2].activeSelf);
    }
}

public class GameCompletionRewardTests
{
    static PlayFixture AtMatchPanel(float percentage, string channel = "desktop")
    {
        var f = new PlayFixture(channel);
        f.Complete(percentage);
        f.Seconds(3.5f);
        f.Services.ClearCalls();
        return f;
    }

    [Fact]
    public void NextPaysTwiceThePercentageThenStoresTheNextLevelAndReloads()
    {
        using var f = AtMatchPanel(24.9f);
        var gm = f.Gm;
        double before = f.StoredMoney;
        gm.goToNxtLvl();

        Assert.False(gm.matchPanel.activeSelf);
        Assert.True(gm.gamePanel.activeSelf);
        Assert.False(gm.targetImg.transform.parent!.gameObject.activeSelf);
        Assert.False(gm.dispenerScript.tapBtns[0].parent!.parent!.gameObject.activeSelf);
        Assert.True(f.Customers[0].GetComponent<Animator>()!.GetBool("pickup")); // none was active

        f.Seconds(2.6f);
        Assert.Equal(before, f.StoredMoney);
        f.Seconds(0.2f);
        Assert.Equal(before + 49.8, f.StoredMoney, 0.0001);
        Assert.True(gm.moneyFxs[0].gameObject.activeSelf);
        Assert.False(gm.moneyFxs[1].gameObject.activeSelf);
        Assert.Contains("load_msg", f.Services.CallsOf("CloseAd").Select(c => c.Arg));
        Assert.Contains("===>SaveAllSkinData", f.Host.Log.Messages());

        // Quitting now keeps the coins and plays the same level again.
        f.Seconds(1.8f);
        Assert.False(f.Game.Store.Exists("level"));
        f.Seconds(0.2f);
        Assert.Equal(2, f.Game.Store.Load("level", 0));
        Assert.Contains(f.Services.CallsOf("SendLevelFinished"), c => c.Arg == "L_1" && c.Value == "");
        Assert.Contains(("um_ plus_game_level_game_status", (string?)"1"), f.Services.CustomEvents);

        int loads = f.Host.World.SceneLoadCount;
        f.Seconds(0.35f); // 5.15 s after Next
        Assert.Equal(loads, f.Host.World.SceneLoadCount);
        f.Seconds(0.1f);
        Assert.Equal(loads + 1, f.Host.World.SceneLoadCount);
        Assert.Equal(2, f.Gm.level);
    }

    [Fact]
    public void TheTripleRewardPaysSixTimesOnlyWhenTheAdvertSucceeds()
    {
        using var f = AtMatchPanel(100f);
        var gm = f.Gm;
        int loads = f.Host.World.SceneLoadCount;
        f.Customers[1].gameObject.SetActive(true);

        gm.showRewardedAd("decoration");
        Assert.Equal(["gold_mfzs"], f.Services.OpenedAds);
        Assert.Contains(new AnalyticsDesign("RewardedForMoney_MatchPanel"), f.Host.Analytics.Designs);
        Assert.True(f.Customers[1].GetComponent<Animator>()!.GetBool("pickupwow"));
        Assert.False(f.Customers[0].GetComponent<Animator>()!.GetBool("pickupwow"));

        f.Seconds(3.3f);
        Assert.Equal(600.0, f.StoredMoney, 0.0001);
        Assert.True(gm.moneyFxs[1].gameObject.activeSelf);
        f.Seconds(2.5f);
        Assert.Equal(loads + 1, f.Host.World.SceneLoadCount);
    }

    [Theory]
    [InlineData(AdResult.Failed)]
    [InlineData(AdResult.NotReady)]
    public void AFailedTripleAdvertLeavesTheMatchPanelAsItWas(AdResult result)
    {
        using var f = AtMatchPanel(100f);
        f.Services.SetResult("gold_mfzs", result);
        if (result == AdResult.NotReady) f.Services.SetReady("gold_mfzs", false);
        f.Gm.showRewardedAd("decoration");
        f.Seconds(6f);

        Assert.True(f.Gm.matchPanel.activeSelf);
        Assert.Equal(0.0, f.StoredMoney);
        Assert.False(f.Gm.tripleMoney);
        Assert.Contains("isTrueFalse", f.Host.Log.Messages());

        f.Gm.goToNxtLvl(); // the normal reward is still there
        f.Seconds(3f);
        Assert.Equal(200.0, f.StoredMoney, 0.0001);
    }

    [Fact]
    public void ALateAdvertRewardAfterNextIsNotPaidAgain()
    {
        using var f = AtMatchPanel(50f);
        f.Services.HoldResults = true;
        f.Gm.showRewardedAd("decoration");
        f.Gm.goToNxtLvl();
        f.Seconds(0.5f);
        f.Services.DeliverHeldResults();
        f.Seconds(4f);

        Assert.Equal(100.0, f.StoredMoney, 0.0001);
        Assert.Contains(f.Host.Log.Messages(LogLevel.Warning), m => m.Contains("already finishing"));
        f.Seconds(1f);
        Assert.Equal(2, f.Game.Store.Load("level", 0));
    }

    [Theory]
    [InlineData("oppo", false)]
    [InlineData("vivo", true)]
    [InlineData("desktop", true)]
    public void TheChannelDecidesWhichAdvertsNextRestartAndTheMatchPanelOpen(string channel, bool levelAds)
    {
        using (var f = new PlayFixture(channel))
        {
            f.Complete(40f);
            f.Seconds(1.1f);
            Assert.Equal(!levelAds, f.Services.OpenedAds.Contains("game_in"));
            f.Gm.goToNxtLvl();
            Assert.Equal(levelAds, f.Services.OpenedAds.Contains("level_win"));
        }
        using (var f = new PlayFixture(channel))
        {
            f.Gm.restartGame();
            Assert.Equal(levelAds, f.Services.OpenedAds.Contains("restart_game"));
        }
    }

    [Theory]
    [InlineData("desktop", "game_in", false)]
    [InlineData("desktop", "extra_win", false)]
    [InlineData("desktop", "extra_fail", false)]
    [InlineData("desktop", "game_out", false)]
    [InlineData("desktop", "Game_In", true)]
    [InlineData("desktop", "anything", true)]
    [InlineData("oppo", "game_in", true)]
    [InlineData("oppo", "game_out", true)]
    public void InterstitialsAreFilteredOffTheOtherChannels(string channel, string type, bool opened)
    {
        using var f = new PlayFixture(channel);
        f.Gm.ShowInterstitial(type);
        Assert.Equal(opened, f.Services.OpenedAds.Contains(type));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RestartAndHomeReloadAtOnceWithoutPayingOrAdvancing(bool restart)
    {
        using var f = AtMatchPanel(90f);
        int loads = f.Host.World.SceneLoadCount;
        if (restart) f.Gm.restartGame();
        else f.Gm.goHome();
        Assert.Equal(1, f.Count(HapticPulse.Medium));
        Assert.Equal(restart, f.Services.CallsOf("CloseAd").Any(c => c.Arg == "load_msg"));
        Assert.Contains("mini_video", f.Services.CallsOf("OpenNativeAdWhenReady").Select(c => c.Arg));

        f.Host.Step();
        Assert.Equal(loads + 1, f.Host.World.SceneLoadCount);
        f.Seconds(6f);
        Assert.Equal(0.0, f.StoredMoney);
        Assert.False(f.Game.Store.Exists("level"));
        Assert.Equal(1, f.Gm.level);
    }
}

public class GameCompletionPickupTests
{
    [Fact]
    public void TheHandTakesTheConeWithItsStrandsAndDecoration()
    {
        using var f = new PlayFixture();
        var gm = f.Gm;
        f.Customers[0].gameObject.SetActive(true);
        var hand = f.Customers[0].GetChild(0);
        var shown = gm.cones.Single(c => c.gameObject.activeSelf);
        shown.GetComponent<cone>()!.holdingOffset = 2f;
        gm.spawnedDecoration = f.Decoration;

        gm.startPouring(0);
        f.Seconds(0.3f);
        gm.stopPouring(0);
        gm.startPouring(1);
        f.Seconds(0.3f);
        gm.stopPouring(1);
        var strands = gm.dispenerScript.transform.Children.Skip(2).ToArray();
        Assert.Equal(2, strands.Length);
        float x = shown.position.X;

        gm.pickup();

        Assert.Same(hand, shown.parent);
        Assert.All(gm.cones.Where(c => c != shown), c => Assert.NotSame(hand, c.parent));
        Assert.All(strands, s => Assert.Same(shown, s.parent));
        Assert.All(strands, s => Assert.False(s.GetComponent<CreamSkin>()!.enabled));
        Assert.Equal(2, gm.dispenerScript.transform.childCount);
        Assert.Same(shown, f.Decoration.parent);

        f.Seconds(0.15f);
        Assert.Equal(x - 10.5f + 2f, shown.position.X, 0.001f);
        // Then the hand draws it in at the customer's scale.
        f.Seconds(0.5f);
        Assert.Equal(ConeHandover.CarriedShare * f.Customers[0].lossyScale.X, shown.lossyScale.X, 4);
    }

    [Fact]
    public void WithoutAHandNothingMovesAndTheCauseIsLogged()
    {
        using var f = new PlayFixture();
        var shown = f.Gm.cones.Single(c => c.gameObject.activeSelf);
        var parent = shown.parent;
        f.Gm.pickup();

        Assert.Same(parent, shown.parent);
        Assert.Contains(f.Host.Log.Messages(LogLevel.Warning), m => m.Contains("\"hand\""));
    }
}

public class GameCompletionPanelOperationTests
{
    [Theory]
    [InlineData(false, "", true)]
    [InlineData(true, "", false)]
    [InlineData(false, "photo", false)]
    [InlineData(false, "shop", false)]
    [InlineData(false, "spin", false)]
    public void TheMiniVideoComesBackOnlyOutsidePlayAndThePanels(bool started, string panel, bool shows)
    {
        using var f = new PlayFixture();
        var gm = f.Gm;
        gm.gameStarted = started;
        (panel switch { "photo" => gm.objPhotoPanel, "shop" => gm.objShopPanel, "spin" => gm.objSpinPanel, _ => null })?.SetActive(true);
        Assert.Equal(shows, gm.CheckShowMiniVideo());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void IsAdReadyShowsTheObjectExactlyWhenReady(bool ready)
    {
        using var f = new PlayFixture();
        var go = new GameObject("offer");
        go.SetActive(!ready);
        f.Services.SetReady("double_mfzs", ready);
        Assert.Equal(ready, f.Gm.IsAdReady("double_mfzs", go));
        Assert.Equal(ready, go.activeSelf);
    }

    [Theory]
    [InlineData("mysteryBox", "double_mfzs", true)]
    [InlineData("gems", "home_mfzs", false)]
    [InlineData("gold_mfzs", null, false)]
    [InlineData("Decoration", null, false)]
    public void RewardedRequestsGoToTheirPlacements(string param, string? placement, bool nextShown)
    {
        using var f = new PlayFixture();
        f.Gm.showRewardedAd(param);
        Assert.Equal(placement is null ? [] : [placement], f.Services.OpenedAds);
        Assert.Equal(nextShown, f.Gm.mysteryBoxNextBtn.activeSelf);
        Assert.Equal(placement == "home_mfzs" ? 100.0 : 0.0, f.Game.Store.Load("gem", 0.0));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnsweringTheRatingPromptHidesItForGood(bool rate)
    {
        using var f = new PlayFixture();
        f.Gm.storePageAddress = "https://example.invalid/swirl";
        f.Gm.openStoreForRating(rate);
        Assert.False(f.Gm.ratingPanel.activeSelf);
        Assert.True(f.Game.Store.Load("ratingGiven", false));
        Assert.Equal(rate, f.Host.Log.Messages().Any(m => m.Contains("example.invalid")));
    }

    [Fact]
    public void MoreGamesAndTheEarnGemsButton()
    {
        using var f = new PlayFixture();
        f.Gm.clickMoreGame();
        f.Gm.HideEarnGemsBtn();
        Assert.Equal([new AnalyticsDesign("GalleryOpen")], f.Host.Analytics.Designs);
        Assert.False(f.Gm.objEarnGemBtn.activeSelf);
    }
}
