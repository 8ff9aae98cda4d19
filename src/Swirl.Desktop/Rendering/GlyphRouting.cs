namespace Swirl.Desktop.Rendering;

/// <summary>Which codepoints a font can draw.</summary>
internal interface IGlyphCoverage
{
    bool HasGlyph(int codepoint);
}

/// <summary>raylib's built-in font: printable ASCII only.</summary>
internal sealed class AsciiCoverage : IGlyphCoverage
{
    public static readonly AsciiCoverage Instance = new();
    public bool HasGlyph(int codepoint) => codepoint is >= 32 and <= 126;
}

internal enum FontSlot : byte { Latin = 0, Cjk = 1 }

/// <summary>The per-glyph choice between the two fonts of a <see cref="FontSet"/>.</summary>
internal static class GlyphRouting
{
    /// <summary>
    /// The Latin font draws every glyph it has, so mixed lines keep one look for letters, digits and
    /// punctuation; the CJK font draws what only it has; a glyph neither has goes to the Latin font, which shows
    /// its placeholder.
    /// </summary>
    public static FontSlot Choose(int codepoint, IGlyphCoverage latin, IGlyphCoverage? cjk)
    {
        if (latin.HasGlyph(codepoint)) return FontSlot.Latin;
        if (cjk is not null && cjk.HasGlyph(codepoint)) return FontSlot.Cjk;
        return FontSlot.Latin;
    }

    /// <summary>Ideographs, kana, hangul and full-width forms: scripts that may break between any two characters.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF      // radicals, CJK punctuation, kana, unified ideographs
        or >= 0xAC00 and <= 0xD7AF         // hangul syllables
        or >= 0xF900 and <= 0xFAFF         // compatibility ideographs
        or >= 0xFE30 and <= 0xFE4F         // compatibility forms
        or >= 0xFF00 and <= 0xFFEF         // full-width forms
        or >= 0x20000 and <= 0x3FFFF;      // supplementary ideographs

    /// <summary>Punctuation that must not begin a line.</summary>
    public static bool NoBreakBefore(int cp) => cp switch
    {
        '，' or '。' or '、' or '！' or '？' or '：' or '；' or '）' or '」' or '』' or '】' or '》' or '〉' or '”' or '’' or '…' or '～' => true,
        ',' or '.' or '!' or '?' or ':' or ';' or ')' or ']' or '}' or '%' => true,
        _ => false,
    };

    /// <summary>Punctuation that must not end a line.</summary>
    public static bool NoBreakAfter(int cp) => cp switch
    {
        '（' or '「' or '『' or '【' or '《' or '〈' or '“' or '‘' or '(' or '[' or '{' => true,
        _ => false,
    };
}
