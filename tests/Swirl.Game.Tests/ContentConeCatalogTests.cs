using Swirl.Engine;

namespace Swirl.Game.Tests;

public class ContentConeCatalogTests
{
    [Fact]
    public void FourTiersOfNineConesEachLookingUnlikeEveryOther()
    {
        Assert.Equal(36, ConeCatalog.Count);
        Assert.Equal(Enumerable.Range(0, 36), ConeCatalog.Cones.Select(c => c.id));
        Assert.All(Enumerable.Range(0, 4), p => Assert.Equal(9, ConeCatalog.Page(p).Count()));
        Assert.Equal(4, ConeCatalog.TierNames.Length);
        Assert.Equal(4, ConeCatalog.TierNamesChinese.Length);
        Assert.Equal(4, ConeCatalog.TierColors.Length);
        var looks = ConeCatalog.Cones.Select(c => (c.shape, c.pattern,
            ColorText.ToHexRGB(c.baseColor), ColorText.ToHexRGB(c.patternColor), ColorText.ToHexRGB(c.rimColor)));
        Assert.Equal(36, looks.Distinct().Count());
        Assert.All(ConeCatalog.Cones, c => Assert.Equal(c.id is >= 18 and <= 26, c.isEpic));
    }
}
