using System.Globalization;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The game's own scene with saved creations on disk: the photo panel, decorating one, and the match panel's pictures.</summary>
public class CreationSceneTests
{
    internal static HeadlessHost Scene(Action<HeadlessHost>? before = null, string channel = "desktop")
    {
        var host = new HeadlessHost(GameScene.Build);
        host.Services.Channel = channel;
        Content.Register(host.World);
        before?.Invoke(host);
        host.Start();
        host.Step();
        return host;
    }

    /// <summary>Writes creation <paramref name="level"/> as the game does; <paramref name="decorated"/> null leaves out the flag.</summary>
    internal static void Stored(HeadlessHost host, int level, bool? decorated, byte shade = 50, int strands = 2)
    {
        string dir = CreationFiles.Dir(host.World.PersistentDataPath, level);
        var store = host.Store;
        for (int i = 0; i < strands; i++)
        {
            store.Save(Path.Combine(dir, CreationFiles.MeshFile(i)), CreationFixture.Strand(i));
            store.Save(Path.Combine(dir, CreationFiles.ColorFile(1, i)), FlavorBook.Hex("FF6F96"));
            store.Save(Path.Combine(dir, CreationFiles.ColorFile(2, i)), FlavorBook.Hex("FFF3D6"));
        }
        store.Save(Path.Combine(dir, CreationFiles.PictureName), CreationFixture.Picture(shade));
        if (decorated is bool d) store.Save(Path.Combine(dir, CreationFiles.HasDecorateName), d);
    }

    static PhotoItem[] Tiles(gameManager gm) => gm.photoContainer.GetComponentsInChildren<PhotoItem>(includeInactive: true);
    static PhotoItem Tile(gameManager gm, int level) => Tiles(gm).Single(t => t.photoData.level == level);

    static void OpenPhotos(HeadlessHost host, gameManager gm)
    {
        gm.objPhotoPanel.SetActive(true);
        host.Step();
    }

    [Fact]
    public void EachCreationGetsATileWithItsPictureAndLevelAndOnlyAnUndecoratedOneOffersTheDecorateButtonWhileTheAdvertIsReady()
    {
        using var host = Scene(h =>
        {
            Stored(h, 12, decorated: false);
            Stored(h, 3, decorated: true);
            Stored(h, 5, decorated: null);
            h.Services.SetReady(PhotoItem.DecorateAdvert, false);
        });
        var gm = gameManager.Instance!;
        // The tiles are built as the panel shows them.
        Assert.Empty(Tiles(gm));
        OpenPhotos(host, gm);
        Assert.Equal(3, Tiles(gm).Length);
        var twelve = Tile(gm, 12);
        Assert.Equal("12", twelve.txt.text);
        Assert.Same(gm.listAllPhotos.Single(p => p.level == 12).sprite, twelve.img.sprite);
        Assert.All(Tiles(gm), t => Assert.False(t.btn.gameObject.activeSelf));

        host.Services.SetReady(PhotoItem.DecorateAdvert, true);
        gm.objPhotoPanel.SetActive(false);
        OpenPhotos(host, gm);
        Assert.True(twelve.btn.gameObject.activeSelf);
        Assert.False(Tile(gm, 3).btn.gameObject.activeSelf);
        Assert.False(Tile(gm, 5).btn.gameObject.activeSelf);
    }

    [Fact]
    public void AButtonPressedOnceStaysClosedAndEachInitAddsAListener()
    {
        using var host = Scene();
        var canvas = Ui.CreateCanvas("c").transform;
        var item = EngineObject.Instantiate(Resources.Load<GameObject>(gameManager.PhotoItemResource)!, canvas).GetComponent<PhotoItem>()!;
        var calls = new List<int>();
        var data = new PhotoData(7, Sprite.Create(CreationFixture.Picture(1), new Rect(0, 0, 8, 8), Vector2.Zero)!);
        item.Init(data, (level, _) => calls.Add(level));
        item.Init(data, (level, _) => calls.Add(level * 10));
        item.SetHasDecorate(true);
        host.Step();

        Assert.True(host.ClickButton(item.btn));
        Assert.Equal([7, 70], calls);
        // The flow hides the button once its advert was watched; showing the panel again does not bring it back.
        item.btn.gameObject.SetActive(false);
        item.gameObject.SetActive(false);
        host.Step();
        item.gameObject.SetActive(true);
        host.Step();
        item.Show();
        Assert.False(item.btn.gameObject.activeSelf);
    }

