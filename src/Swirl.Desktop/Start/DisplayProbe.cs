using System.Runtime.InteropServices;

namespace Swirl.Desktop;

/// <summary>
/// The window library takes the whole process down when it cannot be loaded or cannot reach a display, so the game
/// loads it and, on Linux, knocks on the X display itself first, and says what is wrong instead.
/// </summary>
public static partial class DisplayProbe
{
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    public static bool CanOpenWindow(out string why)
    {
        why = "";
        // A release folder without its native library, or a system older than the one it was built for, would
        // otherwise end the game at its first window call.
        try { NativeLibrary.Load(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null); }
        catch (Exception e) when (e is DllNotFoundException or BadImageFormatException)
        {
            why = $"the window library cannot be loaded ({e.Message.Trim()})";
            return false;
        }
        if (!OperatingSystem.IsLinux()) return true;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            why = "there is no display to open a window on (DISPLAY is not set)";
            return false;
        }
        try
        {
            var d = XOpenDisplay(display);
            if (d == IntPtr.Zero) { why = $"the display {display} cannot be opened"; return false; }
            XCloseDisplay(d);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X11 library (libX11.so.6) is missing";
            return false;
        }
    }
}
