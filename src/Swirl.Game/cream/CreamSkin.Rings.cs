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

    /// <summary>
    /// One ring per description, root first, cap copies included. Returns the skin's own list. The rings are
    /// written straight into the mesh the rebuild fills (see <see cref="BuildMesh"/>): the holder's, or a new one.
    /// </summary>
    public List<RopeRing> BuildAllRings(RopeDescription ropeDescription)
    {
        _built.Valid = false;
        return BuildRings(ropeDescription, 0, 0, resume: false);
    }

    /// <summary>
    /// <see cref="BuildAllRings"/>; when <paramref name="resume"/> is set the description is the last rebuild's
    /// with only the entries from <paramref name="firstDescription"/> on written again, and the bones before
    /// <paramref name="firstBone"/> (list entries, caps included) where they were. The rings that hang on neither
    /// keep their places and their vertices in the mesh.
    /// </summary>
    List<RopeRing> BuildRings(RopeDescription ropeDescription, int firstDescription, int firstBone, bool resume)
    {
        // Whatever can fail runs before the mesh is touched, so a failed rebuild leaves the last mesh whole.
        int perRing = PrepareRingShape();
        var list = CollectionsMarshal.AsSpan(ropeDescription.RingDescriptions);
        int total = list.Length;
        resume &= _built.Rings > 0 && perRing == _built.PerRing;
        var widths = CoilRadii(list, firstBone, resume, out int widthsFrom);
        int placeFrom = resume ? Math.Min(Math.Min(firstDescription, widthsFrom), _built.RoundedFrom) : 0;
        // The tip follows the newest particle, and the head cap stands out by the width of the ring after it.
        placeFrom = Math.Min(placeFrom, total - 1);
        if (placeFrom <= 1) placeFrom = 0;
        var places = PlaceRings(list, widths, placeFrom);
        int from = Math.Min(placeFrom, _roundedFrom);
        StartMesh(total * perRing, from * perRing);
        if (_keptVertices == 0) from = 0;

        // The same pooled rings land in the same slots on every rebuild, and those of rings that kept their
        // vertices still show them.
        while (_ringPool.Count < total) _ringPool.Add(new RopeRing());
        CollectionsMarshal.SetCount(_ropeRings, total);
        var rings = CollectionsMarshal.AsSpan(_ropeRings);
        var pool = CollectionsMarshal.AsSpan(_ringPool);
        for (int i = _buffersMoved || _windowsMoved ? 0 : Math.Min(from, _built.Rings); i < total; i++)
        {
            var ring = pool[i];
            ring.Show(_vertices, _normals, _coords, i * perRing, perRing);
            if (!ReferenceEquals(rings[i], ring)) rings[i] = ring;
        }
        _ringsRented = total;
        _vertexCursor = _vertexCount;
        var points = _vertices.AsSpan(0, _vertexCount);
        var normals = _normals.AsSpan(0, _vertexCount);
        var coords = _coords.AsSpan(0, _vertexCount);

        // The mesh is in the skin's local space. A ring's vertices are its set-up's vectors mixed, so the set-up
        // is turned into that space rather than every vertex.
        var toLocal = transform.worldToLocalMatrix;
        bool local = toLocal.IsIdentity;
        _builtIn = transform;

        // Every ring's set-up first, then every ring's vertices: the set-ups do not wait on each other, so
        // worked side by side they take less time than one after another, each between two vertex loops.
        if (RenderMode == CreamSkinRenderMode.Default)
        {
            var corners = Frames(ref _cornerFrames, total);
            for (int i = from; i < total; i++)
            {
                ref readonly var place = ref places[i];
                var corner = CornerFrame.Of(place.Position, place.Forward, place.Side, place.Radius, place.Distance, place.Lean, place.Upright);
                corners[i] = local ? corner : corner.Into(toLocal);
            }
            for (int i = from; i < total; i++)
            {
                int at = i * perRing;
                PlaceCorners(_cornerCos, _cornerSin, _cornerV, corners[i], points.Slice(at, perRing), normals.Slice(at, perRing), coords.Slice(at, perRing));
            }
        }
        else
        {
            var turns = Frames(ref _outlineFrames, total);
            for (int i = from; i < total; i++)
            {
                ref readonly var place = ref places[i];
                var turn = TurnOutline(place.Forward, place.Side, place.Radius * outLineMeshRadiusMultiplier);
                turns[i] = local ? turn : turn.Into(toLocal);
            }
            for (int i = from; i < total; i++)
            {
                int at = i * perRing;
                var centre = local ? places[i].Position : Vector3.Transform(places[i].Position, toLocal);
                PlaceOutlineRing(turns[i], centre, places[i].Distance, points.Slice(at, perRing), normals.Slice(at, perRing), coords.Slice(at, perRing));
            }
            if (total > 0) vertexPositions.Show(rings[total - 1].points, perRing - 1);
        }
        if (total == 0) return _ropeRings;
        if (capHead && from == 0) normals[..perRing].Fill(Into(toLocal, local, CapNormal(list[0], isHeadCap: true)));
        if (capTail) normals[^perRing..].Fill(Into(toLocal, local, CapNormal(list[total - 1], isHeadCap: false)));
        return _ropeRings;
    }

    /// <summary>What <see cref="BuildRing"/> is given for one ring (where it sits, the way it faces, its side, its distance, its cap) and its radius.</summary>
    internal struct RingPlace
    {
        public Vector3 Position, Forward, Side;
        public float Distance, Radius;
        /// <summary>Where a tip rounds off, how far the ring's normals lean on towards it: their share along the strand and across it.</summary>
        public float Lean, Upright;
        public bool IsHeadCap, IsTailCap;
    }

    [NonSerialized] RingPlace[] _ringPlaces = [];
    [NonSerialized] CornerFrame[] _cornerFrames = [];
    [NonSerialized] OutlineFrame[] _outlineFrames = [];

    void ReserveRingFrames(int rings)
    {
        Frames(ref _ringPlaces, rings);
        Frames(ref _coilRadii, rings);
        Frames(ref _coilRaw, rings);
        Frames(ref _coilBack, rings);
        Frames(ref _coilAhead, rings);
        Frames(ref _arcs, rings);
        if (RenderMode == CreamSkinRenderMode.Mesh) Frames(ref _outlineFrames, rings);
        else Frames(ref _cornerFrames, rings);
    }

    /// <summary>The first <paramref name="count"/> entries of a working array, grown (its entries kept) when it is short.</summary>
    static Span<T> Frames<T>(ref T[] buffer, int count)
    {
        if (buffer.Length < count) Array.Resize(ref buffer, Math.Max(count, 2 * buffer.Length));
        return buffer.AsSpan(0, count);
    }

    /// <summary>
    /// Where each description's ring goes. The first ring takes its description's way out, the last its way
    /// out too but at the newest particle, every other ring the middle of its bend; every ring but a cap is as
    /// wide as the coil round it leaves room for (see <see cref="CoilRadii"/>). A cap stands out from its end by
    /// most of the width there, so the strand ends in a rounded tip rather than a flat cut; where one strand hands
    /// over to the next (<see cref="tailContinues"/>), only the head of the next stands out, back into the first.
    /// The places before <paramref name="from"/> are the last rebuild's, none of them rounded off.
    /// </summary>
    ReadOnlySpan<RingPlace> PlaceRings(ReadOnlySpan<RopeRingDescription> list, ReadOnlySpan<float> widths, int from)
    {
        var places = Frames(ref _ringPlaces, list.Length);
        int last = list.Length - 1;
        for (int i = from; i < list.Length; i++)
        {
            var desc = list[i];
            ref var place = ref places[i];
            if (i == 0)
            {
                place = new RingPlace { Position = desc.outPosition, Forward = desc.outForward, Side = desc.outSideVector, Distance = desc.outDistanceFromRoot, IsHeadCap = capHead };
            }
            else if (i == last)
            {
                // The tip follows the newest particle even when the skeleton dropped it as too close.
                var tip = particles.Count > 0 ? particles[^1] : desc.outPosition;
                place = new RingPlace { Position = tip, Forward = desc.outForward, Side = desc.outSideVector, Distance = TipDistance(desc), IsTailCap = capTail };
            }
            else
            {
                place = new RingPlace { Position = desc.middlePosition, Forward = desc.middleForward, Side = desc.sideVector, Distance = desc.middleDistanceFromRoot };
            }
            place.Radius = place.IsHeadCap || place.IsTailCap ? CapRadius : widths[i];
            place.Upright = 1f;
        }
        if (from == 0 && last > 0 && capHead) places[0].Position -= VectorMath.Normalize(places[0].Forward) * (places[1].Radius * CapReach);
        _roundedFrom = last > 0 && capTail && !tailContinues ? RoundOffTip(places) : last;
        return places;
    }

    // The first ring the last PlaceRings rounded off towards the tip; the last ring when it rounded none.
    int _roundedFrom;

    /// <summary>How far a head cap stands out from its end, as a share of the width there: about a half sphere's reach.</summary>
    const float CapReach = 0.9f;
    /// <summary>Length of a tip's rounding, as a share of the width there.</summary>
    const float TipLength = 1.2f;
    /// <summary>The least share of its width a ring keeps at the very tip, so the last ring still closes the round.</summary>
    const float TipNarrowest = 0.25f;

    /// <summary>
    /// Rounds off the tip of a strand that ends here: over the last stretch the rings narrow along a quarter
    /// circle down to the tail cap at the tip, their normals leaning on towards it, so the strand ends in a soft
    /// round tip as soft serve does when the pour stops.
    /// </summary>
    /// <returns>The first ring rounded off; the last ring when none is.</returns>
    static int RoundOffTip(Span<RingPlace> places)
    {
        int last = places.Length - 1;
        float length = places[last - 1].Radius * TipLength;
        if (!(length > 0f)) return last;
        float along = 0f;
        int first = last;
        for (int i = last - 1; i >= 1; i--)
        {
            along += Vector3.Distance(places[i].Position, places[i + 1].Position);
            if (along >= length) break;
            first = i;
            float toTip = 1f - along / length;
            // Near the very tip the quarter circle turns steeply; held at its narrowest there, the width and the
            // lean do not hang on the last digits of a distance.
            float across = MathF.Max(TipNarrowest, MathF.Sqrt(1f - toTip * toTip));
            places[i].Radius *= across;
            places[i].Lean = toTip;
            places[i].Upright = across;
        }
        return first;
    }

    [NonSerialized] float[] _coilRadii = [];
    // Each ring's width before the gaps were filled, and the rings it was measured between.
    [NonSerialized] float[] _coilRaw = [];
    [NonSerialized] int[] _coilBack = [];
    [NonSerialized] int[] _coilAhead = [];
    [NonSerialized] float[] _arcs = [];

    /// <summary>Of a ring's radius, how much the coil round it may take: a tube wider than its coil turns inside out on the inner side.</summary>
    const float CoilShare = 0.9f;

    /// <summary>
    /// The radius of each description's ring: <see cref="radius"/>, or less where the strand coils tighter than
    /// that. At a stack's top the orbit closes in to 0.1 from the axis, inside a tube of 0.15: there the inner side
    /// of each ring would lie beyond the axis of the coil and the tube would fold through itself. How tight the
    /// strand coils at a bone is the radius of the circle through it and the nearest bones at least a tube's
    /// radius before and after it along the strand: the orbit's on a coil, and large enough on a bend of the falling
    /// stream. A ring with no such bone on one side (at an end) takes its neighbour's width.
    /// </summary>
    /// <remarks>
    /// Resumed, with the bones before <paramref name="firstBone"/> where they were, only the rings whose look ahead
    /// reaches a moved bone (or reached the old end of the strand) are measured again; <paramref name="from"/> is the
    /// first of them.
    /// </remarks>
    ReadOnlySpan<float> CoilRadii(ReadOnlySpan<RopeRingDescription> list, int firstBone, bool resume, out int from)
    {
        int n = list.Length;
        var widths = Frames(ref _coilRadii, n);
        var raw = Frames(ref _coilRaw, n);
        var arcs = Frames(ref _arcs, n);
        var backs = Frames(ref _coilBack, n);
        var aheads = Frames(ref _coilAhead, n);
        int moved = 0;
        from = 0;
        if (resume)
        {
            // The old last ring was the end, where every look ahead stops.
            moved = Math.Clamp(firstBone, 0, n);
            int reached = Math.Min(moved, _built.Rings - 1);
            from = Math.Max(0, reached);
            while (from > 0 && aheads[from - 1] >= reached) from--;
        }
        // Lengths along the strand from its root; cap copies sit on their bones and add none.
        float along = moved > 0 ? arcs[moved - 1] : 0f;
        for (int i = moved; i < n; i++)
        {
            if (i > 0) along += Vector3.Distance(list[i - 1].bonePosition, list[i].bonePosition);
            arcs[i] = along;
        }
        int back = from > 0 ? backs[from - 1] : 0, ahead = from > 0 ? aheads[from - 1] : 0;
        for (int i = from; i < n; i++)
        {
            while (back + 1 < i && arcs[i] - arcs[back + 1] >= radius) back++;
            ahead = Math.Max(ahead, i);
            while (ahead < n - 1 && arcs[ahead] - arcs[i] < radius) ahead++;
            backs[i] = back;
            aheads[i] = ahead;
            var bone = list[i].bonePosition;
            var before = list[back].bonePosition;
            var after = list[ahead].bonePosition;
            raw[i] = before == bone || after == bone ? float.NaN : CoilWidth(before, bone, after, radius);
        }
        from = FillFromNeighbours(raw, widths, radius, from);
        return widths;
    }

    /// <summary>
    /// Gives each unknown (NaN) entry the nearest known one before it, or after it at the start. The entries before
    /// <paramref name="from"/> are filled already, when one of them is known; returns the first entry filled now.
    /// </summary>
    static int FillFromNeighbours(ReadOnlySpan<float> raw, Span<float> widths, float fallback, int from)
    {
        int firstKnown = 0;
        while (firstKnown < raw.Length && float.IsNaN(raw[firstKnown])) firstKnown++;
        if (firstKnown >= from) from = 0;
        float known = from > 0 ? widths[from - 1] : firstKnown < raw.Length ? raw[firstKnown] : fallback;
        for (int i = from; i < raw.Length; i++)
        {
            if (float.IsNaN(raw[i])) widths[i] = known;
            else known = widths[i] = raw[i];
        }
        return from;
    }

    /// <summary>
    /// <paramref name="radius"/>, or <see cref="CoilShare"/> of the radius of the circle through the three points
    /// where that is less. Worked in squares, so a gentle bend (the usual case) needs no square root.
    /// </summary>
    static float CoilWidth(Vector3 a, Vector3 b, Vector3 c, float radius)
    {
        var ab = b - a;
        var ac = c - a;
        // The circle's radius is |ab| |ac| |bc| / (2 |ab × ac|).
        float twiceAreaSquared = Vector3.Cross(ab, ac).LengthSquared();
        if (twiceAreaSquared < 1e-24f) return radius;
        float coilSquared = ab.LengthSquared() * ac.LengthSquared() * (c - b).LengthSquared() / (4f * twiceAreaSquared);
        float widest = radius / CoilShare;
        return coilSquared >= widest * widest ? radius : MathF.Sqrt(coilSquared) * CoilShare;
    }

    static Vector3 Into(in Matrix4x4 toLocal, bool local, Vector3 direction) => local ? direction : Vector3.TransformNormal(direction, toLocal);

    /// <summary>Cap rings shrink to next to nothing, so the tube closes at either end.</summary>
    float RingRadius(bool isCap) => isCap ? CapRadius : radius;

    /// <summary>
    /// Gets the ring shape that <see cref="RenderMode"/> asks for ready and returns its vertex count: the
    /// polygon's corners, or the prepared outline and its closing vertex. Fails for a missing or empty outline
    /// and for an unknown mode, the only ways a ring can fail.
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

    /// <summary>The vertex count of a ring as the skin is set up now, or none when it cannot make rings yet.</summary>
    int? RingSizeIfKnown() => RenderMode switch
    {
        CreamSkinRenderMode.Default => 360 / (360 / Math.Clamp(sides, MinSides, MaxSides)) + 1,
        CreamSkinRenderMode.Mesh when OutlineMesh && OutlineMesh!.vertexCount > 0 => (outlineMeshVertices?.Length ?? OutlineMesh.vertexCount) + 1,
        _ => null,
    };

    /// <summary>
    /// Distance of the tip ring from the root. A tail cap copy has no out distance of its own (it stays 0),
    /// which would fold the texture back over the whole strand at the tip; its middle distance is the
    /// copied bone's end, so the larger of the two keeps the coordinate running on.
    /// </summary>
    static float TipDistance(RopeRingDescription desc) => MathF.Max(desc.outDistanceFromRoot, desc.middleDistanceFromRoot);

    /// <summary>A ring of the shape that <see cref="RenderMode"/> asks for.</summary>
    public RopeRing BuildRing(RopeRingDescription ringDesc, Vector3 pos, Vector3 forward, Vector3 sideVector, float distance, bool isHeadCap, bool isTailCap)
    {
        // A ring made by hand takes a pooled ring the next rebuild would find as it left it.
        _built.Valid = false;
        PrepareRingShape();
        return RenderMode == CreamSkinRenderMode.Default
            ? BuildRingDefault(ringDesc, pos, forward, sideVector, distance, isHeadCap, isTailCap)
            : BuildRingMesh(ringDesc, pos, sideVector, forward, distance, isHeadCap, isTailCap, OutlineMesh)!;
    }

    /// <summary>
    /// A regular polygon round <paramref name="pos"/>, turned about <paramref name="forward"/> in whole-degree
    /// steps of 360 / sides; the corner at 360° (or the last one short of it) closes the texture seam.
    /// </summary>
    public RopeRing BuildRingDefault(RopeRingDescription ringDesc, Vector3 pos, Vector3 forward, Vector3 sideVector, float distance, bool isHeadCap, bool isTailCap)
    {
        _built.Valid = false;
        bool cap = isHeadCap || isTailCap;
        // Bounded here too, so a direct call with an unchecked side count still ends.
        PrepareCorners(Math.Clamp(sides, MinSides, MaxSides));
        var ring = NextRing(_cornerCos.Length, out var points, out var normals, out var coords);
        PlaceCorners(_cornerCos, _cornerSin, _cornerV, CornerFrame.Of(pos, forward, sideVector, RingRadius(cap), distance), points, normals, coords);
        if (cap) normals.Fill(CapNormal(ringDesc, isHeadCap));
        return ring;
    }

    /// <summary>The normals of a cap ring face out of the tube: the head's back against the way the strand leaves it, the tail's on along the way it arrives.</summary>
    static Vector3 CapNormal(RopeRingDescription desc, bool isHeadCap) => isHeadCap ? -desc.outForward : desc.inForward;

    [MethodImpl(MethodImplOptions.NoInlining)]
    static void PlaceCorners(ReadOnlySpan<float> cos, ReadOnlySpan<float> sin, ReadOnlySpan<float> rows, in CornerFrame frame,
        Span<Vector3> points, Span<Vector3> normals, Span<Vector2> coords)
    {
        int count = points.Length;
        cos = cos[..count];
        sin = sin[..count];
        rows = rows[..count];
        normals = normals[..count];
        coords = coords[..count];
        var (across, turned, along, pos, toNormal, distance, lean) = (frame.Across, frame.Turned, frame.Along, frame.Pos, frame.ToNormal, frame.Distance, frame.Lean);
        for (int k = 0; k < count; k++)
        {
            var w = across * cos[k] + turned * sin[k] + along;
            points[k] = pos + w;
            normals[k] = w * toNormal + lean;
            coords[k] = new Vector2(distance, rows[k]);
        }
    }

    /// <summary>What every corner of a polygon ring shares: the offset split about the axis, the centre, the normal scale, the row's distance.</summary>
    readonly record struct CornerFrame(Vector3 Across, Vector3 Turned, Vector3 Along, Vector3 Pos, float ToNormal, float Distance, Vector3 Lean)
    {
        /// <summary>
        /// The turn of the side offset about the forward axis, split into the part along the axis, which stays,
        /// and two parts across it that the corner's cosine and sine mix; no axis means no turn.
        /// </summary>
        public static CornerFrame Of(Vector3 pos, Vector3 forward, Vector3 sideVector, float radius, float distance, float lean = 0f, float upright = 1f)
        {
            var offset = sideVector * radius;
            var axis = UnitLength.Normalize(forward);
            Vector3 along, across, turned;
            if (axis == Vector3.Zero) (along, across, turned) = (offset, Vector3.Zero, Vector3.Zero);
            else
            {
                along = axis * Vector3.Dot(axis, offset);
                across = offset - along;
                turned = Vector3.Cross(axis, offset);
            }
            // Turning keeps the length, so every corner's normal is its offset over the same length; a leaning
            // normal gives up some of that for a share of the forward direction.
            float length = offset.Length();
            float toNormal = length > VectorMath.NormalizeEpsilon ? 1f / length : 0f;
            if (lean == 0f) return new CornerFrame(across, turned, along, pos, toNormal, distance, Vector3.Zero);
            return new CornerFrame(across, turned, along, pos, toNormal * upright, distance, axis * lean);
        }

        /// <summary>The same ring in the space that <paramref name="m"/> leads into; a corner's normal stays its offset, scaled.</summary>
        public CornerFrame Into(in Matrix4x4 m) =>
            this with
            {
                Across = Vector3.TransformNormal(Across, m), Turned = Vector3.TransformNormal(Turned, m), Along = Vector3.TransformNormal(Along, m),
                Pos = Vector3.Transform(Pos, m), Lean = Vector3.TransformNormal(Lean, m),
            };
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
    public RopeRing? BuildRingMesh(RopeRingDescription ringDesc, Vector3 pos, Vector3 sideVector, Vector3 forward, float distance, bool isHeadCap, bool isTailCap, Mesh? mesh)
    {
        _built.Valid = false;
        if (!mesh) return null;
        int n = PrepareOutline(mesh!).Length;
        bool cap = isHeadCap || isTailCap;
        var ring = NextRing(n + 1, out var points, out var normals, out var coords);
        PlaceOutlineRing(TurnOutline(forward, sideVector, RingRadius(cap) * outLineMeshRadiusMultiplier), pos, distance, points, normals, coords);
        if (cap) normals.Fill(CapNormal(ringDesc, isHeadCap));
        vertexPositions.Show(ring.points, n);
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
    readonly record struct OutlineFrame(Vector3 Sx, Vector3 Sy, Vector3 Sz, Vector3 Nx, Vector3 Ny, Vector3 Nz, float Reach)
    {
        /// <summary>The same turn followed by the change of space that <paramref name="m"/> makes, positions and normals alike.</summary>
        public OutlineFrame Into(in Matrix4x4 m) => this with
        {
            Sx = Vector3.TransformNormal(Sx, m), Sy = Vector3.TransformNormal(Sy, m), Sz = Vector3.TransformNormal(Sz, m),
            Nx = Vector3.TransformNormal(Nx, m), Ny = Vector3.TransformNormal(Ny, m), Nz = Vector3.TransformNormal(Nz, m),
        };
    }

    /// <summary>
    /// The outline's plane normal turned onto <paramref name="forward"/> and its first vertex onto
    /// <paramref name="sideVector"/>, for an outline scaled by <paramref name="scale"/>. The usual case, two
    /// turns that are neither nearly none nor nearly half a circle, is worked by the formula of
    /// <see cref="ArcTurn"/>; the others go through it, for its choices and precision there.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    OutlineFrame TurnOutline(Vector3 forward, Vector3 sideVector, float scale)
    {
        var forwardDir = UnitLength.Normalize(forward);
        var sideDir = UnitLength.Normalize(sideVector);
        var planeNormal = _frameForward;
        float dot1 = Vector3.Dot(planeNormal, forwardDir);
        if (planeNormal == Vector3.Zero || forwardDir == Vector3.Zero || !(dot1 < ArcTurn.Parallel && dot1 > ArcTurn.NearHalfTurn))
            return TurnOutlineByArcTurns(forward, sideVector, scale);
        var c1 = Vector3.Cross(planeNormal, forwardDir);
        float k1 = 1f / (1f + dot1);
        var vertexDir = Turn(_frameFirst, dot1, c1, k1);
        // Opposite directions fall outside this range too, so the half turn about forward is left to ArcTurn.
        float dot2 = Vector3.Dot(vertexDir, sideDir);
        if (vertexDir == Vector3.Zero || sideDir == Vector3.Zero || !(dot2 < ArcTurn.Parallel && dot2 > ArcTurn.NearHalfTurn))
            return TurnOutlineByArcTurns(forward, sideVector, scale);
        var c2 = Vector3.Cross(vertexDir, sideDir);
        float k2 = 1f / (1f + dot2);
        // The first turn of each axis is a column of its matrix, written out.
        var tx = Turn(new Vector3(dot1, c1.Z, -c1.Y) + c1 * (c1.X * k1), dot2, c2, k2);
        var ty = Turn(new Vector3(-c1.Z, dot1, c1.X) + c1 * (c1.Y * k1), dot2, c2, k2);
        var tz = Turn(new Vector3(c1.Y, -c1.X, dot1) + c1 * (c1.Z * k1), dot2, c2, k2);
        return Frame(tx, ty, tz, forward, scale);
    }

    /// <summary>What <see cref="ArcTurn.Apply"/> does for a turn that needs no quaternion.</summary>
    static Vector3 Turn(Vector3 v, float dot, Vector3 cross, float k) => v * dot + Vector3.Cross(cross, v) + cross * (Vector3.Dot(cross, v) * k);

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
    static OutlineFrame Frame(Vector3 tx, Vector3 ty, Vector3 tz, Vector3 forward, float scale)
    {
        float sign = scale < 0 ? -1f : 1f;
        return new OutlineFrame(tx * scale, ty * scale, tz * scale,
            Vector3.Cross(tx * sign, forward), Vector3.Cross(ty * sign, forward), Vector3.Cross(tz * sign, forward), MathF.Abs(scale));
    }

    /// <summary>
    /// One outline ring round <paramref name="pos"/>, plus a closing vertex that repeats the first. The normals
    /// are each vertex's way from its previous neighbour to its next, crossed with forward.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    void PlaceOutlineRing(in OutlineFrame frame, Vector3 pos, float distance, Span<Vector3> points, Span<Vector3> normals, Span<Vector2> coords)
    {
        int n = points.Length - 1;
        var offsets = _frameOffsets.AsSpan(0, n);
        var tangents = _frameTangents.AsSpan(0, n);
        var spans = _frameSpans.AsSpan(0, n);
        var rows = _frameV.AsSpan(0, n);
        var ringPoints = points[..n];
        var ringNormals = normals[..n];
        var ringCoords = coords[..n];
        var (sx, sy, sz, nx, ny, nz) = (frame.Sx, frame.Sy, frame.Sz, frame.Nx, frame.Ny, frame.Nz);
        float reach = frame.Reach;
        for (int i = 0; i < ringPoints.Length; i++)
        {
            var o = offsets[i];
            ringPoints[i] = pos + sx * o.X + sy * o.Y + sz * o.Z;
            var t = tangents[i];
            ringNormals[i] = reach * spans[i] > VectorMath.NormalizeEpsilon ? nx * t.X + ny * t.Y + nz * t.Z : Vector3.Zero;
            ringCoords[i] = new Vector2(distance, rows[i]);
        }
        points[n] = points[0];
        normals[n] = normals[0];
        coords[n] = new Vector2(distance, 1f);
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

    /// <summary>
    /// Quads joining each ring to the next; the last quad of a segment closes back to vertex 0. The skin's own
    /// rings get their quads written straight into the mesh they are in; those of segments the mesh already held
    /// stay as they are, and new ones are copied from the pattern made when the strand's room was reserved.
    /// </summary>
    public List<RopeSegment> GetRopeSegments(List<RopeRing> rings)
    {
        _segmentsRented = 0;
        var ringSpan = CollectionsMarshal.AsSpan(rings);
        int count = Math.Max(0, ringSpan.Length - 1);
        bool intoMesh = _building is not null && ReferenceEquals(rings, _ropeRings) && _vertexCursor == _vertexCount;
        if (!intoMesh) _built.Valid = false;
        CollectionsMarshal.SetCount(_segments, count);
        var segments = CollectionsMarshal.AsSpan(_segments);
        while (_segmentPool.Count < count) _segmentPool.Add(new RopeSegment());
        var pool = CollectionsMarshal.AsSpan(_segmentPool);
        if (intoMesh && count > 0)
        {
            // Every ring of the skin's own has the same size.
            int s = ringSpan[0].points.Count, per = 4 * s, indexCount = per * count;
            int kept = _keptVertices > 0 ? Math.Min(_built.IndexCount, indexCount) / per * per : 0;
            int[] buffer = _building!.ReopenIndexBuffer(indexCount, kept, MeshTopology.Quads, 0);
            QuadPattern(s, count + 1).Slice(kept, indexCount - kept).CopyTo(buffer.AsSpan(kept));
            for (int k = ReferenceEquals(buffer, _meshIndices) && !_windowsMoved ? kept / per : 0; k < count; k++)
            {
                var segment = pool[k];
                segment.indices.Show(buffer, k * per, per);
                if (!ReferenceEquals(segments[k], segment)) segments[k] = segment;
            }
            _segmentsRented = count;
            (_indices, _meshIndices, _indexCount, _segmentsInMesh) = (buffer, buffer, indexCount, true);
            return _segments;
        }
        int total = 0;
        for (int k = 0; k < count; k++) total += 4 * ringSpan[k].points.Count;
        var own = new int[total];
        int at = 0;
        for (int k = 0; k < count; k++)
        {
            int s = ringSpan[k].points.Count;
            var segment = RentSegment();
            segment.indices.Show(own, at, 4 * s);
            PlaceQuads(QuadPattern(s, 2), k * s, own.AsSpan(at, 4 * s));
            at += 4 * s;
            if (!ReferenceEquals(segments[k], segment)) segments[k] = segment;
        }
        if (intoMesh) (_indices, _indexCount, _segmentsInMesh) = (_building!.OpenIndexBuffer(0, MeshTopology.Quads, 0), 0, true);
        return _segments;
    }

    // The index buffer of the mesh the last rebuild wrote its quads into, whose segments show it.
    [NonSerialized] int[]? _meshIndices;

    /// <summary>
    /// The quads joining rings 0 to <paramref name="rings"/> − 1 for rings of <paramref name="s"/> vertices: each
    /// segment is the first one's quads, offset by its ring's first vertex. Made once for the room reserved, and
    /// grown when a strand outgrows it.
    /// </summary>
    ReadOnlySpan<int> QuadPattern(int s, int rings)
    {
        int per = 4 * s, needed = per * Math.Max(1, rings - 1);
        if (_quadSize != s) (_quadPattern, _quadSegments, _quadSize) = (new int[Math.Max(needed, per)], 0, s);
        if (_quadPattern.Length < needed) Array.Resize(ref _quadPattern, Math.Max(needed, 2 * _quadPattern.Length));
        if (_quadSegments == 0)
        {
            for (int j = 0; j < s; j++)
            {
                int jn = j + 1 == s ? 0 : j + 1;
                _quadPattern[4 * j] = j;
                _quadPattern[4 * j + 1] = jn;
                _quadPattern[4 * j + 2] = s + jn;
                _quadPattern[4 * j + 3] = s + j;
            }
            _quadSegments = 1;
        }
        var first = _quadPattern.AsSpan(0, per);
        for (; _quadSegments * per < needed; _quadSegments++)
            PlaceQuads(first, _quadSegments * s, _quadPattern.AsSpan(_quadSegments * per, per));
        return _quadPattern.AsSpan(0, needed);
    }

    // How many segments' quads the pattern holds, for rings of _quadSize vertices.
    int _quadSegments, _quadSize;

    static void PlaceQuads(ReadOnlySpan<int> pattern, int first, Span<int> indices)
    {
        pattern = pattern[..indices.Length];
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var offset = new Vector<int>(first);
            for (; i + Vector<int>.Count <= indices.Length; i += Vector<int>.Count)
                (new Vector<int>(pattern[i..]) + offset).CopyTo(indices[i..]);
        }
        for (; i < indices.Length; i++) indices[i] = pattern[i] + first;
    }

    /// <summary>
    /// A ring of <paramref name="count"/> vertices to be written through the spans handed out: inside a rebuild
    /// the next window onto the mesh being built, otherwise a ring of its own. Rings handed out since the last
    /// rebuild stay valid until the next one; callers write every entry, so nothing is cleared here.
    /// </summary>
    RopeRing NextRing(int count, out Span<Vector3> points, out Span<Vector3> normals, out Span<Vector2> coords)
    {
        if (_ringsRented == _ringPool.Count) _ringPool.Add(new RopeRing());
        var ring = _ringPool[_ringsRented++];
        Vector3[] pointBuffer, normalBuffer;
        Vector2[] coordBuffer;
        int start;
        if (_building is not null && _vertexCursor + count <= _vertexCount)
        {
            (pointBuffer, normalBuffer, coordBuffer, start) = (_vertices, _normals, _coords, _vertexCursor);
            _vertexCursor += count;
        }
        else (pointBuffer, normalBuffer, coordBuffer, start) = (new Vector3[count], new Vector3[count], new Vector2[count], 0);
        ring.Show(pointBuffer, normalBuffer, coordBuffer, start, count);
        points = pointBuffer.AsSpan(start, count);
        normals = normalBuffer.AsSpan(start, count);
        coords = coordBuffer.AsSpan(start, count);
        return ring;
    }

    RopeSegment RentSegment()
    {
        if (_segmentsRented == _segmentPool.Count) _segmentPool.Add(new RopeSegment());
        return _segmentPool[_segmentsRented++];
    }
}
