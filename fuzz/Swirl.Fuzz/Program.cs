/*
 * Runs each reader's check over generated inputs on the main thread and turns what goes wrong into
 * counts, kept files and an exit code. Main reads the options, starts the watchdog thread and
 * calls Run for one reader after another; Run measures each input and hands those that fault to
 * FaultCorpus. The two threads share static fields: Run must store the input and its start time
 * before it raises _running, as the watchdog reads them once the flag is up. FaultCorpus settles
 * where a reader's files lie, so Inputs looks where Keep wrote.
 */
using System.Diagnostics;
using System.Globalization;
using System.Security.Cryptography;
using CsCheck;

namespace Swirl.Fuzz;

/// <summary>
/// Feeds every reader of outside data a stream of hostile inputs and reports, per reader, the inputs tried, the
/// faults, the slowest input and the largest allocation. An input that faults, allocates more than the limit or
/// hangs is kept under fuzz/faults, where the normal test run finds it and tries it again.
/// </summary>
public static class Program
{
    /// <summary>
    /// The limit is for one input, in bytes: 64 &lt;&lt; 20 is 67,108,864. Exactly that much still
    /// passes, as Run tests with &gt;.
    /// </summary>
    public const long AllocationLimit = 64L << 20;
    const double HangSeconds = 10;

    static long _startedAt;
    /// <summary>
    /// Volatile, so the watchdog sees it change and, on seeing true, also sees the input that was
    /// written before it.
    /// </summary>
    static volatile bool _running;
    static string _currentReader = "";
    static byte[] _currentInput = [];

    /// <summary>
    /// The exit code tells a script the outcome: 0 for no faults, 1 for faults, 2 for bad
    /// arguments; the watchdog adds 3 for a hang.
    /// </summary>
    public static int Main(string[] args)
    {
        int inputs = 100_000;
        ulong seed = (ulong)Environment.TickCount64;
        string? only = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // NumberStyles.None takes digits alone, so "+5" is refused. A value that fails its
                // guard falls to the default case and ends the program with 2.
                case "--inputs" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0:
                    inputs = n; i++; break;
                case "--seed" when i + 1 < args.Length && ulong.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out ulong s):
                    seed = s; i++; break;
                case "--only" when i + 1 < args.Length:
                    only = args[++i]; break;
                default:
                    Console.Error.WriteLine("Usage: Swirl.Fuzz [--inputs N] [--seed N] [--only TEXT]");
                    return 2;
            }
        }

        string faultsDir = FaultCorpus.Directory;
        Console.WriteLine($"fuzzing with seed {seed}, {inputs} inputs a reader; faults are kept in {faultsDir}");
        Console.WriteLine($"{"reader",-31} {"inputs",8} {"faults",7} {"slowest input",22} {"largest allocation",24}");
        // A background thread does not keep the process alive, so Main can return although
        // Watchdog loops for ever.
        new Thread(Watchdog) { IsBackground = true }.Start();

        int totalFaults = 0;
        foreach (var reader in Readers.All)
        {
            if (only is not null && !reader.Name.Contains(only, StringComparison.OrdinalIgnoreCase)) continue;
            totalFaults += Run(reader, inputs, seed);
        }
        Console.WriteLine(totalFaults == 0 ? "no faults" : $"{totalFaults} faults; their inputs are under {faultsDir}");
        return totalFaults == 0 ? 0 : 1;
    }

    static int Run(Reader reader, int inputs, ulong seed)
    {
        // The stream of each reader from its name, by a hash that is the same in every process, so --seed repeats a run.
        var pcg = new PCG(reader.Name.Aggregate(17u, (h, c) => h * 31 + c) & 0x7FFFFFFF, seed);
        int faults = 0;
        double slowestMs = 0; int slowestSize = 0;
        long mostBytes = 0; int mostSize = 0;
        var firstFaults = new List<string>();
        _currentReader = reader.Name;
        // The seeds once over first, so the slowest input is not just the first one compiling the reader.
        foreach (var seedInput in reader.Seeds)
        {
            try { reader.Check(seedInput); }
            catch (Exception) { /* counted when the run meets it */ }
        }
        for (int i = 0; i < inputs; i++)
        {
            var input = reader.Inputs.Generate(pcg, null!, out _);
            _currentInput = input;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Volatile.Write(ref _startedAt, Stopwatch.GetTimestamp());
            _running = true;
            string? fault = null;
            try { reader.Check(input); }
            catch (Exception e) { fault = $"{e.GetType().Name}: {e.Message}"; }
            _running = false;
            double ms = Stopwatch.GetElapsedTime(_startedAt).TotalMilliseconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // An exception's message wins over the allocation, by ??=; the input counts as one
            // fault either way.
            if (bytes > AllocationLimit) fault ??= $"allocated {bytes >> 20} MB";
            if (ms > slowestMs) { slowestMs = ms; slowestSize = input.Length; }
            if (bytes > mostBytes) { mostBytes = bytes; mostSize = input.Length; }
            if (fault is not null)
            {
                faults++;
                string file = FaultCorpus.Keep(reader.Name, input);
                if (firstFaults.Count < 3) firstFaults.Add($"    {fault} ({file})");
            }
        }
        Console.WriteLine($"{reader.Name,-31} {inputs,8} {faults,7} {$"{slowestMs:F1} ms ({slowestSize} B)",22} {$"{mostBytes / 1048576.0:F2} MB ({mostSize} B)",24}");
        foreach (var f in firstFaults) Console.WriteLine(f);
        return faults;
    }

    /// <summary>
    /// Wakes twice a second, so a hang is reported some 10 to 10.5 seconds in. It ends the whole
    /// process, as a thread stuck in a check cannot be stopped from outside; the readers after it
    /// are not run.
    /// </summary>
    static void Watchdog()
    {
        while (true)
        {
            Thread.Sleep(500);
            if (!_running || Stopwatch.GetElapsedTime(Volatile.Read(ref _startedAt)).TotalSeconds < HangSeconds) continue;
            string file = FaultCorpus.Keep(_currentReader, _currentInput);
            Console.WriteLine($"HANG: {_currentReader} has run {HangSeconds} s on one input ({file})");
            Environment.Exit(3);
        }
    }
}

