using System.Runtime.InteropServices;
using System.Text;
using Swirl.Engine;

namespace Swirl.Desktop.Rendering;

/// <summary>Glyph widths and the font each codepoint comes from.</summary>
internal interface ITextMetrics
{
    FontSlot Route(int codepoint);
    /// <summary>How far the pen moves after the glyph, in pixels, at a line height of <paramref name="size"/> pixels.</summary>
    float Advance(int codepoint, FontSlot slot, float size);
}

/// <summary>One glyph to draw: the top-left of its line box, in pixels with y down.</summary>
internal struct PlacedGlyph
{
    public int codepoint;
    public FontSlot slot;
    public float x, top;
    public Color color;
}

/// <summary>
/// Lays the coloured runs of a label into a rectangle: lines at each '\n', long lines wrapped at spaces, between
/// CJK characters or after a path's separators, each line placed by the anchor's horizontal part and the block by
/// its vertical part. A single word wider than the rectangle stays whole and runs over. Reuses its buffers.
/// </summary>
internal sealed class TextLayout
{
    /// <summary>Distance between line tops, in font sizes, at a line spacing of 1.</summary>
    public const float LineAdvance = 1.15f;

    struct Item
    {
        public int cp;
        public FontSlot slot;
        public float advance;
        public Color color;
        public bool space, newline;
    }

    readonly record struct Line(int Start, int End, float Width);

    Item[] _items = new Item[64];
    int _count;
    readonly List<Line> _lines = new();
    readonly List<PlacedGlyph> _glyphs = new();

    public ReadOnlySpan<PlacedGlyph> Glyphs => CollectionsMarshal.AsSpan(_glyphs);
    public int LineCount => _lines.Count;
    /// <summary>Width of the widest line, in pixels.</summary>
    public float Width { get; private set; }

    public void Layout(IReadOnlyList<TextRun> runs, Color tint, float size, Rect box, TextAnchor anchor, float lineSpacing, ITextMetrics metrics)
    {
        _count = 0;
        _lines.Clear();
        _glyphs.Clear();
        Width = 0f;
        if (!(size > 0f) || runs.Count == 0) return;

        float spaceAdvance = metrics.Advance(' ', metrics.Route(' '), size);
        for (int r = 0; r < runs.Count; r++)
        {
            var color = runs[r].color * tint;
            foreach (var rune in runs[r].text.EnumerateRunes())
            {
                int cp = rune.Value;
                if (cp == '\r') continue;
                if (cp == '\n') { Add(new Item { cp = cp, newline = true }); continue; }
                if (cp == '\t') { Add(new Item { cp = ' ', advance = spaceAdvance * 4f, space = true }); continue; }
                if (cp < 32 || Rune.GetUnicodeCategory(rune) == System.Globalization.UnicodeCategory.Format) continue;
                bool space = cp == ' ' || cp == 0x3000;
                var slot = metrics.Route(cp);
                Add(new Item { cp = cp, slot = slot, advance = metrics.Advance(cp, slot, size), color = color, space = space });
            }
        }

        BreakLines(box.width);
        Place(size, box, anchor, lineSpacing);
    }

    void Add(in Item item)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
        _items[_count++] = item;
    }

    void BreakLines(float maxWidth)
    {
        bool wrap = maxWidth > 0f;
        int start = 0, lastBreak = -1;
        float x = 0f;
        for (int k = 0; k < _count; k++)
        {
            ref var it = ref _items[k];
            if (it.newline)
            {
                EndLine(start, k);
                start = k + 1; x = 0f; lastBreak = -1;
                continue;
            }
            if (k > start && CanBreakBefore(k)) lastBreak = k;
            if (wrap && !it.space && x + it.advance > maxWidth + 0.01f && lastBreak > start)
            {
                EndLine(start, lastBreak);
                // Breaks only fall before a non-space, so the spaces stay at the end of the line above.
                start = lastBreak;
                x = 0f;
                for (int j = start; j < k; j++) x += _items[j].advance;
                lastBreak = -1;
            }
            x += it.advance;
        }
        EndLine(start, _count);
    }

    bool CanBreakBefore(int k)
    {
        ref var prev = ref _items[k - 1];
        ref var cur = ref _items[k];
        if (cur.space) return false;
        if (prev.space) return true;
        // A long path breaks after a separator rather than running off the label.
        if (prev.cp is '/' or '\\') return true;
        if (GlyphRouting.NoBreakBefore(cur.cp) || GlyphRouting.NoBreakAfter(prev.cp)) return false;
        return GlyphRouting.IsWide(cur.cp) || GlyphRouting.IsWide(prev.cp);
    }

    void EndLine(int start, int end)
    {
        int last = end;
        while (last > start && _items[last - 1].space) last--;
        float w = 0f;
        for (int j = start; j < last; j++) w += _items[j].advance;
        _lines.Add(new Line(start, end, w));
        if (w > Width) Width = w;
    }

    void Place(float size, Rect box, TextAnchor anchor, float lineSpacing)
    {
        float advance = size * LineAdvance * lineSpacing;
        float block = size + (_lines.Count - 1) * advance;
        int column = (int)anchor % 3, row = (int)anchor / 3;
        float top = row switch
        {
            0 => box.y,
            1 => box.y + (box.height - block) / 2f,
            _ => box.y + box.height - block,
        };
        for (int l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            float x = column switch
            {
                0 => box.x,
                1 => box.x + (box.width - line.Width) / 2f,
                _ => box.x + box.width - line.Width,
            };
            float lineTop = top + l * advance;
            for (int j = line.Start; j < line.End; j++)
            {
                ref var it = ref _items[j];
                if (it.newline) continue;
                if (!it.space) _glyphs.Add(new PlacedGlyph { codepoint = it.cp, slot = it.slot, x = x, top = lineTop, color = it.color });
                x += it.advance;
            }
        }
    }
}
