using System.Numerics;
using System.Runtime.InteropServices;
using Swirl.Engine;

namespace Swirl.Game;

public partial class CreamSkin
{
    public const string TooFewRingsMessage = "invalid skeleton : too few rings.";

    /// <summary>Radius of the bend put round every inner bone.</summary>
    const float BendRadius = 1f;
    const float DebugLineSeconds = 0.05f;

    internal readonly List<Vector3> _cleanedRope = new();
    internal readonly List<Vector3> _sideVectors = new();

    // The description and its bones are handed out again on every rebuild instead of being made anew.
    readonly RopeDescription _description = new();
    readonly List<RopeRingDescription> _descriptionPool = new();
    int _descriptionsRented;

    /// <summary>
    /// Thins the positions to a skeleton whose points are at least <see cref="longitudinalResolution"/> apart,
    /// each compared with the last point kept. Returns the skin's own list, refilled on every call.
    /// </summary>
    public List<Vector3> CleanStrand(List<Vector3> transforms)
    {
        _cleanedRope.Clear();
        float minSquared = longitudinalResolution * longitudinalResolution;
        foreach (var p in transforms)
        {
            if (_cleanedRope.Count == 0 || (p - _cleanedRope[^1]).LengthSquared() >= minSquared)
                _cleanedRope.Add(p);
        }
        return _cleanedRope;
    }

    /// <summary>
    /// One side direction per skeleton point: the skin's local (1, 1, 1) made square to the first segment,
    /// then carried along the path, turned at each inner point as the path turns.
    /// </summary>
    public List<Vector3> CalculateSideVectors(List<Vector3> skeleton)
    {
        _sideVectors.Clear();
        int n = skeleton.Count;
        if (n < 2) throw new InvalidOperationException(TooFewRingsMessage);

        var p0 = skeleton[0];
        var d = VectorMath.Normalize(skeleton[1] - p0);
        var u = transform.TransformVector(Vector3.One);
        // The point 100 along u, dropped onto the plane through p0 square to d, seen from p0; measured from
        // p0 itself so that the strand's distance from the origin adds no rounding.
        var side = VectorMath.Normalize(VectorMath.ClosestPointOnPlane(Vector3.Zero, d, u * 100f));
        _sideVectors.Add(side);

        // Each side is already of unit length (or zero), so normalising it again on the way in changes nothing.
        for (int i = 1; i < n - 1; i++)
        {
            var turn = new ArcTurn(
                VectorMath.Normalize(skeleton[i] - skeleton[i - 1]),
                VectorMath.Normalize(skeleton[i + 1] - skeleton[i]));
            // Where the path runs straight on, the side stays exactly as it was.
            if (!turn.IsIdentity) side = VectorMath.Normalize(turn.Apply(side));
            _sideVectors.Add(side);
        }

        _sideVectors.Add(side);
        return _sideVectors;
    }

