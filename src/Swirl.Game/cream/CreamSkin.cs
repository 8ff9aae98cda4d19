using System.Numerics;
using System.Runtime.InteropServices;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Skins one strand into a tube mesh. Every <see cref="updateFrequency"/> frames it thins the particle
/// positions into a skeleton, describes each bone, puts a ring of vertices round every description and
/// joins consecutive rings with quads.
/// </summary>
/// <remarks>
/// This runs for every visible strand while the player pours, so nothing here allocates once the skin
/// has warmed up: every working list, description, ring and segment belongs to the skin and is cleared
/// and refilled. What a rebuild returns (the skeleton, the description, rings, segments) is only valid
/// until the next rebuild.
/// </remarks>
public partial class CreamSkin : Behaviour
{
    public const string NoMeshFilterMessage = "There is no mesh filter on this GameObject.";
    public const string NoOutlineMeshMessage = "No Outline Mesh was specified for this cream skin.";
    public const string EmptyOutlineMeshMessage = "The Outline Mesh of this cream skin has no vertices.";

    /// <summary>Ring loops step by whole degrees, so more sides than this would never finish a ring.</summary>
    public const int MaxSides = 360;
    const int MinSides = 3;
    const float CapRadius = 0.001f;

    public CreamSkinRenderMode RenderMode = CreamSkinRenderMode.Default;
    public Mesh? OutlineMesh;
    public float outLineMeshRadiusMultiplier = 1f;
    public bool freeze;
    public bool capTail = true;
    public bool capHead = true;
    public int sides = 3;
    public int updateFrequency = 10;
    public float longitudinalResolution = 0.05f;
    public float radius = 1f;
    public bool debugMode;

    /// <summary>World positions of the strand's particles, root first; the renderer writes them every frame.</summary>
    public List<Vector3> particles = new();

    /// <summary>The outline's vertices sorted round the outline, prepared on the first outline ring.</summary>
    public Vector3[]? outlineMeshVertices;
    public Vector3 outlineHullCenter = new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    MeshFilter? _mMeshFilter;
    internal int _currentFrame;

    internal readonly List<Vector3> _vertices = new();
    internal readonly List<Vector3> _normals = new();
    internal readonly List<Vector2> _coords = new();
    internal readonly List<int> _indices = new();
    internal readonly List<RopeSegment> _segments = new();
    internal readonly List<RopeRing> _ropeRings = new();
    /// <summary>Points of the last outline ring built, without its closing vertex.</summary>
    public readonly List<Vector3> vertexPositions = new();

    protected override void Awake() => _currentFrame = 0;

    protected override void Update()
    {
        if (freeze) return;
        _currentFrame--;
        if (_currentFrame > 0) return;
        // A rebuild that throws leaves the counter where it is, so the next frame tries again.
        UpdateMesh();
        _currentFrame = updateFrequency;
    }

    public List<Vector3> GetParticles() => particles;

    /// <summary>Rebuilds now and hands the result to the mesh holder beside the skin.</summary>
    public void UpdateMesh()
    {
        var filter = FindMeshFilter();
        if (filter is null)
        {
            Log.Error(NoMeshFilterMessage);
            return;
        }
        filter.sharedMesh = Generate();
    }

    /// <summary>One complete rebuild; none while the skeleton has fewer than two points.</summary>
    public Mesh? Generate()
    {
        var skeleton = CleanStrand(particles);
        if (skeleton.Count < 2) return null;
        sides = Math.Clamp(sides, MinSides, MaxSides);
        if (debugMode) BuildRopeDescription(skeleton); // only for the lines it draws
        // Whatever can fail runs before the mesh is touched, so a failed rebuild leaves the last mesh whole.
        int perRing = PrepareRingShape();
        var frames = FrameRings(skeleton);

        // The rings and quads are written straight into the mesh's own buffers, with nothing to copy in after.
        var held = FindMeshFilter()?.sharedMesh;
        var mesh = held ? held! : new Mesh { name = "CreamSkin" };
        mesh.Clear();
        mesh.WriteVertices(frames.Length * perRing, out var points, out var normals, out var coords);
        PlaceRings(frames, perRing, points, normals, coords);
        PlaceSegments(CollectionsMarshal.AsSpan(_ropeRings), mesh.WriteIndices(4 * perRing * (frames.Length - 1), MeshTopology.Quads, 0));
        ToLocal(transform, points, normals);
        return mesh;
    }

