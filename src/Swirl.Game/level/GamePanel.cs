using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>What the game panel's builder made: the star bar, the target picture, the retry button and the first two hints.</summary>
public sealed class GamePanelView
{
    public required GameObject Panel { get; init; }
    public required Image ProgressBar { get; init; }
    public required Transform[] Stars { get; init; }
    public required Image TargetPicture { get; init; }
    public required GameObject RestartBtn { get; init; }
    /// <summary>The customer's emoji bubble, placed beside the customer's head each frame.</summary>
    public required Transform Emoji { get; init; }
    /// <summary>The hints of the first two levels; the third, the match panel's, comes with that panel.</summary>
    public required GameObject[] Hints { get; init; }
}

/// <summary>The panel over a level: the star bar, the target picture, the retry button, the customer's emoji, the pour buttons and the hints.</summary>
static class GamePanel
{
    public static GamePanelView Build(UiArt art, Transform canvas, gameManager gm, CreamDispenser dispenser)
    {
        var panel = Full("gamePanel", canvas);

        const float barWidth = 700f;
        // Under the counters and over the dispenser's head, clear of the taps that hang from it.
        var progress = Bar("progressBar", panel, Pink, Top, new Vector2(-60f, -192f), new Vector2(barWidth, 44f));
        var barBack = progress.transform.parent!;
        Transform[] stars = [.. Enumerable.Range(0, 3).Select(i =>
            StarSlot(art, "star" + i, barBack, Centre, new Vector2(barWidth * (0.25f * (i + 1) - 0.5f), 0f), 84f))];

        var frame = Ui.CreatePanel("targetFrame", panel, Cream, 28f);
        frame.raycastTarget = false;
        frame.rectTransform.At(TopRight, new Vector2(-150f, -420f), new Vector2(240f, 270f));
        Label("targetCaption", frame.transform, Cn("目标", "Target"), 36, Ink, Top, new Vector2(0f, -28f), new Vector2(220f, 50f));
        var target = Picture("targetImg", frame.transform, Color.white.WithAlpha(0f), null, Bottom, new Vector2(0f, 110f), new Vector2(210f, 210f));

        var restart = Btn("restartBtn", panel, Cn("重来", "Retry"), Lilac, TopLeft, new Vector2(110f, -330f), new Vector2(170f, 96f), gm.restartGame, 40);
        restart.gameObject.SetActive(false);

        // Placed beside the customer's head each frame (see the customers).
        var bubble = Ui.CreateImage("emoji", panel, Color.white, null);
        bubble.raycastTarget = false;
        bubble.rectTransform.At(Vector2.Zero, new Vector2(360f, 1140f), new Vector2(116f, 116f));
        bubble.gameObject.AddComponent<randomEmoji>().emojis = art.Emojis;

        BuildPourButtons(gm, dispenser, panel);

        return new GamePanelView
        {
            Panel = panel.gameObject,
            ProgressBar = progress,
            Stars = stars,
            TargetPicture = target,
            RestartBtn = restart.gameObject,
            Emoji = bubble.transform,
            Hints =
            [
                Hint("tutorial0", panel, Cn("按住按钮\n挤冰淇淋", "Hold a button to pour")),
                Hint("tutorial1", panel, Cn("同时按住\n两个按钮\n双色冰淇淋", "Hold two buttons for a swirl")),
            ],
        };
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
        Key[] pourKeys = [Key.Alpha1, Key.Alpha2, Key.Alpha3];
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
            button.gameObject.AddComponent<KeyShortcut>().key = pourKeys[s];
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
}
