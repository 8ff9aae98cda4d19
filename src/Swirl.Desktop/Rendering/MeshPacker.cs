using System.Numerics;
using Swirl.Engine;

namespace Swirl.Desktop.Rendering;

/// <summary>One sub-mesh's stretch of the packed index (or vertex) stream.</summary>
internal readonly record struct SubMeshRange(int Start, int Count, bool Drawable);

/// <summary>
/// Turns an engine mesh into what the GPU draws: interleaved vertices (position, normal, texture coordinate)
/// and 16-bit triangle indices, quads split in two. The buffers are kept and reused, so packing the strands
/// again and again allocates nothing once they have grown.
/// <para>
/// A mesh with more vertices than 16-bit indices reach is packed as a plain triangle stream instead. Missing
/// normals are made from the faces, missing texture coordinates are zero, and a triangle that points past the
/// vertices (indices set before the vertices shrank) is dropped rather than handed to the driver.
/// </para>
/// </summary>
internal sealed class MeshPacker
{
    public const int FloatsPerVertex = 8;
    public const int StrideBytes = FloatsPerVertex * sizeof(float);
    public const int MaxIndexedVertices = ushort.MaxValue + 1;

    float[] _vertices = new float[FloatsPerVertex * 64];
    ushort[] _indices = new ushort[192];
    int[] _triangles = new int[192];
    Vector3[] _normals = new Vector3[64];
    readonly List<SubMeshRange> _ranges = new();

    /// <summary>Floats in use in <see cref="Vertices"/> (vertex count × 8).</summary>
    public int VertexFloatCount { get; private set; }
    public int IndexCount { get; private set; }
    /// <summary>False: the vertices are already in triangle order and there are no indices.</summary>
    public bool Indexed { get; private set; }
    /// <summary>Triangles dropped because an index reached past the vertices.</summary>
    public int DroppedTriangles { get; private set; }

