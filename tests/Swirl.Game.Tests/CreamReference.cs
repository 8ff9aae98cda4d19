using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>
/// A slow, plain rebuild of a cream skin's tube mesh, to hold the pooled and unrolled skin against.
/// Every step makes new lists and goes through the engine's rotation helpers; nothing is cached
/// between calls, so one instance can rebuild any chain.
/// </summary>
sealed class CreamReference
{
    public float longitudinalResolution = 0.05f;
    public bool capHead = true;
    public bool capTail = true;
    public int sides = 3;
    public float radius = 1f;
    public CreamSkinRenderMode RenderMode = CreamSkinRenderMode.Default;
    /// <summary>Vertices of the outline mesh as the skin would read them, unsorted.</summary>
    public Vector3[]? OutlineVertices;
    public float outLineMeshRadiusMultiplier = 1f;
    public bool tailContinues;
    /// <summary>The skin object's transform: it sets the first side direction and the mesh's local space.</summary>
    public required Transform Space;

    /// <summary>
    /// Why the last rebuild is too fragile to hold the skin to it: places where a tiny rounding difference
    /// changes the outcome by far more than rounding. The rebuild itself ignores these.
    /// </summary>
    public List<(string Kind, string Detail)> Fragile = new();

    /// <summary>How many times over the last rebuild's forward directions carry the rounding of its positions.</summary>
    public float Magnification = 1f;

    /// <summary>The smallest 1 + cos between two directions that a ring of the last rebuild was turned between, exactly opposite ones aside.</summary>
    public float NearHalfTurn = 2f;

    public sealed class Desc
    {
        public float inDistanceFromRoot, middleDistanceFromRoot, outDistanceFromRoot;
        public Vector3 bonePosition, inPosition, middlePosition, outPosition;
        public Vector3 sideVector, inSideVector, outSideVector;
        public Vector3 inForward, middleForward, outForward;
        public Desc? previous, next;
        public int boneIndex, ringIndex;

        public Desc Clone() => new()
        {
            bonePosition = bonePosition,
            inPosition = inPosition,
            middlePosition = middlePosition,
            outPosition = outPosition,
            inForward = inForward,
            middleForward = middleForward,
            outForward = outForward,
            boneIndex = boneIndex,
            inDistanceFromRoot = inDistanceFromRoot,
            inSideVector = inSideVector,
            middleDistanceFromRoot = middleDistanceFromRoot,
        };
    }

    public sealed class Ring
    {
        public List<Vector3> points = new();
        public List<Vector2> coords = new();
        public List<Vector3> normals = new();
    }

    public sealed record Result(List<Vector3> Vertices, List<Vector3> Normals, List<Vector2> Coords, List<int> Indices);

    /// <summary>The whole rebuild; null while the skeleton has fewer than two points.</summary>
    public Result? Generate(List<Vector3> particles)
    {
        Fragile = new();
        Magnification = 1f;
        NearHalfTurn = 2f;
        var skeleton = CleanStrand(particles);
        if (skeleton.Count < 2) return null;
        sides = Math.Clamp(sides, 3, 360);
        var rings = BuildAllRings(BuildRopeDescription(skeleton), particles);
        var segments = GetRopeSegments(rings);
        return BuildMesh(rings, segments);
    }

    public List<Vector3> CleanStrand(List<Vector3> transforms)
    {
        var kept = new List<Vector3>();
        foreach (var p in transforms)
        {
            if (kept.Count == 0) kept.Add(p);
            else if (Vector3.DistanceSquared(p, kept[kept.Count - 1]) < longitudinalResolution * longitudinalResolution) continue;
            else kept.Add(p);
        }
        return kept;
    }

    public List<Vector3> CalculateSideVectors(List<Vector3> skeleton)
    {
        int n = skeleton.Count;
        if (n < 2) throw new InvalidOperationException("invalid skeleton : too few rings.");
        var result = new List<Vector3>();

        var p0 = skeleton[0];
        var d = VectorMath.Normalize(skeleton[1] - p0);
        var u = Space.TransformVector(new Vector3(1, 1, 1));
        var q = p0 + u * 100f;
        var first = VectorMath.Normalize(VectorMath.ClosestPointOnPlane(p0, d, q) - p0);
        result.Add(VectorMath.Normalize(first));

        for (int i = 1; i < n - 1; i++)
        {
            var turn = Turn(
                VectorMath.Normalize(skeleton[i] - skeleton[i - 1]),
                VectorMath.Normalize(skeleton[i + 1] - skeleton[i]), carried: true);
            var side = VectorMath.Normalize(VectorMath.Rotate(turn, result[i - 1]));
            result.Add(VectorMath.Normalize(side));
        }
        result.Add(VectorMath.Normalize(result[n - 2]));
        return result;
    }

