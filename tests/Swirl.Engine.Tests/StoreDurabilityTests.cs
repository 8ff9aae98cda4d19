/*
 * Checks what KeyValueStore does to the disk rather than what it returns: the order of file
 * operations, batches, leftovers of cut-off writes, read-only stores and the lock on the data
 * directory. Each test works in its own TempDataDir and hands the store a StoreFiles subclass
 * where operations must be recorded or made to fail. A further d.Open() plays the part of a new
 * start of the game, because that store has nothing but the files to go by, while the first one
 * may answer from memory. Stores opened through one TempDataDir write to the same log, so
 * assertions on it cover them together.
 */
namespace Swirl.Engine.Tests;

/// <summary>Batched writes, folder flushes, leftovers of killed writes, the data directory's lock and read-only stores.</summary>
public class StoreDurabilityTests
{
    /// <summary>Every file operation in order, as "Op path" with the data directory cut off.</summary>
    sealed class RecordingFiles(string root) : StoreFiles
    {
        /// <summary>
        /// An entry is added before the base call, so an operation that throws is still listed.
        /// </summary>
        public readonly List<string> Ops = new();
        string Short(string p) => Path.GetRelativePath(root, p).Replace('\\', '/');
        /// <summary>
        /// Temporary names hold a part that differs from write to write, so they are shown as their
        /// folder plus /TMP to make the list comparable: store/.default.json.0a1b2c3d.tmp becomes
        /// store/TMP.
        /// </summary>
        string Named(string p) => Path.GetFileName(p).StartsWith('.') && p.EndsWith(".tmp") ? Short(Path.GetDirectoryName(p)!) + "/TMP" : Short(p);
        public override void WriteNew(string path, ReadOnlySpan<byte> data) { Ops.Add("write " + Named(path)); base.WriteNew(path, data); }
        public override void Replace(string source, string destination) { Ops.Add($"rename {Named(source)} {Short(destination)}"); base.Replace(source, destination); }
        public override void MoveTo(string source, string destination) { Ops.Add($"move {Named(source)} {Short(destination)}"); base.MoveTo(source, destination); }
        public override void Delete(string path) { Ops.Add("delete " + Short(path)); base.Delete(path); }
        public override void FlushDirectory(string path) { Ops.Add("flush " + Short(path)); base.FlushDirectory(path); }
        public IEnumerable<string> Renames => Ops.Where(o => o.StartsWith("rename "));
    }

    /// <summary>
    /// A rename or removal changes the folder, not just the file, and may be lost in a power cut
    /// until the folder itself is flushed. The flush therefore has to come after the change, and
    /// has to name the folder the change was made in.
    /// </summary>
    [Fact]
    public void EveryRenameAndRemovalIsFollowedByAFlushOfItsFolder()
    {
        using var d = new TempDataDir();
        var files = new RecordingFiles(d.Data);
        var s = d.Open(files);
        s.Save("level", 2);
        s.Save("g?tag=m", 1);
        // This is the only member of g, so its group file is deleted instead of being written
        // again without it.
        s.Delete("g?tag=m");
        Directory.CreateDirectory(d["Mesh/1"]);
        // Loading a file that cannot be read moves it aside, which brings the third kind of folder
        // change into the list.
        File.WriteAllText(d["Mesh/1/HasDecorate"], "broken");
        s.Load<bool>(d["Mesh/1/HasDecorate"]);
        // The whole list is compared, so an extra operation, a missing flush or another order
        // fails the test.
        Assert.Equal(
        [
            "write store/TMP", "rename store/TMP store/default.json", "flush store",
            "write store/groups/TMP", "rename store/groups/TMP store/groups/g.json", "flush store/groups",
            "delete store/groups/g.json", "flush store/groups",
            "move Mesh/1/HasDecorate Mesh/1/HasDecorate.corrupt", "flush Mesh/1",
        ], files.Ops);
    }

