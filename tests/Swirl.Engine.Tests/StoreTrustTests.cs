/*
 * Checks how the store and its data directory lock behave when links, FIFOs, folders or oversized
 * files stand at their names, how often the store writes, and what loading a shrunken picture
 * costs. A planting test puts an object in a temporary data directory, runs the store, reader or
 * lock under a time limit, then compares a digest of a decoy file outside that directory with one
 * taken before. The planting must come before the store is opened or the lock is taken, since what
 * they find there is the subject. Results are mostly read back through a freshly opened store, so
 * they come from disk and not from memory.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using static Swirl.Engine.Tests.StoreValueTools;

namespace Swirl.Engine.Tests;

/// <summary>
/// What is planted among the store's files (links, FIFOs, devices, files too large) costs only that file: nothing
/// outside the data directory is read through or written, nothing waits, and the game's own file takes its place.
/// </summary>
public sealed class StoreTrustTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share a directory or a
    /// decoy.
    /// </summary>
    readonly TempDataDir _d = new();
    /// <summary>Decoys live beside the data directory, never in it: whatever reaches them went outside.</summary>
    readonly string _decoy;

    public StoreTrustTests()
    {
        // The 99 in the decoy differs from the default 0 and the saved 5 used below, so a value
        // taken from the decoy would show up as a wrong load.
        _decoy = Path.Combine(_d.Root, "decoy.txt");
        File.WriteAllText(_decoy, "{\"level\": {\"type\": \"int\", \"value\": 99}} the decoy's own bytes");
    }

    public void Dispose() => _d.Dispose();

    string Digest(string path) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)));

    static void Run(string program, params string[] args)
    {
        using var p = Process.Start(program, args);
        // ExitCode throws while the process is still running, so the wait has to come first; a
        // non-zero code then fails the test at the planting, not later with a misleading result.
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Plants <paramref name="what"/> at <paramref name="path"/>.</summary>
    void Plant(string path, string what)
    {
        // Planting happens before any store is opened, so folders such as store/groups may not
        // exist yet.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        switch (what)
        {
            case "link": File.CreateSymbolicLink(path, _decoy); break;
            // The target does not exist, so a write that followed this link would create a new
            // file outside the data directory.
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(_d.Root, "nowhere")); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "fifo": Run("mkfifo", path); break;
            // A hard link is a second name for the decoy's own content and has no link target to
            // inspect, so only the decoy's digest can reveal a write through it.
            case "hard link": Run("ln", _decoy, path); break;
            case "too large":
                using (var fs = new FileStream(path, FileMode.CreateNew)) fs.SetLength(StoreFiles.MaxFileBytes + 1); // sparse
                break;
            // A misspelt name in the test data fails here instead of quietly testing an unplanted
            // path.
            default: throw new ArgumentException(what);
        }
    }

    /// <summary>Runs <paramref name="work"/>, failing the test rather than hanging when it waits on what was planted.</summary>
    static T Soon<T>(Func<T> work)
    {
        // A thread blocked in opening a FIFO cannot be cancelled, so the work is left behind on a
        // pool thread, which does not keep the process alive. An exception from the work comes out
        // of Wait wrapped in an AggregateException.
        var task = Task.Run(work);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "it waits on what was planted");
        return task.Result;
    }

    [Theory]
    [InlineData("link")]
    [InlineData("link to /dev/zero")]
    [InlineData("fifo")]
    [InlineData("too large")]
    public void APlainFileIsTheOnlyThingAReaderOpens(string what)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("links and FIFOs are planted as Linux makes them");
        string path = _d["planted"];
        Plant(path, what);
        // The exception is recorded inside the timed work, so the assertion below sees its own
        // type and not the AggregateException that Wait would throw.
        var e = Soon(() => Record.Exception(() => PlainFile.ReadAll(path, StoreFiles.MaxFileBytes)));
        Assert.IsType<UnusableFileException>(e);
        // A reader told to follow links still reads only a plain file at the end of one.
        if (what == "link") Assert.Equal(File.ReadAllBytes(_decoy), PlainFile.ReadAll(path, 1 << 20, followLinks: true));
        else Assert.IsType<UnusableFileException>(Soon(() => Record.Exception(() => PlainFile.ReadAll(path, StoreFiles.MaxFileBytes, followLinks: true))));
    }

    [Theory]
    [InlineData("store/default.json", "link")]
    [InlineData("store/default.json", "dangling link")]
    [InlineData("store/default.json", "link to /dev/zero")]
    [InlineData("store/default.json", "fifo")]
    [InlineData("store/default.json", "too large")]
    [InlineData("store/groups/g.json", "link")]
    [InlineData("store/groups/g.json", "fifo")]
    [InlineData("Mesh/1/HasDecorate", "link")]
    [InlineData("Mesh/1/HasDecorate", "fifo")]
    public void WhatIsPlantedAsAStoreFileIsMovedAsideAndTheStoreGoesOnWithAFileOfItsOwn(string relative, string what)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("links and FIFOs are planted as Linux makes them");
        string decoyBefore = Digest(_decoy);
        string path = _d[relative];
        Plant(path, what);
        // The key has to lead the store to the planted file: a Mesh path is passed whole as the
        // key, groups/g.json is reached through "g?tag=level", and default.json through the plain
        // key "level".
        string key = relative.StartsWith("Mesh", StringComparison.Ordinal) ? path : relative.Contains("groups") ? "g?tag=level" : "level";

        var s = _d.Open();
        // Loading first shows that the planted object yields the caller's default; the save after
        // it shows that the name can be used again.
        Assert.Equal(0, Soon(() => s.Load(key, 0)));
        Assert.True(Soon(() => s.Save(key, 5)));

        Assert.Equal(5, _d.Open().Load(key, 0));
        // Loading 5 would also succeed through a link, so this separately proves that a file of
        // the store's own now has the name.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(decoyBefore, Digest(_decoy));
        // What was planted is kept beside it, as it was, unless it led nowhere.
        if (what != "dangling link") Assert.True(Path.Exists(path + ".corrupt") || new FileInfo(path + ".corrupt").LinkTarget is not null);
    }

    [Theory]
    [InlineData("link")]
    [InlineData("dangling link")]
    [InlineData("fifo")]
    [InlineData("hard link")]
    public void TheLockIsNeverWrittenThroughWhatStandsAtItsName(string what)
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("links and FIFOs are planted as Linux makes them");
        string decoyBefore = Digest(_decoy);
        string path = _d[DataDirectoryLock.FileName];
        Plant(path, what);

        // The "is var o" pattern matches whatever is returned, so the tuple is always built; it is
        // there to carry the result and the three out values from the lambda in one expression.
        var outcome = Soon(() => DataDirectoryLock.TryTake(_d.Data, out var held, out var problem, out var replaced) is var o ? (o, held, problem, replaced) : default);
        // The claim is held until the method ends, which is what makes the second TryTake below
        // meet a lock in use.
        using var claim = outcome.held;
        // Assert.True is used so that the problem text is printed when the outcome is another one.
        Assert.True(outcome.o == DataDirectoryLock.Outcome.Taken, outcome.problem);
        Assert.NotNull(outcome.replaced);
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(decoyBefore, Digest(_decoy));
        // The lock still keeps a second copy out.
        Assert.Equal(DataDirectoryLock.Outcome.HeldElsewhere, DataDirectoryLock.TryTake(_d.Data, out var second, out _));
        second?.Dispose();
    }

    [Fact]
    public void ALockThatCannotBeMadeIsNoOtherCopy()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("the lock is checked as Linux takes it");
        // A folder at the lock's name keeps the lock file from being made although nobody holds
        // it, so the outcome must be Unavailable and not HeldElsewhere.
        Directory.CreateDirectory(_d[DataDirectoryLock.FileName]);
        Assert.Equal(DataDirectoryLock.Outcome.Unavailable, DataDirectoryLock.TryTake(_d.Data, out var held, out var problem));
        Assert.Null(held);
        Assert.Contains("a folder", problem);
    }

    [Fact]
    public void ReplacingAFileReplacesALinkAtItsNameAndNeverWritesThroughIt()
    {
        if (!OperatingSystem.IsLinux()) Assert.Skip("links and FIFOs are planted as Linux makes them");
        string decoyBefore = Digest(_decoy);
        string path = _d["export.glb"];
        Plant(path, "link");
        Assert.Null(StoreFiles.Disk.ReplaceFile(path, "new"u8));
        // ReadAllText follows links, so the content alone proves little; the link and digest
        // checks below complete it.
        Assert.Equal("new", File.ReadAllText(path));
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal(decoyBefore, Digest(_decoy));
        Assert.Empty(Directory.GetFiles(_d.Data, "*.tmp"));
    }

    // ---- what is written ---------------------------------------------------------------------------

    /// <summary>Counts the files the store writes.</summary>
    sealed class CountingWrites : StoreFiles
    {
        public int Writes;
        /// <summary>
        /// The count goes up before the base call, so an attempt that throws is counted too.
        /// </summary>
        public override void WriteNew(string path, ReadOnlySpan<byte> data) { Writes++; base.WriteNew(path, data); }
    }

    [Fact]
    public void ASaveOfTheValueAlreadyHeldWritesNothing()
    {
        var files = new CountingWrites();
        var s = _d.Open(files);
        Assert.True(s.Save("star", 3.0) && s.Save("cones", new List<int> { 0, 3 }) && s.Save("when", new DateTime(2024, 1, 2)));
        // The baseline is taken after the first saves, so the test does not depend on how many
        // files those needed.
        int before = files.Writes;
        s.BeginBatch();
        // The list is a new object with equal contents, so the store must compare by value and not
        // by reference.
        Assert.True(s.Save("star", 3.0) && s.Save("cones", new List<int> { 0, 3 }) && s.Save("when", new DateTime(2024, 1, 2)));
        s.EndBatch();
        // Counted after EndBatch, so a write put off until the end of the batch would be caught.
        Assert.Equal(before, files.Writes);
        Assert.True(s.Save("star", 4.0));
        Assert.Equal(before + 1, files.Writes);
    }

    [Fact]
    public void WritesThatFailAndWorkAgainAreToldToTheSaveHealth()
    {
        // The health reads its time through this captured variable, so the test moves the clock by
        // adding to it and never sleeps.
        double now = 0;
        var health = new SaveHealth(() => now);
        var disk = new FullDisk();
        var s = _d.Open(disk);
        s.Health = health;
        Assert.True(s.Save("level", 1));
        Assert.Null(health.TakeNews());

        disk.Full = true;
        Assert.False(s.Save("level", 2));
        Assert.Equal(new SaveHealth.News(true, "No space left on device"), health.TakeNews());
        Assert.False(s.Save("level", 3));
        Assert.Null(health.TakeNews());                        // told once, not at every save
        Assert.True(health.TakeNews(retell: true)?.Failing);   // a new scene tells it again
        // The clock moves by exactly RetellSeconds, so the limit itself already counts as long
        // enough.
        now += SaveHealth.RetellSeconds;
        Assert.False(s.Save("level", 4));
        Assert.True(health.TakeNews()?.Failing);               // and so does a long while of failing

        disk.Full = false;
        now += SaveHealth.SettleSeconds;
        Assert.True(s.Save("level", 5));
        Assert.Equal(new SaveHealth.News(false, null), health.TakeNews());
        Assert.Null(health.TakeNews());
        // The failed saves are those of 2, 3 and 4; retelling adds nothing to the count and the
        // recovery does not reset it.
        Assert.Equal(3, health.Failures);
    }

    [Fact]
    public void AFileTooLargeToReadBackIsNeverWritten()
    {
        var s = _d.Open();
        Assert.True(s.Save("level", 7));
        // A text longer than the store reads back is refused whole, and the file keeps what it had.
        Assert.False(s.Save("note", new string('x', (int)StoreFiles.MaxFileBytes + 1)));
        Assert.Equal(7, _d.Open().Load("level", 0));
        Assert.False(_d.Open().Exists("note"));
    }

    // ---- pictures ----------------------------------------------------------------------------------

    static Texture2D Noise(int w, int h, int seed)
    {
        // A fixed seed gives the same picture on each run, and noise makes a block shifted by even
        // one pixel give a different mean.
        var rng = new Random(seed);
        var t = new Texture2D(w, h);
        var px = t.PixelSpan;
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256), (byte)rng.Next(256));
        return t;
    }

    /// <summary>Each pixel the mean of the block of the whole picture it stands for, the blocks counted from the bottom row.</summary>
    static Color32[] Mean(Texture2D whole, int step, out int w, out int h)
    {
        // Division drops the remainder: with a step of 8, 300 columns give 37 blocks and the last
        // 4 columns belong to none. A side shorter than the step would give 0, so it is raised to
        // 1.
        w = Math.Max(1, whole.width / step);
        h = Math.Max(1, whole.height / step);
        var px = whole.GetPixels32();
        var small = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                long r = 0, g = 0, b = 0, a = 0, n = 0;
                // The height and width limits matter only where a side is shorter than the step: 8
                // rows under a step of 32 end after 8, and n counts just the pixels really added.
                for (int dy = 0; dy < step && y * step + dy < whole.height; dy++)
                    for (int dx = 0; dx < step && x * step + dx < whole.width; dx++)
                    {
                        var p = px[(y * step + dy) * whole.width + x * step + dx];
                        r += p.r; g += p.g; b += p.b; a += p.a; n++;
                    }
                // Integer division rounds down, and the test compares pixels exactly, so the
                // loader must round the same way.
                small[y * w + x] = new Color32((byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
            }
        return small;
    }

    [Theory]
    [InlineData(512, 512, 128)]
    [InlineData(300, 1000, 128)]
    [InlineData(4096, 8, 128)]
    [InlineData(20, 20, 128)]
    public void APictureLoadedSmallIsTheMeanOfItsBlocks(int width, int height, int side)
    {
        var whole = Noise(width, height, width * 31 + height);
        var s = _d.Open();
        Assert.True(s.Save("pic.png", whole));
        Assert.True(s.TryLoadPicture("pic.png", side, out var small));
        // The step comes from the codec itself, so the size limit is asserted separately below;
        // otherwise a step that is too small would pass unnoticed.
        int step = PngCodec.ShrinkStep(width, height, side);
        var want = Mean(whole, step, out int w, out int h);
        Assert.Equal((w, h), (small.width, small.height));
        Assert.True(small.width <= side && small.height <= side);
        Assert.Equal(want, small.GetPixels32());
    }

    [Fact]
    public void ALargePictureLoadedSmallNeverCostsItsWholeSize()
    {
        // As large as a picture may be, and as small a file as such a picture makes when it is smooth.
        var whole = new Texture2D(PngCodec.MaxSide, PngCodec.MaxSide);
        var px = whole.PixelSpan;
        // Red grows by one every 16 columns and green every 16 rows of 4096 pixels, so both run
        // from 0 to 255: column 48 of row 32 gets red 3 and green 2.
        for (int i = 0; i < px.Length; i++) px[i] = new Color32((byte)(i % 4096 / 16), (byte)(i / 4096 / 16), 128, 255);
        var s = _d.Open();
        Assert.True(s.Save("pic.png", whole));
        // An unmeasured first load takes the one-time allocations, which would otherwise count
        // against the second.
        Assert.True(s.TryLoadPicture("pic.png", 128, out _));
        // This counter only grows, whatever the collector frees, and covers the current thread
        // alone, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.True(s.TryLoadPicture("pic.png", 128, out var small));
        long cost = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((128, 128), (small.width, small.height));
        // The whole picture is 64 MB of pixels; small, it is the file, a few rows and the small copy.
        long file = new FileInfo(_d["store/blobs/pic.png.blob"]).Length;
        // For a file of 1,000,000 bytes the limit is 3,000,000 + 4,194,304 = 7,194,304 bytes, far
        // below the 67,108,864 of the whole picture, so decoding it in full would fail.
        Assert.True(cost < 3 * file + (4L << 20), $"{cost} bytes for a file of {file}");
    }
}
