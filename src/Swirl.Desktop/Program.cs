namespace Swirl.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine(Swirl.Game.GameInfo.Title);
        return 0;
    }
}
