using System.Text;
using System.Text.Json;

namespace Swirl.Engine;

/// <summary>
/// One stored value: its kind and the value read from it. An entry of a kind this version of the game does not
/// know keeps its JSON as it was, so a later version's entry survives a save made by this one.
/// </summary>
internal sealed class StoredEntry
{
    public readonly string Tag;
    public readonly object? Value;
    public readonly JsonElement Unknown;

    public StoredEntry(string tag, object value) { Tag = tag; Value = value; }
    StoredEntry(string tag, JsonElement unknown) { Tag = tag; Unknown = unknown; }

    public static StoredEntry OfUnknownKind(string tag, JsonElement whole) => new(tag, whole.Clone());

    public void WriteTo(Utf8JsonWriter w)
    {
        if (Value is null) { Unknown.WriteTo(w); return; }
        w.WriteStartObject();
        w.WriteString("type", Tag);
        w.WritePropertyName("value");
        StoreValues.WriteValue(w, Tag, Value);
        w.WriteEndObject();
    }
}

/// <summary>
/// Reads and writes the store's JSON files: the default file and the group files, each an object of entries
/// {"type": kind, "value": ...}, and the value files of full-path keys, each a single entry. Everything is checked
/// while it is read, so a broken entry is found here, costs only itself and never throws later.
/// </summary>
internal static class StoreEntries
{
    static readonly JsonReaderOptions Reading = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    static readonly JsonWriterOptions Writing = new() { Indented = true };

    /// <summary>
    /// The entries of a file, in file order. <paramref name="fileProblem"/> is set when the file as a whole is no
    /// object of entries (nothing is kept); each broken entry is left out and named in <paramref name="dropped"/>.
    /// A file that breaks off keeps the entries before the break.
    /// </summary>
    public static OrderedDictionary<string, StoredEntry> ReadFile(ReadOnlySpan<byte> bytes, List<string> dropped, out string? fileProblem,
        Func<string, string?>? nameProblem = null)
    {
        fileProblem = null;
        var entries = new OrderedDictionary<string, StoredEntry>(StringComparer.Ordinal);
        var r = new Utf8JsonReader(WithoutBom(bytes), Reading);
        bool inObject = false;
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
            {
                fileProblem = "not a JSON object";
                return entries;
            }
            inObject = true;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                string? name = TextOrNull(ref r);
                using var doc = JsonDocument.ParseValue(ref r);
                if (name is null) { dropped.Add("an entry whose name is not valid UTF-8 text"); continue; }
                if (nameProblem?.Invoke(name) is { } why) { dropped.Add($"\"{name}\": {why}"); continue; }
                if (entries.Remove(name)) dropped.Add($"\"{name}\": the name is repeated, so the earlier one is dropped");
                if (TryReadEntry(doc.RootElement, out var entry, out var problem)) entries[name] = entry;
                else dropped.Add($"\"{name}\": {problem}");
            }
            // Anything but the end of the file after the object is refused by the reader.
            while (r.Read()) { }
        }
        catch (JsonException e)
        {
            string where = $"at byte {r.BytesConsumed}: {FirstLine(e.Message)}";
            // A break before any good entry leaves nothing to keep: the file as a whole is unreadable.
            if (!inObject || entries.Count == 0) fileProblem = "bad JSON " + where;
            else dropped.Add($"the file breaks off {where}; what follows is not read");
        }
        return entries;
    }

    /// <summary>A value file: one entry. False, with what is wrong, when it is not one.</summary>
    public static bool TryReadSingle(ReadOnlySpan<byte> bytes, out StoredEntry entry, out string problem)
    {
        entry = null!;
        try
        {
            var r = new Utf8JsonReader(WithoutBom(bytes), Reading);
            if (!r.Read()) { problem = "an empty file"; return false; }
            using var doc = JsonDocument.ParseValue(ref r);
            while (r.Read()) { }
            return TryReadEntry(doc.RootElement, out entry, out problem);
        }
        catch (JsonException e)
        {
            problem = "bad JSON: " + FirstLine(e.Message);
            return false;
        }
    }

    public static byte[] WriteFile(IEnumerable<KeyValuePair<string, StoredEntry>> entries)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, Writing))
        {
            w.WriteStartObject();
            foreach (var (name, entry) in entries)
            {
                w.WritePropertyName(name);
                entry.WriteTo(w);
            }
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    public static byte[] WriteSingle(StoredEntry entry)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, Writing)) entry.WriteTo(w);
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>An entry is an object with a text "type" and a "value"; a known kind must hold a valid value.</summary>
    static bool TryReadEntry(JsonElement e, out StoredEntry entry, out string problem)
    {
        entry = null!;
        if (e.ValueKind != JsonValueKind.Object) return Fail(out problem, $"{StoreValues.Shown(e)} is not an entry {{\"type\": …, \"value\": …}}");
        if (!IsClean(e, out problem)) return false;
        if (!e.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String) return Fail(out problem, "the entry has no \"type\" text");
        if (!e.TryGetProperty("value", out var value)) return Fail(out problem, "the entry has no \"value\"");
        string tag = type.GetString()!;
        if (!StoreValues.IsKnown(tag))
        {
            entry = StoredEntry.OfUnknownKind(tag, e);
            return true;
        }
        if (!StoreValues.TryRead(tag, value, out var v, out problem)) return false;
        entry = new StoredEntry(tag, v!);
        return true;
    }

    /// <summary>No name repeated in any object, and every text and name valid UTF-8, all the way down.</summary>
    static bool IsClean(JsonElement e, out string problem)
    {
        problem = "";
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var names = new HashSet<string>(StringComparer.Ordinal);
                foreach (var p in e.EnumerateObject())
                {
                    string name;
                    try { name = p.Name; }
                    catch (InvalidOperationException) { return Fail(out problem, "a name in it is not valid UTF-8 text"); }
                    if (!names.Add(name)) return Fail(out problem, $"the name \"{name}\" is repeated in it");
                    if (!IsClean(p.Value, out problem)) return false;
                }
                return true;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    if (!IsClean(item, out problem)) return false;
                return true;
            case JsonValueKind.String:
                try { _ = e.GetString(); return true; }
                catch (InvalidOperationException) { return Fail(out problem, "a text in it is not valid UTF-8"); }
            default:
                return true;
        }
    }

    static string? TextOrNull(ref Utf8JsonReader r)
    {
        try { return r.GetString(); }
        catch (InvalidOperationException) { return null; }
    }

    /// <summary>An editor may start a file with a UTF-8 byte-order mark; it is no part of the JSON.</summary>
    public static ReadOnlySpan<byte> WithoutBom(ReadOnlySpan<byte> bytes) =>
        bytes.StartsWith(Encoding.UTF8.Preamble) ? bytes[3..] : bytes;

    static string FirstLine(string message)
    {
        int nl = message.IndexOf('\n');
        return nl < 0 ? message : message[..nl];
    }

    static bool Fail(out string problem, string why)
    {
        problem = why;
        return false;
    }
}