    public List<Desc> BuildRopeDescription(List<Vector3> skeleton)
    {
        var sideVectors = CalculateSideVectors(skeleton);
        var descs = new List<Desc>();

        // Create.
        for (int i = 0; i < skeleton.Count; i++)
        {
            var desc = new Desc { boneIndex = i, ringIndex = descs.Count, bonePosition = skeleton[i], outSideVector = sideVectors[i] };
            if (descs.Count > 0)
            {
                desc.previous = descs[descs.Count - 1];
                descs[descs.Count - 1].next = desc;
            }
            descs.Add(desc);
        }
        int last = descs.Count - 1;
        bool IsEnd(int i) => i == 0 || i == last;

        // Side vectors.
        for (int i = 0; i < descs.Count; i++)
        {
            var desc = descs[i];
            if (IsEnd(i))
            {
                desc.sideVector = desc.outSideVector;
                desc.inSideVector = desc.outSideVector;
            }
            else
            {
                desc.inSideVector = desc.previous!.outSideVector;
                desc.sideVector = VectorMath.Normalize(desc.inSideVector + desc.outSideVector);
                // Sides that nearly cancel leave a bisector made mostly of rounding, round which the bend reaches
                // 2 / |sum| behind the bone: past 20 units that magnifies any rounding of the sides too far.
                float sum = (desc.inSideVector + desc.outSideVector).Length();
                if (sum > VectorMath.NormalizeEpsilon && sum < 0.1f) Fragile.Add(("in and out sides nearly cancel", $"bone {i}, |sum| = {sum:G3}"));
            }
        }

        // Positions round a bend of radius 1, or less where the bones leave less room: the entry and exit lie
        // R · |in side − bisector| from the middle, the middle R · (1 / cos − 1) behind the bone, and neither may
        // reach past a third of the shorter segment beside the bone.
        for (int i = 0; i < descs.Count; i++)
        {
            var desc = descs[i];
            if (IsEnd(i))
            {
                desc.inPosition = desc.middlePosition = desc.outPosition = desc.bonePosition;
                continue;
            }
            float cos = MathF.Cos(VectorMath.Angle(desc.inSideVector, desc.sideVector) * VectorMath.Deg2Rad);
            float room = MathF.Min((desc.bonePosition - desc.previous!.bonePosition).Length(), (desc.next!.bonePosition - desc.bonePosition).Length()) / 3f;
            float spread = (VectorMath.Normalize(desc.inSideVector) - VectorMath.Normalize(desc.sideVector)).Length();
            float r = 1.0f;
            if (r * spread > room) r = room / spread;
            if (r * (1f - cos) > room * cos) r = room * cos / (1f - cos);
            float h = r > 0f ? r / cos : 0f;
            var c = desc.bonePosition - VectorMath.Normalize(desc.sideVector) * h;
            desc.middlePosition = c + VectorMath.Normalize(desc.sideVector) * r;
            desc.inPosition = c + VectorMath.Normalize(desc.inSideVector) * r;
            desc.outPosition = c + desc.outSideVector * r;
        }

        // Distances.
        float length = 0f;
        foreach (var desc in descs)
        {
            var p = desc.previous is null ? desc.inPosition : desc.previous.outPosition;
            float a = (desc.inPosition - p).Length();
            float b = (desc.middlePosition - desc.inPosition).Length();
            float e = (desc.outPosition - desc.middlePosition).Length();
            desc.inDistanceFromRoot = length + a;
            desc.middleDistanceFromRoot = length + a + b;
            length = length + a + b + e;
            desc.outDistanceFromRoot = length;
        }

        // Order of in and out.
        for (int i = 1; i < descs.Count; i++)
        {
            var desc = descs[i];
            var prevOut = desc.previous!.outPosition;
            float toIn = (desc.inPosition - prevOut).LengthSquared(), toOut = (desc.outPosition - prevOut).LengthSquared();
            // After an exact reversal both ends of a bend can lie equally far from the last exit.
            if ((desc.inPosition - desc.outPosition).Length() > VectorMath.NormalizeEpsilon && MathF.Abs(toIn - toOut) <= 1e-4f * (toIn + toOut))
                Fragile.Add(("in and out equally far from the previous exit", $"bone {i}"));
            if (toIn > toOut)
                (desc.inPosition, desc.outPosition) = (desc.outPosition, desc.inPosition);
        }

        // Forwards.
        for (int i = 0; i < descs.Count; i++)
        {
            var desc = descs[i];
            if (i == 0)
            {
                var f = Direction(desc.next!.inPosition, desc.outPosition);
                desc.inForward = desc.middleForward = desc.outForward = f;
            }
            else if (i == last)
            {
                var f = Direction(desc.inPosition, desc.previous!.outPosition);
                desc.inForward = desc.middleForward = desc.outForward = f;
            }
            else
            {
                desc.outForward = Direction(desc.next!.inPosition, desc.outPosition);
                desc.inForward = Direction(desc.inPosition, desc.previous!.outPosition);
                desc.middleForward = Direction(desc.outPosition, desc.inPosition);
                if (desc.inForward == Vector3.Zero) desc.inForward = desc.outForward;
                if (desc.middleForward == Vector3.Zero) desc.middleForward = desc.outForward;
            }
        }

        // Caps, after everything else.
        if (capHead)
        {
            var first = descs[0];
            var h = first.Clone();
            h.next = first;
            first.previous = h;
            descs.Insert(0, h);
        }
        if (capTail)
        {
            var end = descs[descs.Count - 1];
            var t = end.Clone();
            t.previous = end;
            end.next = t;
            descs.Add(t);
        }
        return descs;
    }

