using System.Numerics;

namespace Swirl.Engine;

/// <summary>Keys the game and the host know about.</summary>
public enum Key { None, Alpha1, Alpha2, Alpha3, Escape, Space, Enter, F1, F2, F3, F12, T, Tab, Shift, Up, Down, Left, Right }

/// <summary>
/// Keyboard and pointer state of one frame. The window or the headless host writes raw state
/// between frames; game code reads it during the frame.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> _down = new();
    readonly HashSet<Key> _pressedThisFrame = new();
    readonly HashSet<Key> _releasedThisFrame = new();
    readonly HashSet<Key> _pendingPress = new();
    readonly HashSet<Key> _pendingRelease = new();

    /// <summary>Pointer position in reference-canvas pixels (1080 × 1920, origin top left).</summary>
    public Vector2 PointerPosition { get; set; }
    public bool PointerDown { get; private set; }
    public bool PointerPressedThisFrame { get; private set; }
    public bool PointerReleasedThisFrame { get; private set; }
    bool _pendingPointerPress, _pendingPointerRelease;
    /// <summary>Mouse-wheel notches turned this frame, positive away from the player (scrolling up).</summary>
    public float ScrollWheel { get; private set; }
    float _pendingScroll;

    public void PressKey(Key k) { _pendingPress.Add(k); }
    public void ReleaseKey(Key k) { _pendingRelease.Add(k); }
    public void PointerPress(Vector2 at) { PointerPosition = at; _pendingPointerPress = true; }
    public void PointerRelease(Vector2 at) { PointerPosition = at; _pendingPointerRelease = true; }
    public void Scroll(float notches) { if (float.IsFinite(notches)) _pendingScroll += notches; }

    public bool GetKey(Key k) => _down.Contains(k);
    public bool GetKeyDown(Key k) => _pressedThisFrame.Contains(k);
    public bool GetKeyUp(Key k) => _releasedThisFrame.Contains(k);

    internal void BeginFrame()
    {
        foreach (var k in _pendingPress) { if (_down.Add(k)) _pressedThisFrame.Add(k); }
        foreach (var k in _pendingRelease)
        {
            // A press and release between two frames still shows as one press this frame and a release next frame.
            if (_pressedThisFrame.Contains(k)) continue;
            if (_down.Remove(k)) _releasedThisFrame.Add(k);
        }
        _pendingRelease.RemoveWhere(k => !_pressedThisFrame.Contains(k));
        _pendingPress.Clear();

        ScrollWheel = _pendingScroll;
        _pendingScroll = 0f;
        PointerPressedThisFrame = PointerReleasedThisFrame = false;
        if (_pendingPointerPress) { PointerDown = true; PointerPressedThisFrame = true; _pendingPointerPress = false; }
        else if (_pendingPointerRelease && PointerDown) { PointerDown = false; PointerReleasedThisFrame = true; _pendingPointerRelease = false; }
        else _pendingPointerRelease = false;
    }

    internal void EndFrame()
    {
        _pressedThisFrame.Clear();
        _releasedThisFrame.Clear();
        ScrollWheel = 0f;
    }
}

/// <summary>The current world's input, for game code.</summary>
public static class Input
{
    static InputState? S => World.Current?.Input;
    public static bool GetKeyDown(Key k) => S?.GetKeyDown(k) ?? false;
    public static bool pointerPressedThisFrame => S?.PointerPressedThisFrame ?? false;
}
