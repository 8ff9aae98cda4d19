using Swirl.Engine;

namespace Swirl.Game.Tests;

public class ContentConePaintTests
{
    public static TheoryData<ConePattern> Patterns => new(Enum.GetValues<ConePattern>());

    static float Coverage(ConePattern p, int n = 64)
    {
        int hit = 0;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
                if (ConePaint.Covers(p, (x + 0.5f) / n, (y + 0.5f) / n)) hit++;
        return (float)hit / (n * n);
    }

    [Theory]
    [MemberData(nameof(Patterns))]
    public void PatternsShowWithoutSwampingTheBodyAndMeetThemselvesAtTheSeam(ConePattern pattern)
    {
        float share = Coverage(pattern);
        if (pattern == ConePattern.Plain) Assert.Equal(0f, share);
        else Assert.InRange(share, 0.15f, 0.7f);

        // u = 0 and u = 1 are the same column of the mesh.
        for (float v = 0.0131f; v < 1f; v += 0.0373f)
            for (float u = 0.0037f; u < 0.05f; u += 0.0113f)
                Assert.Equal(ConePaint.Covers(pattern, u, v), ConePaint.Covers(pattern, u + 1f, v));
    }

    [Fact]
    public void AConeIsPaintedInItsOwnColoursWithItsRimApart()
    {
        var look = ConeCatalog.Cones[5];
        var materials = ConePaint.Materials(look, 32);

        Assert.Equal(2, materials.Length);
        var texture = Assert.IsType<Texture2D>(materials[ConeMeshBuilder.BodySubMesh].mainTexture);
        var colours = texture.GetPixels32().Distinct().ToHashSet();
        Assert.Equal(new HashSet<Color32> { look.baseColor, look.patternColor }, colours);
        Assert.Equal(look.rimColor, materials[ConeMeshBuilder.RimSubMesh].color);
    }
}
