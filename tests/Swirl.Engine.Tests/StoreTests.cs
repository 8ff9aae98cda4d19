using System.Text;
using System.Text.Json.Nodes;
using static Swirl.Engine.Tests.StoreValueTools;

namespace Swirl.Engine.Tests;

public class StoreTests
{
    // ---- every type, under every kind of key ---------------------------------------------------

    public static TheoryData<string, object> Values => new()
    {
        { "empty string", "" },
        { "text", "关卡 7 ✓ \"quoted\"\nsecond line" },
        { "zero", 0 }, { "int min", int.MinValue }, { "int max", int.MaxValue },
        { "pi", Math.PI }, { "negative zero", -0.0 }, { "NaN", double.NaN }, { "infinity", double.NegativeInfinity }, { "subnormal", 5e-324 },
        { "true", true }, { "false", false },
        { "colour off the 8-bit grid", new Color(0.1234567f, 2.5f, -0.5f, 0f) },
        { "local date", new DateTime(2024, 2, 29, 23, 59, 59, DateTimeKind.Local).AddTicks(1234567) },
        { "utc date", new DateTime(1999, 12, 31, 0, 0, 0, DateTimeKind.Utc) },
        { "unspecified date", new DateTime(2030, 6, 1, 12, 0, 0, DateTimeKind.Unspecified).AddTicks(1) },
        { "empty list", new List<int>() }, { "list", new List<int> { -1, 0, int.MaxValue, 0 } },
        { "mesh", SampleMesh() }, { "empty mesh", new Mesh() },
        { "picture", SamplePicture() }, { "one pixel", SamplePicture(1, 1) },
    };

    [Theory, MemberData(nameof(Values))]
    public void EveryTypeComesBackUnderEveryKindOfKey(string what, object value)
    {
        using var d = new TempDataDir();
        var keys = new[] { "value", "things?tag=value", d["Mesh/12/value"] };
        var writer = d.Open();
        foreach (var key in keys) Assert.True(Save(writer, key, value), $"{what} under {key}");

        var reader = d.Open();
        foreach (var key in keys)
        {
            AssertSame(value, Load(writer, key, value.GetType()));
            AssertSame(value, Load(reader, key, value.GetType()));
            Assert.True(reader.Exists(key));
        }
        Assert.Empty(d.Log.Entries);
    }

    [Fact]
    public void ListsMeshesAndPicturesAreCopiedInAndOut()
    {
        using var d = new TempDataDir();
        var s = d.Open();
        var list = new List<int> { 1, 2 };
        var mesh = SampleMesh();
        var picture = SamplePicture();
        s.Save("list", list); s.Save("mesh", mesh); s.Save(d["pic.png"], picture);

        list.Add(3);
        mesh.SetVertices(new System.Numerics.Vector3[1]);
        picture.SetPixel(0, 0, Color.red);
        s.Load<List<int>>("list")!.Add(4);
        s.Load<Mesh>("mesh")!.Clear();
        s.Load<Texture2D>(d["pic.png"])!.SetPixel(1, 0, Color.red);

        Assert.Equal(new[] { 1, 2 }, s.Load<List<int>>("list"));
        AssertSame(SampleMesh(), s.Load<Mesh>("mesh"));
        AssertSame(SamplePicture(), s.Load<Texture2D>(d["pic.png"]));
    }

