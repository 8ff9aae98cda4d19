/*
 * Tests the whole way from particles to a finished mesh, and when that work is done. UpdateMesh
 * thins the particles, wraps a ring of vertices round each bone and cap, joins neighbouring rings
 * with quads and puts the result in the mesh of the object's MeshFilter. The first tests pin down
 * counts, positions, normals and texture coordinates of a single rebuild. Later ones step frames
 * with f.Frames and tell when a rebuild happened, either from the mesh or, on a skin without a
 * filter, by counting the log line that each rebuild then writes.
 */
using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.Tests.CreamFixture;

namespace Swirl.Game.Tests;

public class CreamSkinMeshTests
{
    static readonly float R2 = MathF.Sqrt(2f);

    [Fact]
    public void TwoPointTubeWithThreeSidesAndCaps()
    {
        using var f = new CreamFixture();
        f.Skin.particles = AlongX(0, 2);
        f.Skin.radius = 0.5f;
        f.Skin.UpdateMesh();
        var mesh = f.Mesh!;

        // Two bones and two caps make 4 rings of 4 vertices, three corners and a seam, so 16. The
        // 3 gaps between rings take 4 quads of 4 indices each, so 48.
        Assert.Equal(16, mesh.vertexCount);
        Assert.Equal(48, mesh.IndexSpan(0).Length);
        Assert.Equal(MeshTopology.Quads, mesh.GetTopology(0));
        var v = mesh.VertexSpan;
        var n = mesh.NormalSpan;
        // Vertices lie ring after ring from root to tip: 0 to 3 are the head cap, 4 to 7 the root,
        // 8 to 11 the tip and 12 to 15 the tail cap.
        for (int j = 0; j < 4; j++)
        {
            // The caps are single points facing away from the tube: the head stands out from its end by 0.9 of the
            // radius, the tail closes at the tip.
            VectorAssert.Near(new Vector3(-0.45f, 0, 0), v[j], 1e-3f);
            VectorAssert.Near(new Vector3(2, 0, 0), v[12 + j], 1e-3f);
            Assert.Equal(-Vector3.UnitX, n[j]);
            Assert.Equal(Vector3.UnitX, n[12 + j]);
            // Between them, an open ring of the tube's radius with outward normals, and at the tip a ring rounded
            // off to a quarter of the radius whose normals lean on towards the tip.
            var root = v[4 + j];
            Assert.Equal(0.5f, (root - new Vector3(root.X, 0, 0)).Length(), 5);
            VectorAssert.Near(Vector3.Normalize(root - new Vector3(root.X, 0, 0)), n[4 + j]);
            var tip = v[8 + j];
            var across = tip - new Vector3(tip.X, 0, 0);
            Assert.Equal(0.125f, across.Length(), 5);
            // This normal is left longer than one, √(1 + 0.25²) or about 1.03, so it must not be
            // compared with a unit vector.
            VectorAssert.Near(Vector3.UnitX + 0.25f * Vector3.Normalize(across), n[8 + j]);
        }
        // The seam vertex repeats the first corner of its ring.
        VectorAssert.Near(v[4], v[7]);
    }

    /// <summary>
    /// Sides are held between 3 and 360. Corners are then set at steps of 360 / sides, rounded down
    /// to whole degrees, so a ring can have more corners than asked for: 19 sides give a step of
    /// 18°, which fits 20 times, and the seam makes 21 points.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 4)]
    [InlineData(1, 3, 4)]
    [InlineData(2, 3, 4)]
    [InlineData(3, 3, 4)]
    [InlineData(7, 7, 8)]
    [InlineData(8, 8, 9)]
    [InlineData(19, 19, 21)]
    [InlineData(360, 360, 361)]
    [InlineData(361, 360, 361)]
    [InlineData(100000, 360, 361)]
    public void SidesAreBoundedAndSetTheRingSize(int sides, int boundedSides, int perRing)
    {
        using var f = new CreamFixture();
        f.Skin.sides = sides;
        f.Skin.particles = AlongX(0, 1, 2);
        f.Skin.UpdateMesh();

        Assert.Equal(boundedSides, f.Skin.sides);
        Assert.All(f.Skin._ropeRings, r => Assert.Equal(perRing, r.points.Count));
        // Three bones and two caps make 5 rings, with 4 gaps between them.
        Assert.Equal(5 * perRing, f.Mesh!.vertexCount);
        Assert.Equal(4 * perRing * 4, f.Mesh.IndexSpan(0).Length);
    }

