/*
 * Paints round emoji faces from layered shape functions and keeps finished pictures for reuse.
 * Faces asks ArtCache for one sprite per name; on a miss, Layers lists rim, face, cheeks, eyes and
 * mouth from back to front, and Paint turns the list into a texture. Shape functions return a
 * distance that is negative inside the shape, with y pointing up and the picture reaching about
 * one unit from its middle. ArtCache looks in the world's own table first, then in the pixels kept
 * for the whole process, and paints only when neither has the key.
 */
using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.ArtKit;

namespace Swirl.Game;

/// <summary>The emoji bubbles a waiting customer shows: round yellow faces with a soft rim and one look each.</summary>
static class EmojiArt
{
    const int Size = 96;
    static readonly Color Face = FlavorBook.Hex("FFD54A"), Rim = FlavorBook.Hex("E8A317"), Dark = FlavorBook.Hex("5A3420");
    static readonly Color Red = FlavorBook.Hex("FF4D6D"), Tongue = FlavorBook.Hex("FF8FA3"), Blush = FlavorBook.Hex("FF8F6B").WithAlpha(0.45f);
    static readonly Color White = Color.white, Drop = FlavorBook.Hex("7FD3F5");

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>One picture per name; a name without a look of its own gets the plain smile.</summary>
    public static Sprite[] Faces(IReadOnlyList<string> names) => [.. names.Select(n => ArtCache.Sprite("emoji_" + n, () => Paint("emoji_" + n, Size, [.. Layers(n)])))];

    /// <summary>
    /// The order is the painting order: a later layer covers an earlier one. Eyes and Mouth each
    /// choose by name on their own, so a new look needs a case in both unless the plain version
    /// suits.
    /// </summary>
    static IEnumerable<Layer> Layers(string name)
    {
        yield return new Layer(p => Circle(p, Vector2.Zero, 0.96f), Rim);
        // The face sits 0.03 above the rim's middle, so the rim shows 0.05 wide at the top and
        // 0.11 at the bottom, like a shadow. The lighter colour begins at y = -0.2 and grows
        // upwards; at y = 0.3 the blend is 0.4.
        yield return new Layer(p => Circle(p, V(0f, 0.03f), 0.88f), p => Color.Lerp(Face, FlavorBook.Hex("FFE98A"), Math.Clamp((p.Y + 0.2f) * 0.8f, 0f, 1f)));
        if (name is not "cool")
            foreach (float s in new[] { -1f, 1f })
                yield return new Layer(p => Ellipse(p, V(s * 0.52f, -0.22f), V(0.16f, 0.09f)), Blush);
        foreach (var l in Eyes(name)) yield return l;
        foreach (var l in Mouth(name)) yield return l;
    }

    static IEnumerable<Layer> Dot(float x, float y, float rx, float ry)
    {
        yield return new Layer(p => Ellipse(p, V(x, y), V(rx, ry)), Dark);
        // The highlight shifts up and to the right in both eyes rather than being mirrored, so the
        // light seems to come from one side.
        yield return new Layer(p => Circle(p, V(x + rx * 0.35f, y + ry * 0.4f), rx * 0.35f), White);
    }

