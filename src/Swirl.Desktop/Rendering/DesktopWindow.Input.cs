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
        foreach (var engine in KeyMap.Select(k => k.engine).Distinct())
        {
            bool down = IsHeld(engine);
            bool held = input.GetKey(engine);
            if (held && !down) input.ReleaseKey(engine);
            else if (!held && down && (KeyPressFilter?.Invoke(engine) ?? true)) input.PressKey(engine);
        }
        if (_pointerHeld && !Raylib.IsMouseButtonDown(MouseButton.Left))
        {
            input.PointerRelease(_box.WindowToCanvas(Raylib.GetMousePosition()));
            _pointerHeld = false;
        }
    }

    /// <summary>A key the game holds whose release the window system swallowed (it had let it go already) is let go.</summary>
    void ReleaseKeysLetGoUnseen(InputState input)
    {
        foreach (var engine in HoldableKeys)
        {
            if (!input.GetKey(engine) || Raylib.IsKeyDown(KeyOf(engine))) continue;
            if (X11Keyboard.IsDown(engine) == false) input.ReleaseKey(engine);
        }
    }

    static readonly Key[] HoldableKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3];

    static KeyboardKey KeyOf(Key engine) => KeyMap.First(k => k.engine == engine).key;

    /// <summary>Down on the keyboard itself where it can be asked, else as the window system last said.</summary>
    static bool IsHeld(Key engine) =>
        X11Keyboard.IsDown(engine) ?? KeyMap.Where(k => k.engine == engine).Any(k => Raylib.IsKeyDown(k.key));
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
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return false;
        try { _display = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
        return _display != IntPtr.Zero;
    }
}
