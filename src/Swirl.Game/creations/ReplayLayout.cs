using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>The replay view: a pour played again on the counter, with its speed, its skip, its export and its way back.</summary>
static class ReplayLayout
{
    static readonly Color Sky = FlavorBook.Hex("3FA7F5");

    /// <summary>
    /// Over the scene, clear of the cone and the stream: the title and the pour's progress at the top; along the bottom, over the
    /// banner strip (150 high), back, speed and skip, with the export and its progress over them.
    /// </summary>
    public static ReplayPanel Build(Transform canvas, gameManager gm)
    {
        var root = Full("replayPanel", canvas, active: false);
        var panel = root.gameObject.AddComponent<ReplayPanel>();
        panel.gm = gm;

        // In the counters' place (they are hidden while the replay plays), over the machine's head and clear of the nozzle.
        var pill = Ui.CreatePanel("titlePill", root, Cream.WithAlpha(0.92f), 50f);
        pill.raycastTarget = false;
        pill.rectTransform.At(Top, new Vector2(0f, -92f), new Vector2(620f, 136f));
        panel.title = Label("title", pill.transform, "", 50, Ink, Top, new Vector2(0f, -42f), new Vector2(600f, 70f));
        panel.progress = Bar("pourProgress", pill.transform, Pink, Bottom, new Vector2(0f, 28f), new Vector2(520f, 26f));

        Btn("backBtn", root, Cn("返回", "Back"), FlavorBook.Hex("8C96DE"), Bottom, new Vector2(-330f, 235f), new Vector2(300f, 130f), panel.Back, 44);
        var speed = Btn("speedBtn", root, "", Cream, Bottom, new Vector2(0f, 235f), new Vector2(300f, 130f), panel.ToggleSpeed, 44);
        panel.speedLabel = speed.transform.Find("Text")!.GetComponent<Text>()!;
        panel.speedBack = speed.image!;
        var skip = Btn("skipBtn", root, "", Pink, Bottom, new Vector2(330f, 235f), new Vector2(300f, 130f), panel.SkipOrAgain, 40);
        skip.gameObject.AddComponent<DefaultFocus>();
        panel.skipLabel = skip.transform.Find("Text")!.GetComponent<Text>()!;

        var export = Btn("exportBtn", root, "", Sky, Bottom, new Vector2(0f, 390f), new Vector2(560f, 110f), panel.Export, 40);
        // The button fills from the left as the animation is written.
        var fill = Ui.CreatePanel("exportFill", export.transform, Color.white.WithAlpha(0.35f), 55f);
        fill.raycastTarget = false;
        fill.rectTransform.Stretch();
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        fill.transform.SetSiblingIndex(0);
        panel.exportFill = fill;
        panel.exportLabel = export.transform.Find("Text")!.GetComponent<Text>()!;
        return panel;
    }
}
