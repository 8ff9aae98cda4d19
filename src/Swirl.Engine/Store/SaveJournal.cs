using System.Security.Cryptography;

namespace Swirl.Engine;

/// <summary>
/// A tester's record of every step the game takes to change its files, written to a file of its own just before
/// each step, so a tool that kills the game can tell which content each file may hold afterwards: the content
/// before the step or after it. One line a step, fields apart by tabs: the step ("write", "replace", "move",
/// "delete", "dirmove", "deltree"), the thread, the paths; a write adds the length, a SHA-256 digest and, for a
/// file that is not a picture or a mesh, its bytes in base 64. Off unless <see cref="Open"/> is called.
/// </summary>
public static class SaveJournal
{
    const int MaxCarried = 1 << 20;
    static readonly object Lock = new();
    static FileStream? _out;

    public static bool IsOpen { get { lock (Lock) return _out is not null; } }

    /// <summary>Appends to <paramref name="path"/> from now on.</summary>
    public static void Open(string path)
    {
        lock (Lock)
        {
            _out?.Dispose();
            _out = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
        }
    }

    public static void Close()
    {
        lock (Lock)
        {
            _out?.Dispose();
            _out = null;
        }
    }

    /// <summary>A new file with these bytes is about to be written.</summary>
    public static void Write(string path, ReadOnlySpan<byte> data)
    {
        if (!IsOpen) return;
        string digest = Convert.ToHexString(SHA256.HashData(data));
        bool carried = data.Length <= MaxCarried && !PngCodec.HasSignature(data) && !MeshCodec.HasSignature(data);
        Line("write", path, null, $"{data.Length}\t{digest}\t{(carried ? Convert.ToBase64String(data) : "")}");
    }

    /// <summary>A step that renames or removes files or folders is about to be taken.</summary>
    public static void Step(string step, string path, string? to = null)
    {
        if (!IsOpen) return;
        Line(step, path, to, null);
    }

    static void Line(string step, string path, string? to, string? rest)
    {
        string line = $"{step}\t{Environment.CurrentManagedThreadId}\t{Path.GetFullPath(path)}\t{(to is null ? "" : Path.GetFullPath(to))}\t{rest}\n";
        var bytes = System.Text.Encoding.UTF8.GetBytes(line);
        lock (Lock)
        {
            if (_out is null) return;
            // One write call a line: what reached the file before a kill is whole lines, and the system keeps it.
            _out.Write(bytes);
            _out.Flush();
        }
    }
}
