using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.ArtKit;

namespace Swirl.Game;

/// <summary>Painted faces of the shop's decorations: the clock's dial, the framed ice cream, a pennant and the neon sign.</summary>
static class DecorArt
{
    static readonly Color Ink = FlavorBook.Hex("5A2D3C");
    static readonly Color Cream = FlavorBook.Hex("FFF8EE");

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A cream dial with twelve marks, the quarters longer and pink.</summary>
    public static Texture2D ClockFace() => ArtCache.Texture("decor_clock", () =>
    {
        var layers = new List<Layer> { new(p => Circle(p, Vector2.Zero, 0.98f), Cream) };
        for (int h = 0; h < 12; h++)
        {
            float a = MathF.PI / 2f - h * MathF.Tau / 12f;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            bool quarter = h % 3 == 0;
            layers.Add(new Layer(p => Segment(p, dir * (quarter ? 0.66f : 0.74f), dir * 0.86f, quarter ? 0.05f : 0.03f),
                quarter ? FlavorBook.Hex("FF6F96") : Ink.WithAlpha(0.8f)));
        }
        // A little cone under the middle.
        layers.Add(new Layer(p => Polygon(p, V(-0.1f, -0.3f), V(0.1f, -0.3f), V(0f, -0.52f)), FlavorBook.Hex("F2B36B")));
        layers.Add(new Layer(p => Circle(p, V(0f, -0.25f), 0.1f), FlavorBook.Hex("FFB3C7")));
        return Paint("decor_clock", 256, [.. layers]);
    });

    /// <summary>A framed picture: a tall two-colour swirl on a cone, sprinkles round it, on a mint ground.</summary>
    public static Texture2D Poster() => ArtCache.Texture("decor_poster", () =>
    {
        var mint = FlavorBook.Hex("BFEBDD");
        var pink = FlavorBook.Hex("FF9EB8");
        var vanilla = FlavorBook.Hex("FFF3D6");
        var waffle = FlavorBook.Hex("F2B36B");
        var layers = new List<Layer>
        {
            new(p => Box(p, Vector2.Zero, V(1f, 1f)), p => Color.Lerp(mint, FlavorBook.Hex("D9F5EC"), (p.Y + 1f) / 2f)),
            new(p => Circle(p, V(0f, 0.1f), 0.62f), Color.white.WithAlpha(0.45f)),
            new(p => Polygon(p, V(-0.3f, -0.2f), V(0.3f, -0.2f), V(0f, -0.86f)), waffle),
            new(p => Segment(p, V(-0.16f, -0.3f), V(0.08f, -0.62f), 0.02f), FlavorBook.Hex("D48A3E")),
            new(p => Segment(p, V(0.16f, -0.3f), V(-0.08f, -0.62f), 0.02f), FlavorBook.Hex("D48A3E")),
        };
        // The swirl: three rings narrowing upwards, pink and vanilla, and a tip.
        (float y, float w, Color c)[] rings = [(-0.12f, 0.38f, pink), (0.12f, 0.31f, vanilla), (0.34f, 0.23f, pink), (0.52f, 0.14f, vanilla)];
        foreach (var (y, w, c) in rings)
        {
            layers.Add(new Layer(p => Ellipse(p, V(0f, y), V(w + 0.02f, 0.13f)), Ink.WithAlpha(0.25f)));
            layers.Add(new Layer(p => Ellipse(p, V(0f, y), V(w, 0.11f)), c));
        }
        layers.Add(new Layer(p => Circle(p, V(0.02f, 0.66f), 0.06f), FlavorBook.Hex("E8405E")));
        var rnd = new Random(11);
        Color[] sprinkle = [FlavorBook.Hex("FFC93C"), FlavorBook.Hex("5AD2F0"), FlavorBook.Hex("B06CF0"), FlavorBook.Hex("FF6F96")];
        for (int i = 0; i < 18; i++)
        {
            var c = V((float)rnd.NextDouble() * 1.7f - 0.85f, (float)rnd.NextDouble() * 1.7f - 0.85f);
            if (MathF.Abs(c.X) < 0.45f && c.Y > -0.9f && c.Y < 0.75f) continue;
            float a = (float)rnd.NextDouble() * MathF.PI;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a)) * 0.05f;
            var colour = sprinkle[i % sprinkle.Length];
            layers.Add(new Layer(p => Segment(p, c - d, c + d, 0.022f), colour));
        }
        return Paint("decor_poster", 256, [.. layers]);
    });

    /// <summary>A white pennant pointing down, tinted by its material.</summary>
    public static Texture2D Pennant() => ArtCache.Texture("decor_pennant", () => Paint("decor_pennant", 96,
        new Layer(p => Polygon(p, V(-0.92f, 0.95f), V(0.92f, 0.95f), V(0f, -0.95f)), Color.white),
        new Layer(p => Intersect(Polygon(p, V(-0.92f, 0.95f), V(0.92f, 0.95f), V(0f, -0.95f)), Box(p, V(0f, 0.72f), V(1f, 0.07f))),
            new Color(1f, 1f, 1f, 0.55f))));

    /// <summary>A neon cone with a heart for its scoop, bright tubes over a soft glow, on a clear ground.</summary>
    public static Texture2D Neon() => ArtCache.Texture("decor_neon", () =>
    {
        var tube = FlavorBook.Hex("FF5FA2");
        var hot = FlavorBook.Hex("FFE3F0");
        var cone = FlavorBook.Hex("FFC45C");
        // The classic heart curve, traced once into an outline.
        var outline = new Vector2[48];
        for (int i = 0; i < outline.Length; i++)
        {
            float t = MathF.Tau * i / outline.Length;
            float x = 16f * MathF.Pow(MathF.Sin(t), 3f);
            float y = 13f * MathF.Cos(t) - 5f * MathF.Cos(2f * t) - 2f * MathF.Cos(3f * t) - MathF.Cos(4f * t);
            outline[i] = new Vector2(x, y) * 0.026f + V(0f, 0.26f);
        }
        // Outside its box the heart's distance is the box's, which is all a far pixel needs.
        Func<Vector2, float> heart = p =>
        {
            float away = Box(p, V(0f, 0.2f), V(0.46f, 0.42f));
            return away > 0.2f ? away : Outline(p, outline);
        };
        Func<Vector2, float> heartLine = p => MathF.Abs(heart(p)) - 0.025f;
        Func<Vector2, float> coneLine = p => Union(Union(Segment(p, V(-0.28f, -0.26f), V(0f, -0.9f), 0.025f), Segment(p, V(0.28f, -0.26f), V(0f, -0.9f), 0.025f)),
            Segment(p, V(-0.3f, -0.26f), V(0.3f, -0.26f), 0.025f));
        return Paint("decor_neon", 192,
            new Layer(p => MathF.Min(heartLine(p), coneLine(p)) - 0.16f, p => tube.WithAlpha(0.05f)),
            new Layer(p => MathF.Min(heartLine(p), coneLine(p)) - 0.08f, p => tube.WithAlpha(0.12f)),
            new Layer(p => heartLine(p) - 0.02f, tube),
            new Layer(heartLine, hot),
            new Layer(p => coneLine(p) - 0.02f, cone),
            new Layer(coneLine, FlavorBook.Hex("FFF1C9")));
    });
}
