using System.Buffers.Binary;

namespace Swirl.Engine;

public static partial class MeshCodec
{
    /// <summary>
    /// Whether a stream holds one whole mesh file, told from its counts alone: a few small reads and no decoding.
    /// Null when the length is right, else what is wrong. A file cut short or run on is found; bad values inside
    /// a file of the right length are only found by <see cref="Decode"/>.
    /// </summary>
    public static string? CheckLength(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        long length = stream.Length;
        Span<byte> head = stackalloc byte[HeaderSize];
        stream.Position = 0;
        if (!ReadFully(stream, head)) return $"truncated mesh file: {length} bytes, shorter than the header";
        if (!HasSignature(head)) return "not a mesh file: bad signature";
        if (head[Magic.Length] != Version) return $"mesh file version {head[Magic.Length]} is not known";
        long vc = BinaryPrimitives.ReadInt32LittleEndian(head[7..]);
        long nc = BinaryPrimitives.ReadInt32LittleEndian(head[11..]);
        long uc = BinaryPrimitives.ReadInt32LittleEndian(head[15..]);
        if (vc < 0 || nc < 0 || uc < 0) return "bad mesh file: a negative count";
        long at = HeaderSize - 4 + (vc + nc) * 12 + uc * 8;
        Span<byte> word = stackalloc byte[5];
        if (!ReadAt(stream, at, word[..4])) return $"truncated mesh file: the vertex data needs {at + 4} bytes, the file has {length}";
        long subs = BinaryPrimitives.ReadInt32LittleEndian(word);
        at += 4;
        if (subs < 0 || subs * 5 > length - at) return $"truncated mesh file: {subs} sub-meshes do not fit in the {length - at} bytes left";
        for (long s = 0; s < subs; s++)
        {
            if (!ReadAt(stream, at, word)) return $"truncated mesh file: sub-mesh {s} starts past the end";
            long ic = BinaryPrimitives.ReadInt32LittleEndian(word[1..]);
            if (ic < 0) return $"bad mesh file: sub-mesh {s} has a negative count";
            at += 5 + ic * 4;
            if (at > length) return $"truncated mesh file: sub-mesh {s} needs {at} bytes, the file has {length}";
        }
        return at == length ? null : $"{length - at} unexpected bytes after the mesh";
    }

    static bool ReadAt(Stream s, long at, Span<byte> into)
    {
        if (at < 0 || at + into.Length > s.Length) return false;
        s.Position = at;
        return ReadFully(s, into);
    }

    static bool ReadFully(Stream s, Span<byte> into)
    {
        int got = 0;
        while (got < into.Length)
        {
            int n = s.Read(into[got..]);
            if (n == 0) return false;
            got += n;
        }
        return true;
    }
}
