using System.Formats.Nrbf;
using System.Numerics;
using Data;
using Swirl.Engine;
using M = Swirl.Game.Tests.NrbfBytes.M;

namespace Swirl.Game.Tests;

/// <summary>Loading, creating, saving and mending data.bin through the mesh-data controller, on real files.</summary>
public class DataFileTests
{
    /// <summary>File steps that count the writes, can hold a write at a gate, or fail one step.</summary>
    sealed class Files : StoreFiles
    {
        public int Writes;
        public ManualResetEventSlim? Gate;
        public ManualResetEventSlim Entered { get; } = new();
        public bool FailReplace, FailRead;

        public override void WriteNew(string path, ReadOnlySpan<byte> data)
        {
            Interlocked.Increment(ref Writes);
            Entered.Set();
            Gate?.Wait(TimeSpan.FromSeconds(10));
            base.WriteNew(path, data);
        }

        public override void Replace(string source, string destination)
        {
            if (FailReplace) throw new IOException("the disk is full");
            base.Replace(source, destination);
        }

        public override Stream OpenRead(string path) => FailRead ? throw new IOException("the drive is busy") : base.OpenRead(path);
    }

    /// <summary>A world of its own with an empty data directory.</summary>
    sealed class Dir : IDisposable
    {
        public HeadlessHost Host { get; } = new();
        public string Path => System.IO.Path.Combine(Host.World.PersistentDataPath, "data.bin");
        public byte[] Bytes => File.ReadAllBytes(Path);
        public RecordingLogSink Log => Host.Log;
        public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);
        public string[] Leftovers => [.. Directory.GetFiles(Host.World.PersistentDataPath).Select(System.IO.Path.GetFileName)!];

        public Dir() => Host.World.MakeCurrent();

        public void Write(byte[] bytes)
        {
            Directory.CreateDirectory(Host.World.PersistentDataPath);
            File.WriteAllBytes(Path, bytes);
        }

        public int PathLines => Log.Messages(LogLevel.Info).Count(m => m == Path);

