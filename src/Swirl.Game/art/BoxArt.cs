using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.ArtKit;

namespace Swirl.Game;

/// <summary>The mystery box: a violet gift box with a gold ribbon, painted as its body and its lid, and a question mark.</summary>
static class BoxArt
{
    static readonly Color Ink = FlavorBook.Hex("5A2D3C");
    static readonly Color Violet = FlavorBook.Hex("9C5CF0"), VioletLight = FlavorBook.Hex("B98AF7"), VioletDeep = FlavorBook.Hex("7A3FD0");
    static readonly Color Ribbon = FlavorBook.Hex("FFC93C"), RibbonDeep = FlavorBook.Hex("E8A317");

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>The body: a box front with a ribbon down the middle and a question mark on a badge over it.</summary>
    public static Sprite Body() => ArtCache.Sprite("box_body", () =>
    {
        Func<Vector2, float> box = p => Box(p, V(0f, 0f), V(0.86f, 0.9f), 0.08f);
        return Paint("box_body", 256,
            new Layer(p => box(p) - 0.05f, Ink),
            new Layer(box, p => p.X < -0.55f ? VioletLight : p.Y > 0.72f ? VioletDeep : Violet),
            new Layer(p => Intersect(box(p), Box(p, V(0f, 0f), V(0.16f, 1f))), p => p.X < -0.05f ? Ribbon : RibbonDeep),
            new Layer(p => Circle(p, V(0f, -0.02f), 0.4f), Ink),
            new Layer(p => Circle(p, V(0f, -0.02f), 0.34f), Color.white),
            new Layer(p => Mark(p, V(0f, -0.04f)), VioletDeep));
    });

    /// <summary>A question mark round <paramref name="c"/>: a hook curling down into a short stem, and a dot.</summary>
    static float Mark(Vector2 p, Vector2 c) =>
        Union(Union(Arc(p, c + V(0f, 0.1f), 0.12f, 0.045f, -MathF.PI / 2f, MathF.PI * 0.95f), Segment(p, c + V(0f, -0.02f), c + V(0f, -0.08f), 0.045f)),
            Circle(p, c + V(0f, -0.19f), 0.05f));

    /// <summary>The lid: a wider band over the body, with the ribbon and a bow on top.</summary>
    public static Sprite Lid() => ArtCache.Sprite("box_lid", () =>
    {
        Func<Vector2, float> lid = p => Box(p, V(0f, -0.42f), V(0.96f, 0.3f), 0.08f);
        Func<Vector2, float> bow = p => Union(Ellipse(p, V(-0.3f, 0.2f), V(0.3f, 0.2f)), Ellipse(p, V(0.3f, 0.2f), V(0.3f, 0.2f)));
        return Paint("box_lid", 256,
            new Layer(p => bow(p) - 0.05f, Ink),
            new Layer(bow, p => p.Y > 0.26f ? FlavorBook.Hex("FFE08A") : Ribbon),
            new Layer(p => lid(p) - 0.05f, Ink),
            new Layer(lid, p => p.Y > -0.24f ? VioletLight : Violet),
            new Layer(p => Intersect(lid(p), Box(p, V(0f, -0.42f), V(0.18f, 1f))), Ribbon),
            new Layer(p => Circle(p, V(0f, 0.08f), 0.14f) - 0.04f, Ink),
            new Layer(p => Circle(p, V(0f, 0.08f), 0.14f), RibbonDeep));
    });
}
