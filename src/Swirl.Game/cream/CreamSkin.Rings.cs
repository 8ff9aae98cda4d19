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

    /// <summary>One ring per description, root first, cap copies included. Returns the skin's own list.</summary>
    public List<RopeRing> BuildAllRings(RopeDescription ropeDescription)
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
    /// The rings of a full rebuild, one per frame, written into the pooled rings and at once into the mesh's
    /// buffers, <paramref name="perRing"/> vertices each. <see cref="PrepareRingShape"/> has run.
    /// </summary>
    void PlaceRings(ReadOnlySpan<RingFrame> frames, int perRing, Span<Vector3> meshPoints, Span<Vector3> meshNormals, Span<Vector2> meshCoords)
    {
        int total = frames.Length;
        while (_ringPool.Count < total) _ringPool.Add(new RopeRing());
        _ringsRented = total;
        CollectionsMarshal.SetCount(_ropeRings, total);
        var rings = CollectionsMarshal.AsSpan(_ropeRings);
        var pool = CollectionsMarshal.AsSpan(_ringPool)[..total];
        for (int i = 0; i < total; i++)
            if (!ReferenceEquals(rings[i], pool[i])) rings[i] = pool[i];

        // Every ring's set-up first, then every ring's vertices. A set-up is one long chain of dependent
        // arithmetic; in a loop of their own the processor works on several rings' chains at once.
        int last = total - 1;
        if (RenderMode == CreamSkinRenderMode.Mesh)
        {
            float scale = radius * outLineMeshRadiusMultiplier, capScale = CapRadius * outLineMeshRadiusMultiplier;
            if (_outlineFrames.Length < total) _outlineFrames = new OutlineFrame[Math.Max(total, 2 * _outlineFrames.Length)];
            var turns = _outlineFrames.AsSpan(0, total);
            for (int i = 0; i < turns.Length; i++)
            {
                bool cap = i == 0 ? capHead : i == last && capTail;
                turns[i] = TurnOutline(frames[i].Forward, frames[i].Side, cap ? capScale : scale);
            }
            for (int i = 0; i < total; i++)
            {
                var ring = rings[i];
                ring.SetCount(perRing);
                int at = i * perRing;
                PlaceOutlineRing(turns[i], frames[i].Position, frames[i].Distance, false,
                    CollectionsMarshal.AsSpan(ring.points), CollectionsMarshal.AsSpan(ring.normals), CollectionsMarshal.AsSpan(ring.coords),
                    meshPoints.Slice(at, perRing), meshNormals.Slice(at, perRing), meshCoords.Slice(at, perRing));
            }
            vertexPositions.Clear();
            vertexPositions.AddRange(CollectionsMarshal.AsSpan(rings[last].points)[..(perRing - 1)]);
        }
        else
        {
            if (_cornerFrames.Length < total) _cornerFrames = new CornerFrame[Math.Max(total, 2 * _cornerFrames.Length)];
            var corners = _cornerFrames.AsSpan(0, total);
            for (int i = 0; i < corners.Length; i++)
            {
                bool cap = i == 0 ? capHead : i == last && capTail;
                var frame = frames[i];
                corners[i] = CornerFrame.Of(frame.Position, frame.Forward, frame.Side, cap ? CapRadius : radius, frame.Distance);
            }
            for (int i = 0; i < total; i++)
            {
                var ring = rings[i];
                ring.SetCount(perRing);
                int at = i * perRing;
                PlaceCorners(_cornerCos, _cornerSin, _cornerV, corners[i],
                    CollectionsMarshal.AsSpan(ring.points), CollectionsMarshal.AsSpan(ring.normals), CollectionsMarshal.AsSpan(ring.coords),
                    meshPoints.Slice(at, perRing), meshNormals.Slice(at, perRing), meshCoords.Slice(at, perRing));
            }
        }
        // Both caps face away from the tube, along the way the strand leaves them.
        if (capHead) FillCapNormals(-frames[0].Forward, rings[0], meshNormals[..perRing]);
        if (capTail) FillCapNormals(-frames[last].Forward, rings[last], meshNormals.Slice(last * perRing, perRing));
    }

    [NonSerialized] CornerFrame[] _cornerFrames = [];
    [NonSerialized] OutlineFrame[] _outlineFrames = [];

    static void FillCapNormals(Vector3 capNormal, RopeRing ring, Span<Vector3> meshNormals)
    {
        CollectionsMarshal.AsSpan(ring.normals).Fill(capNormal);
        meshNormals.Fill(capNormal);
    }

    /// <summary>
    /// Gets the ring shape ready for a rebuild and returns its vertex count: the polygon's corners, or the
    /// prepared outline and its closing vertex. Fails for a missing outline or an unknown mode.
    /// </summary>
    int PrepareRingShape()
    {
        switch (RenderMode)
        {
            case CreamSkinRenderMode.Default:
                PrepareCorners(Math.Clamp(sides, MinSides, MaxSides));
                return _cornerCos.Length;
            case CreamSkinRenderMode.Mesh:
                if (!OutlineMesh) throw new NullReferenceException(NoOutlineMeshMessage);
                return PrepareOutline(OutlineMesh!).Length + 1;
            default:
                throw new ArgumentOutOfRangeException(nameof(RenderMode), RenderMode, "unknown cream skin render mode");
        }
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
        // Bounded here too, so a direct call with an unchecked side count still ends.
        PrepareCorners(Math.Clamp(sides, MinSides, MaxSides));
        ring.SetCount(_cornerCos.Length);
        var points = CollectionsMarshal.AsSpan(ring.points);
        var coords = CollectionsMarshal.AsSpan(ring.coords);
        var normals = CollectionsMarshal.AsSpan(ring.normals);
        PlaceCorners(_cornerCos, _cornerSin, _cornerV, CornerFrame.Of(pos, forward, sideVector, cap ? CapRadius : radius, distance),
            points, normals, coords, points, normals, coords);
        if (cap) normals.Fill(isHeadCap ? -ringDesc.outForward : -ringDesc.inForward);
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
    readonly record struct CornerFrame(Vector3 Across, Vector3 Turned, Vector3 Along, Vector3 Pos, float ToNormal, float Distance)
    {
        /// <summary>
        /// The turn of the side offset about the forward axis, split into the part along the axis, which stays,
        /// and two parts across it that the corner's cosine and sine mix; no axis means no turn.
        /// </summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public static CornerFrame Of(Vector3 pos, Vector3 forward, Vector3 sideVector, float radius, float distance)
        {
            var offset = sideVector * radius;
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
            return new CornerFrame(across, turned, along, pos, toNormal, distance);
        }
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
        int n = PrepareOutline(mesh!).Length;
        var ring = RentRing();
        ring.SetCount(n + 1);
        var points = CollectionsMarshal.AsSpan(ring.points);
        var coords = CollectionsMarshal.AsSpan(ring.coords);
        var normals = CollectionsMarshal.AsSpan(ring.normals);
        bool cap = isHeadCap || isTailCap;
        float r = cap ? CapRadius : radius;
        PlaceOutlineRing(TurnOutline(forward, sideVector, r * outLineMeshRadiusMultiplier), pos, distance, cap,
            points, normals, coords, points, normals, coords);
        vertexPositions.Clear();
        vertexPositions.AddRange(points[..n]);
        if (cap) normals.Fill(isHeadCap ? -ringDesc.outForward : -ringDesc.inForward);
        return ring;
    }

    /// <summary>The outline's vertices, sorted and measured on first use; fails for an outline with none.</summary>
    Vector3[] PrepareOutline(Mesh mesh)
    {
        if (outlineMeshVertices is null)
        {
            // An empty outline has no centre; leaving it unprepared lets a filled mesh be taken up later.
            if (mesh.vertexCount == 0) throw new InvalidOperationException(EmptyOutlineMeshMessage);
            var copy = mesh.vertices;
            SortVertices(copy);
            outlineMeshVertices = copy;
            outlineHullCenter = GetHullCenter(copy);
        }
        var outline = outlineMeshVertices;
        if (outline.Length == 0) throw new InvalidOperationException(EmptyOutlineMeshMessage);
        PrepareOutlineFrame(outline, outlineHullCenter);
        return outline;
    }

    /// <summary>
    /// What every vertex of an outline ring shares: where the two turns take the outline's x, y and z axes,
    /// scaled, and the same crossed with forward for the normals.
    /// </summary>
    readonly record struct OutlineFrame(Vector3 Sx, Vector3 Sy, Vector3 Sz, Vector3 Nx, Vector3 Ny, Vector3 Nz, float Reach);

    /// <summary>
    /// The outline's plane normal turned onto <paramref name="forward"/> and its first vertex onto
    /// <paramref name="sideVector"/>, for an outline scaled by <paramref name="scale"/>.
    /// </summary>
    /// <remarks>
    /// The usual case, two turns that are neither nearly none nor nearly half a circle, is worked here in
    /// locals by the same formula as <see cref="ArcTurn"/>; through the struct the compiler would keep the
    /// turns in memory and read each vector back before its write had settled.
    /// </remarks>
    OutlineFrame TurnOutline(Vector3 forward, Vector3 sideVector, float scale)
    {
        var forwardDir = VectorMath.Normalize(forward);
        var sideDir = VectorMath.Normalize(sideVector);
        var planeNormal = _frameForward;
        float dot1 = Vector3.Dot(planeNormal, forwardDir);
        if (planeNormal == Vector3.Zero || forwardDir == Vector3.Zero || !(dot1 < ArcTurn.Parallel && dot1 > ArcTurn.NearHalfTurn))
            return TurnOutlineByArcTurns(forward, sideVector, scale);
        var c1 = Vector3.Cross(planeNormal, forwardDir);
        float k1 = 1f / (1f + dot1);
        var vertexDir = Turn(_frameFirst, dot1, c1, k1);
        // Opposite directions fall outside this range too, so the half turn about forward is left to the struct.
        float dot2 = Vector3.Dot(vertexDir, sideDir);
        if (vertexDir == Vector3.Zero || sideDir == Vector3.Zero || !(dot2 < ArcTurn.Parallel && dot2 > ArcTurn.NearHalfTurn))
            return TurnOutlineByArcTurns(forward, sideVector, scale);
        var c2 = Vector3.Cross(vertexDir, sideDir);
        float k2 = 1f / (1f + dot2);
        var tx = Turn(Turn(Vector3.UnitX, dot1, c1, k1), dot2, c2, k2);
        var ty = Turn(Turn(Vector3.UnitY, dot1, c1, k1), dot2, c2, k2);
        var tz = Turn(Turn(Vector3.UnitZ, dot1, c1, k1), dot2, c2, k2);
        return Frame(tx, ty, tz, forward, scale);
    }

    /// <summary>What <see cref="ArcTurn.Apply"/> does for a turn that needs no quaternion.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static Vector3 Turn(Vector3 v, float dot, Vector3 cross, float k) => v * dot + Vector3.Cross(cross, v) + cross * (Vector3.Dot(cross, v) * k);

    [MethodImpl(MethodImplOptions.NoInlining)]
    OutlineFrame TurnOutlineByArcTurns(Vector3 forward, Vector3 sideVector, float scale)
    {
        var forwardDir = VectorMath.Normalize(forward);
        var toForward = new ArcTurn(_frameForward, forwardDir);
        var toSide = TurnOutlineOntoSide(toForward.Apply(_frameFirst), VectorMath.Normalize(sideVector), forwardDir);
        var tx = toSide.Apply(toForward.Apply(Vector3.UnitX));
        var ty = toSide.Apply(toForward.Apply(Vector3.UnitY));
        var tz = toSide.Apply(toForward.Apply(Vector3.UnitZ));
        return Frame(tx, ty, tz, forward, scale);
    }

    /// <summary>
    /// The way from a vertex's previous neighbour to its next is the outline's own, turned and scaled;
    /// a negative scale reverses it and one too short to normalise leaves no direction at all.
    /// Crossing with forward is linear too, so it folds into the turn: where the turn takes each outline
    /// axis, crossed with forward (and reversed with a negative scale).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static OutlineFrame Frame(Vector3 tx, Vector3 ty, Vector3 tz, Vector3 forward, float scale)
    {
        float sign = scale < 0 ? -1f : 1f;
        return new OutlineFrame(tx * scale, ty * scale, tz * scale,
            Vector3.Cross(tx * sign, forward), Vector3.Cross(ty * sign, forward), Vector3.Cross(tz * sign, forward), MathF.Abs(scale));
    }

    /// <summary>
    /// One outline ring round <paramref name="pos"/>, plus a closing vertex that repeats the first, into the
    /// ring's spans and the mesh's (which may be the same). A cap's normals are left for the caller.
    /// </summary>
    void PlaceOutlineRing(in OutlineFrame frame, Vector3 pos, float distance, bool cap,
        Span<Vector3> points, Span<Vector3> normals, Span<Vector2> coords, Span<Vector3> meshPoints, Span<Vector3> meshNormals, Span<Vector2> meshCoords)
    {
        int n = points.Length - 1;
        var ringPoints = points[..n];
        PlaceOutline(_frameOffsets, pos, frame.Sx, frame.Sy, frame.Sz, ringPoints, meshPoints);
        PlaceRows(distance, _frameV, coords[..n], meshCoords);
        points[n] = meshPoints[n] = points[0];
        coords[n] = meshCoords[n] = new Vector2(distance, 1f);
        if (cap) return;
        OutlineNormals(_frameTangents, _frameSpans, frame.Reach, frame.Nx, frame.Ny, frame.Nz, normals[..n], meshNormals);
        normals[n] = meshNormals[n] = normals[0];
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
    public List<RopeSegment> GetRopeSegments(List<RopeRing> rings) => PlaceSegments(CollectionsMarshal.AsSpan(rings), default);

    /// <summary>The segments; unless <paramref name="meshIndices"/> is empty their indices also go straight into it, one after another.</summary>
    List<RopeSegment> PlaceSegments(ReadOnlySpan<RopeRing> ringSpan, Span<int> meshIndices)
    {
        _segmentsRented = 0;
        int count = Math.Max(0, ringSpan.Length - 1);
        CollectionsMarshal.SetCount(_segments, count);
        var segments = CollectionsMarshal.AsSpan(_segments);
        bool gather = !meshIndices.IsEmpty;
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
