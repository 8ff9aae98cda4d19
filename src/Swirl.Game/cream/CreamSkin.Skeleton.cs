using System.Numerics;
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
        _sideVectors.Add(VectorMath.Normalize(side));

        for (int i = 1; i < n - 1; i++)
        {
            var turn = VectorMath.FromTo(
                VectorMath.Normalize(skeleton[i] - skeleton[i - 1]),
                VectorMath.Normalize(skeleton[i + 1] - skeleton[i]));
            side = VectorMath.Normalize(VectorMath.Rotate(turn, side));
            _sideVectors.Add(VectorMath.Normalize(side));
        }

        _sideVectors.Add(VectorMath.Normalize(side));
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
        rope.Reset();
        _descriptionsRented = 0;
        var list = rope.RingDescriptions;

        for (int i = 0; i < skeleton.Count; i++)
        {
            var desc = RentDescription();
            desc.boneIndex = i;
            desc.ringIndex = list.Count;
            desc.bonePosition = skeleton[i];
            desc.outSideVector = sideVectors[i];
            if (list.Count > 0)
            {
                var last = list[^1];
                desc.previous = last;
                last.next = desc;
            }
            list.Add(desc);
        }

        int count = list.Count;
        int lastIndex = count - 1;

        for (int i = 0; i < count; i++)
        {
            var desc = list[i];
            if (i == 0 || i == lastIndex)
            {
                desc.sideVector = desc.inSideVector = desc.outSideVector;
            }
            else
            {
                desc.inSideVector = desc.previous!.outSideVector;
                desc.sideVector = VectorMath.Normalize(desc.inSideVector + desc.outSideVector);
            }
        }

        for (int i = 0; i < count; i++)
        {
            var desc = list[i];
            if (i == 0 || i == lastIndex)
            {
                desc.inPosition = desc.middlePosition = desc.outPosition = desc.bonePosition;
                continue;
            }
            // Bend round a centre behind the bone; side vectors that agree put all three on the bone.
            float h = BendRadius / MathF.Cos(VectorMath.Angle(desc.inSideVector, desc.sideVector) * VectorMath.Deg2Rad);
            var sideDir = VectorMath.Normalize(desc.sideVector);
            var centre = desc.bonePosition - sideDir * h;
            desc.middlePosition = centre + sideDir * BendRadius;
            desc.inPosition = centre + VectorMath.Normalize(desc.inSideVector) * BendRadius;
            desc.outPosition = centre + desc.outSideVector * BendRadius;
        }

        float length = 0f;
        foreach (var desc in list)
        {
            var from = desc.previous?.outPosition ?? desc.inPosition;
            float a = (desc.inPosition - from).Length();
            float b = (desc.middlePosition - desc.inPosition).Length();
            float e = (desc.outPosition - desc.middlePosition).Length();
            desc.inDistanceFromRoot = length + a;
            desc.middleDistanceFromRoot = length + a + b;
            length = length + a + b + e;
            desc.outDistanceFromRoot = length;
        }

        // Enter each bend from the side nearer the previous exit; the distances above stay as they are.
        for (int i = 1; i < count; i++)
        {
            var desc = list[i];
            var exit = desc.previous!.outPosition;
            if ((desc.inPosition - exit).LengthSquared() > (desc.outPosition - exit).LengthSquared())
                (desc.inPosition, desc.outPosition) = (desc.outPosition, desc.inPosition);
        }

        for (int i = 0; i < count; i++)
        {
            var desc = list[i];
            if (i == 0)
            {
                var f = VectorMath.Normalize(desc.next!.inPosition - desc.outPosition);
                desc.inForward = desc.middleForward = desc.outForward = f;
            }
            else if (i == lastIndex)
            {
                var f = VectorMath.Normalize(desc.inPosition - desc.previous!.outPosition);
                desc.inForward = desc.middleForward = desc.outForward = f;
            }
            else
            {
                desc.outForward = VectorMath.Normalize(desc.next!.inPosition - desc.outPosition);
                desc.inForward = VectorMath.Normalize(desc.inPosition - desc.previous!.outPosition);
                desc.middleForward = VectorMath.Normalize(desc.outPosition - desc.inPosition);
                if (desc.inForward == Vector3.Zero) desc.inForward = desc.outForward;
                if (desc.middleForward == Vector3.Zero) desc.middleForward = desc.outForward;
            }
        }

        if (debugMode)
        {
            foreach (var desc in list)
            {
                DebugDraw.DrawLine(desc.inPosition, desc.previous?.outPosition ?? desc.inPosition, Color.white, DebugLineSeconds);
                DebugDraw.DrawLine(desc.inPosition, desc.outPosition, Color.white, DebugLineSeconds);
            }
        }

        rope.RopeLength = length;
        rope.RingDescriptionsTotal = count;

        if (capHead)
        {
            var first = list[0];
            var head = RentDescription();
            first.CloneInto(head);
            head.next = first;
            first.previous = head;
            list.Insert(0, head);
        }
        if (capTail)
        {
            var last = list[^1];
            var tail = RentDescription();
            last.CloneInto(tail);
            tail.previous = last;
            last.next = tail;
            list.Add(tail);
        }

        return rope;
    }

    RopeRingDescription RentDescription()
    {
        if (_descriptionsRented == _descriptionPool.Count) _descriptionPool.Add(new RopeRingDescription());
        var desc = _descriptionPool[_descriptionsRented++];
        desc.Reset();
        return desc;
    }
}
