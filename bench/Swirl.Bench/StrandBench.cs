using System.Numerics;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Bench;

/// <summary>
/// One strand on its own world, poured as a slowly rising coil, ready to rebuild. A placed strand sits away from
/// the origin, turned and scaled, so its rebuild also turns the mesh into local space; a growing one starts empty
/// and takes on <see cref="GrowthPerRebuild"/> particles before each rebuild, as a strand does while it is poured.
/// </summary>
public sealed class StrandBench : IDisposable
{
    public const int OutlineVertices = 12;
    /// <summary>50 particles a second, rebuilt every 10 frames at 60 frames a second.</summary>
    public const int GrowthPerRebuild = 8;
    const float Spacing = 0.06f; // just over the skin's default resolution, so every particle is a bone

    readonly World _world;
    readonly Vector3[] _coil;
    public CreamSkin Skin { get; }
    public MeshFilter Filter { get; }
    public string Name { get; }
    public int Particles { get; }
    public bool Growing { get; }

    public StrandBench(int particles, CreamSkinRenderMode mode, bool placed = false, bool growing = false, int sides = 8)
    {
        _world = new World(new RecordingLogSink());
        var go = new GameObject("strand");
        Filter = go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        Skin = go.AddComponent<CreamSkin>();
        Skin.radius = 0.12f;
        Skin.RenderMode = mode;
        if (mode == CreamSkinRenderMode.Default) Skin.sides = sides;
        else Skin.OutlineMesh = StarOutline();
        if (placed)
        {
            go.transform.position = new Vector3(0.4f, 1.1f, -0.3f);
            go.transform.localEulerAngles = new Vector3(0f, 30f, 12f);
            go.transform.localScale = new Vector3(1f, 1.2f, 1f);
        }
        Particles = particles;
        Growing = growing;
        Name = (mode == CreamSkinRenderMode.Default ? $"Default, {sides} sides" : $"Mesh, {OutlineVertices}-vertex outline")
            + (placed ? ", placed" : "") + (growing ? ", growing" : "");

        const float coil = 1.5f;
        float turn = Spacing / coil;
        _coil = new Vector3[particles];
        for (int i = 0; i < particles; i++)
        {
            float a = i * turn;
            _coil[i] = new Vector3(MathF.Cos(a) * coil, 0.0005f * i, MathF.Sin(a) * coil);
        }
        // The dispenser makes room for what the level can pour when it starts a strand.
        Skin.Reserve(particles);
        if (!growing) Skin.particles.AddRange(_coil);
    }

    /// <summary>
    /// Rebuilds a growing strand until it has all its particles; returns the rebuilds and the vertices they made.
    /// As the renderer does, each step says that the particles poured before it have landed.
    /// </summary>
    public (int rebuilds, long vertices) Grow(int upTo = int.MaxValue)
    {
        int rebuilds = 0;
        long vertices = 0;
        upTo = Math.Min(upTo, Particles);
        while (Skin.particles.Count < upTo)
        {
            AddTail(Math.Min(GrowthPerRebuild, upTo - Skin.particles.Count));
            Skin.UpdateMesh();
            rebuilds++;
            vertices += Filter.sharedMesh?.vertexCount ?? 0;
        }
        return (rebuilds, vertices);
    }

    /// <summary>Pours <paramref name="count"/> more particles of the coil; those before have landed.</summary>
    public void AddTail(int count)
    {
        Skin.Settle(Skin.particles.Count);
        Skin.particles.AddRange(_coil.AsSpan(Skin.particles.Count, Math.Min(count, Particles - Skin.particles.Count)));
    }

    /// <summary>Takes the last <paramref name="count"/> particles off again.</summary>
    public void DropTail(int count)
    {
        int keep = Math.Max(0, Skin.particles.Count - count);
        Skin.particles.RemoveRange(keep, Skin.particles.Count - keep);
        Skin.Settle(keep);
    }

    static Mesh StarOutline()
    {
        var v = new Vector3[OutlineVertices];
        for (int k = 0; k < v.Length; k++)
        {
            float a = MathF.Tau * k / v.Length;
            float r = k % 2 == 0 ? 1f : 0.7f;
            v[k] = new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, 0);
        }
        var mesh = new Mesh { name = "star" };
        mesh.SetVertices(v);
        return mesh;
    }

    /// <summary>A rebuild of the whole strand, as a new skin would make it.</summary>
    public void Rebuild()
    {
        Skin.ForgetBuild();
        Skin.UpdateMesh();
    }

    public Mesh Mesh => Filter.sharedMesh ?? throw new InvalidOperationException("the strand has not been built");

    public void Dispose() => _world.Dispose();
}

/// <summary>Plain copies of as many bytes as one rebuild puts out: positions, normals, coordinates, indices.</summary>
public sealed class OutputCopy
{
    readonly Vector3[] _positions, _normals, _positionsOut, _normalsOut;
    readonly Vector2[] _coords, _coordsOut;
    readonly int[] _indices, _indicesOut;

    public OutputCopy(Mesh mesh)
    {
        _positions = mesh.VertexSpan.ToArray();
        _normals = mesh.NormalSpan.ToArray();
        _coords = mesh.UvSpan.ToArray();
        _indices = mesh.IndexSpan(0).ToArray();
        _positionsOut = new Vector3[_positions.Length];
        _normalsOut = new Vector3[_normals.Length];
        _coordsOut = new Vector2[_coords.Length];
        _indicesOut = new int[_indices.Length];
    }

    public int Vertices => _positions.Length;
    public long Bytes => _positions.Length * 12L + _normals.Length * 12L + _coords.Length * 8L + _indices.Length * 4L;

    public void Copy()
    {
        _positions.AsSpan().CopyTo(_positionsOut);
        _normals.AsSpan().CopyTo(_normalsOut);
        _coords.AsSpan().CopyTo(_coordsOut);
        _indices.AsSpan().CopyTo(_indicesOut);
    }
}
