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

    /// <summary>Whether this entry holds the same kind and value as <paramref name="other"/> (an entry of an unknown kind never does).</summary>
    public bool SameAs(StoredEntry other) =>
        Value is not null && other.Value is not null && Tag == other.Tag && StoreValues.Same(Value, other.Value);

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
    static readonly JsonWriterOptions Writing = new() { Indented = true };

    /// <summary>
    /// The entries of a file, in file order. <paramref name="fileProblem"/> is set when the file as a whole is no
    /// object of entries (nothing is kept); each broken entry is left out and named in <paramref name="dropped"/>.
    /// A file that breaks off keeps the entries before the break.
    /// </summary>
    public static OrderedDictionary<string, StoredEntry> ReadFile(ReadOnlySpan<byte> bytes, List<string> dropped, out string? fileProblem,
        Func<string, string?>? nameProblem = null)
    {
        var entries = new OrderedDictionary<string, StoredEntry>(StringComparer.Ordinal);
        JsonEntries.Read(bytes, (name, value) =>
        {
            if (nameProblem?.Invoke(name) is { } why) return why;
            if (entries.Remove(name)) dropped.Add($"\"{name}\": the name is repeated, so the earlier one is dropped");
            if (!TryReadEntry(value, out var entry, out var problem)) return problem;
            entries[name] = entry;
            return null;
        }, () => entries.Count, dropped, out fileProblem);
        return entries;
    }

    /// <summary>A value file: one entry. False, with what is wrong, when it is not one.</summary>
    public static bool TryReadSingle(ReadOnlySpan<byte> bytes, out StoredEntry entry, out string problem)
    {
        entry = null!;
        try
        {
            var r = new Utf8JsonReader(JsonEntries.WithoutBom(bytes), JsonEntries.Reading);
            if (!r.Read()) { problem = "an empty file"; return false; }
            using var doc = JsonDocument.ParseValue(ref r);
            while (r.Read()) { }
            return TryReadEntry(doc.RootElement, out entry, out problem);
        }
        catch (JsonException e)
        {
            problem = "bad JSON: " + JsonEntries.FirstLine(e.Message);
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
        if (!JsonEntries.IsClean(e, out problem)) return false;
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

    static bool Fail(out string problem, string why)
    {
        problem = why;
        return false;
    }
}
