using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

public partial class CreamSkin
{
    /// <summary>
    /// Orders an outline's vertices by their turn about its plane normal, starting from vertex 0.
    /// An outline with no plane (all on one line through its centre) is left as it is.
    /// </summary>
    public static void SortVertices(Vector3[] vertices)
    {
        int n = vertices.Length;
        if (n < 2) return;
        var c = GetHullCenter(vertices);
        var axis = CalculateHullForwardVector(vertices, c);
        if (axis == Vector3.Zero) return;
        for (int i = 0; i < n - 1; i++)
        {
            float best = float.MaxValue;
            for (int j = i + 1; j < n; j++)
            {
                float a = AngleBetweenPoints(vertices[i], c, vertices[j], axis);
                if (a < best)
                {
                    (vertices[i + 1], vertices[j]) = (vertices[j], vertices[i + 1]);
                    best = a;
                }
            }
        }
    }

    /// <summary>The mean of the vertices.</summary>
    public static Vector3 GetHullCenter(Vector3[] vertices)
    {
        if (vertices.Length == 0) throw new ArgumentException(EmptyOutlineMeshMessage, nameof(vertices));
        var sum = Vector3.Zero;
        foreach (var v in vertices) sum += v;
        return sum / vertices.Length;
    }

    /// <summary>
    /// The outline's plane normal, from vertex 0 and the first vertex that spans a plane with it and the
    /// centre; zero when none does.
    /// </summary>
    public static Vector3 CalculateHullForwardVector(Vector3[] vertices, Vector3 hullCenter)
    {
        for (int i = 1; i < vertices.Length; i++)
        {
            if (VectorMath.Approximately(vertices[i], vertices[0]) || PointsAreCollinear(vertices[0], hullCenter, vertices[i])) continue;
            return VectorMath.Normalize(Vector3.Cross(
                VectorMath.Normalize(vertices[0] - hullCenter),
                VectorMath.Normalize(vertices[i] - hullCenter)));
        }
        return Vector3.Zero;
    }

    /// <summary>The turn from <paramref name="a"/> to <paramref name="b"/> about <paramref name="axis"/>, 0 up to 360 degrees.</summary>
    public static float AngleBetweenPoints(Vector3 a, Vector3 center, Vector3 b, Vector3 axis)
    {
        if (VectorMath.Approximately(a, b)) return 0f;
        if (PointsAreCollinear(a, center, b)) return 180f;
        float t = VectorMath.Angle(a - center, b - center);
        var m = Vector3.Cross(VectorMath.Normalize(a - center), VectorMath.Normalize(b - center));
        return VectorsPointInOppositeDirections(axis, m) ? 360f - t : t;
    }

    /// <summary>True only when <paramref name="a"/> and <paramref name="c"/> lie in exactly opposite directions from <paramref name="b"/>.</summary>
    public static bool PointsAreCollinear(Vector3 a, Vector3 b, Vector3 c) =>
        Vector3.Dot(VectorMath.Normalize(a - b), VectorMath.Normalize(c - b)) <= -1f;

    public static bool VectorsPointInOppositeDirections(Vector3 va, Vector3 vb) =>
        Vector3.Dot(VectorMath.Normalize(va), VectorMath.Normalize(vb)) < 0f;
}
