using System.Runtime.CompilerServices;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>A long photo list costs a scene little: tiles come as their rows scroll into view, pictures only while it is open, and nothing outlives its scene.</summary>
public class CreationLongListTests
{
    const int Creations = 40;

    static PhotoItem[] Tiles(gameManager gm) => gm.photoContainer.GetComponentsInChildren<PhotoItem>(includeInactive: true);

    [Fact]
    public void OnlyTheRowsInViewAreBuiltUntilTheListScrollsAndThenEveryCreationShowsInOrder()
    {
        using var host = CreationSceneTests.Scene(h =>
        {
            for (int level = 1; level <= Creations; level++) CreationSceneTests.Stored(h, level, decorated: level % 2 == 0, shade: (byte)level, strands: 1);
        });
        var gm = gameManager.Instance!;
        Assert.Equal(Creations, gm.listAllPhotos.Count);
        Assert.Empty(Tiles(gm));

        gm.objPhotoPanel.SetActive(true);
        host.Step();
        var scroll = gm.photoContainer.GetComponentInParent<ScrollView>()!;
        var grid = gm.photoContainer.GetComponent<GridLayout>()!;
        int perRow = grid.columns;
        int shown = Tiles(gm).Length;
        Assert.InRange(shown, perRow, 8 * perRow);
        Assert.True(shown < Creations);
        // As tall as every creation from the start, so the list scrolls to its end before those tiles exist.
        int rows = (Creations + perRow - 1) / perRow;
        Assert.Equal(2 * grid.padding + rows * grid.cellSize.Y + (rows - 1) * grid.spacing.Y, gm.photoContainer.GetRectTransform().rect.height, 0.5f);
        Assert.True(host.RunUntilDone(() => Tiles(gm).All(t => t.img.sprite!.texture.IsLoaded), TimeSpan.FromSeconds(20)));

        scroll.ScrollTo(scroll.MaxOffset);
        host.Step();
        var tiles = Tiles(gm);
        Assert.Equal(Enumerable.Range(1, Creations).Select(l => l.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            tiles.Select(t => t.txt.text).OrderBy(int.Parse));
        Assert.Equal(gm.listAllPhotos.Select(p => p.level), tiles.Select(t => t.photoData.level));
        // The last row sits at the list's bottom, where the cells kept for it were.
        var view = scroll.GetRectTransform().GetScreenRect();
        var last = tiles[^1].GetRectTransform().GetScreenRect();
        Assert.InRange(last.y + last.height, view.y, view.y + view.height + 1f);
        // Every tile built while the panel was shown has its offer from the stored flag, checked against the advert.
        Assert.All(tiles, t => Assert.Equal(t.photoData.level % 2 == 1, t.btn.gameObject.activeSelf));

        Assert.True(host.RunUntilDone(() => gm.listAllPhotos.All(p => p.sprite.texture.IsLoaded), TimeSpan.FromSeconds(20)));
        gm.objPhotoPanel.SetActive(false);
        host.Step();
        Assert.All(gm.listAllPhotos, p => Assert.False(p.sprite.texture.IsLoaded));
        Assert.Empty(host.Log.Messages(LogLevel.Warning));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    static List<WeakReference> FirstScene(HeadlessHost host)
    {
        Assert.True(host.RunUntil(() => AutoPlayer.instance is { } bot && bot.results.Count == 1, 60 * 60 * 3));
        var gm = gameManager.Instance!;
        var held = new List<WeakReference> { new(gm), new(gm.dispenerScript), new(gm.matchTexture) };
        held.AddRange(Tiles(gm).Select(t => new WeakReference(t)));
        held.AddRange(gm.listAllPhotos.Select(p => new WeakReference(p.sprite.texture)));
        held.AddRange(gm.dispenerScript.creamRenderer.creamSkins.Select(s => new WeakReference(s.GetComponent<MeshFilter>()!.sharedMesh)));
        return held;
    }

    [Fact]
    public void NothingOfALevelPlayedWithARoundOfTheHomeScreenOutlivesItsScene()
    {
        using var host = new HeadlessHost(GameScene.Build);
        Content.Register(host.World);
        host.Store.Save("cohort", "cohort_1");
        host.Store.Save("level", 4);
        for (int level = 1; level <= 3; level++) CreationSceneTests.Stored(host, level, decorated: true);
        AutoPlayer.Install(2, tour: true).decorateEvery = 1000;
        host.Start();

        var held = FirstScene(host);
        Assert.True(held.Count > 6, "the first scene had tiles, pictures and strands");
        var first = gameManager.Instance;
        // On real time: the finish waits for the creation's write beside the frame loop, which frames run flat out can starve.
        Assert.True(host.RunUntilDone(() => gameManager.Instance != first && gameManager.Instance!.Targets is not null, TimeSpan.FromSeconds(60)));
        first = null;
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(held, w => Assert.False(w.IsAlive, $"{w.Target} of the first level outlived its scene"));
    }
}
