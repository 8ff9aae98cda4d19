using System.Diagnostics;
using System.Numerics;
using SharpGLTF.Schema2;
using Swirl.Engine;
using Swirl.Game;
using Mesh = Swirl.Engine.Mesh;

namespace Swirl.Desktop.Tests;

/// <summary>--export-glb: the real executable writes a saved creation as a 3D model, or says why it cannot.</summary>
public class ExportCommandTests
{
    static string Executable()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        var root = dir.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        return Path.Combine(root, "src", "Swirl.Desktop", "bin", dir.Parent!.Name, dir.Name, "Swirl.dll");
    }

    static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Executable());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); return (-1, "", "timed out"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A tube strand of a few rings, in the game's mesh layout: quads, normals, texture coordinates.</summary>
    static Mesh Tube(float height)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var q = new List<int>();
        const int around = 8, rings = 4;
        for (int r = 0; r < rings; r++)
            for (int a = 0; a <= around; a++)
            {
                float t = a / (float)around * MathF.Tau;
                var dir = new Vector3(MathF.Cos(t), 0f, MathF.Sin(t));
                v.Add(dir * 0.3f + new Vector3(0f, height * r / (rings - 1), 0f));
                n.Add(dir);
                uv.Add(new Vector2(r * 0.4f, a / (float)around));
            }
        for (int r = 0; r + 1 < rings; r++)
            for (int a = 0; a < around; a++)
            {
                int i = r * (around + 1) + a, j = i + around + 1;
                q.AddRange([i, i + 1, j + 1, j]);
            }
        var mesh = new Mesh { name = "strand" };
        mesh.SetVertices(v); mesh.SetNormals(n); mesh.SetUVs(0, uv);
        mesh.SetIndices(q, MeshTopology.Quads, 0);
        return mesh;
    }

    static string DataWithCreation(int level, out Mesh[] strands)
    {
        var dir = Directory.CreateTempSubdirectory("swirl-export").FullName;
        using var world = new World(new RecordingLogSink()) { PersistentDataPath = dir };
        var store = new KeyValueStore(dir, world.LogSink);
        strands = [Tube(1.2f), Tube(0.5f)];
        string creation = CreationFiles.Dir(dir, level);
        for (int i = 0; i < strands.Length; i++)
        {
            store.Save(Path.Combine(creation, CreationFiles.MeshFile(i)), strands[i]);
            store.Save(Path.Combine(creation, CreationFiles.ColorFile(1, i)), new Color(1f, 0.4f, 0.6f, 1f));
            store.Save(Path.Combine(creation, CreationFiles.ColorFile(2, i)), new Color(0.4f, 0.25f, 0.15f, 1f));
        }
        var picture = new Texture2D(16, 16);
        picture.PixelSpan.Fill(new Color32(250, 200, 210, 255));
        store.Save(Path.Combine(creation, CreationFiles.PictureName), picture);
        store.Save(Path.Combine(creation, CreationFiles.HasDecorateName), false);
        store.Save("equippedCone", 2);
        return dir;
    }

    [Fact]
    public void TheCommandWritesTheCreationAsGltfWithItsPictureAndFailsClearlyWhenItCannot()
    {
        var data = DataWithCreation(3, out var strands);
        try
        {
            string file = Path.Combine(data, "out", "my ice cream.glb");
            var (code, stdout, stderr) = Run("--data-dir", data, "--export-glb", "3", file);
            Assert.True(code == 0, stdout + stderr);
            Assert.Contains("2 strands", stdout);
            using (var stream = File.OpenRead(file))
            {
                var model = ModelRoot.ReadGLB(stream, new ReadSettings { Validation = SharpGLTF.Validation.ValidationMode.Strict });
                var nodes = model.DefaultScene.VisualChildren.ToList();
                // No record of its cone: it stands on the one equipped.
                Assert.Equal(["strand 0", "strand 1", "cone 2"], nodes.Select(n => n.Name));
                for (int i = 0; i < 2; i++)
                {
                    var positions = nodes[i].Mesh.Primitives.Single().GetVertexAccessor("POSITION").AsVector3Array();
                    Assert.Equal(strands[i].vertexCount, positions.Count);
                    var (min, max) = strands[i].bounds;
                    Assert.True(Vector3.Distance(new Vector3(min.X, min.Y, -max.Z), positions.Aggregate(Vector3.Min)) < 1e-4f);
                    Assert.True(Vector3.Distance(new Vector3(max.X, max.Y, -min.Z), positions.Aggregate(Vector3.Max)) < 1e-4f);
                }
            }
            var png = PngCodec.Decode(File.ReadAllBytes(Path.ChangeExtension(file, ".png")));
            Assert.Equal((16, 16), (png.Width, png.Height));

            // No creation of that level, and a file that cannot be made: exit 1, a message, nothing written.
            string none = Path.Combine(data, "out", "none.glb");
            (code, _, stderr) = Run("--data-dir", data, "--export-glb", "9", none);
            Assert.Equal(1, code);
            Assert.Contains("there is no saved creation of level 9", stderr);
            Assert.False(File.Exists(none));

            File.WriteAllText(Path.Combine(data, "blocker"), "a file, not a folder");
            (code, _, stderr) = Run("--data-dir", data, "--export-glb", "3", Path.Combine(data, "blocker", "c.glb"));
            Assert.Equal(1, code);
            Assert.Contains("cannot be written", stderr);
        }
        finally { Directory.Delete(data, true); }
    }

    [Theory]
    [InlineData(new[] { "--export-glb", "3", "c.glb" }, null)]
    [InlineData(new[] { "--export-glb", "0", "c.glb" }, "--export-glb takes a whole number of at least 1, not '0'")]
    [InlineData(new[] { "--export-glb", "x", "c.glb" }, "--export-glb takes a whole number of at least 1, not 'x'")]
    [InlineData(new[] { "--export-glb", "3" }, "--export-glb needs a FILE after the LEVEL")]
    [InlineData(new[] { "--export-glb", "3", "--headless" }, "--export-glb needs a FILE after the LEVEL")]
    public void TheCommandTakesALevelAndAFile(string[] args, string? error)
    {
        if (error is null)
        {
            Assert.Equal((3, "c.glb"), CommandLine.Parse(args).ExportGlb);
            return;
        }
        Assert.Equal(error, Assert.Throws<UsageException>(() => CommandLine.Parse(args)).Message);
    }
}
