using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Swirl.Engine;

namespace Swirl.Game;

public partial class CreamSkin
{
    readonly List<RopeRing> _ringPool = new();
    int _ringsRented;
    readonly List<RopeSegment> _segmentPool = new();
    int _segmentsRented;
    [NonSerialized] int[] _quadPattern = [];

    // Cosines, sines and texture rows of the polygon's corners: every ring of a skin turns by the same angles.
    [NonSerialized] float[] _cornerCos = [];
    [NonSerialized] float[] _cornerSin = [];
    [NonSerialized] float[] _cornerV = [];
    [NonSerialized] int _cornerSides;

    // The prepared outline seen from its centre; rings only turn and scale these.
    [NonSerialized] Vector3[]? _frameOutline;
    [NonSerialized] Vector3 _frameCentre;
    [NonSerialized] Vector3 _frameForward;
    [NonSerialized] Vector3 _frameFirst;
    [NonSerialized] Vector3[] _frameOffsets = [];
    [NonSerialized] Vector3[] _frameTangents = [];
    [NonSerialized] float[] _frameSpans = [];
    [NonSerialized] float[] _frameV = [];

    // While a full rebuild runs, the ring and quad builders also write each value straight into the mesh
    // lists, so that the rings need not be gathered into them afterwards.
    [NonSerialized] bool _gathering;

    /// <summary>One ring per description, root first, cap copies included. Returns the skin's own list.</summary>
    public List<RopeRing> BuildAllRings(RopeDescription ropeDescription) => BuildAllRings(ropeDescription, gather: false);

    List<RopeRing> BuildAllRings(RopeDescription ropeDescription, bool gather)
    {
        if (gather)
        {
            _vertices.Clear();
            _normals.Clear();
            _coords.Clear();
        }
        _gathering = gather;
        try
        {
            return BuildRings(ropeDescription);
        }
        finally
        {
            _gathering = false;
        }
    }

    List<RopeRing> BuildRings(RopeDescription ropeDescription)
    {
        _ringsRented = 0;
        var list = CollectionsMarshal.AsSpan(ropeDescription.RingDescriptions);
        // The same pooled rings land in the same slots on every rebuild, so only changes are written.
        CollectionsMarshal.SetCount(_ropeRings, list.Length);
        var rings = CollectionsMarshal.AsSpan(_ropeRings);
        int last = list.Length - 1;
        for (int i = 0; i < list.Length; i++)
        {
            var desc = list[i];
            RopeRing ring;
            if (i == 0)
            {
                ring = BuildRing(desc, desc.outPosition, desc.outForward, desc.outSideVector, desc.outDistanceFromRoot, capHead, false);
            }
            else if (i == last)
            {
                // The tip follows the newest particle even when the skeleton dropped it as too close.
                var tip = particles.Count > 0 ? particles[^1] : desc.outPosition;
                ring = BuildRing(desc, tip, desc.outForward, desc.outSideVector, TipDistance(desc), false, capTail);
            }
            else
            {
                ring = BuildRing(desc, desc.middlePosition, desc.middleForward, desc.sideVector, desc.middleDistanceFromRoot, false, false);
            }
            if (!ReferenceEquals(rings[i], ring)) rings[i] = ring;
        }
        return _ropeRings;
    }

    /// <summary>
    /// Distance of the tip ring from the root. A tail cap copy has no out distance of its own (it stays 0),
    /// which would fold the texture back over the whole strand at the tip; its middle distance is the
    /// copied bone's end, so the larger of the two keeps the coordinate running on.
    /// </summary>
    static float TipDistance(RopeRingDescription desc) => MathF.Max(desc.outDistanceFromRoot, desc.middleDistanceFromRoot);

    /// <summary>A ring of the shape that <see cref="RenderMode"/> asks for.</summary>
    public RopeRing BuildRing(RopeRingDescription ringDesc, Vector3 pos, Vector3 forward, Vector3 sideVector, float distance, bool isHeadCap, bool isTailCap)
    {
        switch (RenderMode)
        {
            case CreamSkinRenderMode.Default:
                return BuildRingDefault(ringDesc, pos, forward, sideVector, distance, isHeadCap, isTailCap);
            case CreamSkinRenderMode.Mesh:
                if (!OutlineMesh) throw new NullReferenceException(NoOutlineMeshMessage);
                return BuildRingMesh(ringDesc, pos, sideVector, forward, distance, isHeadCap, isTailCap, OutlineMesh)!;
            default:
                throw new ArgumentOutOfRangeException(nameof(RenderMode), RenderMode, "unknown cream skin render mode");
        }
    }

