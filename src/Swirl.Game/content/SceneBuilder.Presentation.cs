using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

// The toasts and the small effects the panels share: the star's sparkle and the glint on a button.
public static partial class GameScene
{
    /// <summary>Toasts draw over every panel.</summary>
    const int ToastSorting = 40;
    static readonly Color ToastBack = new(0.24f, 0.12f, 0.18f, 0.88f);

    /// <summary>The toast maker over the middle of the screen, and the template each toast is copied from.</summary>
    internal static void BuildToasts(Transform canvas)
    {
        var layer = Ui.CreateNestedCanvas("toasts", canvas, ToastSorting);
        var parent = Ui.CreateRect("toastParent", layer.transform).At(Centre, new Vector2(0f, -260f), new Vector2(10f, 10f));

        var back = Ui.CreatePanel("toast", layer.transform, ToastBack, 40f);
        back.raycastTarget = false;
        back.rectTransform.At(Centre, Vector2.Zero, ToastHandler.SizeFor(4));
        var text = Ui.CreateText("text", back.transform, "", 46, Color.white);
        text.raycastTarget = false;
        text.alignment = TextAnchor.MiddleCenter;
        text.rectTransform.Stretch(24f);
        var handler = back.gameObject.AddComponent<ToastHandler>();
        handler.image = back;
        handler.text = text;
        back.gameObject.SetActive(false);
        var template = Templates.ToTemplate(back.gameObject);
        EngineObject.Destroy(back.gameObject);

        var toasts = layer.gameObject.AddComponent<ToastManager>();
        toasts.ToastPrefab = template;
        toasts.Parent = parent;
    }

    /// <summary>The tips line says what the haptics switch now does.</summary>
    static void WireTips(gameManager gm) =>
        gm.hapticBtn.onClick.AddListener(() =>
            gm.ShowTips(SaveStore.Exists("haptic") ? Cn("震动已开启", "Vibration on") : Cn("震动已关闭", "Vibration off")));
}
