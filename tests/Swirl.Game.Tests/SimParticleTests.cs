/*
 * Checks how a cream particle falls, lands and swings with the nozzle, by stepping a headless
 * world and comparing positions with values worked out by hand. Drop builds one particle with
 * chosen settings and FramesUntilLanded steps the host until it comes to rest. Tests of the fall
 * alone use a bare HeadlessHost; those that involve the dispenser use SimFixture and build the
 * particle in that fixture's own world. The last test drops nothing by hand and judges what the
 * dispenser emits.
 */
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

public class SimParticleTests
{
    static CreamParticle Drop(World w, Vector3 at, float speed, float acceleration, float maxDistance,
        CreamDispenser? dispenser = null, bool follow = true)
    {
        // The fields are set while the build scope is open, and it closes on return, so no frame
        // steps a half-configured particle.
        using (w.BeginBuild())
        {
            var go = new GameObject("particle");
            go.transform.position = at;
            var p = go.AddComponent<CreamParticle>();
            p.fallInitialSpeed = speed;
            p.fallAcceleration = acceleration;
            p.maxDistance = maxDistance;
            // The mark only quiets the compiler: without a dispenser the particle really holds
            // null, even though followDispenser defaults to true.
            p.dispenser = dispenser!;
            p.followDispenser = follow;
            return p;
        }
    }