    public List<Ring> BuildAllRings(List<Desc> descs, List<Vector3> particles)
    {
        var widths = CoilWidths(descs);
        int last = descs.Count - 1;
        var positions = new Vector3[descs.Count];
        var leans = new float[descs.Count];
        var uprights = Enumerable.Repeat(1f, descs.Count).ToArray();
        for (int i = 0; i < descs.Count; i++)
            positions[i] = i == 0 ? descs[i].outPosition : i == last ? particles[particles.Count - 1] : descs[i].middlePosition;
        // A head cap stands out from its end by 0.9 of the width beside it, for a rounded start.
        if (capHead && last > 0) positions[0] -= VectorMath.Normalize(descs[0].outForward) * (0.9f * widths[1]);
        // Where the strand ends, its rings narrow along a quarter circle over 1.2 widths to its tip, to a quarter of
        // their width at the least, the normals leaning on towards the tip as far as the circle does (and across it
        // by as much as the ring is narrowed).
        if (capTail && !tailContinues && last > 0)
        {
            float length = 1.2f * widths[last - 1];
            float along = 0f;
            for (int i = last - 1; i >= 1 && length > 0f; i--)
            {
                along += (positions[i + 1] - positions[i]).Length();
                if (along >= length) break;
                float toTip = 1f - along / length;
                uprights[i] = MathF.Max(0.25f, MathF.Sqrt(1f - toTip * toTip));
                widths[i] *= uprights[i];
                leans[i] = toTip;
            }
        }

        var rings = new List<Ring>();
        for (int i = 0; i < descs.Count; i++)
        {
            var desc = descs[i];
            if (i == 0)
                rings.Add(BuildRing(desc, positions[0], desc.outForward, desc.outSideVector, desc.outDistanceFromRoot, capHead, false, capHead ? 0.001f : widths[0], 0f, 1f));
            else if (i == last)
                // The tip's distance carries on from the bone it copies, a tail cap's own out distance being 0.
                rings.Add(BuildRing(desc, positions[i], desc.outForward, desc.outSideVector,
                    MathF.Max(desc.outDistanceFromRoot, desc.middleDistanceFromRoot), false, capTail, capTail ? 0.001f : widths[last], 0f, 1f));
            else
                rings.Add(BuildRing(desc, positions[i], desc.middleForward, desc.sideVector, desc.middleDistanceFromRoot, false, false, widths[i], leans[i], uprights[i]));
        }
        return rings;
    }

