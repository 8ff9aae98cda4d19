using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The photo panel's tiles, built as their rows scroll into view, with their pictures in memory only while the panel
/// is open: a hundred saved creations cost each scene a hundred list entries, not a hundred tiles and pictures. The
/// list is as tall as every creation from the start, so the scroll bar's reach does not change as tiles come.
/// </summary>
public sealed class PhotoTiles : Behaviour
{
    /// <summary>Makes the tile of an entry; null when it cannot be made.</summary>
    public Func<PhotoData, PhotoItem?>? makeTile;
    public GridLayout? grid;
    public ScrollView? scroll;
    /// <summary>Rows past the view's bottom edge that are built before they show, so a slow scroll never meets a gap.</summary>
    public int rowsAhead = 1;

    sealed class Entry(PhotoData data, bool? offerDecorate, bool fromDisk)
    {
        public readonly PhotoData data = data;
        /// <summary>The decorate offer from the stored flag; null leaves it as the tile starts (a tile added at run time).</summary>
        public readonly bool? offerDecorate = offerDecorate;
        /// <summary>The picture can be read again from the creation's folder, so it may be let go.</summary>
        public readonly bool fromDisk = fromDisk;
        public PhotoItem? tile;
        /// <summary>The picture could not be read; it is tried again the next time the panel opens.</summary>
        public bool failed;
    }

    readonly List<Entry> _entries = new();
    int _built;
    // One picture is read at a time, beside the frame loop: a long list opened at once must not decode them all
    // together, which would hold a full-size picture per thread.
    Entry? _loadingEntry;
    Task<Color32[]?>? _loading;

    /// <summary>Lists a creation; its tile is built when its row first comes into view.</summary>
    public void Add(PhotoData data, bool? offerDecorate, bool fromDisk)
    {
        _entries.Add(new Entry(data, offerDecorate, fromDisk));
        if (grid) grid!.minimumCells = _entries.Count;
        if (isActiveAndEnabled) Refresh();
    }

    protected override void OnEnable() => Refresh();

    protected override void LateUpdate()
    {
        Refresh();
        Collect();
        StartNextLoad();
    }

    protected override void OnDisable()
    {
        // Closed: the pictures go; a read under way is let finish and thrown away.
        _loading = null;
        _loadingEntry = null;
        for (int i = 0; i < _built; i++)
        {
            var e = _entries[i];
            e.failed = false;
            if (e.fromDisk && e.data.sprite is { } sprite && sprite) sprite.texture.Unload();
        }
    }

    void Refresh()
    {
        int last = LastInView();
        bool any = false;
        while (_built <= last && _built < _entries.Count)
        {
            var e = _entries[_built++];
            e.tile = makeTile?.Invoke(e.data);
            if (e.tile is { } tile && e.offerDecorate is bool offer)
            {
                tile.SetHasDecorate(offer);
                // Built on a panel already shown, the tile checks its advert now, as it would have when shown.
                if (tile.isActiveAndEnabled) tile.Show();
            }
            any = true;
        }
        // New tiles take their places before they are drawn.
        if (any && grid) grid!.Layout();
        StartNextLoad();
    }

    /// <summary>The last entry whose row is in view or within <see cref="rowsAhead"/> rows below it; every entry without a scroll view.</summary>
    int LastInView()
    {
        if (!TryRows(out int columns, out float pitch, out float top, out float height)) return _entries.Count - 1;
        int lastRow = (int)MathF.Floor(Math.Max(0f, top + height) / pitch) + rowsAhead;
        return (int)Math.Min(_entries.Count - 1L, (lastRow + 1L) * columns - 1L);
    }

    /// <summary>The first entry whose row is in view.</summary>
    int FirstInView()
    {
        if (!TryRows(out int columns, out float pitch, out float top, out _)) return 0;
        int firstRow = (int)MathF.Floor(Math.Max(0f, top) / pitch);
        return (int)Math.Min(Math.Max(0, _entries.Count - 1L), (long)firstRow * columns);
    }

    bool TryRows(out int columns, out float pitch, out float top, out float height)
    {
        columns = 1; pitch = top = height = 0f;
        if (!grid || !scroll || scroll!.transform is not RectTransform view) return false;
        columns = Math.Max(1, grid!.columns);
        pitch = grid.cellSize.Y + grid.spacing.Y;
        top = scroll.Offset - grid.padding;
        height = view.rect.height;
        return pitch > 0f;
    }

    /// <summary>The built tile to read a picture for next: those in view first, then the rest from the top.</summary>
    Entry? NextToLoad()
    {
        int first = FirstInView();
        for (int pass = 0; pass < 2; pass++)
            for (int i = pass == 0 ? first : 0; i < _built; i++)
            {
                var e = _entries[i];
                if (e.fromDisk && !e.failed && e.data.sprite is { } sprite && sprite && !sprite.texture.IsLoaded) return e;
            }
        return null;
    }

    void StartNextLoad()
    {
        if (_loading is not null || !isActiveAndEnabled || NextToLoad() is not { } e) return;
        string dataDir = Application.persistentDataPath;
        var log = World.Current!.LogSink;
        var texture = e.data.sprite.texture;
        int level = e.data.level, width = texture.width, height = texture.height;
        _loadingEntry = e;
        _loading = Task.Run(() => CreationFiles.LoadTilePixels(dataDir, level, width, height, log));
    }

    void Collect()
    {
        if (_loading is not { IsCompleted: true } done || _loadingEntry is not { } e) return;
        _loading = null;
        _loadingEntry = null;
        var pixels = done.IsCompletedSuccessfully ? done.Result : null;
        if (done.Exception is { } failure) Log.Warning($"the picture of creation {e.data.level} could not be read: {failure.InnerException?.Message}");
        if (pixels is null) e.failed = true;
        else if (e.data.sprite is { } sprite && sprite) sprite.texture.LoadPixels(pixels);
    }
}