    public ReadOnlySpan<float> Vertices => _vertices.AsSpan(0, VertexFloatCount);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, IndexCount);
    public IReadOnlyList<SubMeshRange> Ranges => _ranges;
    public int VertexCount => VertexFloatCount / FloatsPerVertex;

    public void Pack(Mesh mesh)
    {
        _ranges.Clear();
        DroppedTriangles = 0;
        var positions = mesh.VertexSpan;
        int n = positions.Length;
        Indexed = n <= MaxIndexedVertices;

        // Every sub-mesh as triangles, into one list; ranges count triangle indices for now.
        int total = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var idx = mesh.IndexSpan(s);
            var topology = mesh.GetTopology(s);
            int start = total;
            if (topology is MeshTopology.Triangles or MeshTopology.Quads)
            {
                int per = topology == MeshTopology.Quads ? 4 : 3;
                Grow(ref _triangles, total + idx.Length / per * (per == 4 ? 6 : 3));
                for (int i = 0; i + per <= idx.Length; i += per)
                {
                    int a = idx[i], b = idx[i + 1], c = idx[i + 2];
                    if (per == 4)
                    {
                        int d = idx[i + 3];
                        total = AddTriangle(a, b, c, n, total);
                        total = AddTriangle(a, c, d, n, total);
                    }
                    else total = AddTriangle(a, b, c, n, total);
                }
            }
            _ranges.Add(new SubMeshRange(start, total - start, topology is MeshTopology.Triangles or MeshTopology.Quads));
        }

        var normals = mesh.NormalSpan;
        if (normals.Length != n) normals = FaceNormals(positions, total);
        var uvs = mesh.UvSpan;
        bool hasUv = uvs.Length == n;

        if (Indexed)
        {
            Grow(ref _vertices, n * FloatsPerVertex);
            for (int v = 0; v < n; v++) Write(v, positions[v], normals[v], hasUv ? uvs[v] : default);
            VertexFloatCount = n * FloatsPerVertex;
            Grow(ref _indices, total);
            for (int i = 0; i < total; i++) _indices[i] = (ushort)_triangles[i];
            IndexCount = total;
        }
        else
        {
            Grow(ref _vertices, total * FloatsPerVertex);
            for (int i = 0; i < total; i++)
            {
                int v = _triangles[i];
                Write(i, positions[v], normals[v], hasUv ? uvs[v] : default);
            }
            VertexFloatCount = total * FloatsPerVertex;
            IndexCount = 0;
        }
        TailPackable = Indexed && DroppedTriangles == 0 && mesh.subMeshCount == 1 && mesh.NormalSpan.Length == n
            && mesh.GetTopology(0) is MeshTopology.Quads or MeshTopology.Triangles;
        TailVertex = TailIndex = 0;
    }

    /// <summary>
    /// Whether the last <see cref="Pack"/> laid the mesh out so that <see cref="PackTail"/> can update it: one
    /// sub-mesh of quads or triangles, indexed, its own normals, nothing dropped.
    /// </summary>
    public bool TailPackable { get; private set; }

    /// <summary>Where the last <see cref="PackTail"/> starts: the first vertex and the first triangle index it packed.</summary>
    public int TailVertex { get; private set; }
    public int TailIndex { get; private set; }

    /// <summary>
    /// Packs only what follows <paramref name="firstVertex"/> and the primitive holding index
    /// <paramref name="firstIndex"/> of a mesh whose earlier part was packed before, laid out as a whole pack would
    /// lay it: <see cref="Vertices"/> and <see cref="Indices"/> then hold the tail, to go in at <see cref="TailVertex"/>
    /// and <see cref="TailIndex"/>. False, having packed nothing, when the mesh is not one a tail can be packed for.
    /// </summary>
    public bool PackTail(Mesh mesh, int firstVertex, int firstIndex)
    {
        var positions = mesh.VertexSpan;
        int n = positions.Length;
        if (mesh.subMeshCount != 1 || n > MaxIndexedVertices || mesh.NormalSpan.Length != n) return false;
        var topology = mesh.GetTopology(0);
        if (topology is not (MeshTopology.Quads or MeshTopology.Triangles)) return false;
        int per = topology == MeshTopology.Quads ? 4 : 3, trianglesPer = per == 4 ? 6 : 3;
        var idx = mesh.IndexSpan(0);
        int primitives = idx.Length / per;
        int firstPrimitive = Math.Min(Math.Max(0, firstIndex) / per, primitives);
        firstVertex = Math.Clamp(firstVertex, 0, n);

        var normals = mesh.NormalSpan;
        var uvs = mesh.UvSpan;
        bool hasUv = uvs.Length == n;
        Grow(ref _vertices, (n - firstVertex) * FloatsPerVertex);
        for (int v = firstVertex; v < n; v++) Write(v - firstVertex, positions[v], normals[v], hasUv ? uvs[v] : default);
        Grow(ref _indices, (primitives - firstPrimitive) * trianglesPer);
        int at = 0;
        for (int q = firstPrimitive; q < primitives; q++)
        {
            var p = idx.Slice(q * per, per);
            foreach (int i in p)
                if ((uint)i >= (uint)n) return false;
            _indices[at++] = (ushort)p[0]; _indices[at++] = (ushort)p[1]; _indices[at++] = (ushort)p[2];
            if (per == 4) { _indices[at++] = (ushort)p[0]; _indices[at++] = (ushort)p[2]; _indices[at++] = (ushort)p[3]; }
        }
        VertexFloatCount = (n - firstVertex) * FloatsPerVertex;
        IndexCount = at;
        TailVertex = firstVertex;
        TailIndex = firstPrimitive * trianglesPer;
        _ranges.Clear();
        _ranges.Add(new SubMeshRange(0, primitives * trianglesPer, true));
        return true;
    }

    int AddTriangle(int a, int b, int c, int vertexCount, int at)
    {
        if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
        {
            DroppedTriangles++;
            return at;
        }
        _triangles[at] = a; _triangles[at + 1] = b; _triangles[at + 2] = c;
        return at + 3;
    }

    void Write(int slot, Vector3 p, Vector3 normal, Vector2 uv)
    {
        int o = slot * FloatsPerVertex;
        var f = _vertices;
        f[o] = p.X; f[o + 1] = p.Y; f[o + 2] = p.Z;
        f[o + 3] = normal.X; f[o + 4] = normal.Y; f[o + 5] = normal.Z;
        f[o + 6] = uv.X; f[o + 7] = uv.Y;
    }

    /// <summary>Area-weighted face normals summed at each vertex, the way the engine recalculates them.</summary>
    ReadOnlySpan<Vector3> FaceNormals(ReadOnlySpan<Vector3> positions, int triangleIndexCount)
    {
        Grow(ref _normals, positions.Length);
        var acc = _normals.AsSpan(0, positions.Length);
        acc.Clear();
        for (int i = 0; i + 2 < triangleIndexCount; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            var fn = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);
            acc[a] += fn; acc[b] += fn; acc[c] += fn;
        }
        for (int v = 0; v < acc.Length; v++) acc[v] = VectorMath.Normalize(acc[v]);
        return acc;
    }

    static void Grow<T>(ref T[] buffer, int needed)
    {
        if (buffer.Length >= needed) return;
        Array.Resize(ref buffer, Math.Max(needed, buffer.Length * 2));
    }
}
