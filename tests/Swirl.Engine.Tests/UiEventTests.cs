/*
 * Checks how pointer input becomes down, up and click events on buttons, and how those events call
 * their listeners. Most tests make buttons that write "name:event" entries to a shared log, drive
 * them through the host's simulated pointer, and compare the log, where order matters. A press
 * fixes which button will get the matching up, while a click also depends on where and how the
 * pointer is released. Other tests call an event directly, copy a button with its listeners, or
 * send events straight to an object without the pointer.
 */
using System.Numerics;

namespace Swirl.Engine.Tests;

public class UiEventTests
{
    /// <summary>
    /// Wide enough for buttons offset by 50 to overlap, and narrow enough for buttons at x = -300
    /// and 300 to stay apart.
    /// </summary>
    static readonly Vector2 Size = new(300, 200);

    /// <summary>Two overlapping buttons, "low" made first and "high" over it, arranged as the case says; who gets the click?</summary>
    [Theory]
    [InlineData("later sibling on top", "high")]
    [InlineData("earlier sibling moved last", "low")]
    [InlineData("later canvas with a lower order", "low")]
    [InlineData("nested canvas sorted below its parent", "low")]
    [InlineData("group that lets the pointer through", "low")]
    [InlineData("graphic that is no raycast target", "low")]
    [InlineData("inactive top button", "low")]
    [InlineData("disabled top graphic", "low")]
    [InlineData("non-interactable top button blocks and ignores", "")]
    [InlineData("group that is not interactable blocks and ignores", "")]
    [InlineData("top button under a switched-off canvas", "low")]
    public void TopmostWidgetTakesTheClick(string arrangement, string winner)
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        var low = ui.Button("low", log, Vector2.Zero, Size);
        // Covers x from -100 to 200 around the canvas centre, so the middle of "low" at 0 lies
        // underneath it.
        var high = ui.Button("high", log, new Vector2(50, 0), Size);
        // "later sibling on top" has no case here: it is the arrangement as built, with nothing
        // changed.
        switch (arrangement)
        {
            case "earlier sibling moved last": low.transform.SetAsLastSibling(); break;
            case "later canvas with a lower order":
                var back = Ui.CreateCanvas("Back", sortingOrder: -5);
                high.transform.SetParent(back.transform, false);
                break;
            case "nested canvas sorted below its parent":
                var nested = Ui.CreateNestedCanvas("Behind", ui.Canvas.transform, sortingOrder: -1);
                high.transform.SetParent(nested.transform, false);
                break;
            case "group that lets the pointer through": high.gameObject.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "graphic that is no raycast target": high.image!.raycastTarget = false; break;
            case "inactive top button": high.gameObject.SetActive(false); break;
            case "disabled top graphic": high.image!.enabled = false; break;
            case "non-interactable top button blocks and ignores": high.interactable = false; break;
            case "group that is not interactable blocks and ignores": high.gameObject.AddComponent<CanvasGroup>().interactable = false; break;
            case "top button under a switched-off canvas":
                var hidden = Ui.CreateNestedCanvas("Hidden", ui.Canvas.transform, 9);
                high.transform.SetParent(hidden.transform, false);
                hidden.enabled = false;
                break;
        }

        // Clicks at the screen position of "low", not on the object itself, so whatever is topmost
        // there receives it, even if that is "high".
        ui.Host.ClickButton(low);

