using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop;

/// <summary>--export-glb and --export-replay: a saved creation written as a 3D model or its pour as an animated PNG, with no window and no game.</summary>
public static class ExportCommand
{
    public static int Run(string dataDir, int level, string file, ILogSink log, TextWriter output, TextWriter error)
    {
        // The cone and topping templates are engine objects, so they are made in a world of their own.
        using var world = new World(log) { PersistentDataPath = dataDir };
        var saved = CreationExport.Load(dataDir, level, log, out var problem);
        if (saved is null)
        {
            error.WriteLine($"swirl: {problem} in {dataDir}; nothing is written");
            return 1;
        }
        var store = new KeyValueStore(dataDir, log) { ReadOnly = true };
        var parts = CreationExport.Parts(saved, DecorationBook.Attach(Content.IceCreams()), store.Load("equippedCone", 0));
        string picture;
        try { picture = CreationExport.Write(parts, saved.Picture, file, "Swirl creation " + level); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error.WriteLine($"swirl: {file} cannot be written: {e.Message}");
            return 1;
        }
        int vertices = parts.Sum(p => p.Mesh.vertexCount);
        output.WriteLine($"wrote {Path.GetFullPath(file)} ({saved.Strands.Count} strands, {parts.Count} meshes, {vertices} vertices) and its picture {picture}");
        return 0;
    }

    /// <summary>
    /// Writes the pour of creation <paramref name="level"/> as an animated PNG: 0 when it is written and its replay ends
    /// on the saved strands, 1 with the reason when there is no creation or no pour, when the file cannot be written, or
    /// when the replay does not come out as the saved creation (the picture is written all the same).
    /// </summary>
    public static int RunReplay(string dataDir, int level, string file, ILogSink log, TextWriter output, TextWriter error)
    {
        using var world = new World(log) { PersistentDataPath = dataDir };
        var saved = CreationExport.Load(dataDir, level, log, out var problem);
        if (saved is null)
        {
            error.WriteLine($"swirl: {problem} in {dataDir}; nothing is written");
            return 1;
        }
        string dir = CreationFiles.Dir(dataDir, level);
        var pour = PourRecording.Load(dir, level, log);
        if (pour is null)
        {
            error.WriteLine(PourRecording.Exists(dir)
                ? $"swirl: the recorded pour of level {level} cannot be used (the log says why); nothing is written"
                : $"swirl: the saved creation of level {level} has no recorded pour (it was made before pours were kept); nothing is written");
            return 1;
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var made = ReplayPicture.Make(pour, saved, DecorationBook.Attach(Content.IceCreams()), log: log);
        double seconds = clock.Elapsed.TotalSeconds;
        log.Write(made.Matches ? LogLevel.Info : LogLevel.Warning, ReplayPicture.Report(level, made));
        string full = Path.GetFullPath(file);
        try
        {
            if (Path.GetDirectoryName(full) is { Length: > 0 } folder) Directory.CreateDirectory(folder);
            if (StoreFiles.Disk.ReplaceFile(full, made.Png) is { } unflushed) log.Write(LogLevel.Warning, $"export: the folder of {full} could not be flushed to the disk ({unflushed})");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            error.WriteLine($"swirl: {file} cannot be written: {e.Message}");
            return 1;
        }
        output.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"wrote {full} ({made.PictureFrames} pictures of a {made.PourSeconds:F1} s pour, {made.Png.Length / 1e6:F2} MB, made in {seconds:F1} s)"));
        if (made.Matches) return 0;
        error.WriteLine($"swirl: the replay of level {level} does not come out as the saved creation; the picture is written all the same");
        return 1;
    }
}
