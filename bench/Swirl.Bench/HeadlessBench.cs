/*
 * Plays the game three times in a row, each in a new process with its own temporary data
 * directory, and judges the median of the speed ratios the game itself reports. Quick drives the
 * runs: Play starts the process and returns its exit code and text, and the Summary pattern pulls
 * the figures out of that text. The verdict goes to Goals, which files it under the run name set
 * before Quick is called.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Swirl.Bench;

/// <summary>
/// The game as a player's machine runs it: <c>--autoplay 30 --headless</c> in a process of its own, from its start to
/// its exit, on a fresh data directory. Its last line says how long the bot poured against the wall time.
/// </summary>
public static class HeadlessBench
{
    const int Levels = 30;
    const int Runs = 3;
    /// <summary>Thirty levels, about ten minutes of pouring, in under two and a half seconds.</summary>
    const double PourGoal = 250;

    /// <summary>
    /// Quick reads these groups by number (1 frames, 3 wall seconds, 4 poured seconds, 5 ratio, 6
    /// save wait), so the pattern, the game's wording and those indexes must change together.
    /// </summary>
    static readonly Regex Summary = new(@"^ran (\d+) frames headless: ([\d.]+) s of game time in ([\d.]+) s .*the bot poured for ([\d.]+) s, ([\d.]+) × the wall time; (\d+) ms waiting for saves$", RegexOptions.Multiline);

    public static void Quick()
    {
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine($"--autoplay {Levels} --headless, a process of its own on a fresh data directory, {Runs} runs one after another (load {Load()})");
        var ratios = new List<double>();
        for (int r = 0; r < Runs; r++)
        {
            var dir = Directory.CreateTempSubdirectory("swirl-bench-headless").FullName;
            try
            {
                var clock = Stopwatch.StartNew();
                var (code, output) = Play(dir);
                double wall = clock.Elapsed.TotalSeconds;
                var m = Summary.Match(output);
                // A failed run adds no ratio, so the median covers only the runs that worked; the
                // continue still passes through the finally, which deletes the directory.
                if (code != 0 || !m.Success)
                {
                    Console.WriteLine($"  run {r + 1}: the game exited with {code} and no summary line");
                    continue;
                }
                double poured = double.Parse(m.Groups[4].Value, ci), ratio = double.Parse(m.Groups[5].Value, ci);
                ratios.Add(ratio);
                Console.WriteLine(string.Create(ci,
                    $"  run {r + 1}: {m.Groups[1].Value} frames, {poured:F1} s poured in {m.Groups[3].Value} s from the process's start ({wall:F1} s to its exit): {ratio:F1} ×, {m.Groups[6].Value} ms waiting for saves"));
            }
            finally
            {
                try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
        Console.WriteLine();
        Console.WriteLine("goals");
        // Median takes the element at half the length, so 240 and 260 give 260; an empty array has
        // no such element, hence the 0.
        double median = ratios.Count == 0 ? 0 : QuickRun.Median([.. ratios]);
        Goals.Check(string.Create(ci, $"the bot's pour time over the wall time, median of {ratios.Count} runs, at least {PourGoal} ×: {median:F1} ×"), ratios.Count > 0 && median >= PourGoal);
    }

    static (int code, string output) Play(string dataDir)
    {
        string here = AppContext.BaseDirectory;
        string host = Path.Combine(here, OperatingSystem.IsWindows() ? "Swirl.exe" : "Swirl");
        // Without the native host, dotnet needs the dll path as its first argument, so the game's
        // options are appended after it.
        var start = File.Exists(host) ? new ProcessStartInfo(host) : new ProcessStartInfo("dotnet") { ArgumentList = { Path.Combine(here, "Swirl.dll") } };
        foreach (var a in new[] { "--autoplay", Levels.ToString(CultureInfo.InvariantCulture), "--headless", "--data-dir", dataDir }) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.RedirectStandardInput = true;
        using var game = Process.Start(start)!;
        game.StandardInput.Close();
        // Both pipes must be drained at once: a child blocked on a full error pipe would never
        // close its output, and ReadToEnd would wait forever.
        var err = game.StandardError.ReadToEndAsync();
        string output = game.StandardOutput.ReadToEnd();
        game.WaitForExit();
        return (game.ExitCode, output + err.Result);
    }

    static string Load()
    {
        // Where /proc does not exist, the read throws a kind of IOException and the heading shows
        // "unknown".
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "unknown"; }
        catch (UnauthorizedAccessException) { return "unknown"; }
    }
}
