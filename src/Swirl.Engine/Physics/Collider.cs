using System.Numerics;

namespace Swirl.Engine;

/// <summary>
/// Base of the trigger shapes. A collider takes part in contacts and ray casts while it is enabled and its object
/// is active. Its world shape follows the transform, scale included.
/// </summary>
public abstract class Collider : Component
{
    [field: SerializeField] public bool enabled { get; set; } = true;
    [field: SerializeField] public bool isTrigger { get; set; } = true;

    /// <summary>The rigid body on this object or the nearest parent that has one.</summary>
    public Rigidbody? attachedRigidbody => IsAttached ? gameObject.GetComponentInParent<Rigidbody>() : null;

    internal bool IsLive => enabled && IsAttached && !IsDestroyed && gameObject.activeInHierarchy;

    /// <summary>The world-space box around the shape.</summary>
    public Bounds bounds { get { var s = WorldShape(); return Bounds.FromMinMax(s.Min, s.Max); } }

    internal abstract Shape WorldShape();

    protected internal override void Awake() => gameObject.world?.Physics.Add(this);
    protected internal override void OnDestroy() => gameObject.world?.Physics.Remove(this);
}

/// <summary>A ball around <see cref="center"/> (local); the largest world scale of its axes scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    [field: SerializeField] public Vector3 center { get; set; }
    [field: SerializeField] public float radius { get; set; } = 0.5f;

    internal override Shape WorldShape()
    {
        // Scale from the cached matrix rather than walking up the parents: landed cream hangs in deep chains.
        var m = transform.localToWorldMatrix;
        float sx = new Vector3(m.M11, m.M12, m.M13).Length();
        float sy = new Vector3(m.M21, m.M22, m.M23).Length();
        float sz = new Vector3(m.M31, m.M32, m.M33).Length();
        return Shape.Sphere(Vector3.Transform(center, m), MathF.Abs(radius) * MathF.Max(sx, MathF.Max(sy, sz)));
    }
}

/// <summary>
/// A box of <see cref="size"/> around <see cref="center"/> (local), turned and scaled with its object. Under a
/// parent that is both rotated and scaled unevenly the true shape is skewed; the box keeps the lengths of its
/// scaled axes and treats them as square to each other.
/// </summary>
public sealed class BoxCollider : Collider
{
    [field: SerializeField] public Vector3 center { get; set; }
    [field: SerializeField] public Vector3 size { get; set; } = Vector3.One;

    internal override Shape WorldShape()
    {
        var m = transform.localToWorldMatrix;
        var c = Vector3.Transform(center, m);
        var half = Vector3.Abs(size) / 2f;
        var t = transform;
        Vector3 Axis(Vector3 unit, float h, out float scaledHalf)
        {
            var a = Vector3.TransformNormal(unit, m);
            float len = a.Length();
            scaledHalf = h * len;
            // A squashed axis keeps the direction it would have had.
            return len > 1e-12f ? a / len : VectorMath.Rotate(t.rotation, unit);
        }
        var ax = Axis(Vector3.UnitX, half.X, out float hx);
        var ay = Axis(Vector3.UnitY, half.Y, out float hy);
        var az = Axis(Vector3.UnitZ, half.Z, out float hz);
        return Shape.Box(c, ax, ay, az, new Vector3(hx, hy, hz));
    }
}

/// <summary>
/// Marks an object as a moving body: trigger contacts need one on at least one side. Bodies are moved by code;
/// nothing here integrates forces.
/// </summary>
public sealed class Rigidbody : Component
{
}
