using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.ArtKit;

namespace Swirl.Game;

/// <summary>
/// Pictures of the lucky draw: the wheel with its sectors (painted from <see cref="LuckyDrawBook"/>), the pointer,
/// and the prize pictures from a single gem up to a bag of them.
/// </summary>
static class WheelArt
{
    static readonly Color Ink = FlavorBook.Hex("5A2D3C");
    static readonly Color White = FlavorBook.Hex("FFFDF8");
    static readonly Color Rim = FlavorBook.Hex("FF6F96");
    static readonly Color Bulb = FlavorBook.Hex("FFF3B0");
    static readonly Color GemLight = FlavorBook.Hex("9FE8FF"), GemMid = FlavorBook.Hex("5AD2F0"), GemDeep = FlavorBook.Hex("2FA8D6");

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The wheel: sectors round a hub, white spokes between them, a pink rim set with bulbs.</summary>
    public static Sprite Wheel() => ArtCache.Sprite("wheel_disc", () =>
    {
        const float outer = 0.98f, rim = 0.86f, face = 0.8f;
        var layers = new List<Layer>
        {
            new(p => Circle(p, Vector2.Zero, outer), Ink),
            new(p => Circle(p, Vector2.Zero, outer - 0.03f), Rim),
            new(p => Circle(p, Vector2.Zero, rim), Ink),
            new(p => Circle(p, Vector2.Zero, face + 0.02f), White),
            new(p => Circle(p, Vector2.Zero, face), SectorColour),
        };
        // Spokes on the sector edges, and bulbs round the rim (one on each spoke, two between): each drawn as one
        // layer that finds the nearest of its kind, so the picture costs a few layers, not dozens.
        const float spokeStep = LuckyDrawBook.SlotDegrees, bulbStep = LuckyDrawBook.SlotDegrees / 3f;
        layers.Add(new Layer(p => Segment(p, Vector2.Zero, Nearest(p, spokeStep, 1f) * face, 0.018f), White));
        layers.Add(new Layer(p => MathF.Abs(p.Length() - 0.64f) - 0.012f, White.WithAlpha(0.35f)));
        const float bulbRing = (outer + rim) / 2f;
        layers.Add(new Layer(p => Circle(p, Nearest(p, bulbStep, 1f) * bulbRing, 0.042f), Bulb));
        layers.Add(new Layer(p => Circle(p, Nearest(p, bulbStep, 1f) * bulbRing + V(-0.012f, 0.012f), 0.014f), Color.white));
        layers.Add(new Layer(p => Circle(p, Vector2.Zero, 0.16f), Ink));
        return Paint("wheel_disc", 512, [.. layers]);
    });

    /// <summary>The unit direction, of those every <paramref name="step"/> degrees from straight up, nearest to <paramref name="p"/>.</summary>
    static Vector2 Nearest(Vector2 p, float step, float radius)
    {
        float a = MathF.Atan2(p.Y, p.X) * VectorMath.Rad2Deg - 90f;
        float snapped = (MathF.Round(a / step) * step + 90f) * VectorMath.Deg2Rad;
        return new Vector2(MathF.Cos(snapped), MathF.Sin(snapped)) * radius;
    }

    static Color SectorColour(Vector2 p)
    {
        float a = MathF.Atan2(p.Y, p.X) * VectorMath.Rad2Deg - 90f;
        var c = LuckyDrawBook.SlotColors[LuckyDrawBook.SlotAt(a)];
        // Slightly deeper towards the rim.
        float shade = 1f - 0.1f * Math.Clamp(p.Length() / 0.8f, 0f, 1f);
        return new Color(c.r * shade, c.g * shade, c.b * shade, 1f);
    }

    /// <summary>The pointer: a tapered needle pointing up from the middle of the picture.</summary>
    public static Sprite Needle() => ArtCache.Sprite("wheel_needle", () =>
    {
        // Short of the prize labels, which sit from about half the wheel's radius out: the needle points at a
        // sector without covering what it pays.
        Func<Vector2, float> needle = p => Polygon(p, V(-0.12f, 0.02f), V(0.12f, 0.02f), V(0f, 0.44f));
        return Paint("wheel_needle", 256,
            new Layer(p => needle(p) - 0.03f, Ink),
            new Layer(needle, FlavorBook.Hex("E84A7A")),
            new Layer(p => Intersect(needle(p), p.X + 0.005f), FlavorBook.Hex("FF8FB1")),
            new Layer(p => Circle(p, Vector2.Zero, 0.19f), Ink),
            new Layer(p => Circle(p, Vector2.Zero, 0.16f), Gold),
            new Layer(p => Circle(p, V(-0.05f, 0.05f), 0.05f), White.WithAlpha(0.9f)));
    });

    static readonly Color Gold = FlavorBook.Hex("FFC93C");

