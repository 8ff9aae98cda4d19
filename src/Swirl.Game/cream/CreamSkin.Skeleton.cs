using System.Numerics;
using System.Runtime.InteropServices;
using Swirl.Engine;

namespace Swirl.Game;

public partial class CreamSkin
{
    public const string TooFewRingsMessage = "invalid skeleton : too few rings.";

    /// <summary>Radius of the bend put round every inner bone, where the bones leave it room (see <see cref="Bend"/>).</summary>
    const float BendRadius = 1f;
    /// <summary>How much of the shorter segment beside a bone its bend may take on either side.</summary>
    const float BendShare = 1f / 3f;
    const float DebugLineSeconds = 0.05f;

    internal readonly List<Vector3> _cleanedRope = new();
    internal readonly List<Vector3> _sideVectors = new();

    // The description and its bones are handed out again on every rebuild instead of being made anew.
    readonly RopeDescription _description = new();
    readonly List<RopeRingDescription> _descriptionPool = new();

    /// <summary>
    /// Thins the positions to a skeleton whose points are at least <see cref="longitudinalResolution"/> apart,
    /// each compared with the last point kept. Returns the skin's own list, refilled on every call.
    /// </summary>
    public List<Vector3> CleanStrand(List<Vector3> transforms)
    {
        _built.Valid = false;
        return CleanStrandFrom(transforms, 0, out _);
    }

    // For each skeleton point, the particle it was taken from.
    [NonSerialized] int[] _boneSources = [];

    /// <summary>
    /// <see cref="CleanStrand"/> for positions of which only those from <paramref name="from"/> on changed since the
    /// skeleton was last made: the points taken from earlier positions stay, and the thinning goes on from the last
    /// of them as it went then. <paramref name="firstBone"/> is the first skeleton point that may differ.
    /// </summary>
    List<Vector3> CleanStrandFrom(List<Vector3> transforms, int from, out int firstBone)
    {
        var all = CollectionsMarshal.AsSpan(transforms);
        int kept = 0;
        if (from > 0)
        {
            // The points taken from positions before the change; the first point is always taken.
            kept = _cleanedRope.Count;
            while (kept > 0 && _boneSources[kept - 1] >= from) kept--;
        }
        if (kept == 0) from = 0;
        firstBone = kept;
        // Sized for every point at once, then cut to the points kept.
        int most = kept + all.Length - from;
        CollectionsMarshal.SetCount(_cleanedRope, most);
        if (_boneSources.Length < most) Array.Resize(ref _boneSources, Math.Max(most, 2 * _boneSources.Length));
        var points = CollectionsMarshal.AsSpan(_cleanedRope);
        var sources = _boneSources.AsSpan(0, most);
        float minSquared = longitudinalResolution * longitudinalResolution;
        int count = kept;
        if (all.Length > 0)
        {
            int i = from;
            if (count == 0)
            {
                points[count] = all[0];
                sources[count++] = 0;
                i = 1;
            }
            var last = points[count - 1];
            for (; i < all.Length; i++)
            {
                var p = all[i];
                if (!((p - last).LengthSquared() >= minSquared)) continue;
                last = points[count] = p;
                sources[count++] = i;
            }
        }
        CollectionsMarshal.SetCount(_cleanedRope, count);
        firstBone = Math.Min(firstBone, count);
        return _cleanedRope;
    }

    /// <summary>
    /// One side direction per skeleton point: the skin's local (1, 1, 1) made square to the first segment,
    /// then carried along the path, turned at each inner point as the path turns.
    /// </summary>
    public List<Vector3> CalculateSideVectors(List<Vector3> skeleton)
    {
        _built.Valid = false;
        return SidesFrom(skeleton, 0);
    }

    /// <summary>
    /// <see cref="CalculateSideVectors"/> keeping the side vectors before <paramref name="from"/>, which hang only on
    /// the points up to the one after them.
    /// </summary>
    List<Vector3> SidesFrom(List<Vector3> skeleton, int from)
    {
        int n = skeleton.Count;
        if (n < 2)
        {
            _sideVectors.Clear();
            throw new InvalidOperationException(TooFewRingsMessage);
        }
        from = Math.Clamp(from, 0, Math.Min(n - 1, _sideVectors.Count));
        CollectionsMarshal.SetCount(_sideVectors, n);
        var sides = CollectionsMarshal.AsSpan(_sideVectors);
        var points = CollectionsMarshal.AsSpan(skeleton);

        if (from == 0)
        {
            var p0 = points[0];
            var d = VectorMath.Normalize(points[1] - p0);
            var u = transform.TransformVector(Vector3.One);
            // The point 100 along u, dropped onto the plane through p0 square to d, seen from p0; measured from
            // p0 itself so that the strand's distance from the origin adds no rounding.
            var side = VectorMath.Normalize(VectorMath.ClosestPointOnPlane(Vector3.Zero, d, u * 100f));
            sides[0] = side;
            // Each side is already of unit length (or zero), so normalising it again on the way in changes nothing.
            // The way out of one point is the way into the next, so each segment is normalised once.
            TransportSide(points, sides, 1, d, side);
        }
        else TransportSide(points, sides, from, VectorMath.Normalize(points[from] - points[from - 1]), sides[from - 1]);
        sides[n - 1] = sides[n - 2];
        return _sideVectors;
    }

