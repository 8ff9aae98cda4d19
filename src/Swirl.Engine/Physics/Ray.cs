using System.Numerics;

namespace Swirl.Engine;

/// <summary>A half line from an origin along a direction of length 1 (zero when none was given).</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = VectorMath.Normalize(direction); }

    public Vector3 origin { get; }
    public Vector3 direction { get; }
    public override string ToString() => $"Origin: {origin}, Dir: {direction}";
}

/// <summary>Where a ray met a collider.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Outward surface direction at the hit point.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider?.transform!;
}
