/*
 * Builds a quit-confirmation dialog in code: a canvas with a dimmed backdrop, a card, a question
 * and two buttons. The ExitPanel added to the canvas object supplies both click handlers, so it
 * must exist before the buttons are wired. Each Build call makes another dialog that outlives
 * scene loads, and returns its root.
 */
using System.Numerics;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop.Services;

/// <summary>
/// The channel's own exit dialog, for a channel set up to have one: the game's plain exit-panel component
/// answers its buttons, so yes quits at once and cancel hides the dialog.
/// </summary>
public static class ExitDialog
{
    /// <summary>
    /// Above HouseAdvert's 30000 and HouseCard's 29000, so the dialog sorts over both.
    /// </summary>
    const int Sorting = 31000;

    public static GameObject Build()
    {
        var canvas = Ui.CreateCanvas("ChannelExitDialog", Sorting);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var panel = canvas.gameObject.AddComponent<ExitPanel>();
        var dim = Ui.CreateImage("dim", canvas.transform, new Color(0f, 0f, 0f, 0.6f));
        dim.rectTransform.Stretch();
        var card = Ui.CreatePanel("card", canvas.transform, new Color(0.96f, 0.97f, 1f, 1f), 36f);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(820, 520));
        var question = Ui.CreateText("question", card.transform, Captions.Pick("要退出游戏吗?", "Quit the game?"), 56, new Color(0.2f, 0.22f, 0.3f, 1f));
        question.alignment = TextAnchor.MiddleCenter;
        question.raycastTarget = false;
        question.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -90), new Vector2(760, 110));
        Button(card.transform, "sureBtn", Captions.Pick("退出", "Quit"), new Color(0.55f, 0.58f, 0.66f, 1f), -180f, panel.SureClick);
        Button(card.transform, "cancelBtn", Captions.Pick("取消", "Cancel"), new Color(0.3f, 0.55f, 0.95f, 1f), 180f, panel.CancleClick);
        return canvas.gameObject;
    }

    /// <summary>
    /// The x offset runs from the card's middle: at -180 and 180, buttons 320 wide span -340 to -20
    /// and 20 to 340, leaving a gap of 40.
    /// </summary>
    static void Button(Transform card, string name, string caption, Color color, float x, Action onClick)
    {
        var b = Ui.CreateButton(name, card, caption, color);
        b.image!.cornerRadius = 55f;
        b.GetRectTransform().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(x, 90), new Vector2(320, 110));
        // Found by child name; without a match only the white colouring is skipped.
        var label = b.transform.Find("Text")?.GetComponent<Text>();
        if (label) label!.color = Color.white;
        b.onClick.AddListener(onClick);
    }
}
