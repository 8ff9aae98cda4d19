/*
 * Checks two parts of storing data: the queue that runs saves away from the caller's thread, and
 * the length check of encoded meshes. Each world has one queue, reached through
 * BackgroundSaves.Of; saves go in with Enqueue, and WaitIdle both waits for them and runs their
 * follow-ups on the calling thread. The mesh tests damage an encoded sample and expect CheckLength
 * and Decode to agree that it is bad.
 */
using System.Numerics;

namespace Swirl.Engine.Tests;

/// <summary>Saves that run off the frame loop, and the length check of a mesh file that finds one cut short.</summary>
public class StoreBackgroundTests
{
    [Fact]
    public void SavesRunInTheOrderAskedAndTheirFollowUpsRunInWaitIdleOnTheCallersThread()
    {
        using var host = new HeadlessHost();
        var saves = BackgroundSaves.Of(host.World);
        var ran = new List<int>();
        var followUps = new List<(int n, int thread)>();
        using var gate = new ManualResetEventSlim();
        // The gate holds the first save open so the queue can be examined while busy. The list ran
        // is locked because saves write it from another thread; followUps needs no lock, as only
        // the thread in WaitIdle touches it.
        saves.Enqueue("first", () => { gate.Wait(); lock (ran) ran.Add(1); }, () => followUps.Add((1, Environment.CurrentManagedThreadId)));
        saves.Enqueue("second", () => { lock (ran) ran.Add(2); }, () => followUps.Add((2, Environment.CurrentManagedThreadId)));

        // The held save still counts as pending, together with the one waiting behind it.
        Assert.Equal(2, saves.Pending);
        Assert.False(saves.WaitIdle(TimeSpan.FromMilliseconds(50)), "the first save is held, so the queue cannot be idle");
        Assert.Empty(ran);
        gate.Set();
        Assert.True(saves.WaitIdle(TimeSpan.FromSeconds(10)));

        Assert.Equal([1, 2], ran);
        Assert.Equal([(1, Environment.CurrentManagedThreadId), (2, Environment.CurrentManagedThreadId)], followUps);
        Assert.Equal(0, saves.Pending);
        // Follow-ups run once.
        saves.WaitIdle();
        Assert.Equal(2, followUps.Count);
    }

    [Fact]
    public void AFailedSaveIsLoggedAndTheNextOneStillRuns()
    {
        using var host = new HeadlessHost();
        var saves = BackgroundSaves.Of(host.World);
        bool second = false, followUpOfFailed = false;
        saves.Enqueue("broken", () => throw new IOException("disk full"), () => followUpOfFailed = true);
        saves.Enqueue("next", () => second = true);
        Assert.True(saves.WaitIdle(TimeSpan.FromSeconds(10)));

        Assert.True(second);
        // The exception stays inside the queue: it is counted here and logged with the save's
        // name, and does not reach WaitIdle's caller.
        Assert.Equal(1, saves.Failed);
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains("\"broken\"") && m.Contains("disk full"));
        // The follow-up still runs: it is what a save asked for after itself, whatever became of it.
        Assert.True(followUpOfFailed);
    }

    [Fact]
    public void EachWorldHasItsOwnQueue()
    {
        using var a = new HeadlessHost();
        using var b = new HeadlessHost();
        Assert.Same(BackgroundSaves.Of(a.World), BackgroundSaves.Of(a.World));
        Assert.NotSame(BackgroundSaves.Of(a.World), BackgroundSaves.Of(b.World));
    }

    static byte[] MeshFile() => MeshCodec.Encode(StoreValueTools.SampleMesh());

    /// <summary>
    /// Only the number decides the damage; the text is shown when a row fails.
    /// </summary>
    public static TheoryData<string, int> Damage => new()
    {
        // what is done to the file, how many bytes come off (negative: added)
        { "cut inside the header", 10 },
        { "cut inside the vertex data", 60 },
        { "cut inside the first sub-mesh's indices", 20 },
        { "cut by one byte", 1 },
        { "one byte run on", -1 },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void ALengthCheckFindsAMeshFileCutShortOrRunOn(string what, int cut)
    {
        var whole = MeshFile();
        Assert.Null(MeshCodec.CheckLength(new MemoryStream(whole)));
        // A positive number drops bytes from the end, a negative one appends that many zero bytes.
        // Rows must not use 0, which would leave the file whole and fail the test.
        var damaged = cut > 0 ? whole[..^cut] : [.. whole, .. new byte[-cut]];
        // The check reports by return value: null when the length fits, otherwise a text naming
        // the problem.
        var problem = MeshCodec.CheckLength(new MemoryStream(damaged));
        Assert.False(problem is null, what);
        // What decoding the file says too.
        Assert.Throws<FormatException>(() => MeshCodec.Decode(damaged));
    }

    [Fact]
    public void ALengthCheckTakesAnEmptyMeshAndRefusesWhatIsNoMesh()
    {
        Assert.Null(MeshCodec.CheckLength(new MemoryStream(MeshCodec.Encode(new Mesh()))));
        // Enough bytes alone do not pass, as the signature is examined too. The empty stream below
        // must also give a text, not an exception.
        Assert.Contains("signature", MeshCodec.CheckLength(new MemoryStream(new byte[64]))!);
        Assert.NotNull(MeshCodec.CheckLength(new MemoryStream([])));
    }
}
