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
    public void TheFirstPourOfTheInstallTellsOfSwirlsAndLaterPoursDoNot()
    {
        using var host = new HeadlessHost(GameScene.Build);
        host.Store.Save("cohort", "cohort_1");
        Content.Register(host.World);
        host.Start();
        host.Step();
        var tips = gameManager.Instance!.tipsShow;

        host.KeyDown(Key.Alpha1);
        host.RunFrames(3);
        Assert.True(tips.gameObject.activeSelf);
        Assert.Contains("两个按钮", tips.tips.text);
        Assert.True(host.Store.Exists(gameManager.SwirlTipKey));
        host.KeyUp(Key.Alpha1);
        host.RunSeconds(2.1f);
        Assert.False(tips.gameObject.activeSelf);

        // Another pour, and the next start of the game: the tip is not given again.
        foreach (bool reload in new[] { false, true })
        {
            if (reload) { host.World.LoadSceneNow(); host.Step(); tips = gameManager.Instance!.tipsShow; }
            host.KeyDown(Key.Alpha2);
            host.RunFrames(3);
            host.KeyUp(Key.Alpha2);
            host.Step();
            Assert.False(tips.gameObject.activeSelf);
        }
    }
}
