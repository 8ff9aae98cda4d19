using System.Diagnostics;
using System.Globalization;

namespace Swirl.Tools;

/// <summary>The game built beside this tool, started as a player would start it, its output read line by line.</summary>
static class GameRun
{
    /// <summary>The repository: the first folder up from this tool that holds Swirl.sln.</summary>
    public static string Root()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Swirl.sln"))) return d.FullName;
        throw new InvalidOperationException("Swirl.sln is not above " + AppContext.BaseDirectory);
    }

    /// <summary>The game's entry assembly, in the configuration this tool was built in.</summary>
    public static string Executable()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        string framework = dir.Name, config = dir.Parent!.Name;
        string exe = Path.Combine(Root(), "src", "Swirl.Desktop", "bin", config, framework, "Swirl.dll");
        if (!File.Exists(exe)) throw new FileNotFoundException($"the game is not built: {exe}");
        return exe;
    }

    /// <summary>Starts the game; every line it writes, to either stream, goes to <paramref name="onLine"/> as it comes.</summary>
    public static Process Start(IEnumerable<string> args, Action<string> onLine)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Executable());
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) onLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) onLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs the game to its end; its exit code and every line it wrote.</summary>
    public static (int code, List<string> lines) Run(IEnumerable<string> args, TimeSpan timeout)
    {
        var lines = new List<string>();
        using var p = Start(args, l => { lock (lines) lines.Add(l); });
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            p.WaitForExit();
            lock (lines) lines.Add($"[error] the game did not end within {timeout.TotalSeconds.ToString(CultureInfo.InvariantCulture)} s");
            return (-1, lines);
        }
        p.WaitForExit();
        lock (lines) return (p.ExitCode, [.. lines]);
    }

    /// <summary>A fresh data directory whose player is of the cohort with the cone shop and the mystery box.</summary>
    public static string NewDataDir(string parent, string name)
    {
        string dir = Path.Combine(parent, name);
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(Path.Combine(dir, "store"));
        // The old cohort ("cohort_0") plays without gems, so without the shop and the box; the first start would
        // draw one of the two at random.
        File.WriteAllText(Path.Combine(dir, "store", "default.json"), """{"cohort":{"type":"string","value":"cohort_1"}}""");
        return dir;
    }

    /// <summary>Bytes of every file under a folder.</summary>
    public static long Size(string dir) =>
        Directory.Exists(dir) ? Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Sum(f => { try { return new FileInfo(f).Length; } catch (IOException) { return 0; } }) : 0;

    public static bool IsWarningOrWorse(string line) =>
        line.StartsWith("[warn]", StringComparison.Ordinal) || line.StartsWith("[error]", StringComparison.Ordinal)
        || line.Contains("Exception", StringComparison.Ordinal) || line.StartsWith("   at ", StringComparison.Ordinal);
}
