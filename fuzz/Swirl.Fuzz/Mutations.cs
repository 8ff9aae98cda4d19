using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using CsCheck;
using Swirl.Engine.Tests;

namespace Swirl.Fuzz;

/// <summary>
/// Inputs for the readers: seed files changed by a few mutations drawn by CsCheck, from plain byte edits to
/// edits that know the format (a JSON token swapped for a hostile one, a PNG header field set and its checksum
/// mended, the pixels under the compression changed), mixed with bytes of pure chance.
/// </summary>
static partial class Mutations
{
    public delegate byte[] Mutation(byte[] data);

    /// <summary>A seed with one to six mutations; now and then random bytes instead.</summary>
    public static Gen<byte[]> Of(byte[][] seeds, params Gen<Mutation>[] formatAware)
    {
        var any = Gen.OneOf([.. Bytes(seeds), .. formatAware]);
        var mutated = Gen.Select(Gen.Int[0, seeds.Length - 1], any.Array[1, 6], (i, ms) => ms.Aggregate(seeds[i], (d, m) => m(d)));
        return Gen.Frequency((12, mutated), (1, Gen.Byte.Array[0, 300]), (1, Gen.Int[0, seeds.Length - 1].Select(i => seeds[i])));
    }

    static int At(int pos, int length) => length == 0 ? 0 : (int)((uint)pos % (uint)length);

    static readonly byte[] InterestingBytes = [0, 1, 0x7F, 0x80, 0xFF, (byte)'"', (byte)'\\', (byte)'{', (byte)'}', (byte)',', (byte)':', 0xC3, 0xED, 0xEF];

    static Gen<Mutation>[] Bytes(byte[][] seeds) =>
    [
        Gen.Select(Gen.Int, Gen.Int[0, 7], (pos, bit) => (Mutation)(d =>
        {
            if (d.Length == 0) return d;
            var c = (byte[])d.Clone();
            c[At(pos, c.Length)] ^= (byte)(1 << bit);
            return c;
        })),
        Gen.Select(Gen.Int, Gen.Int[0, InterestingBytes.Length - 1], (pos, b) => (Mutation)(d =>
        {
            if (d.Length == 0) return d;
            var c = (byte[])d.Clone();
            c[At(pos, c.Length)] = InterestingBytes[b];
            return c;
        })),
        Gen.Select(Gen.Int, Gen.Byte.Array[1, 16], (pos, bytes) => (Mutation)(d => [.. d.AsSpan(0, At(pos, d.Length + 1)), .. bytes, .. d.AsSpan(At(pos, d.Length + 1))])),
        Gen.Select(Gen.Int, Gen.Int[1, 64], (pos, len) => (Mutation)(d =>
        {
            int at = At(pos, d.Length + 1), n = Math.Min(len, d.Length - at);
            return [.. d.AsSpan(0, at), .. d.AsSpan(at + n)];
        })),
        Gen.Select(Gen.Int, Gen.Int[1, 64], Gen.Int, (from, len, to) => (Mutation)(d =>
        {
            int a = At(from, d.Length + 1), n = Math.Min(len, d.Length - a), t = At(to, d.Length + 1);
            return [.. d.AsSpan(0, t), .. d.AsSpan(a, n), .. d.AsSpan(t)];
        })),
        Gen.Int.Select(pos => (Mutation)(d => d[..At(pos, d.Length + 1)])),
        Gen.Select(Gen.Int[0, seeds.Length - 1], Gen.Int, Gen.Int, (s, cut, from) => (Mutation)(d =>
        {
            var other = seeds[s];
            return [.. d.AsSpan(0, At(cut, d.Length + 1)), .. other.AsSpan(At(from, other.Length + 1))];
        })),
    ];

    // ---- JSON -----------------------------------------------------------------------------------

    static readonly string[] HostileTokens =
    [
        "1e400", "-1e400", "3e9", "-2147483649", "2147483647", "-0", "1.5", "0.1e-400", "NaN", "Infinity",
        "\"NaN\"", "\"-Infinity\"", "null", "true", "false", "[]", "{}", "\"\"", "[1, 2.5, \"x\"]", "[1, 1e39, 0, 1]",
        "{\"type\": \"int\", \"value\": 3, \"value\": 4}", "{\"type\": \"quaternion\", \"value\": [0, 0, 0, 1]}",
        "{\"type\": \"image\", \"value\": 1}", "{\"type\": \"date\", \"value\": \"2024-13-45T99:00:00\"}",
        "\"2024-02-29T23:59:59.1234567+01:00\"", "\"\\uD800\"", "\"\\u0000\"", "\"\\/..\\/..\"", "/* note */ 1", "1,",
    ];

