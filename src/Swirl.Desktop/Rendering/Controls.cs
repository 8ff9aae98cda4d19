using Raylib_cs;
using Swirl.Engine;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// The keyboard keys and gamepad buttons the game reads, and the engine key each one holds. A gamepad pours with
/// three face buttons laid out as the pour buttons are (left, bottom, right), presses the focused button with the
/// top one, moves the focus with its pad, and has Start as the back key.
/// </summary>
internal static class Controls
{
    public static readonly (KeyboardKey key, Key engine)[] Keyboard =
    [
        (KeyboardKey.One, Key.Alpha1), (KeyboardKey.Two, Key.Alpha2), (KeyboardKey.Three, Key.Alpha3),
        (KeyboardKey.Kp1, Key.Alpha1), (KeyboardKey.Kp2, Key.Alpha2), (KeyboardKey.Kp3, Key.Alpha3),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.T, Key.T),
        (KeyboardKey.Tab, Key.Tab), (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
    ];

    public static readonly (GamepadButton button, Key engine)[] Gamepad =
    [
        (GamepadButton.RightFaceLeft, Key.Alpha1), (GamepadButton.RightFaceDown, Key.Alpha2), (GamepadButton.RightFaceRight, Key.Alpha3),
        (GamepadButton.RightFaceUp, Key.Enter), (GamepadButton.MiddleRight, Key.Escape),
        (GamepadButton.LeftFaceUp, Key.Up), (GamepadButton.LeftFaceDown, Key.Down),
        (GamepadButton.LeftFaceLeft, Key.Left), (GamepadButton.LeftFaceRight, Key.Right),
    ];

    /// <summary>How many gamepads are read.</summary>
    public const int Pads = 4;

    /// <summary>The keys that only move or press the focus: they reach the open advert's own buttons too.</summary>
    public static bool IsFocusKey(Key key) => key is Key.Tab or Key.Shift or Key.Up or Key.Down or Key.Left or Key.Right or Key.Enter;
}

/// <summary>
/// Turns presses and releases of physical controls into the engine's keys. Several controls can hold one engine key
/// (the keyboard's 1 and a gamepad's face button both hold the first pour): it goes down with the first of them
/// and up with the last, so letting go of one while another still holds changes nothing. A control is named by its
/// device (−1 the keyboard, 0 and up the gamepads) and its code there.
/// </summary>
public sealed class ControlRouter
{
    readonly Dictionary<Key, HashSet<(int device, int code)>> _holding = new();

    /// <summary>A control went down; the engine key goes down unless another control holds it already, and the filter agrees.</summary>
    public void Press(int device, int code, Key key, InputState input, Func<Key, bool>? filter)
    {
        if (!_holding.TryGetValue(key, out var by)) _holding[key] = by = new();
        bool first = by.Count == 0;
        if (!by.Add((device, code)) || !first) return;
        if (filter?.Invoke(key) ?? true) input.PressKey(key);
    }

    /// <summary>A control came up; the engine key goes up when nothing else holds it.</summary>
    public void Release(int device, int code, Key key, InputState input)
    {
        if (!_holding.TryGetValue(key, out var by) || !by.Remove((device, code))) return;
        if (by.Count == 0) input.ReleaseKey(key);
    }

    /// <summary>A device went away (a gamepad unplugged): everything it held is let go.</summary>
    public void ReleaseDevice(int device, InputState input)
    {
        foreach (var (key, by) in _holding)
            if (by.RemoveWhere(c => c.device == device) > 0 && by.Count == 0) input.ReleaseKey(key);
    }

    /// <summary>The codes of the controls of <paramref name="device"/> that hold <paramref name="key"/>.</summary>
    public IEnumerable<int> HeldCodes(int device, Key key) =>
        _holding.TryGetValue(key, out var by) ? by.Where(c => c.device == device).Select(c => c.code) : [];

    /// <summary>Whether a device holds anything.</summary>
    public bool Holds(int device) => _holding.Values.Any(by => by.Any(c => c.device == device));
}
