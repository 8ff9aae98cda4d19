using System.Collections;
using System.Globalization;
using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.CreationFiles;

namespace Swirl.Game;

// The saved creations: one folder a level under Mesh/, written off the frame loop and read back at start-up.
public partial class gameManager
{
    const float MeshDataDelay = 0.2f;

    /// <summary>The camera that draws the finished ice cream into <see cref="matchTexture"/>, once, when the match panel opens.</summary>
    public Camera matchCam;
    /// <summary>The player's own ice cream on the match panel, beside the target picture.</summary>
    public Image matchPlayerImg;

    CreationStore? _creations;

    /// <summary>The saved creations' files, made on first use with this world's data directory, store, log and saves.</summary>
    internal CreationStore Creations => _creations ??= new CreationStore(Application.persistentDataPath, Platform.Current.Store,
        World.Current!.LogSink, Platform.Current.SaveHealth, BackgroundSaves.Current);

    string DataDir => Creations.DataDir;
    ILogSink LogSink => Creations.Log;

    /// <summary>
    /// Starts capturing the current level's creation. Until <see cref="CommitCreation"/>, the store operations for
    /// this level collect the files in memory; the commit then writes them in the background and swaps them in
    /// for the earlier creation at once, so the frame never waits on the disk and a kill never leaves half of one.
    /// </summary>
    public void BeginCreation() => Creations.Begin(level);

    /// <summary>Writes the captured creation in place of the earlier one, off the frame loop (see <see cref="CreationStore.Commit"/>).</summary>
    public void CommitCreation(double? capturedMs = null) => Creations.Commit(levelReached, capturedMs);

    bool MayWrite(string what) => Creations.MayWrite(what);

    /// <summary>Waits for the saves under way, so what is read is what the game last saved.</summary>
    void SyncSaves() => Creations.Sync();

    public void DeleteSaveData() => Creations.Delete(level);

    public void SaveMesh(Mesh mesh, int i) => Creations.SaveMesh(level, mesh, i);

    /// <param name="mesh">The colour (the name is the one the callers use).</param>
    public void SaveColor(Color mesh, int i, int index) => Creations.SaveColor(level, mesh, i, index);

    public void SavePic(Texture2D? t2D) => SavePic(t2D, level);

    public void SavePic(Texture2D? t2D, int level) => Creations.SavePic(level, t2D);

    public void SaveHasDecorate(bool value) => SaveHasDecorate(level, value);

    public void SaveHasDecorate(int level, bool value) => Creations.SaveHasDecorate(level, value);

    /// <summary>Calls <paramref name="callback"/> with each stored strand's mesh, by number from 0; a strand whose mesh cannot be read is passed over.</summary>
    public void LoadMesh(int level, Action<Mesh, int>? callback) => Creations.LoadMesh(level, callback);

    public Color LoadColor(int level, int index, int count) => Creations.LoadColor(level, index, count);

    public Texture2D? LoadPic(int level) => Creations.LoadPic(level);

    /// <summary>Whether the creation has been decorated; one without the flag counts as decorated.</summary>
    public bool LoadHasDecorate(int level) => Creations.LoadHasDecorate(level);

    /// <summary>
    /// Fills <see cref="listAllPhotos"/> with every whole creation, in the order the folder listing gives them.
    /// A folder that is no level number, or a creation with a file missing or cut short, is passed over with a
    /// warning, and the others still show. Where the game can draw, a creation whose picture is missing, cannot be
    /// read or is blank is listed too, and its picture drawn anew from its strands (<see cref="CreationRepaint"/>).
    /// </summary>
    public void LoadAllSaveData()
    {
        SyncSaves();
        var log = LogSink;
        string dataDir = DataDir;
        bool canDraw = gameObject.world?.Graphics.Draws ?? false;
        CreationFiles.Recover(dataDir, log);
        var found = CreationFiles.List(dataDir, log);
        highestCreation = found.Count == 0 ? 0 : found.Max(f => f.level);
        var problems = new string?[found.Count];
        Parallel.For(0, found.Count, i => problems[i] = Check(found[i].dir, needPicture: !canDraw));
        var whole = new List<(int level, string dir)>();
        for (int i = 0; i < found.Count; i++)
        {
            if (problems[i] is { } problem) Log.Warning($"saved creation {found[i].level} is passed over: {problem}");
            else whole.Add(found[i]);
        }
        var pictures = TilePictures(dataDir, whole.Select(w => w.dir).ToArray(), log, out var blank);
        for (int i = 0; i < whole.Count; i++)
        {
            int lvl = whole[i].level;
            var picture = pictures[i];
            if (picture is null)
            {
                if (!canDraw)
                {
                    Log.Warning($"saved creation {lvl} is passed over: its picture cannot be read");
                    continue;
                }
                // Shown in the match picture's backdrop until its own is drawn.
                var (w, h) = CreationFiles.TileSize(MatchPictureWidth, MatchPictureHeight);
                picture = Texture2D.Unloaded(w, h);
                picture.name = "creation picture";
                picture.LoadPixels(Enumerable.Repeat<Color32>(matchCam ? matchCam.backgroundColor : Color.white, w * h).ToArray());
            }
            if (canDraw && (pictures[i] is null || blank[i])) Repainter().Add(lvl);
            var sprite = Sprite.Create(picture, new Rect(0, 0, picture.width, picture.height), Vector2.Zero);
            if (sprite is not null) listAllPhotos.Add(new PhotoData(lvl, sprite));
        }
    }

