using static Swirl.Engine.Tests.PngTestEncoder;

namespace Swirl.Engine.Tests;

public class PngCodecTests
{
    // ---- textures written and read back ------------------------------------------------------

    static Color32 Noise(Random r) => new((byte)r.Next(256), (byte)r.Next(256), (byte)r.Next(256), (byte)r.Next(256));

    public static TheoryData<string, int, int> Pictures => new()
    {
        { "noise", 1, 1 }, { "noise", 2, 3 }, { "noise", 5, 7 }, { "noise", 17, 1 }, { "noise", 1, 13 },
        { "gradient", 64, 33 }, { "gradient", 3, 31 }, { "halves", 16, 12 }, { "transparent", 9, 4 },
    };

    static Texture2D MakePicture(string kind, int w, int h)
    {
        var t = new Texture2D(w, h);
        var r = new Random(w * 131 + h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.PixelSpan[y * w + x] = kind switch
                {
                    // Smooth rows and columns make the writer pick the predicting filters, not just "none".
                    "gradient" => new Color32((byte)(x * 4), (byte)(y * 8), (byte)(x + y), (byte)(255 - x)),
                    // Rows constant on the left, columns constant on the right: only the Paeth filter predicts both.
                    "halves" => x < w / 2 ? new Color32((byte)(y * 20), (byte)(y * 7), 9, 255) : new Color32((byte)(x * 15), 3, (byte)(x * 5), 255),
                    // Colour under zero alpha must survive: nothing is premultiplied.
                    "transparent" => new Color32((byte)r.Next(256), (byte)r.Next(256), (byte)r.Next(256), (byte)(x % 2 == 0 ? 0 : r.Next(256))),
                    _ => Noise(r),
                };
        return t;
    }

    [Theory, MemberData(nameof(Pictures))]
    public void TexturesComeBackPixelForPixelAndTheBottomRowIsLastInTheFile(string kind, int w, int h)
    {
        var original = MakePicture(kind, w, h);
        var png = original.EncodeToPNG();

        var back = PngCodec.DecodeTexture(png);
        Assert.Equal((w, h), (back.width, back.height));
        Assert.Equal(original.GetPixels32(), back.GetPixels32());

        // The file is top row first: the texture's row 0 (its bottom) is the file's last row.
        var file = PngCodec.Decode(png);
        var lastRowFirstPixel = file.Rgba.AsSpan((h - 1) * w * 4, 4).ToArray();
        var bottomLeft = original.PixelSpan[0];
        Assert.Equal(new[] { bottomLeft.r, bottomLeft.g, bottomLeft.b, bottomLeft.a }, lastRowFirstPixel);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(35)]
    [InlineData(1024)]
    public void EachFilterOfARowIsTheByteByByteOne(int pixels)
    {
        var random = new Random(pixels);
        var row = new byte[pixels * 4];
        var prior = new byte[pixels * 4];
        random.NextBytes(row);
        random.NextBytes(prior);
        // Runs of equal bytes too, where the predictors tie.
        for (int i = 0; i < row.Length / 3; i++) row[i] = prior[i] = (byte)(i / 7 % 2 * 255);
        for (byte type = 0; type <= 4; type++)
            foreach (var above in new[] { prior, [] })
            {
                var fast = new byte[row.Length];
                long score = PngCodec.ApplyFilter(type, row, above, fast, 4);
                long expectedScore = 0;
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= 4 ? row[i - 4] : 0, b = above.Length > 0 ? above[i] : 0, c = i >= 4 && above.Length > 0 ? above[i - 4] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    int predictor = type switch { 1 => a, 2 => b, 3 => (a + b) / 2, 4 => pa <= pb && pa <= pc ? a : pb <= pc ? b : c, _ => 0 };
                    byte v = (byte)(row[i] - predictor);
                    Assert.True(v == fast[i], $"filter {type}, byte {i}: {fast[i]} instead of {v}");
                    expectedScore += v < 128 ? v : 256 - v;
                }
                Assert.Equal(expectedScore, score);
            }
    }

