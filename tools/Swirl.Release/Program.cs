using System.Buffers.Binary;
using System.Diagnostics;
using System.Reflection.PortableExecutable;
using System.Runtime.InteropServices;
using Swirl.Engine;
using Swirl.Game;
using Swirl.Tools;

namespace Swirl.Release;

/// <summary>How one system's release is laid out.</summary>
sealed record Release(string Rid, string Executable, string Native, string[] Extra, Func<string, string, string?> CheckFormats);

/// <summary>
/// Publishes the release of every system and checks it as a player gets it: the files of each folder, the
/// kind of program each executable and native library is, and, on Linux, the Linux release copied to a fresh
/// folder and started with no .NET to be found (no dotnet on PATH, no DOTNET_ variables, the SDK's folder hidden
/// where the system allows it and watched for where it does not), headless and in a window. Prints a line for
/// every check and ends with "release: N passed, N failed"; exits 1 when one failed.
/// </summary>
static class Program
{
    static int _passed, _failed;

    static readonly string[] LinuxExtra =
        ["swirl.desktop", .. AppIcon.Sizes.Select(s => $"Icons/hicolor/{s}x{s}/apps/swirl.png")];

    static readonly Release[] Releases =
    [
        new("linux-x64", "Swirl", "libraylib.so", LinuxExtra, (exe, native) => Elf(exe) ?? Elf(native)),
        new("win-x64", "Swirl.exe", "raylib.dll", [], (exe, native) => Pe(exe, program: true) ?? Pe(native, program: false)),
        new("osx-arm64", "Swirl", "libraylib.dylib", [], (exe, native) => MachO(exe, arm: true) ?? MachO(native, arm: true)),
        new("osx-x64", "Swirl", "libraylib.dylib", [], (exe, native) => MachO(exe, arm: false) ?? MachO(native, arm: false)),
    ];

