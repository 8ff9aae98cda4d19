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
