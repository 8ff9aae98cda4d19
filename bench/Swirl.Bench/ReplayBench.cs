using System.Diagnostics;
using System.Globalization;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Bench;

/// <summary>
/// The replay of a pour, on the longest designed level poured by the bot: what recording costs a frame, in time and
/// in bytes; whether the recording made of a replay is the recording it replays; and the animated picture's time
/// against the pour's own length, and its size.
/// </summary>
public static class ReplayBench
{
    const double RecordGoalMs = 0.05;
    const double SizeGoalBytes = 10_000_000;

    public static void Quick()
    {
        var ci = CultureInfo.InvariantCulture;
        using var session = LevelSession.Prepare(LevelSession.LongestLevel());
        session.LoadScene();
        session.Step();
        session.StepUntil(() => session.PanelShown && session.Dispenser.pourRecorder?.Finished is not null);
        session.Dispenser.SaveAllSkinData();
        BackgroundSaves.Of(session.Host.World).WaitIdle();
        string dataDir = session.Host.World.PersistentDataPath;
        int level = session.Level;
        var pour = PourRecording.Load(CreationFiles.Dir(dataDir, level), level, session.Host.Log)
            ?? throw new InvalidOperationException("the level's creation has no pour: " + session.Host.Log);
        var saved = CreationExport.Load(dataDir, level, session.Host.Log, out var problem) ?? throw new InvalidOperationException(problem);

        // The pour played again while recording it: the recorder's frame step is taken out of the world's loop and run
        // here after each frame, so its own time and bytes are measured alone, frame by frame, on a real pour. The
        // first pass runs every path once; the second is the figure.
        Recorded(pour);
        var (p99Ms, worstMs, meanMs, bytes) = Recorded(pour);
        // And left in its place in the loop, it records the very pour it replays.
        PourRecording? again;
        using (var recording = new PourReplay(pour))
        {
            recording.Dispenser.recordPour = true;
            recording.PlayToEnd();
            again = recording.Dispenser.pourRecorder?.Finished;
        }
        bool same = again is not null && again.Steps.SequenceEqual(pour.Steps) && again.Events.SequenceEqual(pour.Events);
        // Once the stack is full the recorder looks for cream still falling, over every particle.
        using (var settled = new PourReplay(pour))
        {
            settled.PlayToEnd();
            int particles = settled.Dispenser.strands.Sum(s => s.Particles.Count);
            const int looks = 2_000;
            long t0 = Stopwatch.GetTimestamp();
            for (int i = 0; i < looks; i++) PourRecorder.AnyFalling(settled.Dispenser);
            double lookMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / looks;
            Console.WriteLine();
            Console.WriteLine("replay (quick run; headless, every figure from this one run)");
            Console.WriteLine(string.Create(ci, $"  level {level}: {pour.FrameCount} recorded frames ({pour.Duration:F1} s), {pour.Events.Length} presses and releases, a Pour file of {pour.ToBytes().Length / 1024.0:F1} KiB"));
            Console.WriteLine(string.Create(ci, $"  the recorder's frame step: mean {meanMs * 1e6:F0} ns, 99th percentile {p99Ms * 1000:F1} µs, worst {worstMs * 1000:F1} µs; the look over {particles} landed particles {lookMs * 1000:F1} µs; {bytes} bytes allocated in {pour.FrameCount - 1} frames after the first"));
            // The look runs on the few frames after the stack is full, on top of the step.
            p99Ms = Math.Max(p99Ms, lookMs + meanMs);
        }

        var decorations = DecorationBook.Attach(Content.IceCreams());
        ReplayPicture.Make(pour, saved, decorations, new ReplayPicture.Look(Width: 90, Height: 120, FramesPerSecond: 2)); // compiles what the export runs
        long t = Stopwatch.GetTimestamp();
        var made = ReplayPicture.Make(pour, saved, decorations);
        double exportSeconds = Stopwatch.GetElapsedTime(t).TotalSeconds;
        double ratio = exportSeconds / made.PourSeconds;
        var look = new ReplayPicture.Look();
        Console.WriteLine(string.Create(ci, $"  {ReplayPicture.Report(level, made)}"));
        Console.WriteLine(string.Create(ci, $"  animated picture: {made.PictureFrames} frames of {look.Width}×{look.Height} at {look.FramesPerSecond} a second, {made.Png.Length / 1e6:F2} MB, made in {exportSeconds:F1} s for a {made.PourSeconds:F1} s pour ({ratio:F2} × its length)"));
        var (playing, exporting, exportFrames) = FramesWhileExporting(dataDir, level);
        Console.WriteLine(string.Create(ci, $"  the game's frame with the replay playing: p99 {playing:F2} ms; and while its animation is written beside it: p99 {exporting:F2} ms over {exportFrames} frames"));
        Console.WriteLine("goals");
        Goals.Check(string.Create(ci, $"recording costs at most {RecordGoalMs} ms a frame: {p99Ms:F4} ms at the 99th percentile, with the look once the stack is full"), p99Ms <= RecordGoalMs);
        Goals.Check(string.Create(ci, $"recording allocates nothing a frame once the pour runs: {bytes} bytes"), bytes == 0);
        Goals.Check("a replay, recorded again, is the recording it replays", same);
        Goals.Check(string.Create(ci, $"the replay rebuilds the saved strands: {ReplayPicture.Report(level, made)}"), made.Matches);
        Goals.Check(string.Create(ci, $"the export takes less time than the pour: {ratio:F2} × the pour's {made.PourSeconds:F1} s"), ratio < 1);
        Goals.Check(string.Create(ci, $"the longest level's animated picture stays under 10 MB: {made.Png.Length / 1e6:F2} MB"), made.Png.Length < SizeGoalBytes);
        Goals.Check(string.Create(ci, $"the frame while exporting stays within the 16.7 ms budget at the 99th percentile: {exporting:F2} ms"), exporting < BudgetMs);
    }

