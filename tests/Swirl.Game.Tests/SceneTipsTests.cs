using Swirl.Engine;

namespace Swirl.Game.Tests;

public class SceneTipsTests
{
    [Fact]
    public void TheHapticsSwitchSaysWhatItDidForTwoSeconds()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Store.Save("cohort", "cohort_1");
        Content.Register(host.World);
        host.Start();
        host.Step();
        var gm = gameManager.Instance!;
        var tips = gm.tipsShow;
        Assert.False(tips.gameObject.activeSelf);

        Assert.True(host.ClickButton(gm.hapticBtn));
        Assert.True(tips.gameObject.activeSelf);
        Assert.Equal("震动已关闭", tips.tips.text);
        host.RunSeconds(1f);
        Assert.True(host.ClickButton(gm.hapticBtn));
        Assert.Equal("震动已开启", tips.tips.text);
        host.RunSeconds(1.9f);
        Assert.True(tips.gameObject.activeSelf);
        host.RunSeconds(0.2f);
        Assert.False(tips.gameObject.activeSelf);
    }

    [Fact]
    public void TheFirstPourOfTheFirstTwoFlavourLevelTellsOfSwirlsAndLaterPoursDoNot()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Store.Save("cohort", "cohort_1");
        Content.Register(host.World);
        host.Start();
        host.Step();
        void Pour(Key key)
        {
            host.KeyDown(key);
            host.RunFrames(3);
            host.KeyUp(key);
            host.Step();
        }
        void Level(int n)
        {
            host.Store.Save("level", n);
            host.World.LoadSceneNow();
            host.Step();
        }

        // Level 1 is vanilla alone: nothing to swirl.
        Assert.Equal(1, gameManager.Instance!.Targets.Count(t => t > 0));
        Pour(Key.Alpha1);
        Assert.False(gameManager.Instance!.tipsShow.gameObject.activeSelf);
        Assert.False(host.Store.Exists(gameManager.SwirlTipKey));

        Level(2);
        var tips = gameManager.Instance!.tipsShow;
        Assert.True(gameManager.Instance!.Targets.Count(t => t > 0) >= 2);
        host.KeyDown(Key.Alpha1);
        host.RunFrames(3);
        Assert.True(tips.gameObject.activeSelf);
        Assert.Contains("两个按钮", tips.tips.text);
        Assert.True(host.Store.Exists(gameManager.SwirlTipKey));
        host.KeyUp(Key.Alpha1);
        host.RunSeconds(2.1f);
        Assert.False(tips.gameObject.activeSelf);

        // Another pour, and the next level: the tip is not given again.
        Pour(Key.Alpha2);
        Assert.False(tips.gameObject.activeSelf);
        Level(3);
        Pour(Key.Alpha2);
        Assert.False(gameManager.Instance!.tipsShow.gameObject.activeSelf);
    }
}