    [Fact]
    public void FilesAreLaidOutWhereTheReadmeSays()
    {
        using var d = new TempDataDir();
        var s = d.Open();
        s.Save("level", 3);
        s.Save("galleryData_0?tag=creamID", 2);
        s.Save("galleryImg_0.png", SamplePicture());
        s.Save(d["Mesh/12/0.mesh"], SampleMesh());
        s.Save(d["Mesh/12/Color_1_0"], Color.red);
        s.Save(d["Mesh/12/Img.png"], SamplePicture());

        JsonNode Json(string rel) => JsonNode.Parse(File.ReadAllText(d[rel]))!;
        Assert.Equal("int", (string?)Json("store/default.json")["level"]!["type"]);
        Assert.Equal(3, (int)Json("store/default.json")["level"]!["value"]!);
        Assert.Equal(2, (int)Json("store/groups/galleryData_0.json")["creamID"]!["value"]!);
        Assert.Equal("color", (string?)Json("Mesh/12/Color_1_0")["type"]);
        Assert.True(PngCodec.HasSignature(File.ReadAllBytes(d["Mesh/12/Img.png"])));
        Assert.True(PngCodec.HasSignature(File.ReadAllBytes(d["store/blobs/galleryImg_0.png.blob"])));
        Assert.True(MeshCodec.HasSignature(File.ReadAllBytes(d["Mesh/12/0.mesh"])));
        Assert.Single(Directory.GetFiles(d["Mesh/12"], "*.mesh"));
        Assert.Empty(Directory.GetFiles(d.Data, "*.tmp", SearchOption.AllDirectories));
        Assert.Equal(new[] { "galleryData_0?tag=creamID", "galleryImg_0.png", "level" }, s.ListKeys());
        Assert.Equal(("int", "image", "mesh"), (s.StoredType("level"), s.StoredType("galleryImg_0.png"), s.StoredType(d["Mesh/12/0.mesh"])));
    }

    // ---- groups ----------------------------------------------------------------------------------

    [Fact]
    public void GroupsExistWhileAnyMemberDoesAndMembersComeAndGoAlone()
    {
        using var d = new TempDataDir();
        var s = d.Open();
        s.Save("galleryData_0?tag=creamID", 4);
        s.Save("galleryData_0?tag=decorationID", 1);
        s.Save("galleryData_0?tag=procedural", true);
        s.Save("galleryData_1?tag=creamID", 2);

        // The gallery looks for the lowest free slot this way.
        Assert.Equal(2, Enumerable.Range(0, 999).First(n => !s.Exists("galleryData_" + n)));
        Assert.False(s.Exists("galleryData_0?tag=coneID"));
        Assert.Equal(0, s.Load("galleryData_0?tag=coneID", 0));

        Assert.True(s.Delete("galleryData_0?tag=decorationID"));
        var fresh = d.Open();
        Assert.False(fresh.Exists("galleryData_0?tag=decorationID"));
        Assert.Equal((4, true), (fresh.Load<int>("galleryData_0?tag=creamID"), fresh.Load<bool>("galleryData_0?tag=procedural")));

        Assert.True(s.Delete("galleryData_1?tag=creamID"));
        Assert.False(d.Open().Exists("galleryData_1"));
        Assert.False(File.Exists(d["store/groups/galleryData_1.json"]));
    }

    [Fact]
    public void APlainKeyAndTheGroupOfTheSameNameAreSeparateValuesButDeleteTogether()
    {
        using var d = new TempDataDir();
        var s = d.Open();
        s.Save("interstitialCount", 10);
        s.Save("interstitialCount?tag=10", "done");
        s.Save("shots?tag=first", SamplePicture());

        Assert.Equal(10, s.Load<int>("interstitialCount"));
        Assert.Equal("done", s.Load<string>("interstitialCount?tag=10"));
        Assert.True(s.Delete("interstitialCount?tag=10"));
        Assert.Equal(10, d.Open().Load<int>("interstitialCount"));

        // A member kept in a file of its own (a picture) makes its group exist as well.
        Assert.True(s.Exists("shots"));
        Assert.True(s.Delete("shots"));
        var fresh = d.Open();
        Assert.False(fresh.Exists("shots"));
        Assert.Null(fresh.Load<Texture2D>("shots?tag=first"));
    }

    // ---- full paths --------------------------------------------------------------------------------

    [Fact]
    public void FullPathKeysAreFilesThatOtherCodeMayChangeOrRemove()
    {
        using var d = new TempDataDir();
        var s = d.Open();
        string color = d["Mesh/12/Color_1_0"], flag = d["Mesh/12/HasDecorate"];
        Assert.True(s.Save(d["Mesh/12/0.mesh"], SampleMesh()));
        Assert.True(s.Save(color, Color.red));
        Assert.True(s.Save(flag, false));
        Assert.Equal(Color.red, s.Load<Color>(color));

        // Another writer changes a file: the cached copy is not served.
        Assert.True(d.Open().Save(color, Color.blue));
        Assert.Equal(Color.blue, s.Load<Color>(color));

        // The game removes a creation directory itself when a level is saved again.
        Directory.Delete(d["Mesh/12"], true);
        Assert.False(s.Exists(color));
        Assert.Equal(Color.clear, s.Load(color, Color.clear));
        Assert.Null(s.Load<Mesh>(d["Mesh/12/0.mesh"]));
        Assert.True(s.Load(flag, true));

        Assert.True(s.Save(flag, true));
        Assert.True(s.Delete(flag));
        Assert.False(File.Exists(flag));
        Assert.Empty(d.Errors);
    }

