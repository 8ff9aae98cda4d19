using Swirl.Engine;

namespace Swirl.Game;

// Pictures of the shop and the presentation effects: a sparkle, a gem, a glint and a soft frame.
static partial class SceneArt
{
    /// <summary>A four-pointed twinkle, brightest in the middle.</summary>
    public static Sprite Sparkle(int size = 64) => Paint("sparkle", size, (x, y) =>
    {
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        // Concave arms: |x|^0.5 + |y|^0.5 under 1.
        float d = MathF.Sqrt(ax) + MathF.Sqrt(ay);
        if (d > 1f) return Color.clear;
        return Color.white.WithAlpha(MathF.Min(1f, (1f - d) * 3f));
    });

    /// <summary>A cut gem: a flat top table over a pointed base, with lighter facets on the left.</summary>
    public static Sprite Gem(int size = 64) => Paint("gem", size, (x, y) =>
    {
        const float top = 0.55f, girdle = 0.2f;
        float halfWidth = y > girdle ? 0.62f + (1f - (y - girdle) / (top - girdle)) * 0.33f : 0.95f * (y + 0.9f) / (girdle + 0.9f);
        if (y > top || y < -0.9f || MathF.Abs(x) > halfWidth) return Color.clear;
        float shade = y > girdle ? (x < 0f ? 1f : 0.85f) : (x < -0.2f ? 0.92f : x < 0.25f ? 0.8f : 0.7f);
        return new Color(shade, shade, shade, 1f);
    });

    /// <summary>A slanted band of light that fades out at its edges, for a glint sweeping over a button.</summary>
    public static Sprite Glint(int size = 64) => Paint("glint", size, (x, y) =>
    {
        float d = MathF.Abs(x - y * 0.35f);
        return d > 0.45f ? Color.clear : Color.white.WithAlpha((1f - d / 0.45f) * 0.55f);
    });
}

static partial class SceneArt
{
    /// <summary>A padlock: a round shackle over a rounded body with a keyhole.</summary>
    public static Sprite Padlock(int size = 64) => Paint("padlock", size, (x, y) =>
    {
        // Body: a rounded box in the lower part.
        float bx = MathF.Max(MathF.Abs(x) - 0.55f, 0f), by = MathF.Max(MathF.Abs(y + 0.3f) - 0.38f, 0f);
        bool body = bx * bx + by * by < 0.12f * 0.12f;
        if (body)
        {
            bool hole = (x * x + (y + 0.22f) * (y + 0.22f) < 0.12f * 0.12f) || (MathF.Abs(x) < 0.05f && y < -0.22f && y > -0.5f);
            return hole ? Color.clear : Color.white;
        }
        // Shackle: a ring's upper half and its legs down to the body.
        float r = MathF.Sqrt(x * x + (y - 0.25f) * (y - 0.25f));
        bool arc = y >= 0.25f && r > 0.28f && r < 0.42f;
        bool legs = y < 0.25f && y > 0.05f && MathF.Abs(x) > 0.28f && MathF.Abs(x) < 0.42f;
        return arc || legs ? Color.white : Color.clear;
    });

    /// <summary>A rounded square outline with a soft glow outside it, for highlights and marks.</summary>
    public static Sprite Frame(int size = 128) => Paint("frame", size, (x, y) =>
    {
        const float half = 0.84f, corner = 0.22f, thickness = 0.07f;
        float qx = MathF.Max(MathF.Abs(x) - (half - corner), 0f), qy = MathF.Max(MathF.Abs(y) - (half - corner), 0f);
        float d = MathF.Sqrt(qx * qx + qy * qy) - corner;
        if (MathF.Abs(d) < thickness / 2f) return Color.white;
        // Glow fades out beyond the line.
        if (d > 0f && d < thickness / 2f + 0.12f) return Color.white.WithAlpha(0.45f * (1f - (d - thickness / 2f) / 0.12f));
        return Color.clear;
    });

    /// <summary>A tick mark.</summary>
    public static Sprite Tick(int size = 64) => Paint("tick", size, (x, y) =>
    {
        static float Segment(float px, float py, float ax, float ay, float bx, float by)
        {
            float dx = bx - ax, dy = by - ay;
            float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
            float ex = px - (ax + t * dx), ey = py - (ay + t * dy);
            return MathF.Sqrt(ex * ex + ey * ey);
        }
        float d = MathF.Min(Segment(x, y, -0.55f, 0f, -0.15f, -0.45f), Segment(x, y, -0.15f, -0.45f, 0.6f, 0.5f));
        return d < 0.14f ? Color.white : Color.clear;
    });

    /// <summary>A small rectangle of confetti.</summary>
    public static Sprite Square(int size = 8) => Paint("square", size, (_, _) => Color.white);
}

static partial class SceneArt
{
    /// <summary>Twelve soft rays round a bright middle, fading outwards.</summary>
    public static Sprite Rays(int size = 128) => Paint("rays", size, (x, y) =>
    {
        float r = MathF.Sqrt(x * x + y * y);
        if (r > 1f) return Color.clear;
        float a = MathF.Atan2(y, x) / MathF.Tau * 12f;
        float ray = MathF.Abs(a - MathF.Round(a)) < 0.22f ? 1f : 0f;
        float glow = MathF.Max(0f, 1f - r * 2.2f);
        float alpha = MathF.Max(ray * (1f - r) * 0.7f, glow);
        return Color.white.WithAlpha(alpha);
    });
}
