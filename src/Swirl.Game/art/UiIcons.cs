/*
 * Builds small interface pictures from signed distance functions, negative inside a shape, on a
 * plane of about −1..1 with y upwards. An icon method lists its parts from back to front, using
 * Outlined for a shape with a dark rim and One for a bare layer; Make joins them and hands
 * ArtCache a key with a function that paints them. Order matters, because later layers cover
 * earlier ones. Ring and SoftSpot use no layers: they compute a pixel's alpha directly through
 * Fill, from coordinates that run 0..1.
 */
using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.ArtKit;

namespace Swirl.Game;

/// <summary>
/// The icons of the side buttons and counters, painted at start-up in the shop's palette: a dark outline round
/// light fills, as the rest of the interface is drawn.
/// </summary>
static class UiIcons
{
    /// <summary>
    /// Side of the square icons in pixels, passed to Paint by Make and to Fill by Ring. Shapes are
    /// given in picture units, so changing it leaves their proportions alone.
    /// </summary>
    public const int Size = 96;
    static readonly Color Outline = FlavorBook.Hex("5A2D3C");
    static readonly Color White = FlavorBook.Hex("FFFDF8");
    /// <summary>
    /// Rim width in picture units, not pixels. It lies outside the shape, so an outlined shape
    /// needs this much free room before the picture's edge.
    /// </summary>
    const float Line = 0.09f;

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A shape with a dark rim: the outline layer first, then the fill inset by the line width.</summary>
    static IEnumerable<Layer> Outlined(Func<Vector2, float> d, Color fill)
    {
        // Subtracting from a distance moves the zero line outwards, so the fill below keeps the
        // full size of d and the rim is added round it: a circle of radius 0.34 gets a rim out to
        // 0.43.
        yield return new Layer(p => d(p) - Line, Outline);
        yield return new Layer(d, fill);
    }

    /// <summary>
    /// Takes the fill as a function of the point, for patterns and shading. The point is in picture
    /// coordinates, so a pattern centred elsewhere must subtract its own centre, as Wheel does.
    /// </summary>
    static IEnumerable<Layer> Outlined(Func<Vector2, float> d, Func<Vector2, Color> fill)
    {
        yield return new Layer(p => d(p) - Line, Outline);
        yield return new Layer(d, fill);
    }

    /// <summary>
    /// Parts are flattened in argument order, which is the painting order. The iterators run inside
    /// the function given to the cache, and the name is part of the cache key, so two icons must
    /// not share one.
    /// </summary>
    static Sprite Make(string name, params IEnumerable<Layer>[] parts) =>
        ArtCache.Sprite("icon_" + name, () => Paint("icon_" + name, Size, [.. parts.SelectMany(x => x)]));

    /// <summary>
    /// One layer with no rim: for details that sit on an outlined shape, or for icons such as the
    /// coin that stack their own rim.
    /// </summary>
    static IEnumerable<Layer> One(Func<Vector2, float> d, Color c) { yield return new Layer(d, c); }

    /// <summary>A waffle cone with a pink scoop.</summary>
    public static Sprite Cone()
    {
        var waffle = FlavorBook.Hex("F2B36B");
        var dark = FlavorBook.Hex("D48A3E");
        Func<Vector2, float> cone = p => Polygon(p, V(-0.52f, 0.12f), V(0.52f, 0.12f), V(0f, -0.86f));
        // IEEERemainder gives the signed distance to the nearest whole number, also for negative
        // input, so both diagonals get evenly spaced dark lines. At (0.1, 0.1) the sum gives 1.1,
        // remainder 0.1, under 0.12 and so dark; at (0.2, −0.1) the remainders are −0.45 and
        // −0.35, so plain waffle. The scoop comes later and covers the cone's top edge.
        return Make("cone",
            Outlined(cone, p => (MathF.Abs(MathF.IEEERemainder((p.X + p.Y) * 5.5f, 1f)) < 0.12f || MathF.Abs(MathF.IEEERemainder((p.X - p.Y) * 5.5f, 1f)) < 0.12f) ? dark : waffle),
            Outlined(p => Union(Circle(p, V(0f, 0.36f), 0.42f), Box(p, V(0f, 0.16f), V(0.58f, 0.1f), 0.1f)), FlavorBook.Hex("FF9EB8")),
            One(p => Circle(p, V(-0.14f, 0.52f), 0.09f), White.WithAlpha(0.85f)),
            One(p => Circle(p, V(0.05f, 0.84f), 0.09f), FlavorBook.Hex("E8405E")));
    }