    // ---- files of every colour type, made by the tests' own writer -----------------------------

    public static TheoryData<byte, byte, bool> Kinds => new()
    {
        { 0, 8, false }, { 0, 8, true }, { 0, 16, true },
        { 2, 8, false }, { 2, 8, true }, { 2, 16, true },
        { 3, 8, false }, { 3, 8, true },
        { 4, 8, false }, { 4, 16, false },
        { 6, 8, false }, { 6, 16, false },
    };

    /// <summary>A 3×5 picture of the given kind: the file, and the RGBA8 bytes it must decode to.</summary>
    static (byte[] file, byte[] expected) Fixture(byte colorType, byte depth, bool transparency, int variant)
    {
        const int w = 3, h = 5;
        var r = new Random(colorType * 100 + depth + (transparency ? 7 : 0));
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int sampleBytes = depth / 8, max = (1 << depth) - 1;
        byte[] palette = Enumerable.Range(0, 5 * 3).Select(_ => (byte)r.Next(256)).ToArray();
        byte[] paletteAlpha = [0, 128, 200]; // shorter than the palette: the rest are opaque

        var samples = new int[h, w, channels];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < channels; c++)
                    samples[y, x, c] = colorType == 3 ? r.Next(5) : r.Next(max + 1);
        // The transparent colour key is the first pixel's colour.
        int[] key = Enumerable.Range(0, colorType is 0 or 2 ? channels : 0).Select(c => samples[0, 0, c]).ToArray();

        var rows = new byte[h][];
        var expected = new byte[w * h * 4];
        int Hi(int v) => depth == 16 ? v >> 8 : v;
        for (int y = 0; y < h; y++)
        {
            rows[y] = new byte[w * channels * sampleBytes];
            for (int x = 0; x < w; x++)
            {
                for (int c = 0; c < channels; c++)
                {
                    int v = samples[y, x, c], at = (x * channels + c) * sampleBytes;
                    if (sampleBytes == 2) { rows[y][at] = (byte)(v >> 8); rows[y][at + 1] = (byte)v; } else rows[y][at] = (byte)v;
                }
                int e = (y * w + x) * 4;
                bool keyed = transparency && key.Length > 0 && Enumerable.Range(0, channels).All(c => samples[y, x, c] == key[c]);
                switch (colorType)
                {
                    case 0: expected[e] = expected[e + 1] = expected[e + 2] = (byte)Hi(samples[y, x, 0]); expected[e + 3] = keyed ? (byte)0 : (byte)255; break;
                    case 2: for (int c = 0; c < 3; c++) expected[e + c] = (byte)Hi(samples[y, x, c]); expected[e + 3] = keyed ? (byte)0 : (byte)255; break;
                    case 3:
                        int i = samples[y, x, 0];
                        for (int c = 0; c < 3; c++) expected[e + c] = palette[i * 3 + c];
                        expected[e + 3] = transparency && i < paletteAlpha.Length ? paletteAlpha[i] : (byte)255;
                        break;
                    case 4: expected[e] = expected[e + 1] = expected[e + 2] = (byte)Hi(samples[y, x, 0]); expected[e + 3] = (byte)Hi(samples[y, x, 1]); break;
                    default: for (int c = 0; c < 4; c++) expected[e + c] = (byte)Hi(samples[y, x, c]); break;
                }
            }
        }

