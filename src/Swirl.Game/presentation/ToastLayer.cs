/*
 * Builds one sample toast by hand, turns it into a template and discards the sample, then hands
 * the template and an anchor to a ToastManager, whose CreatToast copies it per message.
 */
using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>The toast maker over the middle of the screen, and the template each toast is copied from.</summary>
static class ToastLayer
{
    /// <summary>Toasts draw over every panel.</summary>
    const int ToastSorting = 40;
    static readonly Color ToastBack = new(0.24f, 0.12f, 0.18f, 0.88f);

    public static ToastManager Build(Transform canvas)
    {
        var layer = Ui.CreateNestedCanvas("toasts", canvas, ToastSorting);
        // Toasts stack from this point: Move puts a 150-high toast in first place 150 above it.
        var parent = Ui.CreateRect("toastParent", layer.transform).At(Centre, new Vector2(0f, -260f), new Vector2(10f, 10f));

        var back = Ui.CreatePanel("toast", layer.transform, ToastBack, 40f);
        back.raycastTarget = false;
        // Four characters give 4 * 50 + 100 = 300 by 150; InitToast resizes each copy to its
        // message.
        back.rectTransform.At(Centre, Vector2.Zero, ToastHandler.SizeFor(4));
        var text = Ui.CreateText("text", back.transform, "", 46, Color.white);
        text.raycastTarget = false;
        text.alignment = TextAnchor.MiddleCenter;
        text.rectTransform.Stretch(24f);
        var handler = back.gameObject.AddComponent<ToastHandler>();
        handler.image = back;
        handler.text = text;
        // The template is taken switched off; CreatToast switches each copy on.
        back.gameObject.SetActive(false);
        var template = Templates.ToTemplate(back.gameObject);
        EngineObject.Destroy(back.gameObject);

        var toasts = layer.gameObject.AddComponent<ToastManager>();
        toasts.ToastPrefab = template;
        toasts.Parent = parent;
        return toasts;
    }
}
