using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Bench;

/// <summary>
/// One level of the game played headless by the bot, as the window would play it but with a fixed frame time
/// and a graphics device that draws nothing, from the scene load to the match panel.
/// </summary>
sealed class LevelSession : IDisposable
{
    public const float FrameTime = 1f / 60f;
    /// <summary>More than any level takes; a run that needs it has stalled.</summary>
    public const int FrameLimit = 60 * 180;

    public HeadlessHost Host { get; }
    public int Level { get; }

    LevelSession(int level)
    {
        Level = level;
        // The exit panel's flags live beyond a world; a fresh game starts with none.
        ExitPanelUI.isExistExitPanel = ExitPanelUI.isGameExit = ExitPanelUI.isExistExit = false;
        Host = new HeadlessHost(GameScene.Build, frameTime: FrameTime);
        Content.Register(Host.World);
        Host.Store.Save("level", level);
        AutoPlayer.Install(1);
    }

    /// <summary>A host whose stored level is <paramref name="level"/> and whose bot plays it; the scene is not loaded yet.</summary>
    public static LevelSession Prepare(int level) => new(level);

    public void LoadScene() => Host.Start();

    /// <summary>The controller of this host's scene; it is there from the end of the first frame.</summary>
    public gameManager Manager =>
        gameManager.Instance is { } gm && gm && gm.gameObject.world == Host.World
            ? gm : throw new InvalidOperationException("the scene has no game controller yet");
    public CreamDispenser Dispenser => Manager.dispenerScript;
    public bool Completed => Dispenser.creamMachineScript.iceCreamCompleted;
    public bool PanelShown => Manager.matchPanel.activeSelf;

    public void Step()
    {
        Host.Step();
        if (Host.World.QuitRequested || AutoPlayer.instance is { gaveUp: true })
            throw new InvalidOperationException($"the bot stopped on level {Level} before the match panel; see the log:\n" + Host.Log);
    }

    /// <summary>Steps until the condition holds, within the frame limit.</summary>
    public void StepUntil(Func<bool> condition)
    {
        for (int i = 0; !condition(); i++)
        {
            if (i == FrameLimit) throw new InvalidOperationException($"level {Level} did not get there in {FrameLimit} frames");
            Step();
        }
    }

    public void Dispose() => Host.Dispose();

    static (levelConfig levels, iceCreamConfig shapes) Data() => (Content.Levels(), Content.IceCreams());

    static int Radii(int levelIndex)
    {
        var (levels, shapes) = Data();
        return shapes.iceCreamData[levels.levelData[levelIndex].iceCreamType].stackRadii.Count;
    }

    /// <summary>
    /// The designed level with the longest pour (most stack radii); among equals the one asking for the most
    /// cream, which pours the most strands.
    /// </summary>
    public static int LongestLevel()
    {
        var (levels, _) = Data();
        return Enumerable.Range(0, levels.levelData.Count)
            .OrderByDescending(Radii).ThenByDescending(k => levels.levelData[k].flavorTargets.Sum()).ThenBy(k => k)
            .First() + 1;
    }

    /// <summary>The designed level with the shortest pour, the first of its kind.</summary>
    public static int ShortestLevel()
    {
        var (levels, _) = Data();
        return Enumerable.Range(0, levels.levelData.Count).OrderBy(Radii).ThenBy(k => k).First() + 1;
    }
}

/// <summary>
/// The longest designed level played headless: the frame cost late in the pour, where the strands are longest,
/// how much faster than real time the whole level plays, and the cost of a scene load.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 10, invocationCount: 60)]
public class LevelBench
{
    const double BudgetMs = 1000.0 / 60;
    const double GoalMs = BudgetMs / 8;
    /// <summary>A hundred levels by the bot in a few minutes.</summary>
    const double SpeedGoal = 20;
    /// <summary>Next to the next level: a few frames' pause at most.</summary>
    const double WarmLoadGoalMs = 200;
    /// <summary>The first scene of a start, with the game's pictures and meshes made.</summary>
    const double ColdLoadGoalMs = 1500;
    /// <summary>Share of the pour, at its end, whose frames are timed.</summary>
    const double LateShare = 0.2;

    LevelSession? _session;

    /// <summary>Each iteration plays a fresh copy of the level to 85 % of its pour, so its frames stay in the late part.</summary>
    [IterationSetup]
    public void ToLatePour()
    {
        _session?.Dispose();
        _session = LevelSession.Prepare(LevelSession.LongestLevel());
        _session.LoadScene();
        _session.Step();
        _session.StepUntil(() => _session.Dispenser.IsPouring);
        var radii = _session.Dispenser.creamMachineScript.stackRadii;
        int frames = (int)(PourTuning.PourSeconds(radii) / LevelSession.FrameTime * 0.85);
        for (int i = 0; i < frames; i++) _session.Step();
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _session?.Dispose();
        _session = null;
    }

    [Benchmark]
    public void LatePourFrame() => _session!.Step();

    record Play(int Level, int LevelId, int Shape, int Radii, float PourSeconds, double[] FrameMs, int PourStart, int PourEnd,
        double LoadMs, double WallMs, int Strands, int Particles, float Match)
    {
        public int Frames => FrameMs.Length;
        public int LateStart => PourEnd - Math.Max(1, (int)Math.Round((PourEnd - PourStart) * LateShare));
    }

