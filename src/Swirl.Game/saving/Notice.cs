using Swirl.Engine;

namespace Swirl.Game;

/// <summary>A short message to the player: a toast where the scene has its toast maker, else the tips line; always in the log too.</summary>
public static class Notice
{
    public static void Show(string text)
    {
        Log.Info(text.Replace('\n', ' '));
        if (ToastManager.GetInstance() is { } toasts) toasts.CreatToast(text);
        else if (gameManager.Instance is { } gm && gm && gm.tipsShow) gm.ShowTips(text);
    }

    /// <summary>A path as a player reads it: under the home folder it starts with "~".</summary>
    public static string ShortPath(string path)
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || OperatingSystem.IsWindows()) return path;
        home = home.TrimEnd(Path.DirectorySeparatorChar);
        return path.StartsWith(home + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? "~" + path[home.Length..] : path;
    }
}
