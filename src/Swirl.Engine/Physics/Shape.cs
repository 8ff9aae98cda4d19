using System.Numerics;

namespace Swirl.Engine;

/// <summary>
/// A collider's shape in world space for one query: a sphere, or an oriented box (three unit axes and half
/// lengths along them). Shapes that only touch count as overlapping.
/// </summary>
internal readonly struct Shape
{
    public readonly bool IsBox;
    public readonly Vector3 Center;
    public readonly float Radius;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    public readonly Vector3 Half;
    public readonly Vector3 Min, Max;

    Shape(bool isBox, Vector3 center, float radius, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half)
    {
        IsBox = isBox; Center = center; Radius = radius; AxisX = ax; AxisY = ay; AxisZ = az; Half = half;
        var e = isBox
            ? Vector3.Abs(ax) * half.X + Vector3.Abs(ay) * half.Y + Vector3.Abs(az) * half.Z
            : new Vector3(radius);
        Min = center - e; Max = center + e;
    }

    public static Shape Sphere(Vector3 center, float radius) =>
        new(false, center, radius, Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(radius));

    public static Shape Box(Vector3 center, Vector3 ax, Vector3 ay, Vector3 az, Vector3 half) =>
        new(true, center, 0f, ax, ay, az, half);

    public bool BoundsOverlap(in Shape o) =>
        Min.X <= o.Max.X && o.Min.X <= Max.X && Min.Y <= o.Max.Y && o.Min.Y <= Max.Y && Min.Z <= o.Max.Z && o.Min.Z <= Max.Z;

    public bool Overlaps(in Shape o)
    {
        if (!BoundsOverlap(o)) return false;
        if (!IsBox && !o.IsBox)
        {
            float r = Radius + o.Radius;
            return Vector3.DistanceSquared(Center, o.Center) <= r * r;
        }
        if (!IsBox) return Vector3.DistanceSquared(Center, o.ClosestPoint(Center)) <= Radius * Radius;
        if (!o.IsBox) return Vector3.DistanceSquared(o.Center, ClosestPoint(o.Center)) <= o.Radius * o.Radius;
        return BoxesOverlap(this, o);
    }

    Vector3 ToLocal(Vector3 world)
    {
        var d = world - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    public Vector3 ClosestPoint(Vector3 p)
    {
        if (!IsBox)
        {
            var d = p - Center;
            float len = d.Length();
            return len <= Radius ? p : Center + d * (Radius / len);
        }
        var l = Vector3.Clamp(ToLocal(p), -Half, Half);
        return Center + AxisX * l.X + AxisY * l.Y + AxisZ * l.Z;
    }

    /// <summary>Separating axes: the three face axes of each box and the nine cross products of their edges.</summary>
    static bool BoxesOverlap(in Shape a, in Shape b)
    {
        // A small slack keeps near-parallel edge axes (whose cross product is almost zero) from separating falsely.
        const float eps = 1e-6f;
        Span<Vector3> au = [a.AxisX, a.AxisY, a.AxisZ];
        Span<Vector3> bu = [b.AxisX, b.AxisY, b.AxisZ];
        Span<float> ae = [a.Half.X, a.Half.Y, a.Half.Z];
        Span<float> be = [b.Half.X, b.Half.Y, b.Half.Z];
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(au[i], bu[j]);
                abs[i * 3 + j] = MathF.Abs(r[i * 3 + j]) + eps;
            }
        var d = b.Center - a.Center;
        Span<float> t = [Vector3.Dot(d, au[0]), Vector3.Dot(d, au[1]), Vector3.Dot(d, au[2])];

        for (int i = 0; i < 3; i++)
        {
            float rb = be[0] * abs[i * 3] + be[1] * abs[i * 3 + 1] + be[2] * abs[i * 3 + 2];
            if (MathF.Abs(t[i]) > ae[i] + rb) return false;
        }
        for (int j = 0; j < 3; j++)
        {
            float ra = ae[0] * abs[j] + ae[1] * abs[3 + j] + ae[2] * abs[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + be[j]) return false;
        }
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ae[i1] * abs[i2 * 3 + j] + ae[i2] * abs[i1 * 3 + j];
                float rb = be[j1] * abs[i * 3 + j2] + be[j2] * abs[i * 3 + j1];
                float tl = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tl) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>Distance along a unit direction to the first point of the surface; false when missed or the origin is inside.</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0f; normal = default;
        if (!IsBox)
        {
            var m = origin - Center;
            float c = Vector3.Dot(m, m) - Radius * Radius;
            if (c <= 0f) return false; // starts inside
            float b = Vector3.Dot(m, dir);
            if (b >= 0f) return false; // pointing away
            float disc = b * b - c;
            if (disc < 0f) return false;
            distance = -b - MathF.Sqrt(disc);
            var p = origin + dir * distance;
            normal = VectorMath.Normalize(p - Center);
            return true;
        }

        var lo = ToLocal(origin);
        var ld = new Vector3(Vector3.Dot(dir, AxisX), Vector3.Dot(dir, AxisY), Vector3.Dot(dir, AxisZ));
        if (MathF.Abs(lo.X) <= Half.X && MathF.Abs(lo.Y) <= Half.Y && MathF.Abs(lo.Z) <= Half.Z) return false;
        float tMin = float.NegativeInfinity, tMax = float.PositiveInfinity;
        int axis = -1; float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            float o = lo[i], dd = ld[i], h = Half[i];
            if (MathF.Abs(dd) < 1e-12f)
            {
                if (MathF.Abs(o) > h) return false;
                continue;
            }
            float t1 = (-h - o) / dd, t2 = (h - o) / dd;
            float enterSign = -1f;
            if (t1 > t2) { (t1, t2) = (t2, t1); enterSign = 1f; }
            if (t1 > tMin) { tMin = t1; axis = i; sign = enterSign; }
            if (t2 < tMax) tMax = t2;
            if (tMin > tMax) return false;
        }
        if (axis < 0 || tMin < 0f) return false;
        distance = tMin;
        normal = (axis == 0 ? AxisX : axis == 1 ? AxisY : AxisZ) * sign;
        return true;
    }
}
