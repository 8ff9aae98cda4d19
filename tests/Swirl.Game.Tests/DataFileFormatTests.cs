#pragma warning disable SYSLIB0050, SYSLIB0051 // the table's own serialisation contract is the yardstick
using System.Formats.Nrbf;
using System.Runtime.Serialization;
using Data;
using Swirl.Engine;
using M = Swirl.Game.Tests.NrbfBytes.M;

namespace Swirl.Game.Tests;

/// <summary>data.bin as a standard MS-NRBF encoder writes it, read back by the reference decoder and by ours.</summary>
public class DataFileFormatTests
{
    const string MeshData = "Data.GameData+MeshData";
    const string Vector3 = "Data.GameData+Vector3";
    static M[] ListMembers(string element) => [M.Own("_items", element + "[]"), M.Int("_size"), M.Int("_version")];
    static readonly M[] StrandMembers = [M.Str("RenderColor1"), M.Str("RenderColor2"), M.Sys("Particles", NrbfBytes.VectorList)];
    static readonly M[] VectorMembers = [M.Float("x"), M.Float("y"), M.Float("z")];
    static readonly M[] TableMembers =
        [M.Int("Version"), M.Sys("Comparer", NrbfBytes.Comparer), M.Int("HashSize"), M.Sys("KeyValuePairs", NrbfBytes.Pair + "[]")];

    static SaveDatas Fresh()
    {
        var root = new SaveDatas();
        root.gameData.Init();
        return root;
    }

    /// <summary>Level 5 recorded with two strands, and still the strands being recorded.</summary>
    static SaveDatas TwoStrands()
    {
        var root = Fresh();
        var g = root.gameData;
        g.RecordMeshData();
        g.RecordMeshData(new Color(1f, 0f, 0f), Color.white, [new(1, 2, 3), new(4, 5, 6)]);
        g.RecordMeshData(new Color(0f, 0f, 1f), Color.white, [new(7, 8, 9)]);
        g.StopRecordMeshData(5);
        return root;
    }

