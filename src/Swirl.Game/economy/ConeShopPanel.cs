using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>What the cone shop's builder made: the panel, its card and the shop behaviour.</summary>
public sealed class ConeShopView
{
    public required GameObject Panel { get; init; }
    public required Transform Card { get; init; }
    public required shopManager Shop { get; init; }
}

/// <summary>
/// The cone shop panel: the gem balance, the tier ribbon with the page arrows, four pages of nine cones in the
/// paged view, the page dots, and the buy button (or, on the epic page, the hint where epic cones come from).
/// </summary>
static class ConeShopPanel
{
    const float ShopTile = 270f, ShopGap = 45f;
    /// <summary>A margin round the grid leaves room for the marks and the highlight that reach past a tile.</summary>
    const float ShopView = 3 * ShopTile + 2 * ShopGap + 40f;
    /// <summary>The picture object is small and scaled up, so a copy shown at scale 8 elsewhere is large.</summary>
    public const float PictureSide = 50f, PictureScale = 4.7f;

    /// <summary>
    /// Builds the shop panel (hidden) on the canvas. Without <paramref name="drawPictures"/> the cone pictures are
    /// left blank, which saves the renders where nobody looks.
    /// </summary>
    public static ConeShopView Build(UiArt art, Transform canvas, gameManager gm, bool drawPictures = true)
    {
        var pictures = drawPictures && World.Current is { } world ? ConePictures.For(world) : null;

        var root = Full("shopPanel", canvas, active: false);
        // The dim backdrop takes the clicks meant for the home screen behind it.
        Ui.CreateImage("dim", root, Dim).rectTransform.Stretch();
        var card = Ui.CreatePanel("card", root, Cream, 48f);
        card.rectTransform.At(Centre, new Vector2(0f, 10f), new Vector2(1000f, 1580f));
        var c = card.transform;
        var shop = root.gameObject.AddComponent<shopManager>();
        shop.gameManagerScript = gm;

        Label("title", c, Cn("甜筒商店", "Cone shop"), 64, Ink, Top, new Vector2(0f, -80f), new Vector2(700f, 100f));
        Btn("closeBtn", c, "×", Pink, TopRight, new Vector2(-70f, -70f), new Vector2(100f, 100f), () => root.gameObject.SetActive(false), 60);

        // The controller's gem label for the shop goes over this pill.
        var pill = Ui.CreatePanel("gemPill", c, Color.white, 38f);
        pill.raycastTarget = false;
        pill.rectTransform.At(Top, new Vector2(0f, -170f), new Vector2(300f, 76f));
        Picture("gem", pill.transform, GemBlue, art.Gem, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(58f, 58f));
        var earn = Btn("earnGemBtn", c, Cn("免费 +100", "Free +100"), FlavorBook.Hex("4A5AE8"), Top, new Vector2(320f, -170f), new Vector2(240f, 86f),
            () => gm.showRewardedAd("gems"), 36);
        earn.gameObject.SetActive(false);
        shop.earnGemBtn = earn.gameObject;

        // Tier ribbon: the name over its own shadow, the shadow plain, the name in the tier's colour, on a dark band
        // that every tier colour reads on.
        var band = Ui.CreatePanel("tierRibbon", c, FlavorBook.Hex("4A2A3A").WithAlpha(0.92f), 46f);
        band.raycastTarget = false;
        band.rectTransform.At(Top, new Vector2(0f, -268f), new Vector2(460f, 104f));
        var shadow = Label("tierShadow", c, "", 76, Ink.WithAlpha(0.45f), Top, new Vector2(4f, -271f), new Vector2(500f, 110f));
        var tier = Label("tierName", c, "", 76, Color.white, Top, new Vector2(0f, -265f), new Vector2(500f, 110f));
        shop.tierLabel = [shadow, tier];
        shop.tierColors = [.. ConeCatalog.TierColors];
        shop.tierNames = [.. ConeCatalog.TierNames];
        shop.tierNamesChinese = [.. ConeCatalog.TierNamesChinese];

        var view = Ui.CreatePagedScrollView("pages", c, new Vector2(ShopView, ShopView), ConeCatalog.PageCount);
        view.GetRectTransform().At(Top, new Vector2(0f, -340f - ShopView / 2f), new Vector2(ShopView, ShopView));
        shop.scrollScript = view;
        var prev = Btn("prevPage", c, "‹", FlavorBook.Hex("FFB0C4"), Top, new Vector2(-340f, -265f), new Vector2(110f, 110f), view.PreviousScreen, 72);
        var next = Btn("nextPage", c, "›", FlavorBook.Hex("FFB0C4"), Top, new Vector2(340f, -265f), new Vector2(110f, 110f), view.NextScreen, 72);

        var items = new Transform[ConeCatalog.Count];
        foreach (var look in ConeCatalog.Cones)
        {
            var page = view.content!.GetChild(look.page);
            int row = look.id % shopManager.PageSize / 3, col = look.id % 3;
            var at = new Vector2((col - 1) * (ShopTile + ShopGap), (1 - row) * (ShopTile + ShopGap));
            items[look.id] = ShopTileFor(art, look, page, at, pictures?[look.id], shop);
        }
        shop.items = items;

        // The hop highlight and the prize's confetti ride over the pages.
        var fx = Picture("unlockFx", view.transform, Gold, art.Frame, Centre, Vector2.Zero, new Vector2(ShopTile + 40f, ShopTile + 40f));
        fx.alpha = 0f;
        shop.unlockFx = fx;
        shop.unlockConfettiFx = ShopConfetti(art, c);

        var dots = Ui.CreateRect("pageDots", c).At(Top, new Vector2(0f, -370f - ShopView), new Vector2(200f, 40f));
        var dotImages = new Image[ConeCatalog.PageCount];
        for (int p = 0; p < dotImages.Length; p++)
            dotImages[p] = Picture("dot" + p, dots, Pink, art.Circle, Centre, new Vector2((p - (dotImages.Length - 1) / 2f) * 50f, 0f), new Vector2(26f, 26f));
        var pageDots = dots.gameObject.AddComponent<PageDots>();
        pageDots.view = view;
        pageDots.dots = dotImages;
        pageDots.prev = prev;
        pageDots.next = next;

        BuildBuyButton(art, shop, c);

        var hint = Ui.CreatePanel("tipBtn", c, FlavorBook.Hex("B35CFF").WithAlpha(0.14f), 40f);
        hint.raycastTarget = false;
        hint.rectTransform.At(Bottom, new Vector2(0f, 140f), new Vector2(800f, 170f));
        Label("text", hint.transform, Cn("史诗甜筒不出售\n幸运转盘和限时甜筒中可以获得", "Epic cones are not for sale:\nwin them on the wheel or in special offers"),
            42, Ink, Centre, Vector2.Zero, new Vector2(780f, 160f));
        hint.gameObject.SetActive(false);
        shop.tipBtn = hint.gameObject;

        return new ConeShopView { Panel = root.gameObject, Card = c, Shop = shop };
    }