    /// <summary>A prize wheel of six coloured sectors under a pointer.</summary>
    public static Sprite Wheel()
    {
        Color[] sectors = [FlavorBook.Hex("FF9EB8"), FlavorBook.Hex("FFE08A"), FlavorBook.Hex("9EDDF5"), FlavorBook.Hex("B8E6A0"), FlavorBook.Hex("D7B8FF"), FlavorBook.Hex("FFC48A")];
        // Lowered a little so the pointer fits above: the disc ends at 0.66 and the pointer's tip
        // at 0.6 just reaches into it.
        var centre = V(0f, -0.08f);
        return Make("wheel",
            Outlined(p => Circle(p, centre, 0.74f), p =>
            {
                var d = p - centre;
                float a = MathF.Atan2(d.Y, d.X);
                // Shifts the angle from −π..π to 0..2π and scales it to 0..6. Straight up gives
                // 4.5, so sector 4; an angle of exactly π gives 6, which the remainder wraps to 0.
                // The 6 here and the 5 below must follow the number of colours.
                int k = (int)MathF.Floor((a + MathF.PI) / MathF.Tau * 6f) % 6;
                return sectors[Math.Clamp(k, 0, 5)];
            }),
            Outlined(p => Circle(p, centre, 0.14f), White),
            Outlined(p => Polygon(p, V(-0.2f, 0.92f), V(0.2f, 0.92f), V(0f, 0.6f)), FlavorBook.Hex("FF5C84")));
    }

    /// <summary>A camera.</summary>
    public static Sprite Camera()
    {
        var body = FlavorBook.Hex("9EDDF5");
        // The hump on top is painted first so that the body hides its lower edge; the lens is then
        // built up from rim to glint.
        return Make("camera",
            Outlined(p => Box(p, V(-0.18f, 0.5f), V(0.24f, 0.12f), 0.06f), body),
            Outlined(p => Box(p, V(0f, -0.06f), V(0.8f, 0.5f), 0.16f), body),
            Outlined(p => Circle(p, V(0.02f, -0.08f), 0.34f), White),
            One(p => Circle(p, V(0.02f, -0.08f), 0.2f), FlavorBook.Hex("5A7FA8")),
            One(p => Circle(p, V(-0.06f, 0f), 0.07f), White.WithAlpha(0.9f)),
            One(p => Circle(p, V(0.56f, 0.26f), 0.08f), FlavorBook.Hex("FF9EB8")));
    }

    /// <summary>Four tiles: more games.</summary>
    public static Sprite Grid()
    {
        Color[] c = [FlavorBook.Hex("FF9EB8"), FlavorBook.Hex("9EDDF5"), FlavorBook.Hex("FFE08A"), FlavorBook.Hex("B8E6A0")];
        // Centres at 0.38 and half sides of 0.28 leave a gap of 0.2 between square tiles, of which
        // their two rims take 0.18. Larger tiles would run into each other.
        return Make("grid",
            Outlined(p => Box(p, V(-0.38f, 0.38f), V(0.28f, 0.28f), 0.1f), c[0]),
            Outlined(p => Box(p, V(0.38f, 0.38f), V(0.28f, 0.28f), 0.1f), c[1]),
            Outlined(p => Box(p, V(-0.38f, -0.38f), V(0.28f, 0.28f), 0.1f), c[2]),
            Outlined(p => Circle(p, V(0.38f, -0.38f), 0.3f), c[3]));
    }

