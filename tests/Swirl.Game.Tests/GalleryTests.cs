using System.Globalization;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The gallery of decorated ice creams: its records, tiles, the view a tile opens and the way back.</summary>
public class GalleryTests
{
    /// <summary>Stores gallery record <paramref name="n"/> as the game writes it, with a picture of shade <paramref name="n"/>.</summary>
    static void Record(HeadlessHost host, int n, int creamID, int decorationID, int? coneID = 0, int[]? procedural = null)
    {
        var store = host.Store;
        string group = "galleryData_" + n.ToString(CultureInfo.InvariantCulture);
        var picture = new Texture2D(gameManager.GalleryPictureSize, gameManager.GalleryPictureSize);
        picture.PixelSpan.Fill(new Color32((byte)n, 10, 20, 255));
        store.Save("galleryImg_" + n + ".png", picture);
        store.Save(group + "?tag=creamID", creamID);
        store.Save(group + "?tag=decorationID", decorationID);
        if (coneID is int c) store.Save(group + "?tag=coneID", c);
        if (procedural is null) return;
        store.Save(group + "?tag=procedural", true);
        for (int i = 0; i < procedural.Length; i++) store.Save(group + "?tag=color" + (i + 1), procedural[i]);
    }

    static Transform[] Tiles(gameManager gm) => [.. gm.galleryItemContainer.Children];

    static GameObject Notice(gameManager gm) => gm.galleryPanel.transform.GetChild(2).gameObject;

    [Fact]
    public void AnEmptyGalleryShowsOnlyItsNotice()
    {
        using var host = CreationSceneTests.Scene();
        var gm = gameManager.Instance!;
        Assert.Empty(Tiles(gm));
        Assert.True(Notice(gm).activeSelf);
    }

    [Fact]
    public void TilesComeInSlotOrderAndTheNextRecordGoesToTheLowestFreeSlot()
    {
        using var host = CreationSceneTests.Scene(h => { for (int n = 0; n < 5; n++) Record(h, n, creamID: n, decorationID: n); });
        var gm = gameManager.Instance!;
        Assert.False(Notice(gm).activeSelf);
        var tiles = Tiles(gm);
        Assert.Equal(5, tiles.Length);
        for (int n = 0; n < 5; n++)
        {
            Assert.Equal(n, tiles[n].GetSiblingIndex());
            var sprite = tiles[n].GetChild(1).GetComponent<Image>()!.sprite!;
            Assert.Equal(n, sprite.texture.GetPixel(0, 0).r * 255f, 0.5f);
        }

        // Decorating the level's ice cream on the match panel takes the next slot.
        gm.percentage = 40f;
        gm.StartCoroutine(gm.levelCompleted());
        host.RunSeconds(1.2f);
        host.ClickButton(gm.decorateBtn.GetComponent<Button>()!);
        Assert.True(host.RunUntilDone(() => gameManager.Instance != gm, TimeSpan.FromSeconds(20)));
        var next = gameManager.Instance!;
        Assert.Equal(6, Tiles(next).Length);
        Assert.Equal(gm.levelId, host.Store.Load("galleryData_5?tag=creamID", -1));
        Assert.False(host.Store.Exists("galleryData_5?tag=procedural"));
        Assert.False(host.Store.Exists("galleryData_5?tag=color1"));
    }

