using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// The canvas: counters, home menu, game panel with the pour buttons, match panel, rating prompt, effects and the
// placeholders of the panels still to come. Everything is laid out on the 1080 × 1920 reference canvas.
public static partial class GameScene
{
    static readonly Color Ink = FlavorBook.Hex("5A2D3C");
    static readonly Color Pink = FlavorBook.Hex("FF6F96");
    static readonly Color Cream = FlavorBook.Hex("FFF8EE");
    static readonly Color Gold = FlavorBook.Hex("FFC93C");
    static readonly Color Dim = new(0.2f, 0.1f, 0.15f, 0.45f);
    static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f);
    static readonly Key[] PourKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3];

    static Sprite? _circle, _star;

    static void BuildCanvas(gameManager gm, CreamDispenser dispenser)
    {
        _circle = SceneArt.Circle();
        _star = SceneArt.Star();
        var canvas = Ui.CreateCanvas("Canvas").transform;

        BuildGamePanel(gm, dispenser, canvas);
        BuildMenu(gm, canvas);
        BuildCounters(gm, canvas);
        BuildMatchPanel(gm, canvas);
        BuildEffects(gm, canvas);
        BuildLaterPanels(gm, canvas);
        BuildRating(gm, canvas);
        BuildToasts(canvas);
        WireTips(gm);
    }

    static RectTransform At(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size) =>
        rt.Place(anchor, anchor, new Vector2(0.5f, 0.5f), position, size);

    static RectTransform Full(string name, Transform parent, bool active = true)
    {
        var rt = Ui.CreateRect(name, parent).Stretch();
        rt.gameObject.SetActive(active);
        return rt;
    }

    static Text Label(string name, Transform parent, string text, int size, Color color, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var t = Ui.CreateText(name, parent, text, size, color);
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        t.rectTransform.At(anchor, position, box);
        return t;
    }

    static Image Picture(string name, Transform parent, Color color, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = Ui.CreateImage(name, parent, color, sprite);
        img.raycastTarget = false;
        img.rectTransform.At(anchor, position, size);
        return img;
    }

    static Button Btn(string name, Transform parent, string? caption, Color color, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick, int fontSize = 44)
    {
        var b = Ui.CreateButton(name, parent, caption, color);
        b.GetRectTransform().At(anchor, position, size);
        if (b.image is { } img) img.cornerRadius = Math.Min(size.X, size.Y) / 2f;
        var label = b.transform.Find("Text")?.GetComponent<Text>();
        if (label is not null) { label.fontSize = fontSize; label.color = Color.white; }
        if (onClick is not null) b.onClick.AddListener(() => onClick());
        return b;
    }

    static string Cn(string chinese, string english) => Captions.Pick(chinese, english);

    static Image Bar(string name, Transform parent, Color fill, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var back = Ui.CreatePanel(name + "Back", parent, new Color(1f, 1f, 1f, 0.75f), size.Y / 2f);
        back.raycastTarget = false;
        back.rectTransform.At(anchor, position, size);
        var bar = Ui.CreatePanel(name, back.transform, fill, size.Y / 2f - 4f);
        bar.raycastTarget = false;
        bar.rectTransform.Stretch(6f);
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillAmount = 0f;
        return bar;
    }

    /// <summary>A star slot: grey outline, child 0 the lit star with its sparkle, child 1 the flash that lights it.</summary>
    static Transform StarSlot(string name, Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var slot = Picture(name, parent, new Color(0.55f, 0.45f, 0.5f, 0.6f), _star, anchor, position, new Vector2(size, size));
        var lit = Picture("lit", slot.transform, Gold, _star, Centre, Vector2.Zero, new Vector2(size, size));
        StarSparkle(lit.transform, size);
        lit.gameObject.SetActive(false);
        var effect = Picture("effect", slot.transform, new Color(1f, 1f, 0.85f, 0.8f), _circle, Centre, Vector2.Zero, new Vector2(size * 1.5f, size * 1.5f));
        effect.gameObject.AddComponent<starFx>().activeT = lit.gameObject;
        // The flash goes once the star is lit, so it does not cover it.
        effect.gameObject.AddComponent<timedDisabler>().delay = 0.4f;
        effect.gameObject.SetActive(false);
        return slot.transform;
    }

    static void BuildGamePanel(gameManager gm, CreamDispenser dispenser, Transform canvas)
    {
        var panel = Full("gamePanel", canvas);
        gm.gamePanel = panel.gameObject;

        const float barWidth = 700f;
        gm.levelProgressBar = Bar("progressBar", panel, Pink, Top, new Vector2(-60f, -250f), new Vector2(barWidth, 48f));
        var barBack = gm.levelProgressBar.transform.parent!;
        gm.stars = [.. Enumerable.Range(0, 3).Select(i =>
            StarSlot("star" + i, barBack, Centre, new Vector2(barWidth * (0.25f * (i + 1) - 0.5f), 0f), 84f))];

        var frame = Ui.CreatePanel("targetFrame", panel, Cream, 28f);
        frame.raycastTarget = false;
        frame.rectTransform.At(TopRight, new Vector2(-150f, -420f), new Vector2(240f, 270f));
        Label("targetCaption", frame.transform, Cn("目标", "Target"), 36, Ink, Top, new Vector2(0f, -28f), new Vector2(220f, 50f));
        gm.targetImg = Picture("targetImg", frame.transform, Color.white.WithAlpha(0f), null, Bottom, new Vector2(0f, 110f), new Vector2(210f, 210f));

        var restart = Btn("restartBtn", panel, Cn("重来", "Retry"), FlavorBook.Hex("8C96DE"), TopLeft, new Vector2(130f, -420f), new Vector2(170f, 110f), gm.restartGame, 40);
        gm.restartBtn = restart.gameObject;
        gm.restartBtn.SetActive(false);

        var bubble = Ui.CreateImage("emoji", panel, Color.white, null);
        bubble.raycastTarget = false;
        bubble.rectTransform.At(new Vector2(0f, 0.5f), new Vector2(240f, 400f), new Vector2(120f, 120f));
        bubble.gameObject.AddComponent<randomEmoji>().emojis = SceneArt.Emojis(CustomerBook.EmojiNames);

        BuildPourButtons(gm, dispenser, panel);

        gm.tutorial =
        [
            Hint("tutorial0", panel, Cn("按住按钮挤冰淇淋", "Hold a button to pour"), new Vector2(0f, 590f)),
            Hint("tutorial1", panel, Cn("同时按住两个按钮, 做双色冰淇淋", "Hold two buttons for a swirl"), new Vector2(0f, 590f)),
            null!, // the match panel's hint, made with that panel
        ];
    }

    static GameObject Hint(string name, Transform parent, string text, Vector2 position)
    {
        var box = Ui.CreatePanel(name, parent, new Color(1f, 1f, 1f, 0.9f), 40f);
        box.raycastTarget = false;
        box.rectTransform.At(Bottom, position, new Vector2(820f, 110f));
        Label("text", box.transform, text, 46, Ink, Centre, Vector2.Zero, new Vector2(800f, 100f));
        box.gameObject.SetActive(false);
        return box.gameObject;
    }

    /// <summary>
    /// The three pour buttons under the cone. Slot s holds the button (child 0 its coloured face) and the flavour
    /// label; pressing and releasing pours slot s, and keys 1, 2, 3 hold them too.
    /// </summary>
    static void BuildPourButtons(gameManager gm, CreamDispenser dispenser, Transform panel)
    {
        var pour = Ui.CreateRect("pourPanel", panel).Place(Bottom, Bottom, Bottom, new Vector2(0f, 190f), new Vector2(1000f, 340f));
        for (int s = 0; s < 3; s++)
        {
            int slot = s;
            var group = Ui.CreateRect("slot" + s, pour).At(Centre, new Vector2((s - 1) * 320f, 10f), new Vector2(280f, 320f));
            var button = Ui.CreateButton("button", group, null, Color.white);
            button.GetRectTransform().At(Centre, new Vector2(0f, 40f), new Vector2(220f, 220f));
            button.image!.cornerRadius = 110f;
            var face = Picture("face", button.transform, Pink, null, Centre, Vector2.Zero, new Vector2(180f, 180f));
            face.cornerRadius = 90f;
            Label("key", button.transform, (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 40,
                new Color(1f, 1f, 1f, 0.85f), Centre, Vector2.Zero, new Vector2(120f, 60f));
            button.transform.localPosition = new Vector3(0f, 52.5f, 0f);
            Label("label", group, "", 42, Ink, Centre, new Vector2(0f, -125f), new Vector2(280f, 60f));
            button.onPointerDown.AddListener(() => gm.startPouring(slot));
            button.onPointerUp.AddListener(() => gm.stopPouring(slot));
            button.gameObject.AddComponent<KeyShortcut>().key = PourKeys[s];
            dispenser.tapBtns[s] = button.transform;
        }
    }

    static void BuildMenu(gameManager gm, Transform canvas)
    {
        var menu = Full("menuPanel", canvas);
        gm.menuPanel = menu.gameObject;
        // The label sits over the hanging taps; a pill behind it keeps it readable.
        var pill = Ui.CreatePanel("levelPill", menu, Cream.WithAlpha(0.92f), 60f);
        pill.raycastTarget = false;
        pill.rectTransform.At(Top, new Vector2(0f, -370f), new Vector2(420f, 130f));
        gm.levelLabel = Label("levelLabel", pill.transform, "", 84, Ink, Centre, Vector2.Zero, new Vector2(400f, 120f));

        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);
        var side = new Vector2(130f, 130f);

        gm.hapticBtn = Btn("hapticBtn", menu, null, FlavorBook.Hex("FFB0C4"), TopLeft, new Vector2(90f, -200f), new Vector2(120f, 120f), gm.toggleHaptic);
        var on = Label("on", gm.hapticBtn.transform, Cn("震", "ON"), 44, Color.white, Centre, Vector2.Zero, new Vector2(110f, 110f));
        var off = Label("off", gm.hapticBtn.transform, Cn("静", "OFF"), 44, new Color(1f, 1f, 1f, 0.6f), Centre, Vector2.Zero, new Vector2(110f, 110f));
        on.gameObject.SetActive(false);
        off.gameObject.SetActive(false);

        var shopBtn = Btn("coneShopBtn", menu, Cn("甜筒", "Cones"), FlavorBook.Hex("F08A2C"), left, new Vector2(90f, 250f), side, null, 38);
        var alert = Picture("alert", shopBtn.transform, FlavorBook.Hex("FF2E4D"), _circle, TopRight, new Vector2(-14f, -14f), new Vector2(44f, 44f));
        gm.coneShopAlert = alert.gameObject;
        var spinBtn = Btn("turnTableBtn", menu, Cn("转盘", "Spin"), FlavorBook.Hex("B06CF0"), left, new Vector2(90f, 70f), side, null, 38);
        gm.turnTableBtn = spinBtn.transform;
        var photoBtn = Btn("photoBtn", menu, Cn("相册", "Photos"), FlavorBook.Hex("3FA7F5"), left, new Vector2(90f, -110f), side, null, 38);

        var upgrade = Btn("shopUpgradeBtn", menu, Cn("装修", "Shop"), FlavorBook.Hex("2FD9A0"), right, new Vector2(-90f, 250f), side, null, 38);
        gm.shopUpgradeBtn = upgrade.transform;
        gm.costLabel = Label("costLabel", upgrade.transform, "", 30, Color.white, Bottom, new Vector2(0f, -20f), new Vector2(150f, 40f)).gameObject;
        gm.videoLabel = Label("videoLabel", upgrade.transform, "", 30, Color.white, Bottom, new Vector2(0f, -20f), new Vector2(150f, 40f)).gameObject;
        gm.videoLabel.SetActive(false);
        var galleryBtn = Btn("galleryBtn", menu, Cn("画廊", "Gallery"), FlavorBook.Hex("FF8FB1"), right, new Vector2(-90f, 70f), side, null, 38);
        gm.G_GengDuoJingCai = Btn("btnMoreGame", menu, Cn("更多", "More"), FlavorBook.Hex("9AA5B1"), left, new Vector2(90f, -290f), side, gm.clickMoreGame, 38).gameObject;
        gm.objEarnGemBtn = Btn("earnGemBtn", menu, Cn("钻石", "Gems"), FlavorBook.Hex("5B6CFF"), right, new Vector2(-90f, -110f), side,
            () => gm.showRewardedAd("gems"), 38).gameObject;

        gm.miniVideo = Ui.CreateRect("miniVideo", menu).At(right, new Vector2(-90f, -330f), new Vector2(180f, 200f));
        gm.miniVideo.gameObject.SetActive(false);

        // The buttons of later panels open their placeholders.
        BuildConeShop(gm, canvas);
        var shopEntry = shopBtn.gameObject.AddComponent<ConeShopPanelBtn>();
        shopEntry.coneShopPanel = gm.objShopPanel;
        gm.objSpinPanel = Placeholder("spinPanel", canvas, Cn("幸运转盘", "Lucky draw"));
        gm.objPhotoPanel = Placeholder("photoPanel", canvas, Cn("我的冰淇淋", "My ice creams"));
        gm.photoPanel = gm.objPhotoPanel.transform;
        gm.photoContainer = Ui.CreateRect("photoContainer", gm.photoPanel);
        gm.galleryPanel = Placeholder("galleryPanel", canvas, Cn("画廊", "Gallery"));
        gm.galleryItemContainer = Ui.CreateRect("galleryItems", gm.galleryPanel.transform);
        shopBtn.onClick.AddListener(() => { gm.HideMiniVideo(); shopEntry.OnClickConeShop(); });
        spinBtn.onClick.AddListener(() => Open(gm, gm.objSpinPanel));
        photoBtn.onClick.AddListener(() => Open(gm, gm.objPhotoPanel));
        galleryBtn.onClick.AddListener(() => Open(gm, gm.galleryPanel));
    }

    static void Open(gameManager gm, GameObject panel)
    {
        gm.HideMiniVideo();
        panel.SetActive(true);
    }

    /// <summary>A panel of a feature still to come: a card with its title and a close button.</summary>
    static GameObject Placeholder(string name, Transform canvas, string title)
    {
        var root = Full(name, canvas, active: false);
        var dim = Ui.CreateImage("dim", root, Dim);
        dim.rectTransform.Stretch();
        var card = Ui.CreatePanel("card", root, Cream, 48f);
        card.rectTransform.At(Centre, Vector2.Zero, new Vector2(900f, 1100f));
        Label("title", card.transform, title, 64, Ink, Top, new Vector2(0f, -90f), new Vector2(820f, 100f));
        Label("soon", card.transform, Cn("即将开放", "Coming soon"), 44, new Color(0.55f, 0.4f, 0.45f, 1f), Centre, Vector2.Zero, new Vector2(820f, 80f));
        Btn("closeBtn", card.transform, Cn("关闭", "Close"), Pink, Bottom, new Vector2(0f, 110f), new Vector2(360f, 120f), () => root.gameObject.SetActive(false));
        return root.gameObject;
    }

    static void BuildCounters(gameManager gm, Transform canvas)
    {
        (Canvas canvas, Text label) Counter(string name, Color icon, float x)
        {
            var c = Ui.CreateNestedCanvas(name, canvas, 0);
            var pill = Ui.CreatePanel("pill", c.transform, new Color(1f, 1f, 1f, 0.85f), 38f);
            pill.raycastTarget = false;
            pill.rectTransform.At(Top, new Vector2(x, -90f), new Vector2(280f, 76f));
            Picture("icon", pill.transform, icon, name == "starCanvas" ? _star : _circle, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(70f, 70f));
            var label = Label("label", pill.transform, "0", 44, Ink, Centre, new Vector2(30f, 0f), new Vector2(200f, 70f));
            var follow = c.gameObject.AddComponent<ShowWithLabel>();
            follow.label = label.gameObject;
            follow.pill = pill.gameObject;
            return (c, label);
        }
        (gm.moneyCanvas, gm.moneyLabel) = Counter("moneyCanvas", Gold, -330f);
        var (gemCanvas, gemLabel) = Counter("gemCanvas", FlavorBook.Hex("5AD2F0"), 0f);
        gm.gemCanvas = gemCanvas;
        (gm.starCanvas, gm.starLabel) = Counter("starCanvas", Gold, 330f);
        // The shop shows the gem balance too.
        var shopGems = Label("gemLabel", gm.objShopPanel.transform.Find("card")!, "0", 44, Ink, Top, new Vector2(0f, -170f), new Vector2(400f, 60f));
        gm.gemLabel = [gemLabel, shopGems];
    }

    static void BuildMatchPanel(gameManager gm, Transform canvas)
    {
        var root = Full("matchPanel", canvas, active: false);
        gm.matchPanel = root.gameObject;
        var dim = Ui.CreateImage("dim", root, new Color(0.2f, 0.1f, 0.15f, 0.25f));
        dim.rectTransform.Stretch();
        var card = Ui.CreatePanel("card", root, Cream, 48f);
        card.rectTransform.At(Centre, new Vector2(0f, -80f), new Vector2(900f, 1180f));
        var c = card.transform;

        Label("title", c, Cn("完成!", "Done!"), 72, Ink, Top, new Vector2(0f, -80f), new Vector2(800f, 100f));
        // Leaving without a reward: play the level again, or back to the home screen.
        Btn("retryBtn", c, Cn("重来", "Retry"), FlavorBook.Hex("8C96DE"), TopLeft, new Vector2(110f, -80f), new Vector2(160f, 100f), gm.restartGame, 38);
        Btn("homeBtn", c, Cn("主页", "Home"), FlavorBook.Hex("8C96DE"), TopRight, new Vector2(-110f, -80f), new Vector2(160f, 100f), gm.goHome, 38);
        var pictureBack = Ui.CreatePanel("pictureBack", c, Color.white, 32f);
        pictureBack.raycastTarget = false;
        pictureBack.rectTransform.At(Top, new Vector2(0f, -340f), new Vector2(400f, 400f));
        gm.matchTargetImg = Picture("matchTargetImg", pictureBack.transform, Color.white.WithAlpha(0f), null, Centre, Vector2.Zero, new Vector2(380f, 380f));

        gm.matchStars = [.. Enumerable.Range(0, 3).Select(i =>
            StarSlot("matchStar" + i, c, Top, new Vector2((i - 1) * 150f, -620f - (i == 1 ? 20f : 0f)), i == 1 ? 140f : 110f))];
        gm.matchProgressBar = Bar("matchBar", c, FlavorBook.Hex("2FD9A0"), Top, new Vector2(0f, -740f), new Vector2(640f, 56f));
        gm.matchLabel = Label("matchLabel", gm.matchProgressBar.transform.parent!, "0%", 40, Ink, Centre, Vector2.Zero, new Vector2(300f, 56f));

        var next = Btn("nextBtn", c, Cn("领取", "Collect"), FlavorBook.Hex("9AA5B1"), Bottom, new Vector2(-200f, 130f), new Vector2(360f, 150f), gm.goToNxtLvl, 42);
        gm.collectLabel = Label("collectLabel", next.transform, "+0", 38, Color.white, Bottom, new Vector2(0f, 32f), new Vector2(300f, 50f));
        next.transform.Find("Text")!.GetRectTransform().Place(Vector2.Zero, Vector2.One, Centre, new Vector2(0f, 20f), Vector2.Zero);

        // The controller finds "btnContainer/tripleBtn" from the panel itself, so the container sits on the panel,
        // laid over the card.
        var container = Ui.CreateRect("btnContainer", root);
        container.At(Centre, new Vector2(0f, -80f), new Vector2(900f, 1180f));
        var triple = Btn("tripleBtn", container, Cn("三倍领取", "Triple"), Pink, Bottom, new Vector2(200f, 130f), new Vector2(360f, 150f),
            () => gm.showRewardedAd("decoration"), 42);
        gm.tripleCollectLabel = Label("tripleCollectLabel", triple.transform, "+0", 38, Color.white, Bottom, new Vector2(0f, 32f), new Vector2(300f, 50f));
        triple.transform.Find("Text")!.GetRectTransform().Place(Vector2.Zero, Vector2.One, Centre, new Vector2(0f, 20f), Vector2.Zero);

        var hint = Picture("tutorial2", container, Gold, _circle, Bottom, new Vector2(290f, 250f), new Vector2(70f, 70f));
        hint.gameObject.SetActive(false);
        gm.tutorial[2] = hint.gameObject;
        gm.nativeRect = Ui.CreateRect("nativeRect", root).At(Bottom, new Vector2(0f, 120f), new Vector2(900f, 180f));
    }

    static void BuildEffects(gameManager gm, Transform canvas)
    {
        var fx = Full("levelCompletedFx", canvas, active: false);
        Label("great", fx, Cn("太棒了!", "Great!"), 120, Pink, Centre, new Vector2(0f, 640f), new Vector2(900f, 160f));
        var rnd = new Random(7);
        Color[] confetti = [Pink, Gold, FlavorBook.Hex("5AD2F0"), FlavorBook.Hex("2FD9A0"), FlavorBook.Hex("B06CF0")];
        for (int i = 0; i < 24; i++)
            Picture("confetti", fx, confetti[i % confetti.Length], _circle, Centre,
                new Vector2(rnd.Next(-480, 480), rnd.Next(100, 820)), Vector2.One * rnd.Next(18, 40));
        gm.levelCompletedFx = fx.gameObject;

        var coins = Full("coinFx", canvas, active: false);
        for (int i = 0; i < 8; i++)
            Picture("coin", coins, Gold, _circle, Top, new Vector2(-330f + (i - 4) * 22f, -200f - i * 40f), new Vector2(56f, 56f));
        var more = Full("tripleCoinFx", canvas, active: false);
        for (int i = 0; i < 12; i++)
            Picture("coin", more, Gold, _circle, Top, new Vector2(-330f + (i % 4 - 2) * 60f, -260f - i * 30f), new Vector2(56f, 56f));
        gm.moneyFxs = [coins, more];

        var tips = Ui.CreatePanel("tips", canvas, new Color(0.2f, 0.1f, 0.15f, 0.8f), 40f);
        tips.raycastTarget = false;
        tips.rectTransform.At(Centre, new Vector2(0f, 200f), new Vector2(800f, 110f));
        gm.tipsShow = tips.gameObject.AddComponent<TipsShow>();
        gm.tipsShow.tips = Label("text", tips.transform, "", 44, Color.white, Centre, Vector2.Zero, new Vector2(780f, 100f));
        tips.gameObject.SetActive(false);
    }

    static void BuildLaterPanels(gameManager gm, Transform canvas)
    {
        gm.framePanel = Full("framePanel", canvas).gameObject;
        gm.decorationPanel = Placeholder("decorationPanel", canvas, Cn("装饰", "Decorate"));
        gm.galleryDecorationPanel = Placeholder("galleryDecorationPanel", canvas, Cn("画廊", "Gallery"));
        BuildPropOffer(gm, canvas);

        gm.mysteryBoxPanel = Placeholder("mysteryBoxPanel", canvas, Cn("神秘宝箱", "Mystery box"));
        var card = gm.mysteryBoxPanel.transform.Find("card")!;
        gm.mysteryBoxT = Ui.CreateRect("mysteryBoxT", card).gameObject;
        gm.mysteryBoxOpenBtn = Btn("openBtn", card, Cn("打开", "Open"), Pink, Centre, new Vector2(0f, -200f), new Vector2(300f, 110f), null).gameObject;
        gm.mysteryBoxDoubleBtn = Btn("doubleBtn", card, Cn("双倍", "Double"), Gold, Centre, new Vector2(0f, -330f), new Vector2(300f, 110f),
            () => gm.showRewardedAd("mysteryBox")).gameObject;
        gm.mysteryBoxNextBtn = Btn("nextBtn", card, Cn("继续", "Next"), FlavorBook.Hex("9AA5B1"), Centre, new Vector2(0f, -460f), new Vector2(300f, 110f), null).gameObject;
        gm.mysteryBoxNextBtn.SetActive(false);

        gm.galleryItemPrefab = Ui.CreateRect("galleryItem", gm.galleryItemContainer);
        gm.galleryItemPrefab.gameObject.SetActive(false);
        gm.bgElements = [];
    }
}