        // Five rows, five filters, in an order that varies so each filter also meets the first row (no prior row).
        var filters = Enumerable.Range(0, h).Select(y => (byte)((y + variant) % 5)).ToArray();
        var data = ImageData(rows, Math.Max(1, channels * sampleBytes), filters);
        var chunks = new List<Chunk> { new("IHDR", Ihdr(w, h, depth, colorType)) };
        if (colorType == 3) chunks.Add(new("PLTE", palette));
        if (transparency)
        {
            var trns = colorType == 3 ? paletteAlpha : key.SelectMany(k => new[] { (byte)(k >> 8), (byte)k }).ToArray();
            chunks.Add(new("tRNS", trns));
        }
        // Split image data across chunks and an ancillary chunk the reader must skip.
        int half = data.Length / 2;
        chunks.Add(new("IDAT", data[..half]));
        chunks.Add(new("tEXt", "Comment\0made by the tests"u8.ToArray()));
        chunks.Add(new("IDAT", data[half..]));
        chunks.Add(new("IEND", []));
        return (File(chunks), expected);
    }

    [Theory, MemberData(nameof(Kinds))]
    public void EveryColourTypeDecodesToRgba(byte colorType, byte depth, bool transparency)
    {
        for (int variant = 0; variant < 5; variant++)
        {
            var (file, expected) = Fixture(colorType, depth, transparency, variant);
            var image = PngCodec.Decode(file);
            Assert.Equal((3, 5), (image.Width, image.Height));
            Assert.Equal(expected, image.Rgba);
        }
    }

    // ---- small depths and interlacing -----------------------------------------------------------

    public static TheoryData<byte, byte, bool, int, int> PackedAndInterlaced => new()
    {
        // colour type, bit depth, interlaced, width, height
        { 0, 1, false, 13, 3 }, { 0, 2, false, 7, 2 }, { 0, 4, false, 5, 3 },
        { 3, 1, false, 9, 2 }, { 3, 2, false, 11, 3 }, { 3, 4, false, 3, 4 },
        { 0, 1, true, 9, 9 }, { 0, 4, true, 11, 7 }, { 3, 2, true, 10, 13 },
        { 6, 8, true, 9, 9 }, { 2, 16, true, 5, 6 }, { 4, 8, true, 3, 11 }, { 0, 16, true, 1, 1 }, { 6, 8, true, 1, 9 }, { 2, 8, true, 9, 1 },
    };

    [Theory, MemberData(nameof(PackedAndInterlaced))]
    public void PicturesOfSmallDepthsAndInterlacedPicturesDecodeToTheirPixels(byte colorType, byte depth, bool interlaced, int w, int h)
    {
        var r = new Random(colorType * 1000 + depth * 10 + w * h);
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        int max = (1 << depth) - 1, colours = Math.Min(max + 1, 7);
        var palette = Enumerable.Range(0, colours * 3).Select(_ => (byte)r.Next(256)).ToArray();
        var samples = new int[w, h][];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                samples[x, y] = Enumerable.Range(0, channels).Select(_ => colorType == 3 ? r.Next(colours) : r.Next(max + 1)).ToArray();

        var expected = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var p = samples[x, y];
                int e = (y * w + x) * 4;
                byte Scaled(int v) => (byte)(depth == 16 ? v >> 8 : v * 255 / max);
                byte[] rgba = colorType switch
                {
                    0 => [Scaled(p[0]), Scaled(p[0]), Scaled(p[0]), 255],
                    2 => [Scaled(p[0]), Scaled(p[1]), Scaled(p[2]), 255],
                    3 => [palette[p[0] * 3], palette[p[0] * 3 + 1], palette[p[0] * 3 + 2], 255],
                    4 => [Scaled(p[0]), Scaled(p[0]), Scaled(p[0]), Scaled(p[1])],
                    _ => [Scaled(p[0]), Scaled(p[1]), Scaled(p[2]), Scaled(p[3])],
                };
                rgba.CopyTo(expected, e);
            }

        var lines = Scanlines(w, h, (x, y) => samples[x, y], depth, channels, interlaced, line => (byte)(line % 5));
        var chunks = new List<Chunk> { new("IHDR", Ihdr(w, h, depth, colorType, interlace: interlaced ? (byte)1 : (byte)0)) };
        if (colorType == 3) chunks.Add(new("PLTE", palette));
        chunks.Add(new("IDAT", Deflate(lines)));
        chunks.Add(new("IEND", []));
        var file = File(chunks);

        Assert.Equal(expected, PngCodec.Decode(file).Rgba);
        // A texture holds the same pixels, bottom row first.
        var texture = PngCodec.DecodeTexture(file);
        for (int y = 0; y < h; y++)
            Assert.Equal(expected.AsSpan(y * w * 4, w * 4).ToArray(),
                System.Runtime.InteropServices.MemoryMarshal.AsBytes(texture.PixelSpan).Slice((h - 1 - y) * w * 4, w * 4).ToArray());
    }

    [Fact]
    public void GreyKeysOfSmallDepthsAreTransparent()
    {
        // A 2-bit grey picture whose tRNS names the sample 2 (in the picture's own depth).
        var lines = Scanlines(4, 1, (x, _) => [x], 2, 1, false, _ => 0);
        var file = File([new("IHDR", Ihdr(4, 1, 2, 0)), new("tRNS", [0, 2]), new("IDAT", Deflate(lines)), new("IEND", [])]);
        Assert.Equal(new byte[] { 0, 0, 0, 255, 85, 85, 85, 255, 170, 170, 170, 0, 255, 255, 255, 255 }, PngCodec.Decode(file).Rgba);
    }

    [Theory]
    [InlineData(50, 60, 30, 30)] // left and upper-left equally near: left wins
    [InlineData(50, 30, 60, 30)] // above and upper-left equally near: above wins
    public void PaethTiesPreferLeftThenAbove(byte upperLeft, byte above, byte left, byte predicted)
    {
        const byte residual = 7;
        byte[][] rows = [[upperLeft, above], [left, (byte)(predicted + residual)]];
        var file = File([new("IHDR", Ihdr(2, 2, 8, 0)), new("IDAT", ImageData(rows, 1, [0, 4])), new("IEND", [])]);
        Assert.Equal(predicted + residual, PngCodec.Decode(file).Rgba[3 * 4]);
    }

    // ---- broken files ----------------------------------------------------------------------------

    static byte[] Valid() => Fixture(6, 8, false, 0).file;

    static byte[] Minimal(byte[] ihdr, byte[][] rows, byte[] filters, int bpp, params Chunk[] before) =>
        File(new[] { new Chunk("IHDR", ihdr) }.Concat(before).Append(new("IDAT", ImageData(rows, bpp, filters))).Append(new("IEND", [])));

    public static TheoryData<string, byte[], string> BrokenFiles()
    {
        byte[][] grey = [[1, 2], [3, 4]];
        var paletteRows = new byte[][] { [0, 5] };
        var data = new TheoryData<string, byte[], string>
        {
            { "not a PNG", "GIF89a.........."u8.ToArray(), "bad signature" },
            { "empty", [], "too short" },
            { "16-bit palette", Minimal(Ihdr(2, 1, 16, 3), [[0, 0, 0, 0]], [0], 2, new Chunk("PLTE", new byte[6])), "bit depth 16 is not allowed for colour type 3" },
            { "unknown colour type", Minimal(Ihdr(2, 2, 8, 5), grey, [0, 0], 1), "unknown colour type 5" },
            { "palette index past the palette", Minimal(Ihdr(2, 1, 8, 3), paletteRows, [0], 1, new Chunk("PLTE", new byte[6])), "palette index 5" },
            { "palette picture without a palette", Minimal(Ihdr(2, 1, 8, 3), paletteRows, [0], 1), "without a PLTE" },
            { "unknown filter", Minimal(Ihdr(2, 2, 8, 0), grey, [0, 7], 1), "unknown filter type 7 on row 1" },
            { "unknown critical chunk", Minimal(Ihdr(2, 2, 8, 0), grey, [0, 0], 1, new Chunk("ABCD", [1])), "unknown critical chunk ABCD" },
            { "claimed size too large", Minimal(Ihdr(100000, 100000, 8, 6), grey, [0, 0], 1), "unsupported picture size" },
            { "zero width", Minimal(Ihdr(0, 2, 8, 0), grey, [0, 0], 1), "unsupported picture size" },
            // A large (allowed) size with a few bytes of data must fail on the data, not on memory.
            { "data far short of the size", Minimal(Ihdr(4096, 4096, 8, 6), grey, [0, 0], 1), "cannot hold" },
            { "data short of the size", Minimal(Ihdr(64, 64, 8, 0), grey, [0, 0], 1), "image data ends" },
            // Valid but larger than any picture of the game: refused on its header, before any allocation.
            { "16384×4096 at 16 bits", Minimal(Ihdr(16384, 4096, 16, 6), grey, [0, 0], 1), "larger than 4096×4096" },
            { "wider than the game's largest", Minimal(Ihdr(4097, 1, 8, 0), grey, [0, 0], 1), "larger than 4096×4096" },
            { "2-bit RGB", Minimal(Ihdr(2, 2, 2, 2), grey, [0, 0], 1), "bit depth 2 is not allowed for colour type 2" },
            { "unknown interlace method", Minimal(Ihdr(2, 2, 8, 0, interlace: 2), grey, [0, 0], 1), "unknown interlace method 2" },
            { "2-bit palette index past the palette", Minimal(Ihdr(4, 1, 2, 3), [[0b00011011]], [0], 1, new Chunk("PLTE", new byte[6])), "palette index 2 at (2, 0)" },
            { "IDAT before IHDR", File([new("IDAT", ImageData(grey, 1, [0, 0])), new("IHDR", Ihdr(2, 2, 8, 0)), new("IEND", [])]), "not IHDR" },
            { "no IDAT", File([new("IHDR", Ihdr(2, 2, 8, 0)), new("IEND", [])]), "no IDAT" },
            { "no IEND", File([new("IHDR", Ihdr(2, 2, 8, 0)), new("IDAT", ImageData(grey, 1, [0, 0]))]), "no IEND" },
            { "deflate data broken", File([new("IHDR", Ihdr(2, 2, 8, 0)), new("IDAT", [0x78, 0x9C, 0xFF, 0xFF, 0xFF, 0xFF]), new("IEND", [])]), "compressed image data is broken" },
            // zlib itself stops on a stream that asks for a preset dictionary.
            { "deflate data wants a dictionary", File([new("IHDR", Ihdr(2, 2, 8, 0)), new("IDAT", [0x78, 0x7D, 0x63, 0x04, 0x00, 0x00, 0x02, 0x00, 0x02]), new("IEND", [])]), "compressed image data is broken" },
        };
        var flipped = Valid();
        flipped[50] ^= 0x10; // inside the first IDAT's data
        data.Add("IDAT byte changed", flipped, "CRC mismatch in chunk IDAT");
        return data;
    }

    [Theory, MemberData(nameof(BrokenFiles))]
    public void BrokenFilesAreRejectedWithAMessageSayingWhy(string what, byte[] file, string message)
    {
        var e = Assert.Throws<PngFormatException>(() => PngCodec.Decode(file));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), $"{what}: \"{e.Message}\" does not say \"{message}\"");
    }

    [Fact]
    public void EveryTruncationAndEveryFlippedBitIsAFormatErrorNeverACrash()
    {
        var good = Valid();
        for (int length = 0; length < good.Length; length++)
            Assert.Throws<PngFormatException>(() => PngCodec.Decode(good.AsSpan(0, length)));
        for (int at = 0; at < good.Length; at++)
            for (int bit = 0; bit < 8; bit++)
            {
                var bad = (byte[])good.Clone();
                bad[at] ^= (byte)(1 << bit);
                Assert.Throws<PngFormatException>(() => PngCodec.Decode(bad));
            }
    }
}
