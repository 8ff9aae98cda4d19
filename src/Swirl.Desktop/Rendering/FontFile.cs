/*
 * Turns the bytes of a single font file into sorted codepoint ranges and a baseline ratio. Parse
 * wraps ParseCore, which walks the table directory, picks the best-ranked character map and passes
 * it to the format 12 or format 4 reader; both gather loose ranges that Merge sorts and joins. The
 * constructor is private, so an instance exists only after a successful parse, and its ranges do
 * not change afterwards. FontSet loads its files through Parse and uses CoversAny to reject a CJK
 * file without CJK glyphs.
 */
using System.Buffers.Binary;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// What the text layer needs to know about a TrueType/OpenType file before raylib loads it: which codepoints
/// have a glyph (from the character map) and where the baseline sits (from the horizontal header). raylib has no
/// per-glyph fallback, so this is how each glyph finds the font that has it.
/// </summary>
internal sealed class FontFile : IGlyphCoverage
{
    // Covered codepoints as sorted, disjoint, inclusive ranges.
    readonly int[] _starts, _ends;

    FontFile(int[] starts, int[] ends, float baselineRatio)
    {
        _starts = starts;
        _ends = ends;
        BaselineRatio = baselineRatio;
    }

    /// <summary>
    /// How far down the baseline sits in a line of pixel height 1: ascent / (ascent - descent), which is where
    /// raylib's glyph offsets put it.
    /// </summary>
    public float BaselineRatio { get; }

    /// <summary>Codepoints with a glyph.</summary>
    public long CoveredCount
    {
        get
        {
            long n = 0;
            for (int i = 0; i < _starts.Length; i++) n += _ends[i] - _starts[i] + 1;
            return n;
        }
    }

