using Swirl.Desktop.Rendering;

namespace Swirl.Desktop.Tests;

public class RenderScaleTests
{
    const double Budget = 1000.0 / 60;

    /// <summary>Feeds <paramref name="windows"/> windows of 30 frames of <paramref name="ms"/> each and returns the scales they end on.</summary>
    static List<float> Feed(RenderScale scale, double ms, int windows, int spikes = 0)
    {
        var seen = new List<float>();
        for (int w = 0; w < windows; w++)
        {
            for (int f = 0; f < 30; f++) scale.Observe(f < spikes ? 400 : ms, Budget);
            seen.Add(scale.Scale);
        }
        return seen;
    }

    [Fact]
    public void SlowFramesStepTheScaleDownAWindowAtATimeToOnce()
    {
        var scale = new RenderScale();
        Assert.Equal(2f, scale.Scale);
        Assert.Equal([1.75f, 1.5f, 1.25f, 1f, 1f], Feed(scale, 20, 5));
    }

    [Fact]
    public void QuickFramesStepItBackUpOnlyAfterSeveralQuickWindows()
    {
        var scale = new RenderScale();
        Feed(scale, 20, 4);
        Assert.Equal([1f, 1f, 1f, 1.25f, 1.25f, 1.25f, 1.25f, 1.5f], Feed(scale, 3, 8));
        // A frame time between the two marks holds the scale where it is.
        Assert.Equal([1.5f, 1.5f, 1.5f, 1.5f, 1.5f, 1.5f], Feed(scale, 9, 6));
    }

    [Theory]
    [InlineData(3, 2f)]   // a scene load or a stall now and then is not the frame rate
    [InlineData(12, 1.75f)]
    public void AFewStallsInAWindowDoNotCount(int spikes, float after)
    {
        var scale = new RenderScale();
        Assert.Equal(after, Feed(scale, 5, 1, spikes)[0]);
    }

    [Fact]
    public void NonsenseTimesAreIgnored()
    {
        var scale = new RenderScale();
        for (int f = 0; f < 100; f++) Assert.False(scale.Observe(double.NaN, Budget) || scale.Observe(50, 0));
        Assert.Equal(2f, scale.Scale);
    }
}
