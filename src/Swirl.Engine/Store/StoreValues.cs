using System.Globalization;
using System.Text;
using System.Text.Json;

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

    public static bool IsKnown(string tag) => Tags.ContainsValue(tag);

    /// <summary>
    /// A number stored as the other kind of number, read as the kind asked for when it keeps its value: a whole
    /// number as a double, a double that is whole and fits as an int; null otherwise.
    /// </summary>
    public static object? AsNumber(object? value, string wanted) => (value, wanted) switch
    {
        (int i, Double) => (double)i,
        (double d, Int) when d == Math.Floor(d) && d >= int.MinValue && d <= int.MaxValue => (int)d,
        _ => null,
    };

    /// <summary>Whether two values of one kind are the same, bit for bit where numbers are concerned.</summary>
    public static bool Same(object a, object b) => (a, b) switch
    {
        (double x, double y) => BitConverter.DoubleToInt64Bits(x) == BitConverter.DoubleToInt64Bits(y),
        (Swirl.Engine.Color x, Swirl.Engine.Color y) => Bits(x.r) == Bits(y.r) && Bits(x.g) == Bits(y.g) && Bits(x.b) == Bits(y.b) && Bits(x.a) == Bits(y.a),
        (DateTime x, DateTime y) => x.Ticks == y.Ticks && x.Kind == y.Kind,
        (List<int> x, List<int> y) => x.SequenceEqual(y),
        (string x, string y) => string.Equals(x, y, StringComparison.Ordinal),
        _ => Equals(a, b),
    };

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    /// <summary>What the store hands out: lists are copied so no caller can change the stored one.</summary>
    public static object CopyOf(object value) => value is List<int> list ? new List<int>(list) : value;

    // ---- writing -----------------------------------------------------------------------------------

    public static void WriteValue(Utf8JsonWriter w, string tag, object value)
    {
        switch (tag)
        {
            case String: w.WriteStringValue((string)value); break;
            case Int: w.WriteNumberValue((int)value); break;
            case Double: Number(w, (double)value); break;
            case Bool: w.WriteBooleanValue((bool)value); break;
            case Color:
                var c = (Color)value;
                w.WriteStartArray();
                Number(w, c.r); Number(w, c.g); Number(w, c.b); Number(w, c.a);
                w.WriteEndArray();
                break;
            case Date: w.WriteStringValue(((DateTime)value).ToString("o", CultureInfo.InvariantCulture)); break;
            case IntList:
                w.WriteStartArray();
                foreach (int i in (List<int>)value) w.WriteNumberValue(i);
                w.WriteEndArray();
                break;
            default: throw new ArgumentException($"{tag} has no JSON form");
        }
    }

    // JSON has no NaN or infinities; they are written as text so any double comes back as it was.
    static void Number(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumberValue(d);
        else w.WriteStringValue(double.IsNaN(d) ? "NaN" : d > 0 ? "Infinity" : "-Infinity");
    }

    // ---- reading -----------------------------------------------------------------------------------

    /// <summary>
    /// Reads a value of a known kind. False, with what is wrong, when the JSON holds no such value: another kind
    /// of JSON, a number that is not whole or does not fit its type ("1e400" is no double), a date that does not parse.
    /// </summary>
    public static bool TryRead(string tag, JsonElement e, out object? value, out string problem)
    {
        value = null;
        problem = "";
        switch (tag)
        {
            case String:
                if (e.ValueKind != JsonValueKind.String) return Fail(out problem, "the value is not a text");
                value = e.GetString()!;
                return true;
            case Int:
                if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int i))
                    return Fail(out problem, $"{Shown(e)} is not a whole number that fits an int");
                value = i;
                return true;
            case Double:
                if (!TryNumber(e, out double d, out problem)) return false;
                value = d;
                return true;
            case Bool:
                if (e.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return Fail(out problem, $"{Shown(e)} is not true or false");
                value = e.GetBoolean();
                return true;
            case Color:
                if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4) return Fail(out problem, "a colour is an array of four numbers");
                Span<float> ch = stackalloc float[4];
                int k = 0;
                foreach (var item in e.EnumerateArray())
                {
                    if (!TryNumber(item, out double x, out problem)) return false;
                    float f = (float)x;
                    if (double.IsFinite(x) && !float.IsFinite(f)) return Fail(out problem, $"{Shown(item)} is too large for a colour channel");
                    ch[k++] = f;
                }
                value = new Color(ch[0], ch[1], ch[2], ch[3]);
                return true;
            case Date:
                if (e.ValueKind != JsonValueKind.String
                    || !DateTime.TryParseExact(e.GetString(), "o", CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var date))
                    return Fail(out problem, $"{Shown(e)} is not a date");
                value = date;
                return true;
            case IntList:
                if (e.ValueKind != JsonValueKind.Array) return Fail(out problem, "the value is not a list");
                var list = new List<int>(e.GetArrayLength());
                foreach (var item in e.EnumerateArray())
                {
                    if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int x))
                        return Fail(out problem, $"item {list.Count} ({Shown(item)}) is not a whole number that fits an int");
                    list.Add(x);
                }
                value = list;
                return true;
            case Mesh or Image:
                return Fail(out problem, $"a {tag} is kept in a file of its own, never in an entry");
            default:
                return Fail(out problem, $"\"{tag}\" is no kind of value the store keeps");
        }
    }

    static bool TryNumber(JsonElement e, out double d, out string problem)
    {
        d = 0;
        problem = "";
        if (e.ValueKind == JsonValueKind.Number)
        {
            // The reader turns a number beyond the double range into an infinity; the file never holds one so.
            if (e.TryGetDouble(out d) && double.IsFinite(d)) return true;
            return Fail(out problem, $"{Shown(e)} is too large for a double");
        }
        if (e.ValueKind == JsonValueKind.String)
        {
            switch (e.GetString())
            {
                case "NaN": d = double.NaN; return true;
                case "Infinity": d = double.PositiveInfinity; return true;
                case "-Infinity": d = double.NegativeInfinity; return true;
            }
        }
        return Fail(out problem, $"{Shown(e)} is not a number");
    }

    static bool Fail(out string problem, string why)
    {
        problem = why;
        return false;
    }

    /// <summary>A short form of a JSON value for a log line; bytes that are no UTF-8 show as U+FFFD.</summary>
    public static string Shown(JsonElement e)
    {
        string text = e.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => Encoding.UTF8.GetString(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(e)),
        };
        return text.Length <= 40 ? text : text[..37] + "...";
    }

    // ---- text and names ------------------------------------------------------------------------------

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
