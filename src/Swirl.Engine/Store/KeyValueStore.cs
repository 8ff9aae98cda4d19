using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Swirl.Engine;

/// <summary>
/// Typed values by key, in files under the data directory:
/// <list type="bullet">
/// <item>a plain key is an entry of <c>store/default.json</c>;</item>
/// <item><c>group?tag=member</c> is entry <c>member</c> of <c>store/groups/&lt;group&gt;.json</c>;</item>
/// <item>a full path under the data directory is a file of its own: PNG for an image, the mesh binary form for
/// a mesh, a one-entry JSON file for anything else;</item>
/// <item>meshes and images under plain or group keys are files of their own in <c>store/blobs/</c>.</item>
/// </list>
/// Writes go to disk atomically: at once, or, inside a batch (the world holds one over each frame), the entries
/// of a JSON file are written together when the batch ends. Reads come from memory once a file has been read.
/// Every entry is checked as its file is read: a broken entry is dropped and logged, the file as it was is kept
/// beside it with a <c>.corrupt</c> suffix, and the other entries stay. A file that cannot be read at all is
/// logged, renamed with a <c>.corrupt</c> suffix and treated as missing. One lock guards it all.
/// </summary>
public sealed class KeyValueStore
{
    public const string StoreFolder = "store";
    const string TagMark = "?tag=";

    readonly object _lock = new();
    readonly StoreFiles _files;
    readonly ILogSink? _log;
    readonly string _root, _rootWithSeparator, _storeDir, _defaultFile, _groupsDir, _blobsDir;
    readonly StringComparison _pathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    readonly Dictionary<string, JsonFile> _jsonFiles = new();
    readonly Dictionary<string, OwnFile> _ownFiles = new();
    readonly LinkedList<string> _ownOrder = new();
    long _ownBytes;
    HashSet<string>? _blobKeys;
    int _batchDepth;
    bool _readOnly, _readOnlySaid;

