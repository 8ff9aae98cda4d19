using System.Buffers.Binary;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Swirl.Engine;

/// <summary>A decoded picture: RGBA8 bytes, top row first (the order of the file).</summary>
public readonly record struct PngImage(int Width, int Height, byte[] Rgba);

/// <summary>A PNG file that cannot be decoded; the message says what is wrong with it.</summary>
public sealed class PngFormatException(string message, Exception? inner = null) : FormatException(message, inner);

/// <summary>
/// PNG writer (RGBA8) and reader (every colour type and bit depth of the format, plain or interlaced).
/// Every chunk's CRC is checked, and the sizes in a file are checked before anything is allocated for them.
/// </summary>
public static partial class PngCodec
{
    static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Largest picture read or written (no picture of the game is larger): a file may claim any size, so a claim
    /// is checked before anything is allocated for it.
    /// </summary>
    public const int MaxSide = 4096;
    public const long MaxPixels = (long)MaxSide * MaxSide;

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= 8 && data[..8].SequenceEqual(Signature);

    // ---- writing -------------------------------------------------------------------------------

    /// <summary>Encodes a texture; its rows are bottom first, so they are flipped into the file's order.</summary>
    public static byte[] Encode(Texture2D texture) => EncodeRgba(texture.width, texture.height, RgbaTopRowFirst(texture));

