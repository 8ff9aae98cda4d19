using System.Collections;
using System.Globalization;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// The gallery: a square screenshot of every ice cream decorated on the match panel, with what rebuilds it.
public partial class gameManager
{
    public const int GallerySlots = GalleryStore.Slots;
    public const int GalleryPictureSize = 1024;
    const int GalleryThumbnailSize = 256;
    const int GalleryNoticeChild = 2;
    const int GalleryImageChild = 1;

    // The gallery opens again by itself after the scene reload that leaves a record's view.
    static readonly WorldLocal<bool> _reopenGallery = new();

    /// <summary>Leaves a gallery record's view for the gallery list.</summary>
    public void backToGallery()
    {
        _reopenGallery.Value = true;
        goHome();
    }

    GalleryStore? _gallery;

    /// <summary>The gallery's records, made on first use with this world's data directory, store, log and saves.</summary>
    internal GalleryStore Gallery => _gallery ??= new GalleryStore(DataDir, Platform.Current.Store, LogSink,
        Platform.Current.SaveHealth, BackgroundSaves.Current);

    static string GalleryPicture(int n) => GalleryStore.Picture(n);

    void SyncGallery() => Gallery.Sync();

    /// <summary>
    /// Takes the gallery camera's square picture of the decorated ice cream and stores it with what rebuilds the
    /// scene, in the lowest free slot. The camera draws on one frame and the picture is read on the next, so neither
    /// frame carries both; it is encoded and written off the frame loop, and the record's values only after it, so
    /// a slot in use always has its picture.
    /// </summary>
    IEnumerator TakeScreenShot(int decorationID)
    {
        if (!galleryCam)
        {
            Log.Warning("TakeScreenShot: there is no gallery camera; no gallery record is made.");
            yield break;
        }
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        var rt = new RenderTexture(GalleryPictureSize, GalleryPictureSize, 1);
        galleryCam.targetTexture = rt;
        var tex = new Texture2D(GalleryPictureSize, GalleryPictureSize, TextureFormat.RGBA32, false);
        galleryCam.Render();
        galleryCam.targetTexture = null;
        double drawMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        yield return null;

        started = System.Diagnostics.Stopwatch.GetTimestamp();
        RenderTexture.active = rt;
        tex.ReadPixels(new Rect(0, 0, GalleryPictureSize, GalleryPictureSize), 0, 0);
        tex.Apply();
        RenderTexture.active = null;
        Destroy(rt);

        if (!MayWrite("the gallery picture")) yield break;
        SyncGallery();
        int n = Gallery.Count();
        if (n == GallerySlots) yield break;

        int? cone = null;
        for (int c = 0; c < cones.Length; c++) if (cones[c] && cones[c].gameObject.activeSelf) cone = c;
        int[]? flavours = proceduralLvl ? [.. proceduralFlavors.Take(3)] : null;
        var record = new GalleryStore.Record(levelId, decorationID, cone, PourOfThisLevel(), flavours);
        Gallery.Write(n, tex, record, drawMs, System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    /// <summary>One tile per gallery record, in slot order, or the empty-gallery notice.</summary>
    /// <summary>Up to <paramref name="max"/> of the latest gallery pictures, as the gallery's tiles show them; only those already read this run.</summary>
    internal List<Texture2D> GalleryPictures(int max)
    {
        int last = Gallery.Count();
        var found = new List<Texture2D>();
        for (int n = last - 1; n >= 0 && found.Count < max; n--)
            if (GalleryThumbnails.Made(DataDir, GalleryPicture(n)) is { } picture) found.Add(picture);
        return found;
    }

    void populateGallery()
    {
        SyncGallery();
        if (!galleryItemPrefab || !galleryItemContainer)
        {
            Log.Warning("The gallery has no tile template or no container; its records are not shown.");
            return;
        }
        if (_reopenGallery.Value)
        {
            _reopenGallery.Value = false;
            if (galleryPanel) galleryPanel.SetActive(true);
        }
        var slots = Enumerable.Range(0, Gallery.Count()).ToList();
        if (slots.Count == 0)
        {
            if (galleryPanel && galleryPanel.transform.childCount > GalleryNoticeChild)
                galleryPanel.transform.GetChild(GalleryNoticeChild).gameObject.SetActive(true);
            return;
        }
        var thumbnails = GalleryThumbnails.Load(DataDir, slots.Select(GalleryPicture).ToArray(), LogSink, GalleryThumbnailSize);
        for (int i = 0; i < slots.Count; i++)
        {
            var tile = Instantiate(galleryItemPrefab, galleryItemContainer.position, Quaternion.Identity, galleryItemContainer);
            tile.gameObject.SetActive(true);
            if (thumbnails[i] is not { } picture)
            {
                Log.Warning($"gallery: the picture of record {slots[i]} cannot be read; its tile shows none");
                continue;
            }
            var image = tile.childCount > GalleryImageChild ? tile.GetChild(GalleryImageChild).GetComponent<Image>() : null;
            if (image is not null) image.sprite = Sprite.Create(picture, new Rect(0, 0, picture.width, picture.height), Vector2.Zero);
        }
    }

    /// <summary>Rebuilds gallery record <paramref name="id"/> in the scene and opens the decoration view on it.</summary>
    public IEnumerator showGalleryItem(int id)
    {
        SyncGallery();
        if (menuPanel) menuPanel.SetActive(false);
        if (matchPanel) matchPanel.SetActive(false);
        ShowHideTutorial2(false);
        if (gamePanel) gamePanel.SetActive(false);
        if (framePanel) framePanel.SetActive(false);
        if (galleryPanel) galleryPanel.SetActive(false);
        if (galleryDecorationPanel) galleryDecorationPanel.SetActive(true);
        HideMiniVideo();

        foreach (var c in cones) if (c) c.gameObject.SetActive(false);
        if (dispenerScript && dispenerScript.creamTap) dispenerScript.creamTap.gameObject.SetActive(false);
        ShowDecorateFx();

        var (creamID, decorationID) = Gallery.Parts(id);
        int shownCone = Gallery.Cone(id) ?? coneID;

        GameObject? cream = null;
        if ((uint)creamID < (uint)iceCreams.Length && iceCreams[creamID]) cream = Instantiate(iceCreams[creamID], Vector3.Zero, Quaternion.Identity);
        else Log.Warning($"gallery record {id}: ice cream {creamID} is not in the game; it is not rebuilt");
        GameObject? decoration = null;
        if ((uint)decorationID < (uint)decorations.Length && decorations[decorationID]) decoration = Instantiate(decorations[decorationID], Vector3.Zero, Quaternion.Identity);
        else Log.Warning($"gallery record {id}: decoration {decorationID} is not in the game; none is shown");
        // A record without a cone (none was shown when it was taken) stands on the cone of this level.
        if ((uint)shownCone < (uint)cones.Length && cones[shownCone]) cones[shownCone].gameObject.SetActive(true);

        if (cream is not null && Gallery.IsProcedural(id)) RecolourGalleryCream(cream, creamID, id);
        ShowingGalleryRecord(id, cream, decoration, decorationID);
        ShowGalleryReplay(GalleryCanReplay(id));

        yield return new WaitForSeconds(1f);
        if (decorationPanel) decorationPanel.SetActive(true);
    }

    /// <summary>
    /// Repaints a rebuilt procedural ice cream from its record's flavours to the saved ones, as the level's set-up
    /// painted it: every change is noted before any is made, so a colour already repainted is not matched again.
    /// </summary>
    void RecolourGalleryCream(GameObject cream, int creamID, int id)
    {
        if ((uint)creamID >= (uint)_levelConfig.levelData.Count) return;
        var recordFlavours = _levelConfig.levelData[creamID].flavors;
        var flavourList = dispenerScript._flavorConfig.flavorData;
        int count = Math.Min(3, recordFlavours.Length);
        if (count < 3) Log.Warning($"gallery record {id}: its level record names {recordFlavours.Length} flavours; only those are recoloured");
        var from = new List<int>(count);
        var to = new List<int>(count);
        for (int i = 0; i < count; i++)
        {
            int saved = Gallery.Flavour(id, i);
            if ((uint)saved >= (uint)flavourList.Count || (uint)recordFlavours[i] >= (uint)flavourList.Count) continue;
            from.Add(recordFlavours[i]);
            to.Add(saved);
        }
        Recolour(cream, [.. from], [.. to], flavourList);
    }
}
