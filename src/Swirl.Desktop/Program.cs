using System.Runtime.InteropServices;

namespace Swirl.Desktop;

public static partial class Program
{
    /// <summary>What --version prints: the name and the version the about page shows.</summary>
    public static string VersionLine => $"{Swirl.Game.GameInfo.Title} {Swirl.Game.GameInfo.Version}";

    public static int Main(string[] args)
    {
        WindowsConsole.AttachToStarter();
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

    /// <summary>
    /// The Windows release opens no console of its own, so a game started from a command prompt writes its
    /// output and log to that prompt's console; one started from Explorer has none and writes nowhere.
    /// </summary>
    static partial class WindowsConsole
    {
        const int StarterProcess = -1, StdOutput = -11;

        [LibraryImport("kernel32.dll")]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static partial bool AttachConsole(int processId);

        [LibraryImport("kernel32.dll")]
        private static partial IntPtr GetStdHandle(int handle);

        public static void AttachToStarter()
        {
            if (!OperatingSystem.IsWindows()) return;
            // Output sent to a file or a pipe (or a console the game already has) stays where it is.
            if (GetStdHandle(StdOutput) != IntPtr.Zero) return;
            AttachConsole(StarterProcess);
        }
    }
}