    [Fact]
    public void ARecordWhosePictureCannotBeWrittenIsNotMadeSoNoSlotIsLeftWithoutOne()
    {
        using var host = CreationSceneTests.Scene();
        var gm = gameManager.Instance!;
        // A folder stands where the picture's file would go, so writing it fails.
        Directory.CreateDirectory(Path.Combine(host.World.PersistentDataPath, "store", "blobs", "galleryImg_0.png.blob"));
        gm.percentage = 40f;
        gm.StartCoroutine(gm.levelCompleted());
        host.RunSeconds(1.2f);
        host.ClickButton(gm.decorateBtn.GetComponent<Button>()!);
        Assert.True(host.RunUntilDone(() => gameManager.Instance != gm, TimeSpan.FromSeconds(20)));

        Assert.False(host.Store.Exists("galleryData_0"));
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains("record 0") && m.Contains("not made"));
        Assert.True(Notice(gameManager.Instance!).activeSelf);
    }

    [Fact]
    public void TappingTheThirdTileRebuildsSlotTwoAndItsViewLeadsBackToTheGallery()
    {
        using var host = CreationSceneTests.Scene(h =>
        {
            Record(h, 0, creamID: 0, decorationID: 0, coneID: 0);
            Record(h, 1, creamID: 3, decorationID: 4, coneID: 1);
            Record(h, 2, creamID: 5, decorationID: 9, coneID: 2);
        });
        var gm = gameManager.Instance!;
        gm.galleryPanel.SetActive(true);
        host.Step();
        var tile = Tiles(gm)[2].GetComponent<Button>()!;
        Assert.True(host.ClickButton(tile));

        Assert.False(gm.galleryPanel.activeSelf);
        Assert.False(gm.menuPanel.activeSelf);
        Assert.True(gm.galleryDecorationPanel.activeSelf);
        Assert.False(gm.dispenerScript.creamTap.gameObject.activeSelf);
        Assert.Equal([2], gm.cones.Select((c, i) => (c, i)).Where(x => x.c.gameObject.activeSelf).Select(x => x.i));
        var roots = host.World.RootObjects.Select(o => o.name).ToArray();
        Assert.Contains(gm.iceCreams[5].name + "(Clone)", roots);
        Assert.Contains(gm.decorations[9].name + "(Clone)", roots);
        Assert.False(gm.decorationPanel.activeSelf);
        host.RunSeconds(1.05f);
        Assert.True(gm.decorationPanel.activeSelf);

        var back = gm.decorationPanel.transform.Find("backBtn")!.GetComponent<Button>()!;
        Assert.True(host.ClickButton(back));
        host.Step();
        var next = gameManager.Instance!;
        Assert.NotSame(gm, next);
        Assert.True(next.galleryPanel.activeSelf);
        Assert.Equal(3, Tiles(next).Length);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void ARecordWithoutAConeStandsOnTheLevelsOwnCone()
    {
        using var host = CreationSceneTests.Scene(h => Record(h, 0, creamID: 1, decorationID: 2, coneID: null));
        var gm = gameManager.Instance!;
        gm.StartCoroutine(gm.showGalleryItem(0));
        host.Step();
        Assert.Equal([gm.coneID], gm.cones.Select((c, i) => (c, i)).Where(x => x.c.gameObject.activeSelf).Select(x => x.i));
    }

    [Fact]
    public void AProceduralRecordIsRebuiltInTheColoursItWasSavedWith()
    {
        var levels = Content.Levels();
        // A record that pours all three of its flavours.
        int record = Enumerable.Range(0, levels.levelData.Count).First(r => levels.levelData[r].flavorTargets.All(t => t > 0));
        var f = levels.levelData[record].flavors;
        int count = Content.Flavors().flavorData.Count;
        var others = Enumerable.Range(0, count).Where(x => !f.Contains(x)).Take(2).ToArray();
        // Slot 0 becomes slot 1's flavour, and slot 1 another: slot 0's cream keeps its new colour, as at the level's set-up.
        int[] saved = [f[1], others[0], others[1]];

        using var host = CreationSceneTests.Scene(h => Record(h, 0, creamID: record, decorationID: 0, procedural: saved));
        var gm = gameManager.Instance!;
        var cream = gm.dispenerScript._flavorConfig.flavorData;
        gm.StartCoroutine(gm.showGalleryItem(0));
        host.Step();

        var model = host.World.RootObjects.Single(o => o.name == gm.iceCreams[record].name + "(Clone)");
        var colours = model.GetComponentsInChildren<MeshRenderer>()
            .SelectMany(r => new[] { r.sharedMaterial!.GetColor("_Color1"), r.sharedMaterial.GetColor("_Color2") })
            .Select(ColorText.ToHexRGBA).Distinct().Order().ToArray();
        Assert.Equal(saved.Select(s => ColorText.ToHexRGBA(cream[s].creamColor)).Order(), colours);
    }

    [Theory]
    [InlineData("vivo", true)]
    [InlineData("oppo", false)]
    public void OnlyTheVivoChannelShowsTheEmailLineAndKeepsTheBannerAwayWhileTheGalleryIsOpen(string channel, bool vivo)
    {
        using var host = CreationSceneTests.Scene(channel: channel);
        var gm = gameManager.Instance!;
        var email = gm.galleryPanel.GetComponent<galleryPanel_scr>()!.emailTxt;
        host.Services.ClearCalls();

        gm.galleryPanel.SetActive(true);
        Assert.Equal(vivo, email.activeSelf);
        Assert.Equal(vivo ? ["banner"] : [], host.Services.CallsOf("CloseAd").Select(c => c.Arg));
        gm.galleryPanel.SetActive(false);
        Assert.Equal(vivo ? ["banner"] : [], host.Services.OpenedAds.Where(a => a == "banner"));
    }
}
