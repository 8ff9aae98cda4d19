using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>Saved creations whose picture is missing or blank get one drawn from their strands, where the game can draw.</summary>
public class CreationRepaintTests
{
    /// <summary>
    /// A device that draws something: each target is cleared to its camera's background, and every renderer the
    /// camera sees leaves a dot of its colour where its object stands.
    /// </summary>
    sealed class DottingDevice : IGraphicsDevice
    {
        readonly Dictionary<RenderTexture, Color32[]> _targets = new(ReferenceEqualityComparer.Instance);
        public int ScreenWidth => 0;
        public int ScreenHeight => 0;

        public bool CreateTarget(RenderTexture target)
        {
            _targets[target] = new Color32[target.width * target.height];
            return true;
        }

        public void ReleaseTarget(RenderTexture target) => _targets.Remove(target);

        public void Render(in CameraView view)
        {
            if (view.Target is not { } target || !_targets.TryGetValue(target, out var pixels)) return;
            Array.Fill(pixels, view.BackgroundColor);
            var seen = new List<Renderer>();
            view.World.Graphics.CollectRenderers(view.CullingMask, seen);
            foreach (var r in seen)
            {
                var vp = view.Camera.WorldToViewportPoint(r.transform.position);
                if (vp.Z <= 0f || vp.X is < 0f or >= 1f || vp.Y is < 0f or >= 1f) continue;
                pixels[(int)(vp.Y * target.height) * target.width + (int)(vp.X * target.width)] = r.sharedMaterial?.color ?? Color.white;
            }
        }

        public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Texture2D destination, int destX, int destY)
        {
            if (source is null || !_targets.TryGetValue(source, out var pixels)) return;
            var into = destination.PixelSpan;
            for (int row = 0; row < height; row++)
                pixels.AsSpan((y + row) * source.width + x, width).CopyTo(into.Slice((destY + row) * destination.width + destX, width));
        }
    }

    static Texture2D? StoredPicture(HeadlessHost host, int level)
    {
        string path = Path.Combine(CreationFiles.Dir(host.World.PersistentDataPath, level), CreationFiles.PictureName);
        return File.Exists(path) && new KeyValueStore(host.World.PersistentDataPath) { CacheBudgetBytes = 0 }.TryLoad<Texture2D>(path, out var t) ? t : null;
    }

    /// <summary>Creation 3 with a blank picture (one colour all over), 4 with none, 5 broken: no picture and its first strand's mesh lost.</summary>
    static void Seed(HeadlessHost h)
    {
        CreationSceneTests.Stored(h, 3, decorated: false);
        // As a game with no window saves it: the match picture's size, its backdrop all over.
        var flat = new Texture2D(GameScene.MatchPictureSize, GameScene.MatchPictureSize);
        flat.PixelSpan.Fill(new Color32(252, 228, 236, 255));
        h.Store.Save(Path.Combine(CreationFiles.Dir(h.World.PersistentDataPath, 3), CreationFiles.PictureName), flat);
        CreationSceneTests.Stored(h, 4, decorated: false);
        File.Delete(Path.Combine(CreationFiles.Dir(h.World.PersistentDataPath, 4), CreationFiles.PictureName));
        CreationSceneTests.Stored(h, 5, decorated: false);
        File.Delete(Path.Combine(CreationFiles.Dir(h.World.PersistentDataPath, 5), CreationFiles.MeshFile(0)));
        File.Delete(Path.Combine(CreationFiles.Dir(h.World.PersistentDataPath, 5), CreationFiles.PictureName));
    }

    [Fact]
    public void WhereTheGameDrawsMissingAndBlankPicturesAreDrawnFromTheStrandsOneAtATime()
    {
        using var host = CreationSceneTests.Scene(h =>
        {
            Seed(h);
            h.World.Graphics.Device = new DottingDevice();
        });
        var gm = gameManager.Instance!;
        Assert.Equal([3, 4], gm.listAllPhotos.Select(p => p.level).Order());
        Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.Contains("saved creation 5 is passed over"));

        var repaint = gm.GetComponent<CreationRepaint>()!;
        var drawnAt = new List<int>();
        Assert.True(host.RunUntilDone(() =>
        {
            drawnAt.AddRange(Enumerable.Repeat(host.World.Time.frameCount, host.Log.Messages().Count(m => m.Contains("drawn anew")) - drawnAt.Count));
            return repaint.Pending == 0 && drawnAt.Count == 2;
        }, TimeSpan.FromSeconds(30)));
        Assert.Equal(2, drawnAt.Distinct().Count());
        Assert.True(BackgroundSaves.Of(host.World).WaitIdle(TimeSpan.FromSeconds(30)));

        foreach (int level in new[] { 3, 4 })
        {
            var picture = StoredPicture(host, level);
            Assert.NotNull(picture);
            Assert.False(CreationFiles.IsBlank(picture!), $"creation {level} is still blank");
            Assert.Equal(GameScene.MatchPictureSize, picture!.width);
            // Its tile has the new picture already.
            var tile = gm.listAllPhotos.Single(p => p.level == level).sprite.texture;
            Assert.True(tile.IsLoaded && !CreationFiles.IsBlank(tile));
        }
        Assert.Null(StoredPicture(host, 5));
        // Nothing of the set-up is left in the scene.
        Assert.DoesNotContain(host.World.AllObjects, o => o.name == "creationRepaint" && !o.IsDestroyed);

        // The next start finds nothing to draw.
        host.World.LoadSceneNow();
        host.Step();
        Assert.Null(gameManager.Instance!.GetComponent<CreationRepaint>());
        Assert.Equal(2, gameManager.Instance.listAllPhotos.Count);
    }

    [Fact]
    public void WithoutADrawingDeviceACreationWithoutAPictureIsPassedOverAndABlankOneKeptAsItIs()
    {
        using var host = CreationSceneTests.Scene(Seed);
        var gm = gameManager.Instance!;
        Assert.Equal([3], gm.listAllPhotos.Select(p => p.level));
        Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.Contains("saved creation 4 is passed over: it has no picture"));
        Assert.Null(gm.GetComponent<CreationRepaint>());
        host.RunFrames(10);
        Assert.True(CreationFiles.IsBlank(StoredPicture(host, 3)!));
    }
}
