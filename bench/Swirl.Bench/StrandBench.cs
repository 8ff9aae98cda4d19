using System.Numerics;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Bench;

/// <summary>One strand on its own world, poured as a slowly rising coil, ready to rebuild.</summary>
public sealed class StrandBench : IDisposable
{
    public const int OutlineVertices = 12;
    const float Spacing = 0.06f; // just over the skin's default resolution, so every particle is a bone

    readonly World _world;
    public CreamSkin Skin { get; }
    public MeshFilter Filter { get; }
    public string Name { get; }
    public int Particles { get; }

    public StrandBench(int particles, CreamSkinRenderMode mode)
    {
        _world = new World(new RecordingLogSink());
        var go = new GameObject("strand");
        Filter = go.AddComponent<MeshFilter>();
        go.AddComponent<MeshRenderer>();
        Skin = go.AddComponent<CreamSkin>();
        Skin.radius = 0.12f;
        Skin.RenderMode = mode;
        if (mode == CreamSkinRenderMode.Default) Skin.sides = 8;
        else Skin.OutlineMesh = StarOutline();
        Particles = particles;
        Name = mode == CreamSkinRenderMode.Default ? "Default, 8 sides" : $"Mesh, {OutlineVertices}-vertex outline";

        const float coil = 1.5f;
        float turn = Spacing / coil;
        for (int i = 0; i < particles; i++)
        {
            float a = i * turn;
            Skin.particles.Add(new Vector3(MathF.Cos(a) * coil, 0.0005f * i, MathF.Sin(a) * coil));
        }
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

    public void Rebuild() => Skin.UpdateMesh();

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