    /// <summary>
    /// Each ring's width: the radius, or 0.9 of the radius of the circle through its bone and the nearest bones at
    /// least a radius before and after it along the strand, where that is less. A ring with no such bone on one
    /// side takes the width of the nearest ring before it that has one (of the first that has one at the start).
    /// </summary>
    List<float> CoilWidths(List<Desc> descs)
    {
        int n = descs.Count;
        var arcs = new float[n];
        for (int i = 1; i < n; i++) arcs[i] = arcs[i - 1] + Vector3.Distance(descs[i - 1].bonePosition, descs[i].bonePosition);
        var widths = new List<float?>();
        for (int i = 0; i < n; i++)
        {
            int back = 0;
            for (int j = i - 1; j >= 1; j--)
                if (arcs[i] - arcs[j] >= radius) { back = j; break; }
            int ahead = n - 1;
            for (int j = i + 1; j < n; j++)
                if (arcs[j] - arcs[i] >= radius) { ahead = j; break; }
            var a = descs[back].bonePosition;
            var b = descs[i].bonePosition;
            var c = descs[ahead].bonePosition;
            if (a == b || c == b) { widths.Add(null); continue; }
            float twiceArea = Vector3.Cross(b - a, c - a).Length();
            float coil = twiceArea < 1e-12f ? float.PositiveInfinity : (b - a).Length() * (c - a).Length() * (c - b).Length() / (2f * twiceArea);
            widths.Add(MathF.Min(radius, 0.9f * coil));
        }
        float known = widths.FirstOrDefault(w => w is not null) ?? radius;
        var filled = new List<float>();
        foreach (var w in widths)
        {
            if (w is { } width) known = width;
            filled.Add(known);
        }
        return filled;
    }

    Ring BuildRing(Desc desc, Vector3 pos, Vector3 forward, Vector3 sideVector, float distance, bool isHeadCap, bool isTailCap, float r, float lean, float upright) =>
        RenderMode switch
        {
            CreamSkinRenderMode.Default => BuildRingDefault(desc, pos, forward, sideVector, distance, isHeadCap, isTailCap, r, lean, upright),
            CreamSkinRenderMode.Mesh => BuildRingMesh(desc, pos, sideVector, forward, distance, isHeadCap, isTailCap,
                OutlineVertices ?? throw new NullReferenceException("No Outline Mesh was specified for this cream skin."), r),
            _ => throw new ArgumentOutOfRangeException(nameof(RenderMode)),
        };

    public Ring BuildRingDefault(Desc desc, Vector3 pos, Vector3 forward, Vector3 sideVector, float distance, bool isHeadCap, bool isTailCap, float r, float lean, float upright)
    {
        var ring = new Ring();
        var offset = sideVector * r;
        int step = 360 / sides;
        int k = 0;
        for (int angle = 0; angle <= 360; angle += step, k++)
        {
            var w = VectorMath.Rotate(VectorMath.AngleAxis(angle, forward), offset);
            ring.points.Add(pos + w);
            ring.coords.Add(new Vector2(distance, k / (float)sides));
            if (isHeadCap) ring.normals.Add(-desc.outForward);
            else if (isTailCap) ring.normals.Add(desc.inForward);
            else ring.normals.Add(VectorMath.Normalize(w) * upright + VectorMath.Normalize(forward) * lean);
        }
        return ring;
    }

