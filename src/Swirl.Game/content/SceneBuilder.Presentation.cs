using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// The toasts and the small effects the panels share: the star's sparkle and the glint on a button.
public static partial class GameScene
{
    /// <summary>Toasts draw over every panel.</summary>
    const int ToastSorting = 40;
    static readonly Color ToastBack = new(0.24f, 0.12f, 0.18f, 0.88f);

    static Sprite? _sparkle, _glint;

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

    /// <summary>A twinkle over a lit star: it turns while it shows and goes a moment after the star lights.</summary>
    static void StarSparkle(Transform litStar, float size)
    {
        _sparkle ??= SceneArt.Sparkle();
        var sparkle = Picture("sparkle", litStar, new Color(1f, 1f, 0.9f, 1f), _sparkle, Centre, new Vector2(size * 0.3f, size * 0.3f), new Vector2(size * 0.7f, size * 0.7f));
        sparkle.gameObject.AddComponent<rotateSelf>();
        sparkle.gameObject.AddComponent<timedDisabler>().delay = 0.9f;
    }

    /// <summary>A band of light that sweeps over a button now and then; the button clips it to its face.</summary>
    static void Glint(Transform button, Vector2 size)
    {
        _glint ??= SceneArt.Glint();
        // Clear of the rounded ends, so the band never shows past the button's edge.
        var mask = Ui.CreateRect("glintMask", button).Stretch(6f);
        float end = size.Y / 2f;
        mask.offsetMin = new Vector2(end, 6f);
        mask.offsetMax = new Vector2(-end, -6f);
        mask.gameObject.AddComponent<RectMask>();
        var band = Picture("glint", mask, Color.white, _glint, Centre, Vector2.Zero, new Vector2(size.Y * 0.9f, size.Y));
        var sweep = mask.gameObject.AddComponent<shine>();
        sweep.shineT = band.transform;
        sweep.offset = size.X / 2f - end + size.Y * 0.45f;
        sweep.speed = 0.7f;
        sweep.minDelay = 1.5f;
        sweep.maxDelay = 3.5f;
    }
}
