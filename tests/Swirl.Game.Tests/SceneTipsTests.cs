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
}
