using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.Tests.CreamFixture;

namespace Swirl.Game.Tests;

public class CreamOutlineTests
{
    static readonly Vector3 Centre = new(2, 3, 0);

    [Theory]
    // Vertex 1 lies opposite vertex 0 through the centre, so vertex 2 decides which way round is forward.
    [InlineData(new[] { 0, 3, 1, 5, 2, 4 }, new[] { 0, 1, 2, 3, 4, 5 })]
    [InlineData(new[] { 0, 3, 5, 1, 4, 2 }, new[] { 0, 5, 4, 3, 2, 1 })]
    [InlineData(new[] { 4, 2, 0, 1, 3, 5 }, new[] { 4, 3, 2, 1, 0, 5 })]
    public void SortVerticesOrdersTheOutlineRoundItsNormalFromVertexZero(int[] shuffled, int[] sorted)
    {
        var hexagon = Polygon(6, 1.5f, Centre);
        var vertices = shuffled.Select(i => hexagon[i]).ToArray();
        CreamSkin.SortVertices(vertices);
        Assert.Equal(sorted.Select(i => hexagon[i]), vertices);
    }

    [Fact]
    public void SortVerticesLeavesAFlatLineAlone()
    {
        Vector3[] line = [new(-1, 0, 0), new(2, 0, 0), new(1, 0, 0), new(-2, 0, 0)];
        var copy = line.ToArray();
        CreamSkin.SortVertices(copy);
        Assert.Equal(line, copy);
        Assert.Equal(Vector3.Zero, CreamSkin.CalculateHullForwardVector(line, CreamSkin.GetHullCenter(line)));
    }

    public static TheoryData<Vector3, Vector3, Vector3, float> Turns => new()
    {
        { new(1, 0, 0), new(1, 0, 0), Vector3.UnitZ, 0f },
        { new(1, 0, 0), new(-1, 0, 0), Vector3.UnitZ, 180f },
        { new(1, 0, 0), new(-2, 0, 0), -Vector3.UnitZ, 180f },
        { new(1, 0, 0), new(0, 1, 0), Vector3.UnitZ, 90f },
        { new(1, 0, 0), new(0, 1, 0), -Vector3.UnitZ, 270f },
        { new(1, 0, 0), new(0, -1, 0), Vector3.UnitZ, 270f },
        { new(1, 0, 0), new(3, 3, 0), Vector3.UnitZ, 45f },
        { new(1, 0, 0), new(-1, -0.001f, 0), Vector3.UnitZ, 180.0573f },
    };

    [Theory, MemberData(nameof(Turns))]
    public void AngleBetweenPointsIsTheTurnAboutTheAxis(Vector3 a, Vector3 b, Vector3 axis, float expected)
    {
        Assert.Equal(expected, CreamSkin.AngleBetweenPoints(Centre + a, Centre, Centre + b, axis), 0.01f);
    }

    [Theory]
    [InlineData(-1f, 0f, true)]
    [InlineData(-7f, 0f, true)]
    [InlineData(2f, 0f, false)]
    [InlineData(0f, 1f, false)]
    [InlineData(-1f, 0.001f, false)]
    [InlineData(0f, 0f, false)]
    public void PointsAreCollinearOnlyWhenExactlyOppositeFromTheMiddle(float cx, float cy, bool expected)
    {
        var b = new Vector3(1, 1, 1);
        Assert.Equal(expected, CreamSkin.PointsAreCollinear(b + Vector3.UnitX, b, b + new Vector3(cx, cy, 0)));
    }

    [Theory]
    [InlineData(-1f, 0f, true)]
    [InlineData(-1f, 5f, true)]
    [InlineData(0f, 1f, false)]
    [InlineData(3f, -1f, false)]
    [InlineData(0f, 0f, false)]
    public void VectorsPointInOppositeDirectionsWhenTheyFaceApart(float x, float y, bool expected)
    {
        Assert.Equal(expected, CreamSkin.VectorsPointInOppositeDirections(Vector3.UnitX, new Vector3(x, y, 0)));
    }

