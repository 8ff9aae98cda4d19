/*
 * Checks the component that steers the arm radius turn by turn and ends the pour, and separately
 * one that moves objects round a vertical axis. The pouring tests use SimFixture, and some advance
 * by whole turns with PourTurns, which also returns when the pour stops, so they check afterwards
 * which of the two happened. The movement tests have no dispenser: Spiral builds a bare host, and
 * Radius and Angle measure about the centre it fixes, so the three must change together.
 */
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

public class SimMachineTests
{
    /// <summary>Pours slot 0 until the dispenser has made <paramref name="turns"/> turns (or the pour stops).</summary>
    static void PourTurns(SimFixture f, int turns) =>
        f.Host.RunUntil(() => f.Dispenser.dispenserRotations >= turns || !f.Dispenser.IsPouring);

    [Fact]
    public void TheArmFollowsTheRadiiTurnByTurnAndThePourStopsAfterTheLastGap()
    {
        using var f = new SimFixture(stackRadii: [1.0f, 1.5f, 1.5f, 1.0f]);
        // Set to true so that false at the end shows that completion changed it.
        f.Manager.gameStarted = true;
        f.Dispenser.StartPouring(0);

        // Entry t - 1 is the radius reached at the end of turn t, which is stackRadii[t]: four
        // radii make three gaps, one turn each.
        float[] expectedAfterTurn = [1.5f, 1.5f, 1.0f];
        for (int turn = 1; turn <= 2; turn++)
        {
            PourTurns(f, turn);
            Assert.True(f.Dispenser.IsPouring);
            // Within one frame's growth of the radius at the turn boundary.
            Assert.Equal(expectedAfterTurn[turn - 1], f.Dispenser.armRadius, 1);
        }
        PourTurns(f, 3);
        f.Frames(1);

        Assert.True(f.Machine.iceCreamCompleted);
        Assert.False(f.Machine._isExecuting);
        Assert.False(f.Dispenser.IsPouring);
        Assert.False(f.Manager.gameStarted); // the completion sequence has begun
        Assert.Equal(1.0f, f.Dispenser.armRadius, 1);
        Assert.Equal(3, f.Dispenser.dispenserRotations);
        // The active pair stays as it was; further presses are ignored.
        Assert.Equal([0, 0], f.Dispenser.activeFlavorID);
        int strands = f.Dispenser.strands.Count;
        f.Dispenser.StartPouring(1);
        f.Seconds(0.5f);
        Assert.False(f.Dispenser.IsPouring);
        Assert.Equal(strands, f.Dispenser.strands.Count);
    }

    [Theory]
    [InlineData(new float[0])]
    [InlineData(new[] { 2f })]
    public void WithOneRadiusOrNoneTheFirstAdvancingFrameCompletes(float[] radii)
    {
        using var f = new SimFixture(stackRadii: radii);
        // Having no gap to cross does not complete the machine by itself; the dispenser must be
        // pouring.
        f.Frames(5);
        Assert.False(f.Machine.iceCreamCompleted);

        f.Dispenser.StartPouring(2);
        f.Frames(1);
        Assert.True(f.Machine.iceCreamCompleted);
        Assert.False(f.Dispenser.IsPouring);
        Assert.Single(f.Dispenser.strands);
        Assert.True(f.Dispenser.strands[0].Particles.Count <= 1);
    }

    [Fact]
    public void AnInterruptedPourResumesGrowthFromTheRadiusReachedInTheSameTurn()
    {
        // The first gap grows from 1 to 2, and the flat second one keeps the pour from ending at
        // the first turn.
        using var f = new SimFixture(stackRadii: [1f, 2f, 2f]);
        f.Dispenser.StartPouring(0);
        f.Seconds(0.5f); // a quarter turn at 180 degrees a second
        f.Dispenser.StopPouring(0);
        float reached = f.Dispenser.armRadius;
        // 90 of 360 degrees is a quarter of the gap: 1 + 0.25 * (2 - 1) = 1.25.
        Assert.Equal(1.25f, reached, 1);

        f.Seconds(1f);
        Assert.Equal(reached, f.Dispenser.armRadius);
        Assert.False(f.Machine._isExecuting);

        // Another slot starts a new strand but not a new turn: the remaining 270 degrees bring the
        // radius to 2.
        f.Dispenser.StartPouring(1);
        PourTurns(f, 1);
        Assert.Equal(1, f.Dispenser.dispenserRotations);
        Assert.Equal(2f, f.Dispenser.armRadius, 1);
    }

