/*
 * Measures saving a finished creation and opening a photo panel over fifty of them. Finished plays
 * one level headless to its match panel and can then be saved from repeatedly; the writes run on
 * the world's BackgroundSaves, and WaitIdle marks the point where they are over. PanelData
 * multiplies one saved creation into a temporary data directory, which OpenPanel loads in a new
 * host. The benchmarks and Quick share these helpers, and SavedCreation lends the same creation to
 * the export bench.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Bench;

/// <summary>
/// Saved creations: what saving one finished creation costs the frame that asks for it and how long the write takes
/// beside the frame loop, and the start-up of the photo panel with 50 creations on disk.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 2, iterationCount: 8)]
public class CreationBench
{
    const double BudgetMs = 1000.0 / 60;
    const double PanelGoalMs = 300;
    const int PanelCreations = 50;

    /// <summary>
    /// The longest designed level that opens with no pre-level offer (which waits for the player), played to its
    /// match panel: its strands are what is saved.
    /// </summary>
    sealed class Finished : IDisposable
    {
        public readonly LevelSession Session;
        public gameManager Manager => Session.Manager;

        public Finished()
        {
            Session = LevelSession.Prepare(Level());
            Session.LoadScene();
            // One frame has to run before the panel is asked for, because Session.Manager throws
            // until the scene has its controller. StepUntil throws in turn if the panel does not
            // appear within the frame limit.
            Session.Step();
            Session.StepUntil(() => Session.PanelShown);
        }

        public BackgroundSaves Saves => BackgroundSaves.Of(Session.Host.World);

        /// <summary>The frame's part of the save, as the finish makes it.</summary>
        public void Capture() => Session.Dispenser.SaveAllSkinData();

        /// <summary>The same creation with a picture as detailed as a drawn one, for the write's figure.</summary>
        public void CaptureWithPicture(Texture2D picture)
        {
            var gm = Manager;
            var skins = Session.Dispenser.creamRenderer.creamSkins;
            // The calls from here to CommitCreation make up one creation: the old data is deleted
            // first, then meshes, colours, picture and decoration flag are handed over.
            gm.BeginCreation();
            gm.DeleteSaveData();
            int i = 0;
            foreach (var skin in skins)
            {
                var mesh = skin.GetComponent<MeshFilter>()?.sharedMesh;
                // Skins without a mesh, or with an empty one, use up no index, so the saved
                // strands are numbered from 0 without gaps: if the second of three is empty, the
                // third is saved as 1.
                if (mesh is null || mesh.vertexCount == 0) continue;
                gm.SaveMesh(mesh, i);
                gm.SaveColor(Color.white, i, 1);
                gm.SaveColor(Color.red, i, 2);
                i++;
            }
            gm.SavePic(picture);
            gm.SaveHasDecorate(false);
            gm.CommitCreation();
        }

        public void Dispose() => Session.Dispose();
    }

    /// <summary>
    /// Levels count from 1 but levelData is indexed from 0, hence l - 1. Multiples of five are left
    /// out because they open with an offer. The most stack radii win, then the largest sum of
    /// flavour targets; the sort is stable, so a remaining tie goes to the lowest level.
    /// </summary>
    static int Level()
    {
        var levels = Content.Levels();
        var shapes = Content.IceCreams();
        return Enumerable.Range(1, levels.levelData.Count).Where(l => l % 5 != 0)
            .OrderByDescending(l => shapes.iceCreamData[levels.levelData[l - 1].iceCreamType].stackRadii.Count)
            .ThenByDescending(l => levels.levelData[l - 1].flavorTargets.Sum()).First();
    }

    /// <summary>A picture with the detail of a drawn ice cream: shaded cone, waffle lines, a striped swirl on a plain backdrop.</summary>
    internal static Texture2D DrawnPicture(int size, int seed)
    {
        var t = new Texture2D(size, size);
        var px = t.PixelSpan;
        // The seed decides only the hue, and the hue only the green share of the coloured stripes,
        // so pictures with different seeds have the same shapes and the same seed repeats a
        // picture.
        var rnd = new Random(seed);
        float hue = (float)rnd.NextDouble();
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Positions are fractions of the size, u from -0.5 to just under 0.5 and v from 0
                // to just under 1, so the drawing scales with the picture.
                float u = x / (float)size - 0.5f, v = y / (float)size;
                Color32 c = new(252, 228, 236, 255);
                float coneHalf = (0.55f - v) * 0.45f;
                if (v < 0.55f && v > 0.12f && MathF.Abs(u) < coneHalf)
                {
                    // Two sets of diagonals are cut into cells and the parity of their sum picks
                    // the colour. At u = 0, v = 0.21 the cells are 8 and 8, an even sum and a
                    // line; at u = 0.01, v = 0.22 they are 9 and 8, an odd sum and the darker
                    // fill.
                    bool line = ((int)((u + v) * 40f) + (int)((v - u) * 40f)) % 2 == 0;
                    // The test above passes only when coneHalf is positive, so this never divides
                    // by zero. The shade falls from 210 on the axis towards 150 at the edge, which
                    // fits a byte.
                    byte shade = (byte)(150 + 60 * (1f - MathF.Abs(u) / coneHalf));
                    c = line ? new Color32(shade, (byte)(shade * 0.7f), 60, 255) : new Color32((byte)(shade * 0.8f), (byte)(shade * 0.55f), 40, 255);
                }
                // Half the swirl's width, from 0.22 at v = 0.55 down to 0 at v = 0.9. The formula
                // goes on growing below that range, so the test on v is needed as well as the one
                // on u.
                float dome = 0.22f * (1f - (v - 0.55f) / 0.35f);
                if (v >= 0.55f && v < 0.9f && MathF.Abs(u) < dome)
                {
                    float stripe = MathF.Sin((v * 30f + u * 8f) * MathF.PI);
                    // Gives 240 in the middle and about 193 at the edge, so the swirl looks
                    // rounded.
                    byte light = (byte)(190 + 50 * MathF.Cos(u / dome * 1.5f));
                    c = stripe > 0 ? new Color32(light, (byte)(light * (0.6f + hue * 0.3f)), (byte)(light * 0.7f), 255) : new Color32(light, light, (byte)(light * 0.85f), 255);
                }
                px[y * size + x] = c;
            }
        t.Apply();
        return t;
    }

    /// <summary>
    /// Each setup fills only the fields its own benchmark reads; the others stay null or empty, and
    /// CleanUp allows for that.
    /// </summary>
    Finished? _finished;
    Texture2D? _picture;
    string _panelDir = "";

    [GlobalSetup(Target = nameof(CaptureOnTheFrame))]
    public void SetUpCapture() => _finished = new Finished();

    [Benchmark]
    public void CaptureOnTheFrame()
    {
        _finished!.Capture();
        // The wait counts towards the measured time, so this figure includes the background write,
        // and no save is left running into the next call. Quick times the capture alone.
        _finished.Saves.WaitIdle();
    }

    [GlobalSetup(Target = nameof(WholeSaveWithADrawnPicture))]
    public void SetUpWholeSave()
    {
        _finished = new Finished();
        _picture = DrawnPicture(GameScene.MatchPictureSize, 1);
    }

    [Benchmark]
    public void WholeSaveWithADrawnPicture()
    {
        _finished!.CaptureWithPicture(_picture!);
        _finished.Saves.WaitIdle();
    }

    [GlobalSetup(Target = nameof(PhotoPanelWith50))]
    public void SetUpPanel()
    {
        // The played level is needed only until its files are copied, so it is disposed here and
        // _finished stays null.
        using var source = new Finished();
        _panelDir = PanelData(source, PanelCreations);
    }

    /// <summary>
    /// BenchmarkDotNet times the whole call, with the building of the host and its scene, so its
    /// figure is wider than the milliseconds OpenPanel returns.
    /// </summary>
    [Benchmark]
    public int PhotoPanelWith50() => OpenPanel(_panelDir, firstStart: true).photos;

    [GlobalCleanup]
    public void CleanUp()
    {
        _finished?.Dispose();
        _finished = null;
        if (_panelDir.Length > 0 && Directory.Exists(_panelDir)) Directory.Delete(_panelDir, true);
    }

    /// <summary>Saves the longest level's creation, with a drawn picture, into <paramref name="dataDir"/>; returns its level.</summary>
    internal static int SavedCreation(string dataDir)
    {
        using var finished = new Finished();
        finished.CaptureWithPicture(DrawnPicture(GameScene.MatchPictureSize, 0));
        // The files are copied from disk below, so the background write has to be over first.
        finished.Saves.WaitIdle();
        int level = finished.Manager.level;
        string from = CreationFiles.Dir(finished.Session.Host.World.PersistentDataPath, level);
        string to = CreationFiles.Dir(dataDir, level);
        Directory.CreateDirectory(to);
        // File.Copy without the overwrite flag throws when the target exists, so the data
        // directory must not already hold this level's files.
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        return level;
    }

    /// <summary>A data directory holding <paramref name="count"/> copies of the finished level's creation, each with a picture of its own.</summary>
    static string PanelData(Finished source, int count)
    {
        var saves = source.Saves;
        source.CaptureWithPicture(DrawnPicture(GameScene.MatchPictureSize, 0));
        saves.WaitIdle();
        string from = CreationFiles.Dir(source.Session.Host.World.PersistentDataPath, source.Manager.level);
        // The GUID gives each run a directory of its own. The caller owns it and has to delete it.
        string dir = Path.Combine(Path.GetTempPath(), "swirl-bench-photos-" + Guid.NewGuid().ToString("N"));
        var store = new KeyValueStore(dir);
        for (int level = 1; level <= count; level++)
        {
            string to = CreationFiles.Dir(dir, level);
            Directory.CreateDirectory(to);
            foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
            // Meshes and colours are the same in each copy; only the picture is replaced, with the
            // level as its seed.
            store.Save(Path.Combine(to, CreationFiles.PictureName), DrawnPicture(GameScene.MatchPictureSize, level));
        }
        return dir;
    }

    /// <summary>A start-up's reading of the creations and building of their tiles, in a scene over <paramref name="dataDir"/>.</summary>
    static (double ms, int photos) OpenPanel(string dataDir, bool firstStart = false)
    {
        // These flags are static and outlive a world, so whatever an earlier scene left in them is
        // cleared before the new one starts.
        ExitPanelUI.isExistExitPanel = ExitPanelUI.isGameExit = ExitPanelUI.isExistExit = false;
        using var host = new HeadlessHost(GameScene.Build, dataDir);
        Content.Register(host.World);
        host.Start();
        host.Step();
        var gm = gameManager.Instance!;
        // Timed again by itself, on the scene that is up, as the start-up runs it.
        gm.listAllPhotos.Clear();
        // Goes through a snapshot, because destroying a tile would change the children being
        // walked.
        foreach (var tile in gm.photoContainer.Children.ToArray()) EngineObject.DestroyImmediate(tile.gameObject);
        // Starting the scene has already read the pictures, so a cold figure needs them forgotten
        // again, while a warm one keeps them.
        if (firstStart) CreationFiles.ForgetPictures();
        long start = Stopwatch.GetTimestamp();
        gm.LoadAllSaveData();
        gm.InitPhotoPanel();
        double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        return (ms, gm.listAllPhotos.Count);
    }

    /// <summary>
    /// Takes the middle of a sorted copy, so the caller's list keeps its order. An even count gives
    /// the upper of the two middle values: 1, 2, 3, 4 gives 3. An empty list throws.
    /// </summary>
    internal static double Median(List<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted[sorted.Length / 2];
    }

    public static void Quick()
    {
        var ci = CultureInfo.InvariantCulture;
        using var finished = new Finished();
        var saves = finished.Saves;
        var picture = DrawnPicture(GameScene.MatchPictureSize, 1);
        var skins = finished.Session.Dispenser.creamRenderer.creamSkins;
        int vertices = skins.Sum(s => s.GetComponent<MeshFilter>()?.sharedMesh?.vertexCount ?? 0);

        var frame = new List<double>();
        var write = new List<double>();
        for (int i = 0; i < 12; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            finished.Capture();
            frame.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // Lets the first save finish before the second clock starts, so that its write is not
            // charged to the other figure.
            saves.WaitIdle();
            long t1 = Stopwatch.GetTimestamp();
            finished.CaptureWithPicture(picture);
            saves.WaitIdle();
            write.Add(Stopwatch.GetElapsedTime(t1).TotalMilliseconds);
        }
        // The first of each pays for compiling; the rest are the figure.
        frame.RemoveAt(0);
        write.RemoveAt(0);

        string dir = PanelData(finished, PanelCreations);
        double cold, warm;
        int photos;
        try
        {
            // This opening pays for compiling, and its time is thrown away.
            OpenPanel(dir, firstStart: true);
            var colds = new List<double>();
            for (int i = 0; i < 5; i++) colds.Add(OpenPanel(dir, firstStart: true).ms);
            cold = Median(colds);
            // The cold openings have left the pictures in memory, so this opening and the five
            // after it are warm.
            photos = OpenPanel(dir).photos;
            var warms = new List<double>();
            for (int i = 0; i < 5; i++) warms.Add(OpenPanel(dir).ms);
            warm = Median(warms);
        }
        finally { Directory.Delete(dir, true); }

        double frameMedian = Median(frame), frameWorst = frame.Max();
        Console.WriteLine();
        Console.WriteLine("saved creations (quick run; headless, every figure from this one run)");
        Console.WriteLine(string.Create(ci,
            $"  level {finished.Session.Level}: {skins.Count} strands, {vertices} vertices, a {GameScene.MatchPictureSize}² picture"));
        Console.WriteLine(string.Create(ci,
            $"  on the frame (SaveAllSkinData: capture and copies): median {frameMedian:F2} ms ({frameMedian / BudgetMs:P1} of the 16.7 ms budget), worst {frameWorst:F2} ms ({frameWorst / BudgetMs:P1})"));
        Console.WriteLine(string.Create(ci,
            $"  the whole save with a drawn picture, until on disk (meshes, colours, PNG, flag, each flushed; off the frame loop): median {Median(write):F0} ms"));
        Console.WriteLine(string.Create(ci,
            $"  photo panel with {photos} creations (list, check, decode pictures, build tiles): {cold:F0} ms on the first start ({cold / PanelGoalMs:P0} of 300 ms), {warm:F1} ms on a later scene load ({warm / PanelGoalMs:P1})"));
        Console.WriteLine();
        Console.WriteLine("goals");
        // The frame goal is held to the worst of the eleven captures kept, not to their median.
        // The panel goal also needs all fifty photos, so a panel that lost some cannot pass by
        // being quick.
        bool frameMet = frameWorst < BudgetMs, panelMet = cold < PanelGoalMs && photos == PanelCreations;
        Goals.Check(string.Create(ci, $"no save stalls a frame past 16.7 ms: worst {frameWorst:F2} ms"), frameMet);
        Goals.Check(string.Create(ci, $"the photo panel with {PanelCreations} creations opens within 300 ms: {cold:F0} ms"), panelMet);
        if (!frameMet || !panelMet) Console.WriteLine("some goals missed (figures from a shared machine vary; run the full benchmark to confirm)");
    }
}
