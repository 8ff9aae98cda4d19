using System.Buffers.Binary;
using System.Text;

namespace Swirl.Desktop.Tests;

/// <summary>
/// Writes just enough of a font file for the character-map and header reader: a table directory, a "cmap" with
/// format 4 and/or format 12 subtables, and an "hhea" with the vertical metrics. No glyph outlines.
/// </summary>
static class TestFonts
{
    /// <summary>A format 4 segment: codes start..end map through a delta, or through explicit glyph ids.</summary>
    public sealed record Segment(int Start, int End, short Delta = 0, ushort[]? Glyphs = null);

    /// <summary>A format 12 group: codes start..end map to glyph ids from startGlyph on.</summary>
    public sealed record Group(int Start, int End, int StartGlyph);

    public static byte[] Build(Segment[]? format4 = null, Group[]? format12 = null, short ascent = 800, short descent = -200, string version = "\0\u0001\0\0")
    {
        var subtables = new List<(ushort platform, ushort encoding, byte[] data)>();
        if (format4 is not null) subtables.Add((3, 1, Format4(format4)));
        if (format12 is not null) subtables.Add((3, 10, Format12(format12)));

        var cmap = new List<byte>();
        Put16(cmap, 0);
        Put16(cmap, subtables.Count);
        int offset = 4 + subtables.Count * 8;
        foreach (var (platform, encoding, data) in subtables)
        {
            Put16(cmap, platform); Put16(cmap, encoding); Put32(cmap, offset);
            offset += data.Length;
        }
        foreach (var s in subtables) cmap.AddRange(s.data);

        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascent);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), descent);

        return Sfnt(version, ("cmap", cmap.ToArray()), ("hhea", hhea));
    }

    public static byte[] Sfnt(string version, params (string tag, byte[] data)[] tables)
    {
        var file = new List<byte>(Encoding.Latin1.GetBytes(version));
        Put16(file, tables.Length);
        Put16(file, 0); Put16(file, 0); Put16(file, 0);
        int offset = 12 + tables.Length * 16;
        foreach (var (tag, data) in tables)
        {
            file.AddRange(Encoding.ASCII.GetBytes(tag));
            Put32(file, 0);
            Put32(file, offset);
            Put32(file, data.Length);
            offset += (data.Length + 3) & ~3;
        }
        foreach (var (_, data) in tables)
        {
            file.AddRange(data);
            while (file.Count % 4 != 0) file.Add(0);
        }
        return file.ToArray();
    }

    static byte[] Format4(Segment[] segments)
    {
        // The table must end with the 0xFFFF segment.
        var segs = segments.Append(new Segment(0xFFFF, 0xFFFF, 1)).ToArray();
        int n = segs.Length;
        var glyphArray = new List<ushort>();
        var rangeOffsets = new ushort[n];
        for (int i = 0; i < n; i++)
        {
            if (segs[i].Glyphs is not { } glyphs) continue;
            // Offset from this segment's idRangeOffset entry to its first glyph id.
            rangeOffsets[i] = (ushort)((n - i + glyphArray.Count) * 2);
            glyphArray.AddRange(glyphs);
        }
        var t = new List<byte>();
        int length = 16 + n * 8 + glyphArray.Count * 2;
        Put16(t, 4); Put16(t, length); Put16(t, 0);
        Put16(t, n * 2); Put16(t, 0); Put16(t, 0); Put16(t, 0);
        foreach (var s in segs) Put16(t, s.End);
        Put16(t, 0);
        foreach (var s in segs) Put16(t, s.Start);
        foreach (var s in segs) Put16(t, (ushort)s.Delta);
        foreach (var r in rangeOffsets) Put16(t, r);
        foreach (var g in glyphArray) Put16(t, g);
        return t.ToArray();
    }

    static byte[] Format12(Group[] groups)
    {
        var t = new List<byte>();
        Put16(t, 12); Put16(t, 0);
        Put32(t, 16 + groups.Length * 12); Put32(t, 0); Put32(t, groups.Length);
        foreach (var g in groups) { Put32(t, g.Start); Put32(t, g.End); Put32(t, g.StartGlyph); }
        return t.ToArray();
    }

    static void Put16(List<byte> b, int v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
    static void Put32(List<byte> b, int v) { Put16(b, v >> 16); Put16(b, v & 0xFFFF); }

    /// <summary>A Latin font: ASCII and Latin-1.</summary>
    public static byte[] Latin() => Build(format4: [new Segment(0x20, 0x7E, 1), new Segment(0xA0, 0xFF, 1)]);

    /// <summary>A CJK font: ASCII letters, CJK punctuation and the unified ideographs.</summary>
    public static byte[] Cjk() => Build(format12: [new Group(0x41, 0x5A, 10), new Group(0x3000, 0x303F, 100), new Group(0x4E00, 0x9FFF, 200)], ascent: 880, descent: -120);

    /// <summary>Writes bytes to a fresh file with the given extension and returns its path.</summary>
    public static string Write(string dir, string name, byte[] data)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }
}
