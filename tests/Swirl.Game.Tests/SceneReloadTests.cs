using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>Every reload of the scene (finish, restart, home, decoration) shows nothing of it before its start-up has run.</summary>
public class SceneReloadTests
{
    /// <summary>The manager of the scene that is there now: after a reload the static instance is still the old one until the new one starts.</summary>
    static gameManager Current(HeadlessHost host) =>
        host.World.FindObjectsOfType<gameManager>(includeInactive: true).Single(g => !g.IsDestroyed);

    /// <summary>What a drawn frame of a scene must already show: its level, its flavours, the balances and no stray buttons.</summary>
    static void AssertSetUp(HeadlessHost host, string when)
    {
        var gm = Current(host);
        Assert.True(gm.levelLabel.text.Length > 0, $"{when}: the level label is empty");
        foreach (var button in gm.dispenerScript.tapBtns)
            Assert.True(button.parent!.GetChild(1).GetComponent<Text>()!.text.Length > 0, $"{when}: a pour button has no flavour name");
        Assert.Equal(calcUtils.FormatNumber(host.Store.Load("money", 0.0)), gm.moneyLabel.text);
        Assert.False(gm.G_GengDuoJingCai.activeSelf, $"{when}: the more-games button shows on the desktop channel");
    }

    /// <summary>Runs frames until the scene has been loaded again and has run a second; every frame the window would draw is checked.</summary>
    static void ThroughReload(HeadlessHost host, string when, Action act)
    {
        int loads = host.World.SceneLoadCount;
        act();
        bool sawUnsetUp = false;
        int after = 0;
        // The finish waits for its creation to be written beside the frame loop, so this runs on the clock.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (after < 60 && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            host.Step();
            if (host.World.SceneLoadCount == loads)
            {
                Thread.Sleep(1);
                continue;
            }
            after++;
            if (host.World.SceneSetUp) AssertSetUp(host, when);
            else sawUnsetUp = true;
        }
        Assert.True(host.World.SceneLoadCount > loads, $"{when}: the scene was not loaded again");
        Assert.True(sawUnsetUp, $"{when}: the frame of the load itself should be held back");
        Assert.True(host.World.SceneSetUp);
    }

    [Fact]
    public void NoReloadShowsAFrameOfTheSceneBeforeItIsSetUp()
    {
        using var host = HomeScreen.Launch(h => h.Store.Save("money", 120.0));
        AssertSetUp(host, "the first frame");

        // Finish a level: the creation is saved, the next level is stored and the scene reloads.
        host.KeyDown(Key.Alpha1);
        Assert.True(host.RunUntil(() => gameManager.Instance!.matchPanel.activeSelf, 60 * 40), "the level should complete");
        host.KeyUp(Key.Alpha1);
        host.RunSeconds(2.5f);
        ThroughReload(host, "the finish", () => gameManager.Instance!.goToNxtLvl());
        Assert.Equal(2, host.Store.Load("level", 1));

        ThroughReload(host, "a restart", () =>
        {
            host.KeyDown(Key.Alpha2);
            host.RunSeconds(0.5f);
            host.KeyUp(Key.Alpha2);
            gameManager.Instance!.restartGame();
        });
        ThroughReload(host, "going home", () => gameManager.Instance!.goHome());
        ThroughReload(host, "a decoration", () =>
        {
            var gm = gameManager.Instance!;
            gm.ManualDecorate(1, Ui.CreateButton("decorate", gm.photoPanel));
        });
        Assert.True(gameManager.Instance!.LoadHasDecorate(1));
    }
}