    // ---- keys that would leave the data directory --------------------------------------------------

    public static TheoryData<string, string> RefusedKeys => new()
    {
        { "outside", "{root}/outside.txt" },
        { "dot-dot out", "{data}/../outside.txt" },
        { "dot-dot out from below", "{data}/Mesh/../../outside.txt" },
        { "a sibling sharing the prefix", "{data}-evil/outside.txt" },
        { "the data directory itself", "{data}" },
        { "a directory", "{data}/Mesh/" },
        { "the store's own file", "{data}/store/default.json" },
        { "inside the store's folder", "{data}/store/groups/x.json" },
        { "group climbing up", "../outside?tag=x" },
        { "group with a separator", "a/b?tag=c" },
        { "group with a backslash", "a\\b?tag=c" },
        { "group named dot-dot", "..?tag=c" },
        { "empty group", "?tag=c" },
        { "empty key", "" },
    };

    [Theory, MemberData(nameof(RefusedKeys))]
    public void KeysThatWouldLeaveTheDataDirectoryAreRefusedAndLogged(string what, string pattern)
    {
        using var d = new TempDataDir();
        string key = pattern.Replace("{root}", d.Root).Replace("{data}", d.Data).Replace('/', Path.DirectorySeparatorChar);
        if (!key.Contains(d.Root)) key = pattern;
        var s = d.Open();
        s.Save("canary", 1);

        Assert.False(s.Save(key, "x"), what);
        Assert.False(s.Save(key, SamplePicture()), what);
        Assert.False(s.Exists(key));
        Assert.Null(s.Load<string>(key));
        Assert.False(s.Delete(key));
        Assert.All(d.Errors, e => Assert.Contains("refused", e));
        Assert.Equal(5, d.Errors.Count());

        Assert.All(Directory.GetFiles(d.Root, "*", SearchOption.AllDirectories), f => Assert.StartsWith(d.Data + Path.DirectorySeparatorChar, f));
        Assert.Equal(1, d.Open().Load<int>("canary"));
    }

    [Theory]
    [InlineData("../../outside")]
    [InlineData("../outside.png")]
    [InlineData("/")]
    [InlineData(".")]
    public void PlainKeysThatLookLikePathsStayInsideTheStore(string tail)
    {
        using var d = new TempDataDir();
        string key = "x" + tail; // not rooted, so a plain key
        var s = d.Open();
        Assert.True(s.Save(key, 1));
        Assert.True(s.Save(key + "img", SamplePicture()));
        Assert.Equal(1, d.Open().Load<int>(key));
        AssertSame(SamplePicture(), d.Open().Load<Texture2D>(key + "img"));
        Assert.All(Directory.GetFiles(d.Root, "*", SearchOption.AllDirectories), f => Assert.StartsWith(d["store"], f));
    }

    // ---- the wrong type ----------------------------------------------------------------------------

    public static TheoryData<string, object, Type> Mismatches => new()
    {
        { "n", 5.5, typeof(int) },
        { "n", 3e9, typeof(int) },
        { "n", double.NaN, typeof(int) },
        { "n", "5", typeof(int) },
        { "n", true, typeof(string) },
        { "n", Color.red, typeof(List<int>) },
        { "n", new List<int> { 1 }, typeof(string) },
        { "pic.png", SamplePicture(), typeof(Mesh) },
        { "{data}/Mesh/1/0.mesh", SampleMesh(), typeof(Texture2D) },
        { "{data}/Mesh/1/HasDecorate", true, typeof(int) },
        { "g?tag=m", 3, typeof(bool) },
    };