    [Fact]
    public void HullForwardSkipsRepeatsAndOppositesOfVertexZero()
    {
        var c = Vector3.Zero;
        Vector3[] outline = [new(1, 0, 0), new(1, 0, 0), new(-1, 0, 0), new(0, -1, 0), new(0, 1, 0)];
        VectorAssert.Near(-Vector3.UnitZ, CreamSkin.CalculateHullForwardVector(outline, c));
        Assert.Equal(Vector3.Zero, CreamSkin.CalculateHullForwardVector([new(1, 0, 0)], c));
        Assert.Equal(Vector3.Zero, CreamSkin.CalculateHullForwardVector([], c));
    }

    [Fact]
    public void HullCentreIsTheMeanAndNeedsAVertex()
    {
        Assert.Equal(new Vector3(1, 2, 0), CreamSkin.GetHullCenter([new(0, 0, 0), new(3, 0, 0), new(0, 6, 0)]));
        var e = Assert.Throws<ArgumentException>(() => CreamSkin.GetHullCenter([]));
        Assert.Contains("no vertices", e.Message);
    }

    static (CreamFixture f, RopeRingDescription desc) OutlineSkin(Mesh outline)
    {
        var f = new CreamFixture();
        f.Skin.RenderMode = CreamSkinRenderMode.Mesh;
        f.Skin.OutlineMesh = outline;
        f.Skin.radius = 0.5f;
        f.Skin.outLineMeshRadiusMultiplier = 3f;
        var desc = new RopeRingDescription { inForward = new(0, 1, 0), outForward = new(0, 0, 1) };
        return (f, desc);
    }

    [Fact]
    public void OutlineRingFacesAlongTheStrandWithVertexZeroOnTheSide()
    {
        // A hexagon in the xy plane, listed out of order, with a centre away from the origin.
        var hexagon = Polygon(6, 2f, Centre);
        var (f, desc) = OutlineSkin(Outline([.. new[] { 0, 4, 2, 5, 1, 3 }.Select(i => hexagon[i])]));
        using var _ = f;
        var pos = new Vector3(10, 0, 0);
        var forward = Vector3.UnitX;
        var side = Vector3.Normalize(new Vector3(0, 1, 1));
        var ring = f.Skin.BuildRingMesh(desc, pos, side, forward, 1.25f, false, false, f.Skin.OutlineMesh)!;

        Assert.Equal(7, ring.points.Count);
        Assert.Equal(7, ring.normals.Count);
        Assert.Equal(ring.points[0], ring.points[6]);
        Assert.Equal(ring.normals[0], ring.normals[6]);
        VectorAssert.Near(side, Vector3.Normalize(ring.points[0] - pos));
        for (int i = 0; i < 7; i++)
        {
            var w = ring.points[i] - pos;
            Assert.Equal(0f, Vector3.Dot(w, forward), 4);
            // radius × distance from the centre × multiplier
            Assert.Equal(0.5f * 2f * 3f, w.Length(), 4);
            // A regular outline has outward normals of unit length.
            VectorAssert.Near(Vector3.Normalize(w), ring.normals[i], 1e-4f);
            Assert.Equal(new Vector2(1.25f, i == 6 ? 1f : i / 6f), ring.coords[i]);
        }
        // Successive corners turn the same way round the strand.
        for (int i = 0; i < 6; i++)
            Assert.Equal(60f, VectorMath.SignedAngle(ring.points[i] - pos, ring.points[i + 1] - pos, forward), 2);
    }

