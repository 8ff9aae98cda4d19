namespace Swirl.Desktop.Tests;

public class FrameStatsTests
{
    [Fact]
    public void SummaryGivesTheMedianTheNinetyNinthPercentileAndTheWorst()
    {
        var stats = new FrameStats();
        // 200 frames: 1 to 200 ms, shuffled, so the order they came in plays no part.
        foreach (int ms in Enumerable.Range(1, 200).OrderBy(k => (k * 37) % 200)) stats.Add(ms);
        Assert.StartsWith("frame time: median 100.0 ms, p99 198.0 ms, worst 200.0 ms over 200 frames; ", stats.Summary());
    }

    [Fact]
    public void SummaryGivesTheFramesDeliveredASecondAndThoseOverBudget()
    {
        // Ten frames 20 ms apart, three of them over the 16.7 ms budget: the player got 50 a second.
        var stats = new FrameStats();
        for (int f = 0; f < 10; f++)
        {
            stats.Add(f < 3 ? 18 : 9);
            stats.AddSpan(20);
        }
        Assert.EndsWith("over 10 frames; 50.0 frames a second delivered, 3 over the 16.7 ms budget", stats.Summary());
    }

    [Theory]
    [InlineData(new double[] { 7.25 }, 7.25, 7.25)]
    [InlineData(new double[] { 1, 2 }, 1, 2)]
    [InlineData(new double[] { 1, 2, 3 }, 2, 3)]
    public void PercentilesOfFewFramesAreFramesThatHappened(double[] sorted, double median, double p99)
    {
        Assert.Equal(median, FrameStats.Percentile(sorted, 0.5));
        Assert.Equal(p99, FrameStats.Percentile(sorted, 0.99));
    }

    [Fact]
    public void NoFramesSaySo() => Assert.Equal("frame time: no frames drawn", new FrameStats().Summary());
}
