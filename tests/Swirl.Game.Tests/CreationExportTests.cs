using System.Globalization;
using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Swirl.Engine;
using Mesh = Swirl.Engine.Mesh;

namespace Swirl.Game.Tests;

/// <summary>Saved creations taken out of the game as binary glTF, read back with the glTF library as a viewer would.</summary>
public class CreationExportTests
{
    internal static ModelRoot Read(string path)
    {
        using var stream = File.OpenRead(path);
        return ModelRoot.ReadGLB(stream, new ReadSettings { Validation = ValidationMode.Strict });
    }

    internal static Node NodeNamed(ModelRoot model, string name) => model.DefaultScene.VisualChildren.Single(n => n.Name == name);

    static IEnumerable<Vector3> Positions(Node node) =>
        node.Mesh.Primitives.SelectMany(p => p.GetVertexAccessor("POSITION").AsVector3Array());

    internal static int Vertices(Node node) => node.Mesh.Primitives.Select(p => p.GetVertexAccessor("POSITION").Count).Distinct().Single();

    /// <summary>A mesh's bounds as the export has them: glTF mirrors the game's z.</summary>
    internal static (Vector3 min, Vector3 max) Mirrored((Vector3 min, Vector3 max) b) =>
        (new Vector3(b.min.X, b.min.Y, -b.max.Z), new Vector3(b.max.X, b.max.Y, -b.min.Z));

    internal static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>The accessor's own min and max, which glTF requires for positions, checked against the vertices.</summary>
    internal static (Vector3 min, Vector3 max) Bounds(Node node)
    {
        var accessor = node.Mesh.Primitives[0].GetVertexAccessor("POSITION");
        var (min, max) = accessor.Bounds;
        var b = (new Vector3((float)min[0], (float)min[1], (float)min[2]), new Vector3((float)max[0], (float)max[1], (float)max[2]));
        var positions = Positions(node).ToArray();
        Near(positions.Aggregate(Vector3.Min), b.Item1);
        Near(positions.Aggregate(Vector3.Max), b.Item2);
        return b;
    }

    static Vector4 BaseColour(Node node, int primitive = 0) => node.Mesh.Primitives[primitive].Material.FindChannel("BaseColor")!.Value.Color;

    static PngImage BaseTexture(Node node, int primitive = 0)
    {
        var image = node.Mesh.Primitives[primitive].Material.FindChannel("BaseColor")!.Value.Texture?.PrimaryImage;
        Assert.NotNull(image);
        return PngCodec.Decode(image!.Content.Content.Span);
    }

