using Swirl.Desktop.Rendering;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop;

/// <summary>
/// F12: the picture as the player sees it, kept as a PNG in the system's pictures folder (or, when the player
/// named a data directory, in its "Pictures" folder).
/// </summary>
public static class Screenshots
{
    public const string Folder = "Pictures";

    /// <summary>Where F12 puts its pictures: beside the data the player named, else the system's pictures folder.</summary>
    public static string FolderFor(string dataDir, bool dataDirNamed, SystemPaths system) =>
        (dataDirNamed ? null : system.PicturesFolder) ?? Path.Combine(dataDir, Folder);

    /// <summary>Saves the window's last picture and tells the player where it went (or that it could not be saved).</summary>
    internal static string? Take(DesktopWindow window, string folder)
    {
        string path;
        try { path = FreePath(folder, DateTime.Now); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"screenshot: the folder {folder} cannot be used: {e.Message}");
            Notice.Show(Captions.Pick("截图保存失败", "The screenshot could not be saved"));
            return null;
        }
        if (!window.SaveScreenshot(path))
        {
            Notice.Show(Captions.Pick("截图保存失败", "The screenshot could not be saved"));
            return null;
        }
        Notice.Show(Captions.Pick("截图已保存到\n", "Screenshot saved to\n") + Notice.ShortPath(path));
        return path;
    }

    /// <summary>"Swirl_DATE_TIME.png" in <paramref name="folder"/> (made if missing), with "_2", "_3", … when that is taken.</summary>
    public static string FreePath(string folder, DateTime when)
    {
        Directory.CreateDirectory(folder);
        string stem = $"Swirl_{when:yyyyMMdd_HHmmss}";
        var path = Path.Combine(folder, stem + ".png");
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}_{n}.png");
        return path;
    }
}
