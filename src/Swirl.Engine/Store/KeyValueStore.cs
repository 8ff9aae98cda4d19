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
/// Writes go to disk at once and atomically; reads come from memory once a file has been read. A file that
/// cannot be read is logged, renamed with a <c>.corrupt</c> suffix and treated as missing. One lock guards it all.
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
        _files = files ?? new StoreFiles();
    }

    public string DataDirectory => _root;

    /// <summary>How many bytes of own files (pictures, meshes, value files) are kept in memory at most.</summary>
    public long CacheBudgetBytes { get; set; } = 32L << 20;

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
        value = default;
        lock (_lock)
        {
            if (!TryResolve(key, out var a)) return false;
            object? found = null;
            if (a.Kind == Kind.File) found = LoadOwn(a.Path!, key, tag, out _);
            else
            {
                bool blobPresent = false;
                if (BlobKeys.Contains(key))
                {
                    found = LoadOwn(BlobPath(key), key, tag, out blobPresent);
                    if (!blobPresent) BlobKeys.Remove(key);
                }
                // A file of its own wins over an entry; the entry counts only when there is no such file.
                if (!blobPresent) found = LoadEntry(a, key, tag);
            }
            if (found is null) return false;
            value = (T)found;
            return true;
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
            return EntriesOf(a)?[a.Name] is { } entry && StoreValues.TryOpenEntry(entry, out var tag, out _) ? tag : null;
        }
    }

    /// <summary>Every plain and group key that holds a value (full-path files are not listed).</summary>
    public IReadOnlyList<string> ListKeys()
    {
        lock (_lock)
        {
            var keys = new SortedSet<string>(StringComparer.Ordinal);
            if (GetJson(_defaultFile) is { } def) foreach (var kv in def.Entries) keys.Add(kv.Key);
            foreach (var name in SafeList(_groupsDir))
            {
                if (!name.EndsWith(".json", StringComparison.Ordinal)) continue;
                if (StoreValues.UnescapeName(name[..^5]) is not { } group || !IsValidGroupName(group)) continue;
                if (GetJson(GroupPath(group)) is { } g) foreach (var kv in g.Entries) keys.Add(group + TagMark + kv.Key);
            }
            keys.UnionWith(BlobKeys);
            return keys.ToArray();
        }
    }

    /// <summary>Forgets everything read so far, for when something else has changed the files.</summary>
    public void ForgetCache()
    {
        lock (_lock)
        {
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

    sealed class JsonFile(JsonObject entries)
    {
        public JsonObject Entries = entries;
    }

    JsonObject? EntriesOf(Address a) => GetJson(JsonPathOf(a))?.Entries;

    bool GroupHasMembers(string group) =>
        IsValidGroupName(group)
        && (GetJson(GroupPath(group))?.Entries.Count > 0 || BlobKeys.Any(k => k.StartsWith(group + TagMark, StringComparison.Ordinal)));

    /// <summary>The file's entries (empty when it does not exist), or null when it exists but cannot be read now.</summary>
    JsonFile? GetJson(string path)
    {
        if (_jsonFiles.TryGetValue(path, out var cached)) return cached;
        JsonObject entries;
        if (!_files.FileExists(path)) entries = new JsonObject();
        else
        {
            byte[] bytes;
            try { bytes = _files.ReadAllBytes(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not cached, and never written over: a file that failed to read may still hold good values.
                Error($"store: cannot read {path}: {e.Message}");
                return null;
            }
            entries = ParseObject(bytes, out string? problem) ?? new JsonObject();
            if (problem is not null) MoveAside(path, problem);
        }
        var file = new JsonFile(entries);
        _jsonFiles[path] = file;
        return file;
    }

    static JsonObject? ParseObject(byte[] bytes, out string? problem)
    {
        problem = null;
        try
        {
            if (JsonNode.Parse(bytes) is JsonObject o)
            {
                _ = o.Count; // duplicate names only show when the object is first walked
                return o;
            }
            problem = "not a JSON object";
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            problem = "bad JSON: " + e.Message;
        }
        return null;
    }

    object? LoadEntry(Address a, string key, string wanted)
    {
        var entries = EntriesOf(a);
        if (entries is null || !entries.TryGetPropertyValue(a.Name, out var entry)) return null;
        if (!StoreValues.TryOpenEntry(entry, out var tag, out var node))
        {
            Warning($"store: the entry of \"{key}\" is malformed; the default is used");
            return null;
        }
        if (tag != wanted) return Mismatch(key, tag, wanted);
        if (!StoreValues.TryFromJson(tag, node, out var value))
        {
            Warning($"store: \"{key}\" does not hold a valid {tag}; the default is used");
            return null;
        }
        return value;
    }

    object? Mismatch(string key, string stored, string wanted)
    {
        Warning($"store: \"{key}\" holds a {stored}, not a {wanted}; the default is used");
        return null;
    }

    /// <summary>Sets or removes one entry and rewrites the file; on failure the entries stay as they were.</summary>
    bool WriteEntry(Address a, string key, JsonNode? entry)
    {
        string path = JsonPathOf(a);
        var file = GetJson(path);
        if (file is null)
        {
            Error($"store: \"{key}\" is not written, because {path} could not be read and would lose its values");
            return false;
        }
        if (entry is null && !file.Entries.ContainsKey(a.Name)) return true;

        var next = (JsonObject)file.Entries.DeepClone();
        if (entry is null) next.Remove(a.Name); else next[a.Name] = entry;

        if (next.Count == 0 && a.Kind == Kind.Member)
        {
            if (!DeleteFile(path, key)) return false;
            file.Entries = next;
            return true;
        }
        if (!TryEncode(key, () => StoreValues.ToUtf8(next), out var bytes)) return false;
        if (!WriteAtomic(path, bytes, key)) return false;
        // The memory copy is what was written, read back, so it equals what the next start of the game sees.
        file.Entries = ParseObject(bytes, out _) ?? next;
        return true;
    }

    bool RemoveEntry(Address a, string key) => WriteEntry(a, key, null);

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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"store: cannot read \"{key}\" from {path}: {e.Message}");
            return null;
        }
    }

    object? LoadOwn(string path, string key, string wanted, out bool present)
    {
        var bytes = ReadOwn(path, key, out present);
        if (bytes is null) return null;
        if (PngCodec.HasSignature(bytes) || MeshCodec.HasSignature(bytes))
        {
            string stored = PngCodec.HasSignature(bytes) ? StoreValues.Image : StoreValues.Mesh;
            if (stored != wanted) return Mismatch(key, stored, wanted);
            try { return stored == StoreValues.Image ? PngCodec.DecodeTexture(bytes) : MeshCodec.Decode(bytes); }
            catch (FormatException e) { return Broken(path, key, e.Message, out present); }
        }
        var entry = ParseObject(bytes, out var problem);
        if (entry is null) return Broken(path, key, problem!, out present);
        if (!StoreValues.TryOpenEntry(entry, out var tag, out var node) || !StoreValues.IsKnown(tag) || StoreValues.IsBinary(tag))
            return Broken(path, key, "not a value file of the store", out present);
        if (tag != wanted) return Mismatch(key, tag, wanted);
        if (!StoreValues.TryFromJson(tag, node, out var value)) return Broken(path, key, $"no valid {tag} in it", out present);
        return value;
    }

    static string SniffTag(byte[] bytes)
    {
        if (PngCodec.HasSignature(bytes)) return StoreValues.Image;
        if (MeshCodec.HasSignature(bytes)) return StoreValues.Mesh;
        return StoreValues.TryOpenEntry(ParseObject(bytes, out _), out var tag, out _) ? tag : "unreadable file";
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
        var node = _ownOrder.AddLast(path);
        _ownFiles[path] = new OwnFile(stamp, bytes, node);
        _ownBytes += bytes?.Length ?? 0;
        while (_ownBytes > CacheBudgetBytes && _ownOrder.First is { } oldest && oldest != node) Forget(oldest.Value);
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

            var json = StoreValues.ToJson(tag, value);
            if (a.Kind == Kind.File)
                return TryEncode(key, () => StoreValues.ToUtf8(StoreValues.Entry(tag, json)), out var own) && WriteOwn(a.Path!, own, key);
            if (!WriteEntry(a, key, StoreValues.Entry(tag, json))) return false;
            if (!DeleteBlob(key))
            {
                Error($"store: \"{key}\" still reads as its older file, which could not be removed");
                return false;
            }
            return true;
        }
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

    /// <summary>Writes a temporary file beside the target, flushes it to the disk, then renames it over the target.</summary>
    bool WriteAtomic(string path, byte[] bytes, string key)
    {
        string dir = Path.GetDirectoryName(path)!;
        string temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            _files.CreateDirectory(dir);
            _files.WriteNew(temp, bytes);
            _files.Replace(temp, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"store: \"{key}\" could not be written to {path} ({e.Message}); the file keeps its older content");
            try { if (_files.FileExists(temp)) _files.Delete(temp); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { /* a stray temporary file is harmless */ }
            return false;
        }
    }

    bool DeleteFile(string path, string key)
    {
        try
        {
            if (_files.FileExists(path)) _files.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"store: \"{key}\" could not be deleted from {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>Renames a broken file to name.corrupt (or name.corrupt.N when that is taken); the new name, or null.</summary>
    string? MoveAside(string path, string problem)
    {
        Forget(path);
        try
        {
            string target = _files.MoveAside(path);
            Error($"store: {path} cannot be read ({problem}); moved aside to {Path.GetFileName(target)} and treated as missing");
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Error($"store: {path} cannot be read ({problem}) nor moved aside ({e.Message}); treated as missing");
            try { if (_files.GetStamp(path) is { } stamp) Remember(path, stamp, null); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException) { /* looked at again next time */ }
            return null;
        }
    }

    // ---- log -----------------------------------------------------------------------------------

    void Error(string message) { if (_log is null) Log.Error(message); else _log.Write(LogLevel.Error, message); }
    void Warning(string message) { if (_log is null) Log.Warning(message); else _log.Write(LogLevel.Warning, message); }
}
