using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;

namespace Swirl.Engine;

/// <summary>A decoded picture: RGBA8 bytes, top row first (the order of the file).</summary>
public readonly record struct PngImage(int Width, int Height, byte[] Rgba);

/// <summary>A PNG file that cannot be decoded; the message says what is wrong with it.</summary>
public sealed class PngFormatException(string message, Exception? inner = null) : FormatException(message, inner);

/// <summary>
/// PNG writer (RGBA8) and reader (grey, RGB, palette, grey + alpha, RGBA; 8 or 16 bits; not interlaced).
/// Every chunk's CRC is checked, and the sizes in a file are checked before anything is allocated for them.
/// </summary>
public static class PngCodec
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Largest picture read or written: a file may claim any size, so a claim is checked before allocating.</summary>
    public const int MaxSide = 16384;
    public const long MaxPixels = 1L << 26;

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    // ---- writing -------------------------------------------------------------------------------

    /// <summary>Encodes a texture; its rows are bottom first, so they are flipped into the file's order.</summary>
    public static byte[] Encode(Texture2D texture)
    {
        int w = texture.width, h = texture.height;
        var src = MemoryMarshal.AsBytes(texture.PixelSpan);
        var rgba = new byte[src.Length];
        int stride = w * 4;
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * stride, stride).CopyTo(rgba.AsSpan(y * stride));
        return EncodeRgba(w, h, rgba);
    }

    /// <summary>Encodes RGBA8 bytes given top row first.</summary>
    public static byte[] EncodeRgba(int width, int height, ReadOnlySpan<byte> rgba)
    {
        CheckSize(width, height);
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"expected {width * height * 4} bytes for {width}×{height} RGBA, got {rgba.Length}", nameof(rgba));

        int stride = width * 4;
        var filtered = new byte[height * (stride + 1)];
        var candidate = new byte[stride];
        var best = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            var row = rgba.Slice(y * stride, stride);
            var prior = y > 0 ? rgba.Slice((y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            // The usual heuristic: the filter whose output has the smallest sum of signed magnitudes.
            long bestScore = long.MaxValue; byte bestType = 0;
            for (byte type = 0; type <= 4; type++)
            {
                long score = ApplyFilter(type, row, prior, candidate, 4);
                if (score < bestScore) { bestScore = score; bestType = type; candidate.CopyTo(best, 0); }
            }
            int at = y * (stride + 1);
            filtered[at] = bestType;
            best.CopyTo(filtered, at + 1);
        }

        using var file = new MemoryStream();
        file.Write(Signature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr[4..], height);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[10] = 0; ihdr[11] = 0; ihdr[12] = 0;
        WriteChunk(file, "IHDR", ihdr);
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(filtered);
            WriteChunk(file, "IDAT", packed.GetBuffer().AsSpan(0, (int)packed.Length));
        }
        WriteChunk(file, "IEND", []);
        return file.ToArray();
    }

    static long ApplyFilter(byte type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prior, Span<byte> output, int bpp)
    {
        long score = 0;
        for (int i = 0; i < row.Length; i++)
        {
            int a = i >= bpp ? row[i - bpp] : 0;
            int b = prior.IsEmpty ? 0 : prior[i];
            int c = i >= bpp && !prior.IsEmpty ? prior[i - bpp] : 0;
            int predictor = type switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 };
            byte v = (byte)(row[i] - predictor);
            output[i] = v;
            score += v < 128 ? v : 256 - v;
        }
        return score;
    }

    static void WriteChunk(Stream s, string type, ReadOnlySpan<byte> data)
    {
        Span<byte> head = stackalloc byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = Crc32.Update(Crc32.Update(Crc32.Start, head[4..]), data);
        Span<byte> tail = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(tail, Crc32.Finish(crc));
        s.Write(tail);
    }

    // ---- reading -------------------------------------------------------------------------------

    /// <summary>Decodes a texture; its rows come out bottom first, as textures keep them.</summary>
    public static Texture2D DecodeTexture(ReadOnlySpan<byte> png)
    {
        var image = Decode(png);
        var texture = new Texture2D(image.Width, image.Height);
        CopyIntoTexture(image, texture);
        return texture;
    }

    internal static void CopyIntoTexture(PngImage image, Texture2D texture)
    {
        var dst = MemoryMarshal.AsBytes(texture.PixelSpan);
        int stride = image.Width * 4;
        for (int y = 0; y < image.Height; y++)
            image.Rgba.AsSpan(y * stride, stride).CopyTo(dst.Slice((image.Height - 1 - y) * stride));
    }

    public static PngImage Decode(ReadOnlySpan<byte> png)
    {
        if (!HasSignature(png)) throw new PngFormatException(png.Length < 8 ? "not a PNG file: too short" : "not a PNG file: bad signature");

        int pos = 8;
        bool seenHeader = false, seenEnd = false;
        int width = 0, height = 0, depth = 0, colorType = 0;
        byte[]? palette = null, transparency = null;
        using var idat = new MemoryStream();

        while (pos < png.Length)
        {
            if (png.Length - pos < 12) throw new PngFormatException($"truncated: a chunk header at byte {pos} is cut off");
            uint length = BinaryPrimitives.ReadUInt32BigEndian(png[pos..]);
            var typeBytes = png.Slice(pos + 4, 4);
            string type = ChunkName(typeBytes);
            if (length > int.MaxValue || length > (uint)(png.Length - pos - 12))
                throw new PngFormatException($"truncated: chunk {type} claims {length} bytes but the file ends first");
            var data = png.Slice(pos + 8, (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(png[(pos + 8 + (int)length)..]);
            uint actual = Crc32.Finish(Crc32.Update(Crc32.Update(Crc32.Start, typeBytes), data));
            if (stored != actual) throw new PngFormatException($"CRC mismatch in chunk {type} at byte {pos}");
            pos += 12 + (int)length;

            if (!seenHeader && type != "IHDR") throw new PngFormatException($"the first chunk is {type}, not IHDR");
            switch (type)
            {
                case "IHDR":
                    if (seenHeader) throw new PngFormatException("a second IHDR chunk");
                    if (length != 13) throw new PngFormatException($"IHDR has {length} bytes, not 13");
                    seenHeader = true;
                    uint uw = BinaryPrimitives.ReadUInt32BigEndian(data), uh = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    if (uw == 0 || uh == 0 || uw > MaxSide || uh > MaxSide || (long)uw * uh > MaxPixels)
                        throw new PngFormatException($"unsupported picture size {uw}×{uh}");
                    width = (int)uw; height = (int)uh;
                    depth = data[8]; colorType = data[9];
                    if (data[10] != 0) throw new PngFormatException($"unknown compression method {data[10]}");
                    if (data[11] != 0) throw new PngFormatException($"unknown filter method {data[11]}");
                    if (data[12] == 1) throw new PngFormatException("interlaced (Adam7) PNG files are not supported");
                    if (data[12] != 0) throw new PngFormatException($"unknown interlace method {data[12]}");
                    if (colorType is not (0 or 2 or 3 or 4 or 6)) throw new PngFormatException($"unknown colour type {colorType}");
                    if (!(depth == 8 || (depth == 16 && colorType != 3)))
                        throw new PngFormatException($"bit depth {depth} of colour type {colorType} is not supported (only 8, and 16 without a palette)");
                    break;
                case "PLTE":
                    if (length == 0 || length % 3 != 0 || length > 768) throw new PngFormatException($"PLTE has {length} bytes, not 3 to 768 in threes");
                    palette = data.ToArray();
                    break;
                case "tRNS":
                    transparency = data.ToArray();
                    break;
                case "IDAT":
                    idat.Write(data);
                    break;
                case "IEND":
                    seenEnd = true;
                    break;
                default:
                    // A lower-case first letter marks a chunk a reader may skip.
                    if ((typeBytes[0] & 0x20) == 0) throw new PngFormatException($"unknown critical chunk {type}");
                    break;
            }
            if (seenEnd) break;
        }

        if (!seenHeader) throw new PngFormatException("truncated: no IHDR chunk");
        if (!seenEnd) throw new PngFormatException("truncated: no IEND chunk");
        if (idat.Length == 0) throw new PngFormatException("no IDAT chunk");
        if (colorType == 3 && palette is null) throw new PngFormatException("a palette picture without a PLTE chunk");

        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int bpp = channels * depth / 8;
        int stride = width * bpp;
        var raw = Inflate(idat, (long)height * (stride + 1));
        Unfilter(raw, height, stride, bpp);
        return new PngImage(width, height, ToRgba(raw, width, height, stride, depth, colorType, palette, transparency));
    }

    static string ChunkName(ReadOnlySpan<byte> t)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = t[i] is >= 0x20 and < 0x7F ? (char)t[i] : '?';
        return new string(c);
    }

    static byte[] Inflate(MemoryStream packed, long expected)
    {
        // The buffer grows with what actually comes out, so a small file claiming a huge picture allocates little.
        var raw = new byte[Math.Min(expected, 1 << 16)];
        packed.Position = 0;
        try
        {
            using var z = new ZLibStream(packed, CompressionMode.Decompress);
            int got = 0;
            while (got < expected)
            {
                if (got == raw.Length) Array.Resize(ref raw, (int)Math.Min(expected, (long)raw.Length * 2));
                int n = z.Read(raw, got, raw.Length - got);
                if (n == 0) throw new PngFormatException($"truncated: the image data ends after {got} of {expected} bytes");
                got += n;
            }
            // One more read reaches the end of the stream, where the checksum is verified; extra bytes are ignored.
            Span<byte> one = stackalloc byte[1];
            z.ReadAtLeast(one, 1, throwOnEndOfStream: false);
        }
        catch (InvalidDataException e)
        {
            throw new PngFormatException("the compressed image data is broken: " + e.Message, e);
        }
        return raw;
    }

    static void Unfilter(byte[] raw, int height, int stride, int bpp)
    {
        for (int y = 0; y < height; y++)
        {
            int at = y * (stride + 1);
            byte type = raw[at];
            var row = raw.AsSpan(at + 1, stride);
            var prior = y > 0 ? raw.AsSpan(at - stride, stride) : Span<byte>.Empty;
            switch (type)
            {
                case 0: break;
                case 1:
                    for (int i = bpp; i < stride; i++) row[i] += row[i - bpp];
                    break;
                case 2:
                    if (!prior.IsEmpty) for (int i = 0; i < stride; i++) row[i] += prior[i];
                    break;
                case 3:
                    for (int i = 0; i < stride; i++)
                        row[i] += (byte)(((i >= bpp ? row[i - bpp] : 0) + (prior.IsEmpty ? 0 : prior[i])) >> 1);
                    break;
                case 4:
                    for (int i = 0; i < stride; i++)
                    {
                        int a = i >= bpp ? row[i - bpp] : 0;
                        int b = prior.IsEmpty ? 0 : prior[i];
                        int c = i >= bpp && !prior.IsEmpty ? prior[i - bpp] : 0;
                        row[i] += (byte)Paeth(a, b, c);
                    }
                    break;
                default:
                    throw new PngFormatException($"unknown filter type {type} on row {y}");
            }
        }
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    static byte[] ToRgba(byte[] raw, int width, int height, int stride, int depth, int colorType, byte[]? palette, byte[]? trns)
    {
        var rgba = new byte[width * height * 4];
        int step = depth / 8;
        // tRNS of grey and RGB pictures names one colour (in 16-bit samples) that is fully transparent.
        int keyGrey = -1, keyR = -1, keyG = -1, keyB = -1;
        if (trns is not null && colorType == 0 && trns.Length >= 2) keyGrey = BinaryPrimitives.ReadUInt16BigEndian(trns);
        if (trns is not null && colorType == 2 && trns.Length >= 6)
        {
            keyR = BinaryPrimitives.ReadUInt16BigEndian(trns);
            keyG = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2));
            keyB = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4));
        }
        int paletteSize = palette is null ? 0 : palette.Length / 3;

        for (int y = 0; y < height; y++)
        {
            int s = y * (stride + 1) + 1;
            var dst = rgba.AsSpan(y * width * 4, width * 4);
            for (int x = 0, d = 0; x < width; x++, d += 4)
            {
                switch (colorType)
                {
                    case 0:
                    {
                        int g = Sample(raw, ref s, step);
                        dst[d] = dst[d + 1] = dst[d + 2] = To8(g, step);
                        dst[d + 3] = g == keyGrey ? (byte)0 : (byte)255;
                        break;
                    }
                    case 2:
                    {
                        int r = Sample(raw, ref s, step), g = Sample(raw, ref s, step), b = Sample(raw, ref s, step);
                        dst[d] = To8(r, step); dst[d + 1] = To8(g, step); dst[d + 2] = To8(b, step);
                        dst[d + 3] = r == keyR && g == keyG && b == keyB ? (byte)0 : (byte)255;
                        break;
                    }
                    case 3:
                    {
                        int i = raw[s++];
                        if (i >= paletteSize) throw new PngFormatException($"palette index {i} at ({x}, {y}) is outside the {paletteSize} colours");
                        dst[d] = palette![i * 3]; dst[d + 1] = palette[i * 3 + 1]; dst[d + 2] = palette[i * 3 + 2];
                        dst[d + 3] = trns is not null && i < trns.Length ? trns[i] : (byte)255;
                        break;
                    }
                    case 4:
                    {
                        int g = Sample(raw, ref s, step), a = Sample(raw, ref s, step);
                        dst[d] = dst[d + 1] = dst[d + 2] = To8(g, step);
                        dst[d + 3] = To8(a, step);
                        break;
                    }
                    default:
                        for (int k = 0; k < 4; k++) dst[d + k] = To8(Sample(raw, ref s, step), step);
                        break;
                }
            }
        }
        return rgba;
    }

    // Samples are big-endian; the high byte of a 16-bit sample is its 8-bit value.
    static int Sample(byte[] raw, ref int at, int step)
    {
        int v = step == 2 ? (raw[at] << 8) | raw[at + 1] : raw[at];
        at += step;
        return v;
    }

    static byte To8(int sample, int step) => (byte)(step == 2 ? sample >> 8 : sample);

    static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
            throw new ArgumentOutOfRangeException(nameof(width), $"picture size {width}×{height} is not supported");
    }

    static class Crc32
    {
        static readonly uint[] Table = Build();
        public const uint Start = 0xFFFFFFFFu;

        static uint[] Build()
        {
            var t = new uint[256];
            for (uint n = 0; n < 256; n++)
            {
                uint c = n;
                for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
                t[n] = c;
            }
            return t;
        }

        public static uint Update(uint crc, ReadOnlySpan<byte> data)
        {
            foreach (byte b in data) crc = Table[(crc ^ b) & 0xFF] ^ (crc >> 8);
            return crc;
        }

        public static uint Finish(uint crc) => crc ^ 0xFFFFFFFFu;
    }
}
