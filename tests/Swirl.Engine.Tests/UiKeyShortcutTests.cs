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
            foreach (var (name, key) in new[] { ("pour0", Key.Alpha1), ("pour1", Key.Alpha2) })
            {
                var b = Ui.CreateButton(name, canvas.transform, name);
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
}
