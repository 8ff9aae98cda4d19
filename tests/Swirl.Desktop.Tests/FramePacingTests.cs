using Swirl.Desktop.Rendering;

namespace Swirl.Desktop.Tests;

public class FramePacingTests
{
    const long Period = 1000;

    [Theory]
    [InlineData(0, 5_000, 5_000)]       // the first frame starts at once
    [InlineData(5_000, 5_400, 6_000)]   // a quick frame waits for its turn
    [InlineData(5_000, 6_000, 6_000)]   // one that ends on its turn goes on
    [InlineData(5_000, 6_300, 6_300)]   // a late one is followed at once, not a period later
    [InlineData(5_000, 9_000, 9_000)]   // however late
    public void ALateFrameIsFollowedAtOnce(long turn, long now, long next) =>
        Assert.Equal(next, DesktopWindow.NextFrameTurn(turn, now, Period));

    [Fact]
    public void FramesThatTakeOneAndAHalfPeriodsComeEveryOneAndAHalfPeriods()
    {
        // Frames costing 1.5 periods used to be followed by a full period of waiting: 2.5 periods each.
        long turn = 0, now = 10_000;
        var starts = new List<long>();
        for (int f = 0; f < 6; f++)
        {
            turn = DesktopWindow.NextFrameTurn(turn, now, Period);
            now = Math.Max(now, turn);
            starts.Add(now);
            now += Period * 3 / 2;
        }
        Assert.All(starts.Zip(starts.Skip(1)), p => Assert.Equal(Period * 3 / 2, p.Second - p.First));
    }
}