    static int FramesUntilLanded(HeadlessHost host, CreamParticle p, int limit = 10_000)
    {
        int frames = 0;
        // A fall that never ends gives back the limit instead of hanging the run.
        while (p.IsFalling && frames < limit) { host.Step(); frames++; }
        return frames;
    }

    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 30f)]
    [InlineData(0.07f)]
    [InlineData(0.3f)]
    public void ALandingIsExactlyTheFallDistanceBelowTheStartWhateverTheFrameLength(float frameTime)
    {
        using var host = new HeadlessHost(frameTime: frameTime).Start();
        var p = Drop(host.World, new Vector3(1, 3, -2), speed: 4f, acceleration: 0f, maxDistance: 2f);
        int frames = FramesUntilLanded(host, p);

        // Two units at 4 a second take 0.5 s, and the landing shows on the first frame at or past
        // that: frames of 0.3 s land on the second, at 0.6 s.
        Assert.InRange(frames * frameTime, 0.5f - 1e-4f, 0.5f + frameTime + 1e-4f);
        // Two frames of 0.3 s would carry the particle 2.4 down, to 0.6, so the last step has to
        // be cut to the distance left.
        Assert.Equal(new Vector3(1, 1, -2), p.transform.position);
        host.RunFrames(20);
        Assert.Equal(new Vector3(1, 1, -2), p.transform.position);
    }

    [Fact]
    public void ASpeedTurnedNegativeRisesAndStillAddsToTheDistanceCovered()
    {
        // Short steps keep the summed moves close to the exact integral, which the assertions
        // compare to one decimal place.
        using var host = new HeadlessHost(frameTime: 1f / 600f).Start();
        var p = Drop(host.World, new Vector3(0, 10, 0), speed: 1f, acceleration: 10f, maxDistance: 100f);
        host.RunSeconds(1f);

        // v = 1 - 10t: down 0.05 over the first 0.1 s, then up; net 4 up, 4.1 travelled.
        Assert.Equal(14f, p.transform.position.Y, 1);
        Assert.Equal(4.1f, p.DistanceCovered, 1);
        Assert.True(p.IsFalling);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AFallDistanceOfZeroNeverLandsAndANegativeOneStopsAfterOneStep(float maxDistance)
    {
        using var host = new HeadlessHost().Start();
        var p = Drop(host.World, new Vector3(0, 10, 0), speed: 6f, acceleration: 0f, maxDistance: maxDistance);
        host.RunFrames(30);

        // A step is 0.1, so 30 frames take the endless fall from 10 to 7, while the negative
        // distance stops it at 9.9.
        float oneStep = 6f / 60f;
        if (maxDistance == 0f)
        {
            Assert.True(p.IsFalling);
            Assert.Equal(10f - 30 * oneStep, p.transform.position.Y, 3);
        }
        else
        {
            Assert.False(p.IsFalling);
            Assert.Equal(10f - oneStep, p.transform.position.Y, 4);
        }
    }

    [Fact]
    public void AParticleWithNoFallDistanceSwingingWithTheNozzleStaysOnTheCircle()
    {
        using var f = new SimFixture();
        f.Dispenser.allowRotation = true;
        var p = Drop(f.Host.World, new Vector3(0, 4, 1), speed: 1f, acceleration: 0f, maxDistance: 0f, f.Dispenser);
        f.Frames(10);

        var at = p.transform.position;
        // Fading by the share of a zero distance would divide by zero, so NaN and infinity are
        // looked for first.
        Assert.True(float.IsFinite(at.X) && float.IsFinite(at.Y) && float.IsFinite(at.Z), $"particle went to {at}");
        Assert.Equal(f.Dispenser.armRadius, f.DistanceFromAxis(at), 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSwingFadesAsTheParticleFallsAndIsOffWhenNotFollowing(bool follow)
    {
        using var f = new SimFixture(init: false);
        var d = f.Dispenser;
        d.allowRotation = true;
        d.rotationSpeed = 90f;
        d.armRadius = 1.5f;
        var start = new Vector3(0, 10, 1.5f);
        var p = Drop(f.Host.World, start, speed: 1f, acceleration: 0f, maxDistance: 2f, d, follow);
        FramesUntilLanded(f.Host, p);

        var end = p.transform.position;
        Assert.Equal(8f, end.Y, 5);
        if (!follow)
        {
            Assert.Equal(start.X, end.X);
            Assert.Equal(start.Z, end.Z);
            return;
        }
        // Two seconds of fall: the nozzle turns 180 degrees, the particle, fading linearly, half that.
        float turned = Math.Abs(f.AngleAbout(end) - f.AngleAbout(start));
        // The 1.5 degrees allowed above 90 is one frame's turn, 90 / 60.
        Assert.InRange(turned, 89f, 91.5f);
        Assert.Equal(1.5f, f.DistanceFromAxis(end), 4);
    }

    [Fact]
    public void PouredCreamFallsAndSettlesIntoARisingStackAndTheFirstLandingStartsTheCircling()
    {
        using var f = new SimFixture(stackRadii: [1f, 1.2f, 1.2f, 1.2f, 1.2f]);
        var d = f.Dispenser;
        var nozzleStart = d.creamTap.position;
        d.StartPouring(0);

        // Height 5 at 10 units a second: nothing has landed for the first 0.5 s and the nozzle stays put.
        f.Seconds(0.4f);
        Assert.False(d.allowRotation);
        Assert.Equal(0f, f.AngleAbout(d.creamTap.position) - f.AngleAbout(nozzleStart), 3);

        f.Seconds(2f);
        Assert.True(d.allowRotation);
        Assert.NotEqual(0f, f.AngleAbout(d.creamTap.position) - f.AngleAbout(nozzleStart), 1);

        var landed = f.AllParticles().Where(p => !p.IsFalling).ToList();
        // Without enough landed particles the loop below would prove little, or pass on an empty
        // list.
        Assert.True(landed.Count > 50);
        float lastY = float.NegativeInfinity;
        foreach (var p in landed)
        {
            var at = p.transform.position;
            // Each particle starts at the nozzle's height, so its own maxDistance fixes where it
            // rests; the stack rises as later ones get shorter falls.
            Assert.Equal(nozzleStart.Y - p.maxDistance, at.Y, 4);
            Assert.True(at.Y >= lastY - 1e-5f, "each particle lands no lower than the one before");
            lastY = at.Y;
        }
        Assert.True(lastY > 0f, "the stack has risen off the base");
    }
}