    [GeneratedRegex("\"(?:[^\"\\\\]|\\\\.)*\"|-?\\d+(?:\\.\\d+)?(?:[eE][-+]?\\d+)?|true|false|null")]
    private static partial Regex JsonToken();

    /// <summary>Mutations that know JSON: tokens swapped for hostile ones, repeated names, a mark, bad UTF-8, deep nesting.</summary>
    public static Gen<Mutation>[] Json =>
    [
        Gen.Select(Gen.Int, Gen.Int[0, HostileTokens.Length - 1], (which, t) => (Mutation)(d => ReplaceToken(d, which, Encoding.UTF8.GetBytes(HostileTokens[t])))),
        Gen.Select(Gen.Int, Gen.Int[1, 3], (which, kind) => (Mutation)(d =>
        {
            // Bytes that are no UTF-8 inside a text: a stray 0xFF, a cut-off pair, an encoded surrogate.
            byte[] bad = kind switch { 1 => [0xFF], 2 => [0xC3], _ => [0xED, 0xA0, 0x80] };
            var m = Tokens(d).Where(t => d[t.Index] == '"').ToList();
            if (m.Count == 0) return d;
            var (index, length) = m[At(which, m.Count)];
            int at = index + 1 + (length > 2 ? At(which, length - 2) : 0);
            return [.. d.AsSpan(0, at), .. bad, .. d.AsSpan(at)];
        })),
        Gen.Int.Select(which => (Mutation)(d =>
        {
            // The name before a value, given twice.
            var names = Tokens(d).Where(t => d[t.Index] == '"' && t.Index + t.Length < d.Length && d[t.Index + t.Length] == ':').ToList();
            if (names.Count == 0) return d;
            var (index, length) = names[At(which, names.Count)];
            return [.. d.AsSpan(0, index), .. d.AsSpan(index, length), .. ": 1, "u8, .. d.AsSpan(index)];
        })),
        Gen.Const((Mutation)(d => [.. Encoding.UTF8.Preamble, .. d])),
        Gen.Select(Gen.Int, Gen.Int[2, 300], (which, depth) => (Mutation)(d =>
            ReplaceToken(d, which, Encoding.UTF8.GetBytes(new string('[', depth) + "1" + new string(']', depth))))),
    ];

    static List<(int Index, int Length)> Tokens(byte[] d)
    {
        // Latin-1 keeps one char a byte, so match positions are byte positions.
        var text = Encoding.Latin1.GetString(d);
        return JsonToken().Matches(text).Select(m => (m.Index, m.Length)).ToList();
    }

    static byte[] ReplaceToken(byte[] d, int which, byte[] with)
    {
        var tokens = Tokens(d);
        if (tokens.Count == 0) return d;
        var (index, length) = tokens[At(which, tokens.Count)];
        return [.. d.AsSpan(0, index), .. with, .. d.AsSpan(index + length)];
    }

    // ---- PNG ------------------------------------------------------------------------------------

    static readonly uint[] InterestingSizes = [0, 1, 2, 7, 8, 9, 255, 4095, 4096, 4097, 16384, 65535, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF];

    sealed record PngChunk(string Type, byte[] Data);