    static int Main(string[] args)
    {
        string? outArg = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--out" && i + 1 < args.Length) outArg = args[++i];
            else
            {
                Console.Error.WriteLine("usage: dotnet run --project tools/Swirl.Release -c Release [-- --out DIR]");
                return 2;
            }
        }
        string root = GameRun.Root();
        string output = outArg is not null ? Path.GetFullPath(outArg) : Directory.CreateTempSubdirectory("swirl-release").FullName;
        Console.WriteLine($"release: building in {output}");
        try
        {
            foreach (var release in Releases)
            {
                string folder = Path.Combine(output, release.Rid);
                if (!Check($"{release.Rid}: dotnet publish -r {release.Rid} makes the release folder", () => Publish(root, release.Rid, folder)))
                    continue;
                Check($"{release.Rid}: the folder holds {release.Executable}, {release.Native} and the game's files, and nothing left over",
                    () => Listing(folder, release));
                Check($"{release.Rid}: {release.Executable} and {release.Native} are programs of that system",
                    () => release.CheckFormats(Path.Combine(folder, release.Executable), Path.Combine(folder, release.Native)));
            }
            if (OperatingSystem.IsLinux() && RuntimeInformation.OSArchitecture == Architecture.X64 && File.Exists(Path.Combine(output, "linux-x64", "Swirl")))
                PlayTheLinuxRelease(Path.Combine(output, "linux-x64"), output);
            else
                Console.WriteLine("release: the Linux release is played only on a linux-x64 machine");
        }
        finally
        {
            if (outArg is null) Directory.Delete(output, true);
        }
        Console.WriteLine($"release: {_passed} passed, {_failed} failed");
        return _failed == 0 ? 0 : 1;
    }

    /// <summary>Runs one check: null from it is a pass, text the reason it failed.</summary>
    static bool Check(string name, Func<string?> check)
    {
        string? problem;
        try { problem = check(); }
        catch (Exception e) { problem = e.ToString(); }
        if (problem is null) { _passed++; Console.WriteLine($"release: ok      {name}"); return true; }
        _failed++;
        Console.WriteLine($"release: FAILED  {name}");
        foreach (var line in problem.Split('\n')) Console.WriteLine("             " + line.TrimEnd());
        return false;
    }

    static string? Publish(string root, string rid, string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        var (code, output) = Run("dotnet", ["publish", Path.Combine(root, "src", "Swirl.Desktop"), "-c", "Release", "-r", rid, "-o", folder, "-nologo"],
            null, TimeSpan.FromMinutes(10));
        return code == 0 ? null : $"exit code {code}:\n" + string.Join('\n', output.Split('\n').TakeLast(15));
    }

    static string? Listing(string folder, Release release)
    {
        var expected = new[] { release.Executable, release.Native, "StreamingAssets/Feedback.txt" }.Concat(release.Extra).Order().ToArray();
        var found = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order().ToArray();
        var missing = expected.Except(found).ToArray();
        var extra = found.Except(expected).ToArray();
        if (missing.Length + extra.Length == 0) return null;
        return (missing.Length > 0 ? "missing: " + string.Join(", ", missing) + "\n" : "") + (extra.Length > 0 ? "not expected: " + string.Join(", ", extra) : "");
    }

    // ---- what kind of program a file is ------------------------------------------------------------

    static string? Elf(string path)
    {
        var head = File.ReadAllBytes(path).AsSpan(0, 64);
        if (!head[..4].SequenceEqual("\u007fELF"u8)) return $"{path} is no ELF file";
        if (head[4] != 2 || head[5] != 1) return $"{path} is not a 64-bit little-endian ELF file";
        ushort machine = BinaryPrimitives.ReadUInt16LittleEndian(head[18..]);
        return machine == 0x3E ? null : $"{path} is built for machine {machine}, not x86-64";
    }

    static string? Pe(string path, bool program)
    {
        using var stream = File.OpenRead(path);
        using var pe = new PEReader(stream);
        var headers = pe.PEHeaders;
        if (headers.CoffHeader.Machine != Machine.Amd64) return $"{path} is built for {headers.CoffHeader.Machine}, not x64";
        if (!program) return null;
        // A game, not a console program: no console window opens behind it.
        if (headers.PEHeader!.Subsystem != Subsystem.WindowsGui) return $"{path} is a {headers.PEHeader.Subsystem} program, not a Windows GUI one";
        var table = headers.PEHeader.ResourceTableDirectory;
        if (table.Size == 0) return $"{path} has no resources, so no icon";
        var data = pe.GetSectionData(table.RelativeVirtualAddress).GetContent().ToArray();
        int named = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(12)), ids = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(14));
        var types = Enumerable.Range(0, named + ids).Select(i => BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(16 + 8 * i))).ToHashSet();
        // RT_ICON and RT_GROUP_ICON: the icon Explorer shows for the file.
        return types.Contains(3) && types.Contains(14) ? null : $"{path} carries no icon (resource types {string.Join(", ", types)})";
    }

    static string? MachO(string path, bool arm)
    {
        var bytes = File.ReadAllBytes(path);
        if (BinaryPrimitives.ReadUInt32LittleEndian(bytes) != 0xFEEDFACF) return $"{path} is no 64-bit Mach-O file";
        uint cpu = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4));
        uint wanted = arm ? 0x0100000Cu : 0x01000007u;
        if (cpu != wanted) return $"{path} is built for CPU type 0x{cpu:X}, not {(arm ? "arm64" : "x86-64")}";
        if (!arm) return null;
        // Apple silicon runs no code without a signature, an ad-hoc one at least.
        int commands = (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16));
        for (int i = 0, at = 32; i < commands; i++)
        {
            uint cmd = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at));
            if (cmd == 0x1D) return null;
            at += (int)BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(at + 4));
        }
        return $"{path} has no code signature, which Apple silicon needs";
    }

    // ---- the Linux release, as a player starts it ---------------------------------------------------

    static void PlayTheLinuxRelease(string published, string output)
    {
        // Copied to a fresh folder, as a download is unpacked, for a player who has never played.
        string player = Path.Combine(output, "player");
        if (Directory.Exists(player)) Directory.Delete(player, true);
        string game = Path.Combine(player, "Swirl");
        CopyTree(published, game);
        string exe = Path.Combine(game, "Swirl");
        string home = Path.Combine(player, "home");
        string bin = Path.Combine(player, "bin");
        Directory.CreateDirectory(home);
        Directory.CreateDirectory(bin);
        // PATH names a folder with nothing in it: no dotnet, and no fontconfig either, as on a Linux without it.
        string sdk = Path.GetFullPath(Path.Combine(RuntimeEnvironment.GetRuntimeDirectory(), "..", "..", ".."));
        string nuget = Environment.GetEnvironmentVariable("NUGET_PACKAGES") is { Length: > 0 } n ? n
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".nuget", "packages");
        var hide = CanHide(sdk) ? sdk : null;
        Console.WriteLine(hide is not null
            ? $"release: the game runs with {sdk} hidden from it"
            : $"release: {sdk} cannot be hidden here (no mount namespace); the runs are watched for it instead");
        var env = new Dictionary<string, string> { ["HOME"] = home, ["PATH"] = bin };

        Check("linux-x64: --version prints the version of the build", () =>
        {
            var (code, text) = RunClean(exe, ["--version"], env, hide, null);
            return code == 0 && text.Trim() == $"Swirl {GameInfo.Version}" ? null : $"exit code {code}, printed:\n{text}";
        });

        string trace = Path.Combine(player, "openat.log");
        bool traced = OnPath("strace") is not null;
        Check("linux-x64: a headless level plays through with no .NET on the machine, into the default data directory", () =>
        {
            var (code, text) = RunClean(exe, ["--headless", "--autoplay", "1"], env, hide, traced ? trace : null);
            if (code != 0) return $"exit code {code}:\n{Tail(text)}";
            if (!text.Contains("autoplay: level 1 matched")) return "the level did not finish:\n" + Tail(text);
            var store = Path.Combine(home, ".local", "share", "swirl", "store", "default.json");
            return File.Exists(store) ? null : $"no save at {store}";
        });
        Check($"linux-x64: the game opens nothing under {sdk} or {nuget}{(traced ? "" : " (strace is missing, so only the libraries are checked)")}", () =>
        {
            var (code, libraries) = Run("ldd", [exe, Path.Combine(game, "libraylib.so")], null, TimeSpan.FromMinutes(1));
            if (code != 0 || libraries.Contains("not found")) return "ldd:\n" + libraries;
            var touched = (traced ? File.ReadAllLines(trace) : []).Concat(libraries.Split('\n'))
                .Where(l => l.Contains(sdk + "/", StringComparison.Ordinal) || l.Contains(nuget, StringComparison.Ordinal)).ToArray();
            return touched.Length == 0 ? null : string.Join('\n', touched.Take(10));
        });

        Check("linux-x64: a folder missing its window library says so and ends, instead of crashing", () =>
        {
            string broken = Path.Combine(player, "broken");
            CopyTree(game, broken);
            File.Delete(Path.Combine(broken, "libraylib.so"));
            var (code, text) = RunClean(Path.Combine(broken, "Swirl"), ["--data-dir", Path.Combine(player, "broken-data"), "--frames", "10"], env, hide, null);
            return code == 1 && text.Contains("the window library cannot be loaded") && !text.Contains("   at ") ? null : $"exit code {code}:\n{Tail(text)}";
        });

        if (OnPath("desktop-file-validate") is not null)
            Check("linux-x64: swirl.desktop is a valid menu entry", () =>
            {
                var (code, text) = Run("desktop-file-validate", [Path.Combine(game, "swirl.desktop")], null, TimeSpan.FromMinutes(1));
                return code == 0 && text.Trim().Length == 0 ? null : text;
            });

        if (OnPath("xvfb-run") is null)
        {
            Console.WriteLine("release: xvfb-run is missing, so the window is not tried");
            return;
        }
        Check("linux-x64: the window opens, finds its fonts without fontconfig, draws the game and saves a screenshot", () =>
        {
            string shot = Path.Combine(player, "window.png");
            string data = Path.Combine(player, "window-data");
            var windowEnv = new Dictionary<string, string>(env) { ["DISPLAY"] = "$DISPLAY", ["XAUTHORITY"] = "$XAUTHORITY" };
            var (code, text) = RunClean(exe, ["--data-dir", data, "--frames", "240", "--screenshot", shot], windowEnv, hide, null, underX: true);
            if (code != 0) return $"exit code {code}:\n{Tail(text)}";
            if (!File.Exists(shot)) return "no screenshot was saved:\n" + Tail(text);
            if (text.Contains("No CJK font") || text.Contains("fonts:")) return "the fonts were not found:\n" + Tail(text);
            var picture = PngCodec.Decode(File.ReadAllBytes(shot));
            int colours = Enumerable.Range(0, picture.Width * picture.Height).Select(i => BitConverter.ToInt32(picture.Rgba, i * 4)).Distinct().Count();
            return colours >= 200 ? null : $"the screenshot has only {colours} colours";
        });
    }

    /// <summary>
    /// Runs a program with only the given variables: under a mount namespace with <paramref name="hide"/> covered
    /// by an empty folder, and under strace writing every file it opens to <paramref name="trace"/>, when given.
    /// A value "$NAME" is taken from the X server's session that xvfb-run makes when <paramref name="underX"/>.
    /// </summary>
    static (int code, string output) RunClean(string exe, string[] args, Dictionary<string, string> env, string? hide, string? trace, bool underX = false)
    {
        var command = new List<string>();
        if (underX) command.AddRange([OnPath("xvfb-run")!, "-a", "-s", "-screen 0 1280x1024x24"]);
        if (hide is not null)
            command.AddRange([OnPath("unshare")!, "--mount", "--propagation", "private", "/bin/sh", "-c", "mount -t tmpfs tmpfs \"$0\" && exec \"$@\"", hide]);
        // The variables are set last, inside the namespace and the X session, so nothing else reaches the game.
        command.AddRange(["/bin/sh", "-c", "exec /usr/bin/env -i " + string.Join(' ', env.Select(kv => $"{kv.Key}=\"{kv.Value}\"")) + " \"$@\"", "sh"]);
        if (trace is not null) command.AddRange([OnPath("strace")!, "-f", "-qq", "-e", "trace=open,openat,execve", "-o", trace]);
        command.Add(exe);
        command.AddRange(args);
        return Run(command[0], command.Skip(1), Path.GetDirectoryName(exe), TimeSpan.FromMinutes(5));
    }

    static bool CanHide(string folder) =>
        OnPath("unshare") is { } unshare && Directory.Exists(folder)
        && Run(unshare, ["--mount", "--propagation", "private", "/bin/sh", "-c", "mount -t tmpfs tmpfs \"$0\"", folder], null, TimeSpan.FromMinutes(1)).code == 0;

    static (int code, string output) Run(string program, IEnumerable<string> args, string? workingDirectory, TimeSpan timeout)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null) psi.WorkingDirectory = workingDirectory;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(true);
            return (-1, $"timed out after {timeout.TotalSeconds} s");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    static string? OnPath(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    static void CopyTree(string from, string to)
    {
        if (Directory.Exists(to)) Directory.Delete(to, true);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    static string Tail(string text) => string.Join('\n', text.Split('\n').TakeLast(20));
}
