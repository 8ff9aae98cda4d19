namespace Swirl.Engine;

/// <summary>What the store knows of a file on disk, to tell whether its cached copy is still current.</summary>
public readonly record struct FileStamp(long Length, DateTime LastWriteUtc);

/// <summary>
/// The file operations the save store uses. Every step of an atomic write is its own call, so a test can
/// override one to fail or die at that point and check what the next start of the game finds on disk.
/// </summary>
public class StoreFiles
{
    /// <summary>The file operations as the system does them, for writers that need no test hook.</summary>
    public static StoreFiles Disk { get; } = new();

    /// <summary>
    /// The largest file of the store that is read, checked before it is read: no file the game writes comes near it,
    /// and whatever a file this size holds can be written again (a text in it grows at most six times when escaped).
    /// </summary>
    public const long MaxFileBytes = 80L << 20;

    /// <summary>Size and time of a file, or null when there is no such file.</summary>
    public virtual FileStamp? GetStamp(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc) : null;
    }

    /// <summary>The bytes of an existing plain file of at most <see cref="MaxFileBytes"/> (see <see cref="PlainFile.ReadAll"/>).</summary>
    public virtual byte[] ReadAllBytes(string path) => PlainFile.ReadAll(path, MaxFileBytes);

    /// <summary>Opens an existing plain file of at most <see cref="MaxFileBytes"/> for reading (see <see cref="PlainFile.OpenRead"/>).</summary>
    public virtual Stream OpenRead(string path) => PlainFile.OpenRead(path, MaxFileBytes);

    /// <summary>Writes a file that must not exist yet and flushes it to the disk before returning.</summary>
    public virtual void WriteNew(string path, ReadOnlySpan<byte> data)
    {
        SaveJournal.Write(path, data);
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(data);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>
    /// The one way a file is replaced: written beside it under a temporary name and flushed, renamed over it, and the
    /// folder flushed, so a crash or a power cut leaves the old content or the new. What stands at the name, even a
    /// link, is replaced and never written through. Throws what the file system throws (the temporary file is removed
    /// first); once the file is in place, a folder that cannot be flushed is only returned, as the reason.
    /// </summary>
    public string? ReplaceFile(string path, ReadOnlySpan<byte> data)
    {
        string full = Path.GetFullPath(path);
        string temp = TempPathFor(full);
        try
        {
            WriteNew(temp, data);
            Replace(temp, full);
        }
        catch
        {
            try { if (FileExists(temp)) Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* removed at the next start */ }
            throw;
        }
        try
        {
            FlushDirectory(Path.GetDirectoryName(full)!);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>Temporary files are named ".NAME.XXXXXXXX.tmp" beside the file they become; a start removes those a kill left.</summary>
    public static string TempPathFor(string path) =>
        Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");

    static readonly System.Text.RegularExpressions.Regex TempName = new(@"^\..+\.[0-9a-f]{8}\.tmp$", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>Whether a file name is one of <see cref="TempPathFor"/>'s.</summary>
    public static bool IsTempName(string name) => TempName.IsMatch(name);

    /// <summary>Renames <paramref name="source"/> over <paramref name="destination"/> in one step.</summary>
    public virtual void Replace(string source, string destination)
    {
        SaveJournal.Step("replace", source, destination);
        File.Move(source, destination, overwrite: true);
    }

    /// <summary>Renames a file to a name that must be free.</summary>
    public virtual void MoveTo(string source, string destination)
    {
        SaveJournal.Step("move", source, destination);
        File.Move(source, destination, overwrite: false);
    }

    /// <summary>
    /// Renames a file that cannot be read to name.corrupt, or to name.corrupt.N when that is taken, so an older
    /// broken copy is never overwritten; returns the new path.
    /// </summary>
    public string MoveAside(string path)
    {
        string target = CorruptNameFor(path);
        MoveTo(path, target);
        return target;
    }

    /// <summary>
    /// Keeps a broken file's bytes beside it under a free .corrupt name (see <see cref="CorruptNameFor"/>), written and
    /// flushed before it is named so; returns that name. Throws what the file system throws.
    /// </summary>
    public string KeepCopyAside(string path, ReadOnlySpan<byte> original)
    {
        string temp = TempPathFor(Path.GetFullPath(path));
        try
        {
            string target = CorruptNameFor(path);
            WriteNew(temp, original);
            MoveTo(temp, target);
            FlushDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return target;
        }
        catch
        {
            try { if (FileExists(temp)) Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* removed at the next start */ }
            throw;
        }
    }

    /// <summary>The name a broken copy of a file takes: name.corrupt, or name.corrupt.N when that is taken.</summary>
    public string CorruptNameFor(string path)
    {
        string target = path + ".corrupt";
        for (int n = 1; FileExists(target) && n < 10000; n++) target = path + ".corrupt." + n;
        return target;
    }

    public virtual void Delete(string path)
    {
        SaveJournal.Step("delete", path);
        File.Delete(path);
    }

    public virtual bool FileExists(string path) => File.Exists(path);

    public virtual void CreateDirectory(string path) => Directory.CreateDirectory(path);

    /// <summary>
    /// Flushes a folder's entries to the disk, so a file renamed or removed in it stays so after a power cut.
    /// Windows keeps the folder with the file, so there it is nothing to do.
    /// </summary>
    public virtual void FlushDirectory(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        // Some file systems cannot flush a folder (EINVAL); what they keep is theirs to say.
        int err = UnixFiles.FlushFolder(path);
        if (err != 0 && err != UnixFiles.EINVAL) throw new IOException($"cannot flush the folder {path} ({UnixFiles.Describe(err)})", err);
    }

    /// <summary>Paths of every file under a directory and its sub-directories, without following links.</summary>
    public virtual IEnumerable<string> ListFilesDeep(string directory) =>
        Directory.Exists(directory)
            ? Directory.EnumerateFiles(directory, "*", new EnumerationOptions
            {
                RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint,
            })
            : [];

    /// <summary>Names (not paths) of the files in a directory; none when it does not exist.</summary>
    public virtual IEnumerable<string> ListFileNames(string directory) =>
        Directory.Exists(directory) ? Directory.EnumerateFiles(directory).Select(p => Path.GetFileName(p)) : [];
}
