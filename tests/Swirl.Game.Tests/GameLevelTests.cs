using Swirl.Engine;

namespace Swirl.Game.Tests;

public class GameLevelPlayTests
{
    [Fact]
    public void NothingHappensUntilTheFirstPour()
    {
        using var f = new PlayFixture().Silence();
        f.SetUnits([10, 20, 0], [5, 0, 0]);
        f.Host.RunFrames(10);

        Assert.False(f.Gm.gameStarted);
        Assert.Equal(0f, f.Gm.levelProgressBar.fillAmount);
        Assert.Equal(0f, f.Gm.percentage);
        Assert.Empty(f.Haptics.Given);
    }

    [Fact]
    public void TheFirstPouringFrameStartsTheLevelAndCountsProgress()
    {
        using var f = new PlayFixture().Silence();
        var gm = f.Gm;
        f.SetUnits([10, 20, 0], [5, 0, 7]);
        Assert.True(gm.tutorial[0].activeSelf);

        gm.startPouring(0);
        f.Host.Step();

        Assert.True(gm.gameStarted);
        Assert.True(gm.restartBtn.activeSelf);
        Assert.False(gm.menuPanel.activeSelf);
        Assert.False(gm.miniVideo.gameObject.activeSelf);
        Assert.Contains("mini_video", f.Services.CallsOf("CloseAd").Select(c => c.Arg));
        Assert.Equal([new AnalyticsProgression(ProgressionStatus.Start, "Level 1")], f.Host.Analytics.Progressions);
        Assert.Equal(12, gm.curXp);
        Assert.Equal(12f / 30f, gm.levelProgressBar.fillAmount, 0.0001f);
        Assert.Equal(25f, gm.percentage, 0.0001f);

        f.Seconds(0.5f);
        Assert.Equal(0f, gm.tutorial[0].GetComponent<CanvasGroup>()!.alpha);
        // Starting happens once: a later pour does not report the start again.
        gm.stopPouring(0);
        gm.startPouring(1);
        f.Host.Step();
        Assert.Single(f.Host.Analytics.Progressions);
    }

    [Fact]
    public void PouringPulsesLightlyOnlyInAStartedLevel()
    {
        using var f = new PlayFixture().Silence();
        f.SetUnits([10, 20, 0], [0, 0, 0]);
        f.Seconds(0.5f);
        Assert.Empty(f.Haptics.Given);

        f.Gm.startPouring(0);
        f.Seconds(0.5f);
        int light = f.Count(HapticPulse.Light);
        Assert.InRange(light, 4, 6);

        f.Gm.stopPouring(0);
        f.Seconds(0.5f);
        Assert.Equal(light, f.Count(HapticPulse.Light));
        Assert.True(f.Gm.gameStarted); // letting go does not leave the level
    }

    [Theory]
    [InlineData(249, 0)]
    [InlineData(250, 1)]
    [InlineData(499, 1)]
    [InlineData(500, 2)]
    [InlineData(749, 2)]
    [InlineData(750, 3)]
    [InlineData(2000, 3)]
    public void StarsLightAtTwentyFiveFiftyAndSeventyFive(int poured, int stars)
    {
        using var f = new PlayFixture().Silence();
        f.SetUnits([1000, 0, 0], [poured, 0, 0]);
        f.Gm.startPouring(0);
        f.Host.RunFrames(8);

        Assert.Equal(stars, f.LitStars(f.Gm.stars));
        Assert.Equal(stars, f.Count(HapticPulse.Heavy));
    }

    [Fact]
    public void AJumpPastThreeThresholdsLightsOneStarAFrame()
    {
        using var f = new PlayFixture().Silence();
        var gm = f.Gm;
        f.SetUnits([10, 0, 0], [8, 0, 0]);
        gm.startPouring(0);

        var effects = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            f.Host.Step();
            effects.Add(gm.stars.Count(s => s.GetChild(1).gameObject.activeSelf));
        }

