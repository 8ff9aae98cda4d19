using Swirl.Desktop.Rendering;
using Swirl.Engine;
using static Swirl.Desktop.Tests.TestFonts;

namespace Swirl.Desktop.Tests;

public class FontFileTests
{
    static FontFile Parse(byte[] data)
    {
        var f = FontFile.Parse(data, out var error);
        Assert.True(f is not null, error);
        return f!;
    }

    [Fact]
    public void A_format_4_map_covers_delta_segments_and_glyph_arrays_but_not_their_zero_entries()
    {
        var f = Parse(Build(format4:
        [
            new Segment(0x41, 0x43, 5),                       // A..C through a delta
            new Segment(0x61, 0x65, 0, [7, 0, 9, 0, 11]),     // a, c, e have glyphs; b, d map to the missing glyph
            new Segment(0x100, 0x101, unchecked((short)-0x100)), // Ā maps to glyph 0: not covered; ā to glyph 1
        ]));
        var covered = new[] { 0x41, 0x42, 0x43, 0x61, 0x63, 0x65, 0x101 };
        var missing = new[] { 0x40, 0x44, 0x62, 0x64, 0x66, 0x100, 0x4E00, 0xFFFF, 0x20000 };
        Assert.All(covered, cp => Assert.True(f.HasGlyph(cp), $"U+{cp:X4} should be covered"));
        Assert.All(missing, cp => Assert.False(f.HasGlyph(cp), $"U+{cp:X4} should be missing"));
        Assert.Equal(covered.Length, f.CoveredCount);
    }

    [Fact]
    public void A_format_12_map_is_preferred_and_reaches_past_the_basic_plane()
    {
        var f = Parse(Build(
            format4: [new Segment(0x41, 0x5A, 1)],
            format12: [new Group(0x30, 0x39, 0), new Group(0x4E00, 0x4E10, 50), new Group(0x20000, 0x20002, 90)]));
        Assert.False(f.HasGlyph(0x30));  // the group's first code maps to glyph 0
        Assert.True(f.HasGlyph(0x31));
        Assert.True(f.HasGlyph(0x4E10));
        Assert.True(f.HasGlyph(0x20001));
        Assert.False(f.HasGlyph(0x41)); // only in the format 4 map, which is not used
        Assert.True(f.CoversAny(0x4E00, 0x9FFF));
        Assert.False(f.CoversAny(0x3400, 0x4DFF));
    }

    [Theory]
    [InlineData(800, -200, 0.8f)]
    [InlineData(1901, -483, 0.797f)]
    [InlineData(0, 0, 0.8f)] // no sensible metrics: a usual baseline
    public void The_baseline_sits_where_raylib_puts_it(short ascent, short descent, float expected)
    {
        var f = Parse(Build(format4: [new Segment(0x41, 0x41, 1)], ascent: ascent, descent: descent));
        Assert.Equal(expected, f.BaselineRatio, 3);
    }

