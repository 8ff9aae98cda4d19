using System.Globalization;
using System.Text.RegularExpressions;
using Swirl.Tools;

// Plays a long autoplay run headless on a fresh data directory and prints what it cost: the game's managed and
// resident memory after given levels, the data directory's size per finished level, and every log line at
// warning level or above. Goals: memory after the last level within 10 % of after the first measured one, no
// such log line, and a clean exit.
var ci = CultureInfo.InvariantCulture;
int levels = 100;
string? dataDir = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--levels" when i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, ci, out int n) && n >= 10:
            levels = n; i++; break;
        case "--data-dir" when i + 1 < args.Length:
            dataDir = Path.GetFullPath(args[++i]); break;
        default:
            Console.Error.WriteLine("usage: dotnet run --project tools/Swirl.Soak -c Release -- [--levels N (at least 10; 100)] [--data-dir DIR (a fresh one under the system's temporary folder)]");
            return 2;
    }
}
dataDir ??= Path.Combine(Path.GetTempPath(), "swirl-soak");
dataDir = GameRun.NewDataDir(Path.GetDirectoryName(dataDir)!, Path.GetFileName(dataDir));
int[] marks = [.. new[] { 10, levels / 2, levels }.Distinct()];

var memory = new Dictionary<int, (double managed, double resident)>();
var sizes = new Dictionary<int, long>();
var bad = new List<string>();
var memoryLine = new Regex(@"^autoplay: memory after level (\d+): managed ([\d.]+) MB, resident ([\d.]+) MB$");
int finished = 0;
var clock = System.Diagnostics.Stopwatch.StartNew();
Console.WriteLine($"soak: {levels} levels by the bot, headless, in {dataDir}");
using (var game = GameRun.Start(["--data-dir", dataDir, "--headless", "--autoplay", levels.ToString(ci)], line =>
{
    if (GameRun.IsWarningOrWorse(line)) lock (bad) bad.Add(line);
    var m = memoryLine.Match(line);
    if (!m.Success) return;
    // The memory line comes once the next level's scene is up and the finished level's saves are on disk.
    int level = int.Parse(m.Groups[1].Value, ci);
    lock (memory)
    {
        finished = level;
        memory[level] = (double.Parse(m.Groups[2].Value, ci), double.Parse(m.Groups[3].Value, ci));
        sizes[level] = GameRun.Size(dataDir);
    }
}))
{
    if (!game.WaitForExit(TimeSpan.FromMinutes(30))) { game.Kill(true); bad.Add("the run did not end within 30 minutes"); }
    game.WaitForExit();
    if (game.ExitCode != 0) bad.Add($"the game exited with {game.ExitCode}");
}

Console.WriteLine(string.Create(ci, $"{finished} levels finished in {clock.Elapsed.TotalSeconds:F0} s"));
Console.WriteLine($"{"after level",12}{"managed MB",12}{"resident MB",13}{"data dir MB",13}{"KB a level",12}");
foreach (int mark in marks)
{
    if (!memory.TryGetValue(mark, out var mem)) { Console.WriteLine($"{mark,12}  (not reached)"); continue; }
    Console.WriteLine(string.Create(ci, $"{mark,12}{mem.managed,12:F1}{mem.resident,13:F1}{sizes[mark] / 1048576.0,13:F2}{sizes[mark] / 1024.0 / mark,12:F1}"));
}
if (memory.Count > 1)
{
    var steps = memory.Keys.Order().ToArray();
    double growth = (double)(sizes[steps[^1]] - sizes[steps[0]]) / (steps[^1] - steps[0]) / 1024.0;
    Console.WriteLine(string.Create(ci, $"the data directory grows {growth:F1} KB a finished level (levels {steps[0]} to {steps[^1]})"));
}

Console.WriteLine();
Console.WriteLine("goals");
bool Goal(string text, bool met)
{
    Console.WriteLine($"  [{(met ? "met" : "missed")}] {text}");
    return met;
}
bool all = Goal($"{levels} levels finished (goal {levels}): {finished}", finished == levels);
if (memory.TryGetValue(marks[0], out var first) && memory.TryGetValue(levels, out var last))
{
    double managed = last.managed / first.managed - 1, resident = last.resident / first.resident - 1;
    all &= Goal(string.Create(ci, $"managed memory after level {levels} is {managed:+0.0%;-0.0%} of after level {marks[0]} (goal within ±10 %)"), Math.Abs(managed) <= 0.10);
    all &= Goal(string.Create(ci, $"resident memory after level {levels} is {resident:+0.0%;-0.0%} of after level {marks[0]} (goal within ±10 %)"), Math.Abs(resident) <= 0.10);
}
all &= Goal($"log lines at warning level or above, exceptions and failures (goal 0): {bad.Count}", bad.Count == 0);
foreach (var line in bad.Take(20)) Console.WriteLine("    " + line);
return all ? 0 : 1;
