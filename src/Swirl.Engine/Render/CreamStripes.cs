using System.Numerics;

namespace Swirl.Engine;

/// <summary>
/// How a cream strand shows its two colours: stripes that wind round the tube and twist along it. The renderer's
/// cream shader and every exporter of cream read the pattern from here, so they draw the same swirl.
/// </summary>
// The game's pattern, kept in the engine on purpose: the engine's own software renderer draws the cream shader's
// stripes, and the engine cannot see the game.
public static class CreamStripes
{
    /// <summary>Pairs of stripes once round the tube (v runs from 0 to 1 round it).</summary>
    public const float Around = 2f;
    /// <summary>Stripe turns per world unit along a strand (u runs along it in world units).</summary>
    public const float Twist = 2.6f;
    /// <summary>The least softening of a stripe's edge, in phase units.</summary>
    public const float MinSoftness = 0.06f;
    /// <summary>
    /// The least softening of an edge drawn on screen, where it is blended over about a pixel anyway, so the two
    /// colours of a swirl stay crisp up close.
    /// </summary>
    public const float ScreenSoftness = 0.01f;

    /// <summary>Where a point of the tube is in the pattern: each whole step is one pair of stripes.</summary>
    public static float Phase(Vector2 uv) => uv.Y * Around + uv.X * Twist;

    /// <summary>How much of colour 2 shows at <paramref name="phase"/> (0 colour 1 only, 1 colour 2 only).</summary>
    public static float Blend(float phase, float softness = MinSoftness)
    {
        float f = phase - MathF.Floor(phase);
        float tri = MathF.Abs(f * 2f - 1f);
        float t = Math.Clamp((tri - (0.5f - softness)) / (2f * softness), 0f, 1f);
        return t * t * (3f - 2f * t);
    }
}