    /// <summary>Plays a level from its scene load to the match panel, timing every frame.</summary>
    static Play PlayLevel(int level)
    {
        using var session = LevelSession.Prepare(level);
        var frames = new List<double>(60 * 40);
        int pourStart = -1, pourEnd = -1;
        double loadMs = 0;
        var wall = Stopwatch.StartNew();
        session.LoadScene();
        while (true)
        {
            long t0 = Stopwatch.GetTimestamp();
            session.Step();
            frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            int i = frames.Count - 1;
            if (i == 0) loadMs = wall.Elapsed.TotalMilliseconds;
            if (pourStart < 0 && session.Dispenser.IsPouring) pourStart = i;
            if (pourEnd < 0 && session.Completed) pourEnd = i;
            if (session.PanelShown) break;
            if (frames.Count > LevelSession.FrameLimit) throw new InvalidOperationException($"level {level} shows no match panel after {frames.Count} frames");
        }
        double wallMs = wall.Elapsed.TotalMilliseconds;
        if (pourStart < 0 || pourEnd <= pourStart) throw new InvalidOperationException($"level {level}: no pour was seen");

        var gm = session.Manager;
        var strands = session.Dispenser.strands ?? [];
        var radii = session.Dispenser.creamMachineScript.stackRadii;
        int shape = gm._levelConfig.levelData[gm.levelId].iceCreamType;
        return new Play(level, gm.levelId, shape, radii.Count, PourTuning.PourSeconds(radii), [.. frames], pourStart, pourEnd,
            loadMs, wallMs, strands.Count, strands.Sum(s => s.Particles.Count), gm.percentage);
    }

    static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static void Quick()
    {
        int shortest = LevelSession.ShortestLevel(), longest = LevelSession.LongestLevel();
        // The first play pays for compiling the game, so its load is the cold one. Then the measured level is played
        // until its plays take the same time, the runtime having compiled the hot code at full optimisation, so the
        // figures are of the game as it runs, not of its compiler.
        var warm = PlayLevel(shortest);
        var plays = new List<double>();
        Play run;
        while (true)
        {
            run = PlayLevel(longest);
            plays.Add(run.WallMs);
            if (plays.Count >= 3 && Math.Abs(plays[^1] - plays[^2]) <= 0.1 * plays[^2] || plays.Count == 10) break;
        }
        // The measured play, after the warm ones.
        run = PlayLevel(longest);

        var ci = CultureInfo.InvariantCulture;
        var late = run.FrameMs[run.LateStart..run.PourEnd];
        double median = Percentile(late, 0.5), p99 = Percentile(late, 0.99);
        double gameSeconds = run.Frames * LevelSession.FrameTime;

        Console.WriteLine();
        Console.WriteLine("level played headless by the bot (quick run; 1/60 s frames, no drawing; every figure from this one run)");
        Console.WriteLine(string.Create(ci,
            $"  warm-up: level {warm.Level} ({IceCreamShapes.Names[warm.Shape]}, {warm.Frames} frames), then the measured level {plays.Count} times until its plays held steady ({string.Join(", ", plays.Select(p => p.ToString("F0", ci)))} ms)"));
        Console.WriteLine(string.Create(ci,
            $"  level {run.Level} (designed level {run.LevelId + 1}), shape {IceCreamShapes.Names[run.Shape]} with {run.Radii} stack radii, pour {run.PourSeconds:F1} s"));
        Console.WriteLine(string.Create(ci,
            $"  {run.Frames} frames to the match panel ({gameSeconds:F1} s of game time), pour on frames {run.PourStart}-{run.PourEnd}, {run.Strands} strands of {run.Particles} particles, match {run.Match:F0}%"));
        Console.WriteLine(string.Create(ci,
            $"  last {LateShare:P0} of the pour ({late.Length} frames): median {median:F3} ms ({median / BudgetMs:P1} of the 16.7 ms budget), p99 {p99:F3} ms ({p99 / BudgetMs:P1}), worst {late.Max():F3} ms"));
        Console.WriteLine(string.Create(ci,
            $"  whole level: {run.WallMs:F0} ms wall for {gameSeconds:F1} s of game time: {gameSeconds * 1000 / run.WallMs:F1} × real time"));
        Console.WriteLine(string.Create(ci,
            $"  scene load + first frame: {warm.LoadMs:F1} ms cold (first in the process), {run.LoadMs:F1} ms warm"));
        Console.WriteLine();
        Console.WriteLine("goals");
        double speed = gameSeconds * 1000 / run.WallMs;
        Goals.Check(string.Create(ci, $"p99 of the late pour below 1/8 of the budget ({GoalMs:F2} ms): {p99:F3} ms"), p99 < GoalMs);
        Goals.Check(string.Create(ci, $"headless play at least {SpeedGoal} × real time: {speed:F1} ×"), speed >= SpeedGoal);
        Goals.Check(string.Create(ci, $"a scene load with its first frame within {WarmLoadGoalMs} ms once the game runs: {run.LoadMs:F1} ms"), run.LoadMs <= WarmLoadGoalMs);
        Goals.Check(string.Create(ci, $"the first scene load of a start within {ColdLoadGoalMs} ms: {warm.LoadMs:F1} ms"), warm.LoadMs <= ColdLoadGoalMs);
    }
}