    public Ring BuildRingMesh(Desc desc, Vector3 pos, Vector3 sideVector, Vector3 forward, float distance, bool isHeadCap, bool isTailCap, Vector3[] mesh, float r)
    {
        var outline = (Vector3[])mesh.Clone();
        SortVertices(outline);
        var c = GetHullCenter(outline);
        int n = outline.Length;
        var h = CalculateHullForwardVector(outline, c);

        var q1 = Turn(h, forward, carried: false);
        var first = VectorMath.Rotate(q1, VectorMath.Normalize(outline[0] - c));
        var side = VectorMath.Normalize(sideVector);
        var forwardDir = VectorMath.Normalize(forward);
        // Of the half turns that take the first vertex onto an opposite side vector, the one about the
        // strand's own direction keeps the outline unmirrored.
        bool opposite = first != Vector3.Zero && side != Vector3.Zero && forwardDir != Vector3.Zero
            && Vector3.Dot(first, side) <= -1f + 1e-6f && MathF.Abs(Vector3.Dot(first, forwardDir)) < 1e-3f;
        NoteTurn(first, side, carried: false);
        var q2 = opposite ? VectorMath.AngleAxis(180f, forward) : VectorMath.FromTo(first, side);

        var ring = new Ring();
        var vertexPositions = new List<Vector3>();
        Vector3 Place(Vector3 v)
        {
            var rel = v - c;
            return pos + VectorMath.Rotate(q2, VectorMath.Rotate(q1, VectorMath.Normalize(rel))) * r * rel.Length() * outLineMeshRadiusMultiplier;
        }
        for (int i = 0; i < n; i++)
        {
            var point = Place(outline[i]);
            ring.points.Add(point);
            vertexPositions.Add(point);
            ring.coords.Add(new Vector2(distance, i / (float)n));
        }
        ring.points.Add(Place(outline[0]));
        ring.coords.Add(new Vector2(distance, 1f));

        for (int i = 0; i < vertexPositions.Count; i++)
        {
            if (isHeadCap) ring.normals.Add(-desc.outForward);
            else if (isTailCap) ring.normals.Add(desc.inForward);
            else
            {
                var previous = vertexPositions[i == 0 ? vertexPositions.Count - 1 : i - 1];
                var next = vertexPositions[i == vertexPositions.Count - 1 ? 0 : i + 1];
                ring.normals.Add(Vector3.Cross(VectorMath.Normalize(next - previous), forward));
            }
        }
        if (isHeadCap) ring.normals.Add(-desc.outForward);
        else if (isTailCap) ring.normals.Add(desc.inForward);
        else ring.normals.Add(ring.normals[0]);
        return ring;
    }

    /// <summary>
    /// The way from <paramref name="from"/> to <paramref name="to"/>. A way much shorter than the points' own
    /// size is a difference of nearly equal numbers, and its direction carries their rounding magnified by
    /// that ratio; the largest ratio is kept so that a comparison can allow for it.
    /// </summary>
    Vector3 Direction(Vector3 to, Vector3 from)
    {
        float length = (to - from).Length();
        float size = MathF.Max(1f, MathF.Max(to.Length(), from.Length()));
        // A way of a few float steps is the same point on both sides (both too short to normalise); one a
        // little longer can fall either side of that limit, and one under 1e-3 of the size is all rounding.
        if (length > 1e-6f * size)
        {
            Magnification = MathF.Max(Magnification, size / length);
            if (size / length > 1e3f) Fragile.Add(("a forward from a way too short to carry a direction", $"{length:G3} long"));
        }
        return VectorMath.Normalize(to - from);
    }

    /// <summary>
    /// The shortest-arc turn. Between directions that are nearly but not quite opposite, the turn rests on
    /// 1 + cos of their angle, a difference of nearly equal numbers; the skin takes a shortcut there that
    /// relies on both directions being of exactly unit length, and strays by about a float step over that
    /// difference. A side vector carries such a stray along the rest of the strand and into every bend, so
    /// there even a slight one makes the rebuild fragile; a ring's own turn only shifts that ring, so for
    /// those the smallest difference is kept for the comparison to allow for, down to 1e-4.
    /// </summary>
    Quaternion Turn(Vector3 from, Vector3 to, bool carried)
    {
        NoteTurn(from, to, carried);
        return VectorMath.FromTo(from, to);
    }

    /// <summary>
    /// Notes a turn between nearly opposite directions. Right round 1 + cos = 1e-6, where a turn counts as
    /// a half turn about some chosen axis, a rounding difference decides between that axis and the shortest
    /// arc's own, so the band is taken on both sides of it; exactly opposite directions (1 + cos at rounding
    /// level) are handled alike on both sides.
    /// </summary>
    const float RingTurnGap = 1e-3f;