    [Theory, MemberData(nameof(Mismatches))]
    public void LoadingAsAnotherTypeGivesTheDefaultWithAWarningAndKeepsTheValue(string key, object saved, Type asType)
    {
        using var d = new TempDataDir();
        key = key.Replace("{data}", d.Data);
        var s = d.Open();
        Assert.True(Save(s, key, saved));

        Assert.Null(Load(s, key, asType));
        var warning = Assert.Single(d.Warnings);
        Assert.Contains($"\"{key}\" holds a", warning);
        AssertSame(saved, Load(d.Open(), key, saved.GetType()));
        Assert.Empty(d.Errors);
    }

    /// <summary>A number stored as the other kind of number is read as its number, and the next save keeps it.</summary>
    [Theory]
    [InlineData("star", "{\"type\": \"int\", \"value\": 40}", 40.0)]
    [InlineData("level", "{\"type\": \"double\", \"value\": 12}", 12)]
    [InlineData("level", "{\"type\": \"double\", \"value\": -2147483648}", int.MinValue)]
    public void ANumberOfTheOtherKindIsReadAsItsNumber(string key, string entry, object expected)
    {
        using var d = new TempDataDir();
        Directory.CreateDirectory(d["store"]);
        File.WriteAllText(d["store/default.json"], $"{{\"{key}\": {entry}}}");
        var s = d.Open();
        AssertSame(expected, Load(s, key, expected.GetType()));
        Assert.True(s.Save("other", 1));
        AssertSame(expected, Load(d.Open(), key, expected.GetType()));
        Assert.Empty(d.Warnings);
        Assert.Empty(d.Errors);
    }

    [Fact]
    public void TypesTheStoreDoesNotKeepAreAProgrammingErrorNotAMissingValue()
    {
        using var d = new TempDataDir();
        Assert.Throws<NotSupportedException>(() => d.Open().Load<float>("x"));
    }

    [Fact]
    public void ValuesWithoutAWrittenFormAreRefusedAndNothingElseIsDisturbed()
    {
        using var d = new TempDataDir();
        var s = d.Open();
        s.Save("kept", 1);
        var mesh = SampleMesh();
        EngineObject.DestroyImmediate(mesh);
        Assert.False(s.Save("a", (string)null!));
        Assert.False(s.Save("b", mesh));
        Assert.Equal(2, d.Warnings.Count());

        // Half a surrogate pair is not text JSON can hold, as a value or as a key.
        Assert.False(s.Save("c", "broken \uD800"));
        Assert.False(s.Save("g?tag=\uDC00", 2));
        Assert.False(s.Save(d["Mesh/1/HasDecorate"], "\uD800"));
        Assert.Equal(3, d.Errors.Count());

        Assert.False(s.Exists("a") || s.Exists("b") || s.Exists("c") || s.Exists("g"));
        Assert.Equal(1, d.Open().Load<int>("kept"));
        Assert.Equal(new[] { "kept" }, d.Open().ListKeys());
    }

    // ---- corrupt files -------------------------------------------------------------------------

    public static TheoryData<string, string, string, object> CorruptFiles()
    {
        var mesh = MeshCodec.Encode(SampleMesh());
        var png = PngCodec.Encode(SamplePicture());
        var badCrc = (byte[])png.Clone();
        badCrc[^5] ^= 1;
        return new TheoryData<string, string, string, object>
        {
            { "store/default.json", Convert.ToBase64String("{ \"level\" }"u8), "level", 7 },
            { "store/default.json", Convert.ToBase64String("[1, 2, 3]"u8), "level", 7 },
            { "store/default.json", "", "level", 7 },
            { "store/default.json", Convert.ToBase64String("\"level\": 1"u8), "level", 7 },
            { "store/groups/galleryData_3.json", Convert.ToBase64String(new byte[] { 0, 0, 0, 0 }), "galleryData_3?tag=creamID", 7 },
            { "store/blobs/pic.png.blob", Convert.ToBase64String(png.AsSpan(0, png.Length - 20)), "pic.png", SamplePicture(2, 2) },
            { "Mesh/1/0.mesh", Convert.ToBase64String(mesh.AsSpan(0, mesh.Length - 3)), "{data}/Mesh/1/0.mesh", SampleMesh() },
            { "Mesh/1/Img.png", Convert.ToBase64String(badCrc), "{data}/Mesh/1/Img.png", SamplePicture(3, 3) },
            { "Mesh/1/Color_1_0", Convert.ToBase64String("hello"u8), "{data}/Mesh/1/Color_1_0", Color.green },
            { "Mesh/1/Color_2_0", Convert.ToBase64String("{\"type\":\"color\",\"value\":[1,2]}"u8), "{data}/Mesh/1/Color_2_0", Color.green },
        };
    }

