using System.Security.Cryptography;
using System.Text;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The replay view of the game: from a photo tile or the gallery view, and back, changing nothing on disk.</summary>
public class ReplayViewTests
{
    /// <summary>A game whose bot has poured level 1, back on the home screen with the creation listed.</summary>
    static HeadlessHost PouredOne()
    {
        var host = new HeadlessHost(GameScene.Build);
        Content.Register(host.World);
        AutoPlayer.Install(1);
        host.Start();
        Assert.True(host.RunUntil(() => host.World.QuitRequested, 60 * 120), "the bot should pour level 1");
        Run(host, 2f);
        BackgroundSaves.Of(host.World).WaitIdle(TimeSpan.FromSeconds(30));
        return host;
    }

    /// <summary>Frames for <paramref name="seconds"/>; the game goes on after the bot has asked to quit.</summary>
    static void Run(HeadlessHost host, float seconds)
    {
        for (int i = 0; i * host.FrameTime < seconds; i++) host.Step();
    }

    static gameManager Gm => gameManager.Instance!;

    static string Digest(string dir) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(string.Join("\n",
        Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal)
            .Select(p => p + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(p))))))));

    static void Press(HeadlessHost host, Key key)
    {
        host.KeyDown(key);
        host.Step();
        host.KeyUp(key);
        host.Step();
    }

    /// <summary>Opens the photo panel and presses level <paramref name="level"/>'s replay badge.</summary>
    static void ReplayFromTile(HeadlessHost host, int level)
    {
        Gm.objPhotoPanel.SetActive(true);
        Run(host, 0.05f);
        var badge = Gm.photoPanel.GetComponentsInChildren<PhotoReplayButton>(true).Single(b => b.item.photoData.level == level);
        Assert.True(badge.gameObject.activeInHierarchy, "a creation with its pour offers its replay");
        host.World.Ui.SendPointerClick(badge.gameObject);
        host.Step();
    }

    [Fact]
    public void AReplayFromItsTilePlaysToTheSavedStrandsAndGoesBackChangingNoFile()
    {
        using var host = PouredOne();
        string data = host.World.PersistentDataPath;
        var dispenser = Gm.dispenerScript;
        int children = dispenser.transform.childCount;
        var nozzle = dispenser.creamTap.position;
        bool[] cones = [.. Gm.cones.Select(c => c.gameObject.activeSelf)];
        string before = Digest(data);

        ReplayFromTile(host, 1);
        var panel = Gm.replayPanel;
        Assert.True(panel.isActiveAndEnabled);
        Assert.False(Gm.objPhotoPanel.activeSelf || Gm.menuPanel.activeSelf || Gm.gamePanel.activeSelf || Gm.moneyCanvas.gameObject.activeSelf);
        // Played at the game's pace: the ten-second pour is not over after five.
        Run(host, 5f);
        Assert.False(panel.Replay!.Finished);
        Assert.NotEqual(nozzle, dispenser.creamTap.position);
        Assert.True(host.RunUntil(() => panel.Done, 60 * 30), "the replay should end");

        var saved = CreationExport.Load(data, 1, host.Log, out var problem);
        Assert.True(saved is not null, problem);
        var shown = panel.Shown.Select(f => f.sharedMesh).Where(m => m is not null && m.vertexCount > 0).ToList();
        Assert.Equal(0f, PourReplay.Difference(shown!, [.. saved!.Strands.Select(s => s.mesh)], out bool exact));
        Assert.True(exact);

        // Escape is the back key: the photo panel again, the scene as it was.
        Press(host, Key.Escape);
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(Gm.objPhotoPanel.activeSelf && Gm.menuPanel.activeSelf && Gm.moneyCanvas.gameObject.activeSelf);
        Assert.False(ExitPanelUI.isExistExitPanel, "the back key leaves the replay, it does not ask to quit");
        Run(host, 0.04f);
        Assert.Equal(children, dispenser.transform.childCount);
        Assert.Equal(nozzle, dispenser.creamTap.position);
        Assert.Equal(cones, Gm.cones.Select(c => c.gameObject.activeSelf));

        // Nothing was saved or paid: the store, data.bin and the creation are as they were, byte for byte.
        BackgroundSaves.Of(host.World).WaitIdle(TimeSpan.FromSeconds(30));
        Assert.Equal(before, Digest(data));
        Assert.DoesNotContain(host.Log.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("replay"));
    }

    [Fact]
    public void TwiceTheSpeedHalvesTheReplayAndTheSkipEndsItAtOnceWithTheToppingsAtRestThenPlaysItAgain()
    {
        using var host = PouredOne();
        // Decorated from the photo panel: its toppings drop at the end of the replay, in their saved colours.
        var template = Gm.decorations[0];
        var record = CreationExport.DecorationRecord(0, template);
        host.Store.Save(Path.Combine(CreationFiles.Dir(host.World.PersistentDataPath, 1), CreationExport.DecorationName), record);
        ReplayFromTile(host, 1);
        var panel = Gm.replayPanel;
        var pour = panel.Replay!.Pour;
        panel.ToggleSpeed();
        int frames = 0;
        Assert.True(host.RunUntil(() => { frames++; return panel.Replay.Finished; }, 60 * 30));
        Assert.InRange(frames * host.FrameTime, pour.Duration / 2 - 0.2, pour.Duration / 2 + 0.3);
        Assert.True(host.RunUntil(() => panel.Done, 60 * 10), "the toppings should land");

        panel.SkipOrAgain();
        Assert.True(panel.Replay!.FramesPlayed == 0 && !panel.Done, "once over, the skip button plays the pour again");
        Run(host, 1f);
        panel.SkipOrAgain();
        frames = 0;
        Assert.True(host.RunUntil(() => { frames++; return panel.Done; }, 120));
        Assert.True(frames < 60, $"the skip took {frames} frames");
        Assert.Equal(pour.FrameCount, panel.Replay.FramesPlayed);
        var toppings = host.World.AllObjects.Single(o => !o.IsDestroyed && o.activeInHierarchy && o.GetComponent<decoration>() is not null);
        Assert.Equal(record, CreationExport.DecorationRecord(0, toppings));
        Assert.All(toppings.transform.Children, piece => Assert.True(piece.gameObject.activeSelf, "skipped, the pieces lie at rest"));
    }

    [Fact]
    public void TheGalleryViewOffersTheReplayOnlyWhileItsCreationKeepsThatPour()
    {
        using var host = PouredOne();
        ulong id = Gm.ReplayId(1) ?? throw new InvalidOperationException("creation 1 should keep its pour");
        var store = host.Store;
        var picture = new Texture2D(8, 8);
        void Record(int n, ulong? pour)
        {
            store.Save($"galleryData_{n}?tag=creamID", 0);
            store.Save($"galleryData_{n}?tag=decorationID", 0);
            if (pour is ulong p)
            {
                store.Save($"galleryData_{n}?tag=level", 1);
                store.Save($"galleryData_{n}?tag=pour", p.ToString("X16"));
            }
            store.Save($"galleryImg_{n}.png", picture);
        }
        Record(0, id);
        Record(1, id ^ 1);   // the creation was poured again since
        Record(2, null);     // a picture of before pours were kept
        bool Offered(int n)
        {
            Gm.StartCoroutine(Gm.showGalleryItem(n));
            Run(host, 1.2f);
            return Gm.galleryReplayBtn.activeSelf;
        }
        Assert.Equal([true, false, false], new[] { Offered(0), Offered(1), Offered(2) });

        Offered(0);
        Gm.ReplayGalleryRecord();
        host.Step();
        Assert.True(Gm.replayPanel.isActiveAndEnabled);
        Assert.False(Gm.decorationPanel.activeSelf || Gm.galleryDecorationPanel.activeSelf);
        Gm.replayPanel.Back();
        Assert.True(Gm.decorationPanel.activeSelf && Gm.galleryDecorationPanel.activeSelf);
    }
}
