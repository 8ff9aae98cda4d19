using Raylib_cs;
using Swirl.Desktop.Services;
using Swirl.Engine;

namespace Swirl.Desktop.Rendering;

// The player's window settings: the size and place it reopens at, full screen (F11 too), and the sizes offered.
public sealed partial class DesktopWindow
{
    PlayerSettingsFile? _file;
    bool _applyPending;
    // Frames to wait after the game itself changed the window, before what the window reports is the player's doing:
    // a new size or the end of full screen takes a few frames to arrive.
    int _settling;
    const int SettleFrames = 30;

    /// <summary>
    /// Gives the window its remembered size, place and full screen, fitted to the screens there are now, and
    /// follows the settings from then on: a change from the panel applies at the next frame, and a window the
    /// player resizes or moves is remembered.
    /// </summary>
    public void Restore(PlayerSettingsFile file)
    {
        if (_disposed) return;
        _file = file;
        var settings = file.Settings;
        var screen = CurrentScreen();
        settings.WindowSizes = WindowPlacement.SizesFor(screen);
        var size = WindowPlacement.Fit(settings.Window, screen);
        if (size != settings.Window)
            Log.Info($"window: {settings.Window} does not fit the {screen.Width} × {screen.Height} screen; opening at {size}");
        settings.Window = size;
        if (Raylib.GetScreenWidth() != size.Width || Raylib.GetScreenHeight() != size.Height) Raylib.SetWindowSize(size.Width, size.Height);
        if (file.WindowPlace is { } place)
        {
            if (WindowPlacement.CanGrab(place, size, Screens())) Raylib.SetWindowPosition(place.x, place.y);
            else Log.Info($"window: the last place ({place.x}, {place.y}) is off every screen; opening in the middle");
        }
        if (settings.FullScreen) SetFullScreen(true);
        _settling = SettleFrames;
        settings.Changed += () => _applyPending = true;
    }

    /// <summary>F11, or the panel: full screen on or off.</summary>
    public void ToggleFullScreen()
    {
        if (_file is { } file) file.Settings.FullScreen = !file.Settings.FullScreen;
    }

    bool IsFullScreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    void SetFullScreen(bool on)
    {
        if (on != IsFullScreen) Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Each frame before input: applies what the settings changed, or remembers what the player did to the window.</summary>
    void FollowSettings()
    {
        if (_file is not { } file) return;
        var settings = file.Settings;
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) ToggleFullScreen();
        if (_applyPending)
        {
            _applyPending = false;
            bool wasFull = IsFullScreen;
            SetFullScreen(settings.FullScreen);
            if (!settings.FullScreen && !wasFull && (Raylib.GetScreenWidth() != settings.Window.Width || Raylib.GetScreenHeight() != settings.Window.Height))
            {
                var size = settings.Window;
                Raylib.SetWindowSize(size.Width, size.Height);
                var at = Raylib.GetWindowPosition();
                var (x, y) = WindowPlacement.KeepOn(((int)at.X, (int)at.Y), size, CurrentScreen());
                Raylib.SetWindowPosition(x, y);
            }
            _settling = SettleFrames;
            return;
        }
        if (_settling > 0) { _settling--; return; }
        if (IsFullScreen || Raylib.IsWindowMinimized()) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w >= PlayerSettingsFile.MinWidth && h >= PlayerSettingsFile.MinHeight) settings.Window = new WindowSize(w, h);
        var p = Raylib.GetWindowPosition();
        file.WindowPlace = ((int)p.X, (int)p.Y);
    }

    static ScreenArea CurrentScreen() => ScreenOf(Raylib.GetCurrentMonitor());

    static ScreenArea ScreenOf(int monitor)
    {
        var at = Raylib.GetMonitorPosition(monitor);
        int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
        // A screen that reports no size (none attached) leaves the window as it opened.
        if (w <= 0 || h <= 0) return new ScreenArea(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight() + WindowPlacement.Margin);
        return new ScreenArea((int)at.X, (int)at.Y, w, h);
    }

    static IEnumerable<ScreenArea> Screens()
    {
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++) yield return ScreenOf(i);
    }
}