    [Fact]
    public void ATilesLevelCaptionNumberAndButtonSitSideBySide()
    {
        using var host = Scene();
        var canvas = Ui.CreateCanvas("c").transform;
        var tile = EngineObject.Instantiate(Resources.Load<GameObject>(gameManager.PhotoItemResource)!, canvas).transform;
        tile.gameObject.SetActive(true);
        Rect Box(string name) => tile.Find(name)!.GetRectTransform().GetScreenRect();
        var caption = tile.Find("caption")!.GetComponent<Text>()!;
        var number = tile.Find("txt")!.GetComponent<Text>()!;
        // "Level" (or "关卡") ends at its box's right edge, the number starts at its box's left edge, and three
        // digits (about 0.64 of the font size each) end before the button.
        Assert.Equal(TextAnchor.MiddleRight, caption.alignment);
        Assert.Equal(TextAnchor.MiddleLeft, number.alignment);
        Assert.True(Box("caption").x + Box("caption").width <= Box("txt").x, "the caption runs into the number");
        Assert.True(Box("txt").x + 3 * 0.64f * number.fontSize <= Box("btn").x, "a three-digit level runs into the button");
        Assert.True(Box("caption").width >= 5 * 0.55f * caption.fontSize, "\"Level\" does not fit its box");
    }

    [Fact]
    public void DecoratingASavedCreationRebuildsItDropsToppingsStoresTheNewPictureAndMarksItDecorated()
    {
        using var host = Scene(h => Stored(h, 2, decorated: false, shade: 9, strands: 3));
        var gm = gameManager.Instance!;
        OpenPhotos(host, gm);
        var tile = Tile(gm, 2);
        Assert.True(host.ClickButton(tile.btn));

        Assert.Contains(PhotoItem.DecorateAdvert, host.Services.OpenedAds);
        Assert.False(tile.btn.gameObject.activeSelf);
        Assert.False(gm.photoPanel.gameObject.activeSelf);
        Assert.True(gm.photoCam.gameObject.activeSelf);
        Assert.Single(gm.decorateFx, fx => fx.activeSelf);
        // The rebuilt strands stand on the dispenser, fixed, where they were poured.
        var dispenser = gm.dispenerScript.transform;
        var rebuilt = dispenser.Children.Skip(2).ToArray();
        Assert.Equal(3, rebuilt.Length);
        Assert.All(rebuilt, s => Assert.False(s.GetComponent<CreamSkin>()!.enabled));
        Assert.Equal(CreationFixture.Strand(1).vertices, rebuilt[1].GetComponent<MeshFilter>()!.sharedMesh!.vertices);

        host.RunSeconds(1.05f);
        var spawned = gm.spawnedDecoration;
        Assert.NotNull(spawned);
        // Level 2's own shape, whatever this scene's level is.
        var shape = gm._iceCreamConfig.iceCreamData[gm._levelConfig.levelData[1].iceCreamType];
        Assert.Contains(shape.decorations, d => spawned!.name == d.name + "(Clone)");

        var world = host.World;
        Assert.True(host.RunUntil(() => gameManager.Instance != gm, 60 * 10), "the decoration ends in a reload");
        Assert.True(BackgroundSaves.Of(world).WaitIdle(TimeSpan.FromSeconds(30)));
        var picture = host.Store.Load<Texture2D>(Path.Combine(CreationFiles.Dir(world.PersistentDataPath, 2), CreationFiles.PictureName));
        Assert.Equal(GameScene.MatchPictureSize, picture!.width);
        var next = gameManager.Instance!;
        Assert.True(next.LoadHasDecorate(2));
        OpenPhotos(host, next);
        Tile(next, 2).Show();
        Assert.False(Tile(next, 2).btn.gameObject.activeSelf);
    }

    [Fact]
    public void AnAdvertNotWatchedLeavesTheCreationAsItWas()
    {
        using var host = Scene(h =>
        {
            Stored(h, 2, decorated: false);
            h.Services.SetResult(PhotoItem.DecorateAdvert, AdResult.Failed);
        });
        var gm = gameManager.Instance!;
        OpenPhotos(host, gm);
        var tile = Tile(gm, 2);
        host.ClickButton(tile.btn);
        host.RunSeconds(3f);

        Assert.Same(gm, gameManager.Instance);
        Assert.True(tile.btn.gameObject.activeSelf);
        Assert.Equal(2, gm.dispenerScript.transform.childCount);
        Assert.Null(gm.spawnedDecoration);
        Assert.False(gm.LoadHasDecorate(2));
    }

