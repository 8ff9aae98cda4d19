using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;
using static Swirl.Game.WorldKit;

namespace Swirl.Game;

/// <summary>
/// The game's one scene, rebuilt on every load: the shop counter with the cone and the dispenser, the customers,
/// the cameras, and the canvas with every panel. Each panel has its own builder, handed the art it draws with and
/// returning a view of what the controller and the other panels reach; this is where the views are wired.
/// </summary>
public static class GameScene
{
    public const int ConeLayer = 9;
    public const int DecorationLayer = 10;
    /// <summary>The side of the match, photo and gallery pictures.</summary>
    public const int MatchPictureSize = 512;
    /// <summary>How many decorations the shop has, and so how many upgrades.</summary>
    internal const int DecorationCount = 12;

    /// <summary>Builds the scene inside the build scope the world opened for the load.</summary>
    public static void Build(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var flavors = Content.Flavors();
        var shapes = Content.IceCreams();
        var levels = Content.Levels();

        var (wall, counter) = ShopInterior.Build();
        var dispenser = DispenserRig.Build(flavors, shapes);
        var customers = CustomerFigures.Build();

        var managerGo = new GameObject("gameManager") { tag = "manager" };
        var gm = managerGo.AddComponent<gameManager>();
        gm.dispenerScript = dispenser;
        gm._levelConfig = levels;
        gm._iceCreamConfig = shapes;
        gm.proceduralFlavors = new int[3];
        gm.customers = customers;
        gm.iceCreams = TargetModels.Build(levels, shapes, flavors, dispenser.flavorMat);
        gm.decorations = DecorationBook.Attach(shapes);
        gm.bgElements = ShopDecorations.Build();
        var cones = ShopCones.Build();
        gm.cones = cones.Cones;
        gm.conePrefabs = cones.Templates;
        var cameras = SceneCameras.Build(cones.Cones);
        gm.targetCam = cameras.Target;
        gm.matchCam = cameras.Match;
        gm.matchTexture = cameras.MatchPicture;
        gm.photoCam = cameras.Photo;
        gm.photoTexture = cameras.PhotoPicture;
        gm.galleryCam = cameras.Gallery;
        // After the controller, so its start runs once the level's radii are in the machine.
        managerGo.AddComponent<ArmToFirstRadius>().dispenser = dispenser;

        BuildCanvas(new UiArt(), gm, dispenser, wall, counter);

        // The channel stands for the build: only an "oppo" build keeps its more-games button.
        new GameObject("dataManager").AddComponent<DataManager>().isOppoVer = Platform.Current.Services.GetChannelName() == "oppo";
        ServiceGlue.Build(gm);
        new GameObject("sound").AddComponent<SoundManager_VELTA>().sounds_VELTA = SoundBook.Sounds();
    }