        Assert.Equal([1, 2, 3, 3, 3], effects);
        Assert.Equal(3, f.Count(HapticPulse.Heavy));
    }

    [Fact]
    public void ProgressHoldsWhileNothingIsPoured()
    {
        using var f = new PlayFixture().Silence();
        var gm = f.Gm;
        f.SetUnits([10, 10, 0], [5, 0, 0]);
        gm.startPouring(0);
        f.Host.Step();
        gm.stopPouring(0);
        f.Host.Step();

        gm.curTargets[1] = 10;
        f.Host.RunFrames(5);

        Assert.Equal(25f, gm.percentage, 0.0001f);
        Assert.Equal(5, gm.curXp);
        Assert.Equal(1, f.LitStars(gm.stars));
    }

    [Fact]
    public void ALevelWithoutPositiveTargetsWarnsOnceAndKeepsAFiniteMatch()
    {
        using var f = new PlayFixture().Silence();
        f.SetUnits([0, 0, 0], [3, 3, 3]);
        f.Gm.startPouring(0);
        f.Host.RunFrames(5);

        Assert.Equal(0f, f.Gm.percentage);
        Assert.Single(f.Host.Log.Messages(LogLevel.Warning), m => m.Contains("no flavour with a positive target"));
        Assert.Equal(1f, f.Gm.levelProgressBar.fillAmount); // 9 poured of 0
    }

    [Fact]
    public void WithHapticsOffPouringStarsAndCompletionGiveNoPulse()
    {
        using var f = new PlayFixture().Silence();
        var gm = f.Gm;
        gm.toggleHaptic();
        Assert.False(f.Game.Store.Exists("haptic"));
        Assert.False(gm.hapticBtn.transform.GetChild(0).gameObject.activeSelf);
        Assert.True(gm.hapticBtn.transform.GetChild(1).gameObject.activeSelf);

        f.SetUnits([10, 0, 0], [10, 0, 0]);
        gm.startPouring(0);
        f.Seconds(1f);
        gm.stopPouring(0);
        f.Complete(100f);
        f.Seconds(3f);
        gm.goToNxtLvl();
        f.Seconds(3f);

        Assert.Equal(3, f.LitStars(gm.stars));
        Assert.Empty(f.Haptics.Given);

        gm.toggleHaptic();
        Assert.Equal("on", f.Game.Store.Load<string>("haptic"));
        Assert.True(gm.hapticBtn.transform.GetChild(0).gameObject.activeSelf);
        Assert.False(gm.hapticBtn.transform.GetChild(1).gameObject.activeSelf);
        Assert.True(f.Haptics.Enabled);
    }
}

public class GameLevelBackKeyTests
{
    static GameObject ExitPanelTemplate()
    {
        var panel = GameObject.CreateTemplate("ExitPanel");
        panel.AddComponent<RectTransform>();
        return panel;
    }

    static int Panels(PlayFixture f) => f.Host.World.AllObjects.Count(o => o.name == "ExitPanel(Clone)" && !o.IsDestroyed);

    [Fact]
    public void AChannelExitDialogIsOpenedAndTheNextTouchClearsItsFlags()
    {
        using var f = new PlayFixture();
        f.Services.ExitDialogSupported = true;
        f.Host.World.Resources.Register("ExitPanel", ExitPanelTemplate());

        f.Host.KeyDown(Key.Escape);
        f.Host.Step();

        Assert.Contains("exitGame", f.Host.Log.Messages());
        Assert.Single(f.Services.CallsOf("OpenExitDialog"));
        Assert.True(ExitPanelUI.isGameExit && ExitPanelUI.isExistExit);
        Assert.False(ExitPanelUI.isExistExitPanel);
        Assert.Equal(0, Panels(f));
        Assert.DoesNotContain("exit_game", f.Services.OpenedAds);

        f.Host.RunFrames(3); // the flags wait for a touch
        Assert.True(ExitPanelUI.isGameExit);
        f.Host.PointerPress(new System.Numerics.Vector2(10, 10));
        Assert.False(ExitPanelUI.isGameExit || ExitPanelUI.isExistExit);
    }

    [Fact]
    public void OtherChannelsGetOneExitPanelButTheAdvertOnEveryPress()
    {
        using var f = new PlayFixture();
        f.Host.World.Resources.Register("ExitPanel", ExitPanelTemplate());

        for (int press = 0; press < 2; press++)
        {
            f.Host.KeyDown(Key.Escape);
            f.Host.Step();
            f.Host.KeyUp(Key.Escape);
            f.Host.Step();
        }

        Assert.Equal(1, Panels(f));
        Assert.True(ExitPanelUI.isExistExitPanel);
        Assert.False(ExitPanelUI.isGameExit);
        Assert.Equal(2, f.Services.OpenedAds.Count(a => a == "exit_game"));
        Assert.False(f.Gm.miniVideo.gameObject.activeSelf);
        Assert.Empty(f.Services.CallsOf("OpenExitDialog"));
    }

    [Fact]
    public void AMissingExitPanelIsLoggedAndNotMarkedAsShown()
    {
        using var f = new PlayFixture();
        f.Host.KeyDown(Key.Escape);
        f.Host.Step();

        Assert.False(ExitPanelUI.isExistExitPanel);
        Assert.Contains(f.Host.Log.Messages(LogLevel.Warning), m => m.Contains("\"ExitPanel\""));
        Assert.Contains("exit_game", f.Services.OpenedAds);
        Assert.True(f.Gm.miniVideo.gameObject.activeSelf);
    }
}

public class GameLevelSmallOperationTests
{
    [Fact]
    public void ANewTipKeepsItsFullTwoSeconds()
    {
        using var f = new PlayFixture();
        var tips = f.Gm.tipsShow;
        f.Gm.ShowTips("first");
        f.Seconds(1f);
        f.Gm.ShowTips("second");
        f.Seconds(1.5f);

        Assert.True(tips.gameObject.activeSelf);
        Assert.Equal("second", tips.tips.text);
        f.Seconds(0.6f);
        Assert.False(tips.gameObject.activeSelf);
    }
}
