using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>A level's pour, kept with its creation, played again: the same simulation rebuilds the same strands.</summary>
public class PourReplayTests
{
    const int Budget = 60 * 60 * 3;

    static HeadlessHost PlayLevels(int levels, int startLevel, bool jitter)
    {
        var host = new HeadlessHost(GameScene.Build);
        Content.Register(host.World);
        if (startLevel != 1) host.Store.Save("level", startLevel);
        AutoPlayer.Install(levels);
        host.Start();
        // A window's frames are of any length: from a fast screen's to a hitch that makes the emitter catch up.
        var lengths = new Random(startLevel);
        Assert.True(host.RunUntil(() =>
        {
            if (jitter) host.FrameTime = lengths.Next(4) == 0 ? 0.02f + (float)lengths.NextDouble() * 0.1f : 1f / (30 + lengths.Next(115));
            return host.World.QuitRequested;
        }, Budget * levels), "the bot should play its levels");
        Assert.False(AutoPlayer.instance!.gaveUp);
        BackgroundSaves.Of(host.World).WaitIdle(TimeSpan.FromSeconds(30));
        return host;
    }

    static (PourReplay replay, float? difference, bool exact) Replay(HeadlessHost host, int level)
    {
        string dir = CreationFiles.Dir(host.World.PersistentDataPath, level);
        var pour = PourRecording.Load(dir, level, host.Log);
        Assert.NotNull(pour);
        var saved = CreationExport.Load(host.World.PersistentDataPath, level, host.Log, out var problem);
        Assert.True(saved is not null, problem);
        var replay = new PourReplay(pour!);
        replay.PlayToEnd();
        var difference = PourReplay.Difference(replay.StrandMeshes(), [.. saved!.Strands.Select(s => s.mesh)], out bool exact);
        return (replay, difference, exact);
    }

    [Theory]
    [InlineData(1, 2, false)]  // one flavour, then a two-flavour swirl, on the smallest stack
    [InlineData(30, 1, false)] // the tallest stack, three flavours, and the pre-level offer that holds the game still
    [InlineData(4, 1, true)]   // three flavours at frames of every length
    public void BotPouredLevelsReplayToTheirSavedStrandsBitForBit(int startLevel, int levels, bool jitter)
    {
        using var host = PlayLevels(levels, startLevel, jitter);
        for (int level = startLevel; level < startLevel + levels; level++)
        {
            var (replay, difference, exact) = Replay(host, level);
            using (replay)
            {
                Assert.True(difference is not null, $"level {level}: the replay made {replay.StrandMeshes().Count} strands with meshes");
                Assert.True(exact, $"level {level}: the replayed strands are off by up to {difference}");
                Assert.True(replay.CompletedOnFrame >= 0, $"level {level}: the replayed stack should complete");
                if (level == 30)
                    Assert.Contains(replay.Pour.Events.ToArray(), e => e.Action == PourAction.Hold);
            }
        }
    }
}
