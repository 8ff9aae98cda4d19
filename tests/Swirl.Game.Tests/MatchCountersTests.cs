using Swirl.Engine;

namespace Swirl.Game.Tests;

public sealed class MatchCountersTests : IDisposable
{
    readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // The triple reward is offered only when it would show a coin or more.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0.16f, false)]
    [InlineData(0.17f, true)]
    [InlineData(50f, true)]
    public void TheTripleRewardEarnsCoinsOnlyFromOneShownCoin(float percentage, bool earns) =>
        Assert.Equal(earns, MatchCounters.TripleEarnsCoins(percentage));

    [Fact]
    public void CountingEndsOnThePercentageAndBothRewards()
    {
        var counters = new MatchCounters(_host.Haptics)
        {
            ProgressBar = Ui.CreateImage("bar", null, Color.white),
            Label = Ui.CreateText("match", null, ""),
            CollectLabel = Ui.CreateText("collect", null, ""),
            TripleCollectLabel = Ui.CreateText("triple", null, ""),
        };
        counters.Count(40f, chinese: false);
        _host.RunSeconds(0.2f + 40f * 0.02f + 0.1f);
        Assert.Equal(("Match 40%", "+80", "+240"), (counters.Label.text, counters.CollectLabel.text, counters.TripleCollectLabel.text));
        Assert.Equal(0.4f, counters.ProgressBar.fillAmount, 0.0001f);
    }
}