    // The half turn as Quaternion.CreateFromAxisAngle builds it, so that a strand turning straight back keeps
    // its side exactly as the rotation routine would leave it.
    static readonly float HalfTurnSin = MathF.Sin(MathF.PI * 0.5f);
    static readonly float HalfTurnCos = MathF.Cos(MathF.PI * 0.5f);

    /// <summary>
    /// Carries the side along the inner points from <paramref name="first"/> on, turning it by the shortest arc
    /// that turns the path there; <paramref name="into"/> is the way into that point and <paramref name="side"/> the
    /// side before it.
    /// </summary>
    static void TransportSide(ReadOnlySpan<Vector3> points, Span<Vector3> sides, int first, Vector3 into, Vector3 side)
    {
        int n = points.Length;
        for (int i = first; i < n - 1; i++)
        {
            var onward = VectorMath.Normalize(points[i + 1] - points[i]);
            float dot = Vector3.Dot(into, onward);
            // Where the path runs straight on (or a direction is missing), the side stays exactly as it was.
            if (into != Vector3.Zero && onward != Vector3.Zero && dot < ArcTurn.Parallel)
            {
                Vector3 turned;
                if (dot > ArcTurn.NearHalfTurn)
                {
                    // The turn as a matrix: its columns need only this segment, so the side, which waits on the
                    // previous one, goes through three products instead of the whole formula.
                    var c = Vector3.Cross(into, onward);
                    float k = 1f / (1f + dot);
                    var x = new Vector3(dot, c.Z, -c.Y) + c * (c.X * k);
                    var y = new Vector3(-c.Z, dot, c.X) + c * (c.Y * k);
                    var z = new Vector3(c.Y, -c.X, dot) + c * (c.Z * k);
                    turned = x * side.X + y * side.Y + z * side.Z;
                }
                else if (dot > -ArcTurn.Parallel)
                {
                    // Nearly straight back: the formula above would divide the inputs' rounding by 1 + dot.
                    turned = VectorMath.Rotate(VectorMath.FromTo(into, onward), side);
                }
                else
                {
                    // Straight back: the half turn about the axis that VectorMath.FromTo picks for opposite directions.
                    var a = VectorMath.Normalize(into);
                    var axis = Vector3.Cross(Vector3.UnitX, a);
                    if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
                    turned = Vector3.Transform(side, new Quaternion(Vector3.Normalize(axis) * HalfTurnSin, HalfTurnCos));
                }
                side = UnitLength.Normalize(turned);
            }
            sides[i] = side;
            into = onward;
        }
    }

    /// <summary>
    /// Describes every bone of the skeleton, root first, plus a cap copy at either end when asked for.
    /// The description belongs to the skin and is rewritten by the next call.
    /// </summary>
    public RopeDescription BuildRopeDescription(List<Vector3> skeleton)
    {
        _built.Valid = false;
        return DescribeFrom(skeleton, 0, out _);
    }

    // Whether each bone's way in and out were taken the other way round, for a description made again from it.
    [NonSerialized] bool[] _swapped = [];

