using System.Globalization;
using Swirl.Engine;

namespace Swirl.Game;

// Watching a creation being poured again: from its photo tile, or from the gallery picture taken of it.
public partial class gameManager
{
    public ReplayPanel replayPanel;
    /// <summary>The gallery view's replay button, shown while the creation its picture was taken of keeps its pour.</summary>
    public GameObject galleryReplayBtn;

    // Which creations' pours can be played, by file and its size and time, so a reload reads only new ones.
    static readonly Dictionary<string, (FileStamp stamp, ulong? id)> KnownPours = new(StringComparer.Ordinal);

    /// <summary>
    /// The id of creation <paramref name="level"/>'s recorded pour when it can be played, or null: none is kept, or the
    /// one kept is broken (said once in the log). Each file is read once while it is unchanged.
    /// </summary>
    public ulong? ReplayId(int level)
    {
        SyncSaves();
        string dir = CreationFiles.Dir(DataDir, level);
        string path = Path.Combine(dir, PourRecording.FileName);
        var info = new FileInfo(path);
        if (!info.Exists) return null;
        var stamp = new FileStamp(info.Length, info.LastWriteTimeUtc);
        lock (KnownPours)
            if (KnownPours.TryGetValue(path, out var known) && known.stamp == stamp) return known.id;
        ulong? id = PourRecording.Load(dir, level, LogSink)?.Id;
        lock (KnownPours) KnownPours[path] = (stamp, id);
        return id;
    }

    public bool HasReplay(int level) => ReplayId(level) is not null;

    /// <summary>A photo tile's replay badge: the creation's pour played on its cone, its toppings at the end.</summary>
    public void ReplayCreation(int level)
    {
        if (!replayPanel || LoadPour(level, null) is not { } pour) return;
        var (cone, decoration) = CreationExport.Extras(DataDir, level, LogSink);
        var hidden = HideFor([objPhotoPanel, menuPanel, gamePanel, .. Counters()]);
        HideMiniVideo();
        replayPanel.Play(level, pour, cone ?? coneID, decoration, () => Show(hidden));
    }

    /// <summary>The gallery view's replay button: the pour of the creation the picture was taken of, with the toppings the view shows.</summary>
    public void ReplayGalleryRecord()
    {
        if (!replayPanel || GalleryPour(_galleryShown) is not { } found || LoadPour(found.level, found.id) is not { } pour) return;
        IReadOnlyList<int>? decoration = (uint)_galleryDecorationId < (uint)decorations.Length && _galleryDecoration
            ? CreationExport.DecorationRecord(_galleryDecorationId, _galleryDecoration!) : null;
        var fx = decorateFx?.Where(f => f && f.activeSelf).ToArray() ?? [];
        var hidden = HideFor([galleryDecorationPanel, decorationPanel, _galleryCream, _galleryDecoration, .. fx, .. Counters()]);
        replayPanel.Play(found.level, pour, ShownCone(), decoration, () => Show(hidden));
    }

    /// <summary>Shows the gallery view's replay button beside its export button, or the export button alone in the middle.</summary>
    void ShowGalleryReplay(bool shown)
    {
        if (!galleryReplayBtn) return;
        galleryReplayBtn.SetActive(shown);
        if (galleryReplayBtn.transform.parent?.Find("exportBtn")?.GetRectTransform() is not { } export) return;
        export.anchoredPosition = new System.Numerics.Vector2(shown ? -240f : 0f, export.anchoredPosition.Y);
        export.sizeDelta = new System.Numerics.Vector2(shown ? 440f : 460f, export.sizeDelta.Y);
    }

    /// <summary>The creation and pour gallery record <paramref name="id"/> was taken of, when the record names them.</summary>
    (int level, ulong id)? GalleryPour(int id) => Gallery.Pour(id);

    /// <summary>Whether the gallery view can replay record <paramref name="id"/>: the creation it was taken of still keeps that pour.</summary>
    bool GalleryCanReplay(int id) => GalleryPour(id) is { } found && ReplayId(found.level) == found.id;

    /// <summary>The recorded pour of creation <paramref name="level"/> (the one <paramref name="id"/> names, when given); null, and the player told, when it cannot be played.</summary>
    PourRecording? LoadPour(int level, ulong? id)
    {
        SyncSaves();
        var pour = PourRecording.Load(CreationFiles.Dir(DataDir, level), level, LogSink);
        if (pour is not null && (id is null || pour.Id == id)) return pour;
        if (pour is not null) Log.Warning($"replay {level}: the creation has been poured again since this picture was taken");
        Notice.Show(Captions.Pick("这个作品的制作过程无法回放", "This ice cream's pour cannot be played"));
        return null;
    }

    /// <summary>The balance counters along the top, which the replay's title takes the place of.</summary>
    GameObject?[] Counters() => [moneyCanvas ? moneyCanvas.gameObject : null, gemCanvas ? gemCanvas.gameObject : null, starCanvas ? starCanvas.gameObject : null];

    static List<GameObject> HideFor(params GameObject?[] shown)
    {
        var hidden = new List<GameObject>();
        foreach (var go in shown)
            if (go && go!.activeSelf)
            {
                go.SetActive(false);
                hidden.Add(go);
            }
        return hidden;
    }

    static void Show(List<GameObject> hidden)
    {
        foreach (var go in hidden) if (go) go.SetActive(true);
    }

    /// <summary>The back key during a replay goes back to what it came from; false when no replay plays.</summary>
    bool BackFromReplay()
    {
        if (!replayPanel || !replayPanel.isActiveAndEnabled) return false;
        replayPanel.Back();
        return true;
    }

    /// <summary>The gallery record's names of the creation and the pour it is taken of, so its view can play that pour.</summary>
    (int level, string pour)? PourOfThisLevel() =>
        dispenerScript && dispenerScript.pourRecorder?.Finished is { } pour
            ? (level, pour.Id.ToString("X16", CultureInfo.InvariantCulture)) : null;
}
