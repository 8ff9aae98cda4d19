using BenchmarkDotNet.Running;

namespace Swirl.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Contains("--help") || args.Contains("-h"))
        {
            Console.WriteLine("usage: dotnet run --project bench/Swirl.Bench -c Release -- [--quick | BenchmarkDotNet options]");
            Console.WriteLine("  --quick   a short run that prints the figures and the goals they are held to");
            Console.WriteLine("  otherwise the full BenchmarkDotNet run (for example --filter '*CreamSkin*')");
            return 0;
        }
        if (args.Contains("--quick")) return QuickRun.Run();
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