    static List<PngChunk>? Chunks(byte[] png)
    {
        if (png.Length < 8) return null;
        var list = new List<PngChunk>();
        int pos = 8;
        while (pos + 12 <= png.Length)
        {
            uint len = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(pos));
            if (len > png.Length - pos - 12) return null;
            list.Add(new(Encoding.Latin1.GetString(png, pos + 4, 4), png.AsSpan(pos + 8, (int)len).ToArray()));
            pos += 12 + (int)len;
        }
        return list;
    }

    static byte[] Build(List<PngChunk> chunks) =>
        PngTestEncoder.File(chunks.Select(c => new PngTestEncoder.Chunk(c.Type, c.Data)));

    static byte[] Inflated(List<PngChunk> chunks)
    {
        var packed = chunks.Where(c => c.Type == "IDAT").SelectMany(c => c.Data).ToArray();
        try
        {
            using var z = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
            using var raw = new MemoryStream();
            var buffer = new byte[4096];
            int n;
            while ((n = z.Read(buffer)) > 0 && raw.Length < 1 << 22) raw.Write(buffer, 0, n);
            return raw.ToArray();
        }
        catch (Exception e) when (e is IOException or InvalidDataException) { return []; } // broken data, as the reader finds it too
    }

    static byte[] WithPixels(List<PngChunk> chunks, byte[] raw)
    {
        int first = chunks.FindIndex(c => c.Type == "IDAT");
        chunks.RemoveAll(c => c.Type == "IDAT");
        chunks.Insert(first < 0 ? Math.Min(1, chunks.Count) : Math.Min(first, chunks.Count), new("IDAT", PngTestEncoder.Deflate(raw)));
        return Build(chunks);
    }

    /// <summary>Mutations that know PNG: checksums mended after each, so the reader gets past them.</summary>
    public static Gen<Mutation>[] Png =>
    [
        // A header field set to a value on an edge: size, depth, colour type, interlacing.
        Gen.Select(Gen.Int[0, 5], Gen.Int[0, InterestingSizes.Length - 1], Gen.Byte, (which, size, b) => (Mutation)(d =>
        {
            var chunks = Chunks(d);
            if (chunks is null || chunks.Count == 0 || chunks[0].Data.Length < 13) return d;
            var h = (byte[])chunks[0].Data.Clone();
            switch (which)
            {
                case 0: BinaryPrimitives.WriteUInt32BigEndian(h, InterestingSizes[size]); break;
                case 1: BinaryPrimitives.WriteUInt32BigEndian(h.AsSpan(4), InterestingSizes[size]); break;
                case 2: h[8] = (byte)(new byte[] { 1, 2, 4, 8, 16, 0, 3, 32 }[b % 8]); break;
                case 3: h[9] = (byte)(b % 8); break;
                case 4: h[12] = (byte)(b % 3); break;
                default: h[10 + b % 2] = 1; break;
            }
            chunks[0] = chunks[0] with { Data = h };
            return Build(chunks);
        })),
        // The pixels under the compression: a byte changed, a filter type made odd, the data cut or grown.
        Gen.Select(Gen.Int, Gen.Byte, Gen.Int[0, 2], (pos, b, kind) => (Mutation)(d =>
        {
            var chunks = Chunks(d);
            if (chunks is null) return d;
            var raw = Inflated(chunks);
            if (raw.Length == 0) return d;
            raw = kind switch
            {
                0 => Set(raw, At(pos, raw.Length), b),
                1 => raw[..At(pos, raw.Length)],
                _ => [.. raw, .. new byte[b]],
            };
            return WithPixels(chunks, raw);
        })),
        // Chunks dropped, repeated, or a palette or transparency of any length added.
        Gen.Select(Gen.Int, Gen.Int[0, 3], Gen.Byte.Array[0, 40], (which, kind, data) => (Mutation)(d =>
        {
            var chunks = Chunks(d);
            if (chunks is null || chunks.Count == 0) return d;
            int i = At(which, chunks.Count);
            switch (kind)
            {
                case 0: chunks.RemoveAt(i); break;
                case 1: chunks.Insert(i, chunks[i]); break;
                case 2: chunks.Insert(Math.Max(1, i), new("PLTE", data)); break;
                default: chunks.Insert(Math.Max(1, i), new("tRNS", data)); break;
            }
            return Build(chunks);
        })),
    ];

    static byte[] Set(byte[] d, int at, byte b)
    {
        var c = (byte[])d.Clone();
        c[at] = b;
        return c;
    }

    // ---- meshes ---------------------------------------------------------------------------------

    static readonly int[] InterestingInts = [0, 1, -1, 2, 3, 4, 255, 65536, int.MaxValue, int.MinValue, int.MaxValue / 12, 1 << 24];

    /// <summary>Mutations that know the mesh form: a count, index or topology set to a value on an edge.</summary>
    public static Gen<Mutation>[] Mesh =>
    [
        Gen.Select(Gen.Int, Gen.Int[0, InterestingInts.Length - 1], (pos, v) => (Mutation)(d =>
        {
            // The counts sit at bytes 7, 11 and 15; later ints are floats, counts and indices.
            int[] fixedAt = [7, 11, 15];
            int at = At(pos, 4) < 3 ? fixedAt[At(pos, 3)] : 7 + 4 * At(pos, Math.Max(1, (d.Length - 7) / 4));
            if (at + 4 > d.Length) return d;
            var c = (byte[])d.Clone();
            BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(at), InterestingInts[v]);
            return c;
        })),
        Gen.Select(Gen.Int, Gen.Int[0, 3], (pos, kind) => (Mutation)(d =>
        {
            if (d.Length < 11) return d;
            var c = (byte[])d.Clone();
            float f = kind switch { 0 => float.NaN, 1 => float.PositiveInfinity, 2 => -0f, _ => float.MaxValue };
            BinaryPrimitives.WriteSingleLittleEndian(c.AsSpan(7 + At(pos, c.Length - 10)), f);
            return c;
        })),
    ];

    // ---- pours ----------------------------------------------------------------------------------

    /// <summary>The checksum at a pour's end mended over whatever the other edits did, so its fields are read.</summary>
    public static Gen<Mutation>[] Pour =>
    [
        Gen.Const((Mutation)(d =>
        {
            if (d.Length < 8) return d;
            var c = (byte[])d.Clone();
            BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(c.Length - 4), Swirl.Engine.Crc32.Of(c.AsSpan(0, c.Length - 4)));
            return c;
        })),
    ];
}
