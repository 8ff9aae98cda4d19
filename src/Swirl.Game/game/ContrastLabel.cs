using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Keeps a label readable on a face whose colour changes (a pour button takes its flavour's colour): dark ink on
/// a light face, white on a dark one, whichever stands out more.
/// </summary>
public sealed class ContrastLabel : Behaviour
{
    public Image face;
    public Text label;
    public Color dark = new(0.22f, 0.1f, 0.15f, 0.9f);
    public Color light = new(1f, 1f, 1f, 0.92f);
    Color _seen = new(-1f, -1f, -1f, -1f);

    protected override void Update()
    {
        if (!face || !label || face.color == _seen) return;
        _seen = face.color;
        label.color = PickFor(_seen, dark, light);
    }

    /// <summary>Of the two, the colour with the higher contrast against <paramref name="back"/>.</summary>
    public static Color PickFor(Color back, Color dark, Color light) =>
        Contrast(back, dark) >= Contrast(back, light) ? dark : light;

    /// <summary>The contrast ratio of two colours, from 1 (the same) to 21 (black on white).</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }

    static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);
    }
}
