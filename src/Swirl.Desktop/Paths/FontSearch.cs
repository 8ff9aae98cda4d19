using System.IO.Enumeration;

namespace Swirl.Desktop;

/// <summary>
/// Finds font files by name in the system's font folders, for systems without fontconfig (Windows, macOS, and a
/// Linux without it). Names are matched without regard to case, as Windows's font folder spells them either way.
/// </summary>
public static class FontSearch
{
    // Fonts sit a few folders down at most (/usr/share/fonts/truetype/dejavu); a folder of millions of files is
    // not walked to its end.
    const int Depth = 4;
    const int MostFiles = 50_000;

    /// <summary>
    /// The first of <paramref name="names"/> found in any of <paramref name="folders"/> (an earlier folder wins for
    /// the same name); null when none is there.
    /// </summary>
    public static string? Find(IReadOnlyList<string> names, IReadOnlyList<string> folders)
    {
        var rank = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < names.Count; i++) rank.TryAdd(names[i], i);
        var found = new string?[names.Count];
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            int seen = 0;
            try
            {
                foreach (var file in Files(folder))
                {
                    if (++seen > MostFiles) break;
                    if (rank.TryGetValue(Path.GetFileName(file), out int i) && found[i] is null) found[i] = file;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (found[0] is not null) break;
        }
        return found.FirstOrDefault(f => f is not null);
    }

    /// <summary>The files under a folder, linked ones too; a linked folder is not entered, as it could lead back up the tree.</summary>
    static IEnumerable<string> Files(string folder) =>
        new FileSystemEnumerable<string>(folder, (ref FileSystemEntry e) => e.ToFullPath(),
            new EnumerationOptions { RecurseSubdirectories = true, MaxRecursionDepth = Depth, IgnoreInaccessible = true, AttributesToSkip = 0 })
        {
            ShouldIncludePredicate = (ref FileSystemEntry e) => !e.IsDirectory,
            ShouldRecursePredicate = (ref FileSystemEntry e) => (e.Attributes & FileAttributes.ReparsePoint) == 0,
        };
}