    static IEnumerable<Layer> Eyes(string name)
    {
        switch (name)
        {
            case "love":
                // The shapes are evaluated later, during painting. A foreach variable is new in
                // each round, so each layer keeps its own side; a plain for counter would be
                // shared and leave both eyes at its final value.
                foreach (float s in new[] { -1f, 1f })
                {
                    var c = V(s * 0.34f, 0.2f);
                    // Two circles and a triangle pointing down join into a heart.
                    yield return new Layer(p => Union(Union(Circle(p, c + V(-0.09f, 0.05f), 0.1f), Circle(p, c + V(0.09f, 0.05f), 0.1f)),
                        Polygon(p, c + V(-0.185f, 0.03f), c + V(0.185f, 0.03f), c + V(0f, -0.2f))), Red);
                }
                break;
            case "star_eyes":
                foreach (float s in new[] { -1f, 1f })
                    yield return new Layer(p => Star(p, V(s * 0.34f, 0.2f), 0.2f, 0.09f), FlavorBook.Hex("FF9F1C"));
                break;
            case "laugh":
            case "yummy":
                foreach (float s in new[] { -1f, 1f })
                    yield return new Layer(p => Arc(p, V(s * 0.34f, 0.14f), 0.13f, 0.045f, 0.35f, MathF.PI - 0.35f), Dark);
                break;
            case "wink":
                foreach (var l in Dot(-0.34f, 0.2f, 0.09f, 0.13f)) yield return l;
                yield return new Layer(p => Arc(p, V(0.34f, 0.14f), 0.13f, 0.045f, 0.35f, MathF.PI - 0.35f), Dark);
                break;
            case "cool":
                // One long segment behind the two lenses serves as both the bridge and the arms of
                // the glasses.
                yield return new Layer(p => Union(Union(Box(p, V(-0.33f, 0.2f), V(0.25f, 0.15f), 0.1f), Box(p, V(0.33f, 0.2f), V(0.25f, 0.15f), 0.1f)),
                    Segment(p, V(-0.8f, 0.28f), V(0.8f, 0.28f), 0.04f)), FlavorBook.Hex("2E2A3A"));
                yield return new Layer(p => Segment(p, V(-0.46f, 0.26f), V(-0.34f, 0.3f), 0.03f), White.WithAlpha(0.8f));
                yield return new Layer(p => Segment(p, V(0.2f, 0.26f), V(0.32f, 0.3f), 0.03f), White.WithAlpha(0.8f));
                break;
            case "wow":
            case "surprised":
                foreach (float s in new[] { -1f, 1f })
                {
                    foreach (var l in Dot(s * 0.34f, 0.22f, 0.11f, 0.15f)) yield return l;
                    yield return new Layer(p => Arc(p, V(s * 0.34f, 0.3f), 0.22f, 0.03f, MathF.PI / 2f - 0.45f, MathF.PI / 2f + 0.45f), Dark);
                }
                break;
            // A "drool" face also takes these plain eyes, since only its mouth differs.
            default:
                foreach (float s in new[] { -1f, 1f })
                    foreach (var l in Dot(s * 0.34f, 0.2f, 0.09f, 0.13f)) yield return l;
                break;
        }
    }

    static IEnumerable<Layer> Mouth(string name)
    {
        // The half-plane p.Y + 0.2 is negative below y = -0.2, so the intersection keeps the lower
        // half of the circle: a mouth from y = -0.2 down to -0.6.
        Func<Vector2, float> open = p => Intersect(Circle(p, V(0f, -0.2f), 0.4f), p.Y + 0.2f);
        switch (name)
        {
            case "laugh":
            case "love":
            case "star_eyes":
                yield return new Layer(open, Dark);
                // Adding 0.02 to the distance shrinks the mouth by that much, so the tongue and
                // the teeth stay inside a thin dark edge.
                yield return new Layer(p => Intersect(open(p) + 0.02f, Circle(p, V(0f, -0.62f), 0.24f)), Tongue);
                yield return new Layer(p => Intersect(open(p) + 0.02f, Box(p, V(0f, -0.24f), V(0.32f, 0.05f))), White);
                break;
            case "yummy":
                // Angles between -pi and 0 trace the lower half of a circle, which reads as a
                // smile; the 0.6 taken off at both ends keeps it even.
                yield return new Layer(p => Arc(p, V(0f, -0.14f), 0.32f, 0.045f, -MathF.PI + 0.6f, -0.6f), Dark);
                yield return new Layer(p => Union(Circle(p, V(0.16f, -0.5f), 0.14f), Box(p, V(0.16f, -0.4f), V(0.14f, 0.1f))), Tongue);
                break;
            case "drool":
                yield return new Layer(p => Arc(p, V(0f, -0.14f), 0.32f, 0.045f, -MathF.PI + 0.6f, -0.6f), Dark);
                // A small circle with a triangle tapering upwards makes the drop.
                yield return new Layer(p => Union(Circle(p, V(0.24f, -0.62f), 0.08f), Polygon(p, V(0.17f, -0.6f), V(0.31f, -0.6f), V(0.24f, -0.44f))), Drop);
                break;
            case "wow":
            case "surprised":
                yield return new Layer(p => Ellipse(p, V(0f, -0.36f), V(0.16f, 0.2f)), Dark);
                yield return new Layer(p => Ellipse(p, V(0f, -0.44f), V(0.1f, 0.08f)), Tongue);
                break;
            case "cool":
            case "wink":
                // Uneven ends make a smirk: 0.8 is cut from the left and only 0.5 from the right,
                // so the right corner sits higher.
                yield return new Layer(p => Arc(p, V(0.05f, -0.12f), 0.32f, 0.05f, -MathF.PI + 0.8f, -0.5f), Dark);
                break;
            default:
                yield return new Layer(p => Arc(p, V(0f, -0.1f), 0.38f, 0.05f, -MathF.PI + 0.55f, -0.55f), Dark);
                break;
        }
    }
}