    [Fact]
    public void SavesInABatchAreWrittenOnceAFileWhenItEnds()
    {
        using var d = new TempDataDir();
        var files = new RecordingFiles(d.Data);
        var s = d.Open(files);
        s.Save("kept", 1);
        // Drops the operations of the first save, so that only those of the batch are left to
        // count.
        files.Ops.Clear();

        s.BeginBatch();
        // Batches nest: the first EndBatch below closes this inner one and must write nothing.
        s.BeginBatch();
        for (int i = 0; i < 17; i++) s.Save("k" + i, i);
        // g2 gains and loses its only member within the batch, so no file for it should ever reach
        // the disk.
        s.Save("g?tag=a", 1); s.Save("g?tag=b", 2); s.Delete("kept"); s.Save("g2?tag=x", 3); s.Delete("g2?tag=x");
        s.EndBatch();
        // Values are there at once; the disk gets them when the outermost batch ends.
        Assert.Equal((16, 2, 0), (s.Load("k16", 0), s.Load("g?tag=b", 0), s.Load("kept", 0)));
        Assert.Contains("g", s.ListKeys().Select(k => k.Split('?')[0]));
        Assert.True(s.HasUnwrittenChanges);
        Assert.Empty(files.Ops);
        // A second store sees only the disk, where the delete held by the batch has not happened
        // yet.
        Assert.Equal(1, d.Open().Load("kept", 0));

        s.EndBatch();
        // Twenty-two calls end in two renames, one for each file touched. Sorting leaves open
        // which of the two files is written first.
        Assert.Equal(["rename store/TMP store/default.json", "rename store/groups/TMP store/groups/g.json"], files.Renames.Order());
        Assert.False(File.Exists(d["store/groups/g2.json"]));
        var fresh = d.Open();
        Assert.Equal((16, 2, 0), (fresh.Load("k16", 0), fresh.Load("g?tag=b", 0), fresh.Load("kept", 0)));
        Assert.False(s.HasUnwrittenChanges);
        Assert.Empty(d.Log.Entries);
    }

    sealed class Saver : Behaviour
    {
        public int Count;
        /// <summary>
        /// Each frame changes Count plain entries and one group member, so two files are concerned
        /// however large Count is.
        /// </summary>
        protected internal override void Update()
        {
            for (int i = 0; i < Count; i++) SaveStore.Save("frame" + i, Time.frameCount);
            SaveStore.Save("g?tag=frame", Time.frameCount);
        }
    }

    [Fact]
    public void TheWorldWritesAFramesSavesTogetherAtItsEndSoAKillAfterItLosesNothing()
    {
        using var d = new TempDataDir();
        var files = new RecordingFiles(d.Data);
        using var host = new HeadlessHost(dataDir: d.Data);
        // The recording store has to be in place before the first frame, or that frame's writes
        // would go unseen.
        host.World.Platform.Store = d.Open(files);
        new GameObject("saver").AddComponent<Saver>().Count = 17;
        host.RunFrames(3);

        // Three frames times two files give 6 renames; writing at each save would give 3 * 18 =
        // 54.
        Assert.Equal(6, files.Renames.Count());
        // Right after the frame, as a killed game would leave it.
        var fresh = d.Open();
        // The saved value is the frame number itself, so equality shows that the last frame's
        // saves arrived and not merely those of an earlier one.
        int last = host.World.Time.frameCount;
        Assert.Equal((last, last), (fresh.Load("frame16", 0), fresh.Load("g?tag=frame", 0)));
    }

