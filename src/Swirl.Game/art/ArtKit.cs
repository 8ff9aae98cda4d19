using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Pictures painted by code at start-up: a picture is a stack of shapes given by signed distances (negative inside),
/// each laid over the ones before with edges smoothed over about a pixel, so icons stay crisp at any size they
/// are drawn at. Coordinates run from −1 to 1 across the picture, y up.
/// </summary>
static class ArtKit
{
    /// <summary>One layer: its distance field and its colour at a point.</summary>
    public readonly record struct Layer(Func<Vector2, float> distance, Func<Vector2, Color> color)
    {
        public Layer(Func<Vector2, float> distance, Color color) : this(distance, _ => color) { }
    }

    /// <summary>Paints a square texture from layers laid over a clear background.</summary>
    public static Texture2D Paint(string name, int size, params Layer[] layers) => Paint(name, size, size, layers);

    public static Texture2D Paint(string name, int width, int height, params Layer[] layers)
    {
        var texture = new Texture2D(width, height) { name = name };
        var pixels = new Color32[width * height];
        // One pixel in picture units, along the shorter side.
        float aspect = (float)width / height;
        float pixel = 2f / Math.Min(width, height);
        void Row(int py)
        {
            for (int px = 0; px < width; px++)
            {
                var p = new Vector2(((px + 0.5f) / width * 2f - 1f) * MathF.Max(aspect, 1f), ((py + 0.5f) / height * 2f - 1f) / MathF.Min(aspect, 1f));
                var c = Color.clear;
                foreach (var layer in layers)
                {
                    float cover = Math.Clamp(0.5f - layer.distance(p) / pixel, 0f, 1f);
                    if (cover <= 0f) continue;
                    c = Over(c, layer.color(p), cover);
                }
                pixels[py * width + px] = c;
            }
        }
        // Layers are pure functions of the point, so the rows of a large picture are painted side by side.
        if (RowsSideBySide && width * height * layers.Length >= ParallelWork) Parallel.For(0, height, Row);
        else for (int py = 0; py < height; py++) Row(py);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }

    const int ParallelWork = 1 << 16;

    /// <summary>Off paints every picture one row after another (for measuring what painting side by side saves).</summary>
    internal static bool RowsSideBySide = true;

    /// <summary>Paints a texture straight from a colour function of (x, y), each in 0..1, y up.</summary>
    public static Texture2D Fill(string name, int width, int height, Func<float, float, Color> colorAt)
    {
        var texture = new Texture2D(width, height) { name = name };
        var pixels = texture.PixelSpan;
        for (int py = 0; py < height; py++)
            for (int px = 0; px < width; px++)
                pixels[py * width + px] = colorAt((px + 0.5f) / width, (py + 0.5f) / height);
        texture.Apply();
        return texture;
    }

    public static Sprite Sprite(Texture2D texture) =>
        Engine.Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f))!;

    /// <summary><paramref name="top"/> over <paramref name="under"/>, <paramref name="cover"/> of the way.</summary>
    public static Color Over(Color under, Color top, float cover)
    {
        float a = top.a * cover;
        float outA = a + under.a * (1f - a);
        if (outA <= 1e-6f) return Color.clear;
        return new Color(
            (top.r * a + under.r * under.a * (1f - a)) / outA,
            (top.g * a + under.g * under.a * (1f - a)) / outA,
            (top.b * a + under.b * under.a * (1f - a)) / outA,
            outA);
    }

    // ---- distances ------------------------------------------------------------------------------------

    public static float Circle(Vector2 p, Vector2 centre, float radius) => Vector2.Distance(p, centre) - radius;

    /// <summary>An ellipse, near enough: the circle distance in the squashed space, scaled back by the shorter radius.</summary>
    public static float Ellipse(Vector2 p, Vector2 centre, Vector2 radii)
    {
        var q = (p - centre) / radii;
        return (q.Length() - 1f) * MathF.Min(radii.X, radii.Y);
    }

    public static float Box(Vector2 p, Vector2 centre, Vector2 half, float corner = 0f)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(corner);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - corner;
    }

    /// <summary>A stroke from a to b with round ends.</summary>
    public static float Segment(Vector2 p, Vector2 a, Vector2 b, float halfWidth)
    {
        var ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return Vector2.Distance(p, a + ab * t) - halfWidth;
    }

    /// <summary>A convex polygon, corners in either order; outside it the distance to the nearest edge line, which is enough for a smooth edge.</summary>
    public static float Polygon(Vector2 p, params Vector2[] corners)
    {
        float area = 0f;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i]; var b = corners[(i + 1) % corners.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        float sign = area >= 0f ? 1f : -1f, d = float.MinValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i]; var b = corners[(i + 1) % corners.Length];
            var e = Vector2.Normalize(b - a);
            // Outward normal of a counter-clockwise edge is to its right.
            var n = new Vector2(e.Y, -e.X) * sign;
            d = MathF.Max(d, Vector2.Dot(p - a, n));
        }
        return d;
    }

    /// <summary>An arc of a ring: the band of <paramref name="halfWidth"/> round the circle, between two angles (radians, from +x, counter-clockwise).</summary>
    public static float Arc(Vector2 p, Vector2 centre, float radius, float halfWidth, float from, float to)
    {
        var d = p - centre;
        float a = MathF.Atan2(d.Y, d.X);
        float mid = (from + to) / 2f, half = (to - from) / 2f;
        float rel = MathF.IEEERemainder(a - mid, MathF.Tau);
        if (MathF.Abs(rel) <= half) return MathF.Abs(d.Length() - radius) - halfWidth;
        // Past the ends: round caps.
        var e1 = centre + radius * new Vector2(MathF.Cos(from), MathF.Sin(from));
        var e2 = centre + radius * new Vector2(MathF.Cos(to), MathF.Sin(to));
        return MathF.Min(Vector2.Distance(p, e1), Vector2.Distance(p, e2)) - halfWidth;
    }

    /// <summary>A star of <paramref name="points"/> points, one pointing up unless turned (radians).</summary>
    public static float Star(Vector2 p, Vector2 centre, float outer, float inner, int points = 5, float turn = 0f)
    {
        var corners = new Vector2[points * 2];
        for (int i = 0; i < corners.Length; i++)
        {
            float a = MathF.PI / 2f + turn + MathF.PI * i / points;
            corners[i] = centre + (i % 2 == 0 ? outer : inner) * new Vector2(MathF.Cos(a), MathF.Sin(a));
        }
        return Outline(p, corners);
    }

    /// <summary>Exact distance to any simple polygon, negative inside (found by the even-odd rule).</summary>
    public static float Outline(Vector2 p, Vector2[] corners)
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = corners.Length - 1; i < corners.Length; j = i++)
        {
            var a = corners[j]; var b = corners[i];
            best = MathF.Min(best, Segment(p, a, b, 0f));
            if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < (a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y) + b.X) inside = !inside;
        }
        return inside ? -best : best;
    }

    public static float Union(float a, float b) => MathF.Min(a, b);
    public static float Cut(float shape, float hole) => MathF.Max(shape, -hole);
    public static float Intersect(float a, float b) => MathF.Max(a, b);
}
