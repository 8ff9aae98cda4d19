/*
 * Tests how a strand of points becomes the ring descriptions that a tube is built on. They follow
 * the skin's steps in order: CleanStrand thins the points, CalculateSideVectors gives each point a
 * sideways direction, and BuildRopeDescription turns both into a doubly linked list of rings with
 * positions, forwards, sides and distances from the root. Tests that need a skin make their own
 * CreamFixture and dispose of it, so no skin state passes between them. Expected values are worked
 * out by hand from simple geometry, and caps are switched off where list index and bone index must
 * agree.
 */
using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.Tests.CreamFixture;

namespace Swirl.Game.Tests;

public class CreamSkeletonTests
{
    static readonly float R2 = MathF.Sqrt(2f);

    /// <summary>
    /// Each row holds a resolution, the input points and the indexes of the points that should
    /// survive. In the first row 0.03 is too close to 0, 0.06 is kept, 0.09 is only 0.03 past that
    /// and goes, and 0.12 is kept, which gives 0, 2 and 4. In the fourth, (0.04, 0.04, 0) lies
    /// 0.057 from the start and stays, though neither axis alone reaches 0.05.
    /// </summary>
    public static TheoryData<float, Vector3[], int[]> Thinning => new()
    {
        // Each point is compared with the last one kept, not with its neighbour in the input.
        { 0.05f, [new(0, 0, 0), new(0.03f, 0, 0), new(0.06f, 0, 0), new(0.09f, 0, 0), new(0.12f, 0, 0)], [0, 2, 4] },
        // However many close points follow in a row, they all go.
        { 0.05f, [new(0, 0, 0), new(0.01f, 0, 0), new(0.02f, 0, 0), new(0.03f, 0, 0), new(0.04f, 0, 0)], [0] },
        // Exactly one resolution away is far enough.
        { 0.5f, [new(0, 0, 0), new(0.5f, 0, 0), new(0.75f, 0, 0), new(1f, 0, 0)], [0, 1, 3] },
        // The spacing is the straight distance, not a per-axis one.
        { 0.05f, [new(0, 0, 0), new(0.04f, 0.04f, 0), new(0.07f, 0.05f, 0)], [0, 1] },
        // A resolution of 0 keeps everything, repeats included.
        { 0f, [new(1, 1, 1), new(1, 1, 1), new(1, 1, 1), new(2, 1, 1)], [0, 1, 2, 3] },
        { 0.05f, [], [] },
    };

