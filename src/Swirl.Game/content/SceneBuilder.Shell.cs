using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

// The publisher's glue and the shell screens: the advert and analytics singletons, the settings panel with the
// feedback text, the policy pages and the hidden debug button, and the development colour panel.
public static partial class GameScene
{
    static readonly Color Grey = FlavorBook.Hex("9AA5B1");

    /// <summary>The glue objects. Those that outlive the scene remove the copies later loads make.</summary>
    static void BuildServices(gameManager gm)
    {
        var holder = Ui.CreateCanvas("advert", 40000);
        var notice = BuildLaunchNotice(holder.transform);
        var glue = holder.gameObject.AddComponent<advert>();
        glue.chineseAdvert = notice;
        glue.gameManagerScript = gm;

        new GameObject("analytics").AddComponent<fbScript>();
        new GameObject("rewardedFlows").AddComponent<dererid>().gameManagerScript = gm;
        new GameObject("levelStatistics").AddComponent<UmengAnalytics>();
        new GameObject("interstitialCounter").AddComponent<customTenjin>();
        new GameObject("regionSetter").AddComponent<regionSetter>();
    }

    /// <summary>The notice the advert holder shows once at launch.</summary>
    static GameObject BuildLaunchNotice(Transform parent)
    {
        var card = Ui.CreatePanel("chineseAdvert", parent, Cream.WithAlpha(0.96f), 40f);
        card.raycastTarget = false;
        card.rectTransform.At(Centre, new Vector2(0f, 120f), new Vector2(880f, 420f));
        Label("title", card.transform, Cn("健康游戏忠告", "Play well"), 52, Ink, Top, new Vector2(0f, -70f), new Vector2(800f, 70f));
        var body = Label("body", card.transform,
            Cn("抵制不良游戏, 拒绝盗版游戏。\n注意自我保护, 谨防受骗上当。\n适度游戏益脑, 沉迷游戏伤身。\n合理安排时间, 享受健康生活。",
                "Take breaks, play in moderation\nand enjoy your ice creams."),
            38, Ink, Top, new Vector2(0f, -250f), new Vector2(800f, 260f));
        body.lineSpacing = 1.1f;
        card.gameObject.AddComponent<LaunchNotice>();
        card.gameObject.SetActive(false);
        return card.gameObject;
    }

    /// <summary>
    /// The about page of the settings panel: the logo, feedback, the privacy policy and user agreement, and the
    /// version label that opens the debug dialog after ten quick taps.
    /// </summary>
    static GameObject BuildShell(gameManager gm, Transform canvas)
    {
        var menu = gm.menuPanel.transform;
        var buttons = menu.gameObject.AddComponent<BtnManager>();
        gm.G_GengDuoJingCai.GetComponent<Button>()!.onClick.AddListener(buttons.OnClickGengDuoJingCai);

        var root = Full("aboutPanel", canvas, active: false);
        var dim = Ui.CreateImage("dim", root, Dim);
        dim.rectTransform.Stretch();
        var card = Ui.CreatePanel("card", root, Cream, 48f);
        card.rectTransform.At(Centre, Vector2.Zero, new Vector2(880f, 1180f));
        var c = card.transform;

        var logo = Ui.CreatePanel("logo", c, Primary, 60f);
        logo.raycastTarget = false;
        logo.rectTransform.At(Top, new Vector2(0f, -130f), new Vector2(520f, 150f));
        Label("name", logo.transform, "Swirl", 84, Color.white, Centre, new Vector2(0f, 8f), new Vector2(500f, 110f));
        var logoConfig = card.gameObject.AddComponent<VideoLogoConfig>();
        logoConfig.logo = logo.gameObject;

        var feedbackPanel = BuildFeedbackPanel(canvas);
        var feedback = Btn("feedbackBtn", c, Cn("意见反馈", "Feedback"), FlavorBook.Hex("3FA7F5"), Top, new Vector2(0f, -330f), new Vector2(600f, 120f),
            () => feedbackPanel.SetActive(true), 44);
        feedback.gameObject.AddComponent<FeedbackBtn>();
        var shell = card.gameObject.AddComponent<BtnManager>();
        Btn("privacyBtn", c, Cn("隐私政策", "Privacy policy"), Grey, Top, new Vector2(0f, -480f), new Vector2(600f, 120f), shell.BtnPrivacy, 44);
        Btn("agreementBtn", c, Cn("用户协议", "User agreement"), Grey, Top, new Vector2(0f, -630f), new Vector2(600f, 120f), shell.OnClickAgreeMent, 44);

        // The version label doubles as the hidden debug button: ten quick taps.
        var version = Ui.CreateImage("versionBtn", c, Color.clear);
        version.rectTransform.At(Top, new Vector2(0f, -790f), new Vector2(420f, 80f));
        var taps = version.gameObject.AddComponent<MultiClickButton>();
        taps.targetGraphic = version;
        // The panel makes way for the debug dialog, and for what that opens over the scene.
        taps.onClick.AddListener(() => root.gameObject.SetActive(false));
        version.gameObject.AddComponent<ZebDebugDialog>();
        Label("versionLabel", version.transform, Cn("版本 ", "Version ") + GameInfo.Version, 36, new Color(0.55f, 0.4f, 0.45f, 1f), Centre, Vector2.Zero, new Vector2(400f, 70f));
        var credit = Label("credit", c, "", 32, new Color(0.55f, 0.4f, 0.45f, 1f), Top, new Vector2(0f, -870f), new Vector2(800f, 60f));
        credit.gameObject.AddComponent<localisation>().localisedText = Cn("Swirl 冰淇淋工坊 · 用心做好每一支冰淇淋", "Swirl ice-cream studio");

        // Back to the settings panel, which brings back the mini-video advert when it closes.
        Btn("closeBtn", c, Cn("返回", "Back"), Pink, Bottom, new Vector2(0f, 110f), new Vector2(360f, 120f), () => root.gameObject.SetActive(false));

        BuildDevPanel(gm, canvas);
        return root.gameObject;
    }

