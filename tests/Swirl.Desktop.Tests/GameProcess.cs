using System.Diagnostics;

namespace Swirl.Desktop.Tests;

/// <summary>The real executable, started as a player would start it.</summary>
static class GameProcess
{
    /// <summary>Tests that start several games of their own run one after another, not side by side.</summary>
    public const string Collection = "games started apart";

    public static string Executable()
    {
        // tests/Swirl.Desktop.Tests/bin/CONFIG/net10.0/ → the desktop project's output of the same configuration.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var framework = dir.Name;
        var config = dir.Parent!.Name;
        var root = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Swirl.Desktop", "bin", config, framework, "Swirl.dll");
    }

    public static string? XvfbRun()
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
            if (d.Length > 0 && File.Exists(Path.Combine(d, "xvfb-run"))) return Path.Combine(d, "xvfb-run");
        return null;
    }

    /// <summary>
    /// Skips the test, saying why, where the game's window cannot be opened: no xvfb-run on PATH and, for a test
    /// that can open it on the desktop's own screen instead, no DISPLAY either. CI installs xvfb-run, so a missing
    /// one fails there rather than skips.
    /// </summary>
    public static void SkipWithoutWindow(bool orOwnDisplay = false)
    {
        if (XvfbRun() is not null) return;
        if (orOwnDisplay && Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 }) return;
        Assert.True(Environment.GetEnvironmentVariable("CI") is null, "xvfb-run is missing; .ci/run installs it");
        Assert.Skip(orOwnDisplay
            ? "no window: xvfb-run is not on PATH and DISPLAY is not set"
            : "no window: xvfb-run is not on PATH");
    }

    public static (int code, string output) Run(bool window, params string[] args) => RunOn(window, null, args);

    public static (int code, string output) RunOn(bool window, string? display, params string[] args) => RunIn(null, window, display, args);

    /// <summary>Runs the game started from <paramref name="folder"/> (the test's own folder when null).</summary>
    public static (int code, string output) RunIn(string? folder, bool window, string? display, params string[] args)
    {
        var psi = new ProcessStartInfo(window ? XvfbRun()! : "dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (folder is not null) psi.WorkingDirectory = folder;
        if (window)
        {
            foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" }) psi.ArgumentList.Add(a);
        }
        if (display is not null) psi.Environment["DISPLAY"] = display;
        psi.ArgumentList.Add(Executable());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(180_000)) { p.Kill(true); return (-1, "timed out"); }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Starts the game without waiting for it; its standard output and error are gathered apart.</summary>
    public static (Process process, Task<string> stdout, Task<string> stderr) Start(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Executable());
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        return (p, p.StandardOutput.ReadToEndAsync(), p.StandardError.ReadToEndAsync());
    }

    /// <summary>Runs the game headless to its end: exit code, standard output, standard error.</summary>
    public static (int code, string stdout, string stderr) RunApart(params string[] args)
    {
        var (p, stdout, stderr) = Start(args);
        using (p)
        {
            if (!p.WaitForExit(120_000)) { p.Kill(true); return (-1, "", "timed out"); }
            return (p.ExitCode, stdout.Result, stderr.Result);
        }
    }
}
