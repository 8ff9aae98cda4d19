/*
 * Turns a mesh into one little-endian byte array and back, rejecting malformed input on the way
 * in. Encode works out the exact size first, then fills the array through a Writer; Decode walks
 * the same layout through a Reader that checks the remaining length before taking bytes. Both move
 * a single cursor, At, so fields must be written and read in the same order, and a layout change
 * has to be made in Encode, Decode, CheckLength and HeaderSize together.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Swirl.Engine;

/// <summary>
/// The compact binary form of a mesh: a magic word and version, then little-endian counts and floats of the
/// vertices, normals and texture channel 0, then each sub-mesh's topology and indices.
/// </summary>
public static partial class MeshCodec
{
    static ReadOnlySpan<byte> Magic => "SWMESH"u8;
    const byte Version = 1;
    /// <summary>
    /// Signature, version, three counts and the sub-mesh count, 23 bytes. That last count is stored
    /// after the vertex data, not beside the others, so CheckLength subtracts 4 to find it.
    /// </summary>
    const int HeaderSize = 6 + 1 + 3 * 4 + 4;

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.Length >= Magic.Length && data[..Magic.Length].SequenceEqual(Magic);

    public static byte[] Encode(Mesh mesh)
    {
        var v = mesh.VertexSpan; var n = mesh.NormalSpan; var uv = mesh.UvSpan;
        // Must match the writes below exactly, as the array is returned whole. One triangle with 3
        // normals, 3 uvs and 3 indices takes 23 + 72 + 24 + 5 + 12 = 136 bytes.
        long size = HeaderSize + (v.Length + n.Length) * 12L + uv.Length * 8L;
        for (int s = 0; s < mesh.subMeshCount; s++) size += 5 + mesh.IndexSpan(s).Length * 4L;
        var bytes = new byte[size];
        var w = new Writer(bytes);
        Magic.CopyTo(bytes); w.At = Magic.Length;
        w.Byte(Version);
        w.Int(v.Length); w.Int(n.Length); w.Int(uv.Length);
        foreach (var p in v) { w.Float(p.X); w.Float(p.Y); w.Float(p.Z); }
        foreach (var p in n) { w.Float(p.X); w.Float(p.Y); w.Float(p.Z); }
        foreach (var p in uv) { w.Float(p.X); w.Float(p.Y); }
        w.Int(mesh.subMeshCount);
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var idx = mesh.IndexSpan(s);
            w.Byte((byte)mesh.GetTopology(s));
            w.Int(idx.Length);
            foreach (int i in idx) w.Int(i);
        }
        return bytes;
    }

    /// <summary>Reads a mesh; a short or inconsistent file gives a <see cref="FormatException"/> saying what is wrong.</summary>
    public static Mesh Decode(ReadOnlySpan<byte> data)
    {
        if (!HasSignature(data)) throw new FormatException("not a mesh file: bad signature");
        var r = new Reader(data) { At = Magic.Length };
        byte version = r.Byte();
        if (version != Version) throw new FormatException($"mesh file version {version} is not known");
        // Each count is checked alone against the bytes left, so together they can still ask for
        // too much; Float then throws partway through.
        int vc = r.Count(12, "vertices"), nc = r.Count(12, "normals"), uc = r.Count(8, "uvs");
        var v = new Vector3[vc]; var n = new Vector3[nc]; var uv = new Vector2[uc];
        for (int i = 0; i < vc; i++) v[i] = new Vector3(r.Float(), r.Float(), r.Float());
        for (int i = 0; i < nc; i++) n[i] = new Vector3(r.Float(), r.Float(), r.Float());
        for (int i = 0; i < uc; i++) uv[i] = new Vector2(r.Float(), r.Float());
        var mesh = new Mesh();
        mesh.SetVertices(v); mesh.SetNormals(n); mesh.SetUVs(0, uv);
        // Five bytes is the smallest sub-mesh: a topology byte and an index count of zero.
        int subs = r.Count(5, "sub-meshes");
        for (int s = 0; s < subs; s++)
        {
            byte topo = r.Byte();
            // IsDefined throws on a value of another integer type than the enum's, hence the
            // widening to int.
            if (!Enum.IsDefined(typeof(MeshTopology), (int)topo)) throw new FormatException($"sub-mesh {s} has unknown topology {topo}");
            int ic = r.Count(4, "indices");
            var idx = new int[ic];
            for (int i = 0; i < ic; i++)
            {
                idx[i] = r.Int();
                // The unsigned compare also catches negatives, since -1 becomes 4294967295.
                if ((uint)idx[i] >= (uint)vc) throw new FormatException($"sub-mesh {s} index {idx[i]} is outside the {vc} vertices");
            }
            // Rethrown so that callers meet bad data as FormatException here too.
            try { mesh.SetIndices(idx, (MeshTopology)topo, s); }
            catch (ArgumentException e) { throw new FormatException($"sub-mesh {s}: {e.Message}", e); }
        }
        if (r.At != data.Length) throw new FormatException($"{data.Length - r.At} unexpected bytes after the mesh");
        return mesh;
    }

    ref struct Writer(Span<byte> bytes)
    {
        readonly Span<byte> _b = bytes;
        public int At;
        public void Byte(byte v) => _b[At++] = v;
        public void Int(int v) { BinaryPrimitives.WriteInt32LittleEndian(_b[At..], v); At += 4; }
        public void Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(_b[At..], v); At += 4; }
    }

    ref struct Reader(ReadOnlySpan<byte> bytes)
    {
        readonly ReadOnlySpan<byte> _b = bytes;
        public int At;

        void Need(int n)
        {
            // Subtracting, rather than adding n to At, cannot overflow.
            if (_b.Length - At < n) throw new FormatException($"truncated mesh file: {n} bytes needed at byte {At}, {_b.Length - At} left");
        }

        public byte Byte() { Need(1); return _b[At++]; }
        public int Int() { Need(4); int v = BinaryPrimitives.ReadInt32LittleEndian(_b[At..]); At += 4; return v; }
        public float Float() { Need(4); float v = BinaryPrimitives.ReadSingleLittleEndian(_b[At..]); At += 4; return v; }

        /// <summary>A count whose items of <paramref name="itemSize"/> bytes must still fit in the file, so a broken count allocates nothing.</summary>
        public int Count(int itemSize, string what)
        {
            int c = Int();
            // Widened to long because 400,000,000 items of 12 bytes would overflow an int. At is
            // already past the count itself.
            if (c < 0 || (long)c * itemSize > _b.Length - At) throw new FormatException($"truncated mesh file: {c} {what} do not fit in the {_b.Length - At} bytes left");
            return c;
        }
    }
}
