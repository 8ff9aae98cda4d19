using System.Numerics;

namespace Swirl.Engine.Tests;

public class UiFocusTests
{
    static void Tap(HeadlessHost host, Key key, bool shift = false)
    {
        if (shift) host.KeyDown(Key.Shift);
        host.KeyDown(key);
        host.Step();
        host.KeyUp(key);
        if (shift) host.KeyUp(Key.Shift);
        host.Step();
    }

    static string? Focused(UiWorld ui) => ui.World.Ui.Focus.current?.name;

    /// <summary>Six buttons on a screen: a top row of three (given out of order, one a little off the line), a lone middle one, a bottom pair.</summary>
    static UiWorld Grid(List<string> log)
    {
        var ui = new UiWorld();
        ui.Button("topRight", log, new Vector2(300, 600), new Vector2(160, 120));
        ui.Button("topLeft", log, new Vector2(-300, 590), new Vector2(160, 120));
        ui.Button("topMiddle", log, new Vector2(0, 620), new Vector2(160, 120));
        ui.Button("middle", log, new Vector2(0, 0), new Vector2(400, 160));
        ui.Button("bottomRight", log, new Vector2(250, -600), new Vector2(160, 120));
        ui.Button("bottomLeft", log, new Vector2(-250, -600), new Vector2(160, 120));
        ui.Host.Step();
        return ui;
    }

    [Fact]
    public void TabStepsThroughTheButtonsInReadingOrderAndTheFirstKeyOnlyShowsTheRing()
    {
        var log = new List<string>();
        using var ui = Grid(log);
        var focus = ui.World.Ui.Focus;
        Assert.False(focus.visible);
        Assert.Equal(["topLeft", "topMiddle", "topRight", "middle", "bottomLeft", "bottomRight"], focus.Reachable().Select(b => b.name));

        Tap(ui.Host, Key.Tab);
        Assert.True(focus.visible);
        Assert.Equal("topLeft", Focused(ui));
        var seen = new List<string?>();
        for (int i = 0; i < 6; i++) { Tap(ui.Host, Key.Tab); seen.Add(Focused(ui)); }
        Assert.Equal(["topMiddle", "topRight", "middle", "bottomLeft", "bottomRight", "topLeft"], seen);
        Tap(ui.Host, Key.Tab, shift: true);
        Assert.Equal("bottomRight", Focused(ui));
        Assert.Empty(log);
    }

    [Fact]
    public void AButtonMarkedForThePointerAloneIsNeverReached()
    {
        var log = new List<string>();
        using var ui = Grid(log);
        GameObject.Find("topLeft")!.AddComponent<NoKeyboardFocus>();
        GameObject.Find("middle")!.AddComponent<NoKeyboardFocus>();
        Assert.Equal(["topMiddle", "topRight", "bottomLeft", "bottomRight"], ui.World.Ui.Focus.Reachable().Select(b => b.name));
        Tap(ui.Host, Key.Tab);
        Assert.Equal("topMiddle", Focused(ui));
    }

    [Theory]
    [InlineData("topLeft", Key.Right, "topMiddle")]
    [InlineData("topMiddle", Key.Down, "middle")]
    [InlineData("middle", Key.Down, "bottomLeft")]
    [InlineData("bottomRight", Key.Up, "middle")]
    [InlineData("bottomLeft", Key.Right, "bottomRight")]
    [InlineData("topRight", Key.Right, "topRight")]
    [InlineData("topLeft", Key.Up, "topLeft")]
    public void ArrowsGoToTheNearestButtonThatWayAndStopAtTheEdge(string from, Key arrow, string to)
    {
        var log = new List<string>();
        using var ui = Grid(log);
        Tap(ui.Host, Key.Tab);
        while (Focused(ui) != from) Tap(ui.Host, Key.Tab);
        Tap(ui.Host, arrow);
        Assert.Equal(to, Focused(ui));
    }

    [Fact]
    public void EnterPressesTheFocusedButtonAsThePointerWouldAndThePointerHidesTheRing()
    {
        var log = new List<string>();
        using var ui = Grid(log);
        var middle = GameObject.Find("middle")!.GetComponent<Button>()!;

        // Shown by the first Enter, pressed by the second: down while held, up and a click on release.
        Tap(ui.Host, Key.Enter);
        Assert.Empty(log);
        Tap(ui.Host, Key.Down);
        Assert.Equal("middle", Focused(ui));
        ui.Host.KeyDown(Key.Enter);
        ui.Host.RunFrames(3);
        Assert.Equal(["middle:down"], log);
        Assert.True(middle.isPressed);
        ui.Host.KeyUp(Key.Enter);
        ui.Host.Step();
        Assert.Equal(["middle:down", "middle:up", "middle:click"], log);

        // A pointer press hides the ring and takes the focus to what it pressed.
        ui.Host.ClickButton(GameObject.Find("bottomRight")!.GetComponent<Button>()!);
        Assert.False(ui.World.Ui.Focus.visible);
        Assert.DoesNotContain(ui.DrawList(), i => i.ringWidth > 0f);
        Tap(ui.Host, Key.Tab);
        Assert.Equal("bottomRight", Focused(ui));
    }

