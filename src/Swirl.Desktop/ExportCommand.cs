using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop;

/// <summary>--export-glb: a saved creation written as a 3D model, with no window and no game.</summary>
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
}