    [Fact]
    public void FreshFileIsByteForByteTheStandardForm()
    {
        var expected = NrbfBytes.Opening()
            .Class(4, NrbfBytes.Table, 0, TableMembers[..3]).I(0).Ref(5).I(0)
            .Class(5, NrbfBytes.Comparer, 0)
            .End().ToArray();
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(DataFileWriter.Encode(Fresh())));
        // The library record names this very library.
        Assert.Equal(NrbfBytes.Lib, typeof(SaveDatas).Assembly.FullName);
    }

    [Fact]
    public void RecordedStrandsAreByteForByteTheStandardForm()
    {
        // Breadth-first from the root; every look-up takes an id, found or not; value types sit in place under
        // negative ids; later objects of a class point at the first one's description.
        var expected = NrbfBytes.Opening(current: true)
            .Class(4, NrbfBytes.Table, 0, TableMembers).I(1).Ref(6).I(3).Ref(7)
            .Class(5, NrbfBytes.MeshList, 0, ListMembers(MeshData)).Ref(8).I(2).I(2)
            .Class(6, NrbfBytes.Comparer, 0)
            .Array(7, 1, 3, NrbfBytes.Pair)
                .Class(-9, NrbfBytes.Pair, 0, M.Int("key"), M.Sys("value", NrbfBytes.MeshList)).I(5).Ref(5)
            .Array(8, 4, 4, MeshData, 2).Ref(11).Ref(12).Nulls(2)
            .Class(11, MeshData, 2, StrandMembers).Str(13, "FF0000FF").Str(14, "FFFFFFFF").Ref(15)
            .ClassWithId(12, 11).Str(16, "0000FFFF").Str(17, "FFFFFFFF").Ref(18)
            .Class(15, NrbfBytes.VectorList, 0, ListMembers(Vector3)).Ref(19).I(2).I(2)
            .ClassWithId(18, 15).Ref(20).I(1).I(1)
            .Array(19, 2, 4, Vector3, 2)
                .Class(-21, Vector3, 2, VectorMembers).F(1, 2, 3)
                .ClassWithId(-22, -21).F(4, 5, 6)
            .Array(20, 1, 4, Vector3, 2)
                .ClassWithId(-23, -21).F(7, 8, 9)
            .End().ToArray();
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(DataFileWriter.Encode(TwoStrands())));
    }

    [Fact]
    public void SharedStringsAndEmptyListsAreWrittenOnceAndReferred()
    {
        // One string object for three colours, and a strand without particles.
        string white = ColorText.ToHexRGBA(Color.white);
        var root = Fresh();
        var first = new GameData.MeshData { RenderColor1 = white, RenderColor2 = white, Particles = new() };
        var second = new GameData.MeshData { RenderColor1 = white, RenderColor2 = "00FF00FF", Particles = null };
        root.gameData.MeshTable![7] = new List<GameData.MeshData> { first, second };

        var expected = NrbfBytes.Opening()
            .Class(4, NrbfBytes.Table, 0, TableMembers).I(1).Ref(5).I(3).Ref(6)
            .Class(5, NrbfBytes.Comparer, 0)
            .Array(6, 1, 3, NrbfBytes.Pair)
                .Class(-7, NrbfBytes.Pair, 0, M.Int("key"), M.Sys("value", NrbfBytes.MeshList)).I(7).Ref(8)
            .Class(8, NrbfBytes.MeshList, 0, ListMembers(MeshData)).Ref(9).I(2).I(2)
            .Array(9, 4, 4, MeshData, 2).Ref(10).Ref(11).Nulls(2)
            // The same object twice in a row takes no new id; met again later, it takes one and finds the old.
            .Class(10, MeshData, 2, StrandMembers).Str(12, "FFFFFFFF").Ref(12).Ref(13)
            .ClassWithId(11, 10).Ref(12).Str(15, "00FF00FF").Null()
            .Class(13, NrbfBytes.VectorList, 0, ListMembers(Vector3)).Ref(16).I(0).I(0)
            .Array(16, 0, 4, Vector3, 2)
            .End().ToArray();
        Assert.Equal(Convert.ToHexString(expected), Convert.ToHexString(DataFileWriter.Encode(root)));
    }

    [Fact]
    public void TheReferenceDecoderReadsTheClassesMembersAndForms()
    {
        var root = NrbfDecoder.DecodeClassRecord(new MemoryStream(DataFileWriter.Encode(TwoStrands())));
        Assert.Equal((SerializationRecordType.ClassWithMembersAndTypes, "Data.SaveDatas", NrbfBytes.Lib),
            (root.RecordType, root.TypeName.FullName, root.TypeName.AssemblyName?.FullName));
        Assert.Equal(["gameData"], root.MemberNames);

        var section = root.GetClassRecord("gameData")!;
        Assert.Equal(["DicMeshDatas", "curMeshData"], section.MemberNames);
        var table = section.GetClassRecord("DicMeshDatas")!;
        Assert.Equal(SerializationRecordType.SystemClassWithMembersAndTypes, table.RecordType);
        Assert.True(table.TypeNameMatches(typeof(Dictionary<int, List<GameData.MeshData>>)));
        Assert.Equal(["Version", "Comparer", "HashSize", "KeyValuePairs"], table.MemberNames);
        Assert.True(table.GetClassRecord("Comparer")!.TypeNameMatches(EqualityComparer<int>.Default.GetType()));
        Assert.Empty(table.GetClassRecord("Comparer")!.MemberNames);

        var pairs = (SZArrayRecord<SerializationRecord>)table.GetArrayRecord("KeyValuePairs")!;
        Assert.True(pairs.TypeNameMatches(typeof(KeyValuePair<int, List<GameData.MeshData>>[])));
        var pair = (ClassRecord)pairs.GetArray().Single()!;
        Assert.Equal(["key", "value"], pair.MemberNames);
        Assert.Equal(5, pair.GetInt32("key"));
        var list = pair.GetClassRecord("value")!;
        // The strands being recorded are the very list filed under level 5.
        Assert.Same(list, section.GetClassRecord("curMeshData"));
        Assert.True(list.TypeNameMatches(typeof(List<GameData.MeshData>)));
        Assert.Equal(["_items", "_size", "_version"], list.MemberNames);
        Assert.Equal(2, list.GetInt32("_size"));

        var strands = ((SZArrayRecord<SerializationRecord>)list.GetArrayRecord("_items")!).GetArray();
        Assert.Equal(4, strands.Length);
        Assert.Null(strands[2]);
        var second = (ClassRecord)strands[1]!;
        Assert.Equal(SerializationRecordType.ClassWithId, second.RecordType);
        Assert.Equal(["RenderColor1", "RenderColor2", "Particles"], second.MemberNames);
        Assert.Equal(("0000FFFF", "FFFFFFFF"), (second.GetString("RenderColor1"), second.GetString("RenderColor2")));
        var particles = second.GetClassRecord("Particles")!;
        Assert.True(particles.TypeNameMatches(typeof(List<GameData.Vector3>)));
        var vector = (ClassRecord)((SZArrayRecord<SerializationRecord>)particles.GetArrayRecord("_items")!).GetArray().Single()!;
        Assert.True(vector.TypeNameMatches(typeof(GameData.Vector3)));
        Assert.Equal((7f, 8f, 9f), (vector.GetSingle("x"), vector.GetSingle("y"), vector.GetSingle("z")));
    }

    public static TheoryData<string> TableStates => ["fresh", "one level", "grown", "overwritten", "removed", "cleared"];

    [Theory, MemberData(nameof(TableStates))]
    public void TheTableCarriesWhatItsOwnSerialisationReports(string state)
    {
        var root = Fresh();
        var table = root.gameData.MeshTable!;
        if (state != "fresh") table[1] = [];
        if (state is "grown" or "overwritten" or "removed") for (int level = 2; level <= 5; level++) table[level] = [];
        if (state == "overwritten") table[3] = [];
        if (state == "removed") table.Remove(2);
        if (state == "cleared") table.Clear();

        var info = new SerializationInfo(table.GetType(), new FormatterConverter());
        table.GetObjectData(info, default);
        var written = NrbfDecoder.DecodeClassRecord(new MemoryStream(DataFileWriter.Encode(root)))
            .GetClassRecord("gameData")!.GetClassRecord("DicMeshDatas")!;

        var names = new List<string>();
        foreach (var entry in info) names.Add(entry.Name);
        Assert.Equal(names, written.MemberNames);
        Assert.Equal(info.GetInt32("Version"), written.GetInt32("Version"));
        Assert.Equal(info.GetInt32("HashSize"), written.GetInt32("HashSize"));
        if (written.HasMember("KeyValuePairs"))
        {
            var pairs = (KeyValuePair<int, List<GameData.MeshData>>[])info.GetValue("KeyValuePairs", typeof(KeyValuePair<int, List<GameData.MeshData>>[]))!;
            var keys = ((SZArrayRecord<SerializationRecord>)written.GetArrayRecord("KeyValuePairs")!).GetArray()
                .Select(p => ((ClassRecord)p!).GetInt32("key"));
            Assert.Equal(pairs.Select(p => p.Key), keys);
        }
    }

    public static TheoryData<int, int, int> NullRuns => new()
    {
        { 3, 4, 1 },      // one null: a single null record
        { 2, 4, 2 },      // up to 255: a count in one byte
        { 1, 300, 5 },    // more: a count in four bytes
        { 4, 4, 0 },
    };

    [Theory, MemberData(nameof(NullRuns))]
    public void UnusedCapacityIsOneNullRecordOfTheShortestKind(int strands, int capacity, int nullBytes)
    {
        static SaveDatas Level(int strands, int capacity)
        {
            var root = Fresh();
            var list = new List<GameData.MeshData>(capacity);
            for (int i = 0; i < strands; i++) list.Add(new GameData.MeshData { RenderColor1 = "FFFFFFFF", RenderColor2 = "FFFFFFFF", Particles = [] });
            root.gameData.MeshTable![1] = list;
            return root;
        }
        var tight = DataFileWriter.Encode(Level(strands, strands));
        var loose = DataFileWriter.Encode(Level(strands, capacity));
        Assert.Equal(tight.Length + nullBytes, loose.Length);

        var items = NrbfDecoder.DecodeClassRecord(new MemoryStream(loose)).GetClassRecord("gameData")!.GetClassRecord("DicMeshDatas")!
            .GetArrayRecord("KeyValuePairs") is SZArrayRecord<SerializationRecord> pairs
            ? ((SZArrayRecord<SerializationRecord>)((ClassRecord)pairs.GetArray()[0]!).GetClassRecord("value")!.GetArrayRecord("_items")!).GetArray()
            : throw new Xunit.Sdk.XunitException("no pairs");
        Assert.Equal(capacity, items.Length);
        Assert.Equal(capacity - strands, items.Count(i => i is null));
    }

    public static TheoryData<string> Graphs => ["fresh", "two strands", "many levels", "cleared recording", "large particles"];

    static SaveDatas Graph(string name)
    {
        switch (name)
        {
            case "fresh": return Fresh();
            case "two strands": return TwoStrands();
            case "cleared recording":
                var cleared = TwoStrands();
                cleared.gameData.ClearMeshData();
                return cleared;
            default:
                var root = Fresh();
                var g = root.gameData;
                int levels = name == "many levels" ? 12 : 1, particles = name == "many levels" ? 7 : 1000;
                for (int level = 1; level <= levels; level++)
                {
                    g.RecordMeshData();
                    for (int s = 0; s < 3; s++)
                        g.RecordMeshData(new Color(level / 12f, s / 3f, 0.5f, 1f), Color.black,
                            [.. Enumerable.Range(0, particles).Select(i => new System.Numerics.Vector3(i, level, -s * 0.25f))]);
                    g.StopRecordMeshData(level * 3);
                }
                return root;
        }
    }

    [Theory, MemberData(nameof(Graphs))]
    public void OurReaderGivesBackTheGraphThatWritesTheSameBytes(string name)
    {
        var bytes = DataFileWriter.Encode(Graph(name));
        var warnings = new List<string>();
        var back = DataFileReader.Decode(bytes, warnings);
        Assert.Empty(warnings);
        Assert.Equal(Convert.ToHexString(bytes), Convert.ToHexString(DataFileWriter.Encode(back)));
        if (name == "two strands")
        {
            Assert.Same(back.gameData.MeshTable![5], back.gameData.CurrentMeshData);
            Assert.Equal(["FF0000FF", "0000FFFF"], back.gameData.GetMeshData(5)!.Select(m => m.RenderColor1));
        }
    }
}
