namespace Swirl.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("usage: dotnet run --project bench/Swirl.Bench -c Release -- [--quick] [filter]");
        return 0;
    }
}
