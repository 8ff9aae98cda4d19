namespace Swirl.Desktop;

public static class Program
{
    /// <summary>What --version prints: the name and the version the about page shows.</summary>
    public static string VersionLine => $"{Swirl.Game.GameInfo.Title} {Swirl.Game.GameInfo.Version}";

    public static int Main(string[] args)
    {
        Options options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine($"swirl: {e.Message}");
            Console.Error.WriteLine("Try 'Swirl --help' for the options.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        if (options.Version)
        {
            Console.WriteLine(VersionLine);
            return 0;
        }
        return new DesktopApp(options).Run();
    }
}
