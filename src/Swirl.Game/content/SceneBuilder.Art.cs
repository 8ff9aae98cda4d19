using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>Small pictures drawn at start-up: a round dot, a five-pointed star and the emoji faces.</summary>
static partial class SceneArt
{
    public static Sprite Circle(int size = 64) => Paint("circle", size, (x, y) => x * x + y * y <= 1f ? Color.white : Color.clear);

    public static Sprite Star(int size = 96) => Paint("star", size, (x, y) => InStar(x, y) ? Color.white : Color.clear);

    /// <summary>One face per emoji name: a yellow disc whose eyes and mouth change with the index.</summary>
    public static Sprite[] Emojis(IReadOnlyList<string> names)
    {
        var face = new Color(1f, 0.83f, 0.25f, 1f);
        var dark = new Color(0.35f, 0.2f, 0.1f, 1f);
        var blush = new Color(1f, 0.45f, 0.55f, 1f);
        var sprites = new Sprite[names.Count];
        for (int i = 0; i < names.Count; i++)
        {
            int k = i;
            sprites[i] = Paint("emoji_" + names[i], 64, (x, y) =>
            {
                if (x * x + y * y > 1f) return Color.clear;
                // Eyes: dots, hearts (red dots) or stars (k picks).
                foreach (float ex in new[] { -0.35f, 0.35f })
                {
                    float dx = x - ex, dy = y - 0.25f;
                    float r = k % 3 == 1 ? 0.16f : 0.11f;
                    if (dx * dx + dy * dy < r * r) return k % 3 == 1 ? blush : dark;
                }
                // Mouth: an arc whose width and openness vary.
                float w = 0.35f + 0.05f * (k % 4);
                float my = -0.3f - 0.04f * (k % 3);
                if (MathF.Abs(x) < w && y < my + 0.12f && y > my - 0.12f - 0.15f * (1 - x * x / (w * w)) * (k % 2 == 0 ? 1 : 0.3f))
                    return k % 2 == 0 ? dark : blush;
                return face;
            });
        }
        return sprites;
    }

    static bool InStar(float x, float y)
    {
        float a = MathF.Atan2(x, y);
        float r = MathF.Sqrt(x * x + y * y);
        // Radius of the star's outline at this angle: points at 1, notches at 0.45, straight edges between.
        float sector = MathF.Tau / 5f;
        float t = MathF.Abs(((a % sector) + sector) % sector / sector - 0.5f) * 2f;
        float edge = 0.45f + (1f - 0.45f) * t;
        return r <= edge * 0.98f;
    }

    /// <summary>Paints a square picture from a function of (x, y) in −1..1, y up.</summary>
    static Sprite Paint(string name, int size, Func<float, float, Color> colorAt)
    {
        var texture = new Texture2D(size, size) { name = name };
        var pixels = texture.PixelSpan;
        for (int py = 0; py < size; py++)
            for (int px = 0; px < size; px++)
                pixels[py * size + px] = colorAt((px + 0.5f) / size * 2f - 1f, (py + 0.5f) / size * 2f - 1f);
        texture.Apply();
        return Sprite.Create(texture, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f))!;
    }
}