    /// <summary>
    /// Binary search, which relies on the order and disjointness Merge leaves. With no ranges hi
    /// starts at -1 and the answer is false.
    /// </summary>
    public bool HasGlyph(int codepoint)
    {
        int lo = 0, hi = _starts.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >>> 1;
            if (codepoint < _starts[mid]) hi = mid - 1;
            else if (codepoint > _ends[mid]) lo = mid + 1;
            else return true;
        }
        return false;
    }

    /// <summary>Whether any codepoint in the inclusive range has a glyph.</summary>
    public bool CoversAny(int first, int last)
    {
        // Two inclusive ranges overlap when each starts no later than the other ends.
        for (int i = 0; i < _starts.Length; i++)
            if (_starts[i] <= last && _ends[i] >= first) return true;
        return false;
    }

    /// <summary>Reads a font file; null with a reason when it is not one raylib can load.</summary>
    public static FontFile? Parse(ReadOnlySpan<byte> data, out string? error)
    {
        // The readers let bad offsets throw instead of checking each one; these catches turn that
        // into a reason, which keeps FontSet.Load's promise not to throw.
        try { return ParseCore(data, out error); }
        catch (IndexOutOfRangeException) { error = "the file is cut short"; return null; }
        catch (ArgumentOutOfRangeException) { error = "the file is cut short"; return null; }
        catch (OverflowException) { error = "the file has a table beyond its end"; return null; }
    }

    static FontFile? ParseCore(ReadOnlySpan<byte> data, out string? error)
    {
        if (data.Length < 12) { error = "the file is too short to be a font"; return null; }
        uint tag = U32(data, 0);
        if (tag == Tag("ttcf")) { error = "font collections (.ttc) cannot be loaded; give a .ttf or .otf file"; return null; }
        if (tag != 0x00010000u && tag != Tag("OTTO") && tag != Tag("true")) { error = "the file is not a TrueType or OpenType font"; return null; }

        int numTables = U16(data, 4);
        int cmap = -1, cmapLength = 0, hhea = -1;
        for (int i = 0; i < numTables; i++)
        {
            int rec = 12 + i * 16;
            uint t = U32(data, rec);
            // An offset or length too large for an int throws here, whichever table it belongs to,
            // and fails the whole file.
            int offset = checked((int)U32(data, rec + 8));
            int length = checked((int)U32(data, rec + 12));
            // Summed as long so it cannot wrap. A table reaching past the file is skipped as if
            // absent: fatal for cmap, while hhea falls back to the default baseline.
            if (offset < 0 || length < 0 || (long)offset + length > data.Length) continue;
            if (t == Tag("cmap")) { cmap = offset; cmapLength = length; }
            else if (t == Tag("hhea")) hhea = offset;
        }
        if (cmap < 0) { error = "the font has no character map"; return null; }

        var table = data.Slice(cmap, cmapLength);
        int best = -1, bestRank = 0;
        int count = U16(table, 2);
        for (int i = 0; i < count; i++)
        {
            int rec = 4 + i * 8;
            int platform = U16(table, rec), encoding = U16(table, rec + 2);
            int offset = checked((int)U32(table, rec + 4));
            if (offset < 0 || offset + 4 > table.Length) continue;
            int format = U16(table, offset);
            // Format 12 reaches beyond 0xFFFF, so it outranks format 4; rank 0 is never chosen.
            // With (3, 1, 4) and (3, 10, 12) present, 5 beats 3. Equal ranks keep the first.
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) => 5,
                (0, _, 12) => 4,
                (3, 1, 4) => 3,
                (0, _, 4) => 2,
                _ => 0,
            };
            if (rank > bestRank) { best = offset; bestRank = rank; }
        }
        if (best < 0) { error = "the font has no Unicode character map"; return null; }

        var starts = new List<int>();
        var ends = new List<int>();
        var sub = table[best..];
        if (U16(sub, 0) == 12) ReadFormat12(sub, starts, ends);
        else ReadFormat4(sub, starts, ends);

        // Kept when hhea is missing or its height is not positive. Descent is signed and normally
        // negative: 900 and -300 give 900 / 1200 = 0.75.
        float baseline = 0.8f;
        if (hhea >= 0 && hhea + 10 <= data.Length)
        {
            int ascent = (short)U16(data, hhea + 4), descent = (short)U16(data, hhea + 6);
            if (ascent - descent > 0) baseline = (float)ascent / (ascent - descent);
        }
        error = null;
        return new FontFile(starts.ToArray(), ends.ToArray(), baseline);
    }

    static void ReadFormat12(ReadOnlySpan<byte> sub, List<int> starts, List<int> ends)
    {
        long groups = U32(sub, 12);
        var list = new List<(int start, int end)>();
        for (long g = 0; g < groups; g++)
        {
            int rec = checked(16 + (int)g * 12);
            // The group count comes from the file, so the data's end also stops the loop; groups
            // read so far are kept.
            if (rec + 12 > sub.Length) break;
            long start = U32(sub, rec), end = U32(sub, rec + 4), glyph = U32(sub, rec + 8);
            if (end < start || start > 0x10FFFF) continue;
            end = Math.Min(end, 0x10FFFF);
            if (glyph == 0) start++; // the group's first code maps to the missing glyph
            // A group holding just the missing glyph's code is now empty and drops out.
            if (start <= end) list.Add(((int)start, (int)end));
        }
        Merge(list, starts, ends);
    }

    static void ReadFormat4(ReadOnlySpan<byte> sub, List<int> starts, List<int> ends)
    {
        int segCount = U16(sub, 6) / 2;
        // Four parallel arrays, with two padding bytes after the end codes. Two segments put them
        // at 14, 20, 24 and 28.
        int endCodes = 14, startCodes = endCodes + segCount * 2 + 2, deltas = startCodes + segCount * 2, rangeOffsets = deltas + segCount * 2;
        var list = new List<(int start, int end)>();
        for (int s = 0; s < segCount; s++)
        {
            int end = U16(sub, endCodes + s * 2), start = U16(sub, startCodes + s * 2);
            int delta = (short)U16(sub, deltas + s * 2);
            int rangeAt = rangeOffsets + s * 2;
            int rangeOffset = U16(sub, rangeAt);
            if (end < start) continue;
            // Start of the open run, or -1. Codes 65 to 70 with 67 missing give 65–66 and 68–70.
            int runStart = -1;
            for (int c = start; c <= end; c++)
            {
                if (c == 0xFFFF) break; // the closing segment
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    // The range offset counts from its own position in the table: at 28, with
                    // offset 4, the segment's second code reads byte 34.
                    int at = rangeAt + rangeOffset + (c - start) * 2;
                    glyph = at + 2 <= sub.Length ? U16(sub, at) : 0;
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) { if (runStart < 0) runStart = c; }
                else if (runStart >= 0) { list.Add((runStart, c - 1)); runStart = -1; }
            }
            // Breaking at 0xFFFF can leave a run open, so its end is capped one below.
            if (runStart >= 0) list.Add((runStart, Math.Min(end, 0xFFFE)));
        }
        Merge(list, starts, ends);
    }

    static void Merge(List<(int start, int end)> list, List<int> starts, List<int> ends)
    {
        list.Sort((a, b) => a.start.CompareTo(b.start));
        foreach (var (s, e) in list)
        {
            // Touching ranges join too, and Max keeps a range nested in an earlier one from
            // shortening it: 65–90 then 70–75 stays 65–90.
            if (ends.Count > 0 && s <= ends[^1] + 1) { ends[^1] = Math.Max(ends[^1], e); continue; }
            starts.Add(s);
            ends.Add(e);
        }
    }

    /// <summary>
    /// Packs four characters in the big-endian order U32 reads, so the two compare directly.
    /// </summary>
    static uint Tag(string t) => (uint)(t[0] << 24 | t[1] << 16 | t[2] << 8 | t[3]);
    static int U16(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.Slice(at, 2));
    static uint U32(ReadOnlySpan<byte> d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.Slice(at, 4));
}
