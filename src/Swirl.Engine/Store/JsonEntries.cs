using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Unicode;

namespace Swirl.Engine;

/// <summary>
/// The rules every JSON file of the game is read by (the store's files and the settings file): an object whose
/// members are taken one at a time, each checked on its own, so a broken one costs only itself. Comments, trailing
/// commas and an editor's byte-order mark are allowed; a name that is not UTF-8 is dropped; a file that breaks
/// off keeps what came before the break.
/// </summary>
public static class JsonEntries
{
    public static readonly JsonReaderOptions Reading = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 64,
    };

    /// <summary>
    /// Hands each member of the file's object to <paramref name="take"/>, in file order; what it answers is the
    /// member's problem (it is then named in <paramref name="dropped"/>), or null when the member was taken.
    /// <paramref name="fileProblem"/> is set when the file as a whole is no object, or breaks off before
    /// <paramref name="kept"/> counts anything taken.
    /// </summary>
    public static void Read(ReadOnlySpan<byte> bytes, Func<string, JsonElement, string?> take, Func<int> kept, List<string> dropped,
        out string? fileProblem)
    {
        fileProblem = null;
        var r = new Utf8JsonReader(WithoutBom(bytes), Reading);
        bool inObject = false;
        try
        {
            if (!r.Read() || r.TokenType != JsonTokenType.StartObject)
            {
                fileProblem = "not a JSON object";
                return;
            }
            inObject = true;
            while (r.Read() && r.TokenType == JsonTokenType.PropertyName)
            {
                string? name = TextOrNull(ref r);
                using var doc = JsonDocument.ParseValue(ref r);
                if (name is null) { dropped.Add("an entry whose name is not valid UTF-8 text"); continue; }
                if (take(name, doc.RootElement) is { } problem) dropped.Add($"\"{name}\": {problem}");
            }
            // Anything but the end of the file after the object is refused by the reader.
            while (r.Read()) { }
        }
        catch (JsonException e)
        {
            string where = $"at byte {r.BytesConsumed}: {FirstLine(e.Message)}";
            // A break before any good entry leaves nothing to keep: the file as a whole is unreadable.
            if (!inObject || kept() == 0) fileProblem = "bad JSON " + where;
            else dropped.Add($"the file breaks off {where}; what follows is not read");
        }
    }

    /// <summary>No name repeated in any object, and every text, name and comment valid UTF-8, all the way down.</summary>
    public static bool IsClean(JsonElement e, out string problem)
    {
        if (!IsCleanWithin(e, out problem)) return false;
        // A comment inside the value is kept in its text, which a log line may quote: only names, texts and comments
        // can hold bytes other than ASCII, so with the first two checked what is left is a comment's.
        if (!Utf8.IsValid(JsonMarshal.GetRawUtf8Value(e))) return Fail(out problem, "a comment in it is not valid UTF-8 text");
        return true;
    }

    static bool IsCleanWithin(JsonElement e, out string problem)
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
                    if (!IsCleanWithin(p.Value, out problem)) return false;
                }
                return true;
            case JsonValueKind.Array:
                foreach (var item in e.EnumerateArray())
                    if (!IsCleanWithin(item, out problem)) return false;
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

    public static string FirstLine(string message)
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
