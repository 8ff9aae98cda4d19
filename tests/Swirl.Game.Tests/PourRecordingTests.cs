using System.Buffers.Binary;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The "Pour" file of a creation: read whole and checked field by field; a broken one only costs the replay.</summary>
public class PourRecordingTests
{
    static PourRecording Sample()
    {
        var p = new PourRecording(frameCapacity: 2, eventCapacity: 1)
        {
            Id = 0x0123456789ABCDEF, Level = 12, LevelId = 11, Procedural = false, Flavors = [0, 3, 5], Cone = 7,
            SlotColors = [new Color(1f, 0.9f, 0.8f), new Color(1f, 0.5f, 0.6f), new Color(0.4f, 0.2f, 0.1f)],
            DispenserPosition = new Vector3(0f, 0f, 0f), NozzlePosition = new Vector3(0f, 3.5f, 0.85f),
            Height = 3.5f, Thickness = 0.15f, RotationSpeed = 180f, PourInitialSpeed = 100f, ArmRadius = 0.85f,
            StackRadii = [0.85f, 0.85f, 0.78f, 0.12f], RandomState = new GameRandom.State(1, 2, 3, 4),
            Clock = 41.25, EmitterDue = 41.26, EmitterScheduledAt = 3.02,
        };
        // More than the first arrays hold: they grow as the pour goes on.
        p.AddFrame(1f / 60f);
        p.AddEvent(0, PourAction.Press, 0);
        for (int f = 1; f < 5; f++)
        {
            p.AddFrame(1f / 60f + f * 1e-4f);
            if (f == 3) p.AddEvent(3, PourAction.Press, 2);
        }
        p.AddFrame(0f);
        p.AddEvent(PourRecording.LatePhase, PourAction.Release, 0);
        return p;
    }

    [Fact]
    public void ARecordingComesBackFromItsFileAsItWasWritten()
    {
        var p = Sample();
        var bytes = p.ToBytes();
        var back = PourRecording.FromBytes(bytes, out var problem);
        Assert.True(back is not null, problem);
        Assert.Equal(bytes, back!.ToBytes());
        Assert.Equal((p.Id, p.Level, p.Cone, p.Clock, p.EmitterDue), (back.Id, back.Level, back.Cone, back.Clock, back.EmitterDue));
        Assert.Equal(p.Steps.ToArray(), back.Steps.ToArray());
        Assert.Equal(p.Events.ToArray(), back.Events.ToArray());
        Assert.Equal(new PourEvent(5, PourRecording.LatePhase, PourAction.Release, 0), back.Events[2]);
    }

