using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>What the home menu's builder made: the level caption, the haptics switch and the side tiles.</summary>
public sealed class HomeMenuView
{
    public required GameObject Panel { get; init; }
    public required Text LevelLabel { get; init; }
    public required Button HapticBtn { get; init; }
    public required Button ConeShopBtn { get; init; }
    public required GameObject ConeShopAlert { get; init; }
    public required Button WheelBtn { get; init; }
    public required Button PhotoBtn { get; init; }
    public required Button GalleryBtn { get; init; }
    public required Button MoreGamesBtn { get; init; }
    public required Button EarnGemsBtn { get; init; }
    public required RectTransform MiniVideo { get; init; }
    public required ShopUpgradeView Upgrade { get; init; }
}

/// <summary>The shop-upgrade tile and the two marks of its price: a coin, or a play mark when an advert pays.</summary>
public sealed class ShopUpgradeView
{
    public required Transform Button { get; init; }
    public required GameObject CoinMark { get; init; }
    public required GameObject PlayMark { get; init; }
}

/// <summary>
/// The home screen: the level caption, the haptics switch, and the side tiles that open the cone shop, the wheel,
/// the photos, the gallery, the more-games page and the free gems, with the shop upgrade and the mini-video frame.
/// </summary>
static class HomeMenu
{
    static readonly Vector2 SideTile = new(148f, 160f);

    public static HomeMenuView Build(UiArt art, Transform canvas, gameManager gm)
    {
        var menu = Full("menuPanel", canvas);
        // Under the counters, over the dispenser's head and clear of its taps.
        var pill = Ui.CreatePanel("levelPill", menu, Cream.WithAlpha(0.96f), 50f);
        pill.raycastTarget = false;
        pill.rectTransform.At(Top, new Vector2(0f, -196f), new Vector2(380f, 100f));
        var levelLabel = Label("levelLabel", pill.transform, "", 66, Ink, Centre, Vector2.Zero, new Vector2(360f, 96f));

        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);

        var haptic = Btn("hapticBtn", menu, null, FlavorBook.Hex("F3E8FF"), TopLeft, new Vector2(86f, -196f), new Vector2(116f, 116f), gm.toggleHaptic);
        foreach (var (look, caption, faded) in new[] { ("on", Cn("震", "Shake"), false), ("off", Cn("静", "Quiet"), true) })
        {
            var face = Ui.CreateRect(look, haptic.transform).Stretch();
            Picture("icon", face, faded ? new Color(1f, 1f, 1f, 0.45f) : Color.white, art.BuzzIcon, Top, new Vector2(0f, -40f), new Vector2(64f, 64f));
            Label("caption", face, caption, 28, faded ? Ink.WithAlpha(0.7f) : Ink, Bottom, new Vector2(0f, 20f), new Vector2(110f, 34f));
            if (faded)
            {
                var slash = Picture("slash", face, Primary, null, Top, new Vector2(0f, -40f), new Vector2(70f, 8f));
                slash.cornerRadius = 4f;
                slash.transform.localEulerAngles = new Vector3(0f, 0f, -40f);
            }
            face.gameObject.SetActive(false);
        }

        var shopBtn = SideBtn("coneShopBtn", menu, Cn("甜筒", "Cones"), FlavorBook.Hex("FFE0C4"), art.ConeIcon, left, new Vector2(84f, 250f), null);
        var alert = Picture("alert", shopBtn.transform, FlavorBook.Hex("FF2E4D"), art.Circle, TopRight, new Vector2(-8f, -8f), new Vector2(40f, 40f));
        var spinBtn = SideBtn("turnTableBtn", menu, Cn("转盘", "Wheel"), FlavorBook.Hex("EBDDFF"), art.WheelIcon, left, new Vector2(84f, 70f), null);
        var photoBtn = SideBtn("photoBtn", menu, Cn("相册", "Photos"), FlavorBook.Hex("D6EEFF"), art.CameraIcon, left, new Vector2(84f, -110f), null);

        var upgrade = BuildShopUpgradeButton(art, gm, menu, right, new Vector2(-84f, 250f));
        var galleryBtn = SideBtn("galleryBtn", menu, Cn("画廊", "Gallery"), FlavorBook.Hex("FFE0EA"), art.GalleryIcon, right, new Vector2(-84f, 70f), gm.clickMoreGame);
        // Opens the channel's more-games page (wired with the shell buttons).
        var moreGames = SideBtn("btnMoreGame", menu, Cn("更多精彩", "More"), FlavorBook.Hex("E6EBF0"), art.MoreGamesIcon, left, new Vector2(84f, -290f), null);
        var earnGems = SideBtn("earnGemBtn", menu, Cn("钻石", "Gems"), FlavorBook.Hex("DDE3FF"), art.GemIcon, right, new Vector2(-84f, -110f),
            () => gm.showRewardedAd("gems"));

        // The mini-video frame is the largest square its column holds, under the earn-gems button.
        var miniVideoArea = Ui.CreateRect("miniVideoArea", menu).At(right, new Vector2(-90f, -315f), new Vector2(163f, 300f));
        var miniVideo = Ui.CreateRect("miniVideo", miniVideoArea).Place(Centre, Centre, Bottom, new Vector2(0f, -25f), new Vector2(150f, 150f));
        miniVideo.gameObject.SetActive(false);
        var adapt = miniVideoArea.gameObject.AddComponent<NativeAutoAdapt>();
        adapt.rect = miniVideo;
        adapt.rootRect = miniVideoArea;

