using Swirl.Engine;

namespace Swirl.Game.Tests;

public class GameConfigTests
{
    static GameObject[] Models(int n) => [.. Enumerable.Range(0, n).Select(i => GameObject.CreateTemplate("model" + i))];

    static levelConfig Config(int records) => new()
    {
        levelData = [.. Enumerable.Range(0, records).Select(i => new levelData { flavors = [0, 1, 2], flavorTargets = [i + 1, 1, 1] })],
    };

    [Theory]
    [InlineData(1, 20)]
    [InlineData(21, 0)]
    [InlineData(11, 10)]
    [InlineData(10, 29)]
    [InlineData(30, 9)]
    [InlineData(31, 30)]
    public void ReorderedChannelPairsLevelsWithTheirModels(int level, int editorIndex)
    {
        using var host = new HeadlessHost();
        var models = Models(32);
        var editor = models.ToArray();
        var own = Config(30);
        var used = LevelChannel.Apply("huaweisd", Config(30), models, name => name == "levelConfigHuaweiSd" ? own : null);

        Assert.Same(own, used);
        Assert.Same(editor[editorIndex], models[level - 1]);
    }

    [Theory]
    [InlineData("oppo")]
    [InlineData("vivo")]
    [InlineData("HuaweiSd")]
    [InlineData(null)]
    public void OtherChannelsKeepTheEditorAssetAndOrder(string? channel)
    {
        using var host = new HeadlessHost();
        var models = Models(30);
        var editor = models.ToArray();
        var current = Config(30);
        bool asked = false;

        var used = LevelChannel.Apply(channel, current, models, _ => { asked = true; return Config(1); });

        Assert.Same(current, used);
        Assert.Equal(editor, models);
        Assert.False(asked);
    }

    [Fact]
    public void MissingReorderedAssetKeepsLevelsAndModelsTogether()
    {
        using var host = new HeadlessHost();
        var models = Models(30);
        var editor = models.ToArray();
        var current = Config(30);

        var used = LevelChannel.Apply("huaweisd", current, models, _ => null);

        Assert.Same(current, used);
        Assert.Equal(editor, models);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("levelConfigHuaweiSd"));
    }

    [Fact]
    public void ShortModelListSwapsOnlyThePairsItHas()
    {
        using var host = new HeadlessHost();
        var models = Models(25);
        var editor = models.ToArray();

        LevelChannel.Apply("huaweisd", Config(30), models, _ => Config(30));

        for (int k = 0; k < 5; k++) Assert.Same(editor[k + 20], models[k]);
        for (int k = 5; k < 20; k++) Assert.Same(editor[k], models[k]);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Warning);
    }
}
