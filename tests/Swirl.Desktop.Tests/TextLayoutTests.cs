using Swirl.Desktop.Rendering;
using Swirl.Engine;

namespace Swirl.Desktop.Tests;

public class TextLayoutTests
{
    /// <summary>Latin glyphs half the size wide, CJK glyphs a full size wide, as real fonts roughly are.</summary>
    sealed class Metrics : ITextMetrics
    {
        public FontSlot Route(int cp) => GlyphRouting.IsWide(cp) ? FontSlot.Cjk : FontSlot.Latin;
        public float Advance(int cp, FontSlot slot, float size) => slot == FontSlot.Cjk ? size : size / 2f;
    }

    static readonly Metrics M = new();
    static readonly Rect Box = new(100, 200, 300, 100);

    static TextLayout Lay(string text, TextAnchor anchor = TextAnchor.UpperLeft, Rect? box = null, float size = 20f, float lineSpacing = 1f, Color? tint = null)
    {
        var layout = new TextLayout();
        layout.Layout(RichText.Parse(text, Color.white), tint ?? Color.white, size, box ?? Box, anchor, lineSpacing, M);
        return layout;
    }

    static string Text(TextLayout l) => string.Concat(l.Glyphs.ToArray().Select(g => char.ConvertFromUtf32(g.codepoint)));

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100, 200)]
    [InlineData(TextAnchor.UpperCenter, 230, 200)]
    [InlineData(TextAnchor.UpperRight, 360, 200)]
    [InlineData(TextAnchor.MiddleLeft, 100, 240)]
    [InlineData(TextAnchor.MiddleCenter, 230, 240)]
    [InlineData(TextAnchor.MiddleRight, 360, 240)]
    [InlineData(TextAnchor.LowerLeft, 100, 280)]
    [InlineData(TextAnchor.LowerCenter, 230, 280)]
    [InlineData(TextAnchor.LowerRight, 360, 280)]
    public void Each_anchor_places_a_line_in_its_box(TextAnchor anchor, float x, float top)
    {
        var l = Lay("abcd", anchor); // 4 × 10 wide, 20 high
        Assert.Equal(x, l.Glyphs[0].x, 3);
        Assert.Equal(top, l.Glyphs[0].top, 3);
        Assert.Equal(x + 30, l.Glyphs[3].x, 3);
    }

    [Fact]
    public void Lines_break_at_newlines_and_each_line_is_aligned_on_its_own()
    {
        var l = Lay("ab\ncdef\n\ng", TextAnchor.MiddleRight, lineSpacing: 2f);
        Assert.Equal(4, l.LineCount);
        Assert.Equal("abcdefg", Text(l));
        float step = 20f * TextLayout.LineAdvance * 2f;
        float block = 20f + 3 * step;
        float top = 200 + (100 - block) / 2f;
        Assert.Equal((380f, top), (l.Glyphs[0].x, l.Glyphs[0].top));          // "ab", right-aligned
        Assert.Equal((360f, top + step), (l.Glyphs[2].x, l.Glyphs[2].top));   // "cdef"
        Assert.Equal((390f, top + 3 * step), (l.Glyphs[6].x, l.Glyphs[6].top)); // "g", after the empty line
    }

    [Fact]
    public void Run_colours_are_multiplied_by_the_tint()
    {
        var runs = new List<TextRun> { new("ab", new Color(1f, 0f, 0f, 1f)), new("c", new Color(0f, 0f, 1f, 0.5f)) };
        var l = new TextLayout();
        l.Layout(runs, new Color(0.5f, 1f, 1f, 0.5f), 20f, Box, TextAnchor.UpperLeft, 1f, M);
        Assert.Equal(new Color(0.5f, 0f, 0f, 0.5f), l.Glyphs[1].color);
        Assert.Equal(new Color(0f, 0f, 1f, 0.25f), l.Glyphs[2].color);
        Assert.Equal(120f, l.Glyphs[2].x, 3); // runs flow on in one line
    }

    [Fact]
    public void Long_lines_wrap_at_spaces_and_trailing_spaces_do_not_push_alignment()
    {
        var l = Lay("aa bb cc", TextAnchor.UpperRight, new Rect(0, 0, 55, 100)); // "aa bb" is 50 wide
        Assert.Equal(2, l.LineCount);
        Assert.Equal("aabbcc", Text(l));
        Assert.Equal(5f, l.Glyphs[0].x, 3);   // "aa bb" right-aligned: 55 - 50
        Assert.Equal(35f, l.Glyphs[4].x, 3);  // "cc" on the next line: 55 - 20, its leading space gone
        Assert.Equal(20f * TextLayout.LineAdvance, l.Glyphs[4].top, 3);
    }

    [Fact]
    public void CJK_wraps_between_any_two_characters_but_punctuation_never_starts_a_line()
    {
        var l = Lay("一二三四五", box: new Rect(0, 0, 50, 200));
        Assert.Equal(3, l.LineCount);
        Assert.Equal([0f, 20f, 0f, 20f, 0f], l.Glyphs.ToArray().Select(g => g.x));

        var p = Lay("一二，三", box: new Rect(0, 0, 40, 200));
        Assert.Equal(3, p.LineCount);
        // "，" would begin the second line, so "二" goes down with it.
        Assert.Equal([0f, 0f, 20f, 0f], p.Glyphs.ToArray().Select(g => g.x));
    }

    [Fact]
    public void A_word_wider_than_the_box_stays_whole()
    {
        var l = Lay("abcdefgh", box: new Rect(0, 0, 30, 100));
        Assert.Equal(1, l.LineCount);
        Assert.Equal(70f, l.Glyphs[7].x, 3);
    }

    [Theory]
    [InlineData("~/.local/share/swirl/Pictures/Swirl.png", new[] { "~/.local/", "share/swirl/", "Pictures/", "Swirl.png" })]
    [InlineData(@"C:\Users\me\Swirl.png", new[] { @"C:\Users\me\", "Swirl.png" })]
    [InlineData("1/2", new[] { "1/2" })]
    public void A_long_path_breaks_after_its_separators(string path, string[] lines)
    {
        // 13 Latin characters a line.
        var l = Lay(path, box: new Rect(0, 0, 130, 400));
        Assert.Equal(lines.Length, l.LineCount);
        var rows = l.Glyphs.ToArray().GroupBy(g => g.top).Select(g => string.Concat(g.Select(x => char.ConvertFromUtf32(x.codepoint))));
        Assert.Equal(lines, rows);
    }

    [Fact]
    public void Spaces_tabs_and_returns_take_room_without_drawing()
    {
        var l = Lay("a b\tc\r", box: new Rect(0, 0, 0, 100)); // no width: no wrapping
        Assert.Equal("abc", Text(l));
        Assert.Equal(20f, l.Glyphs[1].x, 3);
        Assert.Equal(30f + 40f, l.Glyphs[2].x, 3);
    }

    [Fact]
    public void Characters_beyond_the_basic_plane_are_one_glyph()
    {
        var l = Lay("a\U00020000b");
        Assert.Equal([(int)'a', 0x20000, (int)'b'], l.Glyphs.ToArray().Select(g => g.codepoint));
        Assert.Equal(FontSlot.Cjk, l.Glyphs[1].slot);
        Assert.Equal(130f, l.Glyphs[2].x, 3);
    }

    [Theory]
    [InlineData("", 20f)]
    [InlineData("abc", 0f)]
    [InlineData("abc", float.NaN)]
    public void Nothing_to_draw_gives_no_glyphs(string text, float size)
    {
        Assert.Empty(Lay(text, size: size).Glyphs.ToArray());
    }

    [Fact]
    public void Laying_out_again_forgets_the_previous_label()
    {
        var l = new TextLayout();
        l.Layout(RichText.Parse("first\nlabel", Color.white), Color.white, 20f, Box, TextAnchor.UpperLeft, 1f, M);
        l.Layout(RichText.Parse("x", Color.white), Color.white, 20f, Box, TextAnchor.UpperLeft, 1f, M);
        Assert.Equal(1, l.LineCount);
        Assert.Equal("x", Text(l));
    }
}
