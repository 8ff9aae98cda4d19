using System.Diagnostics;
using System.Globalization;

namespace Swirl.Bench;

/// <summary>
/// Every goal a quick run holds its figures to, printed as it is judged ("[met]" or "[missed]" before the figure and
/// its goal) and gathered for the summary at the end of the run.
/// </summary>
static class Goals
{
    static readonly List<(string run, string text, bool met)> Judged = new();

    /// <summary>The quick run whose goals are being judged.</summary>
    public static string Run { get; set; } = "";

    public static bool Check(string text, bool met)
    {
        lock (Judged) Judged.Add((Run, text, met));
        Console.WriteLine($"  [{(met ? "met" : "missed")}] {text}");
        return met;
    }

    /// <summary>One line a quick run, how many of its goals were met, and the goals missed, then the run's own time against its goal.</summary>
    public static bool Summary(TimeSpan took, TimeSpan goal, bool wholeSuite)
    {
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("summary");
        foreach (var group in Judged.GroupBy(j => j.run))
            Console.WriteLine($"  {group.Key,-10} {group.Count(j => j.met)} of {group.Count()} goals met");
        if (wholeSuite) Check(string.Create(ci, $"the whole quick run took {took.TotalSeconds:F0} s (goal under {goal.TotalSeconds:F0} s)"), took < goal);
        var missed = Judged.Where(j => !j.met).ToArray();
        if (missed.Length == 0) Console.WriteLine("all goals met");
        else
        {
            Console.WriteLine($"{missed.Length} goal(s) missed (figures from a shared machine vary; the full run with BenchmarkDotNet confirms or clears them):");
            foreach (var (run, text, _) in missed) Console.WriteLine($"  [missed] {run}: {text}");
        }
        return missed.Length == 0;
    }

    public static Stopwatch Clock { get; } = new();
}
