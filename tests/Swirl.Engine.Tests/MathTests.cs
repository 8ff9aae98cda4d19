/*
 * Checks the vector and rotation helpers, the seeded random generator and the hex text of colours.
 * Each generator test makes its own GameRandom and calls InitState before drawing, so no state
 * passes between tests and a failure repeats. SeedSpreadTests asks a statistical question, whether
 * first draws vary from seed to seed, while MathTests checks fixed cases and bounds.
 */
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Engine.Tests;

public class MathTests
{
    [Theory]
    [InlineData(0.00001f, 0f)]      // at the threshold: zero
    [InlineData(0.0000101f, 1f)]    // just above: unit length
    [InlineData(3f, 1f)]
    public void NormalizeGivesZeroAtOrBelowTheThreshold(float length, float expected) =>
        Assert.Equal(expected, VectorMath.Normalize(new Vector3(length, 0, 0)).Length(), 4);

    [Fact]
    public void AnglesEqualityAndRotations()
    {
        Assert.Equal(90f, VectorMath.Angle(Vector3.UnitX, Vector3.UnitY), 3);
        Assert.Equal(180f, VectorMath.Angle(Vector3.UnitX, -Vector3.UnitX), 3);
        // A zero vector has no direction; the angle must come out as exactly 0, not NaN.
        Assert.Equal(0f, VectorMath.Angle(Vector3.Zero, Vector3.UnitX));
        Assert.True(VectorMath.Approximately(Vector3.One, Vector3.One + new Vector3(5e-6f, 0, 0)));
        Assert.False(VectorMath.Approximately(Vector3.One, Vector3.One + new Vector3(2e-5f, 0, 0)));

        // Opposite vectors leave the turning axis open, equal ones need no turn, and the last pair
        // is not of unit length, so only directions are compared.
        foreach (var (a, b) in new[] { (Vector3.UnitX, Vector3.UnitY), (Vector3.UnitZ, -Vector3.UnitZ), (Vector3.UnitY, Vector3.UnitY), (new Vector3(1, 2, 3), new Vector3(-3, 1, 0.5f)) })
        {
            var turned = VectorMath.Rotate(VectorMath.FromTo(a, b), Vector3.Normalize(a));
            Assert.True((turned - Vector3.Normalize(b)).Length() < 1e-4f, $"{a} -> {b} gave {turned}");
        }
        // Applying first then second: turn 90° about z, then 90° about x.
        var q = VectorMath.Then(VectorMath.AngleAxis(90, Vector3.UnitZ), VectorMath.AngleAxis(90, Vector3.UnitX));
        // X goes to Y about z, then Y to Z about x. In the other order X would end at Y, so this
        // pins down the order of Then.
        Assert.True((VectorMath.Rotate(q, Vector3.UnitX) - Vector3.UnitZ).Length() < 1e-4f);
    }

    [Fact]
    public void EulerAnglesRoundTrip()
    {
        // 270 and 350 must come back as they are, not as -90 and -10.
        foreach (var e in new[] { new Vector3(10, 20, 30), new Vector3(0, 270, 0), new Vector3(45, 0, 350) })
            Assert.True((VectorMath.ToEuler(VectorMath.Euler(e)) - e).Length() < 1e-2f, $"{e}");
    }

    [Fact]
    public void SameSeedAndRestoredStateRepeatTheDraws()
    {
        var g = new GameRandom();
        g.InitState(31);
        var first = Enumerable.Range(0, 5).Select(_ => g.Range(0, 100)).ToArray();
        g.InitState(31);
        Assert.Equal(first, Enumerable.Range(0, 5).Select(_ => g.Range(0, 100)).ToArray());

        var saved = g.state;
        // Tuple items are evaluated left to right, so the draws after the restore are made in the
        // same order as these.
        var next = (g.value, g.Range(-5f, 5f), g.Range(3, 9));
        g.InitState(999); g.Range(0, 10);
        g.state = saved;
        Assert.Equal(next, (g.value, g.Range(-5f, 5f), g.Range(3, 9)));

        g.InitState(32);
        Assert.NotEqual(first, Enumerable.Range(0, 5).Select(_ => g.Range(0, 100)).ToArray());
    }

    [Fact]
    public void RangesRespectTheirBounds()
    {
        var g = new GameRandom();
        g.InitState(1);
        var ints = Enumerable.Range(0, 2000).Select(_ => g.Range(0, 3)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints); // upper bound excluded
        Assert.Equal(5, g.Range(5, 5));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => g.Range(1f, 2f)), f => Assert.InRange(f, 1f, 2f));
    }

    [Fact]
    public void ReversedBoundsGiveAValueBetweenThem()
    {
        var g = new GameRandom();
        g.InitState(2);
        // From the first bound, included, towards the second, excluded.
        Assert.Equal(new HashSet<int> { 3, 2, 1 }, Enumerable.Range(0, 2000).Select(_ => g.Range(3, 0)).ToHashSet());
        // The distance between these bounds does not fit in an int, so a plain subtraction would
        // overflow.
        Assert.All(Enumerable.Range(0, 2000).Select(_ => g.Range(int.MaxValue, int.MinValue)), i => Assert.NotEqual(int.MinValue, i));
        Assert.All(Enumerable.Range(0, 2000).Select(_ => g.Range(2f, -1f)), f => Assert.InRange(f, -1f, 2f));
    }

    [Theory]
    [InlineData(1f, 0.5f, 0f, 0.25f, "FF800040")]
    [InlineData(0f, 0f, 0f, 0f, "00000000")]
    [InlineData(1f, 1f, 1f, 1f, "FFFFFFFF")]
    public void ColourTextRoundTrips(float r, float g, float b, float a, string hex)
    {
        var c = new Color(r, g, b, a);
        // 0.5 gives 127.5 and 0.25 gives 63.75 of 255; both round up, to hex 80 and 40.
        Assert.Equal(hex, ColorText.ToHexRGBA(c));
        Assert.True(ColorText.TryParseHex(hex, out var back));
        Assert.Equal(hex, ColorText.ToHexRGBA(back));
    }
}

public class SeedSpreadTests
{
    [Fact]
    public void NearbySeedsGiveUnrelatedFirstDraws()
    {
        // Two draws of four options after seeding with consecutive level numbers agree about a quarter of the time.
        var g = new GameRandom();
        int same = 0;
        for (int level = 1; level <= 400; level++)
        {
            g.InitState(level);
            int a = g.Range(0, 4), b = g.Range(0, 4);
            if (a == b) same++;
        }
        // 100 matches are expected with a standard deviation near 8.7, so the band reaches over
        // four deviations to each side.
        Assert.InRange(same, 60, 140);
    }
}
