using System.Numerics;
using Swirl.Engine;

namespace Swirl.Engine.Tests;

public class UiKeyShortcutTests
{
    [Fact]
    public void KeysHoldButtonsThroughThePointerPathAndTwoCanBeHeldAtOnce()
    {
        var events = new List<string>();
        using var host = new HeadlessHost(w =>
        {
            var canvas = Ui.CreateCanvas("c");
            foreach (var (name, key, x) in new[] { ("pour0", Key.Alpha1, -200f), ("pour1", Key.Alpha2, 200f) })
            {
                var b = Ui.CreateButton(name, canvas.transform, name);
                b.GetRectTransform().anchoredPosition = new Vector2(x, 0f);
                b.onPointerDown.AddListener(() => events.Add(name + " down"));
                b.onPointerUp.AddListener(() => events.Add(name + " up"));
                b.onClick.AddListener(() => events.Add(name + " click"));
                b.gameObject.AddComponent<KeyShortcut>().key = key;
            }
        });
        host.Start();
        host.Step();
        host.KeyDown(Key.Alpha1);
        host.KeyDown(Key.Alpha2);
        host.RunFrames(3);
        Assert.Equal(new[] { "pour0 down", "pour1 down" }, events);
        Assert.True(GameObject.Find("pour0")!.GetComponent<Button>()!.isPressed);

        host.KeyUp(Key.Alpha1);
        host.RunFrames(2);
        Assert.Equal(new[] { "pour0 down", "pour1 down", "pour0 up", "pour0 click" }, events);

        // A key let go in the frame another is pressed is released first, though its widget updates later.
        host.KeyDown(Key.Alpha1);
        host.KeyUp(Key.Alpha2);
        host.Step();
        Assert.Equal(new[] { "pour1 up", "pour1 click", "pour0 down" }, events.Skip(4));
        host.KeyUp(Key.Alpha1);
        host.KeyDown(Key.Alpha2);
        host.Step();

        // A held key whose button goes away releases it.
        GameObject.Find("pour1")!.SetActive(false);
        Assert.Equal("pour1 up", events[^1]);
    }

    public static TheoryData<string> Covers => new() { "backdrop", "card over the button", "card with no raycast over the button" };

    /// <summary>
    /// A key presses its button only where the pointer could: a panel's backdrop, or a card over the button, keeps it
    /// out, and it takes effect again once the cover has gone. A press the key held before the cover came is still
    /// let go on key up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Covers))]
    public void AKeyPressesOnlyAButtonThePointerCouldPressAndAlwaysLetsGoOfItsOwnPress(string cover)
    {
        var log = new List<string>();
        using var ui = new UiWorld();
        var pour = ui.Button("pour", log, new Vector2(0f, -600f), new Vector2(200f, 200f));
        pour.gameObject.AddComponent<KeyShortcut>().key = Key.Alpha1;
        var other = ui.Button("other", log, new Vector2(300f, -600f), new Vector2(200f, 200f));
        other.gameObject.AddComponent<KeyShortcut>().key = Key.Alpha2;
        var panel = Ui.CreateImage("panel", ui.Canvas.transform, Color.white).rectTransform;
        if (cover == "backdrop") panel.Stretch();
        else { panel.anchoredPosition = new Vector2(0f, -600f); panel.sizeDelta = new Vector2(240f, 240f); }
        panel.GetComponent<Image>()!.raycastTarget = cover != "card with no raycast over the button";
        bool blocks = cover != "card with no raycast over the button";
        var host = ui.Host;
        host.Step();

        host.KeyDown(Key.Alpha1);
        host.Step();
        host.KeyUp(Key.Alpha1);
        host.Step();
        Assert.Equal(blocks ? [] : new[] { "pour:down", "pour:up", "pour:click" }, log);
        Assert.Equal(blocks, !ui.World.Ui.CanPress(pour.gameObject));
        // The backdrop hides every button; a card only the one it covers.
        Assert.Equal(cover == "backdrop", !ui.World.Ui.CanPress(other.gameObject));
        log.Clear();

        // Held before the cover came, the press is let go when the key comes up.
        panel.gameObject.SetActive(false);
        host.KeyDown(Key.Alpha1);
        host.Step();
        panel.gameObject.SetActive(true);
        host.RunFrames(2);
        host.KeyUp(Key.Alpha1);
        host.Step();
        Assert.Equal(new[] { "pour:down", "pour:up", "pour:click" }, log);
        Assert.False(pour.isPressed);
    }
}