    [Fact]
    public void AHeldWriteThatFailsIsSaidOnceKeptInMemoryAndWrittenWhenTheDiskAllows()
    {
        using var d = new TempDataDir();
        var disk = new FullDisk();
        var s = d.Open(disk);
        s.Save("level", 1);
        disk.Full = true;
        // Four batches fail in a row with the values 2 to 5. Memory moves on to 5 while the disk
        // stays at 1, and the log gets two errors in total, not two per frame.
        for (int frame = 2; frame <= 5; frame++)
        {
            s.BeginBatch();
            s.Save("level", frame);
            s.EndBatch();
        }
        Assert.Equal(5, s.Load("level", 0));
        Assert.Equal(1, d.Open().Load("level", 0));
        Assert.Equal(2, d.Errors.Count()); // the failure itself, and that the saves wait in memory
        Assert.True(s.HasUnwrittenChanges);

        disk.Full = false;
        // The batch is empty on purpose: ending it is enough to write what was held back, without
        // a new save.
        s.BeginBatch();
        s.EndBatch();
        Assert.Equal(5, d.Open().Load("level", 0));
        Assert.Contains(d.Log.Messages(LogLevel.Info), m => m.Contains("is written again"));
        Assert.Empty(Directory.GetFiles(d.Data, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void TemporaryFilesOfKilledWritesAreRemovedAndNothingElse()
    {
        using var d = new TempDataDir();
        d.Open().Save("level", 3);
        // A leftover is recognised by its whole name: a dot, the name of the target file, a dot,
        // eight lower-case hex digits and .tmp.
        string[] leftovers = ["store/.default.json.0a1b2c3d.tmp", "store/groups/.g.json.ffffffff.tmp", "Mesh/4/.0.mesh.12345678.tmp"];
        // Near misses: no leading dot or digits, no .tmp ending, upper-case digits, seven digits
        // instead of eight, and two ordinary files.
        string[] others = ["store/x.tmp", "store/.hidden", "store/.default.json.0A1B2C3D.tmp", "Mesh/4/.0.mesh.1234567.tmp", "Mesh/4/0.mesh", "events.jsonl"];
        foreach (var f in leftovers.Concat(others))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(d[f])!);
            File.WriteAllText(d[f], "x");
        }

        // The read-only store goes first, while there are still leftovers it could wrongly remove.
        var readOnly = d.Open();
        readOnly.ReadOnly = true;
        Assert.Equal(0, readOnly.RemoveLeftovers());
        Assert.All(leftovers, f => Assert.True(File.Exists(d[f])));

        Assert.Equal(3, d.Open().RemoveLeftovers());
        Assert.All(leftovers, f => Assert.False(File.Exists(d[f]), f));
        Assert.All(others, f => Assert.True(File.Exists(d[f]), f));
        Assert.Equal(3, d.Open().Load("level", 0));
    }

    [Fact]
    public void AReadOnlyStoreRefusesEverySaveAndLeavesBrokenFilesAsTheyAre()
    {
        using var d = new TempDataDir();
        Directory.CreateDirectory(d["store"]);
        // 1e400 is beyond the range of a double, so money is a broken entry beside a good one. A
        // store that may write would set a .corrupt copy aside here.
        var broken = "{\"level\": {\"type\": \"int\", \"value\": 4}, \"money\": {\"type\": \"double\", \"value\": 1e400}}"u8.ToArray();
        File.WriteAllBytes(d["store/default.json"], broken);
        Directory.CreateDirectory(d["Mesh/2"]);
        File.WriteAllText(d["Mesh/2/HasDecorate"], "garbage");

        var s = d.Open();
        s.ReadOnly = true;
        Assert.Equal(4, s.Load("level", 0));
        Assert.False(s.TryLoad<bool>(d["Mesh/2/HasDecorate"], out _));
        // The file is on disk, but as its content cannot be read the key counts as absent.
        Assert.False(s.Exists(d["Mesh/2/HasDecorate"]));
        Assert.False(s.Save("level", 5));
        Assert.False(s.Save("pic.png", StoreValueTools.SamplePicture()));
        Assert.False(s.Delete("level"));
        // The refusal comes at the save itself; a batch does not put it off until its end.
        s.BeginBatch(); Assert.False(s.Save("x", 1)); s.EndBatch();
        // Four calls were refused by now, yet this message appears once.
        Assert.Single(d.Errors, e => e.Contains("is not saved, and nothing else will be"));

        // Byte for byte the same, so reading the good entry has not rewritten the file without the
        // broken one.
        Assert.Equal(broken, File.ReadAllBytes(d["store/default.json"]));
        Assert.Equal("garbage", File.ReadAllText(d["Mesh/2/HasDecorate"]));
        Assert.Empty(Directory.GetFiles(d.Data, "*.corrupt*", SearchOption.AllDirectories));
        Assert.Equal(4, s.Load("level", 0));
    }

    [Fact]
    public void OneCopyOfTheGameHoldsTheDataDirectoryAtATime()
    {
        using var d = new TempDataDir();
        Assert.Equal(DataDirectoryLock.Outcome.Taken, DataDirectoryLock.TryTake(d.Data, out var first, out _));
        // The lock lasts as long as this object, so the attempts inside the block meet a held lock
        // and the one after it a released one.
        using (first)
        {
            Assert.True(File.Exists(first!.FilePath));
            // The holder is this very process, and a second attempt is still turned away, with no
            // lock object and a reason in words.
            Assert.Equal(DataDirectoryLock.Outcome.HeldElsewhere, DataDirectoryLock.TryTake(d.Data, out var second, out var why));
            Assert.Null(second);
            Assert.False(string.IsNullOrEmpty(why));
        }
        Assert.Equal(DataDirectoryLock.Outcome.Taken, DataDirectoryLock.TryTake(d.Data, out var again, out _));
        again!.Dispose();

        // A data directory that is a file can hold no lock; that is not another copy of the game.
        File.WriteAllText(d["plain-file"], "");
        Assert.Equal(DataDirectoryLock.Outcome.Unavailable, DataDirectoryLock.TryTake(d["plain-file"], out _, out _));
    }
}