    static GameObject BuildFeedbackPanel(Transform canvas)
    {
        var root = Full("feedbackPanel", canvas, active: false);
        var dim = Ui.CreateImage("dim", root, Dim);
        dim.rectTransform.Stretch();
        var card = Ui.CreatePanel("card", root, Cream, 48f);
        card.rectTransform.At(Centre, Vector2.Zero, new Vector2(860f, 760f));
        Label("title", card.transform, Cn("意见反馈", "Feedback"), 60, Ink, Top, new Vector2(0f, -90f), new Vector2(780f, 90f));
        var info = Label("info", card.transform, "", 40, Ink, Top, new Vector2(0f, -330f), new Vector2(760f, 360f));
        info.alignment = TextAnchor.UpperCenter;
        info.lineSpacing = 1.1f;
        card.gameObject.AddComponent<FeedBack>().info = info;
        Btn("closeBtn", card.transform, Cn("关闭", "Close"), Pink, Bottom, new Vector2(0f, 100f), new Vector2(340f, 110f), () => root.gameObject.SetActive(false));
        return root.gameObject;
    }

    /// <summary>The development colour panel, opened from the debug dialog; a second backdrop for its fog switch.</summary>
    static void BuildDevPanel(gameManager gm, Transform canvas)
    {
        var world = gm.gameObject.world!;
        var wall = world.Find("wall");
        var shopWall = Solid("shopWall", null, SceneMeshes.Box(Vector3.One), Lit("C9E7F2"), new Vector3(0f, 2f, 9f));
        shopWall.transform.localScale = new Vector3(40f, 20f, 0.5f);
        shopWall.SetActive(false);

        // A sheet over the lower half, above the banner strip, so the scene it tunes stays in view above it.
        var root = Full("devPanel", canvas, active: false);
        var card = Ui.CreatePanel("card", root, Cream, 40f);
        card.rectTransform.Place(Bottom, Bottom, Bottom, new Vector2(0f, 165f), new Vector2(1040f, 960f));
        var c = card.transform;
        Label("title", c, Cn("颜色调试", "Colours"), 44, Ink, Top, new Vector2(0f, -30f), new Vector2(900f, 50f));

        ColorPicker Picker(string name, string caption, Vector2 at)
        {
            Label(name + "Label", c, caption, 34, Ink, Top, at + new Vector2(0f, 30f), new Vector2(440f, 46f));
            var picker = Ui.CreateColorPicker(name, c, 440f);
            picker.GetRectTransform().At(Top, at - new Vector2(0f, 170f), new Vector2(440f, 300f));
            return picker;
        }

        var panel = root.gameObject.AddComponent<dev>();
        panel.frameColorPicker = Picker("framePicker", Cn("相框", "Frames"), new Vector2(-250f, -110f));
        panel.bgColorPicker = Picker("bgPicker", Cn("背景", "Background"), new Vector2(250f, -110f));
        panel.groundColorPicker = Picker("groundPicker", Cn("柜台", "Counter"), new Vector2(-250f, -500f));
        panel.fogColorPicker = Picker("fogPicker", Cn("雾", "Fog"), new Vector2(250f, -500f));
        panel.frameImgs = [.. new[] { gm.targetImg.transform.parent, gm.matchTargetImg.transform.parent }
            .Select(t => t?.GetComponent<Image>()).OfType<Image>()];
        panel.groundMr = world.Find("counter")?.GetComponent<MeshRenderer>();
        panel.normalBg = wall;
        panel.shopBg = shopWall;
        panel.frameColor = Cream;
        panel.bgColor = Backdrop;
        // The counter's planks are painted in its texture; white leaves them as they are.
        panel.groundColor = Color.white;
        panel.fogColor = FlavorBook.Hex("FFE9F0");

        Btn("frameBtn", c, Cn("相框开关", "Frames on/off"), Grey, Bottom, new Vector2(-330f, 75f), new Vector2(300f, 100f), panel.enableFrame, 36);
        Btn("bgBtn", c, Cn("背景和雾", "Backdrop, fog"), Grey, Bottom, new Vector2(0f, 75f), new Vector2(300f, 100f), panel.enablebg, 36);
        Btn("closeBtn", c, Cn("关闭", "Close"), Pink, Bottom, new Vector2(330f, 75f), new Vector2(300f, 100f), () => root.gameObject.SetActive(false), 36);
    }
}
