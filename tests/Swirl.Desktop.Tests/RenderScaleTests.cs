using Swirl.Desktop.Rendering;

namespace Swirl.Desktop.Tests;

public class RenderScaleTests
{
    const double Budget = 1000.0 / 60;

    /// <summary>Feeds windows of 30 frames, each taking what <paramref name="ms"/> says at the scale of the moment; returns the scales they end on.</summary>
    static List<float> Feed(RenderScale scale, Func<float, double> ms, int windows, int spikes = 0)
    {
        var seen = new List<float>();
        for (int w = 0; w < windows; w++)
        {
            for (int f = 0; f < 30; f++) scale.Observe(f < spikes ? 400 : ms(scale.Scale), Budget);
            seen.Add(scale.Scale);
        }
        return seen;
    }

    /// <summary>A machine whose frames cost a fixed part and a part that follows the pixels drawn.</summary>
    static Func<float, double> Machine(double fixedMs, double msPerPixelAtOnce) => s => fixedMs + msPerPixelAtOnce * s * s;

    [Fact]
    public void AQuickMachineGrowsToTwiceTheWindowsSizeInAFewSeconds()
    {
        var scale = new RenderScale();
        Assert.Equal(1f, scale.Scale);
        var seen = Feed(scale, Machine(1, 0.5), 8);
        Assert.Equal(2f, seen[^1]);
        Assert.True(seen.IndexOf(2f) <= 4, string.Join(", ", seen));
    }

    [Fact]
    public void ASoftwareRendererSettlesWhereItsFramesFitAndStays()
    {
        // 25 ms at twice the size, about 9 at once: the frames fit near 1.25.
        var scale = new RenderScale();
        var seen = Feed(scale, Machine(4.5, 5.2), 20);
        Assert.All(seen, s => Assert.InRange(s, 1f, 1.5f));
        Assert.Equal(seen[^1], seen[^6]);
        Assert.True(Machine(4.5, 5.2)(seen[^1]) < 0.75 * Budget);
    }

    [Fact]
    public void FramesThatGrowSlowShrinkTheScaleAtOnce()
    {
        var scale = new RenderScale();
        Feed(scale, Machine(1, 0.5), 8);
        // Another program takes the processor: every frame now costs three times as much.
        var seen = Feed(scale, s => 3 * Machine(1, 2)(s), 3);
        Assert.True(seen[0] < 2f && seen[^1] == 1f, string.Join(", ", seen));
    }

    [Theory]
    [InlineData(3, 1.25f)]  // a scene load or a stall now and then is not the frame rate: the quick frames still count
    [InlineData(12, 1f)]    // a third of a window slow is
    public void AFewStallsInAWindowDoNotCount(int spikes, float after)
    {
        var scale = new RenderScale();
        var seen = Feed(scale, _ => 5, 2, spikes);
        Assert.Equal(after, seen[1]);
    }

    [Fact]
    public void NonsenseTimesAreIgnored()
    {
        var scale = new RenderScale();
        for (int f = 0; f < 100; f++) Assert.False(scale.Observe(double.NaN, Budget) || scale.Observe(-3, Budget) || scale.Observe(50, 0));
        Assert.Equal(1f, scale.Scale);
    }
}
