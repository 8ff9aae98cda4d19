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
        var file = new CreationFiles.FileWrite(CreationExport.ConeName, ShownCone());
        if (DraftFor(level) is { } d) { if (d.created) d.files.Add(file); }
        else Queue(level, file, quietWhenMissing: true);
    }

    /// <summary>Keeps, with saved creation <paramref name="level"/>, the toppings just dropped on it and the cone under it.</summary>
    void SaveDecorationOf(int level, GameObject? template, Transform? placed)
    {
        int k = template is null ? -1 : Array.FindIndex(decorations, d => ReferenceEquals(d, template));
        if (k >= 0 && placed) Queue(level, new CreationFiles.FileWrite(CreationExport.DecorationName, CreationExport.DecorationRecord(k, placed!.gameObject)), quietWhenMissing: true);
        Queue(level, new CreationFiles.FileWrite(CreationExport.ConeName, ShownCone()), quietWhenMissing: true);
    }

    /// <summary>Remembers what the gallery view built for record <paramref name="id"/>, for its export button.</summary>
    void ShowingGalleryRecord(int id, GameObject? cream, GameObject? decoration, int decorationID)
    {
        _galleryShown = id;
        _galleryCream = cream;
        _galleryDecoration = decoration;
        _galleryDecorationId = decorationID;
    }

    static string ExportsDir => Path.Combine(DataDir, CreationExport.Folder);

    /// <summary>The photo panel's export: creation <paramref name="level"/> as a 3D model and its picture, in the Exports folder.</summary>
    public void ExportCreation(int level)
    {
        SyncSaves();
        var saved = CreationExport.Load(DataDir, level, LogSink, out var problem);
        if (saved is null)
        {
            Log.Warning("export: " + problem);
            Notice.Show(Captions.Pick("导出失败", "The export failed"));
            return;
        }
        var parts = CreationExport.Parts(saved, decorations ?? [], coneID);
        WriteExport(parts, saved.Picture, CreationExport.FileStem(level), "Swirl creation " + level);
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
        var parts = CreationExport.LiveParts(_galleryCream!, "cream");
        parts.AddRange(CreationExport.ConeParts(ShownCone()));
        if ((uint)_galleryDecorationId < (uint)decorations.Length && decorations[_galleryDecorationId])
            parts.AddRange(CreationExport.DecorationParts(decorations[_galleryDecorationId],
                _galleryDecoration ? CreationExport.PieceColours(_galleryDecoration!) : null));
        var picture = SaveStore.TryLoad<Texture2D>(GalleryPicture(_galleryShown), out var p) ? p : null;
        WriteExport(parts, picture, CreationExport.GalleryFileStem(_galleryShown), "Swirl gallery " + (_galleryShown + 1));
    }

    static void WriteExport(List<ExportPart> parts, Texture2D? picture, string stem, string sceneName)
    {
        string path = Path.Combine(ExportsDir, stem + ".glb");
        try
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            CreationExport.Write(parts, picture, path, sceneName);
            Log.Info($"export: {path} written in {System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds:F0} ms");
            Notice.Show(Captions.Pick("3D 模型已导出到\n", "3D model saved to\n") + Notice.ShortPath(path));
        }
        catch (Exception e)
        {
            // Whatever goes wrong, the game goes on and the player hears of it.
            Log.Error($"export: {path} could not be written: {e.Message}");
            Notice.Show(Captions.Pick("导出失败", "The export failed"));
        }
    }
}
