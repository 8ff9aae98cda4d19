using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

public partial class CreamSkin
{
    readonly List<RopeRing> _ringPool = new();
    int _ringsRented;
    readonly List<RopeSegment> _segmentPool = new();
    int _segmentsRented;

    // Half-angle sines and cosines of the polygon's corners; every ring of a skin turns by the same angles.
    [NonSerialized] float[] _cornerSin = [];
    [NonSerialized] float[] _cornerCos = [];
    [NonSerialized] int _cornerStep;

    /// <summary>One ring per description, root first, cap copies included. Returns the skin's own list.</summary>
    public List<RopeRing> BuildAllRings(RopeDescription ropeDescription)
    {
        _ropeRings.Clear();
        _ringsRented = 0;
        var list = ropeDescription.RingDescriptions;
        int last = list.Count - 1;
        for (int i = 0; i < list.Count; i++)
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
            _ropeRings.Add(ring);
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

    /// <summary>
    /// A regular polygon round <paramref name="pos"/>, turned about <paramref name="forward"/> in whole-degree
    /// steps of 360 / sides; the corner at 360° (or the last one short of it) closes the texture seam.
    /// </summary>
    public RopeRing BuildRingDefault(RopeRingDescription ringDesc, Vector3 pos, Vector3 forward, Vector3 sideVector, float distance, bool isHeadCap, bool isTailCap)
    {
        var ring = RentRing();
        float r = isHeadCap || isTailCap ? CapRadius : radius;
        var offset = sideVector * r;
        // Bounded here too, so a direct call with an unchecked side count still ends.
        int sideCount = Math.Clamp(sides, MinSides, MaxSides);
        int step = 360 / sideCount;
        PrepareCorners(step);
        var axis = VectorMath.Normalize(forward);
        bool noAxis = axis == Vector3.Zero;

        for (int k = 0, angle = 0; angle <= 360; k++, angle += step)
        {
            // Same as VectorMath.AngleAxis(angle, forward), with the corner's sine and cosine looked up.
            var turn = noAxis ? Quaternion.Identity : new Quaternion(axis * _cornerSin[k], _cornerCos[k]);
            var w = VectorMath.Rotate(turn, offset);
            ring.points.Add(pos + w);
            ring.coords.Add(new Vector2(distance, k / (float)sideCount));
            ring.normals.Add(isHeadCap ? -ringDesc.outForward : isTailCap ? -ringDesc.inForward : VectorMath.Normalize(w));
        }
        return ring;
    }

    void PrepareCorners(int step)
    {
        if (step == _cornerStep) return;
        int count = 360 / step + 1;
        _cornerSin = new float[count];
        _cornerCos = new float[count];
        for (int k = 0; k < count; k++)
        {
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, k * step * VectorMath.Deg2Rad);
            _cornerSin[k] = q.X;
            _cornerCos[k] = q.W;
        }
        _cornerStep = step;
    }

    /// <summary>
    /// A ring shaped like the outline of <paramref name="mesh"/>: the outline's plane normal turned onto
    /// <paramref name="forward"/> and its first vertex onto <paramref name="sideVector"/>, plus a closing
    /// vertex that repeats the first. None when there is no mesh.
    /// </summary>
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

        var c = outlineHullCenter;
        var hullForward = CalculateHullForwardVector(outline, c);
        var q1 = VectorMath.FromTo(hullForward, forward);
        var q2 = TurnOutlineOntoSide(VectorMath.Rotate(q1, VectorMath.Normalize(outline[0] - c)), VectorMath.Normalize(sideVector), forward);
        var turn = VectorMath.Then(q1, q2);

        var ring = RentRing();
        vertexPositions.Clear();
        float r = isHeadCap || isTailCap ? CapRadius : radius;
        float scale = r * outLineMeshRadiusMultiplier;
        for (int i = 0; i < n; i++)
        {
            var rel = outline[i] - c;
            var point = pos + VectorMath.Rotate(turn, VectorMath.Normalize(rel)) * (rel.Length() * scale);
            ring.points.Add(point);
            vertexPositions.Add(point);
            ring.coords.Add(new Vector2(distance, i / (float)n));
        }
        ring.points.Add(ring.points[0]);
        ring.coords.Add(new Vector2(distance, 1f));

        for (int i = 0; i < n; i++)
        {
            Vector3 normal;
            if (isHeadCap) normal = -ringDesc.outForward;
            else if (isTailCap) normal = -ringDesc.inForward;
            else
            {
                var previous = vertexPositions[i == 0 ? n - 1 : i - 1];
                var next = vertexPositions[i == n - 1 ? 0 : i + 1];
                normal = Vector3.Cross(VectorMath.Normalize(next - previous), forward);
            }
            ring.normals.Add(normal);
        }
        ring.normals.Add(isHeadCap ? -ringDesc.outForward : isTailCap ? -ringDesc.inForward : ring.normals[0]);
        return ring;
    }

    /// <summary>
    /// The shortest turn of the outline's first vertex onto the side vector. When the two are opposite any
    /// half turn is shortest; the one about the strand's forward direction keeps the outline's winding, where
    /// another axis would mirror the ring, twisting its quads and turning its normals inwards.
    /// </summary>
    static Quaternion TurnOutlineOntoSide(Vector3 vertexDir, Vector3 sideDir, Vector3 forward)
    {
        var axis = VectorMath.Normalize(forward);
        if (vertexDir != Vector3.Zero && sideDir != Vector3.Zero && axis != Vector3.Zero
            && Vector3.Dot(vertexDir, sideDir) <= OppositeDot && MathF.Abs(Vector3.Dot(vertexDir, axis)) < SquareDot)
            return Quaternion.CreateFromAxisAngle(axis, MathF.PI);
        return VectorMath.FromTo(vertexDir, sideDir);
    }

    // Where the shortest-arc rotation treats two directions as opposite.
    const float OppositeDot = -1f + 1e-6f;
    const float SquareDot = 1e-3f;

    /// <summary>Quads joining each ring to the next; the last quad of a segment closes back to vertex 0.</summary>
    public List<RopeSegment> GetRopeSegments(List<RopeRing> rings)
    {
        _segments.Clear();
        _segmentsRented = 0;
        for (int k = 0; k + 1 < rings.Count; k++)
        {
            int s = rings[k].points.Count;
            int first = k * s;
            var segment = RentSegment();
            var idx = segment.indices;
            for (int j = 0; j < s; j++)
            {
                int jn = j + 1 == s ? 0 : j + 1;
                idx.Add(first + j);
                idx.Add(first + jn);
                idx.Add(first + s + jn);
                idx.Add(first + s + j);
            }
            _segments.Add(segment);
        }
        return _segments;
    }

    // Rings and segments handed out since the last full rebuild stay valid until the next one.
    RopeRing RentRing()
    {
        if (_ringsRented == _ringPool.Count) _ringPool.Add(new RopeRing());
        var ring = _ringPool[_ringsRented++];
        ring.Clear();
        return ring;
    }

    RopeSegment RentSegment()
    {
        if (_segmentsRented == _segmentPool.Count) _segmentPool.Add(new RopeSegment());
        var segment = _segmentPool[_segmentsRented++];
        segment.indices.Clear();
        return segment;
    }
}
