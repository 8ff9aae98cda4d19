using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The game's start-up scene over a real data directory, with helpers to write and damage saved creations.</summary>
sealed class CreationFixture : IDisposable
{
    public GameFixture Game { get; } = new();
    public gameManager Gm => Game.Gm;
    public string Data => Game.Host.World.PersistentDataPath;
    public RecordingLogSink Log => Game.Host.Log;

    public CreationFixture Start()
    {
        Game.Start();
        return this;
    }

    public string Dir(int level) => CreationFiles.Dir(Data, level);
    public string[] Files(int level) =>
        Directory.Exists(Dir(level)) ? [.. Directory.GetFiles(Dir(level)).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal)] : [];
    public void WaitSaves() => Assert.True(BackgroundSaves.Of(Game.Host.World).WaitIdle(TimeSpan.FromSeconds(30)));

    /// <summary>A small strand: two quads with normals and texture coordinates, moved by <paramref name="shift"/>.</summary>
    public static Mesh Strand(float shift = 0f)
    {
        var mesh = new Mesh { name = "strand" };
        var v = Enumerable.Range(0, 6).Select(i => new Vector3(i * 0.1f + shift, MathF.Sin(i) * 0.2f, 0.3f - i * 0.05f)).ToArray();
        mesh.SetVertices(v);
        mesh.SetNormals(v.Select(p => Vector3.Normalize(p + Vector3.UnitY)).ToArray());
        mesh.SetUVs(0, v.Select((p, i) => new Vector2(i * 0.25f, i % 2)).ToArray());
        mesh.SetIndices(new[] { 0, 1, 3, 2, 2, 3, 5, 4 }, MeshTopology.Quads, 0);
        return mesh;
    }

    public static Texture2D Picture(byte shade)
    {
        var t = new Texture2D(8, 8);
        t.PixelSpan.Fill(new Color32(shade, 200, 180, 255));
        return t;
    }

    /// <summary>
    /// Stores a whole creation for <paramref name="level"/> as the finish does, and waits for it to be on disk; the
    /// level counts as reached by finishing the one before it unless <paramref name="reached"/> is false.
    /// </summary>
    public void SaveCreation(int level, int strands, byte shade = 100, bool decorated = false, bool reached = true)
    {
        Gm.level = level;
        Gm.levelReached = reached;
        Gm.BeginCreation();
        Gm.DeleteSaveData();
        for (int i = 0; i < strands; i++)
        {
            Gm.SaveMesh(Strand(i), i);
            Gm.SaveColor(new Color(i / 10f, 0.5f, 1f, 1f), i, 1);
            Gm.SaveColor(new Color(1f, i / 10f, 0.25f, 0.5f), i, 2);
        }
        Gm.SavePic(Picture(shade));
        Gm.SaveHasDecorate(decorated);
        Gm.CommitCreation();
        WaitSaves();
    }

    /// <summary>Another start of the game on the same data: the photo list as it is read from disk.</summary>
    public List<PhotoData> Reload()
    {
        Game.Reload();
        return Game.Gm.listAllPhotos;
    }

    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    public void Dispose() => Game.Dispose();
}

