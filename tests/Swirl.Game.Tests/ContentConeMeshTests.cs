using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

public class ContentConeMeshTests
{
    public static TheoryData<ConeShape, int> Shapes()
    {
        var data = new TheoryData<ConeShape, int>();
        foreach (var shape in Enum.GetValues<ConeShape>())
            foreach (int segments in new[] { 3, 32 })
                data.Add(shape, segments);
        return data;
    }

    static int[] AllTriangles(Mesh m) => [.. m.GetTriangleList(ConeMeshBuilder.BodySubMesh), .. m.GetTriangleList(ConeMeshBuilder.RimSubMesh)];

    [Theory]
    [MemberData(nameof(Shapes))]
    public void DataIsFiniteAndNormalsAreUnitLength(ConeShape shape, int segments)
    {
        var m = ConeMeshBuilder.Build(shape, segments);
        Assert.Equal(m.vertexCount, m.normals.Length);
        Assert.Equal(m.vertexCount, m.uv.Length);
        Assert.All(m.vertices, v => Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)));
        Assert.All(m.normals, n => Assert.Equal(1f, n.Length(), 3));
        Assert.All(m.uv, uv => Assert.True(uv.X is >= 0f and <= 1f && uv.Y is >= 0f and <= 1f, $"uv {uv}"));
        Assert.NotEmpty(m.GetIndices(ConeMeshBuilder.BodySubMesh));
        Assert.NotEmpty(m.GetIndices(ConeMeshBuilder.RimSubMesh));
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheSurfaceIsClosedAndEveryFaceWindsOutward(ConeShape shape, int segments)
    {
        var m = ConeMeshBuilder.Build(shape, segments);
        var v = m.vertices;
        var n = m.normals;
        var tris = AllTriangles(m);

        // Weld by position: rings repeat at creases and seams, but the surface must still close.
        var ids = new Dictionary<(int, int, int), int>();
        int Id(Vector3 p) { var key = ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f)); return ids.TryGetValue(key, out int i) ? i : ids[key] = ids.Count; }
        var edges = new Dictionary<(int, int), int>();
        float volume = 0f;
        for (int t = 0; t < tris.Length; t += 3)
        {
            Vector3 a = v[tris[t]], b = v[tris[t + 1]], c = v[tris[t + 2]];
            var face = Vector3.Cross(b - a, c - a);
            Assert.True(face.Length() > 1e-7f, $"degenerate triangle at {t / 3}");
            // Lit from outside: every corner's normal agrees with the winding.
            for (int k = 0; k < 3; k++)
                Assert.True(Vector3.Dot(face, n[tris[t + k]]) > 0f, $"triangle {t / 3} winds against its normals");
            volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            int ia = Id(a), ib = Id(b), ic = Id(c);
            foreach (var e in new[] { (ia, ib), (ib, ic), (ic, ia) })
                edges[e] = edges.GetValueOrDefault(e) + 1;
        }
        Assert.All(edges, e =>
        {
            Assert.Equal(1, e.Value);
            Assert.True(edges.ContainsKey((e.Key.Item2, e.Key.Item1)), "an open edge");
        });
        Assert.True(volume > 0f, "faces wind inward");
    }

    [Theory]
    [InlineData(ConeShape.Classic)]
    [InlineData(ConeShape.Tall)]
    [InlineData(ConeShape.Cup)]
    [InlineData(ConeShape.WaffleBowl)]
    public void TheRimIsAtTheOriginAndAboutOneUnitWide(ConeShape shape)
    {
        var m = ConeMeshBuilder.Build(shape);
        var (min, max) = m.bounds;
        Assert.Equal(0f, max.Y, 4);
        Assert.True(min.Y < -0.5f);
        float rim = m.vertices.Where(p => p.Y > -0.05f).Max(p => new Vector2(p.X, p.Z).Length());
        Assert.InRange(rim, 0.9f * ConeMeshBuilder.RimRadius, 1.1f * ConeMeshBuilder.RimRadius);
        // Nothing below the rim band sticks out past it.
        Assert.All(m.vertices, p => Assert.True(new Vector2(p.X, p.Z).Length() <= rim + 1e-4f));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(0)]
    [InlineData(-1)]
    public void TooFewSegmentsAreRefused(int segments) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ConeMeshBuilder.Build(ConeShape.Classic, segments));

    [Fact]
    public void EveryConeOfTheShopHasAMesh() =>
        Assert.All(ConeCatalog.Cones, c => Assert.True(ConeMeshBuilder.Build(c.shape, 8).vertexCount > 0));
}