    const double BudgetMs = 1000.0 / 60.0;

    /// <summary>
    /// The game over the same data, its replay view playing the creation: each frame's cost (headless, so drawing is
    /// left out) for five seconds, then while the view's export runs beside the frame loop, until it is written.
    /// </summary>
    static (double playingP99, double exportingP99, int exportFrames) FramesWhileExporting(string dataDir, int level)
    {
        ExitPanelUI.isExistExitPanel = ExitPanelUI.isGameExit = ExitPanelUI.isExistExit = false;
        using var host = new HeadlessHost(GameScene.Build, dataDir);
        Content.Register(host.World);
        host.Start();
        host.RunFrames(10);
        var gm = gameManager.Instance!;
        gm.ReplayCreation(level);
        var panel = gm.replayPanel;
        var playing = new List<double>();
        var exporting = new List<double>();
        for (int i = 0; i < 300; i++) playing.Add(Timed(host));
        panel.Export();
        while (panel.Exporting)
        {
            // As the window paces its frames: the export has the rest of each frame's time to itself.
            long start = Stopwatch.GetTimestamp();
            exporting.Add(Timed(host));
            double left = BudgetMs - Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (left > 1) Thread.Sleep(TimeSpan.FromMilliseconds(left));
            // The replay plays on to its end and again, as a player would watch it.
            if (panel.Done) panel.SkipOrAgain();
        }
        host.RunFrames(2);
        if (!File.Exists(Path.Combine(dataDir, CreationExport.Folder, ReplayPanel.ReplayFileName(level))))
            throw new InvalidOperationException("the view's export was not written: " + host.Log);
        return (Percentile(playing, 0.99), Percentile(exporting, 0.99), exporting.Count);
    }

    static double Timed(HeadlessHost host)
    {
        long start = Stopwatch.GetTimestamp();
        host.Step();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    static double Percentile(List<double> values, double share)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(share * sorted.Length) - 1)];
    }

    static (double p99Ms, double worstMs, double meanMs, long bytes) Recorded(PourRecording pour)
    {
        using var replay = new PourReplay(pour);
        replay.Dispenser.recordPour = true;
        PourRecorder? recorder = null;
        var times = new List<double>();
        long bytes = 0;
        while (!replay.Finished)
        {
            replay.Step();
            if (recorder is null)
            {
                // Made at the first press, with its arrays for the whole level.
                recorder = replay.Dispenser.pourRecorder;
                if (recorder is not null) recorder.enabled = false;
                continue;
            }
            replay.World.MakeCurrent();
            long before = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            recorder.Tick();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            times.Add(ms);
        }
        return (Percentile(times, 0.99), times.Max(), times.Average(), bytes);
    }
}
