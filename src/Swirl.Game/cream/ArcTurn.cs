using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The shortest-arc turn from one unit direction to another: the turn that VectorMath.FromTo builds,
/// applied straight to vectors. With c = from × to and d = from · to it takes v to
/// v·d + c × v + c (c · v) / (1 + d), so nothing has to be normalised per vector. Nearly equal, opposite or
/// missing directions, and turns of nearly half a circle, go through VectorMath.FromTo, so its choices and its
/// precision hold there.
/// </summary>
readonly struct ArcTurn
{
    // Where VectorMath.FromTo treats two directions as equal or opposite.
    internal const float Parallel = 1f - 1e-6f;
    // Near a half turn the formula divides the inputs' rounding by 1 + d; a quaternion stays exact there.
    internal const float NearHalfTurn = -1f + 1e-2f;

    readonly Vector3 _cross;
    readonly float _dot, _k;
    readonly Quaternion _rotation;
    readonly bool _usesRotation;

    public ArcTurn(Vector3 from, Vector3 to)
    {
        _dot = Vector3.Dot(from, to);
        if (from == Vector3.Zero || to == Vector3.Zero || _dot >= Parallel || _dot <= NearHalfTurn)
        {
            _rotation = VectorMath.FromTo(from, to);
            _usesRotation = true;
            return;
        }
        _cross = Vector3.Cross(from, to);
        _k = 1f / (1f + _dot);
    }

    ArcTurn(Quaternion rotation)
    {
        _rotation = rotation;
        _usesRotation = true;
    }

    /// <summary>A half turn about a unit axis.</summary>
    public static ArcTurn HalfTurnAbout(Vector3 axis) => new(Quaternion.CreateFromAxisAngle(axis, MathF.PI));

    /// <summary>True when the two unit directions count as opposite.</summary>
    public static bool Opposite(Vector3 a, Vector3 b) => Vector3.Dot(a, b) <= -Parallel;

    public Vector3 Apply(Vector3 v) =>
        _usesRotation
            ? VectorMath.Rotate(_rotation, v)
            : v * _dot + Vector3.Cross(_cross, v) + _cross * (Vector3.Dot(_cross, v) * _k);
}