    // Both ring builders stay out of line: folded into the mode switch, together they would use up the
    // compiler's inlining budget and leave the vector arithmetic in their loops as calls.

    /// <summary>
    /// A regular polygon round <paramref name="pos"/>, turned about <paramref name="forward"/> in whole-degree
    /// steps of 360 / sides; the corner at 360° (or the last one short of it) closes the texture seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public RopeRing BuildRingDefault(RopeRingDescription ringDesc, Vector3 pos, Vector3 forward, Vector3 sideVector, float distance, bool isHeadCap, bool isTailCap)
    {
        var ring = RentRing();
        bool cap = isHeadCap || isTailCap;
        float r = cap ? CapRadius : radius;
        var offset = sideVector * r;
        // Bounded here too, so a direct call with an unchecked side count still ends.
        PrepareCorners(Math.Clamp(sides, MinSides, MaxSides));
        int count = _cornerCos.Length;
        ring.SetCount(count);
        var points = CollectionsMarshal.AsSpan(ring.points);
        var coords = CollectionsMarshal.AsSpan(ring.coords);
        var normals = CollectionsMarshal.AsSpan(ring.normals);
        MeshTargets(ring, count, out var meshPoints, out var meshNormals, out var meshCoords);

        // The turn of the offset about the forward axis, split into the part along the axis, which stays,
        // and two parts across it that the corner's cosine and sine mix; no axis means no turn.
        var axis = VectorMath.Normalize(forward);
        Vector3 along, across, turned;
        if (axis == Vector3.Zero) (along, across, turned) = (offset, Vector3.Zero, Vector3.Zero);
        else
        {
            along = axis * Vector3.Dot(axis, offset);
            across = offset - along;
            turned = Vector3.Cross(axis, offset);
        }
        // Turning keeps the length, so every corner's normal is its offset over the same length.
        float length = offset.Length();
        float toNormal = length > VectorMath.NormalizeEpsilon ? 1f / length : 0f;
        var capNormal = isHeadCap ? -ringDesc.outForward : -ringDesc.inForward;

        PlaceCorners(_cornerCos, _cornerSin, _cornerV, new CornerFrame(across, turned, along, pos, toNormal, distance),
            points, normals, coords, meshPoints, meshNormals, meshCoords);
        if (cap)
        {
            normals.Fill(capNormal);
            meshNormals.Fill(capNormal);
        }
        return ring;
    }

