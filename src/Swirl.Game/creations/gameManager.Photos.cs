using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// The photo panel: one tile a saved creation, each offering its decoration while it is undecorated.
public partial class gameManager
{
    public const string PhotoItemResource = "PhotoItem";
    const int RunTimePhotoSize = 2048;

    /// <summary>
    /// Lists every creation of <see cref="listAllPhotos"/> on the panel, each with its decorate offer from its stored
    /// flag; a tile is built when its row first scrolls into view (see <see cref="PhotoTiles"/>).
    /// </summary>
    public void InitPhotoPanel()
    {
        if (listAllPhotos.Count == 0) return;
        if (PhotoTilesOf() is not { } tiles) return;
        foreach (var data in listAllPhotos) tiles.Add(data, offerDecorate: !LoadHasDecorate(data.level), fromDisk: true);
    }

    /// <summary>The panel's list of tiles, set up on its container the first time it is asked for.</summary>
    PhotoTiles? PhotoTilesOf()
    {
        var template = PhotoItemTemplate();
        if (template is null) return null;
        if (photoContainer.GetComponent<PhotoTiles>() is { } tiles) return tiles;
        tiles = photoContainer.gameObject.AddComponent<PhotoTiles>();
        tiles.grid = photoContainer.GetComponent<GridLayout>();
        tiles.scroll = photoContainer.GetComponentInParent<ScrollView>();
        tiles.makeTile = data => NewPhotoItem(template, data);
        return tiles;
    }

    /// <summary>Has every shown tile check its decorate offer again.</summary>
    public void ShowPhotoPanel()
    {
        if (!photoPanel) return;
        foreach (var item in photoPanel.GetComponentsInChildren<PhotoItem>())
            if (item.isActiveAndEnabled) item.Show();
    }

    /// <summary>A tile for the current level over a picture of at least 2048 × 2048 pixels; it offers no decoration.</summary>
    public void AddPhotoItem(Texture2D t2D)
    {
        var sprite = Sprite.Create(t2D, new Rect(0, 0, RunTimePhotoSize, RunTimePhotoSize), Vector2.Zero);
        if (sprite is null) return;
        var data = new PhotoData(level, sprite);
        listAllPhotos.Add(data);
        PhotoTilesOf()?.Add(data, offerDecorate: null, fromDisk: false);
    }

    GameObject? PhotoItemTemplate()
    {
        if (!photoContainer)
        {
            Log.Warning("The photo panel has no container for its tiles; the saved creations are not shown.");
            return null;
        }
        var template = Resources.Load<GameObject>(PhotoItemResource);
        if (template is null) Log.Warning($"There is no \"{PhotoItemResource}\" resource; the saved creations are not shown.");
        return template;
    }

    PhotoItem? NewPhotoItem(GameObject template, PhotoData data)
    {
        var go = Instantiate(template, photoContainer);
        var item = go.GetComponent<PhotoItem>();
        if (item is null)
        {
            Log.Warning($"The \"{PhotoItemResource}\" resource has no PhotoItem; creation {data.level} shows no tile.");
            Destroy(go);
            return null;
        }
        item.Init(data, ManualDecorate);
        if (go.GetComponentInChildren<PhotoReplayButton>(true) is { } replay) replay.gameObject.SetActive(HasReplay(data.level));
        return item;
    }
}