    [Fact]
    public void OutlineRingKeepsItsWindingWhenTheSideIsOppositeVertexZero()
    {
        // Turning the xy outline to face +x carries vertex 0 from +x to -z; a side of +z then asks for a half turn.
        var (f, desc) = OutlineSkin(Outline(Polygon(4, 1f, Vector3.Zero)));
        using var _ = f;
        var ring = f.Skin.BuildRingMesh(desc, Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, 0f, false, false, f.Skin.OutlineMesh)!;
        VectorAssert.Near(Vector3.UnitZ, Vector3.Normalize(ring.points[0]));
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(0f, ring.points[i].X, 5);
            Assert.True(Vector3.Dot(ring.normals[i], ring.points[i]) > 0, $"normal {i} faces inwards");
            Assert.Equal(90f, VectorMath.SignedAngle(ring.points[i], ring.points[i + 1], Vector3.UnitX), 2);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void OutlineCapsAreTinyAndFaceAwayFromTheTube(bool head)
    {
        var (f, desc) = OutlineSkin(Outline(Polygon(5, 2f)));
        using var _ = f;
        var pos = new Vector3(1, 1, 1);
        var ring = f.Skin.BuildRingMesh(desc, pos, Vector3.UnitY, Vector3.UnitZ, 0f, head, !head, f.Skin.OutlineMesh)!;
        var expectedNormal = head ? -desc.outForward : desc.inForward;
        Assert.Equal(6, ring.points.Count);
        Assert.All(ring.points, p => Assert.Equal(0.001f * 2f * 3f, (p - pos).Length(), 5));
        Assert.All(ring.normals, n => Assert.Equal(expectedNormal, n));
    }

    [Fact]
    public void OutlineIsPreparedOnceFromACopyOfTheMesh()
    {
        var square = Polygon(4, 1f, Centre);
        Vector3[] shuffled = [square[0], square[2], square[1], square[3]];
        var (f, _) = OutlineSkin(Outline(shuffled));
        using var __ = f;
        f.Skin.particles = AlongX(0, 1, 2);
        f.Skin.UpdateMesh();

        Assert.Equal(square, f.Skin.outlineMeshVertices);
        Assert.Equal(Centre, f.Skin.outlineHullCenter);
        Assert.Equal(shuffled, f.Skin.OutlineMesh!.vertices);
        Assert.All(f.Skin._ropeRings, r => Assert.Equal(5, r.points.Count));

        // A later outline is not taken up.
        f.Skin.OutlineMesh = Outline(Polygon(9));
        f.Skin.UpdateMesh();
        Assert.All(f.Skin._ropeRings, r => Assert.Equal(5, r.points.Count));
        Assert.Equal(5 * 5, f.Mesh!.vertexCount);
    }

    [Fact]
    public void EmptyOutlineFailsClearlyUntilItHasVertices()
    {
        using var f = new CreamFixture();
        f.Skin.updateFrequency = 1;
        f.Skin.particles = AlongX(0, 1);
        f.Frames(1);
        var mesh = f.Mesh!;
        var before = mesh.VertexSpan.ToArray();

        var outline = new Mesh();
        f.Skin.RenderMode = CreamSkinRenderMode.Mesh;
        f.Skin.OutlineMesh = outline;
        f.Frames(2);
        Assert.Equal(2, f.LogCount("The Outline Mesh of this cream skin has no vertices."));
        Assert.Null(f.Skin.outlineMeshVertices);
        Assert.Equal(before, mesh.VertexSpan.ToArray());

        outline.SetVertices(Polygon(12));
        f.Frames(1);
        Assert.Equal(4 * 13, mesh.vertexCount);
        Assert.All(mesh.VertexSpan.ToArray(), v => VectorAssert.Finite(v, "vertex"));
    }

    [Fact]
    public void OutlineWithNoPlaneStillGivesFiniteRings()
    {
        // Every vertex on one line through the centre: no plane normal, so no sorting and no first turn.
        var (f, _) = OutlineSkin(Outline(new(-1, 0, 0), new(1, 0, 0), new(2, 0, 0), new(-2, 0, 0)));
        using var __ = f;
        f.Skin.particles = Points(new(0, 0, 0), new(0, 1, 0), new(1, 2, 0));
        f.Skin.UpdateMesh();

        var mesh = f.Mesh!;
        Assert.Equal(5 * 5, mesh.vertexCount);
        foreach (var v in mesh.VertexSpan) VectorAssert.Finite(v, "vertex");
        foreach (var n in mesh.NormalSpan) VectorAssert.Finite(n, "normal");
    }
}
