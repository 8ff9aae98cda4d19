using Swirl.Engine;

namespace Swirl.Game.Tests;

public class ContentLookTests
{
    static float Distance(Color a, Color b) =>
        MathF.Sqrt((a.r - b.r) * (a.r - b.r) + (a.g - b.g) * (a.g - b.g) + (a.b - b.b) * (a.b - b.b));

    [Fact]
    public void FlavoursAreOpaqueNamedInBothLanguagesAndTellApartByColour()
    {
        var flavors = Content.Flavors().flavorData;
        Assert.InRange(flavors.Count, 8, 12);
        Assert.All(flavors, f =>
        {
            Assert.False(string.IsNullOrWhiteSpace(f.flavorName));
            Assert.False(string.IsNullOrWhiteSpace(f.flavorNameCN));
            Assert.All(new[] { f.creamColor, f.tapColor, f.tapBtnColor }, c => Assert.Equal(1f, c.a));
        });
        Assert.Equal(flavors.Count, flavors.Select(f => f.flavorName).Distinct().Count());
        Assert.Equal(flavors.Count, flavors.Select(f => f.flavorNameCN).Distinct().Count());
        // A recoloured model finds its flavours by the colour's hex text; two equal texts would paint the wrong strand.
        Assert.Equal(flavors.Count, flavors.Select(f => ColorText.ToHexRGBA(f.creamColor)).Distinct().Count());
        for (int i = 0; i < flavors.Count; i++)
            for (int j = i + 1; j < flavors.Count; j++)
                Assert.True(Distance(flavors[i].creamColor, flavors[j].creamColor) > 0.12f,
                    $"{flavors[i].flavorName} and {flavors[j].flavorName} look alike");
    }

    [Fact]
    public void ThirtySixConesOnFourPagesWithTheEpicOnesOnTheThird()
    {
        var cones = ConeCatalog.Cones;
        Assert.Equal(36, cones.Count);
        Assert.Equal(Enumerable.Range(0, 36), cones.Select(c => c.id));
        Assert.Equal(Enumerable.Range(18, 9), cones.Where(c => c.isEpic).Select(c => c.id));
        Assert.Equal(ConeCatalog.PageCount, ConeCatalog.TierNames.Length);
        Assert.Equal(ConeCatalog.PageCount, ConeCatalog.TierNamesChinese.Length);
        Assert.Equal(ConeCatalog.PageCount, ConeCatalog.TierColors.Length);
        Assert.All(Enumerable.Range(0, ConeCatalog.PageCount), p => Assert.Equal(9, ConeCatalog.Page(p).Count()));
    }

    [Fact]
    public void EveryConeLooksDifferentAndEveryPatternShows()
    {
        var cones = ConeCatalog.Cones;
        var looks = cones.Select(c => (c.shape, c.pattern, ColorText.ToHexRGB(c.baseColor), ColorText.ToHexRGB(c.patternColor), ColorText.ToHexRGB(c.rimColor)));
        Assert.Equal(cones.Count, looks.Distinct().Count());
        Assert.Equal(cones.Count, cones.Select(c => c.name).Distinct().Count());
        Assert.Equal(cones.Count, cones.Select(c => c.nameCN).Distinct().Count());
        // A pattern painted in the body's own colour would leave the cone looking plain.
        Assert.All(cones.Where(c => c.pattern != ConePattern.Plain), c =>
            Assert.True(Distance(c.baseColor, c.patternColor) > 0.1f, $"cone {c.id}: its {c.pattern} does not show"));
        // Each page offers more than one shape, so a purchase can change more than the paint.
        Assert.All(Enumerable.Range(0, ConeCatalog.PageCount), p => Assert.True(ConeCatalog.Page(p).Select(c => c.shape).Distinct().Count() >= 3));
    }

    [Fact]
    public void CustomersSkinTonesAndEmojisAreDistinct()
    {
        Assert.True(CustomerBook.Figures.Count >= 3);
        Assert.Equal(CustomerBook.Figures.Count, CustomerBook.Figures.Select(f => f.name).Distinct().Count());
        Assert.All(CustomerBook.Figures, f => Assert.InRange(f.heightScale, 0.5f, 1.5f));
        Assert.Equal(CustomerBook.SkinTones.Count, CustomerBook.SkinTones.Select(ColorText.ToHexRGB).Distinct().Count());
        Assert.NotEmpty(CustomerBook.EmojiNames);
        Assert.Equal(CustomerBook.EmojiNames.Count, CustomerBook.EmojiNames.Distinct().Count());
        Assert.All(CustomerBook.EmojiNames, n => Assert.False(string.IsNullOrWhiteSpace(n)));
    }
}
