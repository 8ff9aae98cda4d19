/*
 * Tests that ring and segment lists show the mesh's own data after a rebuild, and that writing to
 * a ring leaves the mesh untouched. Rings made by hand take another way in, through BuildMesh,
 * which copies them from world space into the holder's mesh. The last test feeds a growing strand
 * to skins with and without reserved room and expects the same mesh from both.
 */
using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.Tests.CreamFixture;

namespace Swirl.Game.Tests;

/// <summary>The rebuild's one path: its rings and segments are the mesh's own data, written once.</summary>
public class CreamSkinPathTests
{
    /// <summary>
    /// Points on a rising circle of radius 1.2. A turn of 0.05 radians per point puts neighbours
    /// about 1.2 × 0.05 = 0.06 apart.
    /// </summary>
    static List<Vector3> Coil(int count) =>
        [.. Enumerable.Range(0, count).Select(i => new Vector3(MathF.Cos(i * 0.05f) * 1.2f, 0.001f * i, MathF.Sin(i * 0.05f) * 1.2f))];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RingsAndSegmentsOfARebuildAreTheMeshItself(bool placed)
    {
        using var f = new CreamFixture();
        f.Skin.sides = 6;
        f.Skin.radius = 0.1f;
        if (placed)
        {
            f.Skin.transform.position = new Vector3(0.5f, -1f, 2f);
            f.Skin.transform.localEulerAngles = new Vector3(10f, 40f, 0f);
        }
        f.Skin.particles = Coil(40);
        f.Skin.UpdateMesh();

        var mesh = f.Mesh!;
        var vertices = mesh.VertexSpan;
        var normals = mesh.NormalSpan;
        var uv = mesh.UvSpan;
        // Start of the current ring in the mesh. Ending on vertexCount shows that the rings cover
        // the mesh with nothing left over.
        int at = 0;
        foreach (var ring in f.Skin._ropeRings)
        {
            Assert.Equal(vertices.Slice(at, ring.points.Count).ToArray(), ring.points);
            Assert.Equal(normals.Slice(at, ring.points.Count).ToArray(), ring.normals);
            Assert.Equal(uv.Slice(at, ring.points.Count).ToArray(), ring.coords);
            at += ring.points.Count;
        }
        Assert.Equal(mesh.vertexCount, at);
        Assert.Equal(mesh.IndexSpan(0).ToArray(), f.Skin._segments.SelectMany(s => s.indices));
        // Where the skin is placed, its mesh is in its own space: the tip's ring sits round the newest particle.
        var tip = f.Skin._ropeRings[^2].points;
        // All 7 points are averaged, so the seam, which repeats the first corner, pulls the centre
        // slightly to one side; the tolerance of 0.02 leaves room for that.
        var centre = f.Skin.transform.TransformPoint(tip.Aggregate(Vector3.Zero, (a, p) => a + p) / tip.Count);
        VectorAssert.Near(f.Skin.particles[^1], centre, 0.02f);
    }

    [Fact]
    public void WritingThroughARingCopiesItOutAndLeavesTheMeshAlone()
    {
        using var f = new CreamFixture();
        f.Skin.particles = AlongX(0, 1, 2);
        f.Skin.UpdateMesh();
        var before = f.Mesh!.VertexSpan.ToArray();
        var ring = f.Skin._ropeRings[1];

        // One write changes a value and the next the length, and neither may show in the mesh.
        ring.points[0] = new Vector3(9, 9, 9);
        ring.points.Add(Vector3.One);
        Assert.Equal(new Vector3(9, 9, 9), ring.points[0]);
        Assert.Equal(Vector3.One, ring.points[^1]);
        Assert.Equal(before, f.Mesh.VertexSpan.ToArray());

        // The next rebuild shows the mesh again.
        f.Skin.UpdateMesh();
        // Ring 1 starts at vertex 4 because the head cap takes the first four. The ring is fetched
        // again, and the edits made above must be gone.
        Assert.Equal(f.Mesh.VertexSpan.Slice(4, 4).ToArray(), f.Skin._ropeRings[1].points);
    }

    [Fact]
    public void HandMadeRingsAreCopiedIntoTheHoldersMeshInItsSpace()
    {
        using var f = new CreamFixture();
        f.Skin.transform.position = new Vector3(1, 2, 3);
        var rings = Enumerable.Range(0, 3).Select(k =>
        {
            var ring = new RopeRing();
            for (int j = 0; j < 4; j++)
            {
                ring.points.Add(new Vector3(k, j, 0));
                ring.normals.Add(Vector3.UnitY);
                ring.coords.Add(new Vector2(k, j / 3f));
            }
            return ring;
        }).ToList();
        var own = new Mesh();
        f.Filter!.sharedMesh = own;

        var mesh = f.Skin.BuildMesh(f.Skin.transform, rings, f.Skin.GetRopeSegments(rings));

        Assert.Same(own, mesh);
        // Hand-made points count as world positions, so the mesh holds them less the skin's
        // position. Normals are directions and the skin is neither turned nor scaled, so they stay
        // as they were.
        Assert.Equal(rings.SelectMany(r => r.points).Select(p => p - new Vector3(1, 2, 3)), mesh.vertices);
        Assert.All(mesh.normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.Equal(2 * 16, mesh.IndexSpan(0).Length);
        // The hand-made rings keep their own values.
        Assert.Equal(new Vector3(2, 3, 0), rings[2].points[3]);
    }

    [Fact]
    public void ReservingChangesNothingButTheRoomAndCopiesKeepTheirOwnMesh()
    {
        using var world = new World(new RecordingLogSink());
        var template = GameObject.CreateTemplate("strand");
        template.AddComponent<MeshFilter>();
        template.AddComponent<CreamSkin>().sides = 12;
        // This copy reserves nothing and sets the standard. The other two reserve the same room,
        // so they can also be checked for sharing a mesh.
        var plain = EngineObject.Instantiate(template).GetComponent<CreamSkin>()!;
        var reserved = EngineObject.Instantiate(template).GetComponent<CreamSkin>()!;
        var other = EngineObject.Instantiate(template).GetComponent<CreamSkin>()!;
        reserved.Reserve(500);
        other.Reserve(500);

        var coil = Coil(300);
        foreach (var skin in new[] { plain, reserved, other })
        {
            // Grown a little at a time, as the renderer feeds a strand that is being poured.
            for (int n = 0; n <= coil.Count; n += 25)
            {
                // The first round has no particles, then 25 more each time up to 300. GetRange
                // makes a new list, so no two skins share one.
                skin.particles = coil.GetRange(0, n);
                skin.UpdateMesh();
            }
        }
        var plainMesh = plain.GetComponent<MeshFilter>()!.sharedMesh!;
        var reservedMesh = reserved.GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(plainMesh.vertices, reservedMesh.vertices);
        Assert.Equal(plainMesh.normals, reservedMesh.normals);
        Assert.Equal(plainMesh.GetIndices(0), reservedMesh.GetIndices(0));
        Assert.NotSame(reservedMesh, other.GetComponent<MeshFilter>()!.sharedMesh);
    }
}