/// <summary>
/// Pictures painted once per run: the same painting comes back on every scene load, so a level starts without
/// painting them again. The process keeps only the painted pixels, which nothing changes; each world makes its own
/// textures and sprites of them, so no engine object outlives its world or passes to another.
/// </summary>
static class ArtCache
{
    /// <summary>
    /// The constructor's texture is read only while the fields are set, so the entry holds pixels
    /// and no engine object.
    /// </summary>
    sealed class Painting(Texture2D painted)
    {
        readonly string _name = painted.name;
        readonly int _width = painted.width, _height = painted.height;
        readonly Color32[] _pixels = painted.GetPixels32();

        public Texture2D ToTexture()
        {
            var texture = new Texture2D(_width, _height) { name = _name };
            // Each texture gets its own copy of the array, so nothing done to that copy can reach
            // the kept pixels.
            texture.LoadPixels((Color32[])_pixels.Clone());
            return texture;
        }
    }

    static readonly Dictionary<string, Painting> Painted = new();
    static readonly WorldLocal<Dictionary<string, EngineObject>> Made = new(() => new());

    /// <summary>
    /// The key alone decides what comes back: once it is known, paint is not called. Whatever
    /// changes the picture must therefore be part of the key.
    /// </summary>
    public static Texture2D Texture(string key, Func<Texture2D> paint) => Get(key, () =>
    {
        Painting? known;
        lock (Painted) Painted.TryGetValue(key, out known);
        if (known is not null) return known.ToTexture();
        // Painting runs outside the lock so that other keys need not wait. Two threads may then
        // paint the same key, and the later result is the one kept.
        var painted = paint();
        lock (Painted) Painted[key] = new Painting(painted);
        return painted;
    });

    /// <summary>
    /// Textures and sprites share one table per world, so the prefix keeps a sprite from replacing
    /// the texture stored under the same key.
    /// </summary>
    public static Sprite Sprite(string key, Func<Texture2D> paint) =>
        Get("sprite:" + key, () => ArtKit.Sprite(Texture(key, paint)));

    /// <summary>Forgets every picture, so the next request paints it again (for measuring the painting).</summary>
    internal static void Forget()
    {
        // The pixels go for the whole process, but only the current world's table is emptied. The
        // objects in it are dropped, not destroyed.
        lock (Painted) Painted.Clear();
        var made = Made.Value;
        lock (made) made.Clear();
    }

    static T Get<T>(string key, Func<T> make) where T : EngineObject
    {
        // A picture drawn off the frame loop (an exported replay) paints in a world of its own, or in none.
        var made = Made.Value;
        lock (made)
        {
            // An entry counts only while its engine object is alive, and a sprite only while its
            // texture is too; otherwise it is made again and replaced.
            if (made.TryGetValue(key, out var o) && o is T t && t && (t is not Sprite s || s.texture)) return t;
        }
        // Runs outside the lock because making a sprite comes back through Get for its texture,
        // and painting can be slow.
        var fresh = make();
        lock (made) made[key] = fresh;
        return fresh;
    }
}
