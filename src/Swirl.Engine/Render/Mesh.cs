using System.Numerics;

namespace Swirl.Engine;

public enum MeshTopology { Triangles = 0, Quads = 2, Lines = 3 }

/// <summary>
/// Vertices, normals, texture channel 0 and sub-meshes of quads or triangles. Setting data copies it into
/// buffers the mesh keeps, so clearing and refilling a mesh of a similar size allocates nothing.
/// </summary>
public sealed class Mesh : EngineObject
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    int _vertexCount, _normalCount, _uvCount;
    readonly List<SubMesh> _subMeshes = new();
    // Sub-meshes dropped by Clear keep their index buffers here for the next fill.
    readonly List<SubMesh> _spareSubMeshes = new();

    sealed class SubMesh
    {
        public int[] Indices = [];
        public int Count;
        public MeshTopology Topology;
    }

    public Mesh() { name = "Mesh"; }

    /// <summary>A copy of another mesh, with buffers of its own.</summary>
    public Mesh(Mesh source)
    {
        name = source.name;
        _vertices = source.VertexSpan.ToArray(); _vertexCount = _vertices.Length;
        _normals = source.NormalSpan.ToArray(); _normalCount = _normals.Length;
        _uv = source.UvSpan.ToArray(); _uvCount = _uv.Length;
        foreach (var s in source._subMeshes)
            _subMeshes.Add(new SubMesh { Indices = s.Indices.AsSpan(0, s.Count).ToArray(), Count = s.Count, Topology = s.Topology });
    }

    /// <summary>Changes each time the mesh data changes; a renderer re-uploads when it differs.</summary>
    public int Version { get; private set; }

    // The last few changes: the version each made, and the first vertex and the first index of sub-mesh 0 it may
    // have touched (0 and 0 for a change of everything).
    readonly (int version, int vertex, int index)[] _changes = new (int, int, int)[ChangesKept];
    int _changeCount;
    const int ChangesKept = 8;

    void Changed(int firstVertex = 0, int firstIndex = 0)
    {
        Version++;
        _changes[_changeCount++ % ChangesKept] = (Version, firstVertex, firstIndex);
    }

    /// <summary>
    /// The first vertex and the first index of sub-mesh 0 that changed since the mesh was at
    /// <paramref name="version"/>: everything before them holds what it held then. False when that version is too
    /// far back to tell, or not one of this mesh's; then take everything as changed.
    /// </summary>
    public bool TryGetChangesSince(int version, out int firstVertex, out int firstIndex)
    {
        firstVertex = firstIndex = int.MaxValue;
        if (version > Version || Version - version > Math.Min(_changeCount, ChangesKept)) return false;
        for (int k = 0; k < Version - version; k++)
        {
            var (_, vertex, index) = _changes[(_changeCount - 1 - k) % ChangesKept];
            firstVertex = Math.Min(firstVertex, vertex);
            firstIndex = Math.Min(firstIndex, index);
        }
        return true;
    }

    /// <summary>Vertices the mesh has room for without growing its buffers.</summary>
    public int VertexCapacity => Math.Min(_vertices.Length, Math.Min(_normals.Length, _uv.Length));

    /// <summary>Indices sub-mesh <paramref name="subMesh"/> has room for without growing its buffer.</summary>
    public int IndexCapacity(int subMesh) => subMesh < _subMeshes.Count ? _subMeshes[subMesh].Indices.Length : 0;

    public int vertexCount => _vertexCount;
    public int subMeshCount
    {
        get => _subMeshes.Count;
        set
        {
            while (_subMeshes.Count < value) _subMeshes.Add(TakeSubMesh());
            if (_subMeshes.Count > value) _subMeshes.RemoveRange(value, _subMeshes.Count - value);
            Changed();
        }
    }

    public ReadOnlySpan<Vector3> VertexSpan => _vertices.AsSpan(0, _vertexCount);
    public ReadOnlySpan<Vector3> NormalSpan => _normals.AsSpan(0, _normalCount);
    public ReadOnlySpan<Vector2> UvSpan => _uv.AsSpan(0, _uvCount);
    public ReadOnlySpan<int> IndexSpan(int subMesh) => subMesh < _subMeshes.Count ? _subMeshes[subMesh].Indices.AsSpan(0, _subMeshes[subMesh].Count) : [];

    /// <summary>Copies of the data, as arrays.</summary>
    public Vector3[] vertices { get => VertexSpan.ToArray(); set => SetVertices(value); }
    public Vector3[] normals { get => NormalSpan.ToArray(); set => SetNormals(value); }
    public Vector2[] uv { get => UvSpan.ToArray(); set => SetUVs(0, value); }

    public void Clear()
    {
        _vertexCount = _normalCount = _uvCount = 0;
        foreach (var s in _subMeshes) s.Count = 0;
        _spareSubMeshes.AddRange(_subMeshes);
        _subMeshes.Clear();
        Changed();
    }

    static void Fill<T>(ref T[] buffer, ref int count, ReadOnlySpan<T> data)
    {
        if (buffer.Length < data.Length) buffer = new T[Math.Max(data.Length, buffer.Length * 2)];
        data.CopyTo(buffer);
        count = data.Length;
    }

    public void SetVertices(ReadOnlySpan<Vector3> v) { Fill(ref _vertices, ref _vertexCount, v); Changed(); }
    public void SetVertices(List<Vector3> v) => SetVertices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(v));
    public void SetNormals(ReadOnlySpan<Vector3> n) { Fill(ref _normals, ref _normalCount, n); Changed(); }
    public void SetNormals(List<Vector3> n) => SetNormals(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(n));

    public void SetUVs(int channel, ReadOnlySpan<Vector2> uvs)
    {
        if (channel != 0) throw new ArgumentOutOfRangeException(nameof(channel), "only texture channel 0 is kept");
        Fill(ref _uv, ref _uvCount, uvs);
        Changed();
    }

    public void SetUVs(int channel, List<Vector2> uvs) => SetUVs(channel, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(uvs));

    /// <summary>
    /// Sizes the vertices, normals and texture channel 0 to <paramref name="count"/> each and hands out the
    /// mesh's own buffers to be written in place, so a builder that makes its data anyway need not fill lists
    /// only to have them copied in. The spans hold stale values until the caller writes every entry.
    /// </summary>
    public void WriteVertices(int count, out Span<Vector3> vertices, out Span<Vector3> normals, out Span<Vector2> uvs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        vertices = Size(ref _vertices, ref _vertexCount, count);
        normals = Size(ref _normals, ref _normalCount, count);
        uvs = Size(ref _uv, ref _uvCount, count);
        Changed();
    }

    /// <summary>
    /// Sizes a sub-mesh's indices to <paramref name="count"/> and hands out its buffer to be written in place.
    /// Unlike <see cref="SetIndices(ReadOnlySpan{int}, MeshTopology, int)"/> nothing is checked: the caller
    /// writes every entry, a whole number of <paramref name="topology"/>'s primitives, each addressing a vertex.
    /// </summary>
    public Span<int> WriteIndices(int count, MeshTopology topology, int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(TakeSubMesh());
        var s = _subMeshes[subMesh];
        s.Topology = topology;
        Changed();
        return Size(ref s.Indices, ref s.Count, count);
    }

    /// <summary>
    /// <see cref="WriteVertices(int, out Span{Vector3}, out Span{Vector3}, out Span{Vector2})"/> handing out the
    /// arrays themselves (each at least <paramref name="count"/> long), for a builder that keeps windows onto what
    /// it wrote. The arrays stay the mesh's: the next change of its data may write into them or replace them.
    /// </summary>
    public void OpenVertexBuffers(int count, out Vector3[] vertices, out Vector3[] normals, out Vector2[] uvs)
    {
        WriteVertices(count, out _, out _, out _);
        (vertices, normals, uvs) = (_vertices, _normals, _uv);
    }

    /// <summary>
    /// <see cref="OpenVertexBuffers"/> for a builder that changes only the vertices from <paramref name="unchanged"/>
    /// on: the ones before keep their values (through any growth of the buffers), and only the change from there is
    /// recorded, so a renderer can update just that part.
    /// </summary>
    public void ReopenVertexBuffers(int count, int unchanged, out Vector3[] vertices, out Vector3[] normals, out Vector2[] uvs)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        unchanged = Math.Clamp(unchanged, 0, Math.Min(count, Math.Min(_vertexCount, Math.Min(_normalCount, _uvCount))));
        Resize(ref _vertices, ref _vertexCount, count, unchanged);
        Resize(ref _normals, ref _normalCount, count, unchanged);
        Resize(ref _uv, ref _uvCount, count, unchanged);
        Changed(unchanged, int.MaxValue);
        (vertices, normals, uvs) = (_vertices, _normals, _uv);
    }

    /// <summary>
    /// <see cref="OpenIndexBuffer"/> for a builder that changes only the indices from <paramref name="unchanged"/>
    /// on; the ones before keep their values, as with <see cref="ReopenVertexBuffers"/>.
    /// </summary>
    public int[] ReopenIndexBuffer(int count, int unchanged, MeshTopology topology, int subMesh)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(TakeSubMesh());
        var s = _subMeshes[subMesh];
        if (s.Topology != topology) unchanged = 0;
        s.Topology = topology;
        unchanged = Math.Clamp(unchanged, 0, Math.Min(count, s.Count));
        Resize(ref s.Indices, ref s.Count, count, unchanged);
        Changed(int.MaxValue, subMesh == 0 ? unchanged : 0);
        return s.Indices;
    }

    static void Resize<T>(ref T[] buffer, ref int count, int size, int keep)
    {
        if (buffer.Length < size)
        {
            var grown = new T[Math.Max(size, buffer.Length * 2)];
            buffer.AsSpan(0, keep).CopyTo(grown);
            buffer = grown;
        }
        count = size;
    }

    /// <summary><see cref="WriteIndices"/> handing out the sub-mesh's array itself, at least <paramref name="count"/> long.</summary>
    public int[] OpenIndexBuffer(int count, MeshTopology topology, int subMesh)
    {
        WriteIndices(count, topology, subMesh);
        return _subMeshes[subMesh].Indices;
    }

    /// <summary>
    /// Makes room for <paramref name="vertexCount"/> vertices and <paramref name="indexCount"/> indices of
    /// sub-mesh <paramref name="subMesh"/>, so that filling the mesh up to that size later allocates nothing.
    /// The data stays as it is.
    /// </summary>
    public void Reserve(int vertexCount, int indexCount, int subMesh = 0)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(vertexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(indexCount);
        ArgumentOutOfRangeException.ThrowIfNegative(subMesh);
        Grow(ref _vertices, _vertexCount, vertexCount);
        Grow(ref _normals, _normalCount, vertexCount);
        Grow(ref _uv, _uvCount, vertexCount);
        if (indexCount == 0) return;
        _subMeshes.EnsureCapacity(subMesh + 1);
        SubMesh s;
        if (subMesh < _subMeshes.Count) s = _subMeshes[subMesh];
        else
        {
            // Spares are handed out in order, so spare k becomes sub-mesh Count + k.
            int spare = subMesh - _subMeshes.Count;
            while (_spareSubMeshes.Count <= spare) _spareSubMeshes.Add(new SubMesh());
            s = _spareSubMeshes[spare];
        }
        Grow(ref s.Indices, s.Count, indexCount);
    }

    static void Grow<T>(ref T[] buffer, int used, int capacity)
    {
        if (buffer.Length >= capacity) return;
        var grown = new T[capacity];
        buffer.AsSpan(0, used).CopyTo(grown);
        buffer = grown;
    }

    static Span<T> Size<T>(ref T[] buffer, ref int count, int size)
    {
        if (buffer.Length < size) buffer = new T[Math.Max(size, buffer.Length * 2)];
        count = size;
        return buffer.AsSpan(0, size);
    }

    /// <summary>Sets the indices of a sub-mesh; every index must address a vertex.</summary>
    public void SetIndices(ReadOnlySpan<int> indices, MeshTopology topology, int subMesh)
    {
        if (subMesh < 0) throw new ArgumentOutOfRangeException(nameof(subMesh));
        int per = topology switch { MeshTopology.Quads => 4, MeshTopology.Triangles => 3, MeshTopology.Lines => 2, _ => 1 };
        if (indices.Length % per != 0) throw new ArgumentException($"index count {indices.Length} is not a multiple of {per}");
        int bad = _vertexCount == 0 ? (indices.IsEmpty ? -1 : 0) : indices.IndexOfAnyExceptInRange(0, _vertexCount - 1);
        if (bad >= 0) throw new ArgumentOutOfRangeException(nameof(indices), $"index {indices[bad]} is outside the {_vertexCount} vertices");
        while (_subMeshes.Count <= subMesh) _subMeshes.Add(TakeSubMesh());
        var s = _subMeshes[subMesh];
        Fill(ref s.Indices, ref s.Count, indices);
        s.Topology = topology;
        Changed();
    }

    public void SetIndices(List<int> indices, MeshTopology topology, int subMesh) =>
        SetIndices(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), topology, subMesh);

    public void SetTriangles(ReadOnlySpan<int> triangles, int subMesh) => SetIndices(triangles, MeshTopology.Triangles, subMesh);
    public void SetTriangles(List<int> triangles, int subMesh) => SetIndices(triangles, MeshTopology.Triangles, subMesh);

    SubMesh TakeSubMesh()
    {
        if (_spareSubMeshes.Count == 0) return new SubMesh();
        var s = _spareSubMeshes[0];
        _spareSubMeshes.RemoveAt(0);
        s.Count = 0;
        s.Topology = MeshTopology.Triangles;
        return s;
    }

    public int[] GetIndices(int subMesh) => IndexSpan(subMesh).ToArray();
    public MeshTopology GetTopology(int subMesh) => subMesh < _subMeshes.Count ? _subMeshes[subMesh].Topology : MeshTopology.Triangles;

    /// <summary>Triangle indices of a sub-mesh, quads split into two triangles each.</summary>
    public int[] GetTriangleList(int subMesh)
    {
        var idx = IndexSpan(subMesh);
        if (GetTopology(subMesh) != MeshTopology.Quads) return idx.ToArray();
        var tris = new int[idx.Length / 4 * 6];
        for (int q = 0, t = 0; q + 3 < idx.Length; q += 4)
        {
            tris[t++] = idx[q]; tris[t++] = idx[q + 1]; tris[t++] = idx[q + 2];
            tris[t++] = idx[q]; tris[t++] = idx[q + 2]; tris[t++] = idx[q + 3];
        }
        return tris;
    }

    public void RecalculateNormals()
    {
        var n = new Vector3[_vertexCount];
        for (int s = 0; s < _subMeshes.Count; s++)
        {
            var t = GetTriangleList(s);
            for (int i = 0; i + 2 < t.Length; i += 3)
            {
                var a = _vertices[t[i]]; var b = _vertices[t[i + 1]]; var c = _vertices[t[i + 2]];
                var fn = Vector3.Cross(b - a, c - a);
                n[t[i]] += fn; n[t[i + 1]] += fn; n[t[i + 2]] += fn;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = VectorMath.Normalize(n[i]);
        SetNormals(n);
    }

    /// <summary>Axis-aligned bounds of the vertices.</summary>
    public (Vector3 min, Vector3 max) bounds
    {
        get
        {
            if (_vertexCount == 0) return (Vector3.Zero, Vector3.Zero);
            var min = _vertices[0]; var max = _vertices[0];
            for (int i = 1; i < _vertexCount; i++) { min = Vector3.Min(min, _vertices[i]); max = Vector3.Max(max, _vertices[i]); }
            return (min, max);
        }
    }

    /// <summary>A full copy of this mesh.</summary>
    public Mesh Copy()
    {
        var m = new Mesh { name = name };
        m.SetVertices(VertexSpan); m.SetNormals(NormalSpan); m.SetUVs(0, UvSpan);
        for (int s = 0; s < subMeshCount; s++) m.SetIndices(IndexSpan(s), GetTopology(s), s);
        return m;
    }
}
