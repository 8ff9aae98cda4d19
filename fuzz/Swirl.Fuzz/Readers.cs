/*
 * Pairs each kind of outside data the game reads with starting inputs, mutations of them and a
 * check, and hands the list out as Readers.All. A check that is content simply returns, and so
 * does one whose input is refused with the format's own error. A broken promise is thrown as a
 * FuzzFault, and any other exception is left to escape; the caller counts both as faults. Beyond
 * reading, the checks write the result out again or use it, since a value can load and still be
 * unfit. They keep nothing in fields between calls, so their order does not matter.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using CsCheck;
using Swirl.Desktop;
using Swirl.Desktop.Services;
using Swirl.Engine;
using Swirl.Engine.Tests;

namespace Swirl.Fuzz;

/// <summary>What a reader did with an input that it must never do: throw, or break what it promises.</summary>
public sealed class FuzzFault(string message) : Exception(message);

/// <summary>A reader of outside data: where its inputs come from and what it must hold to for every one of them.</summary>
public sealed record Reader(string Name, byte[][] Seeds, Gen<byte[]> Inputs, Action<byte[]> Check);

/// <summary>
/// Every reader of outside data the game has, each with the promise it keeps: whatever the bytes, it reads what
/// it can, refuses the rest with its own error, and never throws anything else.
/// </summary>
public static class Readers
{
    const string Root = "/fuzz/data";

    /// <summary>
    /// Filled on first use, after the type's static fields are set. A field initializer calling
    /// Make here would run before Flags, further down, is assigned, and ArgMutations would fail on
    /// null.
    /// </summary>
    static Reader[]? _all;
    public static IReadOnlyList<Reader> All => _all ??= Make();

    static Reader[] Make()
    {
        var storeSeeds = StoreSeeds();
        var groupSeeds = storeSeeds.Select(s => s).ToArray();
        var ownSeeds = OwnFileSeeds();
        var settingsSeeds = SettingsSeeds();
        var meshSeeds = MeshSeeds();
        var pngSeeds = PngSeeds();
        var argSeeds = ArgSeeds();
        var dataSeeds = DataFileSeeds();
        var pourSeeds = PourSeeds();
        // The name is more than a label: Run derives the reader's random stream from it and
        // FaultCorpus its folder, so a rename changes both.
        return
        [
            new("store value file", storeSeeds, Mutations.Of(storeSeeds, Mutations.Json), b => CheckEntryFile(b, "store/default.json", "")),
            new("store group file", groupSeeds, Mutations.Of(groupSeeds, Mutations.Json), b => CheckEntryFile(b, "store/groups/galleryData_0.json", "galleryData_0?tag=")),
            new("store file of a full-path key", ownSeeds, Mutations.Of(ownSeeds, [.. Mutations.Json, .. Mutations.Png, .. Mutations.Mesh]), CheckOwnFile),
            new("settings file", settingsSeeds, Mutations.Of(settingsSeeds, Mutations.Json), CheckSettings),
            new("mesh file", meshSeeds, Mutations.Of(meshSeeds, Mutations.Mesh), CheckMesh),
            new("PNG picture", pngSeeds, Mutations.Of(pngSeeds, Mutations.Png), CheckPng),
            new("command line", argSeeds, Mutations.Of(argSeeds, ArgMutations), CheckCommandLine),
            // Its counts are little-endian ints as a mesh file's are, so the mesh's mutations reach them.
            new("data file", dataSeeds, Mutations.Of(dataSeeds, Mutations.Mesh), CheckDataFile),
            // Most edits break the checksum; those that mend it reach the checks of every field.
            new("pour file", pourSeeds, Mutations.Of(pourSeeds, [.. Mutations.Mesh, .. Mutations.Pour]), CheckPour),
        ];
    }

    // ---- the store ------------------------------------------------------------------------------

    static readonly Type[] Kinds = [typeof(string), typeof(int), typeof(double), typeof(bool), typeof(Color), typeof(DateTime), typeof(List<int>), typeof(Mesh), typeof(Texture2D)];

    /// <summary>
    /// Null stands for a load that failed; a stored 0 or false comes back boxed and so is not null.
    /// The last arm takes any other type as List&lt;int&gt;, so a kind added to Kinds needs its own
    /// arm above it.
    /// </summary>
    static object? LoadAs(KeyValueStore s, string key, Type t) => t.Name switch
    {
        nameof(String) => s.TryLoad<string>(key, out var v) ? v : null,
        nameof(Int32) => s.TryLoad<int>(key, out var i) ? i : null,
        nameof(Double) => s.TryLoad<double>(key, out var d) ? d : null,
        nameof(Boolean) => s.TryLoad<bool>(key, out var b) ? b : null,
        nameof(Color) => s.TryLoad<Color>(key, out var c) ? c : null,
        nameof(DateTime) => s.TryLoad<DateTime>(key, out var dt) ? dt : null,
        nameof(Mesh) => s.TryLoad<Mesh>(key, out var m) ? m : null,
        nameof(Texture2D) => s.TryLoad<Texture2D>(key, out var tex) ? tex : null,
        _ => s.TryLoad<List<int>>(key, out var l) ? l : null,
    };

    /// <summary>The same value, bit for bit where numbers are concerned (NaN is NaN, -0 is -0).</summary>
    static bool Same(object? a, object? b) => (a, b) switch
    {
        (null, null) => true,
        (double x, double y) => BitConverter.DoubleToInt64Bits(x) == BitConverter.DoubleToInt64Bits(y),
        (Color x, Color y) => new[] { x.r, x.g, x.b, x.a }.Zip(new[] { y.r, y.g, y.b, y.a }).All(p => BitConverter.SingleToInt32Bits(p.First) == BitConverter.SingleToInt32Bits(p.Second)),
        (List<int> x, List<int> y) => x.SequenceEqual(y),
        (DateTime x, DateTime y) => x.Ticks == y.Ticks && x.Kind == y.Kind,
        (Mesh x, Mesh y) => x.VertexSpan.SequenceEqual(y.VertexSpan) && x.subMeshCount == y.subMeshCount,
        (Texture2D x, Texture2D y) => x.width == y.width && x.height == y.height && x.GetPixels32().SequenceEqual(y.GetPixels32()),
        _ => Equals(a, b),
    };

    /// <summary>
    /// A default or group file: the store reads every entry it can, a save after that goes through, and the file
    /// it leaves reads clean on the next start with every value as the first start saw it.
    /// </summary>
    public static void CheckEntryFile(byte[] input, string relative, string prefix)
    {
        // The input is the only file there is at the start. The second store below is given the
        // same files and so reads what the first one wrote.
        var files = new MemoryFiles { [Root + "/" + relative] = input };
        var log = new RecordingLogSink();
        var store = new KeyValueStore(Root, log, files);
        var seen = new Dictionary<string, (string? type, object? value)>();
        foreach (var key in store.ListKeys())
        {
            var type = store.StoredType(key);
            store.Exists(key);
            // Every kind is asked for; the value is the first kind that loads (a whole number loads as a double too).
            object? value = null;
            foreach (var kind in Kinds)
            {
                // Called even after another kind has loaded, as asking for the wrong kind must not
                // throw either; folding this call into the ??= below would skip it.
                var v = LoadAs(store, key, kind);
                value ??= v;
            }
            seen[key] = (type, value);
        }
        // Cutting the five characters of "?tag=" leaves "galleryData_0", the group's name without
        // a key in it.
        if (prefix.Length > 0) store.Exists(prefix[..^5]);
        // The save makes the store write the file anew, and what was read from a damaged input has
        // to survive that.
        if (!store.Save(prefix + "fuzz.check", 1)) throw new FuzzFault("a save after reading the file was refused: " + string.Join(" | ", log.Messages(LogLevel.Error)));

        var again = new RecordingLogSink();
        // A new store on the same files knows only what the save wrote, and its own log keeps the
        // first reading's complaints out of the last check.
        var next = new KeyValueStore(Root, again, files);
        foreach (var (key, (type, value)) in seen)
        {
            if (next.StoredType(key) != type) throw new FuzzFault($"\"{key}\" was a {type} and is a {next.StoredType(key)} on the next start");
            object? now = null;
            // LoadAs is no longer called once a kind has loaded. That is the kind whose value was
            // kept the first time, as both loops follow the order of Kinds.
            foreach (var kind in Kinds) now ??= LoadAs(next, key, kind);
            if (!Same(value, now)) throw new FuzzFault($"\"{key}\" changed from {value} to {now} on the next start");
        }
        if (next.Load(prefix + "fuzz.check", 0) != 1) throw new FuzzFault("the save after reading was lost");
        if (again.Messages(LogLevel.Error).FirstOrDefault() is { } error) throw new FuzzFault("the file written back does not read clean: " + error);

        // An editor's byte-order mark changes nothing.
        if (input.AsSpan().StartsWith(Encoding.UTF8.Preamble)) return;
        var marked = new KeyValueStore(Root, new RecordingLogSink(), new MemoryFiles { [Root + "/" + relative] = [.. Encoding.UTF8.Preamble, .. input] });
        var markedKeys = marked.ListKeys();
        // Compared in sequence, so this also requires ListKeys to give its keys in ordinal order.
        if (!markedKeys.SequenceEqual(seen.Keys.Order(StringComparer.Ordinal)))
            throw new FuzzFault("with a byte-order mark the file holds other keys: " + string.Join(", ", markedKeys));
    }

    /// <summary>A full-path key's file: loading it as any kind gives a value or nothing, and it can be saved over.</summary>
    public static void CheckOwnFile(byte[] input)
    {
        string path = Root + "/Mesh/1/value";
        var files = new MemoryFiles { [path] = input };
        var store = new KeyValueStore(Root, new RecordingLogSink(), files);
        store.StoredType(path);
        store.Exists(path);
        foreach (var kind in Kinds) LoadAs(store, path, kind);
        // Loading with a default of false makes true the proof that the new value was read back;
        // whatever the input held has to give way to it.
        if (!store.Save(path, true) || !store.Load(path, false)) throw new FuzzFault("the file could not be saved over");
    }

    /// <summary>
    /// Most seeds are written by the store itself, so they follow its format when that changes. The
    /// prefix "" fills default.json and "galleryData_0?tag=" the group file.
    /// </summary>
    static byte[][] StoreSeeds()
    {
        var files = new MemoryFiles();
        var s = new KeyValueStore(Root, new RecordingLogSink(), files);
        foreach (var prefix in new[] { "", "galleryData_0?tag=" })
        {
            s.Save(prefix + "level", 12); s.Save(prefix + "money", 1234.5); s.Save(prefix + "nan", double.NaN);
            s.Save(prefix + "cohort", "cohort_1"); s.Save(prefix + "haptic", "关卡 \"on\""); s.Save(prefix + "ratingGiven", true);
            s.Save(prefix + "tint", new Color(0.1f, 0.2f, 0.3f, 1f)); s.Save(prefix + "Date", new DateTime(2024, 2, 29, 1, 2, 3, DateTimeKind.Local));
            s.Save(prefix + "unlockedCones", new List<int> { 0, 3, 18 });
        }
        // Read straight after the saves: each Save has to have written its file by the time it
        // returns.
        var def = files[Root + "/store/default.json"]!;
        var group = files[Root + "/store/groups/galleryData_0.json"]!;
        return
        [
            def, group,
            [.. Encoding.UTF8.Preamble, .. def],
            "{ \"future\": {\"type\": \"quaternion\", \"value\": [0, 0, 0, 1]}, \"level\": {\"type\": \"int\", \"value\": 3}, }"u8.ToArray(),
            "{}"u8.ToArray(),
        ];
    }

    /// <summary>
    /// Such a file may hold an entry, a mesh or a picture, which is why its reader takes all three
    /// sets of mutations.
    /// </summary>
    static byte[][] OwnFileSeeds()
    {
        var files = new MemoryFiles();
        var s = new KeyValueStore(Root, new RecordingLogSink(), files);
        string dir = Root + "/Mesh/1/";
        s.Save(dir + "HasDecorate", false); s.Save(dir + "Color_1_0", new Color(1f, 0.5f, 0.25f, 1f));
        return [files[dir + "HasDecorate"]!, files[dir + "Color_1_0"]!, MeshCodec.Encode(SampleMesh()), PngCodec.Encode(Picture(3, 2))];
    }

    // ---- settings -------------------------------------------------------------------------------

    /// <summary>
    /// Settings read from any file, as the game reads them (the file once, then the tester's keys and the player's),
    /// keep every list and table whole and every number in its range.
    /// </summary>
    public static void CheckSettings(byte[] input)
    {
        var log = new RecordingLogSink();
        // Parsed once and handed to both readers, so each has to cope with keys meant for the
        // other.
        var file = SettingsFile.Parse(input, "settings.json", log);
        var s = DesktopSettings.From(file, log);
        var player = PlayerSettingsFile.From(file, log);
        var p = player.Settings;
        // Written as a negated range, so NaN, which fails both comparisons, is a fault as well.
        if (!(p.MusicVolume is >= 0f and <= 1f && p.SoundVolume is >= 0f and <= 1f)) throw new FuzzFault($"volumes {p.MusicVolume} and {p.SoundVolume}");
        if (p.Window.Width is < PlayerSettingsFile.MinWidth or > PlayerSettingsFile.MaxSide || p.Window.Height is < PlayerSettingsFile.MinHeight or > PlayerSettingsFile.MaxSide)
            throw new FuzzFault($"a window of {p.Window.Width}×{p.Window.Height}");
        if (player.WindowPlace is var (x, y) && (Math.Abs(x) > PlayerSettingsFile.MaxPlace || Math.Abs(y) > PlayerSettingsFile.MaxPlace))
            throw new FuzzFault($"a window placed at {x}, {y}");
        if (s.NotReady is null || s.Ready is null || s.RemoteConfig is null || s.CustomSwitch is null) throw new FuzzFault("a setting's list or table is missing");
        if (s.NotReady.Contains(null!) || s.Ready.Contains(null!) || s.RemoteConfig.Values.Contains(null!) || s.CustomSwitch.Values.Contains(null!))
            throw new FuzzFault("a setting holds a null");
        if (!(s.RewardedSeconds >= 0f && s.RewardedSeconds <= 120f)) throw new FuzzFault($"rewardedSeconds is {s.RewardedSeconds}");
        if (!(s.InterstitialSeconds >= 0f && s.InterstitialSeconds <= 60f)) throw new FuzzFault($"interstitialSeconds is {s.InterstitialSeconds}");
        if (!string.IsNullOrEmpty(s.StorePage) && !IAppStore.IsWebAddress(s.StorePage)) throw new FuzzFault($"the store page \"{s.StorePage}\" is no web address");
        // Exactly one @ and no blanks or control characters: "a@b" passes, "a@b@c" and "a b@c" do
        // not. A missing address is accepted.
        if (s.FeedbackAddress is { } mail && (mail.Count(c => c == '@') != 1 || mail.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))))
            throw new FuzzFault($"the feedback address \"{mail}\" is no e-mail address");
        s.IsReady("banner");

        // An editor's byte-order mark changes nothing.
        if (input.AsSpan().StartsWith(Encoding.UTF8.Preamble)) return;
        // Read goes from the bytes straight to the settings, so this also compares it with the two
        // steps of Parse and From.
        var marked = DesktopSettings.Read([.. Encoding.UTF8.Preamble, .. input], "settings.json", new RecordingLogSink());
        // Plain equality will do for the seconds, as the range checks above have ruled out NaN.
        // Tables are sorted by key first, so the order of their entries does not count; the lists
        // must match in order.
        if ((marked.Channel, marked.AdsReady, marked.RewardedSeconds, marked.InterstitialSeconds, marked.ExitDialog, marked.StorePage, marked.FeedbackAddress, marked.LatinFont, marked.CjkFont)
            != (s.Channel, s.AdsReady, s.RewardedSeconds, s.InterstitialSeconds, s.ExitDialog, s.StorePage, s.FeedbackAddress, s.LatinFont, s.CjkFont)
            || !marked.NotReady.SequenceEqual(s.NotReady) || !marked.Ready.SequenceEqual(s.Ready)
            || !marked.RemoteConfig.OrderBy(kv => kv.Key).SequenceEqual(s.RemoteConfig.OrderBy(kv => kv.Key))
            || !marked.CustomSwitch.OrderBy(kv => kv.Key).SequenceEqual(s.CustomSwitch.OrderBy(kv => kv.Key)))
            throw new FuzzFault("with a byte-order mark the settings differ");
    }

    /// <summary>
    /// The seeds cover the tester's keys with mixed value types and a null, a byte-order mark with
    /// a comment and a trailing comma, and the player's keys beside one of the tester's.
    /// </summary>
    static byte[][] SettingsSeeds() =>
    [
        """
        { "channel": "vivo", "notReady": ["banner", "gold_mfzs"], "adsReady": true, "ready": ["dj_mfzs"],
          "remoteConfig": { "Feedback": "mail us" }, "customSwitch": { "vlogo": "0", "other": 1 },
          "rewardedSeconds": 2.5, "interstitialSeconds": 1, "exitDialog": true, "storePage": "https://example.com/swirl",
          "feedbackAddress": "swirl@example.com",
          "latinFont": "/usr/share/fonts/a.ttf", "cjkFont": null }
        """u8.ToArray(),
        [.. Encoding.UTF8.Preamble, .. "{ \"channel\": \"oppo\", // a note\n \"adsReady\": false, }"u8],
        """
        { "musicOn": false, "musicVolume": 0.25, "soundOn": true, "soundVolume": 1, "captions": "en", "fullScreen": false,
          "windowWidth": 540, "windowHeight": 960, "windowX": 10, "windowY": -20, "channel": "desktop" }
        """u8.ToArray(),
    ];

    // ---- meshes ---------------------------------------------------------------------------------

    /// <summary>A mesh file decodes to a mesh that encodes back to the same mesh, or is refused as a format error.</summary>
    public static void CheckMesh(byte[] input)
    {
        Mesh mesh;
        // Only FormatException counts as a refusal. Any other exception leaves this method, and
        // Run records it as a fault.
        try { mesh = MeshCodec.Decode(input); }
        catch (FormatException) { return; }
        // Meshes are compared, not bytes. The submesh counts are tested before the indices, so
        // IndexSpan is asked only for submeshes that both have.
        var back = MeshCodec.Decode(MeshCodec.Encode(mesh));
        if (!back.VertexSpan.SequenceEqual(mesh.VertexSpan) || back.subMeshCount != mesh.subMeshCount
            || Enumerable.Range(0, mesh.subMeshCount).Any(i => !back.IndexSpan(i).SequenceEqual(mesh.IndexSpan(i))))
            throw new FuzzFault("the mesh does not come back as it was read");
        // As uint a negative index becomes huge, -1 being 4,294,967,295, so one comparison covers
        // both ends; with no vertices any index is a fault.
        for (int i = 0; i < mesh.subMeshCount; i++)
            foreach (int index in mesh.IndexSpan(i))
                if ((uint)index >= (uint)mesh.vertexCount) throw new FuzzFault($"index {index} is outside the {mesh.vertexCount} vertices");
    }

    static Mesh SampleMesh()
    {
        var m = new Mesh();
        var v = Enumerable.Range(0, 8).Select(i => new Vector3(i * 0.1f, MathF.Sin(i), -i / 3f)).ToArray();
        m.SetVertices(v);
        // Vertex 0 is the origin, and normalizing a zero vector gives NaN; adding UnitY first
        // gives it a length.
        m.SetNormals(v.Select(p => Vector3.Normalize(p + Vector3.UnitY)).ToArray());
        m.SetUVs(0, v.Select((p, i) => new Vector2(i / 7f, 1 - i / 7f)).ToArray());
        m.SetIndices(new[] { 0, 1, 2, 3, 4, 5, 6, 7 }, MeshTopology.Quads, 0);
        m.SetIndices(new[] { 7, 6, 0 }, MeshTopology.Triangles, 1);
        return m;
    }

    static byte[][] MeshSeeds() => [MeshCodec.Encode(SampleMesh()), MeshCodec.Encode(new Mesh())];

    // ---- pictures -------------------------------------------------------------------------------

    /// <summary>A PNG decodes to a picture no larger than the game's largest, the same as a texture and through a new file, or is refused.</summary>
    public static void CheckPng(byte[] input)
    {
        PngImage image;
        try { image = PngCodec.Decode(input); }
        catch (PngFormatException) { return; }
        // Four bytes a pixel; the row comparison below slices Rgba on the strength of this length.
        if (image.Width > PngCodec.MaxSide || image.Height > PngCodec.MaxSide || image.Rgba.Length != image.Width * image.Height * 4)
            throw new FuzzFault($"a {image.Width}×{image.Height} picture of {image.Rgba.Length} bytes");
        var texture = PngCodec.DecodeTexture(input);
        var pixels = MemoryMarshal.AsBytes(texture.PixelSpan);
        // The texture keeps its rows bottom up and the picture top down: in a picture 3 high, row
        // 0 is the texture's row 2.
        int stride = image.Width * 4;
        for (int y = 0; y < image.Height; y++)
            if (!pixels.Slice((image.Height - 1 - y) * stride, stride).SequenceEqual(image.Rgba.AsSpan(y * stride, stride)))
                throw new FuzzFault($"row {y} of the texture differs from the picture");
        if (!PngCodec.Decode(PngCodec.Encode(texture)).Rgba.AsSpan().SequenceEqual(image.Rgba)) throw new FuzzFault("the picture does not come back through a new file");

        // Shrunk as it is decoded, it is the mean of the whole picture's blocks.
        const int side = 4;
        var small = PngCodec.DecodeTexture(input, side);
        int step = PngCodec.ShrinkStep(texture.width, texture.height, side);
        // The size is rounded down but never below 1. With a step of 5, 17 columns would give 3,
        // and columns 15 and 16 would belong to no block.
        if (small.width != Math.Max(1, texture.width / step) || small.height != Math.Max(1, texture.height / step))
            throw new FuzzFault($"shrunk to {small.width}×{small.height} from {texture.width}×{texture.height}");
        var whole = texture.GetPixels32();
        var got = small.GetPixels32();
        for (int y = 0; y < small.height; y++)
            for (int x = 0; x < small.width; x++)
            {
                // Only red is compared. The division drops the remainder, so reds of 10, 10, 10
                // and 11 give 41 / 4 = 10. The bounds on dy and dx matter when a side is shorter
                // than the step: the block is cut off at the edge, and n counts only the pixels
                // inside.
                long r = 0, n = 0;
                for (int dy = 0; dy < step && y * step + dy < texture.height; dy++)
                    for (int dx = 0; dx < step && x * step + dx < texture.width; dx++, n++) r += whole[(y * step + dy) * texture.width + x * step + dx].r;
                if (got[y * small.width + x].r != r / n) throw new FuzzFault($"shrunk pixel ({x}, {y}) is not the mean of its block");
            }
    }

    static Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(w, h);
        // The casts wrap, which needs an unchecked context: at i = 24 green is 255 - 264 = -9,
        // stored as 247. Alpha starts at 0 and varies, so the seeds hold transparent pixels too.
        for (int i = 0; i < w * h; i++) t.PixelSpan[i] = new Color32((byte)(i * 37), (byte)(255 - i * 11), (byte)(i * 3), (byte)(i * 50 % 256));
        return t;
    }

    static byte[][] PngSeeds()
    {
        var seeds = new List<byte[]> { PngCodec.Encode(Picture(1, 1)), PngCodec.Encode(Picture(5, 3)), PngCodec.Encode(Picture(17, 9)) };
        // Every colour type and depth, plain and interlaced, with palettes and transparency where they belong.
        (byte type, byte depth)[] kinds = [(0, 1), (0, 2), (0, 4), (0, 8), (0, 16), (2, 8), (2, 16), (3, 1), (3, 2), (3, 4), (3, 8), (4, 8), (4, 16), (6, 8), (6, 16)];
        foreach (var (type, depth) in kinds)
            foreach (bool interlaced in new[] { false, true })
            {
                // Samples per pixel by PNG colour type: grey 1, RGB 3, palette index 1, grey with
                // alpha 2, RGBA 4.
                int channels = type switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
                // The palette below has four colours, so an index stops at 3, or at 1 where the
                // depth is one bit; other types use the full range of their depth.
                int max = type == 3 ? Math.Min(3, (1 << depth) - 1) : (1 << depth) - 1;
                // The filter choice, line % 5, goes through PNG's five filter types in turn. With
                // a width of 9, plain rows of one-, two- or four-bit samples end inside a byte: at
                // one bit, 9 bits take 2 bytes.
                var lines = PngTestEncoder.Scanlines(9, 7, (x, y) => Enumerable.Range(0, channels).Select(c => (x * 7 + y * 3 + c) % (max + 1)).ToArray(),
                    depth, channels, interlaced, line => (byte)(line % 5));
                // Chunks go in the order PNG requires: IHDR first, PLTE before tRNS, both before
                // IDAT, and IEND last.
                var chunks = new List<PngTestEncoder.Chunk> { new("IHDR", PngTestEncoder.Ihdr(9, 7, depth, type, interlaced ? (byte)1 : (byte)0)) };
                if (type == 3) chunks.Add(new("PLTE", [255, 0, 0, 0, 255, 0, 0, 0, 255, 9, 9, 9]));
                // Types 4 and 6 carry their own alpha, and PNG allows them no tRNS. A palette gets
                // one alpha byte for each of its first two colours; grey and RGB name one
                // transparent colour in two bytes a sample.
                if (type is 0 or 2 or 3) chunks.Add(new("tRNS", type == 3 ? [0, 128] : type == 0 ? [0, 1] : [0, 1, 0, 2, 0, 3]));
                chunks.Add(new("IDAT", PngTestEncoder.Deflate(lines)));
                chunks.Add(new("IEND", []));
                seeds.Add(PngTestEncoder.File(chunks));
            }
        return [.. seeds];
    }

    // ---- data.bin -------------------------------------------------------------------------------

    /// <summary>data.bin decodes to a table that encodes and decodes again, or is refused as invalid data.</summary>
    public static void CheckDataFile(byte[] input)
    {
        Data.SaveDatas table;
        try { table = Swirl.Game.DataFileReader.Decode(input, []); }
        catch (InvalidDataException) { return; }
        // This stands outside the try, so an InvalidDataException here is a fault: what was read
        // has to be writable as a file that reads again. The two tables are not compared.
        Swirl.Game.DataFileReader.Decode(Swirl.Game.DataFileWriter.Encode(table), []);
    }

    static byte[][] DataFileSeeds()
    {
        var fresh = new Data.SaveDatas();
        fresh.gameData.Init();
        var recorded = new Data.SaveDatas();
        var g = recorded.gameData;
        g.Init();
        g.RecordMeshData();
        g.RecordMeshData(new Color(1f, 0f, 0f), Color.white, [new(1, 2, 3), new(4, 5, 6)]);
        g.RecordMeshData(new Color(0f, 0f, 1f), Color.white, [new(7, 8, 9)]);
        g.StopRecordMeshData(5);
        return [Swirl.Game.DataFileWriter.Encode(fresh), Swirl.Game.DataFileWriter.Encode(recorded)];
    }

    // ---- a creation's pour ----------------------------------------------------------------------

    /// <summary>A pour file is read whole, each field in range, and written back byte for byte; or refused with its reason.</summary>
    public static void CheckPour(byte[] input)
    {
        var pour = Swirl.Game.PourRecording.FromBytes(input, out var problem);
        if (pour is null)
        {
            if (problem.Length == 0) throw new FuzzFault("a pour was refused without a reason");
            return;
        }
        // Stricter than the mesh and picture checks: the bytes themselves must match, so nothing
        // in an accepted file may be read leniently or ignored.
        if (!pour.ToBytes().AsSpan().SequenceEqual(input)) throw new FuzzFault("the pour does not come back as the same bytes");
        // A short one is played through: whatever it says, the replay ends.
        if (pour.FrameCount > 600) return;
        // No result is checked. A replay that throws is recorded as a fault, and one that does not
        // end is caught by the watchdog. The cap of 600 frames is ten seconds at the seeds' 1/60 s
        // a frame.
        using var replay = new Swirl.Game.PourReplay(pour);
        replay.PlayToEnd();
    }

    static byte[][] PourSeeds()
    {
        // The actions must be sorted by frame and lie within the frame count: one whose frame has
        // gone by is never added and holds back those after it.
        byte[] Make(int frames, (int frame, Swirl.Game.PourAction action, int slot)[] actions)
        {
            var p = new Swirl.Game.PourRecording
            {
                Level = 3, LevelId = 2, StackRadii = [0.62f, 0.5f, 0.3f], RotationSpeed = 180f, Thickness = 0.15f, Height = 3.5f,
                PourInitialSpeed = 100f, ArmRadius = 0.62f, NozzlePosition = new Vector3(0f, 3.5f, 0.62f), Clock = 12.5, EmitterDue = 12.51, EmitterScheduledAt = 2.01,
                SlotColors = [new Color(1f, 0.9f, 0.8f), new Color(1f, 0.5f, 0.6f), new Color(0.4f, 0.2f, 0.1f)],
            };
            int next = 0;
            for (int f = 0; f < frames; f++)
            {
                p.AddFrame(1f / 60f);
                // The counter next lives on across frames, and several actions may share one: both
                // actions of frame 1 in the second seed are added there.
                for (; next < actions.Length && actions[next].frame == f; next++) p.AddEvent(0, actions[next].action, actions[next].slot);
            }
            return p.ToBytes();
        }
        return
        [
            Make(90, [(0, Swirl.Game.PourAction.Press, 0), (40, Swirl.Game.PourAction.Press, 1), (80, Swirl.Game.PourAction.Release, 0)]),
            Make(300, [(0, Swirl.Game.PourAction.Press, 2), (1, Swirl.Game.PourAction.Hold, 0), (1, Swirl.Game.PourAction.MachineStop, 0), (30, Swirl.Game.PourAction.Press, 2)]),
        ];
    }

    // ---- the command line -----------------------------------------------------------------------

    /// <summary>The arguments of an input: its bytes as UTF-8 text, split at each zero byte.</summary>
    public static string[] Args(byte[] input) => input.Length == 0 ? [] : Encoding.UTF8.GetString(input).Split('\0');

    /// <summary>
    /// The reverse of Args, save that a single empty argument gives no bytes and so comes back as
    /// no arguments.
    /// </summary>
    static byte[] Bytes(params string[] args) => Encoding.UTF8.GetBytes(string.Join('\0', args));

    /// <summary>A command line is taken as options that hold together, or refused with a usage error.</summary>
    public static void CheckCommandLine(byte[] input)
    {
        Options o;
        try { o = CommandLine.Parse(Args(input)); }
        catch (UsageException) { return; }
        if (o.Frames < 1 || o.Autoplay < 1) throw new FuzzFault($"a count below one: frames {o.Frames}, autoplay {o.Autoplay}");
        if (new[] { o.DataDir, o.Channel, o.Screenshot, o.SaveJournal, o.WriteSounds, o.WriteIcons, o.ExportGlb?.File, o.ExportReplay?.File }.Any(v => v is not null && string.IsNullOrWhiteSpace(v)))
            throw new FuzzFault("an empty value was taken");
        if (o.Screenshot is not null && o.Headless) throw new FuzzFault("a screenshot without a window was taken");
        if (o.NotReady.Any(string.IsNullOrWhiteSpace) || o.Remote.Keys.Concat(o.Switches.Keys).Any(k => k.Length == 0)) throw new FuzzFault("an empty name was taken");
        DataPaths.Resolve(o.DataDir);
    }

    static byte[][] ArgSeeds() =>
    [
        Bytes("--data-dir", "/tmp/x", "--headless", "--frames", "60"),
        Bytes("--channel=vivo", "--autoplay", "2", "--dump-save"),
        Bytes("--not-ready", "banner,gold_mfzs", "--remote", "Feedback=a=b", "--switch", "vlogo=0", "--screenshot", "s.png"),
        Bytes("--help"),
    ];

    /// <summary>
    /// Valid flags stand beside broken ones: values missing or empty, counts of 0 and -1, one too
    /// large for an int, a digit outside ASCII.
    /// </summary>
    static readonly string[] Flags =
    [
        "--data-dir", "--channel", "--headless", "--frames", "--screenshot", "--autoplay", "--dump-save", "--help", "-h",
        "--version", "--frame-stats", "--frame-phases", "--save-journal", "--write-sounds", "--write-icons", "--export-glb", "--export-replay",
        "--not-ready", "--remote", "--switch", "--frames=", "--data-dir=", "--", "-", "=", "--frames=0", "--frames=-1",
        "--frames=99999999999", "--autoplay=٣", "--remote==x", "--switch=k=", "--not-ready=,,", " ", "\u00e9", "~/x", "../..",
    ];

    /// <summary>
    /// Each mutation splits the bytes into arguments, changes the list and joins it again, so it
    /// adds or drops whole arguments. Bytes that were no valid UTF-8 come out of this as
    /// replacement characters.
    /// </summary>
    static Gen<Mutations.Mutation>[] ArgMutations =>
    [
        Gen.Select(Gen.Int, Gen.Int[0, Flags.Length - 1], (pos, f) => (Mutations.Mutation)(d =>
        {
            var args = Args(d).ToList();
            // The position may be negative; as uint it is not, and the remainder gives a place
            // from 0 to Count, the end included. For -1 and three arguments, 4,294,967,295 % 4 = 3
            // appends.
            args.Insert(args.Count == 0 ? 0 : (int)((uint)pos % (uint)(args.Count + 1)), Flags[f]);
            return Bytes([.. args]);
        })),
        Gen.Int.Select(pos => (Mutations.Mutation)(d =>
        {
            var args = Args(d).ToList();
            // The guard keeps the remainder from dividing by zero on an empty list.
            if (args.Count > 0) args.RemoveAt((int)((uint)pos % (uint)args.Count));
            return Bytes([.. args]);
        })),
    ];
}
