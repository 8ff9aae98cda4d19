using Swirl.Engine;

namespace Swirl.Game;

// Taking a creation out of the game: the photo panel's and the gallery view's export buttons, and what a creation
// keeps so that its export stands on its cone and wears its toppings.
public partial class gameManager
{
    // The gallery record shown in the gallery view, and what the view built for it.
    int _galleryShown = -1;
    GameObject? _galleryCream, _galleryDecoration;
    int _galleryDecorationId = -1;

    /// <summary>The cone on the counter now: the one shown, else the level's.</summary>
    int ShownCone()
    {
        if (cones is { } shown)
            for (int c = 0; c < shown.Length; c++) if (shown[c] && shown[c].gameObject.activeSelf) return c;
        return coneID;
    }

    /// <summary>Keeps, with the creation being saved, the cone it stands on.</summary>
    public void SaveShownCone()
    {
        Creations.Keep(level, new CreationFiles.FileWrite(CreationExport.ConeName, ShownCone()), quietWhenMissing: true);
    }

    /// <summary>Keeps, with the creation being saved, how it was poured, so it can be watched again; a pour not recorded whole keeps none.</summary>
    public void SavePour(PourRecording? pour)
    {
        if (pour is null)
        {
            Log.Info($"creation {level} is saved without its pour, so it has no replay");
            return;
        }
        Creations.Keep(level, new CreationFiles.FileWrite(PourRecording.FileName, pour), quietWhenMissing: true);
    }

    /// <summary>Keeps, with saved creation <paramref name="level"/>, the toppings just dropped on it and the cone under it.</summary>
    void SaveDecorationOf(int level, GameObject? template, Transform? placed)
    {
        int k = template is null ? -1 : Array.FindIndex(decorations, d => ReferenceEquals(d, template));
        if (k >= 0 && placed) Creations.Queue(level, new CreationFiles.FileWrite(CreationExport.DecorationName, CreationExport.DecorationRecord(k, placed!.gameObject)), quietWhenMissing: true);
        Creations.Queue(level, new CreationFiles.FileWrite(CreationExport.ConeName, ShownCone()), quietWhenMissing: true);
    }

    /// <summary>Remembers what the gallery view built for record <paramref name="id"/>, for its export button.</summary>
    void ShowingGalleryRecord(int id, GameObject? cream, GameObject? decoration, int decorationID)
    {
        _galleryShown = id;
        _galleryCream = cream;
        _galleryDecoration = decoration;
        _galleryDecorationId = decorationID;
    }

    string ExportsDir => Path.Combine(DataDir, CreationExport.Folder);

    /// <summary>What an export could not be made of: the reason goes to the log, the player hears it failed.</summary>
    sealed class ExportProblem(string message) : Exception(message);

    /// <summary>The photo panel's export: creation <paramref name="level"/> as a 3D model and its picture, in the Exports folder.</summary>
    public void ExportCreation(int level)
    {
        // The creation on disk is the one last saved.
        SyncSaves();
        string dataDir = DataDir;
        var log = LogSink;
        GameObject[] templates = [.. decorations ?? []];
        int cone = coneID;
        StartExport(CreationExport.FileStem(level), "Swirl creation " + level, () =>
        {
            var saved = CreationExport.Load(dataDir, level, log, out var problem) ?? throw new ExportProblem(problem);
            return (CreationExport.Parts(saved, templates, cone), saved.Picture);
        });
    }

    /// <summary>The gallery view's export: the ice cream it shows, on its cone with its toppings, and the record's picture.</summary>
    public void ExportGalleryRecord()
    {
        if (_galleryShown < 0 || !_galleryCream)
        {
            Notice.Show(Captions.Pick("导出失败", "The export failed"));
            return;
        }
        SyncGallery();
        // What the view shows is gathered now; the picture is read and everything written beside the frame loop.
        var parts = CreationExport.LiveParts(_galleryCream!, "cream");
        parts.AddRange(CreationExport.ConeParts(ShownCone()));
        if ((uint)_galleryDecorationId < (uint)decorations.Length && decorations[_galleryDecorationId])
            parts.AddRange(CreationExport.DecorationParts(decorations[_galleryDecorationId],
                _galleryDecoration ? CreationExport.PieceColours(_galleryDecoration!) : null));
        var gallery = Gallery;
        int shown = _galleryShown;
        StartExport(CreationExport.GalleryFileStem(shown), "Swirl gallery " + (shown + 1), () => (parts, gallery.LoadPicture(shown)));
    }

    /// <summary>
    /// Gathers, encodes and writes an export beside the frame loop, after the saves asked for before it; the player
    /// is told where it went (or that it failed) on the first frame after.
    /// </summary>
    void StartExport(string stem, string sceneName, Func<(IReadOnlyList<ExportPart> parts, Texture2D? picture)> gather)
    {
        string path = Path.Combine(ExportsDir, stem + ".glb");
        var log = LogSink;
        var reports = GetComponent<ExportReports>() ?? gameObject.AddComponent<ExportReports>();
        string done = Captions.Pick("3D 模型已导出到\n", "3D model saved to\n") + Notice.ShortPath(path);
        string failed = Captions.Pick("导出失败", "The export failed");
        BackgroundSaves.Current.Enqueue("export " + stem, () =>
        {
            try
            {
                long start = System.Diagnostics.Stopwatch.GetTimestamp();
                var (parts, picture) = gather();
                CreationExport.Save(CreationExport.Encode(parts, picture, sceneName), path);
                log.Write(LogLevel.Info, string.Create(System.Globalization.CultureInfo.InvariantCulture,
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
