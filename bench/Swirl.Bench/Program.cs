/*
 * Picks one of three modes from the arguments: usage text, the quick runs, or the full
 * BenchmarkDotNet jobs. Quick runs share this process and go in table order, each recording its
 * verdicts in Goals, whose summary then decides the exit code.
 */
using BenchmarkDotNet.Running;

namespace Swirl.Bench;

public static class Program
{
    /// <summary>Quick runs by name: each prints its figures in a few seconds.</summary>
    static readonly (string name, Action run)[] QuickRuns =
    [
        ("CreamSkin", () => QuickRun.Run()),
        ("Physics", PhysicsBench.Quick),
        ("Level", LevelBench.Quick),
        ("Headless", HeadlessBench.Quick),
        ("DataFile", DataFileBench.Quick),
        ("Creation", CreationBench.Quick),
        ("Sound", SoundBench.Quick),
        ("Art", ArtBench.Quick),
        ("Export", ExportBench.Quick),
        ("Replay", ReplayBench.Quick),
    ];

    /// <summary>The whole quick suite is a check to run often.</summary>
    static readonly TimeSpan QuickGoal = TimeSpan.FromMinutes(2);

    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("usage: dotnet run --project bench/Swirl.Bench -c Release -- [--quick [NAME...] | BenchmarkDotNet options]");
            Console.WriteLine("  --quick [NAME...]  short runs that print their figures and the goals they are held to");
            Console.WriteLine($"                     ({string.Join(", ", QuickRuns.Select(q => q.name))})");
            Console.WriteLine("  otherwise the full BenchmarkDotNet jobs of every benchmark, or those BenchmarkDotNet's options choose (for example --filter '*CreamSkin*')");
            return 0;
        }
        if (args.Contains("--quick"))
        {
            // Everything except the switch itself counts as a name, wherever it stands.
            var names = args.Where(a => a != "--quick").ToArray();
            var clock = System.Diagnostics.Stopwatch.StartNew();
            foreach (var (name, run) in QuickRuns)
            {
                // A name matches any part of a run's name in any case, so "crea" picks both
                // CreamSkin and Creation.
                if (names.Length > 0 && !names.Any(f => name.Contains(f, StringComparison.OrdinalIgnoreCase))) continue;
                // Set before the run starts, because Check stamps each verdict with the current
                // name.
                Goals.Run = name;
                run();
            }
            // The exit code is 1 when a goal was missed; the two-minute goal is judged only when
            // no names narrowed the suite.
            return Goals.Summary(clock.Elapsed, QuickGoal, wholeSuite: names.Length == 0) ? 0 : 1;
        }
        // With no filter, every benchmark class runs with its full job; otherwise BenchmarkDotNet's own options choose.
        var switcher = BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly);
        // Run with no arguments would ask at the console which benchmarks to choose.
        if (args.Length == 0) switcher.RunAll();
        else switcher.Run(args);
        return 0;
    }
}