    /// <param name="dataDirectory">Everything the store reads or writes lives under it.</param>
    /// <param name="log">Where problems are reported; the current world's log when null.</param>
    /// <param name="files">The file operations; tests pass one that fails at a chosen step.</param>
    public KeyValueStore(string dataDirectory, ILogSink? log = null, StoreFiles? files = null)
    {
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dataDirectory));
        _rootWithSeparator = Path.EndsInDirectorySeparator(_root) ? _root : _root + Path.DirectorySeparatorChar;
        _storeDir = Path.Combine(_root, StoreFolder);
        _defaultFile = Path.Combine(_storeDir, "default.json");
        _groupsDir = Path.Combine(_storeDir, "groups");
        _blobsDir = Path.Combine(_storeDir, "blobs");
        _log = log;
        _files = files ?? StoreFiles.Disk;
    }

    public string DataDirectory => _root;

    /// <summary>A JSON file of the store past this size is said to be large when it is read (see <see cref="GetJson"/>).</summary>
    const int LargeFileBytes = 1 << 20;

    /// <summary>Where each write that fails or works is reported, so the player can be told; none when null.</summary>
    public SaveHealth? Health { get; set; }

    /// <summary>
    /// How many bytes of value files of their own are kept in memory at most. Pictures and meshes are never kept:
    /// each load decodes a fresh copy anyway, and a long game reads more of them than it could hold.
    /// </summary>
    public long CacheBudgetBytes { get; set; } = 256L << 10;

    /// <summary>How many value files of their own are kept in memory at most.</summary>
    public int CacheMaxFiles { get; set; } = 512;

    /// <summary>
    /// A store that only reads: every save and delete is refused (and logged once), and broken files are left
    /// as they are. For a copy of the game that does not own its data directory, or a tool that looks at one.
    /// </summary>
    public bool ReadOnly
    {
        get { lock (_lock) return _readOnly; }
        set { lock (_lock) _readOnly = value; }
    }

    // ---- batches ---------------------------------------------------------------------------------

    /// <summary>
    /// Starts holding writes of the default and group files: saves change the values at once, and each file is
    /// written once when the outermost batch ends. Files of their own (meshes, pictures, full-path keys) are
    /// still written at once, since game code looks for them on disk.
    /// </summary>
    public void BeginBatch()
    {
        lock (_lock) _batchDepth++;
    }

    /// <summary>Ends a batch; the outermost end writes every file a save changed.</summary>
    public void EndBatch()
    {
        lock (_lock)
        {
            if (_batchDepth == 0) return;
            if (--_batchDepth == 0) FlushHeld();
        }
    }

    /// <summary>Writes now whatever a batch still holds.</summary>
    public void Flush()
    {
        lock (_lock) FlushHeld();
    }

    /// <summary>Whether a batch holds changes that are not on disk yet.</summary>
    public bool HasUnwrittenChanges
    {
        get { lock (_lock) return _jsonFiles.Values.Any(f => f.Dirty); }
    }

    // ---- the public operations ------------------------------------------------------------------

    /// <summary>
    /// Whether the key holds a value. A plain key also counts as existing when a group of that name has a
    /// member, so <c>Exists("galleryData_3")</c> tells whether any <c>galleryData_3?tag=…</c> was stored.
    /// </summary>
    public bool Exists(string key)
    {
        lock (_lock)
        {
            if (!TryResolve(key, out var a)) return false;
            return a.Kind switch
            {
                Kind.File => OwnFileExists(a.Path!),
                Kind.Member => BlobKeys.Contains(key) || EntriesOf(a)?.ContainsKey(a.Name) == true,
                _ => BlobKeys.Contains(key) || EntriesOf(a)?.ContainsKey(a.Name) == true || GroupHasMembers(key),
            };
        }
    }

    public bool Save(string key, string value) => SaveValue(key, StoreValues.String, value);
    public bool Save(string key, int value) => SaveValue(key, StoreValues.Int, value);
    public bool Save(string key, double value) => SaveValue(key, StoreValues.Double, value);
    public bool Save(string key, bool value) => SaveValue(key, StoreValues.Bool, value);
    public bool Save(string key, Color value) => SaveValue(key, StoreValues.Color, value);
    public bool Save(string key, DateTime value) => SaveValue(key, StoreValues.Date, value);
    public bool Save(string key, List<int> value) => SaveValue(key, StoreValues.IntList, value);
    public bool Save(string key, Mesh value) => SaveValue(key, StoreValues.Mesh, value);
    public bool Save(string key, Texture2D value) => SaveValue(key, StoreValues.Image, value);

    /// <summary>The value, or the default of <typeparamref name="T"/> when the key is missing or holds another type.</summary>
    public T? Load<T>(string key) => TryLoad<T>(key, out var v) ? v : default;

    public T Load<T>(string key, T defaultValue) => TryLoad<T>(key, out var v) ? v : defaultValue;

    /// <summary>
    /// Loads a value of type <typeparamref name="T"/>: string, int, double, bool, Color, DateTime, List&lt;int&gt;,
    /// Mesh or Texture2D. Lists, meshes and textures are fresh copies each time.
    /// </summary>
    public bool TryLoad<T>(string key, [MaybeNullWhen(false)] out T value)
    {
        string tag = StoreValues.TagOf(typeof(T));
        if (TryLoad(key, tag, 0) is not { } found)
        {
            value = default;
            return false;
        }
        value = (T)found;
        return true;
    }

    /// <summary>
    /// Loads a picture no larger than <paramref name="maxSide"/> on its longer side, each pixel the mean of the
    /// block it stands for; a large picture is shrunk as it is decoded and never held whole.
    /// </summary>
    public bool TryLoadPicture(string key, int maxSide, [MaybeNullWhen(false)] out Texture2D picture)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxSide);
        picture = TryLoad(key, StoreValues.Image, maxSide) as Texture2D;
        return picture is not null;
    }

    object? TryLoad(string key, string tag, int maxSide)
    {
        lock (_lock)
        {
            if (!TryResolve(key, out var a)) return null;
            if (a.Kind == Kind.File) return LoadOwn(a.Path!, key, tag, maxSide, out _);
            object? found = null;
            bool blobPresent = false;
            if (BlobKeys.Contains(key))
            {
                found = LoadOwn(BlobPath(key), key, tag, maxSide, out blobPresent);
                if (!blobPresent) BlobKeys.Remove(key);
            }
            // A file of its own wins over an entry; the entry counts only when there is no such file.
            return blobPresent ? found : LoadEntry(a, key, tag);
        }
    }

    /// <summary>
    /// Removes the key's value; for a plain key also the group of that name with all its members.
    /// False when something could not be removed from the disk (it is logged).
    /// </summary>
    public bool Delete(string key)
    {
        lock (_lock)
        {
            if (!TryResolve(key, out var a)) return false;
            if (_readOnly) return RefuseReadOnly(key);
            switch (a.Kind)
            {
                case Kind.File:
                    return DeleteOwn(a.Path!, key);
                case Kind.Member:
                    return RemoveEntry(a, key) & DeleteBlob(key);
                default:
                    bool ok = RemoveEntry(a, key) & DeleteBlob(key);
                    if (IsValidGroupName(key))
                    {
                        foreach (var member in BlobKeys.Where(k => k.StartsWith(key + TagMark, StringComparison.Ordinal)).ToArray())
                            ok &= DeleteBlob(member);
                        string groupFile = GroupPath(key);
                        _jsonFiles.Remove(groupFile);
                        ok &= DeleteFile(groupFile, key);
                    }
                    return ok;
            }
        }
    }

    /// <summary>The length of the file of its own that holds a key's value (a picture, a mesh, a full-path key), or null when there is none.</summary>
    public long? StoredLength(string key)
    {
        lock (_lock)
        {
            if (!TryResolve(key, out var a)) return null;
            string? path = a.Kind == Kind.File ? a.Path : BlobKeys.Contains(key) ? BlobPath(key) : null;
            try { return path is null ? null : _files.GetStamp(path)?.Length; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
    }

    /// <summary>The kind of value stored under a key ("int", "color", "image", …), or null when there is none.</summary>
    public string? StoredType(string key)
    {
        lock (_lock)
        {
            if (!TryResolve(key, out var a)) return null;
            byte[]? bytes = null;
            if (a.Kind == Kind.File) bytes = ReadOwn(a.Path!, key, out _);
            else if (BlobKeys.Contains(key)) bytes = ReadOwn(BlobPath(key), key, out _);
            if (bytes is not null) return SniffTag(bytes);
            if (a.Kind == Kind.File) return null;
            return EntriesOf(a) is { } entries && entries.TryGetValue(a.Name, out var entry) ? entry.Tag : null;
        }
    }

    /// <summary>Every plain and group key that holds a value (full-path files are not listed).</summary>
    public IReadOnlyList<string> ListKeys()
    {
        lock (_lock)
        {
            var keys = new SortedSet<string>(StringComparer.Ordinal);
            if (GetJson(_defaultFile) is { } def) foreach (var kv in def.Entries) keys.Add(kv.Key);
            var groups = new SortedSet<string>(StringComparer.Ordinal);
            foreach (var name in SafeList(_groupsDir))
            {
                if (!name.EndsWith(".json", StringComparison.Ordinal)) continue;
                if (StoreValues.UnescapeName(name[..^5]) is { } group && IsValidGroupName(group)) groups.Add(group);
            }
            // Groups a batch has not written yet.
            foreach (var f in _jsonFiles.Values) if (f.Group is not null) groups.Add(f.Group);
            foreach (var group in groups)
                if (GetJson(GroupPath(group), group) is { } g) foreach (var kv in g.Entries) keys.Add(group + TagMark + kv.Key);
            keys.UnionWith(BlobKeys);
            return keys.ToArray();
        }
    }

    /// <summary>Forgets everything read so far, for when something else has changed the files.</summary>
    public void ForgetCache()
    {
        lock (_lock)
        {
            FlushHeld();
            _jsonFiles.Clear(); _ownFiles.Clear(); _ownOrder.Clear(); _ownBytes = 0; _blobKeys = null;
        }
    }

    // ---- keys ----------------------------------------------------------------------------------

    enum Kind { Plain, Member, File }

    readonly record struct Address(Kind Kind, string Name, string? Group = null, string? Path = null);

    bool TryResolve(string key, out Address address)
    {
        ArgumentNullException.ThrowIfNull(key);
        address = default;
        if (key.Length == 0) return Reject(key, "an empty key");
        // Half a surrogate pair would be written as U+FFFD, so two such keys could share one entry or file.
        if (!StoreValues.IsValidText(key)) return Reject(key, "not valid UTF-16 text");
        if (Path.IsPathRooted(key))
        {
            if (!Path.IsPathFullyQualified(key)) return Reject(key, "a path that is not a full path");
            string full;
            try { full = Path.GetFullPath(key); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return Reject(key, "not a usable path: " + e.Message); }
            if (!full.StartsWith(_rootWithSeparator, _pathComparison)) return Reject(key, "a path outside the data directory " + _root);
            if (Path.EndsInDirectorySeparator(full)) return Reject(key, "a directory, not a file");
            if (string.Equals(full, _storeDir, _pathComparison) || full.StartsWith(_storeDir + Path.DirectorySeparatorChar, _pathComparison))
                return Reject(key, "a path inside the store's own folder");
            address = new Address(Kind.File, key, Path: full);
            return true;
        }
        int mark = key.IndexOf(TagMark, StringComparison.Ordinal);
        if (mark < 0)
        {
            address = new Address(Kind.Plain, key);
            return true;
        }
        string group = key[..mark];
        if (!IsValidGroupName(group)) return Reject(key, $"the group name \"{group}\" cannot name a file");
        address = new Address(Kind.Member, key[(mark + TagMark.Length)..], group);
        return true;
    }

    static bool IsValidGroupName(string group) =>
        group.Length > 0 && group != "." && group != ".." && group.IndexOfAny(['/', '\\', '\0']) < 0;

    bool Reject(string key, string why)
    {
        Error($"store: key \"{key}\" is refused ({why}); it is treated as missing");
        return false;
    }

    string GroupPath(string group) => Path.Combine(_groupsDir, StoreValues.EscapeName(group) + ".json");
    string BlobPath(string key) => Path.Combine(_blobsDir, StoreValues.EscapeName(key) + ".blob");
    string JsonPathOf(Address a) => a.Kind == Kind.Member ? GroupPath(a.Group!) : _defaultFile;

    // ---- JSON files (the default file and the groups) ------------------------------------------

    sealed class JsonFile(OrderedDictionary<string, StoredEntry> entries, string? group)
    {
        public readonly OrderedDictionary<string, StoredEntry> Entries = entries;
        /// <summary>The group this file holds; null for the default file.</summary>
        public readonly string? Group = group;
        /// <summary>Changed in memory by a batch and not written yet.</summary>
        public bool Dirty;
        /// <summary>A held write failed and was logged; said again only once it works.</summary>
        public bool FailureSaid;
    }

    OrderedDictionary<string, StoredEntry>? EntriesOf(Address a) => GetJson(JsonPathOf(a), a.Group)?.Entries;

    bool GroupHasMembers(string group) =>
        IsValidGroupName(group)
        && (GetJson(GroupPath(group), group)?.Entries.Count > 0 || BlobKeys.Any(k => k.StartsWith(group + TagMark, StringComparison.Ordinal)));

    /// <summary>The file's entries (empty when it does not exist), or null when it exists but cannot be read now.</summary>
    JsonFile? GetJson(string path, string? group = null)
    {
        if (_jsonFiles.TryGetValue(path, out var cached)) return cached;
        OrderedDictionary<string, StoredEntry> entries = new(StringComparer.Ordinal);
        byte[]? bytes = null;
        if (_files.FileExists(path))
        {
            try { bytes = _files.ReadAllBytes(path); }
            catch (UnusableFileException e)
            {
                // A link, a FIFO, a device or a file too large: moved aside like any file that cannot be read.
                if (MoveAside(path, e.Why) is null) return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not cached, and never written over: a file that failed to read may still hold good values.
                Error($"store: cannot read {path}: {e.Message}");
                return null;
            }
        }
        if (bytes is not null)
        {
            // The file is written whole at each save (one rename, so a kill never leaves keys saved together apart);
            // the game's own stay a few kilobytes, so a large one was made elsewhere and makes every save slow.
            if (bytes.Length > LargeFileBytes)
                Warning($"store: {path} holds {bytes.Length} bytes; every save writes it whole, so saves take long while it stays so large");
            var dropped = new List<string>();
            entries = StoreEntries.ReadFile(bytes, dropped, out string? problem, group is null ? DefaultEntryNameProblem : null);
            if (problem is not null)
            {
                MoveAside(path, problem);
                entries.Clear();
            }
            else if (dropped.Count > 0)
            {
                var file = new JsonFile(entries, group);
                _jsonFiles[path] = file;
                Repair(path, bytes, file, dropped);
                return file;
            }
        }
        var result = new JsonFile(entries, group);
        _jsonFiles[path] = result;
        return result;
    }

    /// <summary>Names in the default file that no key reaches are broken entries too.</summary>
    static string? DefaultEntryNameProblem(string name) =>
        name.Length == 0 ? "an empty name is no key"
        : name.Contains(TagMark, StringComparison.Ordinal) ? "a name with \"?tag=\" is a member of a group, not an entry of this file"
        : Path.IsPathRooted(name) ? "a name that is a full path is a file of its own, not an entry of this file"
        : !StoreValues.IsValidText(name) ? "the name is not valid text"
        : null;

    /// <summary>
    /// A file with broken entries: each is named in the log, the file as it was is kept beside it as .corrupt,
    /// and the file is written again with the entries that were read.
    /// </summary>
    void Repair(string path, byte[] original, JsonFile file, List<string> dropped)
    {
        foreach (var d in dropped) Error($"store: {path}: the entry {d}; it is dropped and the other entries are kept");
        if (_readOnly)
        {
            Error($"store: {path} is left as it is, since this copy of the game only reads its data directory");
            return;
        }
        // Without a copy kept, the file stays as it is until a save writes it.
        if (KeepAside(path, original) is not { } kept) return;
        Error($"store: {path} as it was is kept as {Path.GetFileName(kept)}");
        if (!WriteJsonFile(path, file, "the repaired " + Path.GetFileName(path))) file.Dirty = true;
    }

    object? LoadEntry(Address a, string key, string wanted)
    {
        var entries = EntriesOf(a);
        if (entries is null || !entries.TryGetValue(a.Name, out var entry)) return null;
        if (entry.Tag != wanted) return StoreValues.AsNumber(entry.Value, wanted) ?? Mismatch(key, entry.Tag, wanted);
        return StoreValues.CopyOf(entry.Value!);
    }

    object? Mismatch(string key, string stored, string wanted)
    {
        Warning($"store: \"{key}\" holds a {stored}, not a {wanted}; the default is used");
        return null;
    }

    /// <summary>
    /// Sets or removes one entry. Inside a batch the file is written when the batch ends, unless
    /// <paramref name="now"/>; otherwise at once, and on failure the entries stay as they were.
    /// </summary>
    bool WriteEntry(Address a, string key, StoredEntry? entry, bool now = false)
    {
        string path = JsonPathOf(a);
        var file = GetJson(path, a.Group);
        if (file is null)
        {
            Error($"store: \"{key}\" is not written, because {path} could not be read and would lose its values");
            return WriteFailed(key, $"{path} cannot be read");
        }
        var entries = file.Entries;
        int index = entries.IndexOf(a.Name);
        if (entry is null && index < 0) return true;
        var old = index >= 0 ? entries.GetAt(index).Value : null;
        // A save of the value the entry already holds writes nothing: only what changed reaches the disk.
        if (entry is not null && old is not null && !now && old.SameAs(entry)) return true;
        if (entry is null) entries.RemoveAt(index);
        else if (index >= 0) entries.SetAt(index, entry);
        else entries.Add(a.Name, entry);

        if (_batchDepth > 0 && !now)
        {
            file.Dirty = true;
            return true;
        }
        if (WriteJsonFile(path, file, key)) return true;
        if (old is null) entries.Remove(a.Name);
        else if (entry is null) entries.Insert(index, a.Name, old);
        else entries.SetAt(index, old);
        return false;
    }

    bool RemoveEntry(Address a, string key) => WriteEntry(a, key, null);

    /// <summary>Writes a JSON file from its entries; a group left without members is removed instead.</summary>
    bool WriteJsonFile(string path, JsonFile file, string what, bool quiet = false)
    {
        bool ok = file.Entries.Count == 0 && file.Group is not null
            ? DeleteFile(path, what)
            : WriteAtomic(path, StoreEntries.WriteFile(file.Entries), what, quiet);
        if (ok) file.Dirty = false;
        return ok;
    }

    void FlushHeld()
    {
        if (_readOnly) return;
        foreach (var (path, file) in _jsonFiles)
        {
            if (!file.Dirty) continue;
            if (WriteJsonFile(path, file, Path.GetFileName(path), quiet: file.FailureSaid))
            {
                if (file.FailureSaid) Info($"store: {path} is written again");
                file.FailureSaid = false;
            }
            else if (!file.FailureSaid)
            {
                file.FailureSaid = true;
                Error($"store: the saves held for {path} could not be written; they stay in memory and are tried again after the next frame");
            }
        }
    }

    // ---- files of their own (full paths and blobs) ---------------------------------------------

    sealed class OwnFile(FileStamp stamp, byte[]? bytes, LinkedListNode<string> order)
    {
        public readonly FileStamp Stamp = stamp;
        public readonly byte[]? Bytes = bytes;
        public readonly LinkedListNode<string> Order = order;
        /// <summary>Broken but could not be moved aside: it reads as missing until it changes.</summary>
        public bool Broken => Bytes is null;
    }

    HashSet<string> BlobKeys
    {
        get
        {
            if (_blobKeys is not null) return _blobKeys;
            _blobKeys = new HashSet<string>(StringComparer.Ordinal);
            foreach (var name in SafeList(_blobsDir))
                if (name.EndsWith(".blob", StringComparison.Ordinal) && StoreValues.UnescapeName(name[..^5]) is { } k)
                    _blobKeys.Add(k);
            return _blobKeys;
        }
    }

    IEnumerable<string> SafeList(string dir)
    {
        try { return _files.ListFileNames(dir).ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"store: cannot list {dir}: {e.Message}");
            return [];
        }
    }

    bool OwnFileExists(string path)
    {
        var stamp = _files.GetStamp(path);
        if (stamp is null) return false;
        return !(_ownFiles.TryGetValue(path, out var c) && c.Stamp == stamp && c.Broken);
    }

    /// <summary>The file's bytes, from memory while the file is unchanged; null when missing or unreadable.</summary>
    byte[]? ReadOwn(string path, string key, out bool present)
    {
        FileStamp? stamp;
        try { stamp = _files.GetStamp(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { stamp = null; Error($"store: cannot look at {path}: {e.Message}"); }
        present = stamp is not null;
        if (stamp is null) { Forget(path); return null; }
        if (_ownFiles.TryGetValue(path, out var c) && c.Stamp == stamp)
        {
            _ownOrder.Remove(c.Order); _ownOrder.AddLast(c.Order);
            return c.Bytes;
        }
        try
        {
            var bytes = _files.ReadAllBytes(path);
            Remember(path, stamp.Value, bytes);
            return bytes;
        }
        catch (UnusableFileException e)
        {
            present = MoveAside(path, $"\"{key}\": {e.Why}") is null;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"store: cannot read \"{key}\" from {path}: {e.Message}");
            return null;
        }
    }

    object? LoadOwn(string path, string key, string wanted, int maxSide, out bool present)
    {
        var bytes = ReadOwn(path, key, out present);
        if (bytes is null) return null;
        if (PngCodec.HasSignature(bytes) || MeshCodec.HasSignature(bytes))
        {
            string stored = PngCodec.HasSignature(bytes) ? StoreValues.Image : StoreValues.Mesh;
            if (stored != wanted) return Mismatch(key, stored, wanted);
            try
            {
                if (stored == StoreValues.Mesh) return MeshCodec.Decode(bytes);
                return maxSide > 0 ? PngCodec.DecodeTexture(bytes, maxSide) : PngCodec.DecodeTexture(bytes);
            }
            catch (FormatException e) { return Broken(path, key, e.Message, out present); }
        }
        if (!StoreEntries.TryReadSingle(bytes, out var entry, out var problem)) return Broken(path, key, problem, out present);
        if (entry.Value is null) return Broken(path, key, $"\"{entry.Tag}\" is no kind of value the store keeps", out present);
        if (entry.Tag != wanted) return StoreValues.AsNumber(entry.Value, wanted) ?? Mismatch(key, entry.Tag, wanted);
        return StoreValues.CopyOf(entry.Value);
    }

    static string SniffTag(byte[] bytes)
    {
        if (PngCodec.HasSignature(bytes)) return StoreValues.Image;
        if (MeshCodec.HasSignature(bytes)) return StoreValues.Mesh;
        return StoreEntries.TryReadSingle(bytes, out var entry, out _) && entry.Value is not null ? entry.Tag : "unreadable file";
    }

    object? Broken(string path, string key, string problem, out bool present)
    {
        present = MoveAside(path, $"\"{key}\": {problem}") is null;
        return null;
    }

    bool WriteOwn(string path, byte[] bytes, string key)
    {
        if (!WriteAtomic(path, bytes, key)) return false;
        Forget(path);
        try
        {
            if (_files.GetStamp(path) is { } stamp) Remember(path, stamp, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* read again next time */ }
        return true;
    }

    bool DeleteOwn(string path, string key)
    {
        Forget(path);
        return DeleteFile(path, key);
    }

    bool DeleteBlob(string key)
    {
        if (!BlobKeys.Contains(key)) return true;
        if (!DeleteOwn(BlobPath(key), key)) return false;
        BlobKeys.Remove(key);
        return true;
    }

    void Remember(string path, FileStamp stamp, byte[]? bytes)
    {
        Forget(path);
        if (bytes is not null && (PngCodec.HasSignature(bytes) || MeshCodec.HasSignature(bytes))) return;
        var node = _ownOrder.AddLast(path);
        _ownFiles[path] = new OwnFile(stamp, bytes, node);
        _ownBytes += bytes?.Length ?? 0;
        while ((_ownBytes > CacheBudgetBytes || _ownFiles.Count > CacheMaxFiles) && _ownOrder.First is { } oldest && oldest != node) Forget(oldest.Value);
    }

    /// <summary>Value files of their own kept in memory, and their bytes.</summary>
    public (int files, long bytes) CachedOwnFiles
    {
        get { lock (_lock) return (_ownFiles.Count, _ownBytes); }
    }

    void Forget(string path)
    {
        if (!_ownFiles.Remove(path, out var c)) return;
        _ownOrder.Remove(c.Order);
        _ownBytes -= c.Bytes?.Length ?? 0;
    }

    // ---- saving --------------------------------------------------------------------------------

    bool SaveValue(string key, string tag, object? value)
    {
        lock (_lock)
        {
            if (!TryResolve(key, out var a)) return false;
            if (value is null || (value is EngineObject eo && eo.IsDestroyed))
            {
                Warning($"store: \"{key}\" is not saved: the value is null or destroyed");
                return false;
            }
            if (value is string text && !StoreValues.IsValidText(text))
            {
                Error($"store: \"{key}\" is not saved: the text is not valid UTF-16 and would not come back as it is");
                return false;
            }
            if (value is string { Length: > (int)StoreFiles.MaxFileBytes })
            {
                Error($"store: \"{key}\" is not saved: a text of more than {StoreFiles.MaxFileBytes} characters makes a file larger than the store reads back");
                return false;
            }
            if (_readOnly) return RefuseReadOnly(key);
            if (StoreValues.IsBinary(tag))
            {
                if (!TryEncode(key, () => tag == StoreValues.Image ? PngCodec.Encode((Texture2D)value) : MeshCodec.Encode((Mesh)value), out var bytes))
                    return false;
                if (a.Kind == Kind.File) return WriteOwn(a.Path!, bytes, key);
                if (!WriteOwn(BlobPath(key), bytes, key)) return false;
                BlobKeys.Add(key);
                // The file of its own wins over an entry of the same key, so a leftover entry is only untidy.
                if (!RemoveEntry(a, key)) Warning($"store: an older entry of \"{key}\" stays behind its new file");
                return true;
            }

            var entry = new StoredEntry(tag, StoreValues.CopyOf(value));
            if (a.Kind == Kind.File) return WriteOwn(a.Path!, StoreEntries.WriteSingle(entry), key);
            // An older file of its own wins over the entry, so the entry must be on disk before that file goes.
            bool hadBlob = BlobKeys.Contains(key);
            if (!WriteEntry(a, key, entry, now: hadBlob)) return false;
            if (!DeleteBlob(key))
            {
                Error($"store: \"{key}\" still reads as its older file, which could not be removed");
                return false;
            }
            return true;
        }
    }

    bool RefuseReadOnly(string key)
    {
        if (!_readOnlySaid)
        {
            _readOnlySaid = true;
            Error($"store: \"{key}\" is not saved, and nothing else will be: this copy of the game only reads {_root}");
        }
        return false;
    }

    /// <summary>Turns a value into bytes; a value that has no written form (a picture too large to encode) is refused.</summary>
    bool TryEncode(string key, Func<byte[]> encode, [NotNullWhen(true)] out byte[]? bytes)
    {
        try
        {
            bytes = encode();
            return true;
        }
        catch (ArgumentException e)
        {
            Error($"store: \"{key}\" is not saved: {e.Message}");
            bytes = null;
            return false;
        }
    }

    /// <summary>Replaces a file in one step (see <see cref="StoreFiles.ReplaceFile"/>), making its folder first.</summary>
    bool WriteAtomic(string path, byte[] bytes, string key, bool quiet = false)
    {
        string dir = Path.GetDirectoryName(path)!;
        if (bytes.Length > StoreFiles.MaxFileBytes)
        {
            // The next start would refuse a larger file, so it is never written.
            if (!quiet) Error($"store: \"{key}\" is not written: {path} would be {bytes.Length} bytes, more than the {StoreFiles.MaxFileBytes} the store reads back; the file keeps its older content");
            return WriteFailed(key, "too large");
        }
        string? unflushed;
        try
        {
            _files.CreateDirectory(dir);
            unflushed = _files.ReplaceFile(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!quiet) Error($"store: \"{key}\" could not be written to {path} ({e.Message}); the file keeps its older content");
            return WriteFailed(key, e.Message);
        }
        if (unflushed is not null) Warning($"store: the folder {dir} could not be flushed to the disk: {unflushed}");
        WriteWorked();
        return true;
    }

    bool WriteFailed(string key, string why)
    {
        Health?.Failed(why);
        return false;
    }

    void WriteWorked() => Health?.Worked();

    void FlushFolder(string dir)
    {
        try { _files.FlushDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Warning($"store: the folder {dir} could not be flushed to the disk: {e.Message}");
        }
    }

    bool DeleteFile(string path, string key)
    {
        try
        {
            if (!_files.FileExists(path)) return true;
            _files.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"store: \"{key}\" could not be deleted from {path}: {e.Message}");
            return WriteFailed(key, e.Message);
        }
        FlushFolder(Path.GetDirectoryName(path)!);
        return true;
    }

    /// <summary>Renames a broken file to name.corrupt (or name.corrupt.N when that is taken); the new name, or null.</summary>
    string? MoveAside(string path, string problem)
    {
        Forget(path);
        if (_readOnly)
        {
            Error($"store: {path} cannot be read ({problem}); left as it is, since this copy of the game only reads its data directory, and treated as missing");
            RememberBroken(path);
            return null;
        }
        try
        {
            string target = _files.MoveAside(path);
            FlushFolder(Path.GetDirectoryName(path)!);
            Error($"store: {path} cannot be read ({problem}); moved aside to {Path.GetFileName(target)} and treated as missing");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"store: {path} cannot be read ({problem}) nor moved aside ({e.Message}); treated as missing");
            RememberBroken(path);
            return null;
        }
    }

    void RememberBroken(string path)
    {
        try { if (_files.GetStamp(path) is { } stamp) Remember(path, stamp, null); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* looked at again next time */ }
    }

    /// <summary>Writes a copy of a file's old bytes to a free .corrupt name beside it; the name, or null.</summary>
    string? KeepAside(string path, byte[] original)
    {
        try { return _files.KeepCopyAside(path, original); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"store: a copy of {path} as it was could not be kept ({e.Message}); the file is left as it is until the next save");
            return null;
        }
    }

    /// <summary>
    /// Removes the temporary files that a write cut short by a kill or a power cut left anywhere under the data
    /// directory. Only for the copy of the game that owns the directory: another copy's write may be under way.
    /// </summary>
    public int RemoveLeftovers()
    {
        lock (_lock)
        {
            if (_readOnly) return 0;
            int removed = 0;
            IEnumerable<string> files;
            try { files = _files.ListFilesDeep(_root).Where(f => StoreFiles.IsTempName(Path.GetFileName(f))).ToArray(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Warning($"store: cannot look for leftover temporary files under {_root}: {e.Message}");
                return 0;
            }
            foreach (var f in files)
            {
                try { _files.Delete(f); removed++; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Warning($"store: cannot remove the leftover temporary file {f}: {e.Message}");
                }
            }
            if (removed > 0) Info($"store: removed {removed} temporary file(s) left by a write that was cut short");
            return removed;
        }
    }

    // ---- log -----------------------------------------------------------------------------------

    void Error(string message) { if (_log is null) Log.Error(message); else _log.Write(LogLevel.Error, message); }
    void Info(string message) { if (_log is null) Log.Info(message); else _log.Write(LogLevel.Info, message); }
    void Warning(string message) { if (_log is null) Log.Warning(message); else _log.Write(LogLevel.Warning, message); }
}
