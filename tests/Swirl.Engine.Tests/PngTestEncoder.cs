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
    public static byte[] ImageData(byte[][] rows, int bytesPerPixel, byte[] filters)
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
        using var packed = new MemoryStream();
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, true)) z.Write(raw.ToArray());
        return packed.ToArray();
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