    void NoteTurn(Vector3 from, Vector3 to, bool carried)
    {
        float dot = Vector3.Dot(VectorMath.Normalize(from), VectorMath.Normalize(to));
        // Under about 0.08° a turn counts as none, so one right at that limit can turn by that much or not at
        // all on a rounding difference; a side vector carries the difference on along the strand.
        if (from != Vector3.Zero && to != Vector3.Zero && MathF.Abs(1f - dot - 1e-6f) < 5e-7f)
            Fragile.Add(("a turn right at the limit where it counts as none", $"1 - cos = {1f - dot:G3}"));
        float gap = 1f + dot;
        if (gap <= 1e-7f) return;
        if (!carried) NearHalfTurn = MathF.Min(NearHalfTurn, gap);
        if (gap < (carried ? 1e-2f : RingTurnGap)) Fragile.Add(("a turn between nearly opposite directions", $"1 + cos = {gap:G3}"));
    }

    public static void SortVertices(Vector3[] vertices)
    {
        var c = GetHullCenter(vertices);
        var axis = CalculateHullForwardVector(vertices, c);
        if (axis == Vector3.Zero) return;
        for (int i = 0; i < vertices.Length - 1; i++)
        {
            float best = 3.4028235e38f;
            for (int j = i + 1; j < vertices.Length; j++)
            {
                float a = AngleBetweenPoints(vertices[i], c, vertices[j], axis);
                if (a < best)
                {
                    (vertices[i + 1], vertices[j]) = (vertices[j], vertices[i + 1]);
                    best = a;
                }
            }
        }
    }

    public static Vector3 GetHullCenter(Vector3[] vertices)
    {
        var sum = Vector3.Zero;
        foreach (var v in vertices) sum += v;
        return sum / vertices.Length;
    }

    public static Vector3 CalculateHullForwardVector(Vector3[] vertices, Vector3 c)
    {
        for (int i = 1; i < vertices.Length; i++)
        {
            if (VectorMath.Approximately(vertices[i], vertices[0])) continue;
            if (PointsAreCollinear(vertices[0], c, vertices[i])) continue;
            return VectorMath.Normalize(Vector3.Cross(VectorMath.Normalize(vertices[0] - c), VectorMath.Normalize(vertices[i] - c)));
        }
        return Vector3.Zero;
    }

    public static float AngleBetweenPoints(Vector3 a, Vector3 center, Vector3 b, Vector3 axis)
    {
        if (VectorMath.Approximately(a, b)) return 0f;
        if (PointsAreCollinear(a, center, b)) return 180f;
        float t = VectorMath.Angle(a - center, b - center);
        var m = Vector3.Cross(VectorMath.Normalize(a - center), VectorMath.Normalize(b - center));
        return VectorsPointInOppositeDirections(axis, m) ? 360f - t : t;
    }

    public static bool PointsAreCollinear(Vector3 a, Vector3 b, Vector3 c) =>
        Vector3.Dot(VectorMath.Normalize(a - b), VectorMath.Normalize(c - b)) <= -1f;

    public static bool VectorsPointInOppositeDirections(Vector3 va, Vector3 vb) =>
        Vector3.Dot(VectorMath.Normalize(va), VectorMath.Normalize(vb)) < 0f;

    public static List<List<int>> GetRopeSegments(List<Ring> rings)
    {
        var segments = new List<List<int>>();
        for (int k = 0; k + 1 < rings.Count; k++)
        {
            int s = rings[k].points.Count;
            int start = k * s;
            var quads = new List<int>();
            for (int j = 0; j < s; j++)
            {
                int jn = j + 1 == s ? 0 : j + 1;
                quads.Add(start + j);
                quads.Add(start + jn);
                quads.Add(start + s + jn);
                quads.Add(start + s + j);
            }
            segments.Add(quads);
        }
        return segments;
    }

    public Result BuildMesh(List<Ring> rings, List<List<int>> segments)
    {
        var result = new Result(new(), new(), new(), new());
        foreach (var ring in rings)
        {
            result.Vertices.AddRange(ring.points);
            result.Coords.AddRange(ring.coords);
            result.Normals.AddRange(ring.normals);
        }
        foreach (var quads in segments) result.Indices.AddRange(quads);
        for (int i = 0; i < result.Vertices.Count; i++)
        {
            result.Vertices[i] = Space.InverseTransformPoint(result.Vertices[i]);
            result.Normals[i] = Space.InverseTransformVector(result.Normals[i]);
        }
        return result;
    }
}
