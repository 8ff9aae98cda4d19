namespace Swirl.Desktop;

public static class DataPaths
{
    /// <summary>
    /// The folder the command line names, else the system's own place for the game's data (see
    /// <see cref="SystemPaths.DataDirectory"/>); null when there is neither.
    /// </summary>
    public static string? Resolve(string? fromCommandLine) =>
        !string.IsNullOrWhiteSpace(fromCommandLine) ? Path.GetFullPath(fromCommandLine) : SystemPaths.Current.DataDirectory;
}
