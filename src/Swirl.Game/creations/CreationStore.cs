using System.Globalization;
using Swirl.Engine;
using static Swirl.Game.CreationFiles;

namespace Swirl.Game;

/// <summary>
/// The saved creations' files: one folder a level under Mesh/, written off the frame loop, and read back once the
/// saves under way are done. A creation being captured is kept in memory as a draft until it is written whole.
/// </summary>
public sealed class CreationStore(string dataDir, KeyValueStore store, ILogSink log, SaveHealth health, BackgroundSaves saves)
{
    /// <summary>A creation being captured: the files it will hold, kept in memory until it is written whole.</summary>
    sealed class Draft(int level)
    {
        public readonly int level = level;
        /// <summary>The first mesh makes the folder; colours, picture and flag only go into a folder that exists.</summary>
        public bool created;
        public readonly List<FileWrite> files = new();
    }

    Draft? _draft;

    public string DataDir => dataDir;
    public ILogSink Log => log;

    /// <summary>Starts capturing creation <paramref name="level"/>; until <see cref="Commit"/> its files collect in memory.</summary>
    public void Begin(int level) => _draft = new Draft(level);

    /// <summary>Whether creation <paramref name="level"/> is being captured now.</summary>
    public bool IsDrafting(int level) => DraftFor(level) is not null;

    Draft? DraftFor(int level) => _draft is { } d && d.level == level ? d : null;