        // Downs and ups are logged as well, so only the clicks are kept. An empty winner means
        // that no click at all may arrive: the top button swallows the press without passing it to
        // "low".
        var clicks = log.Where(e => e.EndsWith(":click")).ToList();
        Assert.Equal(winner == "" ? [] : new[] { winner + ":click" }, clicks);
    }

    [Fact]
    public void ClickNeedsReleaseOverTheSameWidget()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        var a = ui.Button("a", log, new Vector2(-300, 0), Size);
        var b = ui.Button("b", log, new Vector2(300, 0), Size);
        var aAt = HeadlessHost.ScreenCentre(a);

        ui.Host.PressButton(a);
        // The up goes to "a", which took the press, and not to "b", which lies under the pointer.
        // No click follows for either.
        ui.Host.ReleaseButton(b);
        Assert.Equal(new[] { "a:down", "a:up" }, log);

        log.Clear();
        ui.Host.PressButton(a);
        ui.Host.PointerRelease(new Vector2(540, 100)); // over nothing
        Assert.Equal(new[] { "a:down", "a:up" }, log);

        log.Clear();
        ui.Host.PointerPress(aAt);
        ui.Host.PointerMove(HeadlessHost.ScreenCentre(b)); // wander off and come back: still one click
        // Back inside "a": 20 is well within its half width of 150. Only the place of release
        // decides, not the path taken to it.
        ui.Host.PointerMove(aAt + new Vector2(20, 0));
        ui.Host.PointerRelease(aAt + new Vector2(20, 0));
        Assert.Equal(new[] { "a:down", "a:up", "a:click" }, log);
    }

    [Fact]
    public void HeldButtonReportsOnePressAndOneReleaseWhereverThePointerEnds()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        var pour = ui.Button("pour", log, Vector2.Zero, Size);

        Assert.True(ui.Host.PressButton(pour));
        // Holding for 30 frames must not repeat the down event.
        ui.Host.RunFrames(30);
        Assert.True(pour.isPressed);
        Assert.Equal(new[] { "pour:down" }, log);

        // The button covers x from 390 to 690, so this corner is well outside it. The up still has
        // to arrive, or code that acts while the button is held would never stop.
        ui.Host.PointerMove(new Vector2(10, 10));
        ui.Host.PointerRelease(new Vector2(10, 10));
        Assert.False(pour.isPressed);
        Assert.Equal(new[] { "pour:down", "pour:up" }, log);
    }

    [Fact]
    public void ReleaseFollowsAnAcceptedPressEvenWhenTheButtonIsSwitchedOffMeanwhile()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        var grey = ui.Button("grey", log, new Vector2(-300, 0), Size);
        var hidden = ui.Button("hidden", log, new Vector2(300, 0), Size);

        ui.Host.PressButton(grey);
        // Switched off in mid-press: the up still comes, since the down was delivered, but the
        // release over the button no longer counts as a click.
        grey.interactable = false;
        ui.Host.ReleaseButton(grey);
        Assert.Equal(new[] { "grey:down", "grey:up" }, log);

        // A press it refused brings no release either.
        log.Clear();
        ui.Host.ClickButton(grey);
        Assert.Empty(log);

        ui.Host.PressButton(hidden);
        // Hiding the parent ends the press at once: the up is logged before any release or further
        // frame. The later release must then not log a second one.
        hidden.transform.parent!.gameObject.SetActive(false);
        Assert.Equal(new[] { "hidden:down", "hidden:up" }, log);
        ui.Host.ReleaseButton(hidden);
        Assert.Equal(new[] { "hidden:down", "hidden:up" }, log);
    }

    [Fact]
    public void PressOnAChildGoesToTheButtonAboveIt()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        var button = ui.Button("b", log, Vector2.Zero, Size);
        // As a child it is drawn over the button and is what the raycast finds, so the events have
        // to climb to the nearest parent that handles them.
        var icon = Ui.CreateImage("Icon", button.transform, Color.red); // takes raycasts, handles nothing

        Assert.Equal(icon.gameObject, ui.World.Ui.Raycast(HeadlessHost.ScreenCentre(button)));
        Assert.True(ui.Host.ClickButton(button));
        Assert.Equal(new[] { "b:down", "b:up", "b:click" }, log);
    }

    [Fact]
    public void FailingListenerIsLoggedAndTheOthersStillRun()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        var button = ui.Button("b", log, Vector2.Zero, Size);
        // Clears the logging click listener added by the helper, so that the failing one runs
        // first and "second" proves that the exception did not end the round.
        button.onClick.RemoveAllListeners();
        button.onClick.AddListener(() => throw new InvalidOperationException("listener broke"));
        button.onClick.AddListener(() => log.Add("second"));

        ui.Host.ClickButton(button);
        ui.Host.Step();

        Assert.Contains("second", log);
        Assert.Contains(ui.Host.Log.Messages(LogLevel.Error), m => m.Contains("listener broke"));
    }

    [Fact]
    public void ListenerThatRemovesItselfDoesNotDisturbTheOthersThisTime()
    {
        var evt = new UiEvent();
        var calls = new List<string>();
        Action? once = null;
        // Removes itself while the event is still going through its listeners. The first Invoke
        // must still reach the next one, giving "once", "always"; the second gives only "always".
        // The variable is declared as null beforehand so that the lambda can refer to itself.
        once = () => { calls.Add("once"); evt.RemoveListener(once!); };
        evt.AddListener(once);
        evt.AddListener(() => calls.Add("always"));

        evt.Invoke();
        evt.Invoke();

        Assert.Equal(new[] { "once", "always", "always" }, calls);
    }

    /// <summary>
    /// A component whose method serves as a listener, so that a copied object has a counterpart of
    /// its own to which the call can be redirected.
    /// </summary>
    sealed class Counter : Behaviour
    {
        public int clicks;
        public void Count() => clicks++;
    }

    [Fact]
    public void CopiedButtonCallsTheCopysOwnListenersAndGetsItsOwnList()
    {
        using var ui = new UiWorld();
        var template = GameObject.CreateTemplate("Item");
        template.AddComponent<RectTransform>().sizeDelta = Size;
        template.AddComponent<Image>();
        var face = GameObject.CreateTemplate("Face").AddComponent<Image>();
        face.transform.SetParent(template.transform, false);
        var button = template.AddComponent<Button>();
        // Points at a child and not at the button's own image, so copying has to redirect a
        // reference that crosses objects within the hierarchy.
        button.targetGraphic = face;
        var counter = template.AddComponent<Counter>();
        button.onClick.AddListener(counter.Count);

        var copy = EngineObject.Instantiate(template, ui.Canvas.transform);
        var copyButton = copy.GetComponent<Button>()!;
        // Added to the copy only. If both buttons shared one list, the template's count checked at
        // the end would be 2.
        copyButton.onClick.AddListener(() => { });

        ui.Host.PressButton(copyButton);
        var drawnFace = ui.DrawList().Single(i => i.graphic.name == "Face");
        Assert.Same(copyButton.targetGraphic, drawnFace.graphic);
        Assert.Equal(copyButton.colors.pressedColor, drawnFace.color); // the copy's button tints the copy's face
        ui.Host.ReleaseButton(copyButton);

        // The press and release on the copy make one click, which must count on the copy's
        // component and leave the template's at 0.
        Assert.Equal(1, copy.GetComponent<Counter>()!.clicks);
        Assert.Equal(0, counter.clicks);
        Assert.Equal(1, button.onClick.ListenerCount);
    }

    [Fact]
    public void DragThatStartsOnAButtonScrollsInsteadOfClicking()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        var view = Ui.CreatePagedScrollView("Shop", ui.Canvas.transform, new Vector2(800, 600), pageCount: 3);
        // Placed inside the first page, so the button and the scroll view around it both have a
        // claim on the same pointer press.
        var item = ui.Button("item", log, Vector2.Zero, new Vector2(200, 200), view.content!.GetChild(0));
        ui.Host.Step();
        var at = HeadlessHost.ScreenCentre(item);

        ui.Host.PointerPress(at);
        ui.Host.PointerMove(at + new Vector2(-5, 0)); // under the drag threshold: still a press
        Assert.Equal(new[] { "item:down" }, log);
        // Past the threshold the scroll view takes over: the button gets its up during the move,
        // before the pointer is released, and loses its click.
        ui.Host.PointerMove(at + new Vector2(-300, 0));
        Assert.Equal(new[] { "item:down", "item:up" }, log);
        ui.Host.PointerRelease(at + new Vector2(-300, 0));

        Assert.DoesNotContain("item:click", log);
        // Accepts either outcome of the drag: content already more than 100 to the left, or still
        // travelling to a page.
        Assert.True(view.content.anchoredPosition.X < -100f || view.IsMoving);
    }

    [Fact]
    public void DirectSendsReachTheButtonWithoutThePointer()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        var button = ui.Button("b", log, Vector2.Zero, Size);
        var cover = Ui.CreateImage("Cover", ui.Canvas.transform, Color.black);
        // Stretched over the canvas, in front of the button, so a pointer press would land on the
        // cover. The direct sends name their target and skip that search.
        cover.rectTransform.Stretch();

        Assert.True(ui.World.Ui.SendPointerDown(button.gameObject));
        Assert.True(ui.World.Ui.SendPointerUp(button.gameObject));
        // The result says whether anything handled the event; a plain image with no button above
        // it gives false.
        Assert.False(ui.World.Ui.SendPointerDown(cover.gameObject));
        button.interactable = false;
        // Sending directly does not get round the interactable flag: the log must stay at the one
        // down and up from before.
        ui.World.Ui.SendPointerDown(button.gameObject);

        Assert.Equal(new[] { "b:down", "b:up" }, log);
    }
}