    /// <summary>One shop entry: child 0 the backdrop, 1 the lock cover, 2 the equipped mark, 3 the cone's picture.</summary>
    static Transform ShopTileFor(UiArt art, ConeLook look, Transform page, Vector2 at, Sprite? picture, shopManager shop)
    {
        var tier = ConeCatalog.TierColors[look.page];
        var tile = Ui.CreateButton("cone" + look.id, page, null, Color.white);
        tile.GetRectTransform().At(Centre, at, new Vector2(ShopTile, ShopTile));
        tile.image!.cornerRadius = 40f;
        int id = look.id;
        tile.onClick.AddListener(() => shop.equipCone(id));

        Picture("back", tile.transform, tier.WithAlpha(0.16f), art.Circle, Centre, Vector2.Zero, new Vector2(ShopTile - 30f, ShopTile - 30f));

        var lockCover = Ui.CreateRect("lock", tile.transform).Stretch();
        // The cone shows faintly through the cover, so every locked cone is still told apart.
        var silhouette = Picture("faded", lockCover, new Color(0.85f, 0.85f, 0.9f, 0.42f), picture, Centre, Vector2.Zero, new Vector2(PictureSide, PictureSide));
        silhouette.transform.localScale = new Vector3(PictureScale, PictureScale, 1f);
        silhouette.preserveAspect = true;
        var badge = Picture("lockBadge", lockCover, Ink.WithAlpha(0.75f), art.Circle, Centre, new Vector2(0f, -10f), new Vector2(96f, 96f));
        Picture("padlock", badge.transform, Color.white, art.Padlock, Centre, Vector2.Zero, new Vector2(62f, 62f));

        var mark = Picture("equipped", tile.transform, Mint, art.Frame, Centre, Vector2.Zero, new Vector2(ShopTile + 24f, ShopTile + 24f));
        var tickBack = Picture("tickBack", mark.transform, Mint, art.Circle, TopRight, new Vector2(-34f, -34f), new Vector2(64f, 64f));
        Picture("tick", tickBack.transform, Color.white, art.Tick, Centre, Vector2.Zero, new Vector2(44f, 44f));
        mark.gameObject.SetActive(false);

        var cone = Picture("picture", tile.transform, Color.white, picture, Centre, Vector2.Zero, new Vector2(PictureSide, PictureSide));
        cone.transform.localScale = new Vector3(PictureScale, PictureScale, 1f);
        cone.preserveAspect = true;
        cone.gameObject.SetActive(false);
        return tile.transform;
    }