/// <summary>The inputs that ever found a fault, one file each under fuzz/faults/READER/.</summary>
public static class FaultCorpus
{
    public static string Directory
    {
        get
        {
            // Climbs from the program's folder to the one holding Swirl.sln, so a build output
            // deep below it finds the same corpus; with none above, the current directory stands
            // in.
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "Swirl.sln"))) return Path.Combine(d.FullName, "fuzz", "faults");
            return Path.Combine(Environment.CurrentDirectory, "fuzz", "faults");
        }
    }

    /// <summary>
    /// Letters and digits are kept in lower case and the rest become dashes: "PNG picture" gives
    /// "png-picture". Renaming a reader therefore cuts it off from its kept files.
    /// </summary>
    public static string FolderOf(string reader) => Path.Combine(Directory, string.Concat(reader.Select(c => char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-')));

    public static string Keep(string reader, byte[] input)
    {
        string dir = FolderOf(reader);
        System.IO.Directory.CreateDirectory(dir);
        // Sixteen hex digits are the first 64 bits of the hash, so the same input has the same
        // name in every run.
        string path = Path.Combine(dir, Convert.ToHexStringLower(SHA256.HashData(input))[..16] + ".bin");
        if (!File.Exists(path)) File.WriteAllBytes(path, input);
        return Path.GetRelativePath(Path.GetDirectoryName(Directory)!, path);
    }

    /// <summary>
    /// Sorted, because the file system promises no order; a reader without a folder has no inputs.
    /// </summary>
    public static IEnumerable<string> Inputs(string reader) =>
        System.IO.Directory.Exists(FolderOf(reader)) ? System.IO.Directory.EnumerateFiles(FolderOf(reader)).Order() : [];
}
