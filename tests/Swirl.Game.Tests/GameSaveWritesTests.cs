using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>What a whole level does to the save files: each file written at most once a frame, and nothing lost at a frame's end.</summary>
public class GameSaveWritesTests
{
    sealed class CountingRenames(World world) : StoreFiles
    {
        public readonly List<(int frame, string file)> Writes = new();
        public override void Replace(string source, string destination)
        {
            lock (Writes) Writes.Add((world.Time.frameCount, destination));
            base.Replace(source, destination);
        }
    }

    [Fact]
    public void ALevelFromStartToFinishWritesEachSaveFileAtMostOnceAFrame()
    {
        using var host = new HeadlessHost(GameScene.Build);
        var files = new CountingRenames(host.World);
        host.World.Platform.Store = new KeyValueStore(host.World.PersistentDataPath, host.Log, files);
        Content.Register(host.World);
        AutoPlayer.Install(1);
        host.Start();
        Assert.True(host.RunUntil(() => host.World.QuitRequested, 60 * 60 * 3), "the bot should finish its level");

        string defaultFile = Path.Combine(host.World.PersistentDataPath, "store", "default.json");
        var perFrame = files.Writes.Where(w => w.frame > 0).GroupBy(w => w).Where(g => g.Count() > 1).Select(g => $"{g.Key.file} ×{g.Count()} in frame {g.Key.frame}");
        Assert.Empty(perFrame);
        Assert.Contains(files.Writes, w => w.file == defaultFile);

        // A game killed now, right after its last frame, finds every value on the next start.
        var fresh = new KeyValueStore(host.World.PersistentDataPath, new RecordingLogSink());
        Assert.Equal(2, fresh.Load("level", 0));
        foreach (var key in host.Store.ListKeys())
            Assert.Equal(host.Store.StoredType(key), fresh.StoredType(key));
        Assert.False(host.Store.HasUnwrittenChanges);
    }
}