    /// <summary>A texture's pixels as RGBA8 bytes in the order of a picture file, top row first.</summary>
    public static byte[] RgbaTopRowFirst(Texture2D texture)
    {
        int w = texture.width, h = texture.height;
        var src = MemoryMarshal.AsBytes(texture.PixelSpan);
        var rgba = new byte[src.Length];
        int stride = w * 4;
        for (int y = 0; y < h; y++) src.Slice((h - 1 - y) * stride, stride).CopyTo(rgba.AsSpan(y * stride));
        return rgba;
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

    /// <summary>
    /// Filters a row with filter <paramref name="type"/> into <paramref name="output"/> and returns the sum of the
    /// output's magnitudes as signed bytes. Sixteen bytes at a time: every filter reads only the row and the one
    /// before it as they were, never its own output, so the bytes of a row do not wait on each other.
    /// </summary>
    internal static long ApplyFilter(byte type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prior, Span<byte> output, int bpp)
    {
        int n = row.Length;
        output = output[..n];
        int i = 0;
        long score = 0;
        if (!prior.IsEmpty) prior = prior[..n];
        // The first pixel has no left neighbour, and a first row no row above: worked one by one.
        int head = Math.Min(n, bpp);
        for (; i < head; i++) score += Scalar(type, row, prior, output, bpp, i);
        if (Vector128.IsHardwareAccelerated)
        {
            var sum = Vector128<ushort>.Zero;
            int batch = 0;
            for (; i + 16 <= n; i += 16)
            {
                var x = Vector128.Create(row.Slice(i, 16));
                var a = Vector128.Create(row.Slice(i - bpp, 16));
                var b = prior.IsEmpty ? Vector128<byte>.Zero : Vector128.Create(prior.Slice(i, 16));
                var c = prior.IsEmpty ? Vector128<byte>.Zero : Vector128.Create(prior.Slice(i - bpp, 16));
                var predicted = type switch
                {
                    1 => a,
                    2 => b,
                    // The floor of the mean without leaving bytes.
                    3 => (a & b) + Vector128.ShiftRightLogical(a ^ b, 1),
                    4 => Paeth(a, b, c),
                    _ => Vector128<byte>.Zero,
                };
                var v = x - predicted;
                v.CopyTo(output.Slice(i, 16));
                // |v| as a signed byte, read back unsigned so that −128 counts 128.
                var magnitude = Vector128.Abs(v.AsSByte()).AsByte();
                var (low, high) = Vector128.Widen(magnitude);
                sum += low + high;
                // Sixteen-bit lanes hold 128 batches of two bytes of at most 128 before they could overflow.
                if (++batch == 128)
                {
                    score += Total(sum);
                    sum = Vector128<ushort>.Zero;
                    batch = 0;
                }
            }
            score += Total(sum);
        }
        for (; i < n; i++) score += Scalar(type, row, prior, output, bpp, i);
        return score;
    }

    static long Total(Vector128<ushort> sum)
    {
        var (low, high) = Vector128.Widen(sum);
        return Vector128.Sum(low + high);
    }

    static int Scalar(byte type, ReadOnlySpan<byte> row, ReadOnlySpan<byte> prior, Span<byte> output, int bpp, int i)
    {
        int a = i >= bpp ? row[i - bpp] : 0;
        int b = prior.IsEmpty ? 0 : prior[i];
        int c = i >= bpp && !prior.IsEmpty ? prior[i - bpp] : 0;
        int predictor = type switch { 1 => a, 2 => b, 3 => (a + b) >> 1, 4 => Paeth(a, b, c), _ => 0 };
        byte v = (byte)(row[i] - predictor);
        output[i] = v;
        return v < 128 ? v : 256 - v;
    }

    /// <summary>The Paeth predictor of sixteen bytes, worked in sixteen-bit lanes.</summary>
    static Vector128<byte> Paeth(Vector128<byte> a, Vector128<byte> b, Vector128<byte> c)
    {
        var (a0, a1) = Vector128.Widen(a);
        var (b0, b1) = Vector128.Widen(b);
        var (c0, c1) = Vector128.Widen(c);
        return Vector128.Narrow(Paeth(a0.AsInt16(), b0.AsInt16(), c0.AsInt16()).AsUInt16(), Paeth(a1.AsInt16(), b1.AsInt16(), c1.AsInt16()).AsUInt16());
    }

    static Vector128<short> Paeth(Vector128<short> a, Vector128<short> b, Vector128<short> c)
    {
        // p = a + b − c, so |p − a| = |b − c|, |p − b| = |a − c| and |p − c| = |a + b − 2c|.
        var pa = Vector128.Abs(b - c);
        var pb = Vector128.Abs(a - c);
        var pc = Vector128.Abs(a + b - c - c);
        var takeA = Vector128.LessThanOrEqual(pa, pb) & Vector128.LessThanOrEqual(pa, pc);
        var takeB = Vector128.LessThanOrEqual(pb, pc);
        return Vector128.ConditionalSelect(takeA, a, Vector128.ConditionalSelect(takeB, b, c));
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
        var (header, packed) = ReadChunks(png);
        var texture = new Texture2D(header.Width, header.Height);
        Inflate(header, packed, MemoryMarshal.AsBytes(texture.PixelSpan), bottomFirst: true);
        return texture;
    }

    /// <summary>The side of the block of pixels each pixel of a copy no larger than <paramref name="maxSide"/> stands for.</summary>
    public static int ShrinkStep(int width, int height, int maxSide) =>
        Math.Max(1, (int)MathF.Ceiling(Math.Max(width, height) / (float)Math.Max(1, maxSide)));

    /// <summary>
    /// Decodes a texture no larger than <paramref name="maxSide"/> on its longer side, each pixel the mean of the
    /// block of the picture it stands for. A plain picture is shrunk row by row as it is inflated, so a large one
    /// costs a few of its rows, never its whole size.
    /// </summary>
    public static Texture2D DecodeTexture(ReadOnlySpan<byte> png, int maxSide)
    {
        var (header, packed) = ReadChunks(png);
        int step = ShrinkStep(header.Width, header.Height, maxSide);
        if (step == 1)
        {
            var whole = new Texture2D(header.Width, header.Height);
            Inflate(header, packed, MemoryMarshal.AsBytes(whole.PixelSpan), bottomFirst: true);
            return whole;
        }
        var shrink = new Shrinker(header.Width, header.Height, step);
        if (header.Interlaced)
        {
            // The passes fill every row by parts, so the picture is whole only at the end.
            var rgba = new byte[header.Width * header.Height * 4];
            Inflate(header, packed, rgba, bottomFirst: false);
            for (int y = 0; y < header.Height; y++) shrink.Add(y, rgba.AsSpan(y * header.Width * 4, header.Width * 4));
        }
        else Inflate(header, packed, new byte[header.Width * 4], bottomFirst: false, shrink.Add);
        return shrink.Result;
    }

    /// <summary>Sums the rows of a picture, top first, into blocks, and writes each block's mean once its last row is in.</summary>
    sealed class Shrinker
    {
        readonly int _width, _height, _step, _w, _h;
        readonly long[] _sums;
        readonly Texture2D _small;

        public Shrinker(int width, int height, int step)
        {
            _width = width; _height = height; _step = step;
            _w = Math.Max(1, width / step);
            _h = Math.Max(1, height / step);
            _sums = new long[_w * 4];
            _small = new Texture2D(_w, _h);
        }

        public Texture2D Result
        {
            get
            {
                _small.Apply();
                return _small;
            }
        }

        public void Add(int y, ReadOnlySpan<byte> row)
        {
            // Textures keep their rows bottom first; the blocks are counted from the bottom, as a texture's are.
            int b = _height - 1 - y, by = b / _step;
            if (by >= _h) return;
            int columns = Math.Min(_width, _w * _step);
            for (int x = 0; x < columns; x++)
            {
                int s = x / _step * 4, p = x * 4;
                _sums[s] += row[p]; _sums[s + 1] += row[p + 1]; _sums[s + 2] += row[p + 2]; _sums[s + 3] += row[p + 3];
            }
            if (b % _step != 0) return;
            // A block at the picture's edge may hold fewer pixels than a whole one.
            int rows = Math.Min(_step, _height - by * _step);
            var to = _small.PixelSpan.Slice(by * _w, _w);
            for (int x = 0; x < _w; x++)
            {
                long area = (long)rows * Math.Min(_step, _width - x * _step);
                int s = x * 4;
                to[x] = new Color32((byte)(_sums[s] / area), (byte)(_sums[s + 1] / area), (byte)(_sums[s + 2] / area), (byte)(_sums[s + 3] / area));
            }
            Array.Clear(_sums);
        }
    }

    delegate void RowSink(int y, ReadOnlySpan<byte> rgba);

    public static PngImage Decode(ReadOnlySpan<byte> png)
    {
        var (header, packed) = ReadChunks(png);
        var rgba = new byte[header.Width * header.Height * 4];
        Inflate(header, packed, rgba, bottomFirst: false);
        return new PngImage(header.Width, header.Height, rgba);
    }

    sealed record Header(int Width, int Height, int Depth, int ColorType, bool Interlaced)
    {
        public byte[]? Palette, Transparency;
        public int Channels => ColorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        public int BitsPerPixel => Channels * Depth;
        /// <summary>The filters' byte distance: a whole pixel, or one byte for pixels smaller than a byte.</summary>
        public int FilterStep => Math.Max(1, BitsPerPixel / 8);
        public int RowBytes(int pixels) => (int)(((long)pixels * BitsPerPixel + 7) / 8);
        public (int x0, int y0, int dx, int dy)[] Passes => Interlaced ? Adam7 : OnePass;

        /// <summary>The size of the inflated image data: every pass's rows, each with its filter byte.</summary>
        public long ScanlineBytes
        {
            get
            {
                long total = 0;
                foreach (var (x0, y0, dx, dy) in Passes)
                {
                    int pw = (Width - x0 + dx - 1) / dx, ph = (Height - y0 + dy - 1) / dy;
                    if (pw > 0 && ph > 0) total += (long)ph * (RowBytes(pw) + 1);
                }
                return total;
            }
        }
    }

    /// <summary>Checks every chunk and its CRC; the header and the image data, copied together.</summary>
    static (Header header, MemoryStream packed) ReadChunks(ReadOnlySpan<byte> png)
    {
        if (!HasSignature(png)) throw new PngFormatException(png.Length < 8 ? "not a PNG file: too short" : "not a PNG file: bad signature");

        int pos = 8;
        bool seenEnd = false;
        Header? header = null;
        byte[]? palette = null, transparency = null;
        var idat = new MemoryStream();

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

            if (header is null && type != "IHDR") throw new PngFormatException($"the first chunk is {type}, not IHDR");
            switch (type)
            {
                case "IHDR":
                    if (header is not null) throw new PngFormatException("a second IHDR chunk");
                    header = ReadHeader(data);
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

        if (header is null) throw new PngFormatException("truncated: no IHDR chunk");
        if (!seenEnd) throw new PngFormatException("truncated: no IEND chunk");
        if (idat.Length == 0) throw new PngFormatException("no IDAT chunk");
        if (header.ColorType == 3 && palette is null) throw new PngFormatException("a palette picture without a PLTE chunk");
        header.Palette = palette;
        header.Transparency = transparency;
        // Before the picture is allocated: data that cannot inflate to its rows is short for certain.
        if (idat.Length * MaxInflateRatio < header.ScanlineBytes)
            throw new PngFormatException($"truncated: {idat.Length} bytes of compressed image data cannot hold the {header.ScanlineBytes} bytes of a {header.Width}×{header.Height} picture");
        idat.Position = 0;
        return (header, idat);
    }

    static Header ReadHeader(ReadOnlySpan<byte> data)
    {
        if (data.Length != 13) throw new PngFormatException($"IHDR has {data.Length} bytes, not 13");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data), h = BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
        if (w == 0 || h == 0) throw new PngFormatException($"unsupported picture size {w}×{h}");
        // Refused before anything is allocated: no picture of the game is larger, and a file may claim any size.
        if (w > MaxSide || h > MaxSide)
            throw new PngFormatException($"unsupported picture size {w}×{h}: larger than {MaxSide}×{MaxSide}");
        int depth = data[8], colorType = data[9];
        if (data[10] != 0) throw new PngFormatException($"unknown compression method {data[10]}");
        if (data[11] != 0) throw new PngFormatException($"unknown filter method {data[11]}");
        if (data[12] > 1) throw new PngFormatException($"unknown interlace method {data[12]}");
        bool depthOk = colorType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => throw new PngFormatException($"unknown colour type {colorType}"),
        };
        if (!depthOk) throw new PngFormatException($"bit depth {depth} is not allowed for colour type {colorType}");
        return new Header((int)w, (int)h, depth, colorType, data[12] == 1);
    }

