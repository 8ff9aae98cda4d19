using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The game played with the keyboard alone: the focus keys over the game's own panels.</summary>
public class SceneKeyboardTests
{
    static HeadlessHost Launch(double gems) => SceneShopTests.Launch(gems);

    static void Tap(HeadlessHost host, Key key)
    {
        host.KeyDown(key);
        host.Step();
        host.KeyUp(key);
        host.Step();
    }

    /// <summary>Tabs until <paramref name="target"/> has the focus; fails when a whole round never reaches it.</summary>
    static void TabTo(HeadlessHost host, GameObject target)
    {
        var focus = host.World.Ui.Focus;
        if (!focus.visible) Tap(host, Key.Tab);
        int round = focus.Reachable().Count;
        for (int i = 0; i <= round && focus.current?.gameObject != target; i++) Tap(host, Key.Tab);
        Assert.True(focus.current?.gameObject == target,
            $"{target.name} is not among {string.Join(", ", focus.Reachable().Select(b => b.name))}");
    }

    [Fact]
    public void TheKeysAloneBuyACone()
    {
        using var host = Launch(gems: 100);
        var gm = gameManager.Instance!;
        var focus = host.World.Ui.Focus;
        var shopBtn = GameObject.Find("coneShopBtn")!;

        TabTo(host, shopBtn);
        Tap(host, Key.Enter);
        host.Step();
        Assert.True(gm.objShopPanel.activeSelf);
        // The shop covers the home screen: the focus went to its buy button, and only its buttons are reached.
        Assert.Same(gm.shopManagerScript.costBtn, focus.current);
        Assert.All(focus.Reachable(), b => Assert.True(b.transform.IsChildOf(gm.objShopPanel.transform), b.name));
        Tap(host, Key.Enter);
        Assert.True(host.RunUntil(() => !gm.shopManagerScript.IsHopping, 300));
        Assert.InRange(host.Store.Load("equippedCone", -1), 1, 8);
        Assert.Equal(0.0, host.Store.Load("gem", -1.0));

        TabTo(host, gm.objShopPanel.transform.Find("card/closeBtn")!.gameObject);
        Tap(host, Key.Enter);
        Assert.False(gm.objShopPanel.activeSelf);
        Assert.Same(shopBtn, focus.current!.gameObject);
    }

    [Fact]
    public void TheKeysAlonePlayALevelAndCollectItsReward()
    {
        using var host = Launch(gems: 0);
        var gm = gameManager.Instance!;
        host.KeyDown(Key.Alpha1);
        Assert.True(host.RunUntil(() => gm.matchPanel.activeSelf, 60 * 60));
        host.KeyUp(Key.Alpha1);
        host.RunSeconds(1f);

        // The keys reach the match panel alone, and the first goes to its plain collect button.
        var focus = host.World.Ui.Focus;
        Assert.All(focus.Reachable(), b => Assert.True(b.transform.IsChildOf(gm.matchPanel.transform), b.name));
        Tap(host, Key.Tab);
        Assert.Same(gm.matchPanel.transform.Find("card/nextBtn")!.gameObject, focus.current!.gameObject);
        Tap(host, Key.Enter);
        Assert.True(host.RunUntil(() => host.Store.Load("level", 0) == 2, 60 * 20));
        Assert.True(host.Store.Load("money", 0.0) > 0.0);
    }

    [Fact]
    public void TheBackKeysDialogTakesTheFocusToKeepPlayingAndEnterCarriesOn()
    {
        using var host = Launch(gems: 0);
        var focus = host.World.Ui.Focus;
        Tap(host, Key.Escape);
        host.Step();
        var panel = host.World.FindObjectsOfType<ExitPanelUI>(false).Single();
        Tap(host, Key.Tab);
        Assert.Equal("noBtn", focus.current!.name);
        Assert.True(focus.current.transform.IsChildOf(panel.transform));
        Tap(host, Key.Enter);
        host.Step();
        Assert.False(panel);
        Assert.False(host.World.QuitRequested);
        // Back on the home screen's main action: the first pour button.
        Assert.Same(gameManager.Instance!.dispenerScript.tapBtns[0].gameObject, focus.current!.gameObject);
    }

    public static TheoryData<string> HomePanels => new() { "coneShopBtn", "turnTableBtn", "photoBtn", "galleryBtn", "settingsBtn", "mystery box" };

    /// <summary>
    /// A pour key pours only while a player could press its button: every panel over the home screen keeps it out,
    /// and once the panel has gone the key pours again.
    /// </summary>
    [Theory]
    [MemberData(nameof(HomePanels))]
    public void APourKeyDoesNotPourThroughAPanel(string opener)
    {
        using var host = Launch(gems: 0);
        var gm = gameManager.Instance!;
        GameObject panel;
        if (opener == "mystery box") { panel = gm.mysteryBoxPanel; panel.SetActive(true); }
        else
        {
            var before = host.World.AllObjects.Where(o => o.activeInHierarchy).ToHashSet();
            Assert.True(host.ClickButton(GameObject.Find(opener)!.GetComponent<Button>()!));
            host.Step();
            // The panel is the newly shown object nearest the canvas.
            panel = host.World.AllObjects.First(o => o.activeInHierarchy && !before.Contains(o) && o.transform.parent?.name == "Canvas");
        }
        host.Step();

        Tap(host, Key.Alpha1);
        host.KeyDown(Key.Alpha2);
        host.RunFrames(5);
        Assert.False(gm.dispenerScript.IsPouring, panel.name);
        Assert.False(gm.gameStarted, panel.name);
        host.KeyUp(Key.Alpha2);
        host.Step();

        panel.SetActive(false);
        host.Step();
        host.KeyDown(Key.Alpha1);
        host.RunFrames(3);
        Assert.True(gm.dispenerScript.IsPouring);
        host.KeyUp(Key.Alpha1);
        host.Step();
        Assert.False(gm.dispenerScript.IsPouring);
    }

    [Fact]
    public void APourHeldWhenAPanelOpensStopsWhenItsKeyIsLetGo()
    {
        using var host = Launch(gems: 0);
        var gm = gameManager.Instance!;
        host.KeyDown(Key.Alpha1);
        host.RunFrames(3);
        Assert.True(gm.dispenerScript.IsPouring);
        // A panel over the buttons while the key is still down.
        gm.mysteryBoxPanel.SetActive(true);
        host.RunFrames(3);
        host.KeyUp(Key.Alpha1);
        host.Step();
        Assert.False(gm.dispenerScript.IsPouring);
        Assert.False(gm.dispenerScript.tapBtns[0].GetComponent<Button>()!.isPressed);
    }
}
