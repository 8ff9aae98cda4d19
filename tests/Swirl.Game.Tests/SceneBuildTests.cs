using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The game's own scene, built and played headless as the window plays it.</summary>
public class SceneBuildTests
{
    static HeadlessHost Launch(string? dataDir = null, string channel = "desktop", bool chinese = true)
    {
        var host = new HeadlessHost(GameScene.Build, dataDir);
        host.World.ChineseTextAvailable = chinese;
        host.Services.Channel = channel;
        Content.Register(host.World);
        host.Start();
        host.Step();
        return host;
    }

    static void AssertNoErrors(HeadlessHost host) =>
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);

    [Fact]
    public void FreshInstallBuildsCleanlyAndShowsLevelOne()
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        AssertNoErrors(host);
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Warning);
        Assert.Equal(1, gm.level);
        Assert.Equal("关卡1", gm.levelLabel.text);
        Assert.True(gm.menuPanel.activeSelf);
        Assert.True(gm.tutorial[0].activeSelf);
        Assert.Single(gm.cones, c => c.gameObject.activeSelf);
        // Nozzle and head only: every later child of the dispenser is a strand that leaves with the cone.
        Assert.Equal(2, gm.dispenerScript.transform.childCount);
    }
}
