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
    /// <summary>
    /// The cream carries on from this strand's tip, into the nozzle while it is poured or into the next strand
    /// (the renderer says which): the tail then closes where it ends, inside the nozzle or the next strand's head.
    /// Otherwise the strand has ended there, and its tip rounds off.
    /// </summary>
    public bool tailContinues;

    /// <summary>World positions of the strand's particles, root first; the renderer writes them every frame.</summary>
    public List<Vector3> particles = new();

    /// <summary>The outline's vertices sorted round the outline, prepared on the first outline ring.</summary>
    public Vector3[]? outlineMeshVertices;
    public Vector3 outlineHullCenter = new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    MeshFilter? _mMeshFilter;
    internal int _currentFrame;

    // The buffers of the mesh a rebuild writes into (see BuildAllRings); the rings and segments are windows onto them.
    [NonSerialized] internal Vector3[] _vertices = [];
    [NonSerialized] internal Vector3[] _normals = [];
    [NonSerialized] internal Vector2[] _coords = [];
    [NonSerialized] internal int[] _indices = [];
    [NonSerialized] Mesh? _building;
    // The transform whose local space the rings of the mesh being built are in.
    [NonSerialized] Transform? _builtIn;
    int _vertexCount, _vertexCursor, _indexCount;
    // Whether the skin's segments were written into the mesh being built.
    bool _segmentsInMesh;
    internal readonly List<RopeSegment> _segments = new();
    internal readonly List<RopeRing> _ropeRings = new();
    /// <summary>Points of the last outline ring built, without its closing vertex.</summary>
    public readonly RingValues<Vector3> vertexPositions = new();

    // Rings a rebuild can hold without growing any buffer, and a mesh made ready for them; see Reserve.
    int _reservedRings;
    [NonSerialized] Mesh? _spareMesh;

    protected override void Awake() => _currentFrame = 0;

    protected override void Update()
    {
        if (freeze) return;
        _currentFrame--;
        // A strand whose particles move (the one being poured, and the last of one whose cream still falls) is
        // rebuilt on every such frame, so its stream follows the nozzle instead of jumping after it every few frames.
        if (_currentFrame > 0 && !ParticlesMoved()) return;
        // A rebuild that throws leaves the counter where it is, so the next frame tries again.
        UpdateMesh();
        _currentFrame = updateFrequency;
    }

    // The particles the last rebuild was made from.
    [NonSerialized] Vector3[] _builtFrom = [];
    int _builtFromCount = -1;

    bool ParticlesMoved() =>
        particles is null || _builtFromCount != particles.Count || !CollectionsMarshal.AsSpan(particles).SequenceEqual(_builtFrom.AsSpan(0, _builtFromCount));

    void RememberParticles()
    {
        var from = CollectionsMarshal.AsSpan(particles);
        if (_builtFrom.Length < from.Length) _builtFrom = new Vector3[Math.Max(from.Length, 2 * _builtFrom.Length)];
        from.CopyTo(_builtFrom);
        _builtFromCount = from.Length;
    }

    public List<Vector3> GetParticles() => particles;

    /// <summary>Rebuilds now and hands the result to the mesh holder beside the skin.</summary>
    public void UpdateMesh()
    {
        var filter = FindMeshFilter();
        if (filter is null)
        {
            Log.Error(NoMeshFilterMessage);
            RememberParticles();
            return;
        }
        filter.sharedMesh = Generate();
        RememberParticles();
    }

    /// <summary>One complete rebuild; none while the skeleton has fewer than two points.</summary>
    public Mesh? Generate()
    {
        var skeleton = CleanStrand(particles);
        if (skeleton.Count < 2) return null;
        sides = Math.Clamp(sides, MinSides, MaxSides);
        var rings = BuildAllRings(BuildRopeDescription(skeleton));
        return BuildMesh(transform, rings, GetRopeSegments(rings));
    }

    /// <summary>
    /// Makes room for a strand of up to <paramref name="particleCount"/> particles, so that rebuilding it while it
    /// grows to that length allocates nothing. The dispenser reserves what the rest of the level can pour.
    /// </summary>
    public void Reserve(int particleCount)
    {
        if (particleCount <= 0) return;
        int rings = particleCount + 2;
        particles.EnsureCapacity(particleCount);
        if (_builtFrom.Length < particleCount) _builtFrom = new Vector3[particleCount];
        _cleanedRope.EnsureCapacity(particleCount);
        _sideVectors.EnsureCapacity(particleCount);
        ReserveBends(particleCount);
        _description.RingDescriptions.EnsureCapacity(rings);
        _descriptionPool.EnsureCapacity(rings);
        while (_descriptionPool.Count < rings) _descriptionPool.Add(new RopeRingDescription());
        _ropeRings.EnsureCapacity(rings);
        _ringPool.EnsureCapacity(rings);
        while (_ringPool.Count < rings) _ringPool.Add(new RopeRing());
        _segments.EnsureCapacity(rings);
        _segmentPool.EnsureCapacity(rings);
        while (_segmentPool.Count < rings) _segmentPool.Add(new RopeSegment());
        ReserveRingFrames(rings);
        PrepareRingShapeIfKnown();
        _reservedRings = Math.Max(_reservedRings, rings);
        // The first rebuild with a skeleton takes this mesh rather than making one.
        var mesh = FindMeshFilter()?.sharedMesh is { } held && held ? held : _spareMesh ??= new Mesh { name = "CreamSkin" };
        ReserveMesh(mesh);
    }

    /// <summary>Gets the ring shape and its quads ready ahead of the first rebuild, when the skin can make rings already.</summary>
    void PrepareRingShapeIfKnown()
    {
        if (RingSizeIfKnown() is not { } perRing) return;
        PrepareRingShape();
        QuadPattern(perRing);
    }

    void ReserveMesh(Mesh mesh)
    {
        if (_reservedRings == 0 || RingSizeIfKnown() is not { } perRing) return;
        mesh.Reserve(_reservedRings * perRing, 4 * perRing * (_reservedRings - 1));
    }

    MeshFilter? FindMeshFilter()
    {
        if (!_mMeshFilter) _mMeshFilter = GetComponent<MeshFilter>();
        return _mMeshFilter ? _mMeshFilter : null;
    }

    /// <summary>The holder's mesh, or a new one when it has none (the one made ready by <see cref="Reserve"/>, if any).</summary>
    Mesh HeldOrNewMesh()
    {
        var held = FindMeshFilter()?.sharedMesh;
        if (held) return held!;
        if (_spareMesh is { } spare && spare)
        {
            _spareMesh = null;
            return spare;
        }
        return new Mesh { name = "CreamSkin" };
    }

    /// <summary>
    /// Starts the mesh a rebuild writes its rings into: the holder's, cleared, or a new one when it has none,
    /// with room for <paramref name="vertexCount"/> vertices.
    /// </summary>
    void StartMesh(int vertexCount)
    {
        var mesh = HeldOrNewMesh();
        ReserveMesh(mesh);
        mesh.Clear();
        mesh.OpenVertexBuffers(vertexCount, out _vertices, out _normals, out _coords);
        _indices = [];
        (_building, _vertexCount, _vertexCursor, _indexCount, _segmentsInMesh) = (mesh, vertexCount, 0, 0, false);
    }

    /// <summary>
    /// The mesh of the rings and segments, in the local space of <paramref name="space"/>: the holder's own,
    /// refilled, or a new one when the holder has none. The skin's own rings and segments are already in place
    /// in the mesh they were built into, so only the change of space is left; any others are copied in.
    /// </summary>
    public Mesh BuildMesh(Transform space, List<RopeRing> rings, List<RopeSegment> segments)
    {
        var points = _vertices.AsSpan(0, _vertexCount);
        var normals = _normals.AsSpan(0, _vertexCount);
        if (_building is { } built && AreOwnRings(rings) && AreOwnSegments(segments))
        {
            _building = null;
            // The skin's own rings were built in its own space already.
            if (!ReferenceEquals(space, _builtIn))
                TransformAll(_builtIn!.localToWorldMatrix * space.worldToLocalMatrix, points, normals);
            return built;
        }
        _building = null;
        var mesh = Gather(rings, segments);
        ToLocal(space, _vertices.AsSpan(0, _vertexCount), _normals.AsSpan(0, _vertexCount));
        return mesh;
    }

    bool AreOwnRings(List<RopeRing> rings) =>
        ReferenceEquals(rings, _ropeRings) && _vertexCursor == _vertexCount
        && (rings.Count == 0 || rings[0].points.Shows(_vertices, 0));

    bool AreOwnSegments(List<RopeSegment> segments) => ReferenceEquals(segments, _segments) && _segmentsInMesh;

    /// <summary>Copies rings and segments made elsewhere into a mesh, one after another.</summary>
    Mesh Gather(List<RopeRing> rings, List<RopeSegment> segments)
    {
        int vertexCount = 0, indexCount = 0;
        foreach (var ring in rings) vertexCount += ring.points.Count;
        foreach (var segment in segments) indexCount += segment.indices.Count;
        // Read before the mesh is opened: a ring may still show the buffers it is about to reuse.
        var points = new Vector3[vertexCount];
        var normals = new Vector3[vertexCount];
        var coords = new Vector2[vertexCount];
        var indices = new int[indexCount];
        int at = 0;
        foreach (var ring in rings)
        {
            ring.points.AsSpan().CopyTo(points.AsSpan(at));
            ring.normals.AsSpan().CopyTo(normals.AsSpan(at, ring.points.Count));
            ring.coords.AsSpan().CopyTo(coords.AsSpan(at, ring.points.Count));
            at += ring.points.Count;
        }
        at = 0;
        foreach (var segment in segments)
        {
            segment.indices.AsSpan().CopyTo(indices.AsSpan(at));
            at += segment.indices.Count;
        }
        var mesh = HeldOrNewMesh();
        mesh.Clear();
        mesh.OpenVertexBuffers(vertexCount, out _vertices, out _normals, out _coords);
        points.CopyTo(_vertices, 0);
        normals.CopyTo(_normals, 0);
        coords.CopyTo(_coords, 0);
        _indices = mesh.OpenIndexBuffer(indexCount, MeshTopology.Quads, 0);
        indices.CopyTo(_indices, 0);
        (_vertexCount, _vertexCursor, _indexCount) = (vertexCount, vertexCount, indexCount);
        return mesh;
    }

    /// <summary>Rewrites world positions in place as positions in the local space of <paramref name="space"/>.</summary>
    public void ConvertToSpacePoints(Transform space, List<Vector3> points) => ToLocal(space, CollectionsMarshal.AsSpan(points), []);

    /// <summary>Rewrites world directions in place into the local space of <paramref name="space"/>, lengths not restored.</summary>
    public void ConvertToSpaceVectors(Transform space, List<Vector3> vectors) => ToLocal(space, [], CollectionsMarshal.AsSpan(vectors));

    static void ToLocal(Transform space, Span<Vector3> points, Span<Vector3> vectors) => TransformAll(space.worldToLocalMatrix, points, vectors);

    static void TransformAll(in Matrix4x4 m, Span<Vector3> points, Span<Vector3> vectors)
    {
        // A skin at the origin, unturned and unscaled, is the usual case; the full transform would give the same.
        if (m.IsIdentity) return;
        foreach (ref var p in points) p = Vector3.Transform(p, m);
        foreach (ref var v in vectors) v = Vector3.TransformNormal(v, m);
    }
}
