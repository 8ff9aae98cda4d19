using System.Text;

namespace Swirl.Engine;

/// <summary>A stretch of label text in one colour.</summary>
public readonly record struct TextRun(string text, Color color);

/// <summary>
/// Colour tags of labels: <c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c> or a colour name, closed by
/// <c>&lt;/color&gt;</c>, nested to any depth. A tag with a value that is not a colour, an opening tag never closed and
/// a closing tag with nothing open are all shown as written. Parsing never throws.
/// </summary>
public static class RichText
{
    static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["aqua"] = Hex(0x00FFFF), ["black"] = Hex(0x000000), ["blue"] = Hex(0x0000FF), ["brown"] = Hex(0xA52A2A),
        ["cyan"] = Hex(0x00FFFF), ["darkblue"] = Hex(0x0000A0), ["fuchsia"] = Hex(0xFF00FF), ["green"] = Hex(0x008000),
        ["grey"] = Hex(0x808080), ["gray"] = Hex(0x808080), ["lightblue"] = Hex(0xADD8E6), ["lime"] = Hex(0x00FF00),
        ["magenta"] = Hex(0xFF00FF), ["maroon"] = Hex(0x800000), ["navy"] = Hex(0x000080), ["olive"] = Hex(0x808000),
        ["orange"] = Hex(0xFFA500), ["purple"] = Hex(0x800080), ["red"] = Hex(0xFF0000), ["silver"] = Hex(0xC0C0C0),
        ["teal"] = Hex(0x008080), ["white"] = Hex(0xFFFFFF), ["yellow"] = Hex(0xFFFF00),
    };

    static Color Hex(int rgb) => Color.FromBytes((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);

    enum Kind { Text, Open, Close }
    readonly record struct Token(Kind kind, string raw, Color color);

    /// <summary>
    /// Splits <paramref name="text"/> into runs. Untagged text takes <paramref name="baseColor"/>; tagged text takes
    /// the tag's colour with its alpha multiplied by the base alpha, so fading a label fades its coloured parts too.
    /// </summary>
    public static List<TextRun> Parse(string? text, Color baseColor)
    {
        var runs = new List<TextRun>();
        if (string.IsNullOrEmpty(text)) return runs;
        if (text.IndexOf('<') < 0) { runs.Add(new TextRun(text, baseColor)); return runs; }

        var tokens = Tokenize(text);

        // Pair every closing tag with the nearest open one; whatever stays unpaired is literal text.
        var paired = new bool[tokens.Count];
        var open = new Stack<int>();
        for (int i = 0; i < tokens.Count; i++)
        {
            if (tokens[i].kind == Kind.Open) open.Push(i);
            else if (tokens[i].kind == Kind.Close && open.Count > 0) { paired[open.Pop()] = true; paired[i] = true; }
        }

        var colors = new Stack<Color>();
        colors.Push(baseColor);
        var sb = new StringBuilder();
        Color current = baseColor;
        void Flush()
        {
            if (sb.Length == 0) return;
            var s = sb.ToString();
            sb.Clear();
            if (runs.Count > 0 && runs[^1].color == current) runs[^1] = new TextRun(runs[^1].text + s, current);
            else runs.Add(new TextRun(s, current));
        }

        for (int i = 0; i < tokens.Count; i++)
        {
            var t = tokens[i];
            if (t.kind == Kind.Text || !paired[i]) { sb.Append(t.raw); continue; }
            Flush();
            if (t.kind == Kind.Open)
            {
                var c = t.color;
                c.a *= baseColor.a;
                colors.Push(c);
            }
            else colors.Pop();
            current = colors.Peek();
        }
        Flush();
        return runs;
    }

    static List<Token> Tokenize(string text)
    {
        var tokens = new List<Token>();
        int textStart = 0, i = 0;
        while (i < text.Length)
        {
            int lt = text.IndexOf('<', i);
            if (lt < 0) break;
            int gt = text.IndexOf('>', lt + 1);
            if (gt < 0) break;
            int nextLt = text.IndexOf('<', lt + 1);
            if (nextLt >= 0 && nextLt < gt) { i = nextLt; continue; } // "<" inside a would-be tag: the first "<" is plain text
            var inner = text.AsSpan(lt + 1, gt - lt - 1);
            Token? tag = null;
            if (inner.Equals("/color", StringComparison.OrdinalIgnoreCase))
                tag = new Token(Kind.Close, text.Substring(lt, gt - lt + 1), default);
            else if (inner.StartsWith("color=", StringComparison.OrdinalIgnoreCase) && TryColor(inner[6..], out var c))
                tag = new Token(Kind.Open, text.Substring(lt, gt - lt + 1), c);

            if (tag is null) { i = lt + 1; continue; }
            if (lt > textStart) tokens.Add(new Token(Kind.Text, text[textStart..lt], default));
            tokens.Add(tag.Value);
            textStart = i = gt + 1;
        }
        if (textStart < text.Length) tokens.Add(new Token(Kind.Text, text[textStart..], default));
        return tokens;
    }

    /// <summary>A tag's colour value: "#RRGGBB", "#RRGGBBAA" or a name, optionally in quotes.</summary>
    public static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = Color.white;
        if (value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0]) value = value[1..^1];
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length != 6 && hex.Length != 8) return false;
            foreach (var ch in hex) if (!char.IsAsciiHexDigit(ch)) return false;
            return ColorText.TryParseHex(hex.ToString(), out color);
        }
        return Named.TryGetValue(value.ToString(), out color);
    }
}
