using System.IO.Compression;
using System.Text;

namespace Swirl.Engine.Tests;

/// <summary>
/// A small PNG writer of the tests' own, separate from the codec: it takes raw scanlines of any colour type,
/// applies a chosen filter per row and can add or break chunks, so the reader is tested against files it did not make.
/// </summary>
static class PngTestEncoder
{
    public sealed record Chunk(string Type, byte[] Data);

    public static byte[] Ihdr(int width, int height, byte depth, byte colorType, byte interlace = 0)
    {
        var d = new byte[13];
        Be32(d, 0, (uint)width); Be32(d, 4, (uint)height);
        d[8] = depth; d[9] = colorType; d[12] = interlace;
        return d;
    }

    /// <summary>Filters each scanline with filters[y], then deflates them all.</summary>
    public static byte[] ImageData(byte[][] rows, int bytesPerPixel, byte[] filters) => Deflate(Filtered(rows, bytesPerPixel, filters));

    public static byte[] Deflate(byte[] raw)
    {
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, true)) z.Write(raw);
        return packed.ToArray();
    }

    /// <summary>Scanlines of samples of <paramref name="depth"/> bits, packed as PNG packs them: leftmost in the high bits, 16 bits big-endian.</summary>
    public static byte[] Pack(IReadOnlyList<int> samples, int depth)
    {
        var row = new byte[(samples.Count * depth + 7) / 8];
        for (int i = 0; i < samples.Count; i++)
        {
            int v = samples[i];
            if (depth == 16) { row[2 * i] = (byte)(v >> 8); row[2 * i + 1] = (byte)v; }
            else if (depth == 8) row[i] = (byte)v;
            else row[i * depth / 8] |= (byte)(v << (8 - depth - i * depth % 8));
        }
        return row;
    }

    /// <summary>
    /// The filtered scanlines of a picture given as samples per pixel, plain or in the seven interlaced passes
    /// (each filtered on its own, as if a row of zeros stood above its first row).
    /// </summary>
    public static byte[] Scanlines(int width, int height, Func<int, int, int[]> pixel, int depth, int channels, bool interlaced, Func<int, byte> filter)
    {
        (int x0, int y0, int dx, int dy)[] passes = interlaced
            ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
            : [(0, 0, 1, 1)];
        using var raw = new MemoryStream();
        int line = 0;
        foreach (var (x0, y0, dx, dy) in passes)
        {
            var rows = new List<byte[]>();
            for (int y = y0; y < height; y += dy)
            {
                var samples = new List<int>();
                for (int x = x0; x < width; x += dx) samples.AddRange(pixel(x, y));
                if (samples.Count > 0) rows.Add(Pack(samples, depth));
            }
            if (rows.Count == 0) continue;
            var filters = rows.Select(_ => filter(line++)).ToArray();
            raw.Write(Filtered(rows.ToArray(), Math.Max(1, channels * depth / 8), filters));
        }
        return raw.ToArray();
    }

    static byte[] Filtered(byte[][] rows, int bytesPerPixel, byte[] filters)
    {
        using var raw = new MemoryStream();
        for (int y = 0; y < rows.Length; y++)
        {
            byte f = filters[y];
            raw.WriteByte(f);
            var row = rows[y];
            var prior = y > 0 ? rows[y - 1] : new byte[row.Length];
            for (int i = 0; i < row.Length; i++)
            {
                int a = i >= bytesPerPixel ? row[i - bytesPerPixel] : 0, b = prior[i], c = i >= bytesPerPixel ? prior[i - bytesPerPixel] : 0;
                int pred = f switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => PaethPredictor(a, b, c),
                    _ => 0,
                };
                raw.WriteByte((byte)(row[i] - pred));
            }
        }
        return raw.ToArray();
    }

    static int PaethPredictor(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        if (pa <= pb && pa <= pc) return a;
        return pb <= pc ? b : c;
    }

    public static byte[] File(IEnumerable<Chunk> chunks)
    {
        using var s = new MemoryStream();
        s.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        foreach (var c in chunks)
        {
            var head = new byte[8];
            Be32(head, 0, (uint)c.Data.Length);
            Encoding.ASCII.GetBytes(c.Type).CopyTo(head, 4);
            s.Write(head);
            s.Write(c.Data);
            var crcInput = Encoding.ASCII.GetBytes(c.Type).Concat(c.Data).ToArray();
            var tail = new byte[4];
            Be32(tail, 0, Crc(crcInput));
            s.Write(tail);
        }
        return s.ToArray();
    }

    /// <summary>Bitwise CRC-32 as PNG defines it (no table, unlike the codec).</summary>
    static uint Crc(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte x in data)
        {
            crc ^= x;
            for (int k = 0; k < 8; k++) crc = (crc >> 1) ^ (0xEDB88320u & (uint)-(int)(crc & 1));
        }
        return ~crc;
    }

    public static void Be32(byte[] b, int at, uint v)
    {
        b[at] = (byte)(v >> 24); b[at + 1] = (byte)(v >> 16); b[at + 2] = (byte)(v >> 8); b[at + 3] = (byte)v;
    }
}