    static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);

    static int Pack(Color32 c) => unchecked((int)((uint)c.r << 24 | (uint)c.g << 16 | (uint)c.b << 8 | c.a));

    static string Exports(HeadlessHost host, string name) => Path.Combine(host.World.PersistentDataPath, CreationExport.Folder, name);

    static PhotoItem Tile(gameManager gm, int level) =>
        gm.photoContainer.GetComponentsInChildren<PhotoItem>(includeInactive: true).Single(t => t.photoData.level == level);

    static string LastToast() => ToastManager.GetInstance()!.ToastList[0].text.text;

    /// <summary>The export is written beside the frame loop; the player hears of it on the frame after.</summary>
    static void Written(HeadlessHost host)
    {
        Assert.True(BackgroundSaves.Of(host.World).WaitIdle(TimeSpan.FromSeconds(30)));
        host.Step();
    }

    [Fact]
    public void ThePhotoTilesBadgeExportsEveryStrandTheConeAndTheToppingsInTheirColoursAndThePicture()
    {
        var decorations = DecorationBook.Attach(Content.IceCreams());
        const int style = 9, cone = 4;
        int pieces = CreationExport.PieceColours(decorations[style]).Count;
        var colours = Enumerable.Range(0, pieces).Select(i => new Color32((byte)(20 * i), 120, 200, 255)).ToArray();
        using var host = CreationSceneTests.Scene(h =>
        {
            CreationSceneTests.Stored(h, 12, decorated: true, strands: 2);
            string dir = CreationFiles.Dir(h.World.PersistentDataPath, 12);
            h.Store.Save(Path.Combine(dir, CreationExport.ConeName), cone);
            h.Store.Save(Path.Combine(dir, CreationExport.DecorationName), new List<int> { style }.Concat(colours.Select(Pack)).ToList());
        });
        var gm = gameManager.Instance!;
        gm.objPhotoPanel.SetActive(true);
        host.Step();
        Assert.True(host.ClickButton(Tile(gm, 12).transform.Find("exportBtn")!.GetComponent<Button>()!));
        Written(host);

        string glb = Exports(host, "Creation_12.glb");
        Assert.Contains("Creation_12.glb", LastToast());
        var model = Read(glb);
        var names = model.DefaultScene.VisualChildren.Select(n => n.Name).ToList();
        Assert.Equal(["strand 0", "strand 1", "cone 4", .. Enumerable.Range(0, pieces).Select(i => "topping " + i)], names);

        for (int i = 0; i < 2; i++)
        {
            var strand = NodeNamed(model, "strand " + i);
            var source = CreationFixture.Strand(i);
            Assert.Equal(source.vertexCount, Vertices(strand));
            var (min, max) = Mirrored(source.bounds);
            var b = Bounds(strand);
            Near(min, b.min);
            Near(max, b.max);
            // Two colours: one pair of stripes across a repeating texture, colour 2 at its edges, colour 1 in its middle.
            var stripes = BaseTexture(strand);
            Assert.Equal((GlbExport.StripeWidth, 4), (stripes.Width, stripes.Height));
            Assert.Equal("FFF3D6", Hex(stripes, 0));
            Assert.Equal("FF6F96", Hex(stripes, GlbExport.StripeWidth / 2));
        }

        var coneNode = NodeNamed(model, "cone 4");
        var look = ConeCatalog.Cones[cone];
        Assert.Equal(ConeMeshBuilder.Build(look.shape).vertexCount, Vertices(coneNode));
        Assert.Equal(2, coneNode.Mesh.Primitives.Count);
        Assert.Equal(128, BaseTexture(coneNode).Width);

        for (int i = 0; i < pieces; i++)
        {
            var c = BaseColour(NodeNamed(model, "topping " + i));
            Assert.Equal(Linear(colours[i].r / 255f), c.X, 3);
            Assert.Equal(Linear(colours[i].b / 255f), c.Z, 3);
        }
        Assert.True(model.LogicalMaterials.All(m => m.DoubleSided));

        var picture = PngCodec.Decode(File.ReadAllBytes(Exports(host, "Creation_12.png")));
        Assert.Equal((8, 8), (picture.Width, picture.Height));
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    static string Hex(PngImage image, int x) =>
        string.Create(CultureInfo.InvariantCulture, $"{image.Rgba[x * 4]:X2}{image.Rgba[x * 4 + 1]:X2}{image.Rgba[x * 4 + 2]:X2}");

    [Fact]
    public void APouredLevelExportsEachOfItsStrandsWholeAndKeepsTheConeItStoodOn()
    {
        using var host = new HeadlessHost(GameScene.Build);
        Content.Register(host.World);
        host.Store.Save("equippedCone", 3);
        host.Store.Save("unlockedCones", new List<int> { 0, 3 });
        AutoPlayer.Install(1);
        host.Start();
        Assert.True(host.RunUntil(() => host.World.QuitRequested, 60 * 60 * 3));
        host.World.LoadSceneNow();
        host.Step();
        var gm = gameManager.Instance!;
        string dir = CreationFiles.Dir(host.World.PersistentDataPath, 1);
        Assert.Equal(gm.coneID, host.Store.Load(Path.Combine(dir, CreationExport.ConeName), -1));

        gm.ExportCreation(1);
        Written(host);
        var model = Read(Exports(host, "Creation_1.glb"));
        var strands = new List<Mesh>();
        gm.LoadMesh(1, (mesh, _) => strands.Add(mesh));
        Assert.NotEmpty(strands);
        Assert.Equal(strands.Count, model.DefaultScene.VisualChildren.Count(n => n.Name.StartsWith("strand ", StringComparison.Ordinal)));
        for (int i = 0; i < strands.Count; i++)
        {
            var node = NodeNamed(model, "strand " + i);
            Assert.Equal(strands[i].vertexCount, Vertices(node));
            var (min, max) = Mirrored(strands[i].bounds);
            var b = Bounds(node);
            Near(min, b.min);
            Near(max, b.max);
            // Poured onto the cone: the cream sits above its tip and within the counter's reach.
            Assert.True(b.min.Y > -1f && b.max.Y < 4f && MathF.Abs(b.min.X) < 2f, $"strand {i} lies at {b.min} .. {b.max}");
        }
        Assert.Single(model.DefaultScene.VisualChildren, n => n.Name == "cone " + gm.coneID);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void DecoratingASavedCreationKeepsItsToppingsAndConeForItsExport()
    {
        using var host = CreationSceneTests.Scene(h => CreationSceneTests.Stored(h, 2, decorated: false, strands: 3));
        var gm = gameManager.Instance!;
        gm.objPhotoPanel.SetActive(true);
        host.Step();
        Assert.True(host.ClickButton(Tile(gm, 2).btn));
        host.RunSeconds(1.05f);
        var spawned = gm.spawnedDecoration!.gameObject;
        int style = Array.FindIndex(gm.decorations, d => spawned.name == d.name + "(Clone)");
        // The colours the pieces wear when the picture is taken, just before the reload.
        var worn = new List<Color>();
        Assert.True(host.RunUntil(() =>
        {
            if (spawned) worn = CreationExport.PieceColours(spawned);
            return gameManager.Instance != gm;
        }, 60 * 10));
        Assert.True(BackgroundSaves.Of(host.World).WaitIdle(TimeSpan.FromSeconds(30)));

        string dir = CreationFiles.Dir(host.World.PersistentDataPath, 2);
        var record = host.Store.Load<List<int>>(Path.Combine(dir, CreationExport.DecorationName))!;
        Assert.Equal(style, record[0]);
        Assert.NotEmpty(worn);
        Assert.Equal(worn.Select(c => Pack(c)), record.Skip(1));
        Assert.True(host.Store.Exists(Path.Combine(dir, CreationExport.ConeName)));

        var next = gameManager.Instance!;
        next.ExportCreation(2);
        Written(host);
        var model = Read(Exports(host, "Creation_2.glb"));
        Assert.Equal(record.Count - 1, model.DefaultScene.VisualChildren.Count(n => n.Name.StartsWith("topping ", StringComparison.Ordinal)));
        Assert.Equal(3, model.DefaultScene.VisualChildren.Count(n => n.Name.StartsWith("strand ", StringComparison.Ordinal)));
    }

    [Fact]
    public void TheGalleryViewExportsTheIceCreamItShowsOnItsConeWithItsToppings()
    {
        using var host = CreationSceneTests.Scene(h =>
        {
            var picture = new Texture2D(gameManager.GalleryPictureSize, gameManager.GalleryPictureSize);
            picture.PixelSpan.Fill(new Color32(40, 10, 20, 255));
            h.Store.Save("galleryImg_0.png", picture);
            h.Store.Save("galleryData_0?tag=creamID", 3);
            h.Store.Save("galleryData_0?tag=decorationID", 4);
            h.Store.Save("galleryData_0?tag=coneID", 1);
        });
        var gm = gameManager.Instance!;
        gm.galleryPanel.SetActive(true);
        host.Step();
        Assert.True(host.ClickButton(gm.galleryItemContainer.GetChild(0).GetComponent<Button>()!));
        host.RunSeconds(1.05f);
        Assert.True(host.ClickButton(gm.decorationPanel.transform.Find("exportBtn")!.GetComponent<Button>()!));
        Written(host);

        var model = Read(Exports(host, "Gallery_1.glb"));
        var nodes = model.DefaultScene.VisualChildren.Select(n => n.Name).ToList();
        var shown = host.World.RootObjects.Single(o => o.name == gm.iceCreams[3].name + "(Clone)");
        int creamMeshes = shown.GetComponentsInChildren<MeshRenderer>().Count(r => r.GetComponent<MeshFilter>()?.sharedMesh is { vertexCount: > 0 });
        Assert.True(creamMeshes > 0);
        Assert.Equal(creamMeshes, nodes.Count(n => n.StartsWith("cream ", StringComparison.Ordinal)));
        Assert.Contains("cone 1", nodes);
        Assert.Equal(CreationExport.PieceColours(gm.decorations[4]).Count, nodes.Count(n => n.StartsWith("topping ", StringComparison.Ordinal)));
        Assert.Equal(gameManager.GalleryPictureSize, PngCodec.Decode(File.ReadAllBytes(Exports(host, "Gallery_1.png"))).Width);
        Assert.Contains("Gallery_1.glb", LastToast());
    }

    [Fact]
    public void AnExportThatCannotBeMadeSaysSoAndTheGameGoesOn()
    {
        using var host = CreationSceneTests.Scene(h =>
        {
            CreationSceneTests.Stored(h, 5, decorated: true);
            // Something that is not a folder stands where the exports go.
            File.WriteAllText(Path.Combine(h.World.PersistentDataPath, CreationExport.Folder), "in the way");
        });
        var gm = gameManager.Instance!;
        gm.ExportCreation(6);
        Written(host);
        Assert.Equal("导出失败", LastToast());
        Assert.Contains(host.Log.Messages(LogLevel.Warning), m => m.Contains("there is no saved creation of level 6"));

        gm.ExportCreation(5);
        Written(host);
        Assert.Equal("导出失败", LastToast());
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains("could not be written"));
        host.RunFrames(5);
        Assert.False(host.World.QuitRequested);
    }
}

