/*
 * Times the export of one saved creation in two parts: the call that the export button makes, and
 * the background work that follows until the files are written. CreationBench.SavedCreation first
 * puts the longest level's creation into a temporary directory, and a new host opens its scene
 * over that directory. The same level is then exported eight times, and the figures are judged
 * against a frame's budget and a half-second goal. The directory is removed at the end, even after
 * a failure.
 */
using System.Diagnostics;
using System.Globalization;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Bench;

/// <summary>
/// Exporting a saved creation from the photo panel: what the export button costs the frame, and how long reading,
/// encoding and writing take beside the frame loop, for the creation of the longest designed level.
/// </summary>
public static class ExportBench
{
    const double BudgetMs = 1000.0 / 60.0;
    const double WriteGoalMs = 500.0;

    public static void Quick()
    {
        var ci = CultureInfo.InvariantCulture;
        string dir = Path.Combine(Path.GetTempPath(), "swirl-bench-export-" + Guid.NewGuid().ToString("N"));
        try
        {
            int level = CreationBench.SavedCreation(dir);
            // SavedCreation has just played a level in this process, and these static flags would
            // carry over from it into the new scene.
            ExitPanelUI.isExistExitPanel = ExitPanelUI.isGameExit = ExitPanelUI.isExistExit = false;
            // Declared inside the try, so the host is disposed before the finally deletes the
            // directory it works in.
            using var host = new HeadlessHost(GameScene.Build, dir);
            Content.Register(host.World);
            host.Start();
            host.Step();
            var gm = gameManager.Instance!;
            var saves = BackgroundSaves.Of(host.World);
            string glb = Path.Combine(dir, CreationExport.Folder, CreationExport.FileStem(level) + ".glb");
            var frame = new List<double>();
            var beside = new List<double>();
            for (int i = 0; i < 8; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                gm.ExportCreation(level);
                frame.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // The second clock starts once the call has returned, so the time from button to
                // finished files is the sum of both figures.
                long t1 = Stopwatch.GetTimestamp();
                saves.WaitIdle();
                beside.Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
                host.Step();
            }
            // Stops before any figure is printed, so that a failed export is not reported as a
            // fast one; the logged warnings go into the message.
            if (!File.Exists(glb)) throw new InvalidOperationException("the export was not written: " + string.Join("; ", host.Log.Messages(LogLevel.Warning)));
            // The creation is read back only for the strand and vertex counts in the report.
            var saved = CreationExport.Load(dir, level, host.Log, out _)!;
            int strands = saved.Strands.Count, vertices = saved.Strands.Sum(s => s.mesh.vertexCount);
            // The first pays for compiling; the rest are the figure.
            frame.RemoveAt(0);
            beside.RemoveAt(0);
            // Seven samples are left, so the median is the fourth in order, while the frame goal
            // below uses the worst.
            double f = CreationBench.Median(frame), worst = frame.Max(), w = CreationBench.Median(beside);
            Console.WriteLine();
            Console.WriteLine("creation export (quick run; headless, every figure from this one run)");
            Console.WriteLine(string.Create(ci, $"  level {level}: {strands} strands of {vertices} vertices, a {GameScene.MatchPictureSize}² picture ({new FileInfo(glb).Length / 1024} KiB of glTF)"));
            Console.WriteLine(string.Create(ci, $"  on the frame (the export button: wait for saves under way, queue the job): median {f:F2} ms, worst {worst:F2} ms ({worst / BudgetMs:P1} of the 16.7 ms budget)"));
            Console.WriteLine(string.Create(ci, $"  beside the frame loop (read the creation, gather its parts, encode the glTF and the PNG, write both, flushed): median {w:F0} ms"));
            Console.WriteLine("goals");
            bool frameMet = worst < BudgetMs, writeMet = w < WriteGoalMs;
            Goals.Check(string.Create(ci, $"the export button stalls no frame past 16.7 ms: worst {worst:F1} ms"), frameMet);
            Goals.Check(string.Create(ci, $"the files are on disk within half a second: {w:F0} ms ({w / WriteGoalMs:P0} of 500 ms)"), writeMet);
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }
}
