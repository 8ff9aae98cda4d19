using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The dispenser's capture of a finished creation into the store, and its rebuild as fixed strands.</summary>
public class CreationCaptureTests
{
    const int Level = 3;

    /// <summary>Pours one strand of slot 0, a swirl of slots 0 and 1, and one of slot 1, lets it land and skin.</summary>
    static SimFixture Poured()
    {
        var f = new SimFixture();
        f.Manager.level = Level;
        f.Manager.matchTexture = new RenderTexture(16, 16, 0);
        var d = f.Dispenser;
        d.StartPouring(0);
        f.Seconds(0.4f);
        d.StartPouring(1);
        f.Seconds(0.4f);
        d.StopPouring(0);
        f.Seconds(0.4f);
        d.StopPouring(1);
        f.Seconds(1f);
        Assert.Equal(3, f.Renderer.creamSkins.Count);
        return f;
    }

    static string Dir(SimFixture f) => CreationFiles.Dir(f.Host.World.PersistentDataPath, Level);

    static void Capture(SimFixture f)
    {
        f.Dispenser.SaveAllSkinData();
        Assert.True(BackgroundSaves.Of(f.Host.World).WaitIdle(TimeSpan.FromSeconds(30)));
    }

    static Mesh MeshOf(CreamSkin skin) => skin.GetComponent<MeshFilter>()!.sharedMesh!;

    [Fact]
    public void ThreeStrandsAreStoredInPouringOrderWithTheirPairsColoursThenThePictureAndTheFlag()
    {
        using var f = Poured();
        var skins = f.Renderer.creamSkins;
        Capture(f);

        var files = Directory.GetFiles(Dir(f)).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal);
        // "Cone" is the export's: the cone the creation stood on.
        Assert.Equal(["0.mesh", "1.mesh", "2.mesh", "Color_1_0", "Color_1_1", "Color_1_2", "Color_2_0", "Color_2_1", "Color_2_2", "Cone", "HasDecorate", "Img.png"], files);
        var gm = f.Manager;
        var cream = SimFixture.CreamColors;
        Assert.Equal((cream[0], cream[0]), (gm.LoadColor(Level, 1, 0), gm.LoadColor(Level, 2, 0)));
        Assert.Equal((cream[0], cream[1]), (gm.LoadColor(Level, 1, 1), gm.LoadColor(Level, 2, 1)));
        Assert.Equal((cream[1], cream[1]), (gm.LoadColor(Level, 1, 2), gm.LoadColor(Level, 2, 2)));
        gm.LoadMesh(Level, (mesh, i) => Assert.Equal(MeshOf(skins[i]).vertices, mesh.vertices));
        Assert.False(gm.LoadHasDecorate(Level));
        Assert.NotNull(gm.LoadPic(Level));

        // The capture's steps, in the order the log names them.
        var steps = f.Host.Log.Messages().Where(m => m.StartsWith("===>", StringComparison.Ordinal)).ToArray();
        string[] strand = ["===>for", "===>filter", "===>return", "===>SaveMesh", "===>SaveColor"];
        Assert.Equal(["===>SaveAllSkinData", .. strand, .. strand, .. strand], steps);
    }

    [Fact]
    public void AStrandWithoutAMeshIsLeftOutAndTheNextTakesItsNumber()
    {
        using var f = Poured();
        var skins = f.Renderer.creamSkins;
        skins[1].GetComponent<MeshFilter>()!.sharedMesh = null;
        var third = MeshOf(skins[2]).vertices;
        Capture(f);

        var gm = f.Manager;
        var stored = new List<(int i, Vector3[] v)>();
        gm.LoadMesh(Level, (mesh, i) => stored.Add((i, mesh.vertices)));
        Assert.Equal([0, 1], stored.Select(s => s.i));
        Assert.Equal(third, stored[1].v);
        Assert.Equal(SimFixture.CreamColors[1], gm.LoadColor(Level, 1, 1));
        Assert.True(File.Exists(Path.Combine(Dir(f), "Img.png")));
        Assert.False(gm.LoadHasDecorate(Level));
    }

    [Fact]
    public void ARebuiltCreationStandsWhereItWasPouredInItsColoursAndNeverRebuilds()
    {
        using var f = Poured();
        var saved = f.Renderer.creamSkins.Select(s => MeshOf(s).vertices).ToArray();
        Capture(f);
        var d = f.Dispenser;
        int children = d.transform.childCount;

        d.LoadAllSkinData(Level);
        f.Frames(15);

        var rebuilt = d.transform.Children.Skip(children).ToArray();
        Assert.Equal(3, rebuilt.Length);
        for (int i = 0; i < 3; i++)
        {
            var strand = rebuilt[i];
            Assert.Equal(d.transform.position, strand.position);
            Assert.Equal(CreamDispenser.StrandLayer, strand.gameObject.layer);
            Assert.False(strand.GetComponent<CreamSkin>()!.enabled);
            Assert.Equal(d.thickness, strand.GetComponent<CreamSkin>()!.radius);
            Assert.Equal(saved[i], strand.GetComponent<MeshFilter>()!.sharedMesh!.vertices);
            var material = strand.GetComponent<MeshRenderer>()!.sharedMaterial!;
            Assert.Equal(f.Manager.LoadColor(Level, 1, i), material.GetColor("_Color1"));
            Assert.Equal(f.Manager.LoadColor(Level, 2, i), material.GetColor("_Color2"));
        }
        // Scenery only: the level's own lists are as they were.
        Assert.Equal(3, f.Renderer.creamSkins.Count);
        Assert.Equal(3, d.strands.Count);

        // Nothing stored, nothing built.
        d.LoadAllSkinData(Level + 1);
        Assert.Equal(children + 3, d.transform.childCount);
    }

    [Fact]
    public void RecordedStrandsOfTheDataFileComeBackAsLiveSkinsOverTheirPositions()
    {
        using var f = new SimFixture();
        f.Manager.level = 5;
        var data = f.Manager.DataController.saveDatas.gameData;
        var path = new List<Vector3> { new(0f, 0f, 1f), new(0.5f, 0.1f, 0.8f), new(0.9f, 0.2f, 0.3f), new(0.8f, 0.3f, -0.4f) };
        data.RecordMeshData();
        data.RecordMeshData(Color.red, Color.white, path);
        data.RecordMeshData(Color.blue, Color.blue, path.Select(p => p + Vector3.UnitY).ToList());
        data.StopRecordMeshData(5);

        f.Dispenser.ManualCreate();
        f.Frames(12);

        Assert.Equal(2, f.Dispenser.saveStrands.Count);
        Assert.Equal(2, f.Renderer.saveCreamSkins.Count);
        Assert.Equal(path, f.Renderer.saveCreamSkins[0].particles);
        Assert.Equal(path.Select(p => p + Vector3.UnitY), f.Renderer.saveCreamSkins[1].particles);
        var first = f.Renderer.saveCreamSkins[0];
        Assert.True(first.enabled);
        Assert.True(MeshOf(first).vertexCount > 0);
        Assert.Equal(Color.red, first.GetComponent<MeshRenderer>()!.sharedMaterial!.GetColor("_Color1"));
    }
}