    [Fact]
    public void SevenSidesStepByWholeDegreesAndEndShortOfTheSeam()
    {
        using var f = new CreamFixture();
        f.Skin.sides = 7;
        var side = new Vector3(1, 1, 0) / R2;
        var desc = new RopeRingDescription();
        var ring = f.Skin.BuildRingDefault(desc, new Vector3(0, 0, 3), Vector3.UnitZ, side, 4.5f, false, false);

        Assert.Equal(8, ring.points.Count);
        for (int k = 0; k < 8; k++)
        {
            var w = ring.points[k] - new Vector3(0, 0, 3);
            Assert.Equal(0f, w.Z, 5);
            // SignedAngle gives at most 180° either way, so later corners come out negative;
            // wrapping brings the fifth from -156° back to 204°.
            float turned = VectorMath.Wrap360(VectorMath.SignedAngle(side, w, Vector3.UnitZ));
            // The step is 360 / 7 cut to 51°, so the eighth point stands at 357°, 3° short of the
            // first, while its texture coordinate still reaches 1.
            Assert.Equal(51f * k, turned, 2);
            Assert.Equal(new Vector2(4.5f, k / 7f), ring.coords[k]);
        }
        Assert.Equal(1f, ring.coords[7].Y);
    }

    [Fact]
    public void SegmentsJoinEachRingToTheNextAndCloseEachRing()
    {
        using var f = new CreamFixture();
        var rings = Enumerable.Range(0, 3).Select(_ => new RopeRing()).ToList();
        // The indices depend on how many points each ring has and not on where they are, so the
        // positions can all be zero.
        foreach (var r in rings) r.points.AddRange([Vector3.Zero, Vector3.Zero, Vector3.Zero]);
        var segments = f.Skin.GetRopeSegments(rings);

        Assert.Equal(2, segments.Count);
        // Each quad takes two neighbouring corners of its ring, then the same two one ring on in
        // reverse: 0, 1, 4, 3. The last quad, 2, 0, 3, 5, wraps round to the first corner. Segment
        // 1 is the same pattern shifted by the 3 points of a ring.
        Assert.Equal([0, 1, 4, 3, 1, 2, 5, 4, 2, 0, 3, 5], segments[0].indices);
        Assert.Equal([3, 4, 7, 6, 4, 5, 8, 7, 5, 3, 6, 8], segments[1].indices);
        Assert.Empty(f.Skin.GetRopeSegments(rings.Take(1).ToList()));
    }

    /// <summary>
    /// Each row lists the u coordinate of each ring for bones at 0, 1 and 3. A cap repeats the
    /// distance of the end it closes.
    /// </summary>
    public static TheoryData<bool, bool, float[]> RingDistances => new()
    {
        { false, false, [0, 1, 3] },
        { true, false, [0, 0, 1, 3] },
        // The tip cap carries on from the last bone instead of dropping back to the root.
        { false, true, [0, 1, 3, 3] },
        { true, true, [0, 0, 1, 3, 3] },
    };

    [Theory, MemberData(nameof(RingDistances))]
    public void TextureRunsAlongTheStrandFromRootToTip(bool capHead, bool capTail, float[] distances)
    {
        using var f = new CreamFixture();
        f.Skin.capHead = capHead;
        f.Skin.capTail = capTail;
        f.Skin.particles = AlongX(0, 1, 3);
        f.Skin.UpdateMesh();

        var uv = f.Mesh!.UvSpan.ToArray();
        int perRing = 4;
        Assert.Equal(distances.Length * perRing, uv.Length);
        for (int k = 0; k < distances.Length; k++)
            for (int j = 0; j < perRing; j++)
                Assert.Equal(new Vector2(distances[k], j / 3f), uv[k * perRing + j]);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TipFollowsTheNewestParticleEvenWhenTheSkeletonDroppedIt(bool capTail)
    {
        using var f = new CreamFixture();
        f.Skin.capTail = capTail;
        f.Skin.radius = 0.2f;
        f.Skin.particles = AlongX(0, 1, 1.01f);
        f.Skin.UpdateMesh();

        // The particle at 1.01 is only 0.01 past the one at 1, so thinning drops it and leaves two
        // bones; the last ring must be placed at 1.01 all the same.
        Assert.Equal(2, f.Skin._cleanedRope.Count);
        var tip = f.Skin._ropeRings[^1].points;
        // Three corners average to the centre; the fourth point repeats the first and would pull
        // the average off it.
        var centre = (tip[0] + tip[1] + tip[2]) / 3f;
        VectorAssert.Near(new Vector3(1.01f, 0, 0), centre);
        // With a cap the last ring is collapsed to a point; without one it is the open end at full
        // radius.
        Assert.Equal(capTail ? 0f : 0.2f, (tip[0] - centre).Length(), 4);
    }

    [Fact]
    public void MeshIsInTheSkinsLocalSpaceWithNormalsNotRenormalised()
    {
        using var world = new CreamFixture();
        using var moved = new CreamFixture();
        // A uniform scale and a move leave the side direction alone, so both skins build the same world tube.
        moved.Skin.transform.position = new Vector3(5, 0, 0);
        moved.Skin.transform.localScale = new Vector3(2, 2, 2);
        var particles = Points(new(0, 0, 0), new(1, 0.5f, 0), new(2, 0.5f, 1));
        foreach (var f in new[] { world, moved })
        {
            // Two worlds exist at once here, so the one that owns the skin is made current before
            // its rebuild.
            f.World.MakeCurrent();
            f.Skin.sides = 6;
            f.Skin.particles = [.. particles];
            f.Skin.UpdateMesh();
        }

        var expected = world.Mesh!.VertexSpan.ToArray();
        var actual = moved.Mesh!.VertexSpan.ToArray();
        var expectedNormals = world.Mesh.NormalSpan.ToArray();
        var actualNormals = moved.Mesh.NormalSpan.ToArray();
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            // This undoes the move and scale by hand: a world vertex at x = 7 is at (7 - 5) / 2 =
            // 1 in the moved skin. Normals take the scale but not the move, so they come out half
            // as long.
            VectorAssert.Near((expected[i] - new Vector3(5, 0, 0)) / 2f, actual[i], 1e-4f);
            VectorAssert.Near(expectedNormals[i] / 2f, actualNormals[i], 1e-4f);
        }
    }