    /// <summary>A little shop front under a striped awning: the shop upgrade.</summary>
    public static Sprite Shop()
    {
        var wall = FlavorBook.Hex("FFE9D6");
        var stripe = FlavorBook.Hex("FF8FAE");
        // The awning is last, over the top of the wall. Its stripes are bands 0.43 wide counted
        // from x = −1, which keeps the count from going negative: x = 0 gives 2.33, band 2,
        // coloured; x = −0.2 gives 1.86, band 1, white.
        return Make("shop",
            Outlined(p => Box(p, V(0f, -0.3f), V(0.7f, 0.5f), 0.06f), wall),
            Outlined(p => Box(p, V(0f, -0.42f), V(0.2f, 0.38f), 0.05f), FlavorBook.Hex("C8955E")),
            Outlined(p => Box(p, V(-0.45f, -0.18f), V(0.14f, 0.14f), 0.04f), FlavorBook.Hex("9EDDF5")),
            Outlined(p => Union(Box(p, V(0f, 0.42f), V(0.86f, 0.2f), 0.05f), Union(Union(Circle(p, V(-0.64f, 0.2f), 0.2f), Circle(p, V(-0.21f, 0.2f), 0.2f)), Union(Circle(p, V(0.22f, 0.2f), 0.2f), Circle(p, V(0.64f, 0.2f), 0.2f)))),
                p => (int)MathF.Floor((p.X + 1f) / 0.43f) % 2 == 0 ? stripe : White));
    }

    /// <summary>A framed picture of a hill under a sun.</summary>
    public static Sprite Frame()
    {
        var sky = FlavorBook.Hex("CDEFFF");
        // Both hills are cut by the same box as the sky, so they stop at the inner edge of the
        // frame; resize the three together. The sun needs no cutting, as it lies wholly inside.
        return Make("frame",
            Outlined(p => Box(p, V(0f, 0f), V(0.82f, 0.66f), 0.1f), FlavorBook.Hex("F2B36B")),
            One(p => Box(p, V(0f, 0f), V(0.6f, 0.44f), 0.04f), sky),
            One(p => Intersect(Circle(p, V(-0.1f, -0.9f), 0.9f), Box(p, V(0f, 0f), V(0.6f, 0.44f), 0.04f)), FlavorBook.Hex("8FD17A")),
            One(p => Intersect(Circle(p, V(0.5f, -0.8f), 0.6f), Box(p, V(0f, 0f), V(0.6f, 0.44f), 0.04f)), FlavorBook.Hex("6DBA5C")),
            One(p => Circle(p, V(0.3f, 0.18f), 0.13f), FlavorBook.Hex("FFC93C")));
    }

    /// <summary>A cut gem.</summary>
    public static Sprite Gem()
    {
        var light = FlavorBook.Hex("9FE8FF");
        var mid = FlavorBook.Hex("5AD2F0");
        Vector2[] outline = [V(-0.8f, 0.28f), V(-0.42f, 0.7f), V(0.42f, 0.7f), V(0.8f, 0.28f), V(0f, -0.82f)];
        // The upper and lower parts meet at y = 0.28, where the fill also changes, and the
        // horizontal segment is drawn along that join. Moving the height means changing the
        // outline, the fill test and the segments together.
        return Make("gem",
            Outlined(p => Union(Polygon(p, outline[0], outline[1], outline[2], outline[3]), Polygon(p, outline[0], outline[3], outline[4])),
                p => p.Y > 0.28f ? light : (p.X < -0.1f ? mid : light)),
            One(p => Segment(p, V(-0.8f, 0.28f), V(0.8f, 0.28f), 0.035f), Outline),
            One(p => Segment(p, V(-0.28f, 0.28f), V(0f, -0.8f), 0.03f), Outline),
            One(p => Segment(p, V(0.28f, 0.28f), V(0f, -0.8f), 0.03f), Outline),
            One(p => Circle(p, V(-0.36f, 0.5f), 0.08f), White.WithAlpha(0.9f)));
    }

    /// <summary>A phone with its buzz lines: the haptics switch.</summary>
    public static Sprite Buzz()
    {
        // Angles are in radians, with arcs centred on 0 for the right side and π for the left. The
        // outer pair spans a smaller angle, but at its larger radius is still slightly longer:
        // 0.66 against 0.6.
        return Make("buzz",
            Outlined(p => Box(p, V(0f, 0f), V(0.32f, 0.6f), 0.12f), FlavorBook.Hex("D7B8FF")),
            One(p => Box(p, V(0f, 0.04f), V(0.2f, 0.38f), 0.05f), White),
            One(p => Arc(p, V(0f, 0f), 0.6f, 0.05f, -0.5f, 0.5f), Outline),
            One(p => Arc(p, V(0f, 0f), 0.6f, 0.05f, MathF.PI - 0.5f, MathF.PI + 0.5f), Outline),
            One(p => Arc(p, V(0f, 0f), 0.82f, 0.05f, -0.4f, 0.4f), Outline),
            One(p => Arc(p, V(0f, 0f), 0.82f, 0.05f, MathF.PI - 0.4f, MathF.PI + 0.4f), Outline));
    }