    [Fact]
    public void ACreationOfALevelPastTheDesignedOnesIsDecoratedForTheShapeItsLevelBorrowed()
    {
        var levels = Content.Levels();
        var shapes = Content.IceCreams();
        int records = levels.levelData.Count;
        int flavours = Content.Flavors().flavorData.Count;
        int Shape(int record) => levels.levelData[record].iceCreamType;
        // A level whose borrowed shape differs from the one this scene plays (level 1's).
        int level = Enumerable.Range(records + 1, 50).First(l => Shape(LevelSeed.Choose(l, records, flavours, new int[3], null).levelId) != Shape(0));
        int borrowed = Shape(LevelSeed.Choose(level, records, flavours, new int[3], null).levelId);

        using var host = Scene(h => Stored(h, level, decorated: false));
        var gm = gameManager.Instance!;
        OpenPhotos(host, gm);
        host.ClickButton(Tile(gm, level).btn);
        host.RunSeconds(1.05f);

        var spawned = gm.spawnedDecoration!.name;
        var own = gm._iceCreamConfig.iceCreamData[borrowed].decorations;
        Assert.Contains(own, d => spawned == d.name + "(Clone)");
    }

    [Fact]
    public void TheMatchPanelShowsThePlayersIceCreamBesideTheTargetAndItIsThePictureSaved()
    {
        using var host = Scene();
        var gm = gameManager.Instance!;
        gm.startPouring(0);
        Assert.True(host.RunUntil(() => gm.matchPanel.activeSelf, 60 * 30));
        gm.stopPouring(0);

        Assert.NotNull(gm.matchPlayerImg.sprite);
        Assert.Equal(1f, gm.matchPlayerImg.color.a);
        Assert.Equal((GameScene.MatchPictureSize, GameScene.MatchPictureSize), (gm.matchPlayerImg.sprite!.texture.width, gm.matchPlayerImg.sprite.texture.height));
        Assert.True(gm.matchTargetImg.sprite is not null);
        Assert.True(gm.decorateBtn.activeSelf, "the decorate button shows while its advert is ready");

        var shown = gm.matchPlayerImg.sprite.texture.GetPixels32();
        gm.goToNxtLvl();
        var world = host.World;
        Assert.True(host.RunUntilDone(() => gameManager.Instance != gm, TimeSpan.FromSeconds(20)));
        Assert.True(BackgroundSaves.Of(world).WaitIdle(TimeSpan.FromSeconds(30)));
        var saved = host.Store.Load<Texture2D>(Path.Combine(CreationFiles.Dir(world.PersistentDataPath, 1), CreationFiles.PictureName));
        Assert.Equal(shown, saved!.GetPixels32());
        Assert.Equal([1], gameManager.Instance!.listAllPhotos.Select(p => p.level));
    }

    [Fact]
    public void TheNextLevelIsStoredOnlyOnceTheFinishedLevelsCreationIsOnDisk()
    {
        using var host = Scene();
        var gm = gameManager.Instance!;
        var world = host.World;
        gm.startPouring(0);
        Assert.True(host.RunUntil(() => gm.matchPanel.activeSelf, 60 * 30));
        gm.stopPouring(0);
        // A disk slower than the finish: the saves asked for from now on wait behind this one, and the frames go on.
        host.WaitForSaves = false;
        using var slowDisk = new ManualResetEventSlim();
        BackgroundSaves.Of(world).Enqueue("a slow disk", () => slowDisk.Wait());
        gm.goToNxtLvl();
        host.RunSeconds(10f);

        string dir = world.PersistentDataPath;
        var disk = new KeyValueStore(dir, new RecordingLogSink()) { ReadOnly = true };
        Assert.Equal(1, disk.Load("level", 1));
        Assert.False(Directory.Exists(CreationFiles.Dir(dir, 1)));
        Assert.Same(gm, gameManager.Instance);

        slowDisk.Set();
        Assert.True(host.RunUntilDone(() => gameManager.Instance != gm, TimeSpan.FromSeconds(20)));
        Assert.Null(CreationFiles.Check(CreationFiles.Dir(dir, 1)));
        Assert.Equal(2, new KeyValueStore(dir, new RecordingLogSink()) { ReadOnly = true }.Load("level", 0));
    }