    /// <summary>Sets bytes at an offset from the start (or from the end, when negative) and mends the checksum.</summary>
    static byte[] Edit(byte[] bytes, int at, Action<Span<byte>> write)
    {
        var copy = (byte[])bytes.Clone();
        write(copy.AsSpan(at >= 0 ? at : copy.Length - 4 + at));
        BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(copy.Length - 4), Crc32.Of(copy.AsSpan(0, copy.Length - 4)));
        return copy;
    }

    // Offsets in the file: the version after the six-byte mark, the level after the id, the orbit speed among the
    // dispenser's values; from the end, the last action's frame, phase, kind and slot.
    const int VersionAt = 6, LevelAt = 16, SpeedAt = 8 + 8 + 9 + 12 + 4 + 48 + 52 + 8;
    const int LastAction = -7;

    public static TheoryData<string, Func<byte[], byte[]>, string> Broken => new()
    {
        { "cut short", b => b[..^9], "checksum" },
        { "a changed byte", b => { var c = (byte[])b.Clone(); c[40] ^= 0x10; return c; }, "checksum" },
        { "no pour at all", b => "{\"type\":\"bool\",\"value\":true}"u8.ToArray(), "too short" },
        { "a newer version", b => Edit(b, VersionAt, s => BinaryPrimitives.WriteUInt16LittleEndian(s, 2)), "newer game" },
        { "level 0", b => Edit(b, LevelAt, s => BinaryPrimitives.WriteInt32LittleEndian(s, 0)), "level 0" },
        { "a NaN orbit speed", b => Edit(b, SpeedAt, s => BinaryPrimitives.WriteSingleLittleEndian(s, float.NaN)), "orbit speed" },
        { "a crawling orbit", b => Edit(b, SpeedAt, s => BinaryPrimitives.WriteSingleLittleEndian(s, 0.01f)), "ten minutes" },
        { "an action past the last frame", b => Edit(b, LastAction, s => BinaryPrimitives.WriteUInt32LittleEndian(s, 6)), "past the last" },
        { "an action of no place", b => Edit(b, LastAction + 4, s => s[0] = 9), "no place" },
        { "an action of no kind", b => Edit(b, LastAction + 5, s => s[0] = 0), "no known kind" },
        { "a fourth slot", b => Edit(b, LastAction + 6, s => s[0] = 3), "slot 3" },
        { "actions out of order", b => Edit(b, LastAction, s => BinaryPrimitives.WriteUInt32LittleEndian(s, 0)), "before the one ahead" },
        { "a frame of ten seconds", b => Edit(b, -(4 * 0 + 7 * 3 + 4 + 4), s => BinaryPrimitives.WriteSingleLittleEndian(s, 10f)), "step" },
    };

    [Theory, MemberData(nameof(Broken))]
    public void ABrokenFileIsRefusedWithWhatIsWrong(string what, Func<byte[], byte[]> breakIt, string reason)
    {
        var pour = PourRecording.FromBytes(breakIt(Sample().ToBytes()), out var problem);
        Assert.True(pour is null, what);
        Assert.Contains(reason, problem);
    }

    [Theory]
    [InlineData("missing", false)]
    [InlineData("garbage", true)]
    [InlineData("link", true)]
    [InlineData("fifo", true)]
    [InlineData("folder", true)]
    [InlineData("huge", true)]
    [InlineData("other level", true)]
    public void AnUnusablePourMeansNoReplayAndLeavesTheCreationListedAndItsFilesAsTheyAre(string kind, bool warned)
    {
        using var fx = new GameFixture();
        string data = fx.Host.World.PersistentDataPath;
        string dir = CreationFiles.Dir(data, 12);
        WriteCreation(fx.Store, dir);
        string pourPath = Path.Combine(dir, PourRecording.FileName);
        string decoy = Path.Combine(data, "decoy");
        File.WriteAllBytes(decoy, Sample().ToBytes());
        switch (kind)
        {
            case "garbage": File.WriteAllBytes(pourPath, [1, 2, 3]); break;
            case "link": File.CreateSymbolicLink(pourPath, decoy); break;
            case "fifo": System.Diagnostics.Process.Start("mkfifo", pourPath)!.WaitForExit(); break;
            case "folder": Directory.CreateDirectory(pourPath); break;
            case "huge": using (var f = File.Create(pourPath)) f.SetLength(PourRecording.MaxFileBytes + 1); break;
            case "other level":
                var p = Sample();
                p.Level = 13;
                File.WriteAllBytes(pourPath, p.ToBytes());
                break;
        }
        var before = Snapshot(dir);
        var log = new RecordingLogSink();
        Assert.Null(PourRecording.Load(dir, 12, log));
        Assert.Equal(warned, log.Entries.Any(e => e.Level == LogLevel.Warning && e.Message.Contains("no replay")));
        Assert.Equal(before, Snapshot(dir));
        Assert.Equal(Sample().ToBytes(), File.ReadAllBytes(decoy));

        fx.Start();
        Assert.Contains(fx.Gm.listAllPhotos, p => p.level == 12);
    }

    static void WriteCreation(KeyValueStore store, string dir)
    {
        var mesh = new Mesh();
        mesh.SetVertices(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector3.One });
        mesh.SetIndices(new[] { 0, 1, 3, 2 }, MeshTopology.Quads, 0);
        store.Save(Path.Combine(dir, CreationFiles.MeshFile(0)), mesh);
        store.Save(Path.Combine(dir, CreationFiles.ColorFile(1, 0)), Color.white);
        store.Save(Path.Combine(dir, CreationFiles.ColorFile(2, 0)), Color.white);
        store.Save(Path.Combine(dir, CreationFiles.PictureName), new Texture2D(4, 4));
    }

    /// <summary>What the folder holds, without reading anything: names, and each file's length or where its link leads.</summary>
    static string Snapshot(string dir) => string.Join("\n", Directory.EnumerateFileSystemEntries(dir).Order(StringComparer.Ordinal).Select(p =>
    {
        var info = new FileInfo(p);
        return Path.GetFileName(p) + " " + (info.LinkTarget ?? (info.Exists ? info.Length.ToString() : "folder"));
    }));
}
