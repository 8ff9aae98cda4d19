using Swirl.Engine;

namespace Swirl.Game;

/// <summary>Contrast between two colours as the eye reads text on a background: 1 (none) to 21 (black on white).</summary>
public static class ColorContrast
{
    /// <summary>Relative luminance of an sRGB colour, alpha ignored.</summary>
    public static float Luminance(Color c)
    {
        static float Linear(float v)
        {
            v = Math.Clamp(v, 0f, 1f);
            return v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        }
        return 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);
    }

    public static float Ratio(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    /// <summary>Whichever of <paramref name="dark"/> and <paramref name="light"/> stands out more on <paramref name="background"/>.</summary>
    public static Color Pick(Color background, Color dark, Color light) =>
        Ratio(dark, background) >= Ratio(light, background) ? dark : light;
}

/// <summary>
/// Keeps a label readable on a graphic whose colour the game sets later (a pour button takes its flavour's
/// colour at set-up): the label takes dark ink or white, whichever stands out more.
/// </summary>
public sealed class ReadableInk : Behaviour
{
    public Graphic background;
    public Color dark = new(0.23f, 0.1f, 0.15f, 1f);
    public Color light = Color.white;

    Text? _label;
    Color _seen = Color.clear;

    protected override void OnEnable() => Apply();

    protected override void LateUpdate() => Apply();

    void Apply()
    {
        if (!background) return;
        _label ??= GetComponent<Text>();
        if (_label is null) return;
        var bg = background.color;
        if (bg == _seen) return;
        _seen = bg;
        float alpha = _label.color.a;
        _label.color = ColorContrast.Pick(bg, dark, light).WithAlpha(alpha);
    }
}