public class CreationStoreTests
{
    [Fact]
    public void AFinishedLevelIsStoredWithTheExactNamesAndComesBackWhole()
    {
        using var f = new CreationFixture().Start();
        f.SaveCreation(12, strands: 2, shade: 90);

        Assert.Equal(["0.mesh", "1.mesh", "Color_1_0", "Color_1_1", "Color_2_0", "Color_2_1", "HasDecorate", "Img.png"], f.Files(12));
        var seen = new List<int>();
        f.Gm.LoadMesh(12, (mesh, i) =>
        {
            seen.Add(i);
            var want = CreationFixture.Strand(i);
            Assert.Equal(want.vertices, mesh.vertices);
            Assert.Equal(want.normals, mesh.normals);
            Assert.Equal(want.uv, mesh.uv);
            Assert.Equal(want.GetIndices(0), mesh.GetIndices(0));
            Assert.Equal(MeshTopology.Quads, mesh.GetTopology(0));
        });
        Assert.Equal([0, 1], seen);
        Assert.Equal(new Color(0.1f, 0.5f, 1f, 1f), f.Gm.LoadColor(12, 1, 1));
        Assert.Equal(new Color(1f, 0.1f, 0.25f, 0.5f), f.Gm.LoadColor(12, 2, 1));
        Assert.False(f.Gm.LoadHasDecorate(12));
        Assert.Equal(90, f.Gm.LoadPic(12)!.GetPixel(3, 3).r * 255f, 0.5f);
        Assert.Empty(f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void FinishingALevelAgainReplacesTheWholeCreation()
    {
        using var f = new CreationFixture().Start();
        f.SaveCreation(12, strands: 5, shade: 10);
        f.SaveCreation(12, strands: 3, shade: 20);

        Assert.Equal(3, f.Files(12).Count(n => n.EndsWith(".mesh")));
        Assert.DoesNotContain("Color_1_4", f.Files(12));
        Assert.Equal(20, f.Gm.LoadPic(12)!.GetPixel(0, 0).r * 255f, 0.5f);
        // Nothing of the swap is left beside it.
        Assert.Equal(["12"], Directory.GetDirectories(CreationFiles.Root(f.Data)).Select(Path.GetFileName));
    }

    [Fact]
    public void ALevelNotReachedFromTheOneBeforeNeverReplacesItsCreation()
    {
        using var f = new CreationFixture().Start();
        f.SaveCreation(12, strands: 5, shade: 10);
        f.SaveCreation(12, strands: 3, shade: 20, reached: false);

        Assert.Equal(5, f.Files(12).Count(n => n.EndsWith(".mesh")));
        Assert.Equal(10, f.Gm.LoadPic(12)!.GetPixel(0, 0).r * 255f, 0.5f);
        Assert.Contains(f.Warnings, w => w.Contains("creation 12 is kept as it was"));
        // With no creation there yet, such a level saves its own.
        f.SaveCreation(13, strands: 2, shade: 30, reached: false);
        Assert.Equal(2, f.Files(13).Count(n => n.EndsWith(".mesh")));
    }

    [Fact]
    public void ACreationWithoutAFolderReadsAsNothingAndTakesNoLooseFile()
    {
        using var f = new CreationFixture().Start();
        var called = new List<int>();
        f.Gm.LoadMesh(7, (_, i) => called.Add(i));
        Assert.Empty(called);
        Assert.Equal(new Color(0f, 0f, 0f, 0f), f.Gm.LoadColor(7, 1, 0));
        Assert.Null(f.Gm.LoadPic(7));
        Assert.True(f.Gm.LoadHasDecorate(7));

        f.Gm.SaveHasDecorate(9, true);
        f.Gm.level = 9;
        f.Gm.SaveColor(Color.red, 0, 1);
        f.Gm.SavePic(CreationFixture.Picture(1));
        f.WaitSaves();
        Assert.False(Directory.Exists(f.Dir(9)));

        // A creation with no strand mesh at all is no creation: the finish leaves nothing behind.
        f.Gm.BeginCreation();
        f.Gm.DeleteSaveData();
        f.Gm.SavePic(CreationFixture.Picture(1));
        f.Gm.SaveHasDecorate(false);
        f.Gm.CommitCreation();
        f.WaitSaves();
        Assert.False(Directory.Exists(f.Dir(9)));
    }

    [Fact]
    public void StartUpListsEveryWholeCreationAndPassesOverTheRestWithAWarning()
    {
        using var f = new CreationFixture().Start();
        foreach (int level in new[] { 2, 3, 5, 6, 8 }) f.SaveCreation(level, strands: 2);
        // A folder with a picture and no strands counts; one without a picture does not.
        Directory.CreateDirectory(f.Dir(4));
        Directory.CreateDirectory(f.Dir(10));
        File.Copy(Path.Combine(f.Dir(3), "Img.png"), Path.Combine(f.Dir(10), "Img.png"), overwrite: false);
        File.Delete(Path.Combine(f.Dir(5), "Img.png"));
        // A mesh cut short, a colour file gone, and folders that are no level number.
        var mesh = Path.Combine(f.Dir(6), "1.mesh");
        File.WriteAllBytes(mesh, File.ReadAllBytes(mesh)[..^7]);
        File.Delete(Path.Combine(f.Dir(8), "Color_2_1"));
        foreach (var stray in new[] { "abc", "012", "-3", "0" }) Directory.CreateDirectory(Path.Combine(CreationFiles.Root(f.Data), stray));

        var photos = f.Reload();

        Assert.Equal([2, 3, 10], photos.Select(p => p.level).Order());
        Assert.All(photos, p => Assert.Equal(new Rect(0, 0, 8, 8), p.sprite.rect));
        var warnings = f.Warnings.ToArray();
        Assert.Contains(warnings, w => w.Contains("creation 5") && w.Contains("no picture"));
        Assert.Contains(warnings, w => w.Contains("creation 6") && w.Contains("1.mesh") && w.Contains("truncated"));
        Assert.Contains(warnings, w => w.Contains("creation 8") && w.Contains("Color_2_1"));
        foreach (var stray in new[] { "abc", "012", "-3", "0" }) Assert.Contains(warnings, w => w.Contains($"\"{stray}\"") && w.Contains("not a level number"));
        // Nothing was lost: the passed-over creations are still on disk as they were.
        Assert.True(File.Exists(mesh));
        Assert.Empty(f.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void AMissingMeshRootIsAnEmptyListAndAMeshRootThatIsAFileIsToo()
    {
        using var f = new CreationFixture().Start();
        Assert.Empty(f.Reload());
        File.WriteAllText(CreationFiles.Root(f.Data), "not a folder");
        Assert.Empty(f.Reload());
        Assert.Contains(f.Warnings, w => w.Contains("is a file"));
    }

    public static TheoryData<string, string[], int?> Leftovers => new()
    {
        // what a kill left beside creation 12, and whose picture shows afterwards (null: none)
        { "killed while writing the new one", [".12.saving"], 1 },
        { "killed after moving the earlier one aside", [".12.old", ".12.saving!"], 2 },
        { "killed with the earlier one aside and no new one", [".12.old"], 1 },
        { "killed while removing the earlier one", [".12.deleting"], 2 },
        { "killed while deleting, nothing else left", [".12.deleting", "-12"], null },
    };

    /// <summary>
    /// What a game killed mid-save leaves: the hidden folders of a swap. In the fixture, "12" holds the earlier
    /// creation (picture shade 1) and a new one (shade 2) is written where the kill would have left it;
    /// ".12.saving!" marks a complete new creation, "-12" a live folder gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Leftovers))]
    public void AKillMidSaveLeavesTheEarlierCreationOrTheNewOneNeverAMix(string what, string[] left, int? shown)
    {
        using var f = new CreationFixture().Start();
        f.SaveCreation(12, strands: 2, shade: 1);
        string root = CreationFiles.Root(f.Data);
        string live = f.Dir(12);
        f.SaveCreation(13, strands: 3, shade: 2);
        string fresh = f.Dir(13);
        foreach (var step in left)
        {
            switch (step)
            {
                case ".12.saving":
                    // Half written: one mesh and no picture yet.
                    Directory.CreateDirectory(Path.Combine(root, step));
                    File.Copy(Path.Combine(fresh, "0.mesh"), Path.Combine(root, step, "0.mesh"));
                    break;
                case ".12.saving!":
                    Directory.Move(fresh, Path.Combine(root, ".12.saving"));
                    break;
                case ".12.old":
                case ".12.deleting":
                    Directory.Move(live, Path.Combine(root, step));
                    if (step == ".12.deleting" && !left.Contains("-12")) Directory.Move(fresh, live);
                    break;
            }
        }
        if (Directory.Exists(fresh)) Directory.Delete(fresh, true);

        var photos = f.Reload();

        var twelve = photos.Where(p => p.level == 12).ToArray();
        if (shown is int shade)
        {
            Assert.True(twelve.Length == 1, what);
            var tile = twelve[0].sprite.texture;
            var pixels = CreationFiles.LoadTilePixels(f.Data, 12, tile.width, tile.height, f.Log);
            Assert.Equal(shade, pixels![0].r);
        }
        else Assert.Empty(twelve);
        Assert.Equal(shown is null ? [] : ["12"], Directory.GetDirectories(root).Select(Path.GetFileName));
    }

    [Fact]
    public void ASaveThatFailsKeepsTheEarlierCreationAndALeftoverInTheWayIsCleared()
    {
        using var f = new CreationFixture().Start();
        f.SaveCreation(12, strands: 2, shade: 1);
        // A picture too large for the file format cannot be written: the whole new creation is dropped.
        f.Gm.BeginCreation();
        f.Gm.SaveMesh(CreationFixture.Strand(), 0);
        f.Gm.SavePic(new Texture2D(PngCodec.MaxSide + 1, 1));
        f.Gm.CommitCreation();
        f.WaitSaves();
        Assert.Contains(f.Log.Messages(LogLevel.Error), e => e.Contains("creation 12") && e.Contains("earlier one is kept"));
        // The log never calls it saved, and the player is to be told.
        Assert.Single(f.Log.Messages(LogLevel.Info), m => m.StartsWith("creation 12 saved", StringComparison.Ordinal));
        Assert.True(f.Game.Host.World.Platform.SaveHealth.Failing);
        Assert.Equal(2, f.Files(12).Count(n => n.EndsWith(".mesh")));
        Assert.Equal(1, f.Gm.LoadPic(12)!.GetPixel(0, 0).r * 255f, 0.5f);

        // A file where the new creation is first written is only in the way.
        File.WriteAllText(Path.Combine(CreationFiles.Root(f.Data), ".12.saving"), "in the way");
        f.SaveCreation(12, strands: 4, shade: 2);
        Assert.Equal(4, f.Files(12).Count(n => n.EndsWith(".mesh")));
    }

    [Fact]
    public void ACopyOfTheGameThatOnlyReadsItsDataWritesNoCreation()
    {
        using var f = new CreationFixture().Start();
        f.SaveCreation(3, strands: 1);
        f.Game.Store.ReadOnly = true;
        f.SaveCreation(4, strands: 1);
        f.Gm.level = 3;
        f.Gm.DeleteSaveData();
        f.WaitSaves();
        Assert.False(Directory.Exists(f.Dir(4)));
        Assert.True(Directory.Exists(f.Dir(3)));
        Assert.Contains(f.Warnings, w => w.Contains("creation 4") && w.Contains("only reads"));
    }

    [Fact]
    public void AReloadRightAfterTheFinishWaitsForTheSaveAndListsTheNewCreation()
    {
        using var f = new CreationFixture().Start();
        var saves = BackgroundSaves.Of(f.Game.Host.World);
        using var gate = new ManualResetEventSlim();
        // A save still on its way when the scene reloads, as a slow disk would leave it.
        saves.Enqueue("slow disk", () => gate.Wait());
        f.Gm.level = 4;
        f.Gm.BeginCreation();
        f.Gm.SaveMesh(CreationFixture.Strand(), 0);
        f.Gm.SaveColor(Color.red, 0, 1);
        f.Gm.SaveColor(Color.blue, 0, 2);
        f.Gm.SavePic(CreationFixture.Picture(7));
        f.Gm.SaveHasDecorate(false);
        f.Gm.CommitCreation();
        Assert.False(Directory.Exists(f.Dir(4)));

        using var release = new Timer(_ => gate.Set(), null, 100, Timeout.Infinite);
        var photos = f.Reload();

        Assert.Equal([4], photos.Select(p => p.level));
    }
}

/// <summary>The creations' files on a store of their own, in a data directory that is not the world's.</summary>
public sealed class CreationStoreOnItsOwnTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly TempStore _temp = new();
    readonly CreationStore _creations;

    public CreationStoreOnItsOwnTests() =>
        _creations = new CreationStore(_temp.Dir, _temp.Store, _temp.Log, new SaveHealth(), BackgroundSaves.Of(_host.World));

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void ADraftIsWrittenWholeIntoItsOwnDirectoryAndOnlyOnceItHasAStrand()
    {
        _creations.Begin(5);
        _creations.SaveColor(5, Color.red, 0, 1);
        Assert.Contains("SaveColor: creation 5 has no folder yet, so Color_1_0 is not written", _temp.Log.Messages(LogLevel.Warning));
        _creations.SaveMesh(5, CreationFixture.Strand(), 0);
        _creations.SaveColor(5, Color.blue, 0, 1);
        Assert.True(_creations.IsDrafting(5));
        Assert.False(Directory.Exists(CreationFiles.Dir(_temp.Dir, 5)));

        _creations.Commit(reached: true);
        Assert.False(_creations.IsDrafting(5));
        Assert.Equal(Color.blue, _creations.LoadColor(5, 1, 0));
        var strands = new List<int>();
        _creations.LoadMesh(5, (_, i) => strands.Add(i));
        Assert.Equal([0], strands);
        Assert.False(Directory.Exists(CreationFiles.Dir(_host.World.PersistentDataPath, 5)));
        Assert.Empty(_temp.Log.Messages(LogLevel.Error));
    }
}
