/*
 * Builds the lucky draw's screen in code and wires it to the LuckyDraw component that runs it.
 * Build makes the hidden root, adds the component to it and sets its spin values, then passes that
 * one component through BuildWheel, BuildSpinButtons and BuildPrizePopup. Each of these creates
 * its nodes and stores in the component's fields those it has to reach later. No spin or payment
 * is worked out here: the spin buttons call the component's methods, and the other buttons only
 * hide or clear.
 */
using System.Globalization;
using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>What the lucky draw's builder made: the panel and its draw.</summary>
public sealed class LuckyDrawView
{
    public required GameObject Panel { get; init; }
    /// <summary>
    /// This component sits on Panel itself, so the two share one lifetime.
    /// </summary>
    public required LuckyDraw Draw { get; init; }
}

/// <summary>
/// The lucky-draw panel: the wheel of six prizes under its pointer, the star spin and the advert spin, and the
/// prize pop-up that shows what was won.
/// </summary>
static class LuckyDrawPanel
{
    /// <summary>
    /// The prize ring and the pointer are fractions of this size, but the slots' boxes, icons and
    /// captions are fixed, so a new size needs those checked too.
    /// </summary>
    const float WheelSize = 840f;
    /// <summary>
    /// Shared by the disc, pointer and cap, which must keep one centre for the needle to turn true.
    /// </summary>
    static readonly Vector2 WheelAt = new(0f, 90f);
    static readonly Color WheelNavy = FlavorBook.Hex("3A3F8F");
    static readonly Color WheelGreen = FlavorBook.Hex("22A86A");

    /// <summary>Builds the wheel panel (hidden), its draw minding the controller and the shop.</summary>
    public static LuckyDrawView Build(UiArt art, Transform canvas, gameManager gm, shopManager shop)
    {
        var root = Full("spinPanel", canvas, active: false);
        Ui.CreateImage("dim", root, Dim).rectTransform.Stretch();
        var card = Ui.CreatePanel("card", root, Cream, 48f);
        card.rectTransform.At(Centre, new Vector2(0f, -10f), new Vector2(980f, 1480f));
        var c = card.transform;
        // Added before any child is built, because the helpers below write into it and bind its
        // methods as click handlers.
        var draw = root.gameObject.AddComponent<LuckyDraw>();
        draw._gameManager = gm;
        draw._shopManager = shop;
        draw._luckyDrawSettings = LuckyDrawBook.Settings();
        // The spread makes a collection of the draw's own. BuildWheel captions the gem slots from
        // the same source, so the numbers on the wheel match these.
        draw._rewardCount = [.. LuckyDrawBook.GemCounts];
        draw._rewardSprite = art.GemPrizes;
        // One spin takes about five seconds: the constant phase runs as fast as the slow-down starts.
        draw.InitSpinTurns = 3;
        // Three turns of 360 degrees at 600 a second take 1.8 seconds; the 3 seconds of SlowTime
        // bring the spin to 4.8.
        draw.RotateSpeed = 600;
        // Equal bounds leave no spread: the slow-down is given two turns on each spin.
        draw.SlowDownTurnsMin = draw.SlowDownTurnsMax = 2;
        draw.SlowTime = 3f;

        RibbonNode(Cn("幸运转盘", "Lucky draw"), FlavorBook.Hex("B06CF0"), -80f).Build(c);
        draw._btnClose = Btn("closeBtn", c, "×", Primary, TopRight, new Vector2(-70f, -70f), new Vector2(100f, 100f),
            () => root.gameObject.SetActive(false), 60);

        BuildWheel(art, c, draw);
        BuildSpinButtons(art, c, draw);
        // Its parent is the root, not the card, so its dimming covers the card and its buttons as
        // well.
        BuildPrizePopup(art, root, draw);
        return new LuckyDrawView { Panel = root.gameObject, Draw = draw };
    }

    static void BuildWheel(UiArt art, Transform card, LuckyDraw draw)
    {
        var shadow = Picture("wheelShadow", card, new Color(0.35f, 0.16f, 0.22f, 0.18f), art.Circle, Centre, WheelAt + new Vector2(0f, -14f),
            new Vector2(WheelSize, WheelSize));
        shadow.gameObject.name = "wheelShadow";
        var wheel = Picture("wheel", card, Color.white, art.WheelDisc, Centre, WheelAt, new Vector2(WheelSize, WheelSize));
        foreach (var sector in LuckyDrawBook.Sectors)
        {
            // The direction is in degrees, counted anticlockwise from the right. The ring's radius
            // is 840 × 0.3 = 252, so a direction of 90 puts the slot at (0, 252), straight above
            // the middle.
            float a = LuckyDrawBook.SlotMiddleDirection(sector.slot) * VectorMath.Deg2Rad;
            var at = new Vector2(MathF.Cos(a), MathF.Sin(a)) * (WheelSize * 0.3f);
            var holder = Ui.CreateRect("slot" + sector.slot, wheel.transform).At(Centre, at, new Vector2(170f, 170f));
            bool cone = sector.type == LuckyDrawRewardType.ModelOrDimaond;
            Picture("icon", holder, Color.white, cone ? art.ConeIcon : art.GemIcon, Centre, new Vector2(0f, 26f), new Vector2(96f, 96f));
            // The count is looked up by the prize type's number, not by the slot, so GemCounts
            // must keep the order of the enum. The cone type takes the other branch and is not
            // looked up here.
            string caption = cone ? Cn("史诗甜筒", "Epic cone") : "×" + LuckyDrawBook.GemCounts[(int)sector.type].ToString(CultureInfo.InvariantCulture);
            Label("amount", holder, caption, cone ? 30 : 40, Ink, Centre, new Vector2(0f, -50f), new Vector2(170f, 50f));
        }
        // The pointer turns about the wheel's middle; the cap over it stays still.
        var point = Picture("point", card, Color.white, art.WheelNeedle, Centre, WheelAt, new Vector2(WheelSize * 0.9f, WheelSize * 0.9f));
        // The needle's picture is a square centred on the wheel, so turning this transform swings
        // the tip round the ring while the slots stay put.
        draw._point = point.transform;
        var cap = Picture("cap", card, FlavorBook.Hex("FFF8EE"), art.Circle, Centre, WheelAt, new Vector2(70f, 70f));
        Picture("capStar", cap.transform, Color.white, art.LitStar, Centre, Vector2.Zero, new Vector2(48f, 48f));
    }