    int MatchPictureWidth => matchTexture ? matchTexture.width : GameScene.MatchPictureSize;
    int MatchPictureHeight => matchTexture ? matchTexture.height : GameScene.MatchPictureSize;

    CreationRepaint Repainter()
    {
        var repaint = GetComponent<CreationRepaint>() ?? gameObject.AddComponent<CreationRepaint>();
        repaint.gameManagerScript = this;
        return repaint;
    }

    /// <summary>Whether creation <paramref name="lvl"/> is being written now by the finish or a decoration.</summary>
    internal bool IsSavingCreation(int lvl) => Creations.IsDrafting(lvl) || (lvl == level && _finishing) || _decorating;

    /// <summary>A creation's picture drawn anew: its tile shows it at once, whether or not the panel is open.</summary>
    internal void ShowRepaintedPicture(int lvl, Texture2D picture)
    {
        foreach (var photo in listAllPhotos)
        {
            if (photo.level != lvl || photo.sprite is not { } sprite || !sprite) continue;
            var tile = sprite.texture;
            var small = CreationRepaint.Shrink(picture, CreationFiles.TilePictureSize);
            if (small.width == tile.width && small.height == tile.height) tile.LoadPixels(small.GetPixels32());
        }
    }

    /// <summary>
    /// Draws the finished ice cream into <see cref="matchTexture"/> and shows it on the match panel; the picture
    /// stays in the texture, so the creation saved after the customer has taken the cone still shows it.
    /// </summary>
    public void ShowPlayerPicture()
    {
        if (decorateBtn) IsAdReady(DecorateRewardAdvert, decorateBtn);
        if (!matchCam || !matchTexture) return;
        matchCam.targetTexture = matchTexture;
        matchCam.Render();
        if (!matchPlayerImg || TakePictures(matchTexture) is not { } picture) return;
        matchPlayerImg.sprite = Sprite.Create(picture, new Rect(0, 0, picture.width, picture.height), new Vector2(0.5f, 0.5f));
        matchPlayerImg.alpha = 1f;
    }

    public Texture2D? TakePictures() => TakePictures(matchTexture);

    /// <summary>Reads what the camera last drew into <paramref name="renderTexture"/> into a new texture; nothing is drawn here.</summary>
    public Texture2D? TakePictures(RenderTexture? renderTexture)
    {
        if (!renderTexture)
        {
            Log.Warning("TakePictures: there is no render texture to read");
            return null;
        }
        RenderTexture.active = renderTexture;
        var t2D = new Texture2D(renderTexture!.width, renderTexture.height, TextureFormat.RGBA32, false);
        t2D.ReadPixels(new Rect(0, 0, renderTexture.width, renderTexture.height), 0, 0);
        t2D.Apply();
        return t2D;
    }

    public void SaveSkin(Color color1, Color color2, List<Vector3> vectors) => DataController.SaveMeshData(color1, color2, vectors);

    public void SaveMeshData(Color color1, Color color2, List<Vector3> vectors) => StartCoroutine(SaveMeshDataLater(color1, color2, vectors));

    IEnumerator SaveMeshDataLater(Color color1, Color color2, List<Vector3> vectors)
    {
        yield return new WaitForSeconds(MeshDataDelay);
        DataController.SaveMeshData(color1, color2, vectors);
    }

    public void GetMeshData(Action<Color, Color, List<Vector3>>? callback) => DataController.GetMeshData(level, callback);
}
