using System.Numerics;

namespace Swirl.Engine;

/// <summary>Tweens made straight from the thing they move: transforms, colours, fills, materials.</summary>
public static class TweenShortcuts
{
    // ---- position --------------------------------------------------------------------------------

    public static Tweener DOMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        new(new Vector3Plug(() => t.position, v => t.position = v, endValue, snapping), duration, t);

    public static Tweener DOMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        new(new FloatPlug(() => t.position.X, v => t.position = t.position with { X = v }, endValue, snapping), duration, t);

    public static Tweener DOMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        new(new FloatPlug(() => t.position.Y, v => t.position = t.position with { Y = v }, endValue, snapping), duration, t);

    public static Tweener DOLocalMove(this Transform t, Vector3 endValue, float duration, bool snapping = false) =>
        new(new Vector3Plug(() => t.localPosition, v => t.localPosition = v, endValue, snapping), duration, t);

    public static Tweener DOLocalMoveX(this Transform t, float endValue, float duration, bool snapping = false) =>
        new(new FloatPlug(() => t.localPosition.X, v => t.localPosition = t.localPosition with { X = v }, endValue, snapping), duration, t);

    public static Tweener DOLocalMoveY(this Transform t, float endValue, float duration, bool snapping = false) =>
        new(new FloatPlug(() => t.localPosition.Y, v => t.localPosition = t.localPosition with { Y = v }, endValue, snapping), duration, t);

    // ---- scale and rotation ------------------------------------------------------------------------

    public static Tweener DOScale(this Transform t, Vector3 endValue, float duration) =>
        new(new Vector3Plug(() => t.localScale, v => t.localScale = v, endValue), duration, t);

    public static Tweener DOScale(this Transform t, float endValue, float duration) =>
        t.DOScale(new Vector3(endValue), duration);

    /// <summary>
    /// Swings the local scale out by <paramref name="punch"/> and back, <paramref name="vibrato"/> swings a second,
    /// ending on the scale it began with; <paramref name="elasticity"/> 0..1 is how far each swing goes back past the start.
    /// </summary>
    public static Tweener DOPunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        new(new PunchPlug(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity), duration, t, Ease.Linear);

    /// <summary>Turns to the world rotation given as Euler angles in degrees.</summary>
    public static Tweener DORotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        new(RotationPlug(() => t.rotation, q => t.rotation = q, endValue, mode), duration, t);

    /// <summary>Turns to the local rotation given as Euler angles in degrees.</summary>
    public static Tweener DOLocalRotate(this Transform t, Vector3 endValue, float duration, RotateMode mode = RotateMode.Fast) =>
        new(RotationPlug(() => t.localRotation, q => t.localRotation = q, endValue, mode), duration, t);

    static TweenPlug RotationPlug(Func<Quaternion> get, Action<Quaternion> set, Vector3 euler, RotateMode mode) =>
        mode == RotateMode.FastBeyond360 ? new EulerRotationPlug(get, set, euler) : new ShortestRotationPlug(get, set, euler);

    /// <summary>Tweens only the alpha; the colour's other channels are left as they are each frame.</summary>
    public static Tweener DOFade(this IColorTarget c, float endValue, float duration) =>
        new(new FloatPlug(() => c.color.a, v => c.color = c.color.WithAlpha(v), endValue), duration, c);

    public static Tweener DOFade(this IAlphaTarget c, float endValue, float duration) =>
        new(new FloatPlug(() => c.alpha, v => c.alpha = v, endValue), duration, c);

    public static Tweener DOFillAmount(this IFillTarget f, float endValue, float duration) =>
        new(new FloatPlug(() => f.fillAmount, v => f.fillAmount = Math.Clamp(v, 0f, 1f), Math.Clamp(endValue, 0f, 1f)), duration, f);

    public static Tweener DOColor(this Material m, Color endValue, string property, float duration) =>
        new(new ColorPlug(() => m.GetColor(property), v => m.SetColor(property, v), endValue), duration, m);

    // ---- killing by target -------------------------------------------------------------------------

    /// <summary>Kills the tweens that act on this component; returns how many.</summary>
    public static int DOKill(this Component c, bool complete = false) => Tweens.Kill(c, complete);
}
