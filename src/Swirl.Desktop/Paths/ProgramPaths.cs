namespace Swirl.Desktop;

/// <summary>
/// Finds the programs the game runs (fontconfig's <c>fc-match</c>, the system's opener) by an absolute path: from
/// the folders of PATH that are full paths, or the system's own folders when PATH names none. A program's bare name
/// handed to the system would also be looked for in the current folder and the game's own, so a program of that
/// name planted where the game starts would run.
/// </summary>
public static class ProgramPaths
{
    /// <summary>Where a program is looked for when PATH holds no usable folder.</summary>
    static readonly string[] SystemFolders = OperatingSystem.IsWindows()
        ? [Environment.GetFolderPath(Environment.SpecialFolder.System)]
        : ["/usr/local/bin", "/usr/bin", "/bin"];

    /// <summary>The absolute path of program <paramref name="name"/> on this system's PATH, or null when there is none.</summary>
    public static string? Find(string name) => Find(name, Environment.GetEnvironmentVariable("PATH"));

    public static string? Find(string name, string? path)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name is "." or "..") return null;
        // An empty or relative entry of PATH ("", ".", "bin") means a folder below the current one: never taken.
        var folders = (path ?? "").Split(Path.PathSeparator).Where(Path.IsPathFullyQualified).ToList();
        if (folders.Count == 0) folders.AddRange(SystemFolders);
        string own = Path.TrimEndingDirectorySeparator(AppContext.BaseDirectory);
        string[] names = OperatingSystem.IsWindows() ? [name + ".exe", name] : [name];
        foreach (var folder in folders)
        {
            if (string.Equals(Path.TrimEndingDirectorySeparator(folder), own, StringComparison.Ordinal)) continue;
            foreach (var n in names)
            {
                string candidate = Path.Combine(folder, n);
                if (IsProgram(candidate)) return candidate;
            }
        }
        return null;
    }

    static bool IsProgram(string file)
    {
        try
        {
            if (!File.Exists(file)) return false;
            if (OperatingSystem.IsWindows()) return true;
            const UnixFileMode anyExecute = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;
            return (File.GetUnixFileMode(file) & anyExecute) != 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