        public void Dispose() => Host.Dispose();
    }

    static void AssertFresh(SaveDatas root)
    {
        Assert.NotNull(root.gameData.MeshTable);
        Assert.Empty(root.gameData.MeshTable!);
        Assert.Null(root.gameData.CurrentMeshData);
    }

    [Fact]
    public void FirstStartCreatesAnEmptyTableAndLaterStartsOnlyReadIt()
    {
        using var dir = new Dir();
        var first = new DataController();
        AssertFresh(first.saveDatas);
        Assert.Equal(2, dir.PathLines); // the existence test, then the write
        var record = NrbfDecoder.DecodeClassRecord(new MemoryStream(dir.Bytes));
        Assert.True(record.TypeNameMatches(typeof(SaveDatas)));
        Assert.Null(record.GetClassRecord("gameData")!.GetClassRecord("curMeshData"));

        dir.Log.Clear();
        var files = new Files();
        var stamp = File.GetLastWriteTimeUtc(dir.Path);
        var second = new BinaryFile(files);
        AssertFresh(second.SaveDatas);
        Assert.Equal(0, files.Writes);
        Assert.Equal(stamp, File.GetLastWriteTimeUtc(dir.Path));
        Assert.Equal(2, dir.PathLines); // the existence test, then the read
        Assert.Equal(["data.bin"], dir.Leftovers);
        Assert.Empty(dir.Errors);
    }

    [Fact]
    public void RecordingFilesStrandsByLevelAndTheControllerHandsThemBack()
    {
        using var dir = new Dir();
        var controller = new DataController();
        var g = controller.saveDatas.gameData;

        Assert.Null(g.GetMeshData(3));
        Assert.Contains("can't find data 3", dir.Errors);
        int calls = 0;
        controller.GetMeshData(3, (_, _, _) => calls++);
        Assert.Equal(0, calls);

        g.RecordMeshData();
        g.RecordMeshData(new Color(1f, 0f, 0f), Color.white, [new(1, 2, 3), new(4, 5, 6)]);
        g.RecordMeshData(Color.white, new Color(0f, 0f, 0f, 0.5f), []);
        g.StopRecordMeshData(5);
        g.StopRecordMeshData(5); // files the level again instead of failing on the key
        Assert.Equal(["FF0000FF", "FFFFFFFF"], g.GetMeshData(5)!.Select(m => m.RenderColor1));

        // A colour the parser cannot read comes back white.
        g.GetMeshData(5)![1].RenderColor2 = "not a colour";
        var seen = new List<(Color, Color, List<Vector3>)>();
        controller.GetMeshData(5, (a, b, v) => seen.Add((a, b, v)));
        Assert.Equal(2, seen.Count);
        Assert.Equal((new Color(1f, 0f, 0f), Color.white), (seen[0].Item1, seen[0].Item2));
        Assert.Equal([new Vector3(1, 2, 3), new Vector3(4, 5, 6)], seen[0].Item3);
        Assert.Equal(2, seen[0].Item3.Capacity);
        Assert.Equal((Color.white, Color.white), (seen[1].Item1, seen[1].Item2));

        // The table holds the list itself, so clearing the recording empties the level too.
        g.ClearMeshData();
        Assert.Empty(g.GetMeshData(5)!);

        // The recorder of the controller is switched off.
        controller.StartRecordMeshData();
        controller.SaveMeshData(Color.white, Color.white, [Vector3.One]);
        controller.StopRecordMeshData(9);
        Assert.Null(g.GetMeshData(9));
    }

    [Fact]
    public void ABackgroundSaveWritesTheRecordsForTheNextStart()
    {
        using var dir = new Dir();
        var controller = new DataController();
        var g = controller.saveDatas.gameData;
        g.RecordMeshData();
        g.RecordMeshData(new Color(0f, 1f, 0f), Color.black, [new(0.5f, -1f, 2f)]);
        g.StopRecordMeshData(2);
        controller.Save();
        Assert.True(controller.binaryFile.newThread!.Join(TimeSpan.FromSeconds(10)));
        Assert.False(controller.binaryFile.isSaving);

        var next = new DataController();
        var back = new List<Vector3>();
        controller.GetMeshData(2, (a, b, v) => back.AddRange(v));
        next.GetMeshData(2, (a, b, v) =>
        {
            Assert.Equal((new Color(0f, 1f, 0f), Color.black), (a, b));
            Assert.Equal(back, v);
        });
        Assert.Same(next.saveDatas.gameData.MeshTable![2], next.saveDatas.gameData.CurrentMeshData);
        Assert.Equal(["data.bin"], dir.Leftovers);
    }

    [Fact]
    public void AFailedSaveIsLoggedKeepsTheOldFileAndDoesNotBlockTheNext()
    {
        using var dir = new Dir();
        var files = new Files();
        var file = new BinaryFile(files);
        var g = file.SaveDatas.gameData;
        var before = dir.Bytes;
        g.RecordMeshData();
        g.StopRecordMeshData(1);

        files.FailReplace = true;
        file.SaveData();
        Assert.True(file.newThread!.Join(TimeSpan.FromSeconds(10)));
        Assert.Contains("存储失败----the disk is full", dir.Errors);
        Assert.False(file.isSaving);
        Assert.Equal(before, dir.Bytes);
        Assert.Equal(["data.bin"], dir.Leftovers);

        files.FailReplace = false;
        file.SaveData();
        Assert.True(file.newThread!.Join(TimeSpan.FromSeconds(10)));
        Assert.Contains(1, DataFileReader.Decode(dir.Bytes, []).gameData.MeshTable!.Keys);
    }

    [Fact]
    public void SavesNeverOverlapEvenBeforeTheFirstHasBegun()
    {
        using var dir = new Dir();
        using var gate = new ManualResetEventSlim();
        var files = new Files();
        var file = new BinaryFile(files);
        _ = file.SaveDatas;
        files.Writes = 0;
        files.Entered.Reset();
        files.Gate = gate;

        file.SaveData();
        var first = file.newThread;
        // Taken at once, before the thread has done anything.
        Assert.True(file.isSaving);
        file.SaveData();
        Assert.Same(first, file.newThread);
        Assert.True(files.Entered.Wait(TimeSpan.FromSeconds(10), TestContext.Current.CancellationToken));
        file.SaveData();
        Assert.Same(first, file.newThread);

        gate.Set();
        Assert.True(first!.Join(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, files.Writes);
        Assert.False(file.isSaving);
    }

    public static TheoryData<string> BrokenFiles => ["garbage", "empty", "truncated", "four-byte file", "another root", "a string root", "huge array", "huge table", "huge string", "too large"];

    static byte[] Broken(string kind) => kind switch
    {
        "garbage" => "this is not a data file at all"u8.ToArray(),
        "empty" => [],
        "truncated" => DataFileWriter.Encode(new SaveDatas())[..40],
        "four-byte file" => [0x0F, 0, 0, 0],
        "another root" => new NrbfBytes().Header().Library().Class(1, "Data.Other", 2, M.Int("n")).I(4).End().ToArray(),
        "a string root" => new NrbfBytes().Header().Str(1, "hello").End().ToArray(),
        // Claims a billion strands in five bytes of nulls.
        "huge array" => NrbfBytes.Opening(current: true)
            .Class(4, NrbfBytes.Table, 0, M.Int("Version"), M.Sys("Comparer", NrbfBytes.Comparer), M.Int("HashSize")).I(0).Null().I(0)
            .Class(5, NrbfBytes.MeshList, 0, M.Own("_items", "Data.GameData+MeshData[]"), M.Int("_size"), M.Int("_version")).Ref(6).I(0).I(0)
            .Array(6, 1 << 30, 4, "Data.GameData+MeshData", 2).B(14).I(1 << 30)
            .End().ToArray(),
        // A colour that claims to be two gigabytes long.
        "huge string" => new NrbfBytes().Header().Library()
            .Class(1, "Data.GameData+MeshData", 2, M.Str("RenderColor1")).B(6).I(2).B(0xFF).B(0xFF).B(0xFF).B(0xFF).B(0x07).B(0x41)
            .End().ToArray(),
        "huge table" => NrbfBytes.Opening()
            .Class(4, NrbfBytes.Table, 0, M.Int("Version"), M.Sys("Comparer", NrbfBytes.Comparer), M.Int("HashSize")).I(0).Null().I(int.MaxValue)
            .End().ToArray(),
        _ => throw new ArgumentException(kind),
    };

    [Theory, MemberData(nameof(BrokenFiles))]
    public void ABrokenFileIsMovedAsideAndReplacedByAFreshOne(string kind)
    {
        using var dir = new Dir();
        byte[] broken;
        if (kind == "too large")
        {
            Directory.CreateDirectory(dir.Host.World.PersistentDataPath);
            using (var fs = File.Create(dir.Path)) fs.SetLength(DataFileReader.MaxFileBytes + 1);
            broken = [];
        }
        else dir.Write(broken = Broken(kind));

        long allocated = GC.GetAllocatedBytesForCurrentThread();
        var controller = new DataController();
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;

        AssertFresh(controller.saveDatas);
        Assert.Contains(dir.Errors, e => e.StartsWith("data.bin cannot be decoded (", StringComparison.Ordinal) && e.EndsWith("moved aside to data.bin.corrupt and replaced by a fresh file", StringComparison.Ordinal));
        Assert.Equal(["data.bin", "data.bin.corrupt"], dir.Leftovers.Order());
        if (kind != "too large") Assert.Equal(broken, File.ReadAllBytes(dir.Path + ".corrupt"));
        else Assert.True(allocated < DataFileReader.MaxFileBytes / 4, $"{allocated} bytes allocated");
        if (kind.StartsWith("huge", StringComparison.Ordinal)) Assert.True(allocated < 64 << 20, $"{allocated} bytes allocated");
        AssertFresh(DataFileReader.Decode(dir.Bytes, []));
    }

    [Fact]
    public void ASecondBrokenFileKeepsTheFirstOneAside()
    {
        using var dir = new Dir();
        dir.Write([1, 2, 3]);
        _ = new DataController();
        dir.Write([4, 5, 6]);
        _ = new DataController();
        Assert.Equal(["data.bin", "data.bin.corrupt", "data.bin.corrupt.1"], dir.Leftovers.Order());
        Assert.Equal([1, 2, 3], File.ReadAllBytes(dir.Path + ".corrupt"));
        Assert.Equal([4, 5, 6], File.ReadAllBytes(dir.Path + ".corrupt.1"));
    }

    [Fact]
    public void AFileThatCannotBeReadIsLeftAsItIs()
    {
        using var dir = new Dir();
        var good = DataFileWriter.Encode(new SaveDatas());
        dir.Write(good);
        var files = new Files { FailRead = true };
        var file = new BinaryFile(files);
        AssertFresh(file.SaveDatas);
        Assert.Contains(dir.Errors, e => e.Contains("could not be read (the drive is busy)", StringComparison.Ordinal));
        Assert.Equal(0, files.Writes);
        Assert.Equal(good, dir.Bytes);
        Assert.Equal(["data.bin"], dir.Leftovers);
    }

    [Fact]
    public void ABrokenEntryCostsOnlyItself()
    {
        // Level 5: one good strand and one whose particle is missing; level 6: a list longer than its array;
        // level 5 again: a duplicate.
        var bytes = NrbfBytes.Opening()
            .Class(4, NrbfBytes.Table, 0, M.Int("Version"), M.Sys("Comparer", NrbfBytes.Comparer), M.Int("HashSize"), M.Sys("KeyValuePairs", NrbfBytes.Pair + "[]"))
                .I(3).Ref(5).I(7).Ref(6)
            .Class(5, NrbfBytes.Comparer, 0)
            .Array(6, 3, 3, NrbfBytes.Pair)
                .Class(-7, NrbfBytes.Pair, 0, M.Int("key"), M.Sys("value", NrbfBytes.MeshList)).I(5).Ref(8)
                .ClassWithId(-9, -7).I(6).Ref(10)
                .ClassWithId(-11, -7).I(5).Null()
            .Class(8, NrbfBytes.MeshList, 0, M.Own("_items", "Data.GameData+MeshData[]"), M.Int("_size"), M.Int("_version")).Ref(12).I(2).I(2)
            .ClassWithId(10, 8).Ref(13).I(5).I(1)
            .Array(12, 2, 4, "Data.GameData+MeshData", 2).Ref(14).Ref(15)
            .Array(13, 1, 4, "Data.GameData+MeshData", 2).Null()
            .Class(14, "Data.GameData+MeshData", 2, M.Str("RenderColor1"), M.Str("RenderColor2"), M.Sys("Particles", NrbfBytes.VectorList))
                .Str(16, "FF0000FF").Str(17, "00FF00FF").Ref(18)
            .ClassWithId(15, 14).Ref(16).Ref(16).Ref(19)
            .Class(18, NrbfBytes.VectorList, 0, M.Own("_items", "Data.GameData+Vector3[]"), M.Int("_size"), M.Int("_version")).Ref(20).I(1).I(1)
            .ClassWithId(19, 18).Ref(21).I(1).I(1)
            .Array(20, 1, 4, "Data.GameData+Vector3", 2).Class(-22, "Data.GameData+Vector3", 2, M.Float("x"), M.Float("y"), M.Float("z")).F(1, 2, 3)
            .Array(21, 1, 4, "Data.GameData+Vector3", 2).Null()
            .End().ToArray();

        using var dir = new Dir();
        dir.Write(bytes);
        var controller = new DataController();
        var strands = new List<(Color, Color, List<Vector3>)>();
        controller.GetMeshData(5, (a, b, v) => strands.Add((a, b, v)));
        Assert.Equal((new Color(1f, 0f, 0f), new Color(0f, 1f, 0f), new Vector3(1, 2, 3)), (strands.Single().Item1, strands.Single().Item2, strands.Single().Item3.Single()));
        Assert.False(controller.saveDatas.gameData.MeshTable!.ContainsKey(6));

        var warnings = dir.Log.Messages(LogLevel.Warning).ToArray();
        Assert.Contains(warnings, w => w.StartsWith("data.bin: strand 1 of a level is skipped: particle 0 is missing", StringComparison.Ordinal));
        Assert.Contains(warnings, w => w.StartsWith("data.bin: the strands of level 6 are skipped: a strand list claims 5 elements in an array of 1", StringComparison.Ordinal));
        Assert.Contains("data.bin: level 5 is in the mesh table twice; the first entry is kept", warnings);
        // Nothing is moved aside or rewritten for a broken entry.
        Assert.Equal(bytes, dir.Bytes);
        Assert.Equal(["data.bin"], dir.Leftovers);
    }

    [Fact]
    public void CreateFileWritesItsFourBytes()
    {
        using var dir = new Dir();
        var file = new BinaryFile();
        _ = file.SaveDatas;
        file.CreateFile();
        Assert.Equal([0x0F, 0x00, 0x00, 0x00], dir.Bytes);
        Assert.Equal(["data.bin"], dir.Leftovers);
    }
}
