using Swirl.Engine;

namespace Swirl.Game.Tests;

public class ContentLevelTests
{
    static readonly iceCreamConfig Shapes = Content.IceCreams();

    public static TheoryData<string> Assets => new() { "default", "reordered" };

    static levelConfig Asset(string which) => which == "default" ? Content.Levels() : LevelBook.BuildReordered();

    [Theory]
    [MemberData(nameof(Assets))]
    public void EveryLevelHasThreeDistinctFlavoursInRangeAndSomethingToPour(string which)
    {
        var levels = Asset(which).levelData;
        Assert.Equal(30, levels.Count);
        for (int k = 0; k < levels.Count; k++)
        {
            var l = levels[k];
            Assert.True(l.flavors.Length == 3 && l.flavorTargets.Length == 3, $"level {k + 1}: three taps");
            Assert.All(l.flavors, f => Assert.InRange(f, 0, FlavorBook.Count - 1));
            // A model's materials are matched to the flavours by colour, so one flavour twice would be ambiguous.
            Assert.Equal(3, l.flavors.Distinct().Count());
            Assert.InRange(l.iceCreamType, 0, Shapes.iceCreamData.Count - 1);
            Assert.All(l.flavorTargets, t => Assert.True(t >= 0, $"level {k + 1}: negative target"));
            Assert.Contains(l.flavorTargets, t => t > 0);
        }
    }

    [Fact]
    public void TargetsFitThePourOfTheirShapeWithLessSlackAsLevelsGoOn()
    {
        var levels = Content.Levels().levelData;
        float previousFill = 0f;
        for (int k = 0; k < levels.Count; k++)
        {
            int capacity = PourTuning.Capacity(Shapes.iceCreamData[levels[k].iceCreamType].stackRadii);
            int sum = levels[k].flavorTargets.Sum();
            float fill = (float)sum / capacity;
            // Reachable by a careful player, yet enough to take most of the pour.
            Assert.True(sum <= capacity, $"level {k + 1}: {sum} units asked, {capacity} poured");
            Assert.InRange(fill, LevelBook.FirstFill - 0.01f, LevelBook.LastFill + 0.01f);
            Assert.True(fill >= previousFill - 1f / capacity, $"level {k + 1} asks for less of its pour than level {k}");
            previousFill = fill;
        }
    }

    [Fact]
    public void TheLevelsUseEveryShapeAndSomeLeaveATapOut()
    {
        var levels = Content.Levels().levelData;
        Assert.Equal(Enumerable.Range(0, Shapes.iceCreamData.Count), levels.Select(l => l.iceCreamType).Distinct().Order());
        Assert.Contains(levels, l => l.flavorTargets.Contains(0));
        Assert.Contains(levels, l => l.flavorTargets.All(t => t > 0));
        // The first level is the easiest pour there is: one flavour on the shortest shape.
        Assert.Single(levels[0].flavorTargets, t => t > 0);
        Assert.Equal(Shapes.iceCreamData.Min(s => s.stackRadii.Count), Shapes.iceCreamData[levels[0].iceCreamType].stackRadii.Count);
    }

    [Fact]
    public void TheRegisteredReorderedLevelsFollowTheModelsTheChannelSwaps()
    {
        using var host = new HeadlessHost();
        Content.Register(host.World);
        var defaults = Content.Levels().levelData;
        var models = Enumerable.Range(0, 30).Select(i => GameObject.CreateTemplate("model" + i)).ToArray();
        var editorOrder = models.ToArray();

        var used = LevelChannel.Apply("huaweisd", Content.Levels(), models, Resources.Load<levelConfig>);

        Assert.Equal("levelConfigHuaweiSd", used.name);
        Assert.Equal(defaults.Count, used.levelData.Count);
        for (int k = 0; k < used.levelData.Count; k++)
        {
            // Level k + 1 now shows editor model m, so it must be the level that model was made for.
            int m = Array.IndexOf(editorOrder, models[k]);
            Assert.Equal(Describe(defaults[m]), Describe(used.levelData[k]));
        }
        Assert.NotEqual(Describe(defaults[0]), Describe(used.levelData[0]));
    }

    [Fact]
    public void TheReorderedListIsAPermutationOfTheLevels()
    {
        var defaults = Content.Levels().levelData.Select(Describe).Order().ToArray();
        var reordered = LevelBook.BuildReordered().levelData.Select(Describe).Order().ToArray();
        Assert.Equal(defaults, reordered);
        Assert.Equal(defaults.Length, defaults.Distinct().Count());
    }

    [Fact]
    public void EachBuildIsAnAssetOfItsOwn()
    {
        var a = Content.Levels();
        var b = Content.Levels();
        a.levelData[0].flavorTargets[0] = -5;
        Assert.NotEqual(-5, b.levelData[0].flavorTargets[0]);
        Assert.NotSame(Content.IceCreams().iceCreamData[0].stackRadii, Content.IceCreams().iceCreamData[0].stackRadii);
    }

    [Theory]
    [InlineData(100, new[] { 1, 0, 0 }, new[] { 100, 0, 0 })]
    [InlineData(100, new[] { 1, 1, 1 }, new[] { 34, 33, 33 })]
    [InlineData(7, new[] { 3, 2, 2 }, new[] { 3, 2, 2 })]
    [InlineData(8, new[] { 3, 2, 2 }, new[] { 4, 2, 2 })]
    [InlineData(101, new[] { 0, 1, 1 }, new[] { 0, 51, 50 })]
    [InlineData(0, new[] { 1, 2, 3 }, new[] { 0, 0, 0 })]
    [InlineData(9, new[] { 0, 0, 0 }, new[] { 0, 0, 0 })]
    public void SplittingKeepsTheTotalAndLeavesZeroSharesEmpty(int total, int[] shares, int[] expected) =>
        Assert.Equal(expected, LevelBook.Split(total, shares));

    static string Describe(levelData l) =>
        $"{l.iceCreamType}:{string.Join(",", l.flavors)}:{string.Join(",", l.flavorTargets)}";
}
