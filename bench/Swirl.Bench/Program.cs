using BenchmarkDotNet.Running;

namespace Swirl.Bench;

public static class Program
{
    /// <summary>Quick runs by name: each prints its figures in a few seconds.</summary>
    static readonly (string name, Action run)[] QuickRuns =
    [
        ("Physics", PhysicsBench.Quick),
    ];

    public static int Main(string[] args)
    {
        Console.WriteLine("usage: dotnet run --project bench/Swirl.Bench -c Release -- [--quick] [filter]");
        var rest = args.Where(a => a != "--quick").ToArray();
        if (args.Contains("--quick"))
        {
            foreach (var (name, run) in QuickRuns)
                if (rest.Length == 0 || rest.Any(f => name.Contains(f, StringComparison.OrdinalIgnoreCase))) run();
            return 0;
        }
        if (rest.Length > 0) BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(rest);
        return 0;
    }
}