    [Fact]
    public void APanelOnTopTakesTheFocusAndGivesItBackWhenItCloses()
    {
        var log = new List<string>();
        using var ui = Grid(log);
        Tap(ui.Host, Key.Tab);
        Tap(ui.Host, Key.Down);
        Assert.Equal("middle", Focused(ui));

        // A panel with a backdrop over the whole screen: only its buttons are reached, the hidden ones are not.
        var panel = Ui.CreateRect("panel", ui.Canvas.transform).Stretch();
        Ui.CreateImage("dim", panel, new Color(0, 0, 0, 0.5f)).rectTransform.Stretch();
        ui.Button("close", log, new Vector2(0, -300), new Vector2(300, 120), panel);
        // The panel's main button takes the focus first, though another comes before it in reading order.
        ui.Button("ok", log, new Vector2(0, 300), new Vector2(300, 120), panel).gameObject.AddComponent<DefaultFocus>();
        ui.Button("help", log, new Vector2(0, 450), new Vector2(300, 120), panel);
        ui.Button("hidden", log, new Vector2(0, 0), new Vector2(300, 120), panel).gameObject.SetActive(false);
        ui.Button("off", log, new Vector2(0, 100), new Vector2(300, 60), panel).interactable = false;
        // Past a mask's edge, as the off-page items of a paged list are.
        var window = Ui.CreateImage("window", panel, Color.white);
        window.rectTransform.anchoredPosition = new Vector2(0, -600);
        window.rectTransform.sizeDelta = new Vector2(200, 100);
        window.gameObject.AddComponent<RectMask>();
        ui.Button("clipped", log, new Vector2(400, 0), new Vector2(100, 100), window.transform);
        // A bar along the bottom drawn over every screen, panels included: the pointer reaches it, the keys do not.
        var bar = Ui.CreateCanvas("bar", 100);
        ui.Button("barButton", log, new Vector2(0, -900), new Vector2(1080, 120), bar.transform);
        ui.Host.Step();

        Assert.Equal(["help", "ok", "close"], ui.World.Ui.Focus.Reachable().Select(b => b.name));
        var rings = ui.DrawList().Where(i => i.ringWidth > 0f).ToList();
        Assert.Equal(2, rings.Count);
        Assert.Equal("ok", Focused(ui));
        // The ring sits round the focused button, drawn after everything else.
        var okRect = GameObject.Find("ok")!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(rings.All(r => r.rect.x < okRect.x && r.rect.x + r.rect.width > okRect.x + okRect.width));
        Assert.True(ui.DrawList().TakeLast(2).All(i => i.ringWidth > 0f));

        Tap(ui.Host, Key.Tab);
        Assert.Equal("close", Focused(ui));
        // The focused button goes away within a frame: the ring is drawn on no hidden button.
        panel.gameObject.SetActive(false);
        Assert.Equal("middle", Focused(ui));
        Assert.Contains("barButton", ui.World.Ui.Focus.Reachable().Select(b => b.name));
        var ring = ui.DrawList().Last();
        var middleRect = GameObject.Find("middle")!.GetComponent<RectTransform>()!.GetScreenRect();
        UiAssert.Near(new Vector2(middleRect.x + middleRect.width / 2f, middleRect.y + middleRect.height / 2f),
            new Vector2(ring.rect.x + ring.rect.width / 2f, ring.rect.y + ring.rect.height / 2f));

        // At the screen's edge the ring stays on the screen.
        for (int i = 0; i < 8 && Focused(ui) != "barButton"; i++) Tap(ui.Host, Key.Tab);
        Assert.Equal("barButton", Focused(ui));
        Assert.All(ui.DrawList().TakeLast(2), r => Assert.True(r.rect.x >= 0f && r.rect.y + r.rect.height <= UiHub.ReferenceHeight + 0.01f, r.rect.ToString()));
        Assert.Empty(log);
    }

    [Fact]
    public void ASliderTakesTheFocusAndLeftAndRightMoveItsValue()
    {
        var log = new List<string>();
        using var ui = new UiWorld();
        var slider = Ui.CreateSlider("volume", ui.Canvas.transform, new Vector2(400, 60), Color.white);
        slider.GetRectTransform().anchoredPosition = new Vector2(0, 200);
        var heard = new List<float>();
        slider.onValueChanged.AddListener(heard.Add);
        ui.Button("below", log, new Vector2(0, -200), new Vector2(200, 100));
        ui.Host.Step();

        Tap(ui.Host, Key.Tab);
        Assert.Same(slider, ui.World.Ui.Focus.current);
        Tap(ui.Host, Key.Right);
        Tap(ui.Host, Key.Right);
        Assert.Equal(0.2f, slider.value, 3);
        for (int i = 0; i < 4; i++) Tap(ui.Host, Key.Left);
        Assert.Equal(0f, slider.value);
        Assert.Equal([0.1f, 0.2f, 0.1f, 0f], heard.Select(v => MathF.Round(v, 3)));
        // Enter does nothing to a slider; up and down leave it.
        Tap(ui.Host, Key.Enter);
        Tap(ui.Host, Key.Down);
        Assert.Equal("below", Focused(ui));
        Assert.Empty(log);
    }
}