    /// <summary>A gold coin with a rim and a star stamped in it.</summary>
    public static Sprite Coin()
    {
        var gold = FlavorBook.Hex("FFC93C");
        var deep = FlavorBook.Hex("E8A317");
        // The faces sit 0.04 above the dark disc, so its edge shows 0.02 wide at the top and 0.10
        // at the bottom, like a coin's thickness. The 0.66 and 0.6 discs leave a ring 0.06 wide.
        return Make("coin",
            One(p => Circle(p, V(0f, 0f), 0.94f), FlavorBook.Hex("C98A12")),
            One(p => Circle(p, V(0f, 0.04f), 0.88f), gold),
            One(p => Circle(p, V(0f, 0.04f), 0.66f), deep),
            One(p => Circle(p, V(0f, 0.04f), 0.6f), gold),
            One(p => Star(p, V(0f, 0.04f), 0.42f, 0.19f), deep),
            One(p => Ellipse(p, V(-0.42f, 0.46f), V(0.16f, 0.09f)), White.WithAlpha(0.75f)));
    }

    /// <summary>A soft gold star with a rim.</summary>
    public static Sprite StarIcon()
    {
        // The rim is a larger star of its own, swollen by 0.02, instead of the usual dark outline.
        return Make("star",
            One(p => Star(p, V(0f, -0.04f), 0.98f, 0.5f) - 0.02f, FlavorBook.Hex("E8A317")),
            One(p => Star(p, V(0f, -0.04f), 0.86f, 0.44f), FlavorBook.Hex("FFD34D")),
            One(p => Ellipse(p, V(-0.2f, 0.3f), V(0.14f, 0.08f)), White.WithAlpha(0.7f)));
    }

    /// <summary>A four-pointed twinkle, white, for sparkles.</summary>
    public static Sprite Sparkle()
    {
        return Make("sparkle",
            One(p => Star(p, V(0f, 0f), 0.98f, 0.22f, 4), Color.white));
    }

    /// <summary>A plump arrow pointing down: "press here".</summary>
    public static Sprite Pointer() => Make("pointer",
        Outlined(p => Union(Box(p, V(0f, 0.32f), V(0.22f, 0.42f), 0.1f), Polygon(p, V(-0.62f, 0.02f), V(0.62f, 0.02f), V(0f, -0.78f))), FlavorBook.Hex("FFD34D")),
        One(p => Circle(p, V(-0.06f, 0.56f), 0.07f), White.WithAlpha(0.8f)));

    /// <summary>A thin white ring that fades towards its edges: a flash of light spreading.</summary>
    public static Sprite Ring() => ArtCache.Sprite("icon_ring", () =>
        Fill("ring", Size, Size, (x, y) =>
        {
            float r = MathF.Sqrt((x * 2f - 1f) * (x * 2f - 1f) + (y * 2f - 1f) * (y * 2f - 1f));
            // Full at radius 0.82 and zero 0.14 to either side, so the ring ends at 0.96, before
            // the picture's edge. Radius 0.75 gives 0.5, which squaring lowers to 0.25.
            float a = Math.Clamp(1f - MathF.Abs(r - 0.82f) / 0.14f, 0f, 1f);
            return new Color(1f, 1f, 1f, a * a);
        }));

    /// <summary>A round spot whose alpha falls off softly to the edge: shadows and glows.</summary>
    public static Texture2D SoftSpot(int size = 64) => ArtCache.Texture("soft_spot" + size, () =>
        Fill("soft_spot", size, size, (x, y) =>
        {
            float dx = x * 2f - 1f, dy = y * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // Corners lie up to 1.41 from the centre; the clamp makes them fully clear, so no
            // square edge shows.
            float a = Math.Clamp(1f - r, 0f, 1f);
            // A smoothstep curve, flat at both ends, so neither the centre nor the edge shows a
            // crease: 0.25 becomes about 0.16, and 0.5 stays 0.5.
            return new Color(1f, 1f, 1f, a * a * (3f - 2f * a));
        }));
}