    /// <summary>One gem's layers at <paramref name="c"/>, <paramref name="r"/> across.</summary>
    static IEnumerable<Layer> GemAt(Vector2 c, float r)
    {
        Vector2 P(float x, float y) => c + new Vector2(x, y) * r;
        Func<Vector2, float> shape = p => Union(Polygon(p, P(-0.8f, 0.28f), P(-0.42f, 0.7f), P(0.42f, 0.7f), P(0.8f, 0.28f)),
            Polygon(p, P(-0.8f, 0.28f), P(0.8f, 0.28f), P(0f, -0.82f)));
        // Far from the gem every layer is empty; the distance to its bounding circle says so cheaply.
        float reach = r * 0.95f;
        Func<Vector2, float> Near(Func<Vector2, float> d) => p =>
        {
            float away = Vector2.Distance(p, c) - reach;
            return away > 0.02f ? away : d(p);
        };
        yield return new Layer(Near(p => shape(p) - 0.07f * r), Ink);
        yield return new Layer(Near(shape), p => p.Y > c.Y + 0.28f * r ? GemLight : p.X < c.X - 0.1f * r ? GemMid : p.X < c.X + 0.3f * r ? GemLight : GemDeep);
        yield return new Layer(Near(p => Segment(p, P(-0.8f, 0.28f), P(0.8f, 0.28f), 0.03f * r)), Ink);
        yield return new Layer(Near(p => Segment(p, P(-0.28f, 0.28f), P(0f, -0.8f), 0.025f * r)), Ink.WithAlpha(0.8f));
        yield return new Layer(Near(p => Segment(p, P(0.28f, 0.28f), P(0f, -0.8f), 0.025f * r)), Ink.WithAlpha(0.8f));
        yield return new Layer(p => Circle(p, P(-0.36f, 0.5f), 0.08f * r), White.WithAlpha(0.9f));
    }

    /// <summary>
    /// The prize pictures by gem prize: one gem, two, three, a heap, and a bag spilling gems (also what an epic-cone
    /// sector shows when it pays gems).
    /// </summary>
    public static Sprite[] GemPrizes() =>
    [
        Prize("prize_gem1", GemAt(V(0f, 0f), 0.62f)),
        Prize("prize_gem2", GemAt(V(-0.32f, -0.1f), 0.46f), GemAt(V(0.3f, 0.14f), 0.5f)),
        Prize("prize_gem3", GemAt(V(0f, 0.28f), 0.42f), GemAt(V(-0.42f, -0.28f), 0.42f), GemAt(V(0.42f, -0.28f), 0.42f)),
        Prize("prize_gem4", Heap()),
        Prize("prize_gem5", Bag()),
    ];

    static Sprite Prize(string name, params IEnumerable<Layer>[] parts) =>
        ArtCache.Sprite(name, () => Paint(name, 200, [.. Glow(), .. parts.SelectMany(x => x)]));

    static IEnumerable<Layer> Glow()
    {
        yield return new Layer(p => Circle(p, Vector2.Zero, 0.92f), p => Gold.WithAlpha(0.35f * Math.Clamp(1f - p.Length() / 0.92f, 0f, 1f)));
    }

    static IEnumerable<Layer> Heap()
    {
        (float x, float y, float r)[] gems = [(-0.5f, -0.42f, 0.32f), (0f, -0.46f, 0.34f), (0.5f, -0.42f, 0.32f), (-0.26f, -0.02f, 0.33f), (0.27f, -0.02f, 0.33f), (0f, 0.4f, 0.34f)];
        return gems.SelectMany(g => GemAt(V(g.x, g.y), g.r));
    }

    static IEnumerable<Layer> Bag()
    {
        var cloth = FlavorBook.Hex("B06CF0");
        var dark = FlavorBook.Hex("8A48CC");
        Func<Vector2, float> sack = p => Union(Ellipse(p, V(0f, -0.28f), V(0.62f, 0.52f)), Box(p, V(0f, 0.22f), V(0.22f, 0.16f), 0.06f));
        var layers = new List<Layer>
        {
            new(p => sack(p) - 0.05f, Ink),
            new(sack, p => p.X < -0.2f ? FlavorBook.Hex("C48CF5") : cloth),
            new(p => Segment(p, V(-0.28f, 0.1f), V(0.28f, 0.1f), 0.05f), Gold),
            new(p => Ellipse(p, V(0f, 0.4f), V(0.34f, 0.1f)), dark),
        };
        layers.AddRange(GemAt(V(-0.14f, 0.5f), 0.24f));
        layers.AddRange(GemAt(V(0.18f, 0.56f), 0.26f));
        layers.AddRange(GemAt(V(0.56f, -0.62f), 0.28f));
        layers.Add(new Layer(p => Star(p, V(0f, -0.3f), 0.24f, 0.1f), Gold));
        return layers;
    }
}