    /// <summary>
    /// <see cref="BuildRopeDescription"/> for a skeleton whose points before <paramref name="firstBone"/> are those
    /// the last description was made from: the side vectors, bends and descriptions that hang only on them stay.
    /// <paramref name="firstDescription"/> is the first entry of the list (caps included) that may differ.
    /// </summary>
    RopeDescription DescribeFrom(List<Vector3> skeleton, int firstBone, out int firstDescription)
    {
        int count = skeleton.Count;
        // A side hangs on the point after it, and the last repeats the one before; so do the bends, which pair sides.
        int from = firstBone <= 0 || _built.Bones == 0 ? 0 : Math.Min(firstBone - 1, _built.Bones - 1);
        var sideVectors = CollectionsMarshal.AsSpan(SidesFrom(skeleton, from));
        var bones = CollectionsMarshal.AsSpan(skeleton);
        var rope = _description;
        var list = rope.RingDescriptions;
        int head = capHead ? 1 : 0;
        int total = count + head + (capTail ? 1 : 0);
        // The list is sized for the caps at once, so that no insertion has to shift it. Slot j always holds
        // pooled description j, so from one rebuild to the next only changes are written.
        int listed = from == 0 ? 0 : Math.Min(list.Count, head + from - 1);
        CollectionsMarshal.SetCount(list, total);
        var all = CollectionsMarshal.AsSpan(list);
        while (_descriptionPool.Count < total) _descriptionPool.Add(new RopeRingDescription());
        var pool = CollectionsMarshal.AsSpan(_descriptionPool)[..total];
        for (int j = listed; j < total; j++)
        {
            if (!ReferenceEquals(all[j], pool[j])) all[j] = pool[j];
            all[j].LinkTo(j > 0 ? pool[j - 1] : null, j < total - 1 ? pool[j + 1] : null);
        }
        var descs = all.Slice(head, count);

        if (_swapped.Length < count) Array.Resize(ref _swapped, Math.Max(count, 2 * _swapped.Length));
        Describe(bones, sideVectors, descs, _swapped, from, out float length);

        if (debugMode)
        {
            for (int i = 0; i < count; i++)
            {
                var desc = descs[i];
                DebugDraw.DrawLine(desc.inPosition, i == 0 ? desc.inPosition : descs[i - 1].outPosition, Color.white, DebugLineSeconds);
                DebugDraw.DrawLine(desc.inPosition, desc.outPosition, Color.white, DebugLineSeconds);
            }
        }

        rope.RopeLength = length;
        rope.RingDescriptionsTotal = count;

        // The bone before the first one described again has its forwards written again: they look at the next bone.
        firstDescription = from == 0 ? 0 : head + from - 1;
        if (capHead && firstDescription <= 1)
        {
            all[0].CopyCapValuesFrom(descs[0]);
            firstDescription = 0;
        }
        if (capTail) all[total - 1].CopyCapValuesFrom(descs[count - 1]);
        return rope;
    }

    /// <summary>
    /// Every bone, in one pass with every value of a bone written once (so nothing needs clearing first): its bend
    /// (see <see cref="Bend"/>), side vectors, positions, distances, the order of in and out, and forwards. Side
    /// vectors are of unit length or zero already, so they are used as they are where a normalised copy is called
    /// for. The forwards of a bone need the next bone's entry, so they trail by one.
    /// </summary>
    /// <remarks>
    /// Described again from bone <paramref name="from"/>, the pass starts from what the bone before it left: its
    /// distance, its way out (before and after the swap) and the directions it passed on, worked out again from its
    /// description just as the pass worked them out.
    /// </remarks>
    static void Describe(ReadOnlySpan<Vector3> bones, ReadOnlySpan<Vector3> sideVectors, ReadOnlySpan<RopeRingDescription> descs, Span<bool> swapped,
        int from, out float ropeLength)
    {
        float length = 0f;
        int count = bones.Length, lastIndex = count - 1;
        descs = descs[..count];
        sideVectors = sideVectors[..count];
        // The segment before the first inner bone described; the segment after one bone is the segment before the next.
        int firstInner = Math.Max(1, from);
        float segmentBefore = count > firstInner ? Vector3.Distance(bones[firstInner], bones[firstInner - 1]) : 0f;
        Vector3 previousExit = Vector3.Zero, previousOut = Vector3.Zero, previousOutSide = Vector3.Zero;
        Vector3 pendingInto = Vector3.Zero, pendingMiddle = Vector3.Zero;
        if (from > 0)
        {
            var last = descs[from - 1];
            length = last.outDistanceFromRoot;
            previousOut = last.outPosition;
            previousExit = swapped[from - 1] ? last.inPosition : last.outPosition;
            previousOutSide = sideVectors[from - 1];
            if (from > 1)
            {
                pendingInto = VectorMath.Normalize(last.inPosition - descs[from - 2].outPosition);
                pendingMiddle = VectorMath.Normalize(last.outPosition - last.inPosition);
            }
        }
        for (int i = from; i < count; i++)
        {
            var bone = bones[i];
            var outSide = sideVectors[i];
            Vector3 inSide, side, inPos, midPos, outPos;
            if (i == 0 || i == lastIndex)
            {
                inSide = side = outSide;
                inPos = midPos = outPos = bone;
            }
            else
            {
                inSide = previousOutSide;
                side = VectorMath.Normalize(inSide + outSide);
                float segmentAfter = Vector3.Distance(bones[i + 1], bone);
                if (inSide == outSide)
                {
                    // No bend: all three lie on the bone (going round the centre and back would only add rounding).
                    inPos = midPos = outPos = bone;
                }
                else
                {
                    // Bend round a centre behind the bone.
                    var (radius, reach) = Bend(inSide, side, segmentBefore, segmentAfter);
                    var centre = bone - side * reach;
                    midPos = centre + side * radius;
                    inPos = centre + inSide * radius;
                    outPos = centre + outSide * radius;
                }
                segmentBefore = segmentAfter;
            }

            float a = i == 0 ? 0f : Vector3.Distance(inPos, previousExit);
            float b = Vector3.Distance(midPos, inPos);
            float e = Vector3.Distance(outPos, midPos);
            float inDistance = length + a;
            float middleDistance = inDistance + b;
            length = middleDistance + e;
            previousExit = outPos;

            // Enter each bend from the side nearer the previous exit.
            bool swap = i > 0 && Vector3.DistanceSquared(inPos, previousOut) > Vector3.DistanceSquared(outPos, previousOut);
            if (swap) (inPos, outPos) = (outPos, inPos);
            swapped[i] = swap;

            var desc = descs[i];
            desc.inDistanceFromRoot = inDistance;
            desc.middleDistanceFromRoot = middleDistance;
            desc.outDistanceFromRoot = length;
            desc.boneIndex = i;
            desc.ringIndex = i;
            desc.bonePosition = bone;
            desc.outSideVector = outSide;
            desc.inSideVector = inSide;
            desc.sideVector = side;
            desc.inPosition = inPos;
            desc.middlePosition = midPos;
            desc.outPosition = outPos;

            if (i > 0)
            {
                // The way out of the previous bone is the way into this one.
                var link = VectorMath.Normalize(inPos - previousOut);
                var before = descs[i - 1];
                before.outForward = link;
                before.inForward = i == 1 || pendingInto == Vector3.Zero ? link : pendingInto;
                before.middleForward = i == 1 || pendingMiddle == Vector3.Zero ? link : pendingMiddle;
                if (i == lastIndex) desc.inForward = desc.middleForward = desc.outForward = link;
                pendingInto = link;
                pendingMiddle = VectorMath.Normalize(outPos - inPos);
            }
            previousOut = outPos;
            previousOutSide = outSide;
        }
        ropeLength = length;
    }

