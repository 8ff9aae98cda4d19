using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Swirl.Engine;

/// <summary>
/// The few calls of the system's C library that .NET does not offer for files: opening without following a link
/// and without waiting on a FIFO, asking an open file what it is, locking one, and flushing a folder. Every such
/// call of the game is here. The flag values are Linux's; where they are not known, <see cref="Supported"/> is
/// false and the callers take the portable way.
/// </summary>
internal static class UnixFiles
{
    public const int ENOENT = 2, EACCES = 13, ENOTDIR = 20, EISDIR = 21, EINVAL = 22, EPERM = 1, EAGAIN = 11, ELOOP = 40;
    public const int O_RDONLY = 0, O_RDWR = 2, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 0x1, STATX_NLINK = 0x4, STATX_SIZE = 0x200;
    const int LOCK_EX = 2, LOCK_NB = 4;

    /// <summary>The type bits of a file's mode.</summary>
    public const int S_IFMT = 0xF000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFDIR = 0x4000, S_IFBLK = 0x6000,
        S_IFREG = 0x8000, S_IFLNK = 0xA000, S_IFSOCK = 0xC000;

    /// <summary>O_NOFOLLOW, which Linux numbers by architecture; 0 where it is not known.</summary>
    static readonly int NoFollow = RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 or Architecture.X86 => 0x20000,
        Architecture.Arm64 or Architecture.Arm => 0x8000,
        _ => 0,
    };

    public static int O_NOFOLLOW => NoFollow;

    static readonly Lazy<bool> Works = new(() =>
    {
        if (!OperatingSystem.IsLinux() || NoFollow == 0) return false;
        try
        {
            // statx came with glibc 2.28; without it the portable way is taken.
            using var h = Open("/", O_RDONLY, out _);
            return h is not null && TryStat(h, out var root) && root.Type == S_IFDIR;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { return false; }
    });

    public static bool Supported => Works.Value;

    /// <summary>What an open file is: its type bits, its length and how many names it has.</summary>
    public readonly record struct Status(int Type, long Length, long Links)
    {
        public bool IsRegular => Type == S_IFREG;

        public string Kind => Type switch
        {
            S_IFIFO => "a FIFO",
            S_IFCHR => "a character device",
            S_IFBLK => "a block device",
            S_IFDIR => "a folder",
            S_IFLNK => "a link",
            S_IFSOCK => "a socket",
            S_IFREG => "a file",
            _ => "no plain file",
        };
    }

    /// <summary>Opens a path with <paramref name="flags"/> (never creating it) and O_NONBLOCK and O_CLOEXEC; the error number on failure.</summary>
    public static SafeFileHandle? Open(string path, int flags, out int errno)
    {
        int fd = open(path, flags | O_NONBLOCK | O_CLOEXEC);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    public static Status Stat(SafeFileHandle handle)
    {
        if (!TryStat(handle, out var s)) throw new IOException($"an open file cannot be looked at ({Describe(Marshal.GetLastPInvokeError())})");
        return s;
    }

    static bool TryStat(SafeFileHandle handle, out Status status)
    {
        // struct statx is the same on every Linux architecture: stx_nlink at 16, stx_mode at 28, stx_size at 40.
        var buf = new byte[256];
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            if (statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_NLINK | STATX_SIZE, buf) != 0)
            {
                status = default;
                return false;
            }
        }
        finally { if (added) handle.DangerousRelease(); }
        int mode = BitConverter.ToUInt16(buf, 28);
        status = new Status(mode & S_IFMT, (long)BitConverter.ToUInt64(buf, 40), BitConverter.ToUInt32(buf, 16));
        return true;
    }

    /// <summary>Takes the lock other copies of the game take on a file (the one .NET takes for FileShare.None); false when one holds it.</summary>
    public static bool TryLock(SafeFileHandle handle, out int errno)
    {
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int r = flock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB);
            errno = r == 0 ? 0 : Marshal.GetLastPInvokeError();
            return r == 0;
        }
        finally { if (added) handle.DangerousRelease(); }
    }

    /// <summary>Flushes a folder's entries to the disk; the error number, or 0. Plain open and fsync: any Unix has them.</summary>
    public static int FlushFolder(string path)
    {
        int fd = open(path, O_RDONLY);
        if (fd < 0) return Marshal.GetLastPInvokeError();
        try { return fsync(fd) == 0 ? 0 : Marshal.GetLastPInvokeError(); }
        finally { close(fd); }
    }

    public static string Describe(int errno) => Marshal.GetPInvokeErrorMessage(errno);

    [DllImport("libc", SetLastError = true)] static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);
    [DllImport("libc", SetLastError = true)] static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buf);
    [DllImport("libc", SetLastError = true)] static extern int flock(int fd, int operation);
    [DllImport("libc", SetLastError = true)] static extern int fsync(int fd);
    [DllImport("libc", SetLastError = true)] static extern int close(int fd);
}