        return new HomeMenuView
        {
            Panel = menu.gameObject,
            LevelLabel = levelLabel,
            HapticBtn = haptic,
            ConeShopBtn = shopBtn,
            ConeShopAlert = alert.gameObject,
            WheelBtn = spinBtn,
            PhotoBtn = photoBtn,
            GalleryBtn = galleryBtn,
            MoreGamesBtn = moreGames,
            EarnGemsBtn = earnGems,
            MiniVideo = miniVideo,
            Upgrade = upgrade,
        };
    }

    /// <summary>A side tile of the home screen: its icon above its caption, on a pastel card with a soft shadow.</summary>
    static Button SideBtn(string name, Transform parent, string caption, Color color, Sprite icon, Vector2 anchor, Vector2 position, Action? onClick, bool withIcon = true)
    {
        var shade = Ui.CreatePanel(name + "Shade", parent, new Color(0.35f, 0.16f, 0.22f, 0.16f), 34f);
        shade.raycastTarget = false;
        shade.rectTransform.At(anchor, position + new Vector2(0f, -6f), SideTile);
        var b = Btn(name, parent, caption, color, anchor, position, SideTile, onClick, 32);
        b.image!.cornerRadius = 34f;
        b.transform.Find("Text")!.GetRectTransform().Place(Vector2.Zero, new Vector2(1f, 0f), Bottom, new Vector2(0f, 10f), new Vector2(0f, 44f));
        if (withIcon) AddIcon(b, icon);
        // The shadow goes when the game hides the button; its keeper lives on the parent, which stays shown.
        var follow = parent.gameObject.AddComponent<ShowWithLabel>();
        follow.label = b.gameObject;
        follow.pill = shade.gameObject;
        return b;
    }

    static void AddIcon(Button b, Sprite icon) => Picture("icon", b.transform, Color.white, icon, Top, new Vector2(0f, -56f), new Vector2(88f, 88f));

    // The shop-upgrade button: the shop icon and its caption over the price, whose badge says by its colour whether
    // the coins suffice and carries a coin when the upgrade is paid in coins, a play mark when it is offered for an
    // advert. The price is the button's child 2.
    static ShopUpgradeView BuildShopUpgradeButton(UiArt art, gameManager gm, Transform menu, Vector2 anchor, Vector2 position)
    {
        var upgrade = SideBtn("shopUpgradeBtn", menu, Cn("装修", "Decor"), FlavorBook.Hex("D4F5E6"), art.ShopIcon, anchor, position, gm.upgradeShop, withIcon: false);
        var caption = upgrade.transform.GetChild(0).GetRectTransform();
        caption.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), Top, new Vector2(0f, -84f), new Vector2(0f, 34f));
        if (caption.GetComponent<Text>() is { } text) text.fontSize = 28;

        // The price on a white pill; the coloured badge at its left end carries the coin or the play mark.
        var pill = Ui.CreatePanel("pricePill", upgrade.transform, Color.white, 21f);
        pill.raycastTarget = false;
        pill.rectTransform.At(Bottom, new Vector2(0f, 26f), new Vector2(136f, 42f));
        var price = Label("price", upgrade.transform, "", 30, Ink, Bottom, new Vector2(18f, 26f), new Vector2(96f, 40f));
        price.alignment = TextAnchor.MiddleCenter;
        var badge = Picture("upGradeBtnBg", upgrade.transform, new Color(0.5f, 0.5f, 0.5f, 1f), art.Circle, Bottom, new Vector2(-46f, 26f), new Vector2(46f, 46f));
        badge.raycastTarget = false;
        var coin = Picture("costLabel", upgrade.transform, Color.white, art.Coin, Bottom, new Vector2(-46f, 26f), new Vector2(34f, 34f)).gameObject;
        var video = Picture("videoLabel", upgrade.transform, Color.white, art.PlayMark, Bottom, new Vector2(-46f, 26f), new Vector2(30f, 30f)).gameObject;
        video.SetActive(false);
        Picture("icon", upgrade.transform, Color.white, art.ShopIcon, Top, new Vector2(0f, -42f), new Vector2(72f, 72f));

        // Shown by the start-up while upgrades remain.
        upgrade.gameObject.SetActive(false);
        return new ShopUpgradeView { Button = upgrade.transform, CoinMark = coin, PlayMark = video };
    }

    /// <summary>The home screen's counters and side columns close up round what the game hides, so no empty place is left.</summary>
    public static void CloseUpGaps(Transform canvas, HomeMenuView home, CountersView counters)
    {
        var menu = home.Panel.transform;
        CloseUpGaps.Item Tile(string name) => new()
        {
            rect = menu.Find(name)!.GetRectTransform(),
            followers = menu.Find(name + "Shade") is { } shade ? [shade.GetRectTransform()] : [],
        };
        CloseUpGaps.Item Counter(Canvas c) => new()
        {
            rect = c.transform.Find("pill")!.GetRectTransform(),
            shownBy = c.transform.Find("pill/label")?.gameObject,
        };

        var host = canvas.gameObject;
        host.AddComponent<CloseUpGaps>().items = [Tile("coneShopBtn"), Tile("turnTableBtn"), Tile("photoBtn"), Tile("btnMoreGame")];
        host.AddComponent<CloseUpGaps>().items =
            [Tile("shopUpgradeBtn"), Tile("galleryBtn"), Tile("earnGemBtn"), new CloseUpGaps.Item { rect = menu.Find("miniVideoArea")!.GetRectTransform() }];
        var row = host.AddComponent<CloseUpGaps>();
        row.row = true;
        row.items = [Counter(counters.MoneyCanvas), Counter(counters.GemCanvas), Counter(counters.StarCanvas)];
    }
}
