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

    /// <summary>
    /// The scene wires every view into the controller in one place: a reference left out there would surface only
    /// when a player reaches the panel that needs it, so every engine object the controller holds is checked here.
    /// </summary>
    [Fact]
    public void EveryReferenceTheControllerHoldsIsWired()
    {
        using var host = Launch();
        var gm = gameManager.Instance!;
        var unwired = new List<string>();
        foreach (var field in typeof(gameManager).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            var value = field.GetValue(gm);
            if (typeof(EngineObject).IsAssignableFrom(field.FieldType))
            {
                if (value is not EngineObject o || !o) unwired.Add(field.Name);
            }
            else if (field.FieldType.IsArray && typeof(EngineObject).IsAssignableFrom(field.FieldType.GetElementType()))
            {
                var items = (Array?)value;
                if (items is null || items.Length == 0) unwired.Add(field.Name);
                else for (int i = 0; i < items.Length; i++) if (items.GetValue(i) is not EngineObject o || !o) unwired.Add($"{field.Name}[{i}]");
            }
        }
        Assert.Empty(unwired);
    }
}
