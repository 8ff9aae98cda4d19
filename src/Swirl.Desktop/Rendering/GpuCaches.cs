using Raylib_cs;
using Swirl.Engine;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Swirl.Engine.Texture2D;
using Mesh = Swirl.Engine.Mesh;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// Engine meshes on the GPU: uploaded on first draw, updated in place when <see cref="Mesh.Version"/> moves (the
/// buffers keep some room to grow, so a growing strand seldom needs new ones), and let go once the mesh is
/// destroyed or has not been drawn for a while.
/// </summary>
internal sealed class GpuMeshCache : IDisposable
{
    /// <summary>Frames a mesh may go undrawn before its buffers are let go.</summary>
    public const int IdleFrames = 300;

    internal sealed class Entry
    {
        public uint Vao, Vbo, Ebo;
        public int VboCapacity, EboCapacity;
        public int Version = int.MinValue;
        public bool Indexed;
        /// <summary>The buffers hold a pack that a change at the mesh's tail can be written into in place.</summary>
        public bool TailPackable;
        public SubMeshRange[] Ranges = [];
        public int RangeCount;
        public int LastUsed;
    }

    readonly Dictionary<Mesh, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly MeshPacker _packer = new();
    readonly List<Mesh> _scratch = new();
    int _frame;
    bool _warnedDropped;

    internal FramePhases? Phases { get; set; }

    /// <summary>The GPU side of a mesh, current with its data; null for a mesh with nothing to draw.</summary>
    public Entry? Get(Mesh mesh)
    {
        if (!_entries.TryGetValue(mesh, out var e))
        {
            e = new Entry();
            _entries[mesh] = e;
        }
        e.LastUsed = _frame;
        if (e.Version != mesh.Version) Upload(mesh, e);
        return e.Vao == 0 ? null : e;
    }

    unsafe void Upload(Mesh mesh, Entry e)
    {
        using var timed = FramePhases.Start(Phases, Phase.MeshUpload);
        // A strand growing at its tip changes only its last rings: only those go up again.
        if (e.Vao != 0 && e.TailPackable && mesh.TryGetChangesSince(e.Version, out int firstVertex, out int firstIndex)
            && _packer.PackTail(mesh, firstVertex, firstIndex) && UploadTail(e))
        {
            e.Version = mesh.Version;
            return;
        }
        e.Version = mesh.Version;
        _packer.Pack(mesh);
        e.TailPackable = false;
        if (_packer.DroppedTriangles > 0 && !_warnedDropped)
        {
            _warnedDropped = true;
            Log.Warning($"mesh \"{mesh.name}\": {_packer.DroppedTriangles} triangles point past its {mesh.vertexCount} vertices and are not drawn");
        }
        var ranges = _packer.Ranges;
        if (e.Ranges.Length < ranges.Count) e.Ranges = new SubMeshRange[ranges.Count];
        for (int i = 0; i < ranges.Count; i++) e.Ranges[i] = ranges[i];
        e.RangeCount = ranges.Count;

        int vboBytes = _packer.VertexFloatCount * sizeof(float);
        int eboBytes = _packer.IndexCount * sizeof(ushort);
        if (vboBytes == 0) { Free(e); return; }

        bool fits = e.Vao != 0 && e.Indexed == _packer.Indexed && vboBytes <= e.VboCapacity && eboBytes <= e.EboCapacity;
        if (!fits)
        {
            Phases?.Note($"mesh \"{mesh.name}\" {mesh.vertexCount} vertices into new buffers");
            Free(e);
            e.Indexed = _packer.Indexed;
            // Room for what the mesh has room for (a strand reserves what the level can pour), so it grows in place.
            int roomVertices = _packer.Indexed ? Math.Min(mesh.VertexCapacity, MeshPacker.MaxIndexedVertices) : 0;
            int roomIndices = _packer.Indexed && mesh.subMeshCount == 1 ? mesh.IndexCapacity(0) / 4 * 6 : 0;
            e.VboCapacity = Math.Max(vboBytes + vboBytes / 2, roomVertices * MeshPacker.StrideBytes);
            e.EboCapacity = e.Indexed ? Math.Max(Math.Max(eboBytes + eboBytes / 2, 6), roomIndices * sizeof(ushort)) : 0;
            e.Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(e.Vao);
            e.Vbo = Rlgl.LoadVertexBuffer(null, e.VboCapacity, true);
            Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, MeshPacker.StrideBytes, 0);
            Rlgl.EnableVertexAttribute(0);
            Rlgl.SetVertexAttribute(2, 3, Rlgl.FLOAT, false, MeshPacker.StrideBytes, 3 * sizeof(float));
            Rlgl.EnableVertexAttribute(2);
            Rlgl.SetVertexAttribute(1, 2, Rlgl.FLOAT, false, MeshPacker.StrideBytes, 6 * sizeof(float));
            Rlgl.EnableVertexAttribute(1);
            if (e.Indexed) e.Ebo = Rlgl.LoadVertexBufferElement(null, e.EboCapacity, true);
        }
        else Rlgl.EnableVertexArray(e.Vao);

