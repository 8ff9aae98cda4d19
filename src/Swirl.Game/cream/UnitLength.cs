using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

static class UnitLength
{
    // Within this of 1 in squared length, one Newton step of 1 / sqrt from 1 is off by under 4e-9, well inside a
    // float's rounding; sides and forwards are unit length but for that rounding, so the square root is spared.
    const float NearUnit = 1e-4f;

    /// <summary><see cref="VectorMath.Normalize(Vector3)"/>, without a square root or a division for a vector of nearly unit length.</summary>
    public static Vector3 Normalize(Vector3 v)
    {
        float squared = v.LengthSquared();
        return MathF.Abs(squared - 1f) < NearUnit ? v * (1.5f - 0.5f * squared) : VectorMath.Normalize(v);
    }
}