    static void BuildSpinButtons(UiArt art, Transform card, LuckyDraw draw)
    {
        // The button gets no caption of its own; the label below is shifted right to leave room
        // for the star and its price.
        var star = Btn("btnStar", card, null, WheelNavy, Bottom, new Vector2(-220f, 150f), new Vector2(380f, 150f), draw.ClickStarSpin);
        Label("caption", star.transform, Cn("抽奖", "Spin"), 46, Color.white, Centre, new Vector2(40f, 0f), new Vector2(200f, 70f));
        Picture("star", star.transform, Color.white, art.LitStar, Centre, new Vector2(-110f, 4f), new Vector2(70f, 70f));
        draw._txtStarNeeds = Label("starNeeds", star.transform, gameManager.StarSpinCost.ToString(CultureInfo.InvariantCulture), 40, Color.white,
            Centre, new Vector2(-62f, -28f), new Vector2(60f, 50f));
        draw._btnStar = star;
        // Whichever spin can be had: the star spin first, the advert spin when stars are short.
        star.gameObject.AddComponent<DefaultFocus>();

        var video = Btn("btnVideo", card, null, WheelGreen, Bottom, new Vector2(220f, 150f), new Vector2(380f, 150f), draw.ClickVideoSpin);
        Label("caption", video.transform, Cn("▶ 免费", "▶ Free"), 46, Color.white, Centre, new Vector2(-30f, 0f), new Vector2(240f, 70f));
        var badge = Ui.CreatePanel("timesBadge", video.transform, Color.white, 30f);
        // Keeps the badge out of hit tests, so a tap on it goes to the button underneath.
        badge.raycastTarget = false;
        badge.rectTransform.At(Centre, new Vector2(130f, 0f), new Vector2(100f, 60f));
        draw._txtFreeTimes = Label("freeTimes", badge.transform, "", 36, Ink, Centre, Vector2.Zero, new Vector2(100f, 56f));
        draw._txtFreeTimes.supportRichText = true;
        draw._btnVideo = video;
        video.gameObject.AddComponent<DefaultFocus>();
        // Once the day's advert spins are used up the advert button goes, and the star spin takes the middle.
        var pair = card.gameObject.AddComponent<CloseUpGaps>();
        pair.row = true;
        // The buttons stand at -220 and 220, so the middle of the row is 0.
        pair.items = [new CloseUpGaps.Item { rect = star.GetRectTransform() }, new CloseUpGaps.Item { rect = video.GetRectTransform() }];

        // Centred 50 above the card's foot and 50 high, it ends at 75, just where the spin buttons
        // begin.
        draw._txtRule = Label("rule", card, "", 34, Ink.WithAlpha(0.7f), Bottom, new Vector2(0f, 50f), new Vector2(900f, 50f));
    }

    /// <summary>The prize pop-up over the whole panel: rays, the prize picture or the won cone, its caption, and OK.</summary>
    static void BuildPrizePopup(UiArt art, Transform panel, LuckyDraw draw)
    {
        var popup = Full("rewardPanel", panel, active: false);
        Ui.CreateImage("dim", popup, Dim).rectTransform.Stretch();
        var card = Ui.CreatePanel("card", popup, Cream, 48f);
        card.rectTransform.At(Centre, new Vector2(0f, 40f), new Vector2(760f, 960f));
        var c = card.transform;
        Label("headline", c, Cn("恭喜获得!", "You won!"), 64, Ink, Top, new Vector2(0f, -90f), new Vector2(700f, 100f));
        var rays = Picture("rays", c, Gold.WithAlpha(0.8f), art.Rays, Centre, new Vector2(0f, 60f), new Vector2(520f, 520f));
        rays.gameObject.AddComponent<rotateSelf>();
        // Built without a sprite, as the prize is not known yet. It shares its centre with
        // objParent below, so a prize should fill one of the two.
        draw._rewardImage = Picture("rewardImage", c, Color.white, null, Centre, new Vector2(0f, 60f), new Vector2(240f, 240f));
        draw._objParent = Ui.CreateRect("objParent", c).At(Centre, new Vector2(0f, 60f), new Vector2(ConeShopPanel.PictureSide, ConeShopPanel.PictureSide));
        draw._rewardText = Label("rewardText", c, "", 56, Ink, Centre, new Vector2(0f, -250f), new Vector2(700f, 80f));
        // Lies exactly over rewardText, so only one of them should hold text at a time.
        draw._rewardConeName = Label("coneName", c, "", 48, ConeCatalog.TierColors[ConeCatalog.EpicPage], Centre, new Vector2(0f, -250f), new Vector2(700f, 80f));
        Btn("okBtn", c, Cn("好的", "OK"), Primary, Bottom, new Vector2(0f, 110f), new Vector2(360f, 130f), () =>
        {
            // Clearing the prize object belongs to this button: code that hides the pop-up another
            // way has to call DestroyObj itself. The wheel panel stays open behind.
            draw.DestroyObj();
            popup.gameObject.SetActive(false);
        });
        draw._rewardPanel = popup;
    }
}
