using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>
/// The shell's pages: the about page the settings open (feedback, the policy pages, the version label that hides
/// the debug dialog) and the development colour panel that dialog opens.
/// </summary>
static class ShellPages
{
    static readonly Color Grey = FlavorBook.Hex("9AA5B1");

    /// <summary>
    /// The about page of the settings panel: the logo, feedback, the privacy policy and user agreement, and the
    /// version label that opens the debug dialog after ten quick taps.
    /// </summary>
    public static GameObject BuildAbout(Transform canvas, Transform menu, Button moreGames)
    {
        var buttons = menu.gameObject.AddComponent<BtnManager>();
        moreGames.onClick.AddListener(buttons.OnClickGengDuoJingCai);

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

        return root.gameObject;
    }

    static GameObject BuildFeedbackPanel(Transform canvas)
    {
        RectTransform root = null!;
        Text info = null!;
        root = new RectNode
        {
            Name = "feedbackPanel", Fill = 0f, Active = false,
            Children =
            {
                DimNode(),
                new ImageNode
                {
                    Name = "card", Color = Cream, Corner = 48f, TakesPointer = true, Size = new(860f, 760f),
                    Made = card => card.gameObject.AddComponent<FeedBack>().info = info,
                    Children =
                    {
                        new LabelNode { Name = "title", Text = Cn("意见反馈", "Feedback"), FontSize = 60, Anchor = Top, Position = new(0f, -90f), Size = new(780f, 90f) },
                        new LabelNode
                        {
                            Name = "info", Text = "", Alignment = TextAnchor.UpperCenter, Anchor = Top, Position = new(0f, -330f), Size = new(760f, 360f),
                            Made = r => { info = r.GetComponent<Text>()!; info.lineSpacing = 1.1f; },
                        },
                        new ButtonNode
                        {
                            Name = "closeBtn", Caption = Cn("关闭", "Close"), Color = Pink, Anchor = Bottom, Position = new(0f, 100f), Size = new(340f, 110f),
                            OnClick = () => root.gameObject.SetActive(false),
                        },
                    },
                },
            },
        }.Build(canvas);
        return root.gameObject;
    }

    /// <summary>The development colour panel, opened from the debug dialog; a second backdrop for its fog switch.</summary>
    /// <param name="frames">The picture frames it recolours.</param>
    /// <param name="wall">The shop's own back wall, and <paramref name="plainWall"/> the plain one it can stand in for it.</param>
    public static void BuildDevPanel(Transform canvas, Image[] frames, GameObject wall, GameObject plainWall, MeshRenderer counter, Color backdrop)
    {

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
        panel.frameImgs = frames;
        panel.groundMr = counter;
        panel.normalBg = wall;
        panel.shopBg = plainWall;
        panel.frameColor = Cream;
        panel.bgColor = backdrop;
        // The counter's planks are painted in its texture; white leaves them as they are.
        panel.groundColor = Color.white;
        panel.fogColor = FlavorBook.Hex("FFE9F0");

        Btn("frameBtn", c, Cn("相框开关", "Frames on/off"), Grey, Bottom, new Vector2(-330f, 75f), new Vector2(300f, 100f), panel.enableFrame, 36);
        Btn("bgBtn", c, Cn("背景和雾", "Backdrop, fog"), Grey, Bottom, new Vector2(0f, 75f), new Vector2(300f, 100f), panel.enablebg, 36);
        Btn("closeBtn", c, Cn("关闭", "Close"), Pink, Bottom, new Vector2(330f, 75f), new Vector2(300f, 100f), () => root.gameObject.SetActive(false), 36);
    }
}