    static Transform ShopConfetti(UiArt art, Transform card)
    {
        var fx = Ui.CreateRect("unlockConfettiFx", card).At(Centre, Vector2.Zero, new Vector2(10f, 10f));
        Color[] colours = [Pink, Gold, GemBlue, Mint, FlavorBook.Hex("B06CF0")];
        for (int i = 0; i < 28; i++)
        {
            var piece = Picture("piece", fx, colours[i % colours.Length], i % 3 == 0 ? art.Circle : art.Square, Centre, Vector2.Zero,
                i % 3 == 0 ? new Vector2(22f, 22f) : new Vector2(16f + i % 4 * 4f, 30f));
            _ = piece;
        }
        fx.gameObject.AddComponent<ConfettiBurst>();
        fx.gameObject.AddComponent<PEDestoryTimed>();
        fx.gameObject.AddComponent<timedDisabler>().delay = 1.6f;
        fx.gameObject.SetActive(false);
        return fx;
    }

    /// <summary>The buy button: its caption over the price row (a gem and the price), or "all owned" instead of the price.</summary>
    static void BuildBuyButton(UiArt art, shopManager shop, Transform card)
    {
        var size = new Vector2(520f, 170f);
        var buy = Btn("costBtn", card, null, FlavorBook.Hex("D96A12"), Bottom, new Vector2(0f, 140f), size, shop.unlockCone);
        Label("caption", buy.transform, Cn("随机解锁", "Unlock a cone"), 50, Color.white, Top, new Vector2(0f, -50f), new Vector2(480f, 70f));
        var row = Ui.CreateRect("price", buy.transform).At(Bottom, new Vector2(0f, 48f), new Vector2(300f, 64f));
        Picture("gem", row, GemBlue, art.Gem, Centre, new Vector2(-52f, 0f), new Vector2(52f, 52f));
        shop.costLabel = Label("costLabel", row, "100", 50, Color.white, Centre, new Vector2(50f, 0f), new Vector2(140f, 64f));
        shop.costLabel.alignment = TextAnchor.MiddleLeft;
        shop.priceRow = row.gameObject;
        var owned = Label("allOwned", buy.transform, Cn("已集齐", "All owned"), 44, Color.white, Bottom, new Vector2(0f, 48f), new Vector2(480f, 64f));
        owned.gameObject.SetActive(false);
        shop.allOwnedLabel = owned.gameObject;
        Glint(art, buy.transform, size);
        shop.costBtn = buy;
        buy.gameObject.AddComponent<DefaultFocus>();
    }
}

/// <summary>
/// The dots under the shop's pages, the page shown the bright one, and the page arrows, each greyed where there is
/// no page further that way.
/// </summary>
public sealed class PageDots : Behaviour
{
    public PagedScrollView view;
    public Image[] dots;
    public Button? prev, next;

    protected override void Update()
    {
        if (!view || dots is null) return;
        if (prev) prev!.interactable = view.CurrentPage > 0;
        if (next) next!.interactable = view.CurrentPage < view.PageCount - 1;
        for (int i = 0; i < dots.Length; i++)
        {
            bool on = i == view.CurrentPage;
            dots[i].alpha = on ? 1f : 0.3f;
            dots[i].transform.localScale = Vector3.One * (on ? 1.25f : 1f);
        }
    }
}
