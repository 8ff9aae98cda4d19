/*
 * Builds the settings panel from code: a dimmed backdrop, a card with one row per setting, and
 * About and Close buttons at its foot. Build creates the panel hidden, attaches the SettingsPanel
 * component, then hands it each control whose look changes while the controls call back into its
 * methods. Colours and captions given here are starting values, since SettingsPanel.Refresh
 * repaints them from the stored settings when the panel is enabled. The button that opens the
 * panel goes on the menu instead, so it stays visible while the panel is hidden.
 */
using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>
/// The settings panel and its button at the top right of the home screen, across from the haptic button; its about
/// page is the shell's (feedback, policies, the version label).
/// </summary>
static class SettingsLayout
{
    static readonly Color Off = FlavorBook.Hex("B9B0B5");

    /// <summary>Builds the panel (hidden) and the button on <paramref name="menu"/> that opens it.</summary>
    public static SettingsPanel Build(Transform canvas, gameManager gm, Transform menu)
    {
        var root = Full("settingsPanel", canvas, active: false);
        var dim = Ui.CreateImage("dim", root, Dim);
        dim.rectTransform.Stretch();
        var card = Ui.CreatePanel("card", root, Cream, 48f);
        card.rectTransform.At(Centre, new Vector2(0f, -40f), new Vector2(920f, 1240f));
        var c = card.transform;
        // Added before the rows, because their click and change handlers are methods of this
        // component.
        var panel = root.gameObject.AddComponent<SettingsPanel>();
        panel.gm = gm;
        panel.onColor = Pink;
        panel.offColor = Off;
        panel.chosenColor = Pink;
        panel.otherColor = Off;
        // Picked once per build; changing the caption language reloads the scene, so a new build
        // picks them again.
        panel.onText = Cn("开", "On");
        panel.offText = Cn("关", "Off");

        Label("title", c, Cn("设置", "Settings"), 64, Ink, Top, new Vector2(0f, -90f), new Vector2(820f, 100f));

        const float labelX = -300f, controlX = -40f;
        // Shared by the local functions below, which read it when called, so it must be lowered
        // between rows. Six rows run from -230 to -930 in steps of 140; a seventh at -1070 would
        // run into the bottom buttons, which sit near -1130 on the 1240 high card.
        float y = -230f;
        void Row(string name, string caption)
        {
            var label = Label(name + "Label", c, caption, 46, Ink, Top, new Vector2(labelX, y), new Vector2(240f, 100f));
            label.alignment = TextAnchor.MiddleLeft;
        }
        // The caption starts empty; Refresh writes on or off into it and picks the colour.
        Button Toggle(string name, Action onClick) =>
            Btn(name, c, "", Off, Top, new Vector2(controlX, y), new Vector2(170f, 96f), onClick, 40);
        Slider Volume(string name, Action<float> onChange)
        {
            var slider = Ui.CreateSlider(name, c, new Vector2(330f, 44f), Pink);
            slider.GetRectTransform().At(Top, new Vector2(240f, y), new Vector2(330f, 44f));
            if (slider.GetComponent<Image>() is { } back) back.color = new Color(0.85f, 0.8f, 0.82f, 1f);
            // Refresh moves the slider with SetValueWithoutNotify, so showing a stored volume does
            // not reach this listener and switch a muted sound back on.
            slider.onValueChanged.AddListener(v => onChange(v));
            return slider;
        }

        Row("music", Cn("音乐", "Music"));
        panel.musicToggle = Toggle("musicToggle", panel.ToggleMusic);
        panel.musicSlider = Volume("musicVolume", panel.SetMusicVolume);
        y -= 140f;
        Row("sound", Cn("音效", "Sound"));
        panel.soundToggle = Toggle("soundToggle", panel.ToggleSound);
        panel.soundSlider = Volume("soundVolume", panel.SetSoundVolume);
        y -= 140f;
        Row("haptic", Cn("震动", "Shake"));
        panel.hapticToggle = Toggle("hapticToggle", panel.ToggleHaptic);
        y -= 140f;
        Row("captions", Cn("语言", "Captions"));
        // Each language names itself; without a CJK font the Chinese choice cannot be drawn, or chosen.
        bool cjk = gm.gameObject.world?.ChineseTextAvailable ?? true;
        panel.chineseBtn = Btn("chineseBtn", c, cjk ? "中文" : "Chinese", Off, Top, new Vector2(controlX + 10f, y), new Vector2(230f, 96f), () => panel.SetChinese(true), 40);
        panel.englishBtn = Btn("englishBtn", c, "English", Off, Top, new Vector2(controlX + 260f, y), new Vector2(230f, 96f), () => panel.SetChinese(false), 40);
        y -= 140f;
        Row("window", Cn("窗口", "Window"));
        panel.smallerBtn = Btn("smallerBtn", c, "−", Pink, Top, new Vector2(controlX - 20f, y), new Vector2(96f, 96f), () => panel.StepWindowSize(-1), 56);
        // Empty until Refresh writes the window's size, or a dash when no sizes are offered.
        panel.sizeLabel = Label("sizeLabel", c, "", 44, Ink, Top, new Vector2(controlX + 150f, y), new Vector2(240f, 96f));
        panel.biggerBtn = Btn("biggerBtn", c, "+", Pink, Top, new Vector2(controlX + 320f, y), new Vector2(96f, 96f), () => panel.StepWindowSize(1), 56);
        y -= 140f;
        Row("fullScreen", Cn("全屏", "Full screen"));
        panel.fullScreenToggle = Toggle("fullScreenToggle", panel.ToggleFullScreen);
        Label("fullScreenKey", c, Cn("或按 F11", "or press F11"), 36, new Color(0.55f, 0.4f, 0.45f, 1f), Top, new Vector2(controlX + 230f, y), new Vector2(260f, 96f));

        // Refresh hides this button until LinkAbout has supplied a page to open.
        panel.aboutBtn = Btn("aboutBtn", c, Cn("关于", "About"), Off, Bottom, new Vector2(-200f, 110f), new Vector2(340f, 120f), panel.OpenAbout);
        Btn("closeBtn", c, Cn("关闭", "Close"), Pink, Bottom, new Vector2(200f, 110f), new Vector2(340f, 120f), panel.Close)
            .gameObject.AddComponent<DefaultFocus>();

        // The smaller font lets the longer English word fit the 120 wide button.
        var open = Btn("settingsBtn", menu, Cn("设置", "Settings"), FlavorBook.Hex("FFB0C4"), TopRight, new Vector2(-90f, -200f), new Vector2(120f, 120f), panel.Open, Captions.ChineseAvailable ? 40 : 28);
        // Needs the panel before its Start runs, where it reopens the panel after a language
        // change.
        open.gameObject.AddComponent<SettingsButton>().panel = panel;
        return panel;
    }
}
