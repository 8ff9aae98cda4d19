using System.Diagnostics;
using System.Globalization;
using Swirl.Tools;

// Kills the game (SIGKILL) at many moments while it saves and starts it again each time; after every kill it checks
// that each saved value is the one the game had written last or the one it was writing, that the next start is
// clean, and that the photo panel lists every creation that was complete before the kill. Goal: no restart that
// fails and no value lost over at least 1,000 kills.
var ci = CultureInfo.InvariantCulture;
int kills = 1000, workers = Math.Clamp(Environment.ProcessorCount / 2, 1, 6);
string dir = Path.Combine(Path.GetTempPath(), "swirl-kills");
int seed = Environment.TickCount;
string? only = null;
for (int i = 0; i < args.Length; i++)
{
    bool Int(out int v) { v = 0; return i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.None, ci, out v) && v > 0; }
    switch (args[i])
    {
        case "--kills" when Int(out int k): kills = k; i++; break;
        case "--workers" when Int(out int w): workers = w; i++; break;
        case "--seed" when Int(out int s): seed = s; i++; break;
        case "--dir" when i + 1 < args.Length: dir = Path.GetFullPath(args[++i]); break;
        case "--moment" when i + 1 < args.Length: only = args[++i]; break;
        default:
            Console.Error.WriteLine("usage: dotnet run --project tools/Swirl.Kills -c Release -- [--kills N (1000)] [--workers N] [--seed N] [--dir DIR] [--moment TEXT]");
            return 2;
    }
}
if (only is not null && !KillWorker.Aims(only))
{
    Console.Error.WriteLine($"no moment to kill at has \"{only}\" in its name; they are: {string.Join(", ", KillWorker.MomentNames)}");
    return 2;
}
if (Directory.Exists(dir)) Directory.Delete(dir, true);
Directory.CreateDirectory(dir);
Console.WriteLine($"kills: {kills} kills over {workers} data directories under {dir}, seed {seed}" + (only is null ? "" : $", only while \"{only}\""));
var tally = new Tally(kills, Path.Combine(dir, "failures.txt"));
var clock = Stopwatch.StartNew();
var tasks = Enumerable.Range(0, workers).Select(w => Task.Factory.StartNew(() => new KillWorker(w, dir, seed + w, tally, only).Run(),
    TaskCreationOptions.LongRunning)).ToArray();
Task.WaitAll(tasks);

Console.WriteLine();
Console.WriteLine(string.Create(ci, $"{clock.Elapsed.TotalMinutes:F1} minutes, {tally.Runs} runs of the game"));
Console.WriteLine($"kills tried: {tally.Kills}");
foreach (var (moment, n) in tally.ByMoment.OrderByDescending(kv => kv.Value)) Console.WriteLine($"  while {moment}: {n}");
Console.WriteLine($"restarts that failed: {tally.FailedRestarts}");
Console.WriteLine($"values lost: {tally.LostValues}");
Console.WriteLine($"creations checked after the kills: {tally.CreationsChecked}, store values checked: {tally.ValuesChecked}");
// A check that never finds what it judges passes for nothing: these say how often it did.
Console.WriteLine($"opened mystery boxes checked for their gems: {tally.BoxesOwed}, paid spins checked for their prize: {tally.SpinsOwed}");
Console.WriteLine();
Console.WriteLine("goals");
bool met = tally.Kills >= kills;
Console.WriteLine($"  [{(met ? "met" : "missed")}] at least {kills} kills: {tally.Kills}");
bool clean = tally.FailedRestarts == 0 && tally.LostValues == 0;
Console.WriteLine($"  [{(tally.FailedRestarts == 0 ? "met" : "missed")}] restarts that failed (goal 0): {tally.FailedRestarts}");
Console.WriteLine($"  [{(tally.LostValues == 0 ? "met" : "missed")}] values lost (goal 0): {tally.LostValues}");
if (!clean) Console.WriteLine($"what went wrong is in {tally.ReportPath}");
return met && clean ? 0 : 1;

/// <summary>The figures of all workers together.</summary>
sealed class Tally(int goal, string reportPath)
{
    readonly object _lock = new();
    public int Kills, Runs, FailedRestarts, LostValues, CreationsChecked, ValuesChecked, BoxesOwed, SpinsOwed;
    public readonly Dictionary<string, int> ByMoment = new();
    public string ReportPath => reportPath;
    int _reported;

    public bool Done { get { lock (_lock) return Kills >= goal; } }

    public void Kill(string moment)
    {
        lock (_lock)
        {
            Kills++;
            ByMoment[moment] = ByMoment.GetValueOrDefault(moment) + 1;
            if (Kills % 50 == 0) Console.WriteLine($"  {Kills} kills, {FailedRestarts} restarts failed, {LostValues} values lost");
        }
    }
    public void Run() { lock (_lock) Runs++; }
    public void Owed(bool box) { lock (_lock) { if (box) BoxesOwed++; else SpinsOwed++; } }
    public void Checked(int creations, int values) { lock (_lock) { CreationsChecked += creations; ValuesChecked += values; } }

    public void Failure(string what, int lost, bool restart)
    {
        lock (_lock)
        {
            LostValues += lost;
            if (restart) FailedRestarts++;
            File.AppendAllText(reportPath, what + "\n\n");
            if (_reported++ < 10) Console.WriteLine("  " + what.Split('\n')[0]);
        }
    }
}