    [Fact]
    public void HoldersMeshIsRefilledDroppedWhileTooShortAndMadeAgain()
    {
        using var f = new CreamFixture();
        var own = new Mesh();
        f.Filter!.sharedMesh = own;
        f.Skin.particles = AlongX(0, 1);
        f.Skin.UpdateMesh();
        Assert.Same(own, f.Mesh);
        Assert.Equal(8 * 2, own.vertexCount);

        f.Skin.particles = AlongX(0, 1, 2);
        f.Skin.UpdateMesh();
        Assert.Same(own, f.Mesh);
        Assert.Equal(5 * 4, own.vertexCount);

        // Only 0.01 apart, the two particles thin down to one bone, which makes no tube, so the
        // holder loses its mesh instead of showing an old one.
        f.Skin.particles = AlongX(0, 0.01f);
        f.Skin.UpdateMesh();
        Assert.Null(f.Mesh);

        f.Skin.particles = AlongX(0, 1);
        f.Skin.UpdateMesh();
        Assert.NotNull(f.Mesh);
        Assert.NotSame(own, f.Mesh);
        Assert.Equal(16, f.Mesh!.vertexCount);
    }

    [Fact]
    public void WithoutAMeshFilterEachRebuildSaysSoAndTheSkinRunsOn()
    {
        using var f = new CreamFixture(withFilter: false);
        f.Skin.particles = AlongX(0, 1);
        f.Skin.UpdateMesh();
        f.Skin.UpdateMesh();

        Assert.Equal(2, f.LogCount("There is no mesh filter on this GameObject."));
        Assert.Equal(16, f.Skin.Generate()!.vertexCount);
    }

    /// <summary>
    /// The first frame rebuilds, then the count starts again from each rebuild, so frequency 3 over
    /// 7 frames rebuilds on frames 1, 4 and 7. Zero and negative frequencies act as 1.
    /// </summary>
    [Theory]
    [InlineData(10, 1, 1)]
    [InlineData(10, 10, 1)]
    [InlineData(10, 11, 2)]
    [InlineData(10, 21, 3)]
    [InlineData(3, 7, 3)]
    [InlineData(1, 5, 5)]
    [InlineData(0, 5, 5)]
    [InlineData(-4, 5, 5)]
    public void RebuildsOnTheFirstFrameThenEveryUpdateFrequencyFrames(int frequency, int frames, int rebuilds)
    {
        // Each rebuild of a skin with no holder writes one log line, which makes rebuilds easy to count.
        using var f = new CreamFixture(withFilter: false);
        f.Skin.updateFrequency = frequency;
        f.Skin.particles = AlongX(0, 1);
        f.Frames(frames);
        Assert.Equal(rebuilds, f.LogCount("There is no mesh filter"));
    }

