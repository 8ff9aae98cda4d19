using System.Runtime.InteropServices;

namespace Swirl.Engine;

/// <summary>What the store knows of a file on disk, to tell whether its cached copy is still current.</summary>
public readonly record struct FileStamp(long Length, DateTime LastWriteUtc);

/// <summary>
/// The file operations the save store uses. Every step of an atomic write is its own call, so a test can
/// override one to fail or die at that point and check what the next start of the game finds on disk.
/// </summary>
public class StoreFiles
{
    /// <summary>Size and time of a file, or null when there is no such file.</summary>
    public virtual FileStamp? GetStamp(string path)
    {
        var info = new FileInfo(path);
        return info.Exists ? new FileStamp(info.Length, info.LastWriteTimeUtc) : null;
    }

    public virtual byte[] ReadAllBytes(string path) => File.ReadAllBytes(path);

    /// <summary>Opens an existing file for reading; others may read it at the same time.</summary>
    public virtual Stream OpenRead(string path) => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);

    /// <summary>Writes a file that must not exist yet and flushes it to the disk before returning.</summary>
    public virtual void WriteNew(string path, ReadOnlySpan<byte> data)
    {
        SaveJournal.Write(path, data);
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        fs.Write(data);
        fs.Flush(flushToDisk: true);
    }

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
        int fd = Posix.open(path, Posix.O_RDONLY);
        if (fd < 0) throw new IOException($"cannot open the folder {path} (error {Marshal.GetLastPInvokeError()})");
        try
        {
            // Some file systems cannot flush a folder (EINVAL); what they keep is theirs to say.
            if (Posix.fsync(fd) != 0 && Marshal.GetLastPInvokeError() is int err && err != Posix.EINVAL)
                throw new IOException($"cannot flush the folder {path} (error {err})");
        }
        finally { Posix.close(fd); }
    }

    /// <summary>Paths of every file under a directory and its sub-directories, without following links.</summary>
    public virtual IEnumerable<string> ListFilesDeep(string directory) =>
        Directory.Exists(directory)
            ? Directory.EnumerateFiles(directory, "*", new EnumerationOptions
            {
                RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint,
            })
            : [];

    static class Posix
    {
        public const int O_RDONLY = 0, EINVAL = 22;
        [DllImport("libc", SetLastError = true)] public static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
        [DllImport("libc", SetLastError = true)] public static extern int fsync(int fd);
        [DllImport("libc", SetLastError = true)] public static extern int close(int fd);
    }

    /// <summary>Names (not paths) of the files in a directory; none when it does not exist.</summary>
    public virtual IEnumerable<string> ListFileNames(string directory) =>
        Directory.Exists(directory) ? Directory.EnumerateFiles(directory).Select(p => Path.GetFileName(p)) : [];
}
