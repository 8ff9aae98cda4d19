using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

// The canvas: counters, home menu, game panel with the pour buttons, match panel, rating prompt, effects and the
// placeholders of the panels still to come. Everything is laid out on the 1080 × 1920 reference canvas.
public static partial class GameScene
{
    static readonly Key[] PourKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3];

    static void BuildCanvas(UiArt art, gameManager gm, CreamDispenser dispenser)
    {
        var canvas = Ui.CreateCanvas("Canvas").transform;

        BuildGamePanel(art, gm, dispenser, canvas);
        BuildMenu(art, gm, canvas);
        // The level caption takes the star bar's place on the home screen.
        var swap = gm.gamePanel.AddComponent<HideWhileShown>();
        swap.cover = gm.menuPanel;
        swap.target = gm.levelProgressBar.transform.parent!.gameObject;
        BuildCounters(art, gm, canvas);
        CloseUpGaps(gm, canvas);
        BuildMatchPanel(art, gm, canvas);
        BuildEffects(art, gm, canvas);
        BuildLaterPanels(art, gm, canvas);
        BuildRating(gm, canvas);
        // The settings first, so the about page it opens draws over it; the toasts over everything.
        var settings = BuildSettings(gm, canvas);
        settings.LinkAbout(BuildShell(gm, canvas));
        BuildToasts(canvas);
        WireTips(gm);
        // Lives on the home menu, so it minds the card only while the home screen shows.
        gm.menuPanel.AddComponent<MiniVideoReturns>().gm = gm;
    }

    static void BuildGamePanel(UiArt art, gameManager gm, CreamDispenser dispenser, Transform canvas)
    {
        var panel = Full("gamePanel", canvas);
        gm.gamePanel = panel.gameObject;

        const float barWidth = 700f;
        // Under the counters and over the dispenser's head, clear of the taps that hang from it.
        gm.levelProgressBar = Bar("progressBar", panel, Pink, Top, new Vector2(-60f, -192f), new Vector2(barWidth, 44f));
        var barBack = gm.levelProgressBar.transform.parent!;
        gm.stars = [.. Enumerable.Range(0, 3).Select(i =>
            StarSlot(art, "star" + i, barBack, Centre, new Vector2(barWidth * (0.25f * (i + 1) - 0.5f), 0f), 84f))];

        var frame = Ui.CreatePanel("targetFrame", panel, Cream, 28f);
        frame.raycastTarget = false;
        frame.rectTransform.At(TopRight, new Vector2(-150f, -420f), new Vector2(240f, 270f));
        Label("targetCaption", frame.transform, Cn("目标", "Target"), 36, Ink, Top, new Vector2(0f, -28f), new Vector2(220f, 50f));
        gm.targetImg = Picture("targetImg", frame.transform, Color.white.WithAlpha(0f), null, Bottom, new Vector2(0f, 110f), new Vector2(210f, 210f));

        var restart = Btn("restartBtn", panel, Cn("重来", "Retry"), Lilac, TopLeft, new Vector2(110f, -330f), new Vector2(170f, 96f), gm.restartGame, 40);
        gm.restartBtn = restart.gameObject;
        gm.restartBtn.SetActive(false);

        // Placed beside the customer's head each frame (see the customers).
        var bubble = Ui.CreateImage("emoji", panel, Color.white, null);
        bubble.raycastTarget = false;
        bubble.rectTransform.At(Vector2.Zero, new Vector2(360f, 1140f), new Vector2(116f, 116f));
        bubble.gameObject.AddComponent<randomEmoji>().emojis = SceneArt.Emojis(CustomerBook.EmojiNames);

        BuildPourButtons(gm, dispenser, panel);

        gm.tutorial =
        [
            Hint("tutorial0", panel, Cn("按住按钮\n挤冰淇淋", "Hold a button to pour")),
            Hint("tutorial1", panel, Cn("同时按住\n两个按钮\n双色冰淇淋", "Hold two buttons for a swirl")),
            null!, // the match panel's hint, made with that panel
        ];
    }

    /// <summary>
    /// A hint bubble beside the cone, its tail pointing at it: in the gap between the cone and the home screen's
    /// right-hand tiles, clear of every customer, who waits on the left.
    /// </summary>
    static GameObject Hint(string name, Transform parent, string text)
    {
        var box = Ui.CreatePanel(name, parent, new Color(1f, 1f, 1f, 0.95f), 36f);
        box.raycastTarget = false;
        box.rectTransform.At(new Vector2(0f, 0f), new Vector2(822f, 870f), new Vector2(180f, 180f));
        var tail = Picture("tail", box.transform, new Color(1f, 1f, 1f, 0.95f), null, new Vector2(0f, 0.5f), new Vector2(-6f, -20f), new Vector2(34f, 34f));
        tail.transform.localEulerAngles = new Vector3(0f, 0f, 45f);
        Label("text", box.transform, text, 34, Ink, Centre, Vector2.Zero, new Vector2(164f, 170f));
        box.gameObject.SetActive(false);
        return box.gameObject;
    }

    /// <summary>
    /// The three pour buttons under the cone, each on a card with its flavour's name. Slot s holds the button (child
    /// 0 its coloured face, child 1 the key digit) and, as the slot's child 1, the flavour label; pressing and
    /// releasing pours slot s, and keys 1, 2, 3 hold them too.
    /// </summary>
    static void BuildPourButtons(gameManager gm, CreamDispenser dispenser, Transform panel)
    {
        var pour = Ui.CreateRect("pourPanel", panel).Place(Bottom, Bottom, Bottom, new Vector2(0f, 170f), new Vector2(1000f, 340f));
        var refusals = new (Button button, Image face, GameObject note)[3];
        for (int s = 0; s < 3; s++)
        {
            int slot = s;
            var card = Ui.CreatePanel("slot" + s, pour, Cream.WithAlpha(0.94f), 56f);
            card.raycastTarget = false;
            var group = card.rectTransform.At(Centre, new Vector2((s - 1) * 320f, 0f), new Vector2(290f, 330f));
            var button = Ui.CreateButton("button", group, null, Color.white);
            button.GetRectTransform().At(Centre, new Vector2(0f, 40f), new Vector2(220f, 220f));
            button.image!.cornerRadius = 110f;
            var face = Picture("face", button.transform, Pink, null, Centre, Vector2.Zero, new Vector2(184f, 184f));
            face.cornerRadius = 92f;
            // A soft gloss across the top of the face.
            var gloss = Picture("gloss", face.transform, Color.white.WithAlpha(0.28f), null, Centre, new Vector2(0f, 44f), new Vector2(120f, 56f));
            gloss.cornerRadius = 28f;
            var key = Label("key", button.transform, (s + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), 64,
                Color.white, Centre, Vector2.Zero, new Vector2(120f, 90f));
            key.gameObject.AddComponent<ReadableInk>().background = face;
            // Rest where the dispenser lifts a released button, so the first press does not move the rest for good.
            button.transform.localPosition = new Vector3(0f, CreamDispenser.ButtonUpY, 0f);
            Label("label", group, "", 42, Ink, Centre, new Vector2(0f, -128f), new Vector2(280f, 60f));
            button.onPointerDown.AddListener(() => gm.startPouring(slot));
            button.onPointerUp.AddListener(() => gm.stopPouring(slot));
            button.gameObject.AddComponent<KeyShortcut>().key = PourKeys[s];
            // Pouring is the main action of the home screen and the level: the ring starts on the first button.
            if (s == 0) button.gameObject.AddComponent<DefaultFocus>();
            dispenser.tapBtns[s] = button.transform;
            // Over the card's top edge: what a third button held with two others is told.
            var note = Ui.CreatePanel("twoAtATime", group, Ink.WithAlpha(0.86f), 28f);
            note.raycastTarget = false;
            note.rectTransform.At(Centre, new Vector2(0f, 168f), new Vector2(286f, 60f));
            Label("text", note.transform, Cn("一次只能挤两种", "Two at a time"), 34, Color.white, Centre, Vector2.Zero, new Vector2(270f, 56f));
            note.gameObject.SetActive(false);
            refusals[s] = (button, face, note.gameObject);
        }
        var refusal = pour.gameObject.AddComponent<PourRefusals>();
        refusal.dispenser = dispenser;
        refusal.buttons = [.. refusals.Select(r => r.button)];
        refusal.faces = [.. refusals.Select(r => r.face)];
        refusal.notes = [.. refusals.Select(r => r.note)];
    }

    static void BuildMenu(UiArt art, gameManager gm, Transform canvas)
    {
        var menu = Full("menuPanel", canvas);
        gm.menuPanel = menu.gameObject;
        // Under the counters, over the dispenser's head and clear of its taps.
        var pill = Ui.CreatePanel("levelPill", menu, Cream.WithAlpha(0.96f), 50f);
        pill.raycastTarget = false;
        pill.rectTransform.At(Top, new Vector2(0f, -196f), new Vector2(380f, 100f));
        gm.levelLabel = Label("levelLabel", pill.transform, "", 66, Ink, Centre, Vector2.Zero, new Vector2(360f, 96f));

        var left = new Vector2(0f, 0.5f);
        var right = new Vector2(1f, 0.5f);

        gm.hapticBtn = Btn("hapticBtn", menu, null, FlavorBook.Hex("F3E8FF"), TopLeft, new Vector2(86f, -196f), new Vector2(116f, 116f), gm.toggleHaptic);
        var buzz = UiIcons.Buzz();
        foreach (var (look, caption, faded) in new[] { ("on", Cn("震", "Shake"), false), ("off", Cn("静", "Quiet"), true) })
        {
            var face = Ui.CreateRect(look, gm.hapticBtn.transform).Stretch();
            Picture("icon", face, faded ? new Color(1f, 1f, 1f, 0.45f) : Color.white, buzz, Top, new Vector2(0f, -40f), new Vector2(64f, 64f));
            Label("caption", face, caption, 28, faded ? Ink.WithAlpha(0.7f) : Ink, Bottom, new Vector2(0f, 20f), new Vector2(110f, 34f));
            if (faded)
            {
                var slash = Picture("slash", face, Primary, null, Top, new Vector2(0f, -40f), new Vector2(70f, 8f));
                slash.cornerRadius = 4f;
                slash.transform.localEulerAngles = new Vector3(0f, 0f, -40f);
            }
            face.gameObject.SetActive(false);
        }

        var shopBtn = SideBtn("coneShopBtn", menu, Cn("甜筒", "Cones"), FlavorBook.Hex("FFE0C4"), UiIcons.Cone(), left, new Vector2(84f, 250f), null);
        var alert = Picture("alert", shopBtn.transform, FlavorBook.Hex("FF2E4D"), art.Circle, TopRight, new Vector2(-8f, -8f), new Vector2(40f, 40f));
        gm.coneShopAlert = alert.gameObject;
        var spinBtn = SideBtn("turnTableBtn", menu, Cn("转盘", "Wheel"), FlavorBook.Hex("EBDDFF"), UiIcons.Wheel(), left, new Vector2(84f, 70f), null);
        gm.turnTableBtn = spinBtn.transform;
        var photoBtn = SideBtn("photoBtn", menu, Cn("相册", "Photos"), FlavorBook.Hex("D6EEFF"), UiIcons.Camera(), left, new Vector2(84f, -110f), null);

        BuildShopUpgradeButton(art, gm, menu, right, new Vector2(-84f, 250f));
        var galleryBtn = SideBtn("galleryBtn", menu, Cn("画廊", "Gallery"), FlavorBook.Hex("FFE0EA"), UiIcons.Frame(), right, new Vector2(-84f, 70f), gm.clickMoreGame);
        // Opens the channel's more-games page (wired with the shell buttons).
        gm.G_GengDuoJingCai = SideBtn("btnMoreGame", menu, Cn("更多精彩", "More"), FlavorBook.Hex("E6EBF0"), UiIcons.Grid(), left, new Vector2(84f, -290f), null).gameObject;
        gm.objEarnGemBtn = SideBtn("earnGemBtn", menu, Cn("钻石", "Gems"), FlavorBook.Hex("DDE3FF"), art.GemIcon, right, new Vector2(-84f, -110f),
            () => gm.showRewardedAd("gems")).gameObject;

        // The mini-video frame is the largest square its column holds, under the earn-gems button.
        var miniVideoArea = Ui.CreateRect("miniVideoArea", menu).At(right, new Vector2(-90f, -315f), new Vector2(163f, 300f));
        gm.miniVideo = Ui.CreateRect("miniVideo", miniVideoArea).Place(Centre, Centre, Bottom, new Vector2(0f, -25f), new Vector2(150f, 150f));
        gm.miniVideo.gameObject.SetActive(false);
        var adapt = miniVideoArea.gameObject.AddComponent<NativeAutoAdapt>();
        adapt.rect = gm.miniVideo;
        adapt.rootRect = miniVideoArea;

        // The buttons of later panels open their placeholders.
        BuildConeShop(art, gm, canvas);
        var shopEntry = shopBtn.gameObject.AddComponent<ConeShopPanelBtn>();
        shopEntry.coneShopPanel = gm.objShopPanel;
        gm.objSpinPanel = BuildLuckyDraw(art, gm, canvas);
        BuildPhotoPanel(gm, canvas);
        BuildGallery(gm, canvas);
        BuildReplayPanel(gm, canvas);
        shopBtn.onClick.AddListener(() => { gm.HideMiniVideo(); shopEntry.OnClickConeShop(); });
        spinBtn.onClick.AddListener(() => Open(gm, gm.objSpinPanel));
        photoBtn.onClick.AddListener(() => Open(gm, gm.objPhotoPanel));
        galleryBtn.onClick.AddListener(() => Open(gm, gm.galleryPanel));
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

    static readonly Vector2 SideTile = new(148f, 160f);

    static void AddIcon(Button b, Sprite icon) => Picture("icon", b.transform, Color.white, icon, Top, new Vector2(0f, -56f), new Vector2(88f, 88f));

    static void Open(gameManager gm, GameObject panel)
    {
        gm.HideMiniVideo();
        panel.SetActive(true);
    }

    static void BuildCounters(UiArt art, gameManager gm, Transform canvas)
    {
        (Canvas canvas, Text label) Counter(string name, Color icon, float x)
        {
            var c = Ui.CreateNestedCanvas(name, canvas, 0);
            var pill = Ui.CreatePanel("pill", c.transform, new Color(1f, 1f, 1f, 0.85f), 38f);
            pill.raycastTarget = false;
            pill.rectTransform.At(Top, new Vector2(x, -90f), new Vector2(280f, 76f));
            Picture("icon", pill.transform, Color.white, name switch { "starCanvas" => art.LitStar, "gemCanvas" => art.GemIcon, _ => art.Coin }, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(72f, 72f));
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

    static void BuildMatchPanel(UiArt art, gameManager gm, Transform canvas)
    {
        var root = Full("matchPanel", canvas, active: false);
        gm.matchPanel = root.gameObject;
        var dim = Ui.CreateImage("dim", root, new Color(0.2f, 0.1f, 0.15f, 0.25f));
        dim.rectTransform.Stretch();
        var card = Ui.CreatePanel("card", root, Cream, 48f);
        card.rectTransform.At(Centre, new Vector2(0f, -60f), new Vector2(900f, 1180f));
        var c = card.transform;

        var title = Label("title", c, Cn("完成!", "Done!"), 72, Ink, Top, new Vector2(0f, -80f), new Vector2(800f, 100f));
        // Leaving without a reward: play the level again, or back to the home screen.
        var retry = Btn("retryBtn", c, Cn("重来", "Retry"), Lilac, TopLeft, new Vector2(110f, -80f), new Vector2(160f, 100f), gm.restartGame, 38);
        // After a poor match another go comes first, large, in the row of stars that stayed dark.
        var bigRetry = Btn("bigRetryBtn", c, Cn("再试一次", "Try again"), Primary, Top, new Vector2(0f, -630f), new Vector2(500f, 124f), gm.retryPoorMatch, 54);
        bigRetry.gameObject.SetActive(false);
        var mood = root.gameObject.AddComponent<MatchMood>();
        mood.gameManagerScript = gm;
        mood.title = title;
        mood.titleText = title.text;
        mood.poorTitleText = Cn("别灰心, 再来一次!", "Have another go!");
        (mood.titleSize, mood.poorTitleSize) = (title.fontSize, 52);
        mood.smallRetry = retry.gameObject;
        mood.bigRetry = bigRetry.gameObject;
        Btn("homeBtn", c, Cn("主页", "Home"), Lilac, TopRight, new Vector2(-110f, -80f), new Vector2(160f, 100f), gm.goHome, 38);
        var pictureBack = Ui.CreatePanel("pictureBack", c, Color.white, 32f);
        pictureBack.raycastTarget = false;
        pictureBack.rectTransform.At(Top, new Vector2(0f, -340f), new Vector2(400f, 400f));
        gm.matchTargetImg = Picture("matchTargetImg", pictureBack.transform, Color.white.WithAlpha(0f), null, Centre, Vector2.Zero, new Vector2(380f, 380f));
        BuildMatchPictures(gm, c, pictureBack);

        gm.matchStars = [.. Enumerable.Range(0, 3).Select(i =>
            StarSlot(art, "matchStar" + i, c, Top, new Vector2((i - 1) * 150f, -620f - (i == 1 ? 20f : 0f)), i == 1 ? 140f : 110f))];
        mood.darkStars = [.. gm.matchStars.Select(t => t.gameObject)];
        gm.matchProgressBar = Bar("matchBar", c, FlavorBook.Hex("2FD9A0"), Top, new Vector2(0f, -740f), new Vector2(640f, 56f));
        gm.matchLabel = Label("matchLabel", gm.matchProgressBar.transform.parent!, "0%", 40, Ink, Centre, Vector2.Zero, new Vector2(300f, 56f));

        var next = Btn("nextBtn", c, Cn("领取", "Collect"), Secondary, Bottom, new Vector2(-200f, 130f), new Vector2(360f, 150f), gm.goToNxtLvl, 42);
        next.gameObject.AddComponent<DefaultFocus>();
        gm.collectLabel = Label("collectLabel", next.transform, "+0", 40, Color.white, Bottom, new Vector2(0f, 32f), new Vector2(300f, 50f));
        next.transform.Find("Text")!.GetRectTransform().Place(Vector2.Zero, Vector2.One, Centre, new Vector2(0f, 20f), Vector2.Zero);

        // The controller finds "btnContainer/tripleBtn" from the panel itself, so the container sits on the panel,
        // laid over the card.
        var container = Ui.CreateRect("btnContainer", root);
        container.At(Centre, new Vector2(0f, -60f), new Vector2(900f, 1180f));
        var triple = Btn("tripleBtn", container, Cn("三倍领取", "Triple"), Primary, Bottom, new Vector2(200f, 130f), new Vector2(360f, 150f),
            gm.tripleWithAdvert, 42);
        gm.tripleCollectLabel = Label("tripleCollectLabel", triple.transform, "+0", 40, Color.white, Bottom, new Vector2(0f, 32f), new Vector2(300f, 50f));
        triple.transform.Find("Text")!.GetRectTransform().Place(Vector2.Zero, Vector2.One, Centre, new Vector2(0f, 20f), Vector2.Zero);

        // Level 1's hint: an arrow bobbing over the triple button.
        var hint = Picture("tutorial2", container, Color.white, UiIcons.Pointer(), Bottom, new Vector2(320f, 250f), new Vector2(76f, 76f));
        hint.gameObject.AddComponent<Bob>();
        hint.gameObject.SetActive(false);
        gm.tutorial[2] = hint.gameObject;
        // Without the triple reward's advert, the plain collect takes the middle of the row.
        var rewards = root.gameObject.AddComponent<CloseUpGaps>();
        rewards.row = true;
        rewards.items = [new CloseUpGaps.Item { rect = next.GetRectTransform() }, new CloseUpGaps.Item { rect = triple.GetRectTransform() }];
        // The "load_msg" card sits between the card and the banner strip at the bottom, clear of both.
        gm.nativeRect = Ui.CreateRect("nativeRect", root).At(Bottom, new Vector2(0f, 230f), new Vector2(860f, 130f));
    }

    static void BuildEffects(UiArt art, gameManager gm, Transform canvas)
    {
        // The completion: a caption on a ribbon over the dispenser, and confetti fitted to the match.
        var fx = Full("levelCompletedFx", canvas, active: false);
        var confetti = Ui.CreateRect("confetti", fx).Stretch().gameObject.AddComponent<UiParticles>();
        var ribbon = Ui.CreatePanel("ribbon", fx, Primary, 60f);
        ribbon.raycastTarget = false;
        // Between the star bar and the match card, short of the target picture.
        ribbon.rectTransform.At(Centre, new Vector2(0f, 630f), new Vector2(500f, 140f));
        var ribbonShade = Ui.CreatePanel("shade", ribbon.transform, new Color(0.3f, 0.08f, 0.16f, 0.22f), 60f);
        ribbonShade.raycastTarget = false;
        ribbonShade.rectTransform.Stretch();
        ribbonShade.rectTransform.offsetMax = new Vector2(0f, -100f);
        var great = Label("great", ribbon.transform, Cn("太棒了!", "Great!"), 84, Color.white, Centre, new Vector2(0f, 4f), new Vector2(480f, 130f));
        var show = fx.gameObject.AddComponent<CompletionFx>();
        show.gameManagerScript = gm;
        show.caption = great;
        show.ribbon = ribbon;
        show.confetti = confetti;
        show.matchPanel = gm.matchPanel;
        show.captions = [Cn("再试一次吧!", "Try again!"), Cn("还不错!", "Not bad!"), Cn("真棒!", "Nice!"), Cn("太棒了!", "Great!")];
        show.ribbonColors = [Secondary, FlavorBook.Hex("3E9E86"), FlavorBook.Hex("7B5CD6"), Primary];
        show.confettiColors = [Pink, Gold, FlavorBook.Hex("5AD2F0"), FlavorBook.Hex("2FD9A0"), FlavorBook.Hex("B06CF0"), Color.white];
        show.confettiSprites = [null, null, art.Circle, art.Star];
        gm.levelCompletedFx = fx.gameObject;

        // The customer's coins, and the triple reward's extra shower.
        var coins = Full("coinFx", canvas, active: false);
        var badge = Ui.CreatePanel("amount", coins, Cream, 36f);
        badge.raycastTarget = false;
        badge.rectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(170f, 62f));
        var amount = Label("text", badge.transform, "", 42, Ink, Centre, Vector2.Zero, new Vector2(160f, 60f));
        badge.gameObject.SetActive(false);
        var flight = coins.gameObject.AddComponent<CoinFlight>();
        flight.gameManagerScript = gm;
        flight.coin = art.Coin;
        flight.count = 10;
        flight.amountBadge = badge;
        flight.amountLabel = amount;
        flight.countsUp = true;
        gm.moneyLabel.gameObject.AddComponent<CoinCounter>().flight = flight;
        var more = Full("tripleCoinFx", canvas, active: false);
        var extra = more.gameObject.AddComponent<CoinFlight>();
        extra.gameManagerScript = gm;
        extra.coin = art.Coin;
        extra.count = 16;
        extra.delay = 0.25f;
        gm.moneyFxs = [coins, more];

        var tips = Ui.CreatePanel("tips", canvas, new Color(0.2f, 0.1f, 0.15f, 0.8f), 40f);
        tips.raycastTarget = false;
        // Over the taps, under the star bar and the level caption: clear of the customer, the cone and the buttons.
        tips.rectTransform.At(Top, new Vector2(-30f, -320f), new Vector2(580f, 130f));
        gm.tipsShow = tips.gameObject.AddComponent<TipsShow>();
        gm.tipsShow.tips = Label("text", tips.transform, "", 36, Color.white, Centre, Vector2.Zero, new Vector2(550f, 120f));
        tips.gameObject.SetActive(false);
    }

    static void BuildLaterPanels(UiArt art, gameManager gm, Transform canvas)
    {
        gm.framePanel = Full("framePanel", canvas).gameObject;
        BuildDecorateEffects(art, gm, canvas);
        BuildPropOffer(art, gm, canvas);

        BuildMysteryBox(art, gm, canvas);
    }
}