    [Fact]
    public void ASkinIsRebuiltOnEachFrameItsParticlesMoveAndOtherwiseEveryUpdateFrequencyFrames()
    {
        using var f = new CreamFixture(withFilter: false);
        f.Skin.updateFrequency = 10;
        f.Skin.particles = AlongX(0, 1);
        f.Frames(1);
        Assert.Equal(1, f.LogCount("There is no mesh filter"));

        for (int i = 1; i <= 4; i++)
        {
            // The list is edited in place and keeps its identity and length, so the skin has to
            // notice the changed position itself.
            f.Skin.particles[1] += new Vector3(0, 0.1f, 0);
            f.Frames(1);
            Assert.Equal(1 + i, f.LogCount("There is no mesh filter"));
        }
        // Still again: the countdown from the last rebuild runs its course.
        f.Frames(9);
        // Nine still frames are one short of the frequency of 10; the next frame completes it.
        Assert.Equal(5, f.LogCount("There is no mesh filter"));
        f.Frames(1);
        Assert.Equal(6, f.LogCount("There is no mesh filter"));
    }

    [Fact]
    public void FrozenOrDisabledSkinKeepsItsLastMesh()
    {
        using var f = new CreamFixture();
        // With a rebuild due on each frame, only the freeze or the disabled state can hold it
        // back.
        f.Skin.updateFrequency = 1;
        f.Skin.particles = AlongX(0, 1);
        f.Frames(1);
        var mesh = f.Mesh!;
        var before = mesh.VertexSpan.ToArray();
        int version = mesh.Version;

        f.Skin.freeze = true;
        f.Skin.particles = AlongX(0, 1, 2, 3);
        f.Frames(30);
        Assert.Equal(version, mesh.Version);
        Assert.Equal(before, mesh.VertexSpan.ToArray());

        // The skin is unfrozen and disabled before the next frame, so the disabled state alone is
        // tested from here.
        f.Skin.freeze = false;
        f.Skin.enabled = false;
        f.Frames(30);
        Assert.Equal(version, mesh.Version);

        f.Skin.enabled = true;
        f.Frames(1);
        Assert.Equal(6 * 4, mesh.vertexCount);
    }

    [Fact]
    public void CopiesOfAStrandTemplateRebuildOnTheirOwn()
    {
        using var world = new World(new RecordingLogSink());
        var template = GameObject.CreateTemplate("strand");
        template.AddComponent<MeshFilter>();
        var skin = template.AddComponent<CreamSkin>();
        skin.sides = 5;
        var a = EngineObject.Instantiate(template).GetComponent<CreamSkin>()!;
        var b = EngineObject.Instantiate(template).GetComponent<CreamSkin>()!;

        a.particles = AlongX(0, 1, 2);
        b.particles = AlongX(0, 1);
        a.UpdateMesh();
        b.UpdateMesh();

        Assert.Equal(5, a._ropeRings.Count);
        Assert.Equal(4, b._ropeRings.Count);
        Assert.Empty(a._ropeRings.Intersect(b._ropeRings));
        Assert.NotSame(a.GetComponent<MeshFilter>()!.sharedMesh, b.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Equal(5 * 6, a.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        Assert.Empty(skin._ropeRings);
    }

    [Fact]
    public void UnknownRenderModeFailsTheRebuild()
    {
        using var f = new CreamFixture();
        // C# lets an enum hold a number that none of its members has, so such a value can reach
        // the skin and must be met with an exception.
        f.Skin.RenderMode = (CreamSkinRenderMode)7;
        f.Skin.particles = AlongX(0, 1);
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Skin.Generate());
    }

    [Fact]
    public void OutlineModeWithoutOutlineFailsEveryFrameAndKeepsTheLastMesh()
    {
        using var f = new CreamFixture();
        f.Skin.particles = AlongX(0, 1);
        f.Frames(1);
        var mesh = f.Mesh!;
        var before = mesh.VertexSpan.ToArray();

        f.Skin.RenderMode = CreamSkinRenderMode.Mesh;
        // Called directly, Generate lets the exception through; during a frame it ends up in the
        // log instead, which the count below relies on.
        var e = Assert.Throws<NullReferenceException>(() => f.Skin.Generate());
        Assert.Equal("No Outline Mesh was specified for this cream skin.", e.Message);

        f.Log.Clear();
        // Brings the countdown to its end, so the first of the three frames is already due for a
        // rebuild.
        f.Skin._currentFrame = 1;
        f.Frames(3);
        // A failed rebuild does not restart the countdown, so each frame tries again.
        Assert.Equal(3, f.LogCount("No Outline Mesh was specified for this cream skin."));
        Assert.Same(mesh, f.Mesh);
        Assert.Equal(before, mesh.VertexSpan.ToArray());
    }
}