    // The vertex loops sit in small methods of their own, kept out of line: inside the ring builders there are
    // too many vectors alive for the registers, and a loop would keep writing one to the stack and reading it
    // straight back.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void PlaceCorners(ReadOnlySpan<float> cos, ReadOnlySpan<float> sin, ReadOnlySpan<float> rows, in CornerFrame frame,
        Span<Vector3> points, Span<Vector3> normals, Span<Vector2> coords, Span<Vector3> meshPoints, Span<Vector3> meshNormals, Span<Vector2> meshCoords)
    {
        int count = points.Length;
        cos = cos[..count];
        sin = sin[..count];
        rows = rows[..count];
        normals = normals[..count];
        coords = coords[..count];
        meshPoints = meshPoints[..count];
        meshNormals = meshNormals[..count];
        meshCoords = meshCoords[..count];
        var (across, turned, along, pos, toNormal, distance) = (frame.Across, frame.Turned, frame.Along, frame.Pos, frame.ToNormal, frame.Distance);
        for (int k = 0; k < points.Length; k++)
        {
            var w = across * cos[k] + turned * sin[k] + along;
            var point = pos + w;
            var normal = w * toNormal;
            var coord = new Vector2(distance, rows[k]);
            points[k] = point;
            normals[k] = normal;
            coords[k] = coord;
            meshPoints[k] = point;
            meshNormals[k] = normal;
            meshCoords[k] = coord;
        }
    }

    /// <summary>What every corner of a polygon ring shares: the offset split about the axis, the centre, the normal scale, the row's distance.</summary>
    readonly record struct CornerFrame(Vector3 Across, Vector3 Turned, Vector3 Along, Vector3 Pos, float ToNormal, float Distance);

    /// <summary>
    /// Where a ring's values go besides its own lists: the next entries of the mesh lists during a full
    /// rebuild, otherwise the ring's lists once more.
    /// </summary>
    void MeshTargets(RopeRing ring, int count, out Span<Vector3> points, out Span<Vector3> normals, out Span<Vector2> coords)
    {
        if (!_gathering)
        {
            points = CollectionsMarshal.AsSpan(ring.points);
            normals = CollectionsMarshal.AsSpan(ring.normals);
            coords = CollectionsMarshal.AsSpan(ring.coords);
            return;
        }
        int at = _vertices.Count;
        CollectionsMarshal.SetCount(_vertices, at + count);
        CollectionsMarshal.SetCount(_normals, at + count);
        CollectionsMarshal.SetCount(_coords, at + count);
        points = CollectionsMarshal.AsSpan(_vertices).Slice(at, count);
        normals = CollectionsMarshal.AsSpan(_normals).Slice(at, count);
        coords = CollectionsMarshal.AsSpan(_coords).Slice(at, count);
    }

    void PrepareCorners(int sideCount)
    {
        if (sideCount == _cornerSides) return;
        int step = 360 / sideCount;
        int count = 360 / step + 1;
        _cornerCos = new float[count];
        _cornerSin = new float[count];
        _cornerV = new float[count];
        for (int k = 0; k < count; k++)
        {
            float radians = k * step * VectorMath.Deg2Rad;
            _cornerCos[k] = MathF.Cos(radians);
            _cornerSin[k] = MathF.Sin(radians);
            _cornerV[k] = k / (float)sideCount;
        }
        _cornerSides = sideCount;
    }

    /// <summary>
    /// A ring shaped like the outline of <paramref name="mesh"/>: the outline's plane normal turned onto
    /// <paramref name="forward"/> and its first vertex onto <paramref name="sideVector"/>, plus a closing
    /// vertex that repeats the first. None when there is no mesh.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public RopeRing? BuildRingMesh(RopeRingDescription ringDesc, Vector3 pos, Vector3 sideVector, Vector3 forward, float distance, bool isHeadCap, bool isTailCap, Mesh? mesh)
    {
        if (!mesh) return null;
        if (outlineMeshVertices is null)
        {
            // An empty outline has no centre; leaving it unprepared lets a filled mesh be taken up later.
            if (mesh!.vertexCount == 0) throw new InvalidOperationException(EmptyOutlineMeshMessage);
            var copy = mesh.vertices;
            SortVertices(copy);
            outlineMeshVertices = copy;
            outlineHullCenter = GetHullCenter(copy);
        }
        var outline = outlineMeshVertices;
        int n = outline.Length;
        if (n == 0) throw new InvalidOperationException(EmptyOutlineMeshMessage);
        PrepareOutlineFrame(outline, outlineHullCenter);

        var forwardDir = VectorMath.Normalize(forward);
        var toForward = new ArcTurn(_frameForward, forwardDir);
        var toSide = TurnOutlineOntoSide(toForward.Apply(_frameFirst), VectorMath.Normalize(sideVector), forwardDir);
        // Where the two turns take the outline's x, y and z axes.
        var tx = toSide.Apply(toForward.Apply(Vector3.UnitX));
        var ty = toSide.Apply(toForward.Apply(Vector3.UnitY));
        var tz = toSide.Apply(toForward.Apply(Vector3.UnitZ));

        var ring = RentRing();
        ring.SetCount(n + 1);
        var points = CollectionsMarshal.AsSpan(ring.points);
        var coords = CollectionsMarshal.AsSpan(ring.coords);
        var normals = CollectionsMarshal.AsSpan(ring.normals);
        MeshTargets(ring, n + 1, out var meshPoints, out var meshNormals, out var meshCoords);
        vertexPositions.Clear();
        float r = isHeadCap || isTailCap ? CapRadius : radius;
        float scale = r * outLineMeshRadiusMultiplier;
        var ringPoints = points[..n];
        PlaceOutline(_frameOffsets, pos, tx * scale, ty * scale, tz * scale, ringPoints, meshPoints);
        PlaceRows(distance, _frameV, coords[..n], meshCoords);
        vertexPositions.AddRange(ringPoints);
        points[n] = meshPoints[n] = points[0];
        coords[n] = meshCoords[n] = new Vector2(distance, 1f);

        if (isHeadCap || isTailCap)
        {
            var capNormal = isHeadCap ? -ringDesc.outForward : -ringDesc.inForward;
            normals.Fill(capNormal);
            meshNormals.Fill(capNormal);
            return ring;
        }
        // The way from a vertex's previous neighbour to its next is the outline's own, turned and scaled;
        // a negative scale reverses it and one too short to normalise leaves no direction at all.
        // Crossing with forward is linear too, so it folds into the turn: where the turn takes each outline
        // axis, crossed with forward (and reversed with a negative scale).
        float sign = scale < 0 ? -1f : 1f;
        var nx = Vector3.Cross(tx * sign, forward);
        var ny = Vector3.Cross(ty * sign, forward);
        var nz = Vector3.Cross(tz * sign, forward);
        OutlineNormals(_frameTangents, _frameSpans, MathF.Abs(scale), nx, ny, nz, normals[..n], meshNormals);
        normals[n] = meshNormals[n] = normals[0];
        return ring;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void PlaceRows(float distance, ReadOnlySpan<float> rows, Span<Vector2> coords, Span<Vector2> meshCoords)
    {
        rows = rows[..coords.Length];
        meshCoords = meshCoords[..coords.Length];
        for (int i = 0; i < coords.Length; i++) coords[i] = meshCoords[i] = new Vector2(distance, rows[i]);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void PlaceOutline(ReadOnlySpan<Vector3> offsets, Vector3 pos, Vector3 sx, Vector3 sy, Vector3 sz, Span<Vector3> points, Span<Vector3> meshPoints)
    {
        offsets = offsets[..points.Length];
        meshPoints = meshPoints[..points.Length];
        for (int i = 0; i < points.Length; i++)
        {
            var o = offsets[i];
            points[i] = meshPoints[i] = pos + sx * o.X + sy * o.Y + sz * o.Z;
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void OutlineNormals(ReadOnlySpan<Vector3> tangents, ReadOnlySpan<float> spans, float reach,
        Vector3 nx, Vector3 ny, Vector3 nz, Span<Vector3> normals, Span<Vector3> meshNormals)
    {
        tangents = tangents[..normals.Length];
        spans = spans[..normals.Length];
        meshNormals = meshNormals[..normals.Length];
        for (int i = 0; i < normals.Length; i++)
        {
            var t = tangents[i];
            normals[i] = meshNormals[i] = reach * spans[i] > VectorMath.NormalizeEpsilon ? nx * t.X + ny * t.Y + nz * t.Z : Vector3.Zero;
        }
    }

    /// <summary>
    /// What every outline ring shares: each vertex seen from the centre, the way from its previous neighbour
    /// to its next, the plane normal and the first vertex's direction. Worked out again only when the
    /// prepared vertices or their centre are replaced.
    /// </summary>
    void PrepareOutlineFrame(Vector3[] outline, Vector3 centre)
    {
        if (ReferenceEquals(outline, _frameOutline) && centre == _frameCentre) return;
        int n = outline.Length;
        _frameOffsets = new Vector3[n];
        _frameTangents = new Vector3[n];
        _frameSpans = new float[n];
        _frameV = new float[n];
        for (int i = 0; i < n; i++)
        {
            var rel = outline[i] - centre;
            _frameOffsets[i] = VectorMath.Normalize(rel) * rel.Length();
            _frameV[i] = i / (float)n;
        }
        for (int i = 0; i < n; i++)
        {
            var way = _frameOffsets[i == n - 1 ? 0 : i + 1] - _frameOffsets[i == 0 ? n - 1 : i - 1];
            _frameTangents[i] = VectorMath.Normalize(way);
            _frameSpans[i] = way.Length();
        }
        _frameForward = CalculateHullForwardVector(outline, centre);
        _frameFirst = VectorMath.Normalize(outline[0] - centre);
        _frameOutline = outline;
        _frameCentre = centre;
    }

    /// <summary>
    /// The shortest turn of the outline's first vertex onto the side vector. When the two are opposite any
    /// half turn is shortest; the one about the strand's forward direction keeps the outline's winding, where
    /// another axis would mirror the ring, twisting its quads and turning its normals inwards.
    /// </summary>
    static ArcTurn TurnOutlineOntoSide(Vector3 vertexDir, Vector3 sideDir, Vector3 forwardDir)
    {
        if (vertexDir != Vector3.Zero && sideDir != Vector3.Zero && forwardDir != Vector3.Zero
            && ArcTurn.Opposite(vertexDir, sideDir) && MathF.Abs(Vector3.Dot(vertexDir, forwardDir)) < SquareDot)
            return ArcTurn.HalfTurnAbout(forwardDir);
        return new ArcTurn(vertexDir, sideDir);
    }

    // How far from square to the forward direction the first vertex may lie for the half turn about it.
    const float SquareDot = 1e-3f;

    /// <summary>Quads joining each ring to the next; the last quad of a segment closes back to vertex 0.</summary>
    public List<RopeSegment> GetRopeSegments(List<RopeRing> rings) => GetRopeSegments(rings, gather: false);

    /// <summary>The segments; with <paramref name="gather"/> their indices also go straight into the mesh's index list.</summary>
    List<RopeSegment> GetRopeSegments(List<RopeRing> rings, bool gather)
    {
        _segmentsRented = 0;
        var ringSpan = CollectionsMarshal.AsSpan(rings);
        int count = Math.Max(0, ringSpan.Length - 1);
        CollectionsMarshal.SetCount(_segments, count);
        var segments = CollectionsMarshal.AsSpan(_segments);
        if (gather)
        {
            int total = 0;
            for (int k = 0; k < count; k++) total += 4 * ringSpan[k].points.Count;
            CollectionsMarshal.SetCount(_indices, total);
        }
        var meshIndices = CollectionsMarshal.AsSpan(_indices);
        int at = 0;
        for (int k = 0; k < count; k++)
        {
            int s = ringSpan[k].points.Count;
            var segment = RentSegment();
            CollectionsMarshal.SetCount(segment.indices, 4 * s);
            var indices = CollectionsMarshal.AsSpan(segment.indices);
            PlaceQuads(QuadPattern(s), k * s, indices, gather ? meshIndices.Slice(at, 4 * s) : indices);
            at += 4 * s;
            if (!ReferenceEquals(segments[k], segment)) segments[k] = segment;
        }
        return _segments;
    }

    /// <summary>The quads joining ring 0 to ring 1 for rings of <paramref name="s"/> vertices; later segments only add an offset.</summary>
    ReadOnlySpan<int> QuadPattern(int s)
    {
        if (_quadPattern.Length != 4 * s)
        {
            _quadPattern = new int[4 * s];
            for (int j = 0; j < s; j++)
            {
                int jn = j + 1 == s ? 0 : j + 1;
                _quadPattern[4 * j] = j;
                _quadPattern[4 * j + 1] = jn;
                _quadPattern[4 * j + 2] = s + jn;
                _quadPattern[4 * j + 3] = s + j;
            }
        }
        return _quadPattern;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void PlaceQuads(ReadOnlySpan<int> pattern, int first, Span<int> indices, Span<int> meshIndices)
    {
        pattern = pattern[..indices.Length];
        meshIndices = meshIndices[..indices.Length];
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var offset = new Vector<int>(first);
            for (; i + Vector<int>.Count <= indices.Length; i += Vector<int>.Count)
            {
                var quads = new Vector<int>(pattern[i..]) + offset;
                quads.CopyTo(indices[i..]);
                quads.CopyTo(meshIndices[i..]);
            }
        }
        for (; i < indices.Length; i++) indices[i] = meshIndices[i] = pattern[i] + first;
    }

    // Rings and segments handed out since the last full rebuild stay valid until the next one.
    // Callers size and overwrite every entry, so nothing is cleared here.
    RopeRing RentRing()
    {
        if (_ringsRented == _ringPool.Count) _ringPool.Add(new RopeRing());
        return _ringPool[_ringsRented++];
    }

    RopeSegment RentSegment()
    {
        if (_segmentsRented == _segmentPool.Count) _segmentPool.Add(new RopeSegment());
        return _segmentPool[_segmentsRented++];
    }
}
