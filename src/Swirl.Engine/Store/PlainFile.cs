namespace Swirl.Engine;

/// <summary>
/// Something where the game reads or writes a file that it will not use as one: a link, a folder, a FIFO or a
/// device, a file with a second name elsewhere, or one larger than its reader takes.
/// </summary>
public sealed class UnusableFileException(string path, string why) : IOException($"{path} is {why}")
{
    /// <summary>What is there instead, as a phrase: "a link to /x", "a FIFO", "90000000 bytes, more than …".</summary>
    public string Why { get; } = why;
}

/// <summary>
/// How the game opens the files it reads and the files it writes in place, so that nothing planted among them
/// reaches outside: a reader opens only a plain file, never waits on a FIFO or a device, checks what it opened on
/// the open file itself and its size before it reads; a file written in place is never written through a link.
/// Files replaced whole go through <see cref="StoreFiles.ReplaceFile"/>.
/// </summary>
public static class PlainFile
{
    /// <summary>
    /// Opens an existing plain file for reading, at most <paramref name="maxBytes"/> long. A link is refused unless
    /// <paramref name="followLinks"/> (for files the system or the player names, such as fonts); anything but a plain
    /// file is refused with <see cref="UnusableFileException"/>, as is a file that is too large.
    /// </summary>
    public static FileStream OpenRead(string path, long maxBytes, bool followLinks = false)
    {
        if (UnixFiles.Supported)
        {
            var handle = UnixFiles.Open(path, UnixFiles.O_RDONLY | (followLinks ? 0 : UnixFiles.O_NOFOLLOW), out int errno)
                ?? throw (errno == UnixFiles.ELOOP && !followLinks ? Unusable(path, LinkPhrase(path)) : Failure(errno, path));
            try
            {
                var st = UnixFiles.Stat(handle);
                if (!st.IsRegular) throw Unusable(path, st.Kind);
                CheckLength(path, st.Length, maxBytes);
                return new FileStream(handle, FileAccess.Read, 1);
            }
            catch
            {
                handle.Dispose();
                throw;
            }
        }
        if (!followLinks && LinkTarget(path) is not null) throw Unusable(path, LinkPhrase(path));
        if (Directory.Exists(path)) throw Unusable(path, "a folder");
        var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        try
        {
            if (!fs.CanSeek) throw Unusable(path, "no plain file");
            CheckLength(path, fs.Length, maxBytes);
            return fs;
        }
        catch
        {
            fs.Dispose();
            throw;
        }
    }

    /// <summary>The whole of a plain file (see <see cref="OpenRead"/>); a file cut short while it is read gives what was there.</summary>
    public static byte[] ReadAll(string path, long maxBytes, bool followLinks = false)
    {
        using var fs = OpenRead(path, maxBytes, followLinks);
        var bytes = new byte[fs.Length];
        int got = fs.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
        return got == bytes.Length ? bytes : bytes[..got];
    }

    /// <summary>
    /// Opens a file the game writes in place (its lock, its event log), making it when it is missing. What stands
    /// there instead, a link, a FIFO, a device or a file with a second name elsewhere, is removed (never what it
    /// leads to) and a file of the game's own made in its place; <paramref name="replaced"/> then says what it was.
    /// A folder there is refused with <see cref="UnusableFileException"/>. <paramref name="share"/> counts only where
    /// the system cannot lock an open file (see <see cref="TryLock"/>).
    /// </summary>
    public static FileStream OpenInPlace(string path, FileShare share, out string? replaced)
    {
        replaced = null;
        if (!UnixFiles.Supported)
        {
            if (LinkTarget(path) is not null) Remove(path, LinkPhrase(path), ref replaced);
            if (Directory.Exists(path)) throw Unusable(path, "a folder");
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, share, 1);
        }
        for (int attempt = 0; attempt < 4; attempt++)
        {
            var handle = UnixFiles.Open(path, UnixFiles.O_RDWR | UnixFiles.O_NOFOLLOW, out int errno);
            if (handle is not null)
            {
                UnixFiles.Status st;
                try { st = UnixFiles.Stat(handle); }
                catch { handle.Dispose(); throw; }
                if (st.IsRegular && st.Links <= 1) return new FileStream(handle, FileAccess.ReadWrite, 1);
                handle.Dispose();
                if (st.Type == UnixFiles.S_IFDIR) throw Unusable(path, "a folder");
                Remove(path, st.IsRegular ? "a file with a second name elsewhere (a hard link)" : st.Kind, ref replaced);
                continue;
            }
            switch (errno)
            {
                case UnixFiles.ENOENT:
                    try
                    {
                        // O_CREAT with O_EXCL: never through a link that appeared meanwhile.
                        var made = File.OpenHandle(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
                        return new FileStream(made, FileAccess.ReadWrite, 1);
                    }
                    catch (IOException) when (Exists(path)) { continue; }
                case UnixFiles.ELOOP:
                    Remove(path, LinkPhrase(path), ref replaced);
                    continue;
                case UnixFiles.EISDIR:
                    throw Unusable(path, "a folder");
                case 6: // ENXIO: a FIFO or socket with no one at the other end
                    Remove(path, "a FIFO or socket", ref replaced);
                    continue;
                default:
                    throw Failure(errno, path);
            }
        }
        throw new IOException($"{path} keeps changing while it is opened");
    }

    /// <summary>
    /// Takes the lock that a second copy of the game looks for on a file opened by <see cref="OpenInPlace"/>: false
    /// when another process holds it. Where the system has no such lock, the open without sharing was the lock.
    /// </summary>
    public static bool TryLock(FileStream file)
    {
        if (!UnixFiles.Supported) return true;
        // A file system that cannot lock at all (some network ones) cannot tell of another copy either.
        return UnixFiles.TryLock(file.SafeFileHandle, out int errno) || errno != UnixFiles.EAGAIN;
    }

    /// <summary>Where a link at <paramref name="path"/> leads, or null when there is none.</summary>
    public static string? LinkTarget(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static bool Exists(string path) => File.Exists(path) || Directory.Exists(path) || LinkTarget(path) is not null;

    static void Remove(string path, string what, ref string? replaced)
    {
        // Removes the name only: a link goes, what it leads to stays.
        File.Delete(path);
        replaced ??= what;
    }

    static string LinkPhrase(string path) => LinkTarget(path) is { } to ? $"a link to {to}" : "a link";

    static void CheckLength(string path, long length, long maxBytes)
    {
        if (length > maxBytes) throw Unusable(path, $"{length} bytes long, more than the {maxBytes} it may have");
    }

    static UnusableFileException Unusable(string path, string why) => new(path, why);

    static Exception Failure(int errno, string path) => errno switch
    {
        UnixFiles.ENOENT => new FileNotFoundException($"Could not find file '{path}'.", path),
        UnixFiles.ENOTDIR => new DirectoryNotFoundException($"A folder on the way to '{path}' is missing."),
        UnixFiles.EACCES or UnixFiles.EPERM => new UnauthorizedAccessException($"Access to the path '{path}' is denied."),
        _ => new IOException($"{path}: {UnixFiles.Describe(errno)}", errno),
    };
}