    void ReserveBones(int bones)
    {
        if (_swapped.Length >= bones && _boneSources.Length >= bones) return;
        // Grown rather than made anew: a rebuild keeps what it knows of the bones that did not change.
        int size = Math.Max(bones, 2 * _swapped.Length);
        Array.Resize(ref _swapped, size);
        Array.Resize(ref _boneSources, Math.Max(size, _boneSources.Length));
    }

    /// <summary>
    /// An inner bone's bend: its radius, and how far behind the bone its centre lies, for the in side and the
    /// bisector of the in and out sides, with the segments before and after the bone.
    /// </summary>
    /// <remarks>
    /// A bend's entry and exit lie its radius times the spread of the sides (2 sin of half their angle) from its
    /// middle, and its middle lies the radius times (1 / cos − 1) behind the bone. Where the strand coils tighter
    /// than the bend radius (a stack's top turns run 0.1 to 0.5 from the axis, against a bend of 1), a full bend
    /// reaches past its neighbours': the exit of one bone lands beyond the entry of the next, the order of entry
    /// and exit is taken the wrong way round and the ring faces back against the strand, folding the tube. So the
    /// radius shrinks until both reaches stay within a share of the shorter segment beside the bone; a strand
    /// that bends gently keeps the full radius.
    /// </remarks>
    static (float radius, float reach) Bend(Vector3 inSide, Vector3 side, float before, float after)
    {
        float cos = BendCosine(inSide, side);
        float room = BendShare * MathF.Min(before, after);
        float spread = Vector3.Distance(inSide, side);
        float radius = BendRadius;
        if (radius * spread > room) radius = room / spread;
        if (radius * (1f - cos) > room * cos) radius = room * cos / (1f - cos);
        return (radius, radius > 0f ? radius / cos : 0f);
    }

    /// <summary>
    /// The cosine of the angle between the in side and the bisector. For the usual gentle bend it is taken
    /// straight from their dot product; it only strays from the cosine of the angle in degrees by rounding.
    /// Past 60° that rounding grows with the bend's reach, and at 90° the degrees give a huge but finite
    /// bend where the dot product gives none, so sharp bends go through the angle in degrees.
    /// </summary>
    static float BendCosine(Vector3 inSide, Vector3 bisector)
    {
        float denominator = MathF.Sqrt(inSide.LengthSquared() * bisector.LengthSquared());
        if (denominator < 1e-15f) return 1f;
        float cos = Math.Clamp(Vector3.Dot(inSide, bisector) / denominator, -1f, 1f);
        return cos >= 0.5f ? cos : MathF.Cos(VectorMath.Angle(inSide, bisector) * VectorMath.Deg2Rad);
    }
}