    static string ChunkName(ReadOnlySpan<byte> t)
    {
        Span<char> c = stackalloc char[4];
        for (int i = 0; i < 4; i++) c[i] = t[i] is >= 0x20 and < 0x7F ? (char)t[i] : '?';
        return new string(c);
    }

    /// <summary>The seven passes of an interlaced picture: first column and row, and the steps between them.</summary>
    static readonly (int x0, int y0, int dx, int dy)[] Adam7 =
        [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];

    static readonly (int x0, int y0, int dx, int dy)[] OnePass = [(0, 0, 1, 1)];

    /// <summary>Deflate turns one byte into at most 1032, so less data than the picture needs over that is short for certain.</summary>
    const int MaxInflateRatio = 1032;

    /// <summary>
    /// Inflates the image data a row at a time, unfilters each row against the one before and writes its pixels
    /// as RGBA8 into <paramref name="rgba"/>; only two rows of the file are held at once. With <paramref name="sink"/>
    /// (plain pictures only), <paramref name="rgba"/> holds one row, handed to it as each row is done.
    /// </summary>
    static void Inflate(Header h, MemoryStream packed, Span<byte> rgba, bool bottomFirst, RowSink? sink = null)
    {
        var passes = h.Passes;
        long needed = h.ScanlineBytes;
        int widest = h.RowBytes(h.Width);
        var row = new byte[widest + 1];
        var prior = new byte[widest + 1];
        try
        {
            using var z = new ZLibStream(packed, CompressionMode.Decompress);
            long got = 0;
            foreach (var (x0, y0, dx, dy) in passes)
            {
                int pw = (h.Width - x0 + dx - 1) / dx, ph = (h.Height - y0 + dy - 1) / dy;
                if (pw <= 0 || ph <= 0) continue;
                int bytes = h.RowBytes(pw);
                Array.Clear(prior); // each pass starts as if above its first row there were zeros
                for (int r = 0; r < ph; r++)
                {
                    int n = z.ReadAtLeast(row.AsSpan(0, bytes + 1), bytes + 1, throwOnEndOfStream: false);
                    got += n;
                    if (n < bytes + 1) throw new PngFormatException($"truncated: the image data ends after {got} of {needed} bytes");
                    Unfilter(row.AsSpan(0, bytes + 1), prior.AsSpan(1, bytes), h.FilterStep, r);
                    int y = y0 + r * dy;
                    WritePixels(h, row.AsSpan(1, bytes), pw, rgba, sink is not null ? 0 : bottomFirst ? h.Height - 1 - y : y, x0, dx, y);
                    sink?.Invoke(y, rgba[..(h.Width * 4)]);
                    (row, prior) = (prior, row);
                }
            }
            // One more read reaches the end of the stream, where the checksum is verified; extra bytes are ignored.
            Span<byte> one = stackalloc byte[1];
            z.ReadAtLeast(one, 1, throwOnEndOfStream: false);
        }
        // Broken deflate data shows as invalid data or, for some streams, as an error of zlib itself.
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            throw new PngFormatException("the compressed image data is broken: " + e.Message, e);
        }
    }

    /// <summary>Undoes a row's filter in place; <paramref name="row"/> starts with the filter type.</summary>
    static void Unfilter(Span<byte> row, ReadOnlySpan<byte> prior, int bpp, int y)
    {
        byte type = row[0];
        var cur = row[1..];
        int n = cur.Length;
        switch (type)
        {
            case 0: break;
            case 1:
                for (int i = bpp; i < n; i++) cur[i] += cur[i - bpp];
                break;
            case 2:
                for (int i = 0; i < n; i++) cur[i] += prior[i];
                break;
            case 3:
                for (int i = 0; i < n; i++) cur[i] += (byte)(((i >= bpp ? cur[i - bpp] : 0) + prior[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < n; i++)
                {
                    int a = i >= bpp ? cur[i - bpp] : 0;
                    int c = i >= bpp ? prior[i - bpp] : 0;
                    cur[i] += (byte)Paeth(a, prior[i], c);
                }
                break;
            default:
                throw new PngFormatException($"unknown filter type {type} on row {y}");
        }
    }

    static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>
    /// Writes the <paramref name="count"/> pixels of one unfiltered row into line <paramref name="line"/> of the
    /// RGBA8 picture, from column <paramref name="x0"/> every <paramref name="dx"/> columns.
    /// </summary>
    static void WritePixels(Header h, ReadOnlySpan<byte> src, int count, Span<byte> rgba, int line, int x0, int dx, int y)
    {
        var dst = rgba.Slice(line * h.Width * 4, h.Width * 4);
        int depth = h.Depth;
        if (h.ColorType == 6 && depth == 8 && dx == 1)
        {
            src[..(count * 4)].CopyTo(dst); // the game's own pictures
            return;
        }
        var trns = h.Transparency;
        // tRNS of grey and RGB pictures names one colour (in samples of the picture's depth) that is fully transparent.
        int keyGrey = -1, keyR = -1, keyG = -1, keyB = -1;
        if (trns is not null && h.ColorType == 0 && trns.Length >= 2) keyGrey = BinaryPrimitives.ReadUInt16BigEndian(trns);
        if (trns is not null && h.ColorType == 2 && trns.Length >= 6)
        {
            keyR = BinaryPrimitives.ReadUInt16BigEndian(trns);
            keyG = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2));
            keyB = BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4));
        }

        if (depth < 8)
        {
            // Grey or palette indices packed several to a byte, the leftmost in the high bits.
            int mask = (1 << depth) - 1, scale = 255 / mask;
            var palette = h.Palette;
            int paletteSize = palette is null ? 0 : palette.Length / 3;
            for (int i = 0; i < count; i++)
            {
                int bit = i * depth;
                int v = (src[bit >> 3] >> (8 - depth - (bit & 7))) & mask;
                int d = (x0 + i * dx) * 4;
                if (h.ColorType == 0)
                {
                    dst[d] = dst[d + 1] = dst[d + 2] = (byte)(v * scale);
                    dst[d + 3] = v == keyGrey ? (byte)0 : (byte)255;
                }
                else PaletteColour(palette!, paletteSize, trns, v, dst[d..], x0 + i * dx, y);
            }
            return;
        }

        int step = depth / 8;
        int s = 0;
        for (int i = 0; i < count; i++)
        {
            int d = (x0 + i * dx) * 4;
            switch (h.ColorType)
            {
                case 0:
                {
                    int g = Sample(src, ref s, step);
                    dst[d] = dst[d + 1] = dst[d + 2] = To8(g, step);
                    dst[d + 3] = g == keyGrey ? (byte)0 : (byte)255;
                    break;
                }
                case 2:
                {
                    int r = Sample(src, ref s, step), g = Sample(src, ref s, step), b = Sample(src, ref s, step);
                    dst[d] = To8(r, step); dst[d + 1] = To8(g, step); dst[d + 2] = To8(b, step);
                    dst[d + 3] = r == keyR && g == keyG && b == keyB ? (byte)0 : (byte)255;
                    break;
                }
                case 3:
                    PaletteColour(h.Palette!, h.Palette!.Length / 3, trns, src[s++], dst[d..], x0 + i * dx, y);
                    break;
                case 4:
                {
                    int g = Sample(src, ref s, step), a = Sample(src, ref s, step);
                    dst[d] = dst[d + 1] = dst[d + 2] = To8(g, step);
                    dst[d + 3] = To8(a, step);
                    break;
                }
                default:
                    for (int k = 0; k < 4; k++) dst[d + k] = To8(Sample(src, ref s, step), step);
                    break;
            }
        }
    }

    static void PaletteColour(byte[] palette, int size, byte[]? trns, int i, Span<byte> dst, int x, int y)
    {
        if (i >= size) throw new PngFormatException($"palette index {i} at ({x}, {y}) is outside the {size} colours");
        dst[0] = palette[i * 3]; dst[1] = palette[i * 3 + 1]; dst[2] = palette[i * 3 + 2];
        dst[3] = trns is not null && i < trns.Length ? trns[i] : (byte)255;
    }

    // Samples are big-endian; the high byte of a 16-bit sample is its 8-bit value.
    static int Sample(ReadOnlySpan<byte> raw, ref int at, int step)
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
}