    /// <summary>
    /// Where each ring of a rebuild sits: one per bone at the bone's middle, with a cap at either end when
    /// asked for, in the order <see cref="BuildRopeDescription"/> and <see cref="BuildAllRings"/> would give.
    /// </summary>
    ReadOnlySpan<RingFrame> FrameRings(List<Vector3> skeleton)
    {
        var sideVectors = CollectionsMarshal.AsSpan(CalculateSideVectors(skeleton));
        var bones = CollectionsMarshal.AsSpan(skeleton);
        int count = bones.Length, head = capHead ? 1 : 0;
        int total = count + head + (capTail ? 1 : 0);
        var frames = RingFrames(total);
        var reaches = BendReaches(sideVectors);
        Describe(bones, sideVectors, reaches, _bisectors, frames.Slice(head, count), [], out _);

        // A cap copies its bone's place and way, but not its side, so it shrinks to a point; the tail cap
        // carries the texture on from its bone's middle instead of restarting it.
        var first = frames[head];
        if (capHead) frames[0] = new RingFrame { Position = first.Position, Forward = first.Forward, Side = Vector3.Zero, Distance = 0f };
        // The tip follows the newest particle even when the skeleton dropped it as too close.
        var tip = particles[^1];
        ref var lastBone = ref frames[head + count - 1];
        if (capTail) frames[total - 1] = new RingFrame { Position = tip, Forward = lastBone.Forward, Side = Vector3.Zero, Distance = lastBone.Distance };
        else lastBone.Position = tip;
        return frames;
    }

    MeshFilter? FindMeshFilter()
    {
        if (!_mMeshFilter) _mMeshFilter = GetComponent<MeshFilter>();
        return _mMeshFilter ? _mMeshFilter : null;
    }

    /// <summary>Loads rings and segments into the holder's mesh, in the local space of <paramref name="space"/>.</summary>
    public Mesh BuildMesh(Transform space, List<RopeRing> rings, List<RopeSegment> segments)
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var ring in rings) vertexCount += ring.points.Count;
        foreach (var segment in segments) indexCount += segment.indices.Count;
        CollectionsMarshal.SetCount(_vertices, vertexCount);
        CollectionsMarshal.SetCount(_normals, vertexCount);
        CollectionsMarshal.SetCount(_coords, vertexCount);
        CollectionsMarshal.SetCount(_indices, indexCount);
        var vertices = CollectionsMarshal.AsSpan(_vertices);
        var normals = CollectionsMarshal.AsSpan(_normals);
        var coords = CollectionsMarshal.AsSpan(_coords);
        int at = 0;
        foreach (var ring in rings)
        {
            CollectionsMarshal.AsSpan(ring.points).CopyTo(vertices[at..]);
            CollectionsMarshal.AsSpan(ring.normals).CopyTo(normals[at..]);
            CollectionsMarshal.AsSpan(ring.coords).CopyTo(coords[at..]);
            at += ring.points.Count;
        }
        var indices = CollectionsMarshal.AsSpan(_indices);
        at = 0;
        foreach (var segment in segments)
        {
            CollectionsMarshal.AsSpan(segment.indices).CopyTo(indices[at..]);
            at += segment.indices.Count;
        }
        return LoadMesh(space);
    }

    /// <summary>Turns the mesh lists into the local space of <paramref name="space"/> and loads them into a mesh.</summary>
    Mesh LoadMesh(Transform space)
    {
        ConvertToSpacePoints(space, _vertices);
        ConvertToSpaceVectors(space, _normals);

        var mesh = FindMeshFilter()?.sharedMesh;
        if (mesh)
        {
            try
            {
                Fill(mesh!);
                return mesh!;
            }
            catch (Exception)
            {
                // The holder's mesh would not take the data; a fresh one below gets the same data.
            }
        }
        var fresh = new Mesh { name = "CreamSkin" };
        Fill(fresh);
        return fresh;
    }

    void Fill(Mesh mesh)
    {
        mesh.Clear();
        mesh.SetVertices(_vertices);
        mesh.SetIndices(_indices, MeshTopology.Quads, 0);
        mesh.SetUVs(0, _coords);
        mesh.SetNormals(_normals);
    }

    /// <summary>Rewrites world positions in place as positions in the local space of <paramref name="space"/>.</summary>
    public void ConvertToSpacePoints(Transform space, List<Vector3> points) => ToLocal(space, CollectionsMarshal.AsSpan(points), []);

    /// <summary>Rewrites world directions in place into the local space of <paramref name="space"/>, lengths not restored.</summary>
    public void ConvertToSpaceVectors(Transform space, List<Vector3> vectors) => ToLocal(space, [], CollectionsMarshal.AsSpan(vectors));

    static void ToLocal(Transform space, Span<Vector3> points, Span<Vector3> vectors)
    {
        var toLocal = space.worldToLocalMatrix;
        // A skin at the origin, unturned and unscaled, is the usual case; the full transform would give the same.
        if (toLocal.IsIdentity) return;
        foreach (ref var p in points) p = Vector3.Transform(p, toLocal);
        foreach (ref var v in vectors) v = Vector3.TransformNormal(v, toLocal);
    }
}
