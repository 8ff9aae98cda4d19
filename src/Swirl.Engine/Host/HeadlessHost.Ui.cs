using System.Numerics;

namespace Swirl.Engine;

// Pointer and button input for tests. Every call here goes through the same pointer path as a real
// pointer (raycast, press, release, click) and steps frames as its summary says.
public sealed partial class HeadlessHost
{
    /// <summary>Presses the pointer at a reference-canvas point (origin top-left) and steps one frame.</summary>
    public void PointerPress(Vector2 at)
    {
        World.Input.PointerPress(at);
        Step();
    }

    /// <summary>Releases the pointer at a reference-canvas point and steps one frame.</summary>
    public void PointerRelease(Vector2 at)
    {
        World.Input.PointerRelease(at);
        Step();
    }

    /// <summary>Moves the held or hovering pointer and steps one frame.</summary>
    public void PointerMove(Vector2 to)
    {
        World.Input.PointerPosition = to;
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="moveFrames"/> frames and releases there: 2 + moveFrames frames.</summary>
    public void PointerDrag(Vector2 from, Vector2 to, int moveFrames = 10)
    {
        PointerPress(from);
        int n = Math.Max(1, moveFrames);
        for (int i = 1; i <= n; i++) PointerMove(Vector2.Lerp(from, to, i / (float)n));
        PointerRelease(to);
    }

    /// <summary>The centre of a widget on the reference canvas.</summary>
    public static Vector2 ScreenCentre(Component widget) => UiHub.Centre(widget.GetRectTransform().GetScreenRect());

    /// <summary>
    /// Presses the pointer at the button's centre and steps one frame. Returns whether the topmost widget there
    /// is the button or lies inside it; when something covers it, that takes the press instead.
    /// </summary>
    public bool PressButton(Button button)
    {
        var at = ScreenCentre(button);
        bool reaches = Reaches(button, at);
        PointerPress(at);
        return reaches;
    }

    /// <summary>Releases the pointer at the button's centre and steps one frame.</summary>
    public void ReleaseButton(Button button) => PointerRelease(ScreenCentre(button));

    /// <summary>Presses and releases at the button's centre: two frames. Returns what <see cref="PressButton"/> does.</summary>
    public bool ClickButton(Button button)
    {
        bool reaches = PressButton(button);
        ReleaseButton(button);
        return reaches;
    }

    bool Reaches(Button button, Vector2 at)
    {
        var hit = World.Ui.Raycast(at);
        return hit is not null && hit.transform.IsChildOf(button.transform);
    }
}
