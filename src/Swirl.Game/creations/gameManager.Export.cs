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

    CreationExports? _exports;

    /// <summary>The exports, made on first use with this world's data directory, log and saves.</summary>
    CreationExports Exports => _exports ??= new CreationExports(DataDir, LogSink, BackgroundSaves.Current,
        GetComponent<ExportReports>() ?? gameObject.AddComponent<ExportReports>());

    /// <summary>The photo panel's export: creation <paramref name="level"/> as a 3D model and its picture, in the Exports folder.</summary>
    public void ExportCreation(int level)
    {
        // The creation on disk is the one last saved.
        SyncSaves();
        Exports.Creation(level, [.. decorations ?? []], coneID);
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
        Exports.Start(CreationExport.GalleryFileStem(shown), "Swirl gallery " + (shown + 1), () => (parts, gallery.LoadPicture(shown)));
    }
}