    [Fact]
    public void RunAndStopOnlyToggleTheFlag()
    {
        using var f = new SimFixture();
        f.Machine.Run();
        Assert.True(f.Machine._isExecuting);
        f.Machine.Run();
        Assert.True(f.Machine._isExecuting);
        f.Machine.Stop();
        Assert.False(f.Machine._isExecuting);
        Assert.False(f.Dispenser.IsPouring);
    }

    /// <summary>
    /// The caller takes over the host and must dispose it. Centre and top differ only in height, so
    /// the axis is vertical and distance is measured in X and Z.
    /// </summary>
    static (HeadlessHost host, SpiralMovementComponent spiral, Transform[] movers) Spiral(
        float rotationSpeed, float upSpeed, float inSpeed, params Vector3[] starts)
    {
        var host = new HeadlessHost().Start();
        var centre = new GameObject("centre").transform;
        centre.position = new Vector3(2, 0, -1);
        var top = new GameObject("top").transform;
        top.position = new Vector3(2, 5, -1);
        var movers = starts.Select((p, i) => { var t = new GameObject("m" + i).transform; t.position = p; return t; }).ToArray();
        var spiral = new GameObject("spiral").AddComponent<SpiralMovementComponent>();
        spiral.center = centre;
        spiral.axisTop = top;
        spiral.rotationSpeed = rotationSpeed;
        spiral.upSpeed = upSpeed;
        spiral.inSpeed = inSpeed;
        spiral.moveables = movers;
        return (host, spiral, movers);
    }

    /// <summary>
    /// Offsets are taken from the centre at X 2 and Z -1, so the point (5, 1, -1) has radius 3 and
    /// angle 0.
    /// </summary>
    static float Radius(Vector3 p) => new Vector2(p.X - 2, p.Z + 1).Length();
    static float Angle(Vector3 p) => MathF.Atan2(p.Z + 1, p.X - 2) * VectorMath.Rad2Deg;

    [Fact]
    public void WithoutUpOrInSpeedEachObjectCirclesAtItsHeightAndDistance()
    {
        var (host, _, movers) = Spiral(90f, 0f, 0f, new Vector3(5, 1, -1), new Vector3(2, 3, 1));
        using var _h = host;
        var starts = movers.Select(m => m.position).ToArray();
        // Sixty frames are one second. Height and distance are checked after each, so a path that
        // drifts and comes back still fails.
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            for (int i = 0; i < movers.Length; i++)
            {
                Assert.Equal(starts[i].Y, movers[i].position.Y, 4);
                Assert.Equal(Radius(starts[i]), Radius(movers[i].position), 3);
            }
        }
        float turned = Angle(movers[0].position) - Angle(starts[0]);
        Assert.Equal(90f, MathF.Abs(turned), 1);
    }

    [Fact]
    public void ObjectsRiseAlongTheAxisAndCloseInOnIt()
    {
        var (host, _, movers) = Spiral(45f, 0.5f, 0.25f, new Vector3(6, 0, -1));
        using var _h = host;
        host.RunFrames(120); // two seconds
        var p = movers[0].position;
        // Two seconds give 0.5 * 2 = 1 of height, 4 - 0.25 * 2 = 3.5 from the axis, and 45 * 2 =
        // 90 degrees from a start at angle 0, in either direction.
        Assert.Equal(1f, p.Y, 3);
        Assert.Equal(3.5f, Radius(p), 3);
        Assert.Equal(90f, MathF.Abs(Angle(p)), 1);
    }
}
