using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

public class SimRendererTests
{
    [Fact]
    public void EachSkinGetsItsStrandsParticlePositionsInOrderEveryFrame()
    {
        using var f = new SimFixture();
        f.Dispenser.StartPouring(0);
        f.Seconds(0.3f);
        f.Dispenser.StartPouring(1);
        f.Seconds(0.7f);
        // Once everything has landed, one frame later the skins hold exactly where the particles lie.
        f.Dispenser.StopPouring(0);
        f.Dispenser.StopPouring(1);
        f.Seconds(1f);

        for (int n = 0; n < 2; n++)
        {
            var expected = f.Dispenser.strands[n].Particles.Select(p => p.transform.position).ToList();
            // A strand that another follows reaches on to the first particle of the next.
            if (n == 0) expected.Add(f.Dispenser.strands[1].Particles[0].transform.position);
            Assert.Equal(expected, f.Renderer.creamSkins[n].particles);
            Assert.Equal(n == 0, f.Renderer.creamSkins[n].tailContinues);
        }
        // The skins build tubes from what they were given.
        f.Frames(12);
        Assert.NotNull(f.Dispenser.allMeshTrans[1].GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void ThePouredStrandReachesUpToTheNozzleAndItsMeshFollowsItEveryFrame()
    {
        using var f = new SimFixture();
        var d = f.Dispenser;
        d.StartPouring(0);
        f.Seconds(1f);
        var skin = f.Renderer.creamSkins[0];
        var mesh = skin.GetComponent<MeshFilter>()!.sharedMesh!;
        for (int frame = 0; frame < 6; frame++)
        {
            f.Frames(1);
            // The renderer copies before this frame's particle is emitted; what it copied ends with the nozzle.
            int copied = skin.particles.Count - 1;
            Assert.InRange(d.strands[0].Particles.Count - copied, 0, 1);
            Assert.Equal(d.strands[0].Particles[0].transform.position, skin.particles[0]);
            VectorAssert.Near(d.creamTap.position, skin.particles[^1]);
            // The tube's top is the nozzle where it is now, not where it was at a rebuild some frames ago.
            var top = mesh.VertexSpan.ToArray().MaxBy(v => v.Y);
            Assert.True(Vector3.Distance(top, d.creamTap.position) < 2f * d.thickness, $"frame {frame}: the stream's top {top} is away from the nozzle at {d.creamTap.position}");
        }

        d.StopPouring(0);
        f.Seconds(1f);
        // Once the pour stops, the strand ends at its last particle, which has landed.
        Assert.Equal(d.strands[0].Particles.Count, skin.particles.Count);
        Assert.Equal(d.strands[0].Particles[^1].transform.position, skin.particles[^1]);
    }

    [Fact]
    public void WhileAStrandIsPouredOnlyItsTailIsCopiedAndRebuilt()
    {
        using var f = new SimFixture();
        var d = f.Dispenser;
        d.StartPouring(0);
        f.Seconds(4f);
        var skin = f.Renderer.creamSkins[0];
        var mesh = skin.GetComponent<MeshFilter>()!.sharedMesh!;
        for (int frame = 0; frame < 5; frame++)
        {
            int version = mesh.Version;
            f.Frames(1);
            var particles = d.strands[0].Particles;
            int falling = particles.Count(p => p.IsFalling);
            // Landed particles are copied once: the skin hears they will not move, and its rebuild leaves the rings
            // of all but the last few bones as they were, in the mesh too.
            int settled = skin.SettledIn(skin.particles);
            Assert.True(settled >= particles.Count - falling - 2, $"{settled} settled of {particles.Count}, {falling} falling");
            Assert.Equal(particles.Take(settled).Select(p => p.transform.position), skin.particles.Take(settled));
            Assert.True(mesh.TryGetChangesSince(version, out int changed, out _));
            int ring = mesh.vertexCount / skin._ropeRings.Count;
            Assert.InRange(changed, mesh.vertexCount - ring * (falling + 16), mesh.vertexCount);
        }
    }

    [Fact]
    public void ADestroyedSkinKeepsItsPlaceSoTheNextStillReadsItsOwnStrand()
    {
        using var f = new SimFixture();
        f.Dispenser.StartPouring(0);
        f.Seconds(0.2f);
        f.Dispenser.StartPouring(1);
        f.Seconds(0.2f);
        var first = f.Renderer.creamSkins[0];
        EngineObject.Destroy(first.gameObject);
        f.Seconds(0.3f);
        f.Dispenser.DisPouring();
        f.Seconds(1f); // the last particles land

        Assert.Equal(2, f.Renderer.creamSkins.Count);
        var second = f.Renderer.creamSkins[1];
        Assert.Equal(f.Dispenser.strands[1].Particles.Count, second.particles.Count);
        Assert.Equal(f.Dispenser.strands[1].Particles[^1].transform.position, second.particles[^1]);
        Assert.Empty(f.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void RebuiltSkinsReadTheRebuiltStrands()
    {
        using var f = new SimFixture();
        var strand = new CreamStrand();
        var positions = new[] { new Vector3(0, 1, 0), new Vector3(1, 1, 0), new Vector3(1, 2, 0) };
        foreach (var at in positions)
        {
            var go = new GameObject("saved");
            go.transform.position = at;
            strand.Particles.Add(go.AddComponent<CreamParticle>());
        }
        f.Dispenser.saveStrands = [strand];
        var skin = new GameObject("savedSkin").AddComponent<CreamSkin>();
        f.Renderer.saveCreamSkins.Add(skin);
        f.Frames(1);
        Assert.Equal(positions, skin.particles);
    }
}

public class SimCreamPieceTests
{
    sealed class Scene : IDisposable
    {
        public HeadlessHost Host { get; } = new HeadlessHost().Start();
        public cream Piece { get; }
        public GameObject Surface { get; }

        public Scene(float startY, string surfaceTag, float surfaceY, float fallSpeed = 1f)
        {
            Surface = new GameObject("surface") { tag = surfaceTag };
            Surface.transform.position = new Vector3(0, surfaceY, 0);
            Surface.AddComponent<BoxCollider>().size = new Vector3(4, 0.2f, 4);
            using (Host.World.BeginBuild())
            {
                var go = new GameObject("piece");
                go.transform.position = new Vector3(0, startY, 0);
                go.AddComponent<SphereCollider>().radius = 0.1f;
                go.AddComponent<Rigidbody>();
                Piece = go.AddComponent<cream>();
                Piece.fallSpeed = fallSpeed;
            }
        }

        public void Dispose() => Host.Dispose();
    }

    [Theory]
    [InlineData(3.75f, 1f)]
    [InlineData(-1.75f, 2f)]
    [InlineData(6.5f, 0.5f)]
    [InlineData(9.25f, 0f)]
    public void APieceSticksToAStaticSurfaceSizedByItsHeightAndTurnsStaticLater(float surfaceY, float scale)
    {
        // The piece starts touching the surface, so it sticks at that height before the fall moves it.
        using var s = new Scene(surfaceY, cream.StaticTag, surfaceY, fallSpeed: 10f);
        s.Host.RunUntil(() => s.Piece.transform.parent is not null, maxFrames: 600);

        Assert.Same(s.Surface.transform, s.Piece.transform.parent);
        Assert.Equal(scale, s.Piece.transform.localScale.X * s.Surface.transform.localScale.X, 2);
        float stuckAt = s.Piece.transform.position.Y;
        Assert.Equal(surfaceY, stuckAt, 4);
        Assert.NotEqual(cream.StaticTag, s.Piece.gameObject.tag);

        s.Host.RunSeconds(1f);
        Assert.Equal(stuckAt, s.Piece.transform.position.Y, 5);
        Assert.NotEqual(cream.StaticTag, s.Piece.gameObject.tag);
        s.Host.RunSeconds(1.1f);
        Assert.Equal(cream.StaticTag, s.Piece.gameObject.tag);
    }

    [Fact]
    public void APieceFallsThroughWhatIsNotStaticToHeightZero()
    {
        using var s = new Scene(4f, "Untagged", 2f, fallSpeed: 1f);
        s.Host.RunSeconds(1.2f);
        Assert.Null(s.Piece.transform.parent);
        Assert.Equal(0f, s.Piece.transform.position.Y, 4);
        Assert.Equal(Vector3.One, s.Piece.transform.localScale);
    }
}