    public static TheoryData<string, byte[]> Unusable => new()
    {
        { "empty", [] },
        { "short", [0, 1, 0, 0, 0] },
        { "collection", Sfnt("ttcf", ("cmap", new byte[8])) },
        { "not a font", "PNG image of a cat with some bytes"u8.ToArray() },
        { "no cmap", Sfnt("\0\u0001\0\0", ("hhea", new byte[36])) },
        { "directory cut short", Build(format4: [new Segment(0x41, 0x41, 1)])[..20] },
        { "cmap cut short", Build(format4: [new Segment(0x41, 0x5A, 1)])[..60] },
        { "no unicode map", Sfnt("\0\u0001\0\0", ("cmap", [0, 0, 0, 1, 0, 1, 0, 0, 0, 0, 0, 12, 0, 6, 0, 0])) },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void Files_that_are_not_usable_fonts_give_a_reason_and_never_throw(string what, byte[] data)
    {
        var f = FontFile.Parse(data, out var error);
        Assert.True(f is null, what);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void A_collection_is_refused_with_a_hint_to_use_a_single_font_file()
    {
        FontFile.Parse(Sfnt("ttcf", ("cmap", new byte[8])), out var error);
        Assert.Contains(".ttc", error);
    }

    [Fact]
    public void A_table_pointing_past_the_end_of_the_file_is_passed_over()
    {
        var data = Build(format4: [new Segment(0x41, 0x5A, 1)]);
        // Point the first table record (cmap) far beyond the end.
        data[12 + 8] = 0x7F;
        Assert.Null(FontFile.Parse(data, out var error));
        Assert.NotNull(error);
    }
}

public class GlyphRoutingTests
{
    sealed class Set(params int[] cps) : IGlyphCoverage
    {
        public bool HasGlyph(int codepoint) => cps.Contains(codepoint);
    }

    [Theory]
    [InlineData('A', false)]   // both have it: the Latin font keeps mixed lines in one look
    [InlineData('关', true)]
    [InlineData('，', true)]
    [InlineData('é', false)]
    [InlineData('★', false)]   // neither: the Latin font shows its placeholder
    public void Each_glyph_comes_from_the_font_that_has_it(int cp, bool fromCjk)
    {
        var latin = new Set('A', 'é');
        var cjk = new Set('A', '关', '，');
        Assert.Equal(fromCjk ? FontSlot.Cjk : FontSlot.Latin, GlyphRouting.Choose(cp, latin, cjk));
    }

    [Fact]
    public void Without_a_CJK_font_everything_goes_to_the_Latin_font()
    {
        Assert.Equal(FontSlot.Latin, GlyphRouting.Choose('关', AsciiCoverage.Instance, null));
    }
}

public class FontSetLoadTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _dir = Path.Combine(Path.GetTempPath(), "swirl-fonts-" + Guid.NewGuid().ToString("N"));

    public FontSetLoadTests() => _host.Start();

    public void Dispose()
    {
        _host.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    FontSlot Route(FontSet set, int cp) => ((ITextMetrics)set).Route(cp);

    [Fact]
    public void Two_good_files_route_Latin_and_CJK_glyphs_to_their_fonts()
    {
        using var set = FontSet.Load(Write(_dir, "latin.ttf", Latin()), Write(_dir, "cjk.otf", Cjk()));
        Assert.True(set.HasCjk);
        Assert.Equal(FontSlot.Latin, Route(set, 'B'));
        Assert.Equal(FontSlot.Cjk, Route(set, '倒'));
        Assert.Empty(_host.Log.Messages(LogLevel.Warning));
    }

    [Fact]
    public void A_CJK_path_to_a_font_without_CJK_glyphs_does_not_count_as_a_CJK_font()
    {
        using var set = FontSet.Load(Write(_dir, "latin.ttf", Latin()), Write(_dir, "also-latin.ttf", Latin()));
        Assert.False(set.HasCjk);
        Assert.Contains(_host.Log.Messages(LogLevel.Warning), m => m.Contains("no CJK glyphs"));
    }

    public static TheoryData<string> BadLatin => new() { "missing.ttf", "dir", "collection.ttc", "garbage.ttf" };

    [Theory]
    [MemberData(nameof(BadLatin))]
    public void A_bad_Latin_file_falls_back_to_the_built_in_font_with_a_warning(string name)
    {
        string path = Path.Combine(_dir, name);
        Directory.CreateDirectory(_dir);
        if (name == "dir") Directory.CreateDirectory(path);
        if (name.StartsWith("collection")) File.WriteAllBytes(path, Sfnt("ttcf", ("cmap", new byte[8])));
        if (name.StartsWith("garbage")) File.WriteAllBytes(path, new byte[300]);

        using var set = FontSet.Load(path, Write(_dir, "cjk.ttf", Cjk()));
        Assert.True(set.HasCjk);
        Assert.Contains(_host.Log.Messages(LogLevel.Warning), m => m.Contains(path));
        // The built-in font has ASCII, so 'B' stays with it even though the CJK font has a 'B' too.
        Assert.Equal(FontSlot.Latin, Route(set, 'B'));
        Assert.Equal(FontSlot.Cjk, Route(set, '倒'));
    }

    [Fact]
    public void No_paths_at_all_still_give_a_usable_set()
    {
        using var set = FontSet.Load(null, null);
        Assert.False(set.HasCjk);
        Assert.Equal(FontSlot.Latin, Route(set, '倒'));
        Assert.Equal(FontSlot.Latin, Route(set, 'x'));
    }
}

public class GameCaptionTests
{
    [Fact]
    public void The_captions_held_ahead_are_the_games_wide_texts_and_only_those()
    {
        var wide = GameCaptions.Wide();
        // Set in code when the match panel opens, never in a scene label beforehand.
        Assert.Contains("再试一次吧!", wide);
        Assert.Contains("太棒了!", wide);
        Assert.Contains("奖励已发放", wide); // a house advert's, from the desktop layer
        Assert.All(wide, s => Assert.Contains(s, c => c >= '\u2E80'));
        Assert.DoesNotContain(wide, s => s == "Give it another go!");
    }
}