    [Theory, MemberData(nameof(CorruptFiles))]
    public void AnUnreadableFileIsMovedAsideAndTheStoreGoesOn(string file, string base64, string key, object fresh)
    {
        using var d = new TempDataDir();
        key = key.Replace("{data}", d.Data);
        string path = d[file];
        var garbage = Convert.FromBase64String(base64);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, garbage);

        var s = d.Open();
        Assert.Null(Load(s, key, fresh.GetType()));
        Assert.Contains(d.Errors, e => e.Contains("moved aside to " + Path.GetFileName(path) + ".corrupt"));
        Assert.Equal(garbage, File.ReadAllBytes(path + ".corrupt"));
        Assert.False(s.Exists(key));

        Assert.True(Save(s, key, fresh));
        AssertSame(fresh, Load(d.Open(), key, fresh.GetType()));
    }

    [Fact]
    public void OlderCorruptCopiesAreKeptAndOtherFilesAreUntouched()
    {
        using var d = new TempDataDir();
        d.Open().Save("galleryData_0?tag=creamID", 5);
        string def = d["store/default.json"];
        Directory.CreateDirectory(d["store"]);
        for (int i = 0; i < 3; i++)
        {
            File.WriteAllText(def, "broken " + i);
            Assert.Equal(0, d.Open().Load("level", 0));
        }
        Assert.Equal("broken 0", File.ReadAllText(def + ".corrupt"));
        Assert.Equal("broken 1", File.ReadAllText(def + ".corrupt.1"));
        Assert.Equal("broken 2", File.ReadAllText(def + ".corrupt.2"));
        Assert.Equal(5, d.Open().Load<int>("galleryData_0?tag=creamID"));
    }

    // ---- broken entries ------------------------------------------------------------------------------

    /// <summary>A file of entries with one broken among good ones: what the log names and what is kept.</summary>
    public static TheoryData<string, string, string> BrokenEntries() => new()
    {
        { "a repeated name inside an entry", "\"level\": {\"type\": \"int\", \"value\": 3, \"value\": 4}", "\"level\": the name \"value\" is repeated" },
        { "a bad UTF-8 byte inside a text", "\"cohort\": {\"type\": \"string\", \"value\": \"coh\u00FFort\"}", "\"cohort\": a text in it is not valid UTF-8" },
        { "a bad UTF-8 byte in a name", "\"c\u00FFx\": {\"type\": \"int\", \"value\": 1}", "an entry whose name is not valid UTF-8" },
        { "a value of the wrong kind", "\"money\": {\"type\": \"double\", \"value\": \"lots\"}", "\"money\": \"lots\" is not a number" },
        { "a double too large", "\"money\": {\"type\": \"double\", \"value\": 1e400}", "\"money\": 1e400 is too large for a double" },
        { "an int too large", "\"level\": {\"type\": \"int\", \"value\": 3e9}", "\"level\": 3e9 is not a whole number that fits an int" },
        { "a list item that is no int", "\"unlockedCones\": {\"type\": \"intList\", \"value\": [0, 1.5]}", "\"unlockedCones\": item 1 (1.5)" },
        { "a colour channel too large for a float", "\"tint\": {\"type\": \"color\", \"value\": [1, 1e39, 0, 1]}", "\"tint\": 1e39 is too large for a colour channel" },
        { "a date that does not parse", "\"Date\": {\"type\": \"date\", \"value\": \"yesterday\"}", "\"Date\": \"yesterday\" is not a date" },
        { "a picture as an entry", "\"pic\": {\"type\": \"image\", \"value\": 1}", "\"pic\": a image is kept in a file of its own" },
        { "no entry at all", "\"odd\": 12", "\"odd\": 12 is not an entry" },
        { "an entry without a value", "\"level\": {\"type\": \"int\"}", "\"level\": the entry has no \"value\"" },
        { "a name that is a group member", "\"g?tag=m\": {\"type\": \"int\", \"value\": 1}", "\"g?tag=m\": a name with \"?tag=\" is a member of a group" },
        { "a repeated entry (the last one counts)", "\"level\": {\"type\": \"int\", \"value\": 1}, \"level\": {\"type\": \"int\", \"value\": 9}", "\"level\": the name is repeated" },
    };

    static byte[] FileWith(string middle)
    {
        // \u00FF in the cases stands for a raw 0xFF byte, which no JSON text can spell.
        string text = "{ \"ok\": {\"type\": \"int\", \"value\": 1},\n  " + middle + ",\n  \"future\": {\"type\": \"quaternion\", \"value\": [0, 0, 0, 1]},\n  \"last\": {\"type\": \"string\", \"value\": \"关卡\"} }";
        var bytes = new List<byte>();
        foreach (var part in text.Split('\u00FF'))
        {
            if (bytes.Count > 0) bytes.Add(0xFF);
            bytes.AddRange(Encoding.UTF8.GetBytes(part));
        }
        return bytes.ToArray();
    }

    [Theory, MemberData(nameof(BrokenEntries))]
    public void ABrokenEntryIsDroppedAndNamedTheFileIsKeptAsItWasAndEveryOtherEntryStays(string what, string entry, string logged)
    {
        foreach (var (file, prefix) in new[] { ("store/default.json", ""), ("store/groups/galleryData_0.json", "galleryData_0?tag=") })
        {
            if (prefix.Length > 0 && what.Contains("group member")) continue; // a fine member name in a group
            using var d = new TempDataDir();
            var original = FileWith(entry);
            Directory.CreateDirectory(Path.GetDirectoryName(d[file])!);
            File.WriteAllBytes(d[file], original);

            var s = d.Open();
            Assert.Equal(1, s.Load(prefix + "ok", 0));
            Assert.Equal("关卡", s.Load(prefix + "last", ""));
            Assert.Contains(d.Errors, e => e.Contains(d[file]) && e.Contains(logged) && e.Contains("dropped"));
            Assert.Equal(original, File.ReadAllBytes(d[file] + ".corrupt"));
            if (what.Contains("last one counts")) Assert.Equal(9, s.Load(prefix + "level", 0));

            // The file on disk now holds what was read, so the next start finds no broken entry and keeps the
            // entry of a kind this version does not know as it was.
            d.Log.Clear();
            var again = d.Open();
            Assert.Equal((1, "关卡"), (again.Load(prefix + "ok", 0), again.Load(prefix + "last", "")));
            Assert.Equal("quaternion", again.StoredType(prefix + "future"));
            Assert.Equal(-1, again.Load(prefix + "future", -1));
            Assert.Empty(d.Errors);
            var json = JsonNode.Parse(File.ReadAllBytes(d[file]))!;
            Assert.Equal("[0,0,0,1]", json["future"]!["value"]!.ToJsonString());
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(d[file])!, "*.corrupt*"));
        }
    }

    [Fact]
    public void AFileThatBreaksOffKeepsTheEntriesBeforeTheBreak()
    {
        using var d = new TempDataDir();
        Directory.CreateDirectory(d["store"]);
        var original = "{ \"level\": {\"type\": \"int\", \"value\": 12}, \"money\": {\"type\": \"dou"u8.ToArray();
        File.WriteAllBytes(d["store/default.json"], original);
        var s = d.Open();
        Assert.Equal(12, s.Load("level", 1));
        Assert.Equal(0.0, s.Load("money", 0.0));
        Assert.Contains(d.Errors, e => e.Contains("breaks off at byte"));
        Assert.Equal(original, File.ReadAllBytes(d["store/default.json"] + ".corrupt"));
        Assert.Equal(new[] { "level" }, d.Open().ListKeys());
    }

    [Fact]
    public void AByteOrderMarkIsNoPartOfTheFile()
    {
        using var d = new TempDataDir();
        var w = d.Open();
        w.Save("level", 5); w.Save("g?tag=m", 6); w.Save(d["Mesh/1/HasDecorate"], true);
        foreach (var f in new[] { d["store/default.json"], d["store/groups/g.json"], d["Mesh/1/HasDecorate"] })
            File.WriteAllBytes(f, [.. Encoding.UTF8.Preamble, .. File.ReadAllBytes(f)]);

        var s = d.Open();
        Assert.Equal((5, 6, true), (s.Load("level", 0), s.Load("g?tag=m", 0), s.Load(d["Mesh/1/HasDecorate"], false)));
        Assert.Empty(d.Log.Entries);
        Assert.Empty(Directory.GetFiles(d.Data, "*.corrupt*", SearchOption.AllDirectories));
    }

    // ---- writes that are cut short ----------------------------------------------------------------

    public static IEnumerable<object[]> Kills()
    {
        string[] points = ["half-way through the temporary file", "before the rename", "right after the rename"];
        string[] keys = ["level", "galleryData_0?tag=creamID", "{data}/Mesh/4/Color_1_0", "galleryImg_0.png", "{data}/Mesh/4/Img.png"];
        foreach (var p in points) foreach (var k in keys) yield return [p, k];
    }

    static (object before, object after, object later) ValuesFor(string key) => key.EndsWith(".png")
        ? (SamplePicture(2, 2), SamplePicture(3, 1), SamplePicture(1, 4))
        : key.Contains("Color") ? (Color.red, Color.green, Color.blue) : (1, 2, 3);

    [Theory, MemberData(nameof(Kills))]
    public void AKilledWriteLeavesTheOldValueOrTheNewOneNeverATornFile(string killAt, string key)
    {
        using var d = new TempDataDir();
        key = key.Replace("{data}", d.Data);
        var (before, after, later) = ValuesFor(key);
        Assert.True(Save(d.Open(), key, before));

        var dying = new DyingFiles(killAt);
        Save(d.Open(dying), key, after);
        Assert.True(dying.Dead);

        // The next start of the game.
        d.Log.Clear();
        var restarted = d.Open();
        AssertSame(killAt == "right after the rename" ? after : before, Load(restarted, key, before.GetType()));
        Assert.Empty(d.Log.Entries);
        Assert.True(Save(restarted, key, later));
        AssertSame(later, Load(d.Open(), key, before.GetType()));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void AKeyChangingKindKeepsOneValueWhenTheSecondStepIsKilled(bool toPicture, bool inBatch)
    {
        // A picture under a plain key is a file of its own and other values are entries: a change of kind is
        // two writes, and a crash between them must not leave two answers, even when a batch holds writes.
        using var d = new TempDataDir();
        var first = d.Open();
        if (toPicture) first.Save("k", 1); else first.Save("k", SamplePicture(2, 2));

        var dying = new DyingFiles("right after the rename");
        var second = d.Open(dying);
        if (inBatch) second.BeginBatch();
        if (toPicture) second.Save("k", SamplePicture(3, 3)); else second.Save("k", 1);
        if (inBatch) second.EndBatch();

        var restarted = d.Open();
        Assert.True(restarted.Exists("k"));
        AssertSame(SamplePicture(toPicture ? 3 : 2, toPicture ? 3 : 2), restarted.Load<Texture2D>("k"));
        Assert.Equal(-1, restarted.Load("k", -1));
        Assert.True(restarted.Save("k", 5));
        Assert.Equal(5, d.Open().Load<int>("k"));
        Assert.Null(d.Open().Load<Texture2D>("k"));
    }

    [Theory]
    [InlineData("level")]
    [InlineData("galleryData_0?tag=creamID")]
    [InlineData("{data}/Mesh/4/HasDecorate")]
    public void AFailedWriteSaysSoAndNothingClaimsTheUnsavedValue(string key)
    {
        using var d = new TempDataDir();
        key = key.Replace("{data}", d.Data);
        var disk = new FullDisk();
        var s = d.Open(disk);
        Assert.True(s.Save(key, 1));

        disk.Full = true;
        Assert.False(s.Save(key, 2));
        Assert.Contains(d.Errors, e => e.Contains("No space left on device"));
        Assert.Equal(1, s.Load<int>(key));
        disk.Full = false;

        Assert.True(s.Save(key, 3));
        Assert.Equal(3, d.Open().Load<int>(key));
        Assert.Empty(Directory.GetFiles(d.Data, "*.tmp", SearchOption.AllDirectories));
    }

    // ---- memory and threads ------------------------------------------------------------------------

    [Fact]
    public void EachValueFileIsReadOnceAndSavedValuesAreServedFromMemoryButPicturesAndMeshesAreNotHeld()
    {
        using var d = new TempDataDir();
        string[] keys = ["level", "g?tag=m", d["Mesh/1/Color_1_0"]];
        string picture = "pic.png", mesh = d["Mesh/1/0.mesh"];
        var w = d.Open();
        w.Save(keys[0], 1); w.Save(keys[1], 2); w.Save(keys[2], Color.red); w.Save(picture, SamplePicture()); w.Save(mesh, SampleMesh());

        var files = new CountingFiles();
        var s = d.Open(files);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(1, s.Load<int>(keys[0]));
            Assert.Equal(2, s.Load<int>(keys[1]));
            Assert.Equal(Color.red, s.Load<Color>(keys[2]));
            Assert.True(s.Exists(keys[1]));
        }
        Assert.Equal(keys.Length, files.Reads);
        // A picture or a mesh is decoded afresh at each load, so its bytes are read again rather than kept.
        for (int i = 0; i < 3; i++)
        {
            Assert.NotNull(s.Load<Texture2D>(picture));
            Assert.NotNull(s.Load<Mesh>(mesh));
        }
        Assert.Equal(keys.Length + 6, files.Reads);
        Assert.Equal(1, s.CachedOwnFiles.files);

        s.Save(keys[0], 5); s.Save(keys[2], Color.blue); s.Save(picture, SamplePicture(1, 1));
        Assert.Equal((5, Color.blue), (s.Load<int>(keys[0]), s.Load<Color>(keys[2])));
        Assert.Equal(keys.Length + 6, files.Reads);
        Assert.Equal(1, s.Load<Texture2D>(picture)!.width);
    }

    [Fact]
    public void TheValueFilesKeptInMemoryStayWithinTheirCountAndBudget()
    {
        using var d = new TempDataDir();
        var s = d.Open();
        s.CacheMaxFiles = 10;
        for (int i = 0; i < 40; i++)
        {
            s.Save(d[$"Mesh/{i + 1}/HasDecorate"], i % 2 == 0);
            Assert.Equal(i % 2 == 0, s.Load<bool>(d[$"Mesh/{i + 1}/HasDecorate"]));
        }
        Assert.Equal(10, s.CachedOwnFiles.files);
        Assert.True(s.CachedOwnFiles.bytes < s.CacheBudgetBytes);
        // What was let go is read again from its file.
        Assert.True(s.Load<bool>(d["Mesh/1/HasDecorate"]));
    }

    [Fact]
    public void SavesFromManyThreadsAtOnceAreAllKept()
    {
        using var d = new TempDataDir();
        var s = d.Open();
        var threads = Enumerable.Range(0, 6).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 30; i++)
            {
                s.Save($"k{t}_{i}", i);
                s.Save($"group?tag={t}_{i}", -i);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var fresh = d.Open();
        for (int t = 0; t < 6; t++)
            for (int i = 0; i < 30; i++)
                Assert.Equal((i, -i), (fresh.Load($"k{t}_{i}", 99), fresh.Load($"group?tag={t}_{i}", 99)));
        Assert.Empty(d.Log.Entries);
    }

    // ---- the game's way in -------------------------------------------------------------------------

    [Fact]
    public void TheFacadeUsesTheStoreOfTheCurrentWorldInItsDataDirectory()
    {
        using var d = new TempDataDir();
        using var host = new HeadlessHost(dataDir: d.Data);
        Assert.True(SaveStore.Save("level", 4));
        Assert.Equal(4, host.Store.Load<int>("level"));
        Assert.True(File.Exists(d["store/default.json"]));

        // A host may settle the data directory after start-up; the default store follows it.
        string elsewhere = Path.Combine(d.Root, "elsewhere");
        host.World.PersistentDataPath = elsewhere;
        Assert.False(SaveStore.Exists("level"));
        SaveStore.Save("level", 9);
        Assert.Equal(9, new KeyValueStore(elsewhere).Load<int>("level"));
        Assert.Equal(4, d.Open().Load<int>("level"));

        Exception? outside = null;
        var thread = new Thread(() => outside = Record.Exception(() => SaveStore.Exists("level")));
        thread.Start(); thread.Join();
        Assert.IsType<InvalidOperationException>(outside);
    }
}
