using Swirl.Engine;

namespace Swirl.Desktop.Rendering;

/// <summary>A monitor's area on the desktop, in pixels.</summary>
public readonly record struct ScreenArea(int X, int Y, int Width, int Height);

/// <summary>The window sizes the settings offer and where a remembered window may go, worked out from the screens.</summary>
public static class WindowPlacement
{
    /// <summary>Portrait sizes of the canvas's shape, smallest first.</summary>
    public static readonly WindowSize[] Portrait =
        [new(360, 640), new(450, 800), new(540, 960), new(720, 1280), new(900, 1600), new(1080, 1920)];

    /// <summary>Room left on a screen for its title bar and panels.</summary>
    public const int Margin = 64;

    /// <summary>How much of a window's top edge must lie on some screen for the player to grab it.</summary>
    public const int GrabWidth = 100, GrabHeight = 32;

    /// <summary>The sizes that fit the screen; the smallest one even on a tiny screen.</summary>
    public static IReadOnlyList<WindowSize> SizesFor(ScreenArea screen)
    {
        var fit = Portrait.Where(s => Fits(s, screen)).ToList();
        return fit.Count > 0 ? fit : [Portrait[0]];
    }

    public static bool Fits(WindowSize size, ScreenArea screen) =>
        size.Width <= screen.Width && size.Height <= screen.Height - Margin;

    /// <summary>The wanted size when it fits the screen, else the largest offered size that does.</summary>
    public static WindowSize Fit(WindowSize wanted, ScreenArea screen) =>
        Fits(wanted, screen) ? wanted : SizesFor(screen)[^1];

    /// <summary>True when enough of the window's top edge at that place is on one of the screens.</summary>
    public static bool CanGrab((int x, int y) place, WindowSize size, IEnumerable<ScreenArea> screens)
    {
        foreach (var s in screens)
        {
            int w = Math.Min(place.x + size.Width, s.X + s.Width) - Math.Max(place.x, s.X);
            int h = Math.Min(place.y + GrabHeight, s.Y + s.Height) - Math.Max(place.y, s.Y);
            if (w >= Math.Min(GrabWidth, size.Width) && h >= GrabHeight) return true;
        }
        return false;
    }

    /// <summary>The place moved as little as needed for the whole window to be on the screen (its top left first).</summary>
    public static (int x, int y) KeepOn((int x, int y) place, WindowSize size, ScreenArea screen) =>
        (Math.Max(screen.X, Math.Min(place.x, screen.X + screen.Width - size.Width)),
         Math.Max(screen.Y, Math.Min(place.y, screen.Y + screen.Height - size.Height)));
}
