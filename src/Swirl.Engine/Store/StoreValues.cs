using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Swirl.Engine;

/// <summary>
/// The kinds of value the store keeps, and their JSON forms. A stored entry is {"type": kind, "value": ...};
/// meshes and images are binary files of their own.
/// </summary>
internal static class StoreValues
{
    public const string String = "string", Int = "int", Double = "double", Bool = "bool", Color = "color",
        Date = "date", IntList = "intList", Mesh = "mesh", Image = "image";

    static readonly Dictionary<Type, string> Tags = new()
    {
        [typeof(string)] = String, [typeof(int)] = Int, [typeof(double)] = Double, [typeof(bool)] = Bool,
        [typeof(Swirl.Engine.Color)] = Color, [typeof(DateTime)] = Date, [typeof(List<int>)] = IntList,
        [typeof(Swirl.Engine.Mesh)] = Mesh, [typeof(Texture2D)] = Image,
    };

    public static string TagOf(Type t) => Tags.TryGetValue(t, out var tag)
        ? tag
        : throw new NotSupportedException($"the save store keeps no values of type {t.Name}");

    public static bool IsBinary(string tag) => tag is Mesh or Image;

    static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static byte[] ToUtf8(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString(Indented));

    public static JsonObject Entry(string tag, JsonNode? value) => new() { ["type"] = tag, ["value"] = value };

    /// <summary>Splits an entry into its kind and value; false when it is not an entry at all.</summary>
    public static bool TryOpenEntry(JsonNode? entry, out string tag, out JsonNode? value)
    {
        tag = ""; value = null;
        if (entry is not JsonObject o || !o.TryGetPropertyValue("value", out value)) return false;
        if (o["type"] is not JsonValue tv || !tv.TryGetValue<string>(out var t)) return false;
        tag = t;
        return true;
    }

    public static bool IsKnown(string tag) => Tags.ContainsValue(tag);

    public static JsonNode ToJson(string tag, object value) => tag switch
    {
        String => JsonValue.Create((string)value),
        Int => JsonValue.Create((int)value),
        Double => Number((double)value),
        Bool => JsonValue.Create((bool)value),
        Color => ColorArray((Color)value),
        Date => JsonValue.Create(((DateTime)value).ToString("o", CultureInfo.InvariantCulture)),
        IntList => new JsonArray(((List<int>)value).Select(i => (JsonNode?)JsonValue.Create(i)).ToArray()),
        _ => throw new ArgumentException($"{tag} has no JSON form"),
    };

    static JsonArray ColorArray(Color c) => new(Number(c.r), Number(c.g), Number(c.b), Number(c.a));

    // JSON has no NaN or infinities; they are written as text so any double comes back as it was.
    static JsonNode Number(double d) => double.IsFinite(d)
        ? JsonValue.Create(d)
        : JsonValue.Create(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");

    static bool TryNumber(JsonNode? n, out double d)
    {
        d = 0;
        if (n is not JsonValue v) return false;
        if (v.GetValueKind() == JsonValueKind.Number) return v.TryGetValue(out d);
        if (!v.TryGetValue<string>(out var s)) return false;
        switch (s)
        {
            case "NaN": d = double.NaN; return true;
            case "Infinity": d = double.PositiveInfinity; return true;
            case "-Infinity": d = double.NegativeInfinity; return true;
            default: return false;
        }
    }

    /// <summary>Reads the value of a known kind; false when the JSON does not hold one.</summary>
    public static bool TryFromJson(string tag, JsonNode? node, out object? value)
    {
        value = null;
        switch (tag)
        {
            case String:
                if (node is JsonValue sv && sv.GetValueKind() == JsonValueKind.String) { value = sv.GetValue<string>(); return true; }
                return false;
            case Int:
                if (node is JsonValue iv && iv.GetValueKind() == JsonValueKind.Number && iv.TryGetValue<int>(out int i)) { value = i; return true; }
                return false;
            case Double:
                if (TryNumber(node, out double d)) { value = d; return true; }
                return false;
            case Bool:
                if (node is JsonValue bv && bv.GetValueKind() is JsonValueKind.True or JsonValueKind.False) { value = bv.GetValue<bool>(); return true; }
                return false;
            case Color:
                if (node is not JsonArray ca || ca.Count != 4) return false;
                var ch = new float[4];
                for (int k = 0; k < 4; k++)
                {
                    if (!TryNumber(ca[k], out double c)) return false;
                    ch[k] = (float)c;
                }
                value = new Color(ch[0], ch[1], ch[2], ch[3]);
                return true;
            case Date:
                if (node is JsonValue dv && dv.TryGetValue<string>(out var text)
                    && DateTime.TryParseExact(text, "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date))
                {
                    value = date; return true;
                }
                return false;
            case IntList:
                if (node is not JsonArray la) return false;
                var list = new List<int>(la.Count);
                foreach (var item in la)
                {
                    if (item is not JsonValue e || e.GetValueKind() != JsonValueKind.Number || !e.TryGetValue<int>(out int x)) return false;
                    list.Add(x);
                }
                value = list;
                return true;
            default:
                return false;
        }
    }

    static readonly UTF8Encoding StrictUtf8 = new(false, true);

    /// <summary>False for text holding half a surrogate pair, which no file or JSON text can carry unchanged.</summary>
    public static bool IsValidText(string text)
    {
        if (!text.AsSpan().ContainsAnyInRange('\uD800', '\uDFFF')) return true;
        try { StrictUtf8.GetByteCount(text); return true; }
        catch (EncoderFallbackException) { return false; }
    }

    /// <summary>
    /// A file name for any text: letters, digits, '_', '-' and inner dots stay, every other byte of its UTF-8
    /// form becomes %XX, so the name holds no separator and maps back to the text.
    /// </summary>
    public static string EscapeName(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var sb = new StringBuilder(bytes.Length);
        for (int i = 0; i < bytes.Length; i++)
        {
            byte b = bytes[i];
            bool keep = b is >= (byte)'a' and <= (byte)'z' or >= (byte)'A' and <= (byte)'Z' or >= (byte)'0' and <= (byte)'9'
                or (byte)'_' or (byte)'-' || (b == '.' && i > 0);
            if (keep) sb.Append((char)b);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return sb.ToString();
    }

    public static string? UnescapeName(string name)
    {
        var bytes = new List<byte>(name.Length);
        for (int i = 0; i < name.Length; i++)
        {
            char c = name[i];
            if (c == '%')
            {
                if (i + 2 >= name.Length || !byte.TryParse(name.AsSpan(i + 1, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out byte b)) return null;
                bytes.Add(b);
                i += 2;
            }
            else if (c < 0x80) bytes.Add((byte)c);
            else return null;
        }
        try { return StrictUtf8.GetString(bytes.ToArray()); }
        catch (DecoderFallbackException) { return null; }
    }
}