    /// <summary>
    /// The canvas, in drawing order: the game panel under the home menu, the panels the menu opens, the counters,
    /// the match panel and its effects, the offers and the box, the rating prompt, the settings, the shell's pages,
    /// and the toasts over everything.
    /// </summary>
    static void BuildCanvas(UiArt art, gameManager gm, CreamDispenser dispenser, GameObject wall, MeshRenderer counter)
    {
        var canvas = Ui.CreateCanvas("Canvas").transform;

        var game = GamePanel.Build(art, canvas, gm, dispenser);
        gm.gamePanel = game.Panel;
        gm.levelProgressBar = game.ProgressBar;
        gm.stars = game.Stars;
        gm.targetImg = game.TargetPicture;
        gm.restartBtn = game.RestartBtn;
        CustomerFigures.Link(gm.customers, game.Emoji);

        var home = HomeMenu.Build(art, canvas, gm);
        gm.menuPanel = home.Panel;
        gm.levelLabel = home.LevelLabel;
        gm.hapticBtn = home.HapticBtn;
        gm.coneShopAlert = home.ConeShopAlert;
        gm.turnTableBtn = home.WheelBtn.transform;
        gm.G_GengDuoJingCai = home.MoreGamesBtn.gameObject;
        gm.objEarnGemBtn = home.EarnGemsBtn.gameObject;
        gm.miniVideo = home.MiniVideo;
        gm.shopUpgradeBtn = home.Upgrade.Button;
        gm.costLabel = home.Upgrade.CoinMark;
        gm.videoLabel = home.Upgrade.PlayMark;

        // The panels the home screen's tiles open.
        var shop = ConeShopPanel.Build(art, canvas, gm);
        Wire(gm, shop);
        var shopEntry = home.ConeShopBtn.gameObject.AddComponent<ConeShopPanelBtn>();
        shopEntry.coneShopPanel = shop.Panel;
        gm.objSpinPanel = LuckyDrawPanel.Build(art, canvas, gm, shop.Shop).Panel;
        var photos = CreationPanels.BuildPhotos(canvas);
        gm.objPhotoPanel = photos.Panel.gameObject;
        gm.photoPanel = photos.Panel;
        gm.photoContainer = photos.Items;
        var gallery = CreationPanels.BuildGallery(canvas, gm);
        gm.galleryPanel = gallery.Panel;
        gm.galleryItemContainer = gallery.Items;
        gm.galleryItemPrefab = gallery.Tile;
        gm.galleryDecorationPanel = gallery.ViewPanel;
        gm.decorationPanel = gallery.DetailPanel;
        gm.galleryReplayBtn = gallery.ReplayBtn;
        gm.replayPanel = ReplayLayout.Build(canvas, gm);
        home.ConeShopBtn.onClick.AddListener(() => { gm.HideMiniVideo(); shopEntry.OnClickConeShop(); });
        home.WheelBtn.onClick.AddListener(() => Open(gm, gm.objSpinPanel));
        home.PhotoBtn.onClick.AddListener(() => Open(gm, gm.objPhotoPanel));
        home.GalleryBtn.onClick.AddListener(() => Open(gm, gm.galleryPanel));

        // The level caption takes the star bar's place on the home screen.
        var swap = game.Panel.AddComponent<HideWhileShown>();
        swap.cover = home.Panel;
        swap.target = game.ProgressBar.transform.parent!.gameObject;

        var counters = Counters.Build(art, canvas, shop.Card);
        (gm.moneyCanvas, gm.moneyLabel) = (counters.MoneyCanvas, counters.MoneyLabel);
        gm.gemCanvas = counters.GemCanvas;
        gm.gemLabel = [counters.GemLabel, counters.ShopGemLabel];
        (gm.starCanvas, gm.starLabel) = (counters.StarCanvas, counters.StarLabel);
        HomeMenu.CloseUpGaps(canvas, home, counters);

        var match = MatchPanel.Build(art, canvas, gm);
        gm.matchPanel = match.Panel;
        gm.matchTargetImg = match.TargetPicture;
        gm.matchPlayerImg = match.PlayerPicture;
        gm.decorateBtn = match.DecorateBtn;
        gm.matchStars = match.Stars;
        gm.matchProgressBar = match.ProgressBar;
        gm.matchLabel = match.Percent;
        gm.collectLabel = match.CollectLabel;
        gm.tripleCollectLabel = match.TripleCollectLabel;
        gm.nativeRect = match.NativeRect;
        gm.tutorial = [game.Hints[0], game.Hints[1], match.Hint];

        var effects = LevelEffects.Build(art, canvas, gm, match.Panel, counters.MoneyLabel);
        gm.levelCompletedFx = effects.CompletedFx;
        gm.moneyFxs = effects.CoinFlights;
        gm.tipsShow = effects.Tips;

        gm.framePanel = Full("framePanel", canvas).gameObject;
        gm.decorateFx = CreationPanels.BuildDecorateEffects(art, canvas);
        var offer = PropOfferPanel.Build(art, canvas, gm.UseGameProp, gm.ExitGameProp);
        gm.beforeGamePropPanel = offer.Panel;
        gm.propContain = offer.ConeStand;
        Wire(gm, MysteryBoxLayout.Build(art, canvas, gm, counters.GemLabel));

        gm.ratingPanel = RatingStrip.Build(match.Card, gm);
        // The settings first, so the about page it opens draws over it; the toasts over everything.
        var settings = SettingsLayout.Build(canvas, gm, home.Panel.transform);
        settings.LinkAbout(ShellPages.BuildAbout(canvas, home.Panel.transform, home.MoreGamesBtn));
        BuildDevPanel(canvas, [game.TargetPicture, match.TargetPicture], wall, counter);
        ToastLayer.Build(canvas);
        // The tips line says what the haptics switch now does.
        home.HapticBtn.onClick.AddListener(() =>
            gm.ShowTips(SaveStore.Exists("haptic") ? Cn("震动已开启", "Vibration on") : Cn("震动已关闭", "Vibration off")));
        // Lives on the home menu, so it minds the card only while the home screen shows.
        home.Panel.AddComponent<MiniVideoReturns>().gm = gm;
    }

    /// <summary>The colour panel tunes the frames of the two target pictures, the walls and the counter.</summary>
    static void BuildDevPanel(Transform canvas, Image[] targetPictures, GameObject wall, MeshRenderer counter)
    {
        // The plain wall it can put up in the shop's place.
        var plainWall = Solid("shopWall", null, SceneMeshes.Box(Vector3.One), Lit("C9E7F2"), new Vector3(0f, 2f, 9f));
        plainWall.transform.localScale = new Vector3(40f, 20f, 0.5f);
        plainWall.SetActive(false);
        Image[] frames = [.. targetPictures.Select(p => p.transform.parent?.GetComponent<Image>()).OfType<Image>()];
        ShellPages.BuildDevPanel(canvas, frames, wall, plainWall, counter, SceneCameras.Backdrop);
    }

    /// <summary>The shop as the controller reaches it; a test's small scene wires the real shop the same way.</summary>
    internal static void Wire(gameManager gm, ConeShopView shop)
    {
        gm.objShopPanel = shop.Panel;
        gm.shopManagerScript = shop.Shop;
    }

    internal static void Wire(gameManager gm, MysteryBoxView box)
    {
        gm.mysteryBoxPanel = box.Panel;
        gm.mysteryBoxT = box.Box;
        gm.mysteryBoxOpenBtn = box.OpenBtn;
        gm.mysteryBoxDoubleBtn = box.DoubleBtn;
        gm.mysteryBoxNextBtn = box.NextBtn;
    }

    static void Open(gameManager gm, GameObject panel)
    {
        gm.HideMiniVideo();
        panel.SetActive(true);
    }
}