    /// <summary>
    /// Writes the captured creation in place of the earlier one, off the frame loop, and logs what the capture cost
    /// the frame (<paramref name="capturedMs"/>, when the caller timed it) and what the write took beside it. A level
    /// not <paramref name="reached"/> by finishing the one before it never replaces a creation already saved for it.
    /// </summary>
    public void Commit(bool reached, double? capturedMs = null)
    {
        var draft = _draft;
        _draft = null;
        if (draft is null || !MayWrite("creation " + draft.level)) return;
        if (!reached && Directory.Exists(Dir(dataDir, draft.level)))
        {
            log.Write(LogLevel.Warning, $"creation {draft.level} is kept as it was: this level was not reached by finishing level {draft.level - 1}, so the new ice cream does not replace it");
            return;
        }
        string dir = dataDir;
        var files = draft.created ? draft.files.ToArray() : null;
        int strands = files?.Count(f => f.Value is Mesh) ?? 0;
        saves.Enqueue("creation " + draft.level, () =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            if (!Reported("creation " + draft.level, () => WriteCreation(dir, draft.level, files, log))) return;
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            string frame = capturedMs is double c ? string.Create(CultureInfo.InvariantCulture, $"captured in {c:F1} ms of the frame, ") : "";
            log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"creation {draft.level} saved: {strands} strands, {frame}written in {ms:F0} ms beside it"));
        });
    }

    /// <summary>Runs a write of creation files beside the frame loop and tells the save health how it went: true when it went through.</summary>
    bool Reported(string what, Func<bool> write)
    {
        bool ok;
        try { ok = write(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, $"{what} could not be written ({e.Message}); any earlier one is kept");
            ok = false;
        }
        if (ok) health.Worked();
        else health.Failed($"{what} could not be written");
        return ok;
    }

    /// <summary>A copy of the game that only reads its data directory writes no creation either.</summary>
    public bool MayWrite(string what)
    {
        if (!store.ReadOnly) return true;
        log.Write(LogLevel.Warning, $"{what} is not saved: this copy of the game only reads its data directory");
        return false;
    }

    /// <summary>Waits for the saves under way, so what is read is what the game last saved.</summary>
    public void Sync() => saves.WaitIdle();

    /// <summary>Writes one file of creation <paramref name="level"/> beside the frame loop.</summary>
    public void Queue(int level, FileWrite file, bool createFolder = false, bool quietWhenMissing = false)
    {
        if (!MayWrite($"creation {level}: {file.Name}")) return;
        string dir = dataDir;
        saves.Enqueue($"creation {level}: {file.Name}", () => Reported($"creation {level}: {file.Name}", () =>
        {
            if (createFolder) Directory.CreateDirectory(Dir(dir, level));
            return WriteFiles(dir, level, [file], log, quietWhenMissing);
        }));
    }

    /// <summary>
    /// A file of a creation that has its folder: into the draft when one is being captured (where, with no strand
    /// yet, <paramref name="noFolder"/> is said, if given), else written at once into the folder, quietly when
    /// <paramref name="quietWhenMissing"/> and the folder is gone.
    /// </summary>
    public void Keep(int level, FileWrite file, string? noFolder = null, bool quietWhenMissing = false)
    {
        if (DraftFor(level) is { } d)
        {
            if (d.created) d.files.Add(file);
            else if (noFolder is not null) log.Write(LogLevel.Warning, noFolder);
        }
        else Queue(level, file, quietWhenMissing: quietWhenMissing);
    }

    public void Delete(int level)
    {
        if (DraftFor(level) is { } d)
        {
            d.created = false;
            d.files.Clear();
            return;
        }
        if (!MayWrite("the removal of creation " + level)) return;
        string dir = dataDir;
        saves.Enqueue("delete creation " + level, () => CreationFiles.Delete(dir, level, log));
    }

    public void SaveMesh(int level, Mesh mesh, int i)
    {
        if (!mesh)
        {
            log.Write(LogLevel.Warning, $"SaveMesh: strand {i} has no mesh; nothing is written");
            return;
        }
        var file = new FileWrite(MeshFile(i), mesh.Copy());
        if (DraftFor(level) is { } d)
        {
            d.created = true;
            d.files.Add(file);
        }
        else Queue(level, file, createFolder: true);
    }

    public void SaveColor(int level, Color color, int i, int index)
    {
        var file = new FileWrite(ColorFile(index, i), color);
        Keep(level, file, noFolder: $"SaveColor: creation {level} has no folder yet, so {file.Name} is not written");
    }

    public void SavePic(int level, Texture2D? t2D)
    {
        if (!t2D)
        {
            log.Write(LogLevel.Warning, $"SavePic: no picture for creation {level}");
            return;
        }
        // A copy: the caller may draw into its texture again before the save has encoded it.
        var copy = new Texture2D(t2D!.width, t2D.height) { name = PictureName };
        t2D!.PixelSpan.CopyTo(copy.PixelSpan);
        Keep(level, new FileWrite(PictureName, copy), noFolder: $"SavePic: creation {level} has no folder, so its picture is not written");
    }

    public void SaveHasDecorate(int level, bool value) => Keep(level, new FileWrite(HasDecorateName, value), quietWhenMissing: true);

    /// <summary>Calls <paramref name="callback"/> with each stored strand's mesh, by number from 0; a strand whose mesh cannot be read is passed over.</summary>
    public void LoadMesh(int level, Action<Mesh, int>? callback)
    {
        Sync();
        string dir = Dir(dataDir, level);
        if (!Directory.Exists(dir)) return;
        int n;
        try { n = Directory.EnumerateFiles(dir).Count(p => p.EndsWith(MeshSuffix, StringComparison.Ordinal)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Warning, $"LoadMesh: creation {level} cannot be listed ({e.Message})");
            return;
        }
        for (int i = 0; i < n; i++)
        {
            if (!store.TryLoad<Mesh>(Path.Combine(dir, MeshFile(i)), out var mesh))
            {
                log.Write(LogLevel.Warning, $"LoadMesh: strand {i} of creation {level} cannot be read; it is left out");
                continue;
            }
            callback?.Invoke(mesh, i);
        }
    }

    public Color LoadColor(int level, int index, int count)
    {
        Sync();
        string dir = Dir(dataDir, level);
        if (!Directory.Exists(dir)) return new Color(0f, 0f, 0f, 0f);
        return store.Load(Path.Combine(dir, ColorFile(index, count)), new Color(0f, 0f, 0f, 0f));
    }

    public Texture2D? LoadPic(int level)
    {
        Sync();
        string path = Path.Combine(Dir(dataDir, level), PictureName);
        return File.Exists(path) && store.TryLoad<Texture2D>(path, out var picture) ? picture : null;
    }

    /// <summary>Whether the creation has been decorated; one without the flag counts as decorated.</summary>
    public bool LoadHasDecorate(int level)
    {
        Sync();
        string path = Path.Combine(Dir(dataDir, level), HasDecorateName);
        return !File.Exists(path) || store.Load(path, true);
    }
}
