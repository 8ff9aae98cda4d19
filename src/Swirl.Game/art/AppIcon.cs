using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.ArtKit;

namespace Swirl.Game;

/// <summary>
/// The game's own icon: a waffle cone with a two-coloured soft-serve swirl on a mint tile. Small sizes drop the
/// waffle lines, the stripes and the rims between the swirl's rolls, which would only blur there, and keep the
/// outline one pixel wide, so the shape still reads at 16 px.
/// </summary>
public static class AppIcon
{
    /// <summary>The sizes the icon files carry.</summary>
    public static readonly int[] Sizes = [16, 24, 32, 48, 64, 128, 256, 512];

    static readonly Color Ink = FlavorBook.Hex("5A2D3C");
    static readonly Color TileTop = FlavorBook.Hex("B4F0E2"), TileBottom = FlavorBook.Hex("5CC9BA");
    static readonly Color Waffle = FlavorBook.Hex("F2B36B"), WaffleDark = FlavorBook.Hex("D48A3E"), Rim = FlavorBook.Hex("E59A4C");
    static readonly Color Berry = FlavorBook.Hex("FF6F96"), BerryDeep = FlavorBook.Hex("E84A7A"), Vanilla = FlavorBook.Hex("FFF8EE");

    static Vector2 V(float x, float y) => new(x, y);

    // The ice cream is drawn in its own space and set on the tile a little smaller, with room round it: most room
    // on large icons, and on small ones enough that the outline stays a pixel off the edge.
    const float LargeScale = 0.86f, SmallScale = 0.9f;
    static readonly Vector2 LargeShift = V(0f, 0.02f);

    // The swirl's rolls, bottom first: centre and half-size of each rounded band, then the curl on top.
    static readonly (Vector2 centre, Vector2 half)[] Rolls = [(V(0f, 0.03f), V(0.5f, 0.15f)), (V(0f, 0.3f), V(0.38f, 0.13f)), (V(0f, 0.52f), V(0.25f, 0.11f))];

    static float Roll(Vector2 p, int i) => Box(p, Rolls[i].centre, Rolls[i].half, Rolls[i].half.Y);

    /// <summary>The tip: a stroke that thins as it curls up and to the side.</summary>
    static float Curl(Vector2 p) =>
        Union(Taper(p, V(-0.04f, 0.6f), V(0.06f, 0.74f), 0.11f, 0.065f), Taper(p, V(0.06f, 0.74f), V(0.17f, 0.8f), 0.065f, 0.03f));

    /// <summary>A stroke from a to b whose half-width goes from ra to rb.</summary>
    static float Taper(Vector2 p, Vector2 a, Vector2 b, float ra, float rb)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - (ra + (rb - ra) * t);
    }

    static float Swirl(Vector2 p) => Union(Union(Roll(p, 0), Roll(p, 1)), Union(Roll(p, 2), Curl(p)));

    static float Cone(Vector2 p) => Polygon(p, V(-0.4f, -0.02f), V(0.4f, -0.02f), V(0f, -0.86f));

    public static Texture2D Paint(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 16);
        float pixel = 2f / size;
        bool detailed = size >= 48;
        // At least a pixel wide, or the outline breaks up at small sizes.
        float scale = detailed ? LargeScale : SmallScale;
        var shift = detailed ? LargeShift : Vector2.Zero;
        float line = MathF.Max(0.065f, pixel) / scale;
        var layers = new List<Layer>
        {
            // Large icons keep a margin round the tile; small ones run it to the edge, which a half-covered pixel would blur.
            new(p => Box(p, Vector2.Zero, detailed ? V(0.94f, 0.94f) : V(1f, 1f), detailed ? 0.34f : 0.3f), p => Color.Lerp(TileBottom, TileTop, (p.Y + 1f) / 2f)),
        };
        // Shapes and colours of the ice cream's space, placed on the tile.
        void Add(Func<Vector2, float> shape, Func<Vector2, Color> color) =>
            layers.Add(new(p => shape((p - shift) / scale) * scale, p => color((p - shift) / scale)));
        void AddPlain(Func<Vector2, float> shape, Color color) => Add(shape, _ => color);

        AddPlain(p => Union(Cone(p), Swirl(p)) - line, Ink);
        Add(Cone, p => detailed && IsWaffleLine(p) ? WaffleDark : Waffle);
        AddPlain(p => Intersect(Cone(p), Box(p, V(0f, -0.07f), V(1f, 0.06f))), Rim);
        if (detailed)
        {
            // Each roll over the one below it, with its own rim: the stacked look of a poured swirl.
            for (int i = 0; i < Rolls.Length; i++)
            {
                int roll = i;
                AddPlain(p => Roll(p, roll) - line, Ink);
                Add(p => Roll(p, roll), p => Stripe(p, roll));
            }
            AddPlain(p => Curl(p) - line, Ink);
            Add(Curl, p => Color.Lerp(Berry, BerryDeep, Math.Clamp((0.7f - p.Y) * 3f, 0f, 0.6f)));
            // A little shine on the left of each roll.
            foreach (var (centre, half) in Rolls)
                AddPlain(p => Ellipse(p, centre + new Vector2(-half.X * 0.55f, half.Y * 0.25f), new Vector2(half.X * 0.2f, half.Y * 0.3f)), Color.white.WithAlpha(0.75f));
        }
        else
        {
            // Too few pixels for stripes: a band of vanilla between strawberry, its edges on whole pixel rows of
            // the tile at 16, 24 and 32 px.
            layers.Add(new(p => Swirl((p - shift) / scale) * scale, p => p.Y is > 0.25f and < 0.5f ? Vanilla : Berry));
        }
        return ArtKit.Paint("app_icon_" + size, size, [.. layers]);
    }

    static bool IsWaffleLine(Vector2 p) =>
        MathF.Abs(MathF.IEEERemainder((p.X + p.Y) * 4.5f, 1f)) < 0.1f || MathF.Abs(MathF.IEEERemainder((p.X - p.Y) * 4.5f, 1f)) < 0.1f;

    /// <summary>The two flavours twisted round each other: slanted bands across the roll, shaded towards its bottom.</summary>
    static Color Stripe(Vector2 p, int roll)
    {
        var (centre, half) = Rolls[roll];
        float t = (p.X - centre.X) / half.X * 1.1f - (p.Y - centre.Y) / half.Y * 0.7f + roll * 0.5f;
        bool berry = t - MathF.Floor(t) < 0.5f;
        float depth = Math.Clamp((centre.Y - p.Y) / half.Y, 0f, 1f);
        var c = berry ? Berry : Vanilla;
        return Color.Lerp(c, berry ? BerryDeep : FlavorBook.Hex("F2DCC8"), depth * 0.6f);
    }
}
