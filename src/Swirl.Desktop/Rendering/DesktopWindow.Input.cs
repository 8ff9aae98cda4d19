using System.Runtime.InteropServices;
using Raylib_cs;
using Swirl.Engine;

namespace Swirl.Desktop.Rendering;

// Keys held across a pause. The window system lets every key go when the window loses the keyboard and does not
// press them again when it comes back, so a pour held through a minimise would be dropped, and a key let go
// meanwhile can be missed. Where the keyboard itself can be asked (X11), it decides.
public sealed partial class DesktopWindow
{
    /// <summary>
    /// Call when the game goes on after a pause, before the frame's input: a key the game holds that is up now is
    /// let go, one held down now that the game does not hold is pressed, and a pointer let go is released.
    /// </summary>
    public void SettleHeldInput(World world)
    {
        if (_disposed) return;
        var input = world.Input;
        foreach (var group in Controls.Keyboard.GroupBy(k => k.engine))
        {
            var engine = group.Key;
            if (X11Keyboard.IsDown(engine) is bool down)
            {
                // The keyboard answers for the key, not for which of its keys (the digit or the keypad's) holds it.
                if (!down) foreach (var (key, _) in group) _controls.Release(-1, (int)key, engine, input);
                else if (!group.Any(k => _controls.HeldCodes(-1, engine).Contains((int)k.key)))
                    _controls.Press(-1, (int)group.First().key, engine, input, KeyPressFilter);
                continue;
            }
            foreach (var (key, _) in group)
            {
                if (Raylib.IsKeyDown(key)) _controls.Press(-1, (int)key, engine, input, KeyPressFilter);
                else _controls.Release(-1, (int)key, engine, input);
            }
        }
        // Gamepads are read while the window is away too, but their presses and releases then went unheard.
        for (int pad = 0; pad < Controls.Pads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad)) { _controls.ReleaseDevice(pad, input); continue; }
            foreach (var (button, engine) in Controls.Gamepad)
            {
                if (Raylib.IsGamepadButtonDown(pad, button)) _controls.Press(pad, (int)button, engine, input, KeyPressFilter);
                else _controls.Release(pad, (int)button, engine, input);
            }
        }
        if (_pointerHeld && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            input.PointerRelease(_box.WindowToCanvas(Raylib.GetMousePosition()));
            _pointerHeld = false;
        }
    }

    /// <summary>A pour key held on the keyboard whose release the window system swallowed (it had let it go already) is let go.</summary>
    void ReleaseKeysLetGoUnseen(InputState input)
    {
        foreach (var engine in HoldableKeys)
            foreach (int code in _controls.HeldCodes(-1, engine).ToArray())
                if (!Raylib.IsKeyDown((KeyboardKey)code) && X11Keyboard.IsDown(engine) == false) _controls.Release(-1, code, engine, input);
    }

    static readonly Key[] HoldableKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3];
}

/// <summary>Asks the X server which of the pour keys are down, on a connection of its own; null where there is no X.</summary>
static unsafe class X11Keyboard
{
    const string Lib = "libX11.so.6";
    [DllImport(Lib)] static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport(Lib)] static extern int XQueryKeymap(IntPtr display, byte* keys);
    [DllImport(Lib)] static extern byte XKeysymToKeycode(IntPtr display, nuint keysym);

    static IntPtr _display;
    static bool _tried;

    // The digit keys and the keypad's.
    static nuint[] Keysyms(Key key) => key switch
    {
        Key.Alpha1 => [0x31, 0xffb1],
        Key.Alpha2 => [0x32, 0xffb2],
        Key.Alpha3 => [0x33, 0xffb3],
        _ => [],
    };

    public static bool? IsDown(Key key)
    {
        var syms = Keysyms(key);
        if (syms.Length == 0 || !Open()) return null;
        byte* keys = stackalloc byte[32];
        if (XQueryKeymap(_display, keys) == 0) return null;
        foreach (var sym in syms)
        {
            int code = XKeysymToKeycode(_display, sym);
            if (code != 0 && (keys[code >> 3] & (1 << (code & 7))) != 0) return true;
        }
        return false;
    }

    static bool Open()
    {
        if (_tried) return _display != IntPtr.Zero;
        _tried = true;
        if (!SystemPaths.Current.KeyboardOnX11) return false;
        try { _display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        return _display != IntPtr.Zero;
    }
}
