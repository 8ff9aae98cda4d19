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

    /// <summary>A creation being captured: the files it will hold, kept in memory until it is written whole.</summary>
    sealed class CreationDraft(int level)
    {
        public readonly int level = level;
        /// <summary>The first mesh makes the folder; colours, picture and flag only go into a folder that exists.</summary>
        public bool created;
        public readonly List<FileWrite> files = new();
    }

    CreationDraft? _draft;

    /// <summary>The camera that draws the finished ice cream into <see cref="matchTexture"/>, once, when the match panel opens.</summary>
    public Camera matchCam;
    /// <summary>The player's own ice cream on the match panel, beside the target picture.</summary>
    public Image matchPlayerImg;

    static string DataDir => Application.persistentDataPath;
    static ILogSink LogSink => World.Current!.LogSink;

    /// <summary>
    /// Starts capturing the current level's creation. Until <see cref="CommitCreation"/>, the store operations for
    /// this level collect the files in memory; the commit then writes them in the background and swaps them in
    /// for the earlier creation at once, so the frame never waits on the disk and a kill never leaves half of one.
    /// </summary>
    public void BeginCreation() => _draft = new CreationDraft(level);

    /// <summary>
    /// Writes the captured creation in place of the earlier one, off the frame loop, and logs what the capture cost
    /// the frame (<paramref name="capturedMs"/>, when the caller timed it) and what the write took beside it.
    /// </summary>
    public void CommitCreation(double? capturedMs = null)
    {
        var draft = _draft;
        _draft = null;
        if (draft is null || !MayWrite("creation " + draft.level)) return;
        // A level not reached by finishing the one before it (its stored level was lost, or a test level is set)
        // never takes the place of a creation already saved for it.
        if (!levelReached && Directory.Exists(Dir(DataDir, draft.level)))
        {
            Log.Warning($"creation {draft.level} is kept as it was: this level was not reached by finishing level {draft.level - 1}, so the new ice cream does not replace it");
            return;
        }
        string dir = DataDir;
        var log = LogSink;
        var files = draft.created ? draft.files.ToArray() : null;
        int strands = files?.Count(f => f.Value is Mesh) ?? 0;
        var health = Platform.Current.SaveHealth;
        BackgroundSaves.Current.Enqueue("creation " + draft.level, () =>
        {
            long start = System.Diagnostics.Stopwatch.GetTimestamp();
            if (!Reported(health, log, "creation " + draft.level, () => WriteCreation(dir, draft.level, files, log))) return;
            double ms = System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            string frame = capturedMs is double c ? string.Create(CultureInfo.InvariantCulture, $"captured in {c:F1} ms of the frame, ") : "";
            log.Write(LogLevel.Info, string.Create(CultureInfo.InvariantCulture, $"creation {draft.level} saved: {strands} strands, {frame}written in {ms:F0} ms beside it"));
        });
    }

    /// <summary>Runs a write of creation files beside the frame loop and tells the save health how it went: true when it went through.</summary>
    static bool Reported(SaveHealth health, ILogSink log, string what, Func<bool> write)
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

    CreationDraft? DraftFor(int lvl) => _draft is { } d && d.level == lvl ? d : null;

    /// <summary>A copy of the game that only reads its data directory writes no creation either.</summary>
    static bool MayWrite(string what)
    {
        if (!Platform.Current.Store.ReadOnly) return true;
        Log.Warning($"{what} is not saved: this copy of the game only reads its data directory");
        return false;
    }

    /// <summary>Waits for the saves under way, so what is read is what the game last saved.</summary>
    static void SyncSaves() => BackgroundSaves.Current.WaitIdle();

    static void Queue(int lvl, FileWrite file, bool createFolder = false, bool quietWhenMissing = false)
    {
        if (!MayWrite($"creation {lvl}: {file.Name}")) return;
        string dir = DataDir;
        var log = LogSink;
        var health = Platform.Current.SaveHealth;
        BackgroundSaves.Current.Enqueue($"creation {lvl}: {file.Name}", () => Reported(health, log, $"creation {lvl}: {file.Name}", () =>
        {
            if (createFolder) Directory.CreateDirectory(Dir(dir, lvl));
            return WriteFiles(dir, lvl, [file], log, quietWhenMissing);
        }));
    }

    public void DeleteSaveData()
    {
        if (DraftFor(level) is { } d)
        {
            d.created = false;
            d.files.Clear();
            return;
        }
        string dir = DataDir;
        int lvl = level;
        if (!MayWrite("the removal of creation " + lvl)) return;
        var log = LogSink;
        BackgroundSaves.Current.Enqueue("delete creation " + lvl, () => Delete(dir, lvl, log));
    }

    public void SaveMesh(Mesh mesh, int i)
    {
        if (!mesh)
        {
            Log.Warning($"SaveMesh: strand {i} has no mesh; nothing is written");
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

    /// <param name="mesh">The colour (the name is the one the callers use).</param>
    public void SaveColor(Color mesh, int i, int index)
    {
        var file = new FileWrite(ColorFile(index, i), mesh);
        if (DraftFor(level) is { } d)
        {
            if (d.created) d.files.Add(file);
            else Log.Warning($"SaveColor: creation {level} has no folder yet, so {file.Name} is not written");
        }
        else Queue(level, file);
    }

    public void SavePic(Texture2D? t2D) => SavePic(t2D, level);

    public void SavePic(Texture2D? t2D, int level)
    {
        if (!t2D)
        {
            Log.Warning($"SavePic: no picture for creation {level}");
            return;
        }
        // A copy: the caller may draw into its texture again before the save has encoded it.
        var copy = new Texture2D(t2D!.width, t2D.height) { name = PictureName };
        t2D!.PixelSpan.CopyTo(copy.PixelSpan);
        var file = new FileWrite(PictureName, copy);
        if (DraftFor(level) is { } d)
        {
            if (d.created) d.files.Add(file);
            else Log.Warning($"SavePic: creation {level} has no folder, so its picture is not written");
        }
        else Queue(level, file);
    }

    public void SaveHasDecorate(bool value) => SaveHasDecorate(level, value);

    public void SaveHasDecorate(int level, bool value)
    {
        var file = new FileWrite(HasDecorateName, value);
        if (DraftFor(level) is { } d)
        {
            if (d.created) d.files.Add(file);
        }
        else Queue(level, file, quietWhenMissing: true);
    }

    /// <summary>Calls <paramref name="callback"/> with each stored strand's mesh, by number from 0; a strand whose mesh cannot be read is passed over.</summary>
    public void LoadMesh(int level, Action<Mesh, int>? callback)
    {
        SyncSaves();
        string dir = Dir(DataDir, level);
        if (!Directory.Exists(dir)) return;
        int n;
        try { n = Directory.EnumerateFiles(dir).Count(p => p.EndsWith(MeshSuffix, StringComparison.Ordinal)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"LoadMesh: creation {level} cannot be listed ({e.Message})");
            return;
        }
        for (int i = 0; i < n; i++)
        {
            if (!SaveStore.TryLoad<Mesh>(Path.Combine(dir, MeshFile(i)), out var mesh))
            {
                Log.Warning($"LoadMesh: strand {i} of creation {level} cannot be read; it is left out");
                continue;
            }
            callback?.Invoke(mesh, i);
        }
    }

    public Color LoadColor(int level, int index, int count)
    {
        SyncSaves();
        string dir = Dir(DataDir, level);
        if (!Directory.Exists(dir)) return new Color(0f, 0f, 0f, 0f);
        return SaveStore.Load(Path.Combine(dir, ColorFile(index, count)), new Color(0f, 0f, 0f, 0f));
    }

    public Texture2D? LoadPic(int level)
    {
        SyncSaves();
        string path = Path.Combine(Dir(DataDir, level), PictureName);
        return File.Exists(path) && SaveStore.TryLoad<Texture2D>(path, out var picture) ? picture : null;
    }

    /// <summary>Whether the creation has been decorated; one without the flag counts as decorated.</summary>
    public bool LoadHasDecorate(int level)
    {
        SyncSaves();
        string path = Path.Combine(Dir(DataDir, level), HasDecorateName);
        return !File.Exists(path) || SaveStore.Load(path, true);
    }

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
    internal bool IsSavingCreation(int lvl) => DraftFor(lvl) is not null || (lvl == level && _finishing) || _decorating;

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
