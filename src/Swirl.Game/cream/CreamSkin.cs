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
/// <para>
/// A rebuild starts where the particles changed. Every step of it only looks back along the strand (the
/// skeleton, the carried side vectors, the bends, the descriptions) or a bounded way ahead (the width of a ring,
/// the rounded tip), so a strand that grows at its tip keeps its earlier rings as the last rebuild left them,
/// in the mesh too, and only the last ones are worked out again: the same values, to the bit, as a rebuild of
/// the whole strand gives.
/// </para>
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
    // How many leading particles the last rebuild took as settled (see Settle): those are still what they were.
    int _builtSettled;
    // The list whose leading particles were said to be settled, and how many.
    [NonSerialized] List<Vector3>? _settledList;
    int _settled;

    /// <summary>
    /// Says that the first <paramref name="count"/> of <see cref="particles"/> lie where they will stay (the
    /// renderer says so of the particles that have landed), so the next rebuild after them need not compare them
    /// with what it last built from. It holds for the list as it is now; a list put in its place says nothing.
    /// </summary>
    public void Settle(int count)
    {
        _settledList = particles;
        _settled = Math.Max(0, count);
    }

    /// <summary>How many leading particles are settled, for the list the skin holds now.</summary>
    int SettledNow() => SettledIn(particles);

    /// <summary>How many leading entries of <paramref name="list"/> were last said to be settled; none for another list.</summary>
    internal int SettledIn(List<Vector3>? list) => list is not null && ReferenceEquals(list, _settledList) ? Math.Min(_settled, list.Count) : 0;

    /// <summary>
    /// The index of the first particle that differs from those the last rebuild was made from (the count of the
    /// shorter list when one list begins the other). Settled particles are taken as they were, so a pour costs
    /// only the comparison of its moving tail.
    /// </summary>
    int FirstChangedParticle()
    {
        if (particles is null || _builtFromCount < 0) return 0;
        var now = CollectionsMarshal.AsSpan(particles);
        int same = Math.Min(now.Length, _builtFromCount);
        // Particles settled at the last rebuild and still said to be settled are as they were then.
        int known = Math.Min(Math.Min(_builtSettled, SettledNow()), same);
        var later = MemoryMarshal.AsBytes(now[known..same]);
        var before = MemoryMarshal.AsBytes(_builtFrom.AsSpan(known, same - known));
        return known + later.CommonPrefixLength(before) / (3 * sizeof(float));
    }

    bool ParticlesMoved() =>
        particles is null || _builtFromCount != particles.Count || FirstChangedParticle() != particles.Count;

    /// <summary>Keeps the particles a rebuild was made from; those before <paramref name="from"/> are the same already.</summary>
    void RememberParticles(int from)
    {
        var now = CollectionsMarshal.AsSpan(particles);
        if (_builtFromCount < 0) from = 0;
        from = Math.Min(from, now.Length);
        if (_builtFrom.Length < now.Length)
        {
            var grown = new Vector3[Math.Max(now.Length, 2 * _builtFrom.Length)];
            _builtFrom.AsSpan(0, Math.Min(from, _builtFrom.Length)).CopyTo(grown);
            _builtFrom = grown;
        }
        now[from..].CopyTo(_builtFrom.AsSpan(from));
        _builtFromCount = now.Length;
        _builtSettled = SettledNow();
    }

    public List<Vector3> GetParticles() => particles;

    /// <summary>Rebuilds now and hands the result to the mesh holder beside the skin.</summary>
    public void UpdateMesh()
    {
        var filter = FindMeshFilter();
        int from = FirstChangedParticle();
        if (filter is null)
        {
            Log.Error(NoMeshFilterMessage);
            RememberParticles(from);
            return;
        }
        filter.sharedMesh = Generate();
        RememberParticles(from);
    }

    /// <summary>Makes the next rebuild a rebuild of the whole strand, as if the skin had never built one.</summary>
    public void ForgetBuild()
    {
        _built.Valid = false;
        _builtFromCount = -1;
    }

    /// <summary>One complete rebuild; none while the skeleton has fewer than two points.</summary>
    public Mesh? Generate()
    {
        int from = FirstChangedParticle();
        if (!BuildHolds(from)) from = 0;
        var held = FindMeshFilter()?.sharedMesh;
        // Nothing moved since the mesh the holder shows was built.
        if (from > 0 && from == particles.Count && from == _builtFromCount && held is not null && ReferenceEquals(held, _built.Mesh)
            && _built.WindowsClosed == Volatile.Read(ref RingWindows.Closed)) return held;
        // Until it has ended well, the rebuild leaves nothing the next one could start from.
        _built.Valid = false;
        _windowsClosed = Volatile.Read(ref RingWindows.Closed);
        // A ring or segment written through since the last rebuild no longer shows the mesh: all are shown again.
        _windowsMoved = _windowsClosed != _built.WindowsClosed;
        var skeleton = CleanStrandFrom(particles, from, out int firstBone);
        if (skeleton.Count < 2) return null;
        sides = Math.Clamp(sides, MinSides, MaxSides);
        var rope = DescribeFrom(skeleton, firstBone, out int firstDescription);
        int head = capHead ? 1 : 0;
        var rings = BuildRings(rope, firstDescription, head + firstBone, resume: from > 0);
        var mesh = BuildMesh(transform, rings, GetRopeSegments(rings));
        Remember(mesh, skeleton.Count, rings.Count);
        return mesh;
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
        if (_builtFrom.Length < particleCount)
        {
            var grown = new Vector3[particleCount];
            _builtFrom.AsSpan(0, Math.Max(0, Math.Min(_builtFromCount, _builtFrom.Length))).CopyTo(grown);
            _builtFrom = grown;
        }
        _cleanedRope.EnsureCapacity(particleCount);
        _sideVectors.EnsureCapacity(particleCount);
        ReserveBones(particleCount);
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
        _reservedRings = Math.Max(_reservedRings, rings);
        PrepareRingShapeIfKnown();
        // The first rebuild with a skeleton takes this mesh rather than making one.
        var mesh = FindMeshFilter()?.sharedMesh is { } held && held ? held : _spareMesh ??= new Mesh { name = "CreamSkin" };
        ReserveMesh(mesh);
    }

    /// <summary>Gets the ring shape and the quads of every reserved ring ready ahead of the first rebuild, when the skin can make rings already.</summary>
    void PrepareRingShapeIfKnown()
    {
        if (RingSizeIfKnown() is not { } perRing) return;
        PrepareRingShape();
        QuadPattern(perRing, _reservedRings);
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
    /// Starts the mesh a rebuild writes its rings into: the holder's, or a new one when it has none, with room for
    /// <paramref name="vertexCount"/> vertices. The vertices of the first <paramref name="keptVertices"/> stay as
    /// the last rebuild wrote them, when it wrote this very mesh; otherwise the mesh is cleared and written whole.
    /// </summary>
    void StartMesh(int vertexCount, int keptVertices)
    {
        var mesh = HeldOrNewMesh();
        ReserveMesh(mesh);
        if (keptVertices > 0 && ReferenceEquals(mesh, _built.Mesh) && mesh.Version == _built.MeshVersion)
        {
            var (points, normals, coords) = (_vertices, _normals, _coords);
            mesh.ReopenVertexBuffers(vertexCount, keptVertices, out _vertices, out _normals, out _coords);
            _keptVertices = keptVertices;
            // Rings of the last rebuild still show the arrays they were written in; a buffer that grew is new.
            _buffersMoved = !ReferenceEquals(points, _vertices) || !ReferenceEquals(normals, _normals) || !ReferenceEquals(coords, _coords);
        }
        else
        {
            mesh.Clear();
            mesh.OpenVertexBuffers(vertexCount, out _vertices, out _normals, out _coords);
            _keptVertices = 0;
            _buffersMoved = true;
        }
        _indices = [];
        (_building, _vertexCount, _vertexCursor, _indexCount, _segmentsInMesh) = (mesh, vertexCount, 0, 0, false);
    }

    // Of the mesh being built: how many leading vertices the last rebuild left in place, and whether its buffers are new.
    int _keptVertices;
    bool _buffersMoved = true, _windowsMoved = true;

    /// <summary>
    /// The mesh of the rings and segments, in the local space of <paramref name="space"/>: the holder's own,
    /// refilled, or a new one when the holder has none. The skin's own rings and segments are already in place
    /// in the mesh they were built into, so only the change of space is left; any others are copied in.
    /// </summary>
    public Mesh BuildMesh(Transform space, List<RopeRing> rings, List<RopeSegment> segments)
    {
        if (_building is { } built && AreOwnRings(rings) && AreOwnSegments(segments))
        {
            _building = null;
            // The skin's own rings were built in its own space already.
            if (!ReferenceEquals(space, _builtIn))
            {
                _built.Valid = false;
                TransformAll(_builtIn!.localToWorldMatrix * space.worldToLocalMatrix, _vertices.AsSpan(0, _vertexCount), _normals.AsSpan(0, _vertexCount));
            }
            return built;
        }
        _building = null;
        _built.Valid = false;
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

    // ---- what the last rebuild leaves for the next -------------------------------------------------------------

    /// <summary>Everything a rebuild's results hang on, besides the particles: a change of any makes the next rebuild a whole one.</summary>
    readonly record struct BuildKey(
        float Radius, int Sides, CreamSkinRenderMode Mode, Mesh? Outline, Vector3[]? OutlineVertices, float OutlineScale,
        bool CapHead, bool CapTail, bool TailContinues, float Resolution, Matrix4x4 Space);

    struct BuildMemo
    {
        public bool Valid;
        public BuildKey Key;
        public Mesh? Mesh;
        public int MeshVersion;
        public int Bones, Rings, PerRing, IndexCount;
        /// <summary>The first ring whose width the rounded tip changed; the last ring when none.</summary>
        public int RoundedFrom;
        /// <summary>Windows copied out by the time of the rebuild (see <see cref="RingWindows"/>).</summary>
        public int WindowsClosed;
    }

    BuildMemo _built;

    BuildKey KeyNow() => new(radius, Math.Clamp(sides, MinSides, MaxSides), RenderMode, OutlineMesh, outlineMeshVertices, outLineMeshRadiusMultiplier,
        capHead, capTail, tailContinues, longitudinalResolution, transform.localToWorldMatrix);

    /// <summary>Whether the last rebuild can be built on from particle <paramref name="from"/>.</summary>
    bool BuildHolds(int from) =>
        from > 0 && _built.Valid && _built.Key == KeyNow() && FindMeshFilter()?.sharedMesh is { } held
        && ReferenceEquals(held, _built.Mesh) && held.Version == _built.MeshVersion;

    void Remember(Mesh mesh, int bones, int rings)
    {
        _built.Valid = true;
        _built.Key = KeyNow();
        _built.Mesh = mesh;
        _built.MeshVersion = mesh.Version;
        _built.Bones = bones;
        _built.Rings = rings;
        _built.PerRing = rings > 0 ? _vertexCount / rings : 0;
        _built.IndexCount = _indexCount;
        _built.RoundedFrom = _roundedFrom;
        _built.WindowsClosed = _windowsClosed;
    }

    // Windows copied out when the rebuild began.
    int _windowsClosed;
}
