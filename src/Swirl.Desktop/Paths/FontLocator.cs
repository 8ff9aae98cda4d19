using System.Diagnostics;

namespace Swirl.Desktop;

/// <summary>Finds a Latin and a CJK font file through fontconfig, else in the system's font folders; settings may name them instead.</summary>
public static class FontLocator
{
    static readonly string[] Loadable = [".ttf", ".otf"];

    public static string? Latin(string? configured) => Latin(configured, out _);

    /// <summary>
    /// The configured file, or else the system's choice: fontconfig's, or the first known font in its font folders.
    /// A configured file that cannot be used gives none, and <paramref name="configuredProblem"/> says why, naming its path.
    /// </summary>
    public static string? Latin(string? configured, out string? configuredProblem) =>
        Pick(configured, "sans-serif:lang=en", false, out configuredProblem);

    public static string? Cjk(string? configured, out string? configuredProblem) =>
        Pick(configured, "sans-serif:lang=zh-cn", true, out configuredProblem);

    static string? Pick(string? configured, string pattern, bool requireCjk, out string? configuredProblem)
    {
        configuredProblem = null;
        if (!string.IsNullOrWhiteSpace(configured))
        {
            if (!File.Exists(configured)) configuredProblem = $"\"{configured}\", which does not exist";
            else if (!IsLoadable(configured)) configuredProblem = $"\"{configured}\", which is not a .ttf or .otf file";
            else return configured;
            return null;
        }
        foreach (var file in Match(pattern))
        {
            if (!IsLoadable(file) || !File.Exists(file)) continue;
            // fontconfig falls back to any font it has; a Latin-only face is no CJK font.
            if (requireCjk && !LooksCjk(file)) continue;
            return file;
        }
        // Without fontconfig (Windows, macOS, a Linux without it): the fonts the system is known to have, in its font folders.
        var system = SystemPaths.Current;
        return FontSearch.Find(requireCjk ? system.CjkFonts : system.LatinFonts, system.FontFolders);
    }

    static bool IsLoadable(string file) => Loadable.Contains(Path.GetExtension(file).ToLowerInvariant());

    static bool LooksCjk(string file)
    {
        var n = Path.GetFileName(file).ToLowerInvariant();
        return n.Contains("cjk") || n.Contains("fallback") || n.Contains("wqy") || n.Contains("han") ||
               n.Contains("noto") && (n.Contains("sc") || n.Contains("cjk")) || n.Contains("droid") || n.Contains("uming") || n.Contains("ukai");
    }

    /// <summary>Font files fontconfig offers for a pattern, best first; none when fc-match is missing.</summary>
    static IEnumerable<string> Match(string pattern)
    {
        string output;
        // By its full path: a program of that name in the folder the game starts from must never run.
        if (ProgramPaths.Find("fc-match") is not { } fcMatch) return [];
        try
        {
            var psi = new ProcessStartInfo(fcMatch)
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            };
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}\n");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return [];
            output = p.StandardOutput.ReadToEnd();
            p.WaitForExit(5000);
        }
        catch (Exception) { return []; }
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(40).ToArray();
    }
}
