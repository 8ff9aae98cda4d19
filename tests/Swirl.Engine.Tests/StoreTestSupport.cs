/*
 * Gives the store tests a throwaway data directory, helpers that save, load and compare values
 * whose type is known only at run time, and StoreFiles subclasses that fail or count on purpose. A
 * test opens stores through TempDataDir.Open and may pass one of those subclasses, which sits
 * between the store and the real disk and hands on to the base class whatever it does not stop.
 * StoreValueTools maps an object from a theory's data to the typed call and checks the result by
 * content.
 */
using System.Numerics;

namespace Swirl.Engine.Tests;

/// <summary>A data directory of its own inside a fresh temporary folder, removed afterwards.</summary>
sealed class TempDataDir : IDisposable
{
    /// <summary>
    /// The Guid gives each instance its own folder, so tests running side by side do not meet.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "swirl-tests-" + Guid.NewGuid().ToString("N"));
    /// <summary>The data directory; <see cref="Root"/> around it is where escaping paths would land.</summary>
    public string Data { get; }
    /// <summary>
    /// Shared by the stores made with Open, so a test that wants only a later store's messages
    /// clears it first.
    /// </summary>
    public RecordingLogSink Log { get; } = new();

    public TempDataDir()
    {
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Data);
    }

    /// <summary>
    /// The result is a rooted path, so it serves both for direct file access and as a full-path key
    /// of the store.
    /// </summary>
    public string this[string relative] => Path.Combine(Data, relative);

    /// <summary>
    /// Each call makes a new store with nothing in memory, which is how tests look at what is
    /// really on disk.
    /// </summary>
    public KeyValueStore Open(StoreFiles? files = null) => new(Data, Log, files);

    public IEnumerable<string> Errors => Log.Messages(LogLevel.Error);
    public IEnumerable<string> Warnings => Log.Messages(LogLevel.Warning);

    public void Dispose()
    {
        // Clean-up is best effort: a file that is still open or protected must not fail a test
        // that has passed.
        try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Saving and loading any of the store's value types by their runtime type, and comparing them.</summary>
static class StoreValueTools
{
    /// <summary>
    /// Theory data arrives as object, so the switch turns the runtime type back into the matching
    /// typed call.
    /// </summary>
    public static bool Save(KeyValueStore s, string key, object value) => value switch
    {
        string v => s.Save(key, v),
        int v => s.Save(key, v),
        double v => s.Save(key, v),
        bool v => s.Save(key, v),
        Color v => s.Save(key, v),
        DateTime v => s.Save(key, v),
        List<int> v => s.Save(key, v),
        Mesh v => s.Save(key, v),
        Texture2D v => s.Save(key, v),
        _ => throw new ArgumentException(value.GetType().Name),
    };

    /// <summary>
    /// Value types go through TryLoad so that a missing value gives null and cannot be taken for a
    /// stored 0 or false. List&lt;int&gt; is matched by the type itself, because the Name of a
    /// generic type does not tell its argument.
    /// </summary>
    public static object? Load(KeyValueStore s, string key, Type type) => type.Name switch
    {
        nameof(String) => s.Load<string>(key),
        nameof(Int32) => s.TryLoad<int>(key, out var i) ? i : null,
        nameof(Double) => s.TryLoad<double>(key, out var d) ? d : null,
        nameof(Boolean) => s.TryLoad<bool>(key, out var b) ? b : null,
        nameof(Color) => s.TryLoad<Color>(key, out var c) ? c : null,
        nameof(DateTime) => s.TryLoad<DateTime>(key, out var t) ? t : null,
        nameof(Mesh) => s.Load<Mesh>(key),
        nameof(Texture2D) => s.Load<Texture2D>(key),
        _ when type == typeof(List<int>) => s.Load<List<int>>(key),
        _ => throw new ArgumentException(type.Name),
    };

    public static void AssertSame(object expected, object? actual)
    {
        Assert.NotNull(actual);
        switch (expected)
        {
            case double d:
                // Bit for bit: NaN stays NaN and -0 stays -0.
                Assert.Equal(BitConverter.DoubleToInt64Bits(d), BitConverter.DoubleToInt64Bits((double)actual));
                break;
            // DateTime equality compares ticks and ignores Kind, so both are compared here.
            case DateTime t:
                var u = (DateTime)actual;
                Assert.Equal((t.Ticks, t.Kind), (u.Ticks, u.Kind));
                break;
            // Compared part by part, since a loaded mesh is another object than the saved one.
            case Mesh m:
                var n = (Mesh)actual;
                Assert.Equal(m.vertices, n.vertices);
                Assert.Equal(m.normals, n.normals);
                Assert.Equal(m.uv, n.uv);
                Assert.Equal(m.subMeshCount, n.subMeshCount);
                // The counts were found equal above, so each index is valid for both meshes.
                for (int i = 0; i < m.subMeshCount; i++)
                {
                    Assert.Equal(m.GetTopology(i), n.GetTopology(i));
                    Assert.Equal(m.GetIndices(i), n.GetIndices(i));
                }
                break;
            case Texture2D tex:
                var other = (Texture2D)actual;
                Assert.Equal((tex.width, tex.height), (other.width, other.height));
                Assert.Equal(tex.GetPixels32(), other.GetPixels32());
                break;
            default:
                Assert.Equal(expected, actual);
                break;
        }
    }

    /// <summary>A strand-like mesh: a quad sub-mesh with normals and uvs, and a triangle sub-mesh.</summary>
    public static Mesh SampleMesh()
    {
        var m = new Mesh();
        var v = new Vector3[6];
        // Values such as 0.1 and 1/3 have no exact float form, so a loss of precision on the way
        // shows up.
        for (int i = 0; i < v.Length; i++) v[i] = new Vector3(i * 0.1f, MathF.Sin(i), -i / 3f);
        m.SetVertices(v);
        m.SetNormals(v.Select(p => Vector3.Normalize(p + Vector3.UnitY)).ToArray());
        m.SetUVs(0, v.Select((p, i) => new Vector2(i / 5f, 1 - i / 5f)).ToArray());
        // Eight indices make two quads, 0-1-2-3 and 2-3-4-5, which share vertices 2 and 3.
        m.SetIndices(new[] { 0, 1, 2, 3, 2, 3, 4, 5 }, MeshTopology.Quads, 0);
        m.SetIndices(new[] { 5, 4, 0 }, MeshTopology.Triangles, 1);
        return m;
    }

    public static Texture2D SamplePicture(int w = 5, int h = 3)
    {
        var t = new Texture2D(w, h);
        // Each pixel differs from its neighbours, so swapped rows or channels are noticed. Alpha
        // wraps: pixel 7 gives 280 % 256 = 24. Pixel 0 is (0, 255, 0, 0), a colour under zero
        // alpha that has to survive too.
        for (int i = 0; i < w * h; i++) t.PixelSpan[i] = new Color32((byte)(i * 17), (byte)(255 - i), (byte)(i * 3), (byte)(i * 40 % 256));
        return t;
    }
}

/// <summary>
/// File operations that stop dead at a chosen step, as a killed process would: the step does not happen
/// (or, for a half write, half of it does) and every later file operation fails.
/// </summary>
sealed class DyingFiles(string killAt) : StoreFiles
{
    /// <summary>
    /// Lets a test make sure that the kill point was really reached.
    /// </summary>
    public bool Dead { get; private set; }

    void Check() { if (Dead) throw new IOException("the process is gone"); }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers write "throw Die()" and the
    /// compiler knows the path ends there.
    /// </summary>
    IOException Die() { Dead = true; return new IOException("killed at " + killAt); }

    public override FileStamp? GetStamp(string path) { Check(); return base.GetStamp(path); }
    public override byte[] ReadAllBytes(string path) { Check(); return base.ReadAllBytes(path); }
    public override bool FileExists(string path) { Check(); return base.FileExists(path); }
    public override void Delete(string path) { Check(); base.Delete(path); }
    public override void MoveTo(string source, string destination) { Check(); base.MoveTo(source, destination); }
    public override void CreateDirectory(string path) { Check(); base.CreateDirectory(path); }

    public override void WriteNew(string path, ReadOnlySpan<byte> data)
    {
        Check();
        // The kill points are compared as plain text and must match the tests' wording exactly;
        // with any other wording nothing dies.
        if (killAt == "half-way through the temporary file")
        {
            // Integer division: of 101 bytes the first 50 are written.
            base.WriteNew(path, data[..(data.Length / 2)]);
            throw Die();
        }
        base.WriteNew(path, data);
    }

    public override void Replace(string source, string destination)
    {
        Check();
        // Here the temporary file is complete and the destination still holds the old content.
        if (killAt == "before the rename") throw Die();
        base.Replace(source, destination);
        // The new content is in place, but the store gets an exception and can do no further file
        // work.
        if (killAt == "right after the rename") throw Die();
    }
}

/// <summary>Counts reads, to show what is served from memory.</summary>
sealed class CountingFiles : StoreFiles
{
    /// <summary>
    /// Only whole-file reads count; asking for a stamp or for existence does not.
    /// </summary>
    public int Reads;
    public override byte[] ReadAllBytes(string path) { Reads++; return base.ReadAllBytes(path); }
}

/// <summary>A disk that fills up on demand: new files cannot be written while it is full.</summary>
sealed class FullDisk : StoreFiles
{
    public bool Full;
    public override void WriteNew(string path, ReadOnlySpan<byte> data)
    {
        // Thrown before the base call, so no file is created. Renames and deletes still work on a
        // full disk.
        if (Full) throw new IOException("No space left on device");
        base.WriteNew(path, data);
    }
}