    /// <summary>
    /// Describes every bone of the skeleton, root first, plus a cap copy at either end when asked for.
    /// The description belongs to the skin and is rewritten by the next call.
    /// </summary>
    public RopeDescription BuildRopeDescription(List<Vector3> skeleton)
    {
        var sideVectors = CalculateSideVectors(skeleton);
        var rope = _description;
        var list = rope.RingDescriptions;
        int count = skeleton.Count;
        int head = capHead ? 1 : 0;
        int total = count + head + (capTail ? 1 : 0);
        // The list is sized for the caps at once, their slots filled at the end, so that no insertion has to
        // shift it. The same pooled bones land in the same slots on every rebuild, so only changes are written.
        CollectionsMarshal.SetCount(list, total);
        var all = CollectionsMarshal.AsSpan(list);
        var descs = all.Slice(head, count);
        _descriptionsRented = 0;

        for (int i = 0; i < count; i++)
        {
            var desc = RentDescription();
            desc.boneIndex = i;
            desc.ringIndex = i;
            desc.bonePosition = skeleton[i];
            desc.outSideVector = sideVectors[i];
            if (!ReferenceEquals(descs[i], desc)) descs[i] = desc;
        }

        int lastIndex = count - 1;

        // Worked in locals and stored once per bone. Side vectors are of unit length or zero already, so they
        // are used as they are where a normalised copy is called for.
        float length = 0f;
        Vector3 previousExit = Vector3.Zero, previousOut = Vector3.Zero, previousOutSide = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            var desc = descs[i];
            var outSide = desc.outSideVector;
            Vector3 inSide, side, inPos, midPos, outPos;
            if (i == 0 || i == lastIndex)
            {
                inSide = side = outSide;
                inPos = midPos = outPos = desc.bonePosition;
            }
            else
            {
                inSide = previousOutSide;
                side = VectorMath.Normalize(inSide + outSide);
                if (inSide == outSide)
                {
                    // No bend: all three lie on the bone (going round the centre and back would only add rounding).
                    inPos = midPos = outPos = desc.bonePosition;
                }
                else
                {
                    // Bend round a centre behind the bone.
                    float h = BendRadius / MathF.Cos(VectorMath.Angle(inSide, side) * VectorMath.Deg2Rad);
                    var centre = desc.bonePosition - side * h;
                    midPos = centre + side * BendRadius;
                    inPos = centre + inSide * BendRadius;
                    outPos = centre + outSide * BendRadius;
                }
            }

            float a = i == 0 ? 0f : Vector3.Distance(inPos, previousExit);
            float b = Vector3.Distance(midPos, inPos);
            float e = Vector3.Distance(outPos, midPos);
            desc.inDistanceFromRoot = length + a;
            desc.middleDistanceFromRoot = length + a + b;
            length = length + a + b + e;
            desc.outDistanceFromRoot = length;
            previousExit = outPos;

            // Enter each bend from the side nearer the previous exit.
            if (i > 0 && Vector3.DistanceSquared(inPos, previousOut) > Vector3.DistanceSquared(outPos, previousOut))
                (inPos, outPos) = (outPos, inPos);

            desc.inSideVector = inSide;
            desc.sideVector = side;
            desc.inPosition = inPos;
            desc.middlePosition = midPos;
            desc.outPosition = outPos;
            previousOut = outPos;
            previousOutSide = outSide;
        }

        // The way out of one bone is the way into the next, so each link is normalised once.
        var link = VectorMath.Normalize(descs[1].inPosition - descs[0].outPosition);
        descs[0].inForward = descs[0].middleForward = descs[0].outForward = link;
        for (int i = 1; i < lastIndex; i++)
        {
            var desc = descs[i];
            var into = link;
            link = VectorMath.Normalize(descs[i + 1].inPosition - desc.outPosition);
            desc.outForward = link;
            desc.inForward = into == Vector3.Zero ? link : into;
            var middle = VectorMath.Normalize(desc.outPosition - desc.inPosition);
            desc.middleForward = middle == Vector3.Zero ? link : middle;
        }
        descs[lastIndex].inForward = descs[lastIndex].middleForward = descs[lastIndex].outForward = link;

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

        if (capHead)
        {
            var cap = RentDescription();
            cap.CopyCapValuesFrom(descs[0]);
            if (!ReferenceEquals(all[0], cap)) all[0] = cap;
        }
        if (capTail)
        {
            var cap = RentDescription();
            cap.CopyCapValuesFrom(descs[lastIndex]);
            if (!ReferenceEquals(all[total - 1], cap)) all[total - 1] = cap;
        }
        for (int j = 0; j < total; j++)
            all[j].LinkTo(j > 0 ? all[j - 1] : null, j < total - 1 ? all[j + 1] : null);

        return rope;
    }

    RopeRingDescription RentDescription()
    {
        if (_descriptionsRented == _descriptionPool.Count) _descriptionPool.Add(new RopeRingDescription());
        var desc = _descriptionPool[_descriptionsRented++];
        desc.ResetValues();
        return desc;
    }
}
