using System.Text;
using Swirl.Tools;

namespace Swirl.Desktop.Tests;

/// <summary>How the kill tool judges a mystery box's gems after a kill, from the run's lines and the default file.</summary>
public class KillCheckTests
{
    static byte[] Store(int? opened, double gems = 0) => Encoding.UTF8.GetBytes(
        "{" + (opened is int o ? $"\"mysteryBoxOpened\":{{\"type\":\"int\",\"value\":{o}}}," : "")
        + string.Create(System.Globalization.CultureInfo.InvariantCulture, $"\"gem\":{{\"type\":\"double\",\"value\":{gems}}}") + "}");

    // A run that opened the box of 3 finished levels, played on to the box of 6 and was killed there.
    static List<string> TwoBoxes(bool secondDrawn) =>
    [
        "autoplay: before the box of 3 finished levels: 100 gems",
        "autoplay: opens the mystery box",
        "mystery box: a reward of 10 gems",
        "autoplay: the mystery box paid 10 gems",
        "autoplay: level 4 matched 100%",
        "autoplay: level 5 matched 100%",
        "autoplay: level 6 matched 100%",
        "autoplay: before the box of 6 finished levels: 110 gems",
        "autoplay: opens the mystery box",
        .. secondDrawn ? ["mystery box: a reward of 7 gems"] : Array.Empty<string>(),
    ];

    public static TheoryData<string, bool, int?, int?, double, bool, bool> Cases => new()
    {
        // The first box's mark is on disk, the second's is not: nothing of the second is owed.
        { "killed before the second box's tap", false, 0, 3, 110, false, false },
        { "killed after the second draw, before its frame was written", true, 0, 3, 110, false, false },
        // The second box's mark is on disk: its gems are owed.
        { "second box counted and its gems paid", true, 0, 6, 117, true, false },
        { "second box counted, its gems lost", true, 0, 6, 110, true, true },
        { "second box counted with no reward drawn", false, 0, 6, 110, true, true },
        // Opened before the run began: not this run's to pay.
        { "box counted before the run", false, 6, 6, 110, false, false },
        { "no mark at all after the kill", false, 0, null, 110, false, false },
    };

    [Theory, MemberData(nameof(Cases))]
    public void TheLastBoxIsJudgedByItsOwnOpenMark(string what, bool secondDrawn, int? before, int? killed, double gemsAfter, bool judged, bool lost)
    {
        var (j, problem) = KillWorker.JudgeBox(TwoBoxes(secondDrawn), Store(before), Store(killed), Store(null, gemsAfter));
        Assert.True(j == judged, $"{what}: judged {j}");
        Assert.True((problem is not null) == lost, $"{what}: {problem ?? "nothing lost"}");
    }

    [Fact]
    public void ACheckThatFindsNoBoxLineJudgesNothing()
    {
        // The lines of an older bot, which named no finished levels: no box is taken for opened.
        var (judged, problem) = KillWorker.JudgeBox(["autoplay: before the box: 100 gems", "autoplay: opens the mystery box"], Store(0), Store(3), Store(null, 100));
        Assert.False(judged);
        Assert.Null(problem);
    }
}