        fixed (float* v = _packer.Vertices) Rlgl.UpdateVertexBuffer(e.Vbo, v, vboBytes, 0);
        if (e.Indexed && eboBytes > 0)
            fixed (ushort* i = _packer.Indices) Rlgl.UpdateVertexBufferElements(e.Ebo, i, eboBytes, 0);
        Rlgl.DisableVertexArray();
        e.TailPackable = _packer.TailPackable;
    }

    /// <summary>Writes a packed tail into the entry's buffers; false when it does not fit them.</summary>
    unsafe bool UploadTail(Entry e)
    {
        int vboAt = _packer.TailVertex * MeshPacker.StrideBytes, vboBytes = _packer.VertexFloatCount * sizeof(float);
        int eboAt = _packer.TailIndex * sizeof(ushort), eboBytes = _packer.IndexCount * sizeof(ushort);
        var range = _packer.Ranges[0];
        if (!e.Indexed || vboAt + vboBytes > e.VboCapacity || range.Count * sizeof(ushort) > e.EboCapacity) return false;
        Rlgl.EnableVertexArray(e.Vao);
        if (vboBytes > 0) fixed (float* v = _packer.Vertices) Rlgl.UpdateVertexBuffer(e.Vbo, v, vboBytes, vboAt);
        if (eboBytes > 0) fixed (ushort* i = _packer.Indices) Rlgl.UpdateVertexBufferElements(e.Ebo, i, eboBytes, eboAt);
        Rlgl.DisableVertexArray();
        if (e.Ranges.Length < 1) e.Ranges = new SubMeshRange[1];
        e.Ranges[0] = range;
        e.RangeCount = 1;
        return true;
    }

    static void Free(Entry e)
    {
        if (e.Vao != 0) Rlgl.UnloadVertexArray(e.Vao);
        if (e.Vbo != 0) Rlgl.UnloadVertexBuffer(e.Vbo);
        if (e.Ebo != 0) Rlgl.UnloadVertexBuffer(e.Ebo);
        e.Vao = e.Vbo = e.Ebo = 0;
        e.VboCapacity = e.EboCapacity = 0;
    }

    /// <summary>Ends a frame: lets go of meshes that are destroyed or idle.</summary>
    public void EndFrame()
    {
        _frame++;
        if (_frame % 30 != 0) return;
        _scratch.Clear();
        foreach (var (mesh, e) in _entries)
            if (mesh.IsDestroyed || _frame - e.LastUsed > IdleFrames) _scratch.Add(mesh);
        foreach (var mesh in _scratch)
        {
            Free(_entries[mesh]);
            _entries.Remove(mesh);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Free(e);
        _entries.Clear();
    }
}

/// <summary>
/// Engine textures on the GPU, uploaded as their rows are (bottom row first, which is OpenGL's order too) and
/// uploaded again when <see cref="Texture2D.Version"/> moves.
/// </summary>
internal sealed class GpuTextureCache : IDisposable
{
    sealed class Entry
    {
        public RlTexture Texture;
        public int Version;
        public int LastUsed;
    }

    readonly Dictionary<Texture2D, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Texture2D> _scratch = new();
    int _frame;

    internal FramePhases? Phases { get; set; }

    /// <summary>The GPU texture of an engine texture, current with its pixels; 0 when it cannot be made or its pixels are not loaded.</summary>
    public unsafe uint Get(Texture2D texture)
    {
        if (texture.IsDestroyed || !texture.IsLoaded) return 0;
        if (_entries.TryGetValue(texture, out var e))
        {
            e.LastUsed = _frame;
            if (e.Version == texture.Version && e.Texture.Width == texture.width && e.Texture.Height == texture.height) return e.Texture.Id;
            using var again = FramePhases.Start(Phases, Phase.TextureUpload);
            Phases?.Note($"texture \"{texture.name}\" {texture.width}×{texture.height} again");
            if (e.Texture.Width == texture.width && e.Texture.Height == texture.height)
            {
                fixed (Color32* p = texture.PixelSpan) Raylib.UpdateTexture(e.Texture, p);
                e.Version = texture.Version;
                return e.Texture.Id;
            }
            Raylib.UnloadTexture(e.Texture);
            _entries.Remove(texture);
        }
        using var timed = FramePhases.Start(Phases, Phase.TextureUpload);
        Phases?.Note($"texture \"{texture.name}\" {texture.width}×{texture.height}");
        uint id;
        fixed (Color32* p = texture.PixelSpan) id = Rlgl.LoadTexture(p, texture.width, texture.height, PixelFormat.UncompressedR8G8B8A8, 1);
        if (id == 0) return 0;
        var tex = new RlTexture { Id = id, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        _entries[texture] = new Entry { Texture = tex, Version = texture.Version, LastUsed = _frame };
        return id;
    }

    public void EndFrame()
    {
        _frame++;
        if (_frame % 30 != 0) return;
        _scratch.Clear();
        foreach (var (t, e) in _entries)
            if (t.IsDestroyed || _frame - e.LastUsed > GpuMeshCache.IdleFrames) _scratch.Add(t);
        foreach (var t in _scratch)
        {
            Raylib.UnloadTexture(_entries[t].Texture);
            _entries.Remove(t);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }
}
