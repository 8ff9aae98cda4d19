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
        ("DataFile", DataFileBench.Quick),
        ("Creation", CreationBench.Quick),
        ("Sound", SoundBench.Quick),
        ("Art", ArtBench.Quick),
        ("Export", ExportBench.Quick),
    ];

    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("usage: dotnet run --project bench/Swirl.Bench -c Release -- [--quick [NAME...] | BenchmarkDotNet options]");
            Console.WriteLine("  --quick [NAME...]  short runs that print their figures and the goals they are held to");
            Console.WriteLine($"                     ({string.Join(", ", QuickRuns.Select(q => q.name))})");
            Console.WriteLine("  otherwise the full BenchmarkDotNet run (for example --filter '*CreamSkin*')");
            return 0;
        }
        if (args.Contains("--quick"))
        {
            var names = args.Where(a => a != "--quick").ToArray();
            foreach (var (name, run) in QuickRuns)
                if (names.Length == 0 || names.Any(f => name.Contains(f, StringComparison.OrdinalIgnoreCase))) run();
            return 0;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
