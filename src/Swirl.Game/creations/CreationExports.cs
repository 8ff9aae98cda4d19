using System.Globalization;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Writes creations and gallery records as 3D models (with their picture beside them) into the Exports folder of the
/// data directory, beside the frame loop and after the saves asked for before; the player hears, on the next frame,
/// where each went or that it failed.
/// </summary>
public sealed class CreationExports(string dataDir, ILogSink log, BackgroundSaves saves, ExportReports reports)
{
    /// <summary>What an export could not be made of: the reason goes to the log, the player hears it failed.</summary>
    sealed class ExportProblem(string message) : Exception(message);

    /// <summary>Saved creation <paramref name="level"/>, its decorations drawn from <paramref name="templates"/>, on cone <paramref name="cone"/> when it names none.</summary>
    public void Creation(int level, GameObject[] templates, int cone)
    {
        string dir = dataDir;
        Start(CreationExport.FileStem(level), "Swirl creation " + level, () =>
        {
            var saved = CreationExport.Load(dir, level, log, out var problem) ?? throw new ExportProblem(problem);
            return (CreationExport.Parts(saved, templates, cone), saved.Picture);
        });
    }

    /// <summary>
    /// Gathers, encodes and writes an export; <paramref name="gather"/> runs beside the frame loop, so it must touch
    /// no scene object.
    /// </summary>
    public void Start(string stem, string sceneName, Func<(IReadOnlyList<ExportPart> parts, Texture2D? picture)> gather)
    {
        string path = Path.Combine(dataDir, CreationExport.Folder, stem + ".glb");
        string done = Captions.Pick("3D 模型已导出到\n", "3D model saved to\n") + Notice.ShortPath(path);
        string failed = Captions.Pick("导出失败", "The export failed");
        saves.Enqueue("export " + stem, () =>
        {
            try
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                var (parts, picture) = gather();
                CreationExport.Save(CreationExport.Encode(parts, picture, sceneName), path);
                log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture,
                    $"export: {path} written in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms beside the frame loop"));
                reports.Post(done);
            }
            catch (ExportProblem e)
            {
                log.Write(LogLevel.Warning, "export: " + e.Message);
                reports.Post(failed);
            }
            catch (Exception e)
            {
                // Whatever goes wrong, the game goes on and the player hears of it.
                log.Write(LogLevel.Error, $"export: {path} could not be written: {e.Message}");
                reports.Post(failed);
            }
        });
    }
}

/// <summary>Tells the player, on the frame loop, how the exports written beside it went.</summary>
public sealed class ExportReports : Behaviour
{
    readonly System.Collections.Concurrent.ConcurrentQueue<string> _done = new();

    /// <summary>From any thread: a message for the next frame.</summary>
    public void Post(string message) => _done.Enqueue(message);

    protected override void Update()
    {
        while (_done.TryDequeue(out var message)) Notice.Show(message);
    }
}