    [Fact]
    public void TwoLevelsPlayedByTheBotAreBothListedAtTheNextStart()
    {
        using var host = new HeadlessHost(GameScene.Build);
        Content.Register(host.World);
        AutoPlayer.Install(2);
        host.Start();
        Assert.True(host.RunUntil(() => host.World.QuitRequested, 60 * 60 * 3));

        host.World.LoadSceneNow();
        host.Step();
        var gm = gameManager.Instance!;
        Assert.Equal([1, 2], gm.listAllPhotos.Select(p => p.level).Order());
        OpenPhotos(host, gm);
        Assert.Equal(2, Tiles(gm).Length);
        foreach (int level in new[] { 1, 2 })
        {
            var files = Directory.GetFiles(CreationFiles.Dir(host.World.PersistentDataPath, level)).Select(Path.GetFileName).ToArray();
            Assert.Contains("0.mesh", files);
            Assert.Contains("Color_1_0", files);
            Assert.Contains("Color_2_0", files);
            Assert.Contains("Img.png", files);
            Assert.False(gm.LoadHasDecorate(level));
        }
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void TheDecorateButtonHidesWhenItsAdvertIsNotReady()
    {
        using var host = Scene(h => h.Services.SetReady(gameManager.DecorateRewardAdvert, false));
        var gm = gameManager.Instance!;
        gm.percentage = 60f;
        gm.StartCoroutine(gm.levelCompleted());
        host.RunSeconds(1.2f);
        Assert.True(gm.matchPanel.activeSelf);
        Assert.False(gm.decorateBtn.activeSelf);
    }

    [Fact]
    public void ADecorateAdvertClosedEarlyLeavesThePanelAndTheTripleButtonThenPaysWithoutDecorating()
    {
        using var host = Scene();
        var gm = gameManager.Instance!;
        gm.percentage = 60f;
        gm.StartCoroutine(gm.levelCompleted());
        host.RunSeconds(1.2f);
        host.Services.SetResult(gameManager.DecorateRewardAdvert, AdResult.Failed);
        Assert.True(host.ClickButton(gm.decorateBtn.GetComponent<Button>()!));
        Assert.True(gm.matchPanel.activeSelf);
        Assert.Contains("isTrueFalse", host.Log.Messages());

        host.Services.SetResult(gameManager.DecorateRewardAdvert, AdResult.Success);
        Assert.True(host.ClickButton(gm.matchPanel.transform.Find("btnContainer/tripleBtn")!.GetComponent<Button>()!));
        Assert.True(gm.tripleMoney);
        Assert.Null(gm.spawnedDecoration);
        Assert.True(host.RunUntilDone(() => gameManager.Instance != gm, TimeSpan.FromSeconds(20)));
        Assert.False(host.Store.Exists("galleryData_0"));
        Assert.Equal(60.0 * 6, host.Store.Load("money", 0.0), 3);
    }

    [Fact]
    public void DecoratingOnTheMatchPanelRecordsAGalleryEntryAndPaysTheTripleReward()
    {
        using var host = Scene();
        var gm = gameManager.Instance!;
        gm.percentage = 60f;
        gm.StartCoroutine(gm.levelCompleted());
        host.RunSeconds(1.2f);
        var button = gm.decorateBtn.GetComponent<Button>()!;
        Assert.True(host.ClickButton(button));
        Assert.Contains(gameManager.DecorateRewardAdvert, host.Services.OpenedAds);
        // The rewarded flow "decoration", as the triple button's.
        Assert.Equal("decoration", dererid.instance!.rewardedVideoFor);
        Assert.Contains(new AnalyticsDesign("RewardedForMoney_MatchPanel"), host.Analytics.Designs);
        Assert.Contains("isTrueTrue", host.Log.Messages());
        Assert.False(gm.matchPanel.activeSelf);
        Assert.True(gm.tripleMoney);
        var spawned = gm.spawnedDecoration!;
        int k = Array.FindIndex(gm.decorations, d => spawned.name == d.name + "(Clone)");
        var type = gm._iceCreamConfig.iceCreamData[gm._levelConfig.levelData[gm.levelId].iceCreamType];
        Assert.Contains(gm.decorations[k], type.decorations);

        var world = host.World;
        Assert.True(host.RunUntilDone(() => gameManager.Instance != gm, TimeSpan.FromSeconds(20)));
        Assert.True(BackgroundSaves.Of(world).WaitIdle(TimeSpan.FromSeconds(30)));
        var store = host.Store;
        Assert.Equal(gm.levelId, store.Load("galleryData_0?tag=creamID", -1));
        Assert.Equal(k, store.Load("galleryData_0?tag=decorationID", -1));
        Assert.Equal(gm.coneID, store.Load("galleryData_0?tag=coneID", -1));
        Assert.False(store.Exists("galleryData_0?tag=procedural"));
        Assert.Equal(gameManager.GalleryPictureSize, store.Load<Texture2D>("galleryImg_0.png")!.width);
        Assert.Equal(60.0 * 6, store.Load("money", 0.0), 3);
    }
}