    [Theory, MemberData(nameof(Thinning))]
    public void CleanStrandKeepsPointsAtLeastOneResolutionFromTheLastKept(float resolution, Vector3[] input, int[] kept)
    {
        using var f = new CreamFixture();
        f.Skin.longitudinalResolution = resolution;
        var skeleton = f.Skin.CleanStrand([.. input]);
        // The survivors must equal the input points exactly and in order: thinning may drop points
        // but not move or average them.
        Assert.Equal(kept.Select(i => input[i]), skeleton);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void FewerThanTwoPointsHaveNoSideVectors(int count)
    {
        using var f = new CreamFixture();
        var skeleton = AlongX([.. Enumerable.Range(0, count).Select(i => (float)i)]);
        // A lone point has no segment to take a direction from, so both counts must throw instead
        // of giving an empty list. BuildRopeDescription has to refuse the same skeletons.
        var e = Assert.Throws<InvalidOperationException>(() => f.Skin.CalculateSideVectors(skeleton));
        Assert.Equal("invalid skeleton : too few rings.", e.Message);
        Assert.Throws<InvalidOperationException>(() => f.Skin.BuildRopeDescription(skeleton));
    }

    /// <summary>
    /// The expected side starts as (1, 1, 1), scaled and turned with the skin; the part along the
    /// first segment is then taken away and the rest brought to unit length. In the second row the
    /// scale gives (3, 1, 1), removing y leaves (3, 0, 1), and dividing by its length √10 gives the
    /// side.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3> FirstSides => new()
    {
        // skin rotation (euler degrees), skin scale, first segment direction, expected side
        { Vector3.Zero, Vector3.One, Vector3.UnitX, new Vector3(0, 1, 1) / MathF.Sqrt(2) },
        { Vector3.Zero, new Vector3(3, 1, 1), Vector3.UnitY, new Vector3(3, 0, 1) / MathF.Sqrt(10) },
        // A quarter turn about y carries (1, 1, 1) to (1, 1, -1).
        { new Vector3(0, 90, 0), Vector3.One, Vector3.UnitX, new Vector3(0, 1, -1) / MathF.Sqrt(2) },
        { Vector3.Zero, Vector3.One, new Vector3(0, 0, -1), new Vector3(1, 1, 0) / MathF.Sqrt(2) },
    };

    [Theory, MemberData(nameof(FirstSides))]
    public void FirstSideIsTheSkinDiagonalSquaredToTheFirstSegment(Vector3 euler, Vector3 scale, Vector3 direction, Vector3 expected)
    {
        using var f = new CreamFixture();
        f.Skin.transform.localEulerAngles = euler;
        f.Skin.transform.localScale = scale;
        f.Skin.transform.position = new Vector3(7, -2, 4); // translation plays no part
        var p0 = new Vector3(0.5f, 1f, -1f);
        var sides = f.Skin.CalculateSideVectors(Points(p0, p0 + direction * 2f));
        VectorAssert.Near(expected, sides[0]);
        // Two points have just one segment, so the last point takes over the side of the first.
        VectorAssert.Near(expected, sides[1]);
    }

    [Fact]
    public void SideIsCarriedRoundEachTurnOfThePath()
    {
        using var f = new CreamFixture();
        var sides = f.Skin.CalculateSideVectors(Points(new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(1, 1, 1)));
        // +x to +y is a quarter turn about z, then +y to +z a quarter turn about x; the last point repeats.
        VectorAssert.Near(new Vector3(0, 1, 1) / R2, sides[0]);
        // A quarter turn about z sends (x, y, z) to (-y, x, z), so (0, 1, 1) becomes (-1, 0, 1).
        VectorAssert.Near(new Vector3(-1, 0, 1) / R2, sides[1]);
        // A quarter turn about x sends (x, y, z) to (x, -z, y). It is applied to the side just
        // before, so (-1, 0, 1) becomes (-1, -1, 0).
        VectorAssert.Near(new Vector3(-1, -1, 0) / R2, sides[2]);
        VectorAssert.Near(sides[2], sides[3]);
    }

    [Fact]
    public void TwoPointSkeleton()
    {
        using var f = new CreamFixture();
        // Caps would add entries at the ends of the list; without them entry i describes bone i,
        // which the indexing below relies on.
        f.Skin.capHead = f.Skin.capTail = false;
        var p0 = new Vector3(1, 2, 3);
        var p1 = new Vector3(1, 2, 5);
        var rope = f.Skin.BuildRopeDescription(Points(p0, p1));

        Assert.Equal(2, rope.RingDescriptionsTotal);
        Assert.Equal(2f, rope.RopeLength, 5);
        var (first, last) = (rope.RingDescriptions[0], rope.RingDescriptions[1]);
        // An end has no bend to round off, so its entry, middle and exit all sit on the bone and
        // share one distance: 0 at the root and 2 at the tip.
        foreach (var (d, bone, distance) in new[] { (first, p0, 0f), (last, p1, 2f) })
        {
            Assert.Equal([bone, bone, bone], new[] { d.inPosition, d.middlePosition, d.outPosition });
            Assert.Equal([Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ], new[] { d.inForward, d.middleForward, d.outForward });
            Assert.Equal([distance, distance, distance], new[] { d.inDistanceFromRoot, d.middleDistanceFromRoot, d.outDistanceFromRoot });
            Assert.Equal(d.outSideVector, d.sideVector);
            Assert.Equal(d.outSideVector, d.inSideVector);
        }
        Assert.Same(last, first.next);
        Assert.Same(first, last.previous);
        Assert.Null(first.previous);
        Assert.Null(last.next);
        Assert.Equal((0, 0, 1, 1), (first.boneIndex, first.ringIndex, last.boneIndex, last.ringIndex));
    }

    [Fact]
    public void StraightSkeletonStaysOnItsBonesWithOneSide()
    {
        using var f = new CreamFixture();
        f.Skin.capHead = f.Skin.capTail = false;
        // The spacing is uneven, 1 then 2 then 0.5, so a distance counted in bones instead of
        // units would show.
        var rope = f.Skin.BuildRopeDescription(AlongX(0, 1, 3, 3.5f));

        Assert.Equal(3.5f, rope.RopeLength, 5);
        float[] expected = [0, 1, 3, 3.5f];
        for (int i = 0; i < 4; i++)
        {
            var d = rope.RingDescriptions[i];
            Assert.Equal(new Vector3(expected[i], 0, 0), d.middlePosition);
            Assert.Equal(d.bonePosition, d.inPosition);
            Assert.Equal(d.bonePosition, d.outPosition);
            Assert.Equal(expected[i], d.middleDistanceFromRoot, 5);
            Assert.Equal(expected[i], d.outDistanceFromRoot, 5);
            VectorAssert.Near(new Vector3(0, 1, 1) / R2, d.sideVector);
            VectorAssert.Near(Vector3.UnitX, d.middleForward);
        }
    }

    [Fact]
    public void RightAngleBendIsEnteredFromTheSideNearerThePreviousExit()
    {
        using var f = new CreamFixture();
        f.Skin.capHead = f.Skin.capTail = false;
        var p2 = new Vector3(1, 1, 0);
        var rope = f.Skin.BuildRopeDescription(Points(Vector3.Zero, new(1, 0, 0), p2));
        var bend = rope.RingDescriptions[1];

        // In side (0,1,1)/√2, out side (-1,0,1)/√2: 30° off their bisector. A bend of radius 1 would put its entry
        // and exit 2 sin 15° = 0.52 from its middle, past a third of the unit segments; so the radius is cut to fit.
        float r = (1f / 3f) / (2f * MathF.Sin(15f * MathF.PI / 180f));
        var bone = new Vector3(1, 0, 0);
        VectorAssert.Near(new Vector3(-1, 0, 1) / R2, bend.outSideVector);
        // The sides are 60° apart. Adding (0, 1, 1) and (-1, 0, 1) gives their bisector (-1, 1,
        // 2), whose length is √6.
        VectorAssert.Near(new Vector3(-1, 1, 2) / MathF.Sqrt(6), bend.sideVector);
        // The centre lies r / cos 30° behind the bone.
        VectorAssert.Near(bone + new Vector3(0.0631557f, -0.0631557f, -0.1263114f) * r, bend.middlePosition);
        // With r about 0.644, the centre is at r · (0.4714, -0.4714, -0.9428) from the bone. Going
        // out from it by r along the in side (0, 0.7071, 0.7071) gives the first point, and along
        // the out side (-0.7071, 0, 0.7071) the second.
        var alongInSide = bone + new Vector3(0.4714045f, 0.2357023f, -0.2357023f) * r;
        var alongOutSide = bone + new Vector3(-0.2357023f, -0.4714045f, -0.2357023f) * r;
        Assert.Equal(1f / 3f, Vector3.Distance(alongInSide, bend.middlePosition), 4);
        // The point along the out side is nearer the root, so it becomes the entry.
        VectorAssert.Near(alongOutSide, bend.inPosition);
        // From the root at the origin, the out-side point is about 0.914 away and the in-side
        // point 1.321, which is why the two trade places.
        VectorAssert.Near(alongInSide, bend.outPosition);
        // Distances were measured before the swap.
        Assert.Equal(alongInSide.Length(), bend.inDistanceFromRoot, 4);
        var tip = rope.RingDescriptions[2];
        // The last leg is also measured from the exit as it was before the swap: about 1.321 from
        // the out-side point to (1, 1, 0), although the final exit is only 0.914 from it.
        Assert.Equal(bend.outDistanceFromRoot + (p2 - alongOutSide).Length(), tip.inDistanceFromRoot, 4);
        Assert.Equal(tip.outDistanceFromRoot, rope.RopeLength);
        // Forwards follow the swapped positions.
        VectorAssert.Near(new Vector3(1, 1, 0) / R2, bend.middleForward);
        VectorAssert.Near(Vector3.Normalize(alongOutSide), bend.inForward);
        VectorAssert.Near(Vector3.Normalize(p2 - alongInSide), bend.outForward);
        // A segment has one direction, so the exit forward of a ring equals the entry forward of
        // the ring after it.
        VectorAssert.Near(Vector3.Normalize(alongOutSide), rope.RingDescriptions[0].outForward);
        VectorAssert.Near(Vector3.Normalize(p2 - alongInSide), tip.inForward);
    }

    [Fact]
    public void RepeatedPointsBorrowTheOutForwardAndStayFinite()
    {
        using var f = new CreamFixture();
        f.Skin.capHead = f.Skin.capTail = false;
        // BuildRopeDescription takes the points as they are, without thinning, so the zero-length
        // segment between bones 1 and 2 reaches the forward calculation.
        var rope = f.Skin.BuildRopeDescription(AlongX(0, 1, 1, 2));
        var (second, third) = (rope.RingDescriptions[1], rope.RingDescriptions[2]);

        // The third bone sits on the second: nothing leads into it, so it takes its way out.
        Assert.Equal(Vector3.UnitX, third.outForward);
        Assert.Equal(Vector3.UnitX, third.inForward);
        Assert.Equal(Vector3.UnitX, third.middleForward);
        // The second has nowhere to go either; the borrowed forward is then zero, never NaN.
        Assert.Equal(Vector3.Zero, second.outForward);
        Assert.Equal(Vector3.Zero, second.middleForward);
        Assert.Equal(Vector3.UnitX, second.inForward);
        // Normalising a zero-length vector gives NaN, which spreads to whatever is computed from
        // it, so the positions and the side are checked along with the forwards.
        foreach (var d in rope.RingDescriptions)
            foreach (var v in new[] { d.inPosition, d.middlePosition, d.outPosition, d.sideVector, d.inForward, d.middleForward, d.outForward })
                VectorAssert.Finite(v, $"bone {d.boneIndex}");
        Assert.Equal(2f, rope.RopeLength, 5);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void CapsAreLinkedCopiesOfTheEnds(bool capHead, bool capTail)
    {
        using var f = new CreamFixture();
        f.Skin.capHead = capHead;
        f.Skin.capTail = capTail;
        // The bend makes the two ends differ, so a cap copied from the wrong end would be noticed.
        var rope = f.Skin.BuildRopeDescription(Points(Vector3.Zero, new(1, 0, 0), new(1, 1, 0)));
        var list = rope.RingDescriptions;

        Assert.Equal(3, rope.RingDescriptionsTotal);
        Assert.Equal(3 + (capHead ? 1 : 0) + (capTail ? 1 : 0), list.Count);
        for (int i = 1; i < list.Count; i++)
        {
            Assert.Same(list[i - 1], list[i].previous);
            Assert.Same(list[i], list[i - 1].next);
        }
        Assert.Null(list[0].previous);
        Assert.Null(list[^1].next);

        // Pairs each cap with the ring it copies, which is its direct neighbour: the second entry
        // for the head, the last but one for the tail.
        var caps = new List<(RopeRingDescription cap, RopeRingDescription original)>();
        if (capHead) caps.Add((list[0], list[1]));
        if (capTail) caps.Add((list[^1], list[^2]));
        foreach (var (cap, original) in caps)
        {
            Assert.Equal(
                (original.bonePosition, original.inPosition, original.middlePosition, original.outPosition),
                (cap.bonePosition, cap.inPosition, cap.middlePosition, cap.outPosition));
            Assert.Equal((original.inForward, original.middleForward, original.outForward), (cap.inForward, cap.middleForward, cap.outForward));
            Assert.Equal((original.boneIndex, original.inSideVector), (cap.boneIndex, cap.inSideVector));
            Assert.Equal((original.inDistanceFromRoot, original.middleDistanceFromRoot), (cap.inDistanceFromRoot, cap.middleDistanceFromRoot));
            // These four stay at their defaults in a cap, so code that reads a cap's out distance
            // or side gets zero and not the value of the end it stands for.
            Assert.Equal((0f, Vector3.Zero, Vector3.Zero, 0), (cap.outDistanceFromRoot, cap.sideVector, cap.outSideVector, cap.ringIndex));
        }
    }

    [Fact]
    public void CloneCopiesOnlyWhatACapNeeds()
    {
        var original = new RopeRingDescription
        {
            inDistanceFromRoot = 1, middleDistanceFromRoot = 2, outDistanceFromRoot = 3,
            bonePosition = new(1, 0, 0), inPosition = new(2, 0, 0), middlePosition = new(3, 0, 0), outPosition = new(4, 0, 0),
            sideVector = new(0, 1, 0), inSideVector = new(0, 2, 0), outSideVector = new(0, 3, 0),
            inForward = new(0, 0, 1), middleForward = new(0, 0, 2), outForward = new(0, 0, 3),
            previous = new RopeRingDescription(), next = new RopeRingDescription(), boneIndex = 5, ringIndex = 6,
        };
        var copy = original.Clone();

        Assert.NotSame(original, copy);
        Assert.Equal((1f, 2f, 0f), (copy.inDistanceFromRoot, copy.middleDistanceFromRoot, copy.outDistanceFromRoot));
        Assert.Equal((original.bonePosition, original.inPosition, original.middlePosition, original.outPosition),
            (copy.bonePosition, copy.inPosition, copy.middlePosition, copy.outPosition));
        Assert.Equal((Vector3.Zero, new Vector3(0, 2, 0), Vector3.Zero), (copy.sideVector, copy.inSideVector, copy.outSideVector));
        Assert.Equal((original.inForward, original.middleForward, original.outForward), (copy.inForward, copy.middleForward, copy.outForward));
        Assert.Equal((5, 0), (copy.boneIndex, copy.ringIndex));
        // The copy comes back unlinked, so whoever puts it into a rope must set the links on both
        // sides.
        Assert.Null(copy.previous);
        Assert.Null(copy.next);
    }

    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 0)]
    public void DebugModeDrawsTwoWhiteLinesPerBone(bool debugMode, int expectedLines)
    {
        using var f = new CreamFixture();
        f.Skin.debugMode = debugMode;
        var rope = f.Skin.BuildRopeDescription(AlongX(0, 1, 2));

        // Three bones give 3 × 2 = 6 lines; the two caps add none.
        var lines = f.World.DebugLines;
        Assert.Equal(expectedLines, lines.Count);
        Assert.All(lines, l => Assert.Equal(Color.white, l.Color));
        if (!debugMode) return;
        var second = rope.RingDescriptions[2]; // after the head cap
        // One of a bone's lines bridges the gap between its own entry and the exit of the ring
        // before it.
        Assert.Contains(lines, l => l.From == second.inPosition && l.To == second.previous!.outPosition);
        // The lines are gone once their time is up.
        f.Frames(5);
        Assert.Empty(lines);
    }
}
