using Swirl.Desktop.Rendering;

namespace Swirl.Desktop.Tests;

public class RenderScaleTests
{
    const double Budget = 1000.0 / 60;

    /// <summary>Feeds <paramref name="seconds"/> of frames, each taking what <paramref name="ms"/> says at the scale of the moment; returns the scale at the end of each second and how often it changed.</summary>
    static (List<float> seen, int changes) Feed(RenderScale scale, Func<float, double> ms, int seconds, Func<int, bool>? stall = null)
    {
        var seen = new List<float>();
        int changes = 0;
        for (int s = 0; s < seconds; s++)
        {
            for (int f = 0; f < 60; f++)
                if (scale.Observe(stall is not null && stall(f) ? 400 : ms(scale.Scale), Budget)) changes++;
            seen.Add(scale.Scale);
        }
        return (seen, changes);
    }

    /// <summary>A machine whose frames cost a fixed part and a part that follows the pixels drawn.</summary>
    static Func<float, double> Machine(double fixedMs, double msAtOnce) => s => fixedMs + msAtOnce * s * s;

    static RenderScale For(int canvasWidth)
    {
        var scale = new RenderScale();
        scale.FitTo(canvasWidth);
        return scale;
    }

    [Fact]
    public void AQuickMachineGrowsToTwiceTheWindowsSizeInSeconds()
    {
        var scale = For(1080);
        Assert.Equal(1f, scale.Scale);
        var (seen, _) = Feed(scale, Machine(1, 0.5), 30);
        Assert.Equal(2f, seen[^1]);
        Assert.True(seen.IndexOf(2f) <= 20, string.Join(", ", seen));
    }

    [Theory]
    [InlineData(4.5, 5.2)]    // about 10 ms at once: it settles above once
    [InlineData(3, 22)]       // 25 ms at once: below it
    [InlineData(6, 40)]       // 46 ms at once: as far down as it goes
    public void ASlowMachineSettlesWhereItsFramesFitAndStaysThere(double fixedMs, double msAtOnce)
    {
        var scale = For(1080);
        var machine = Machine(fixedMs, msAtOnce);
        Feed(scale, machine, 60);
        var (seen, changes) = Feed(scale, machine, 300);
        Assert.Equal(0, changes);
        Assert.True(machine(seen[^1]) < RenderScaleLate() || seen[^1] == RenderScale.Least, $"settled at {seen[^1]}");
    }

    static double RenderScaleLate() => 0.85 * Budget;

    [Fact]
    public void FramesThatGrowSlowStepTheScaleDownWithinSecondsBelowTheWindowsOwnSize()
    {
        var scale = For(1080);
        Feed(scale, Machine(1, 0.5), 30);
        // Another program takes the processor: every frame now costs eight times as much.
        var (seen, _) = Feed(scale, s => 8 * Machine(1, 2)(s), 12);
        Assert.True(seen[1] < 2f, string.Join(", ", seen));
        Assert.Equal(RenderScale.Least, seen[^1]);
    }

    [Fact]
    public void AScaleThatCannotBeKeptIsTriedAgainLessAndLessOften()
    {
        // The machine is busy now and then: two minutes quick, one slow, over and over.
        var scale = For(1080);
        int changes = 0;
        for (int minute = 0; minute < 15; minute++)
        {
            bool busy = minute % 3 == 2;
            changes += Feed(scale, s => (busy ? 3 : 1) * Machine(2, 9)(s), 60).changes;
        }
        // It follows the load (down when busy, back up after), but not a switch every few seconds.
        Assert.InRange(changes, 2, 25);
    }

    [Theory]
    [InlineData(3, false)]    // a scene load or a stall now and then is not the frame rate
    [InlineData(20, true)]    // a third of a second slow is
    public void AFewStallsInASecondDoNotCount(int stalled, bool stepsDown)
    {
        var scale = For(1080);
        var (seen, _) = Feed(scale, _ => 9, 2, f => f < stalled);
        Assert.Equal(stepsDown, seen[^1] < 1f);
    }

    [Fact]
    public void ASmallWindowIsNeverDrawnBelowItsOwnSize()
    {
        var scale = For(540);
        var (seen, _) = Feed(scale, _ => 40, 20);
        Assert.All(seen, s => Assert.Equal(1f, s));
        // A large one goes down to half, and no further.
        scale = For(3000);
        (seen, _) = Feed(scale, _ => 40, 20);
        Assert.Equal(RenderScale.Least, seen[^1]);
    }

    [Fact]
    public void NonsenseTimesAreIgnored()
    {
        var scale = For(1080);
        for (int f = 0; f < 300; f++) Assert.False(scale.Observe(double.NaN, Budget) || scale.Observe(-3, Budget) || scale.Observe(50, 0));
        Assert.Equal(1f, scale.Scale);
    }
}
