using System.Numerics;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop.Services;

/// <summary>
/// The channel's own exit dialog, drawn in the game's colours: the question, a line that nothing is lost, and
/// the answers side by side under it. The game's plain exit-panel component answers its buttons, so yes quits at
/// once and no hides the dialog; the keyboard ring starts on no.
/// </summary>
public static class ExitDialog
{
    const int Sorting = 31000;
    static readonly Color Cream = Color.FromBytes(0xFF, 0xF8, 0xEE), Ink = Color.FromBytes(0x5A, 0x2D, 0x3C);
    static readonly Color Primary = Color.FromBytes(0xE8, 0x4A, 0x7A), Secondary = Color.FromBytes(0x5E, 0x6E, 0x96);

    /// <summary>Builds the dialog, shown; <paramref name="onClosed"/> runs when its no button has hidden it.</summary>
    public static GameObject Build(Action onClosed)
    {
        var canvas = Ui.CreateCanvas("ChannelExitDialog", Sorting);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var panel = canvas.gameObject.AddComponent<ExitPanel>();
        // The dim backdrop takes the clicks meant for the game behind it.
        Ui.CreateImage("dim", canvas.transform, new Color(0.2f, 0.1f, 0.15f, 0.45f)).rectTransform.Stretch();
        var card = Ui.CreatePanel("card", canvas.transform, Cream, 48f);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(840, 430));
        Line(card.transform, "question", Captions.Pick("要退出游戏吗?", "Quit the game?"), 58, Ink, -88f, 100f);
        Line(card.transform, "saved", Captions.Pick("进度已经保存好了", "Your progress is saved"), 38, Ink.WithAlpha(0.65f), -168f, 60f);
        Button(card.transform, "sureBtn", Captions.Pick("退出", "Quit"), Secondary, -190f, panel.SureClick);
        var keep = Button(card.transform, "cancelBtn", Captions.Pick("继续玩", "Keep playing"), Primary, 190f, panel.CancleClick);
        keep.onClick.AddListener(onClosed);
        keep.gameObject.AddComponent<DefaultFocus>();
        return canvas.gameObject;
    }

    static void Line(Transform card, string name, string text, int size, Color color, float y, float height)
    {
        var t = Ui.CreateText(name, card, text, size, color);
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        t.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 0.5f), new Vector2(0, y), new Vector2(780, height));
    }

    static Button Button(Transform card, string name, string caption, Color color, float x, Action onClick)
    {
        var b = Ui.CreateButton(name, card, caption, color);
        b.image!.cornerRadius = 60f;
        b.GetRectTransform().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0.5f), new Vector2(x, 100), new Vector2(330, 120));
        var label = b.transform.Find("Text")?.GetComponent<Text>();
        if (label)
        {
            label!.color = Color.white;
            label.fontSize = 46;
        }
        b.onClick.AddListener(onClick);
        return b;
    }
}
