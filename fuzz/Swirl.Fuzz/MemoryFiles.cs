/*
 * Keeps files as byte arrays keyed by full path, with a counter standing in for the clock. Every
 * write goes through the indexer, which gives the entry a new tick, and GetStamp builds its time
 * from that tick. Directories exist only as path prefixes, so creating or flushing one does
 * nothing.
 */
using Swirl.Engine;

namespace Swirl.Fuzz;

/// <summary>The store's file operations on a dictionary, so a hundred thousand stores cost no disk.</summary>
sealed class MemoryFiles : StoreFiles
{
    readonly Dictionary<string, (byte[] bytes, long tick)> _files = new(StringComparer.Ordinal);
    long _tick;

    public byte[]? this[string path]
    {
        get => _files.TryGetValue(path, out var f) ? f.bytes : null;
        // The array is kept without a copy, so later changes to it change the file. Null deletes.
        set { if (value is null) _files.Remove(path); else _files[path] = (value, ++_tick); }
    }

    public IEnumerable<string> Paths => _files.Keys;

    /// <summary>
    /// Two writes of equal length still differ in stamp: ticks 1 and 2 give times 100 ns apart.
    /// </summary>
    public override FileStamp? GetStamp(string path) =>
        _files.TryGetValue(path, out var f) ? new FileStamp(f.bytes.Length, DateTime.UnixEpoch.AddTicks(f.tick)) : null;

    public override byte[] ReadAllBytes(string path) =>
        _files.TryGetValue(path, out var f) ? f.bytes : throw new FileNotFoundException("no such file", path);

    public override void WriteNew(string path, ReadOnlySpan<byte> data)
    {
        if (_files.ContainsKey(path)) throw new IOException($"{path} exists");
        this[path] = data.ToArray();
    }

    public override void Replace(string source, string destination)
    {
        // Reading first means a missing source throws before the destination is touched.
        this[destination] = ReadAllBytes(source);
        _files.Remove(source);
    }

    public override void MoveTo(string source, string destination)
    {
        if (_files.ContainsKey(destination)) throw new IOException($"{destination} exists");
        Replace(source, destination);
    }

    public override void Delete(string path) => _files.Remove(path);
    public override bool FileExists(string path) => _files.ContainsKey(path);
    public override void CreateDirectory(string path) { }
    public override void FlushDirectory(string path) { }

    public override IEnumerable<string> ListFileNames(string directory)
    {
        string prefix = directory.TrimEnd('/') + "/";
        // Only direct children: for "a", "a/x" gives "x" and "a/b/y" is left out. The array lets
        // callers delete files while looping.
        return _files.Keys.Where(p => p.StartsWith(prefix, StringComparison.Ordinal) && p.IndexOf('/', prefix.Length) < 0)
            .Select(p => p[prefix.Length..]).ToArray();
    }

    public override IEnumerable<string> ListFilesDeep(string directory)
    {
        string prefix = directory.TrimEnd('/') + "/";
        // Unlike ListFileNames, this keeps whole paths and includes every depth.
        return _files.Keys.Where(p => p.StartsWith(prefix, StringComparison.Ordinal)).ToArray();
    }
}