/// <summary>The exports on their own, into a data directory that is not the world's.</summary>
public sealed class CreationExportsOnItsOwnTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly TempStore _temp = new();

    public void Dispose()
    {
        _host.Dispose();
        _temp.Dispose();
    }

    [Fact]
    public void AnExportThatCannotBeMadeIsLoggedWithItsReasonAndWritesNothing()
    {
        var reports = new GameObject("reports").AddComponent<ExportReports>();
        var exports = new CreationExports(_temp.Dir, _temp.Log, BackgroundSaves.Of(_host.World), reports);
        exports.Creation(3, [], 0);
        exports.Start("broken", "Swirl broken", () => throw new InvalidDataException("no parts"));
        Assert.True(BackgroundSaves.Of(_host.World).WaitIdle(TimeSpan.FromSeconds(30)));

        Assert.Contains(_temp.Log.Messages(LogLevel.Warning), m => m.StartsWith("export: ", StringComparison.Ordinal) && m.Contains("level 3"));
        Assert.Contains(_temp.Log.Messages(LogLevel.Error), m => m == $"export: {Path.Combine(_temp.Dir, CreationExport.Folder, "broken.glb")} could not be written: no parts");
        Assert.False(File.Exists(Path.Combine(_temp.Dir, CreationExport.Folder, "broken.glb")));
        Assert.False(Directory.Exists(Path.Combine(_host.World.PersistentDataPath, CreationExport.Folder)));
    }
}
