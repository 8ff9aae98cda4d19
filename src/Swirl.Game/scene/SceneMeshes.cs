/*
 * Builds meshes in code by filling parallel lists of positions, normals and texture coordinates
 * plus a triangle index list, which Make turns into a Mesh. The public methods share no state, and
 * every call returns a new mesh, so a caller that draws a shape many times can build it once and
 * reuse it. Corners are duplicated wherever two surfaces need different normals or texture
 * coordinates, so vertex counts exceed the number of distinct points.
 */
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The few solid shapes the scene is made of: boxes, spheres, cylinders and discs, centred on the origin.</summary>
static class SceneMeshes
{
    public static Mesh Box(Vector3 size)
    {
        // Half the size, because corners run from -1 to 1 on each axis: size (2, 4, 6) spans x ±1,
        // y ±2 and z ±3.
        var h = size / 2f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        // Four fresh vertices per face, 24 in all, keep the normals flat and the edges sharp.
        foreach (var normal in axes)
        {
            // Two edge directions of the face, chosen so the face winds counter-clockwise seen from outside.
            var a = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(normal, a);
            int start = v.Count;
            foreach (var (s, t) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                // The product is per component, so one unit-cube corner serves any proportions.
                v.Add((normal + a * s + b * t) * h);
                n.Add(normal);
                uv.Add(new Vector2((s + 1) / 2, (t + 1) / 2));
            }
            idx.AddRange([start, start + 2, start + 1, start, start + 3, start + 2]);
        }
        return Make("box", v, n, uv, idx);
    }

    public static Mesh Sphere(float radius, int segments = 16)
    {
        // Half as many rings as segments, but at least 3: 16 segments give 8 rings, 10 give 5.
        int rings = Math.Max(3, segments / 2);
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // Runs to segments inclusive: the last column repeats the first position with u = 1,
            // so the texture does not wrap backwards across the seam.
            for (int s = 0; s <= segments; s++)
            {
                float theta = MathF.Tau * s / segments;
                var d = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                v.Add(d * radius);
                n.Add(d);
                uv.Add(new Vector2(s / (float)segments, 1f - r / (float)rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                // Vertex a sits directly above b in the next ring. With 16 segments a row is 17
                // long, so r = 1, s = 2 gives a = 19, b = 36.
                int a = r * row + s, b = a + row;
                idx.AddRange([a, a + 1, b + 1, a, b + 1, b]);
            }
        return Make("sphere", v, n, uv, idx);
    }

    /// <summary>A closed cylinder along y; <paramref name="bottomRadius"/> differs from the top for a tapered one.</summary>
    public static Mesh Cylinder(float topRadius, float height, int segments = 16, float? bottomRadius = null)
    {
        float rb = bottomRadius ?? topRadius, h = height / 2f;
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // Tilts the side normals up when the bottom is wider: radii 0.26 over 0.3 at height 0.08
        // give 0.5. The height must not be zero.
        float slope = (rb - topRadius) / height;
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            var dir = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a));
            var normal = Vector3.Normalize(dir + Vector3.UnitY * slope);
            v.Add(dir * rb - Vector3.UnitY * h); n.Add(normal); uv.Add(new Vector2(s / (float)segments, 0));
            v.Add(dir * topRadius + Vector3.UnitY * h); n.Add(normal); uv.Add(new Vector2(s / (float)segments, 1));
        }
        for (int s = 0; s < segments; s++)
        {
            // Side vertices alternate bottom, top, so even indices are bottom and the next column
            // is two further on.
            int a = s * 2, b = a + 2;
            idx.AddRange([a, a + 1, b + 1, a, b + 1, b]);
        }
        Cap(v, n, uv, idx, topRadius, h, up: true, segments);
        Cap(v, n, uv, idx, rb, -h, up: false, segments);
        return Make("cylinder", v, n, uv, idx);
    }

    /// <summary>
    /// Appends a disc with its own vertices, since the side's normals would shade the rim wrongly.
    /// </summary>
    static void Cap(List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> idx, float r, float y, bool up, int segments)
    {
        var normal = up ? Vector3.UnitY : -Vector3.UnitY;
        // Taken before adding, so the indices stay right after whatever the lists already hold.
        int centre = v.Count;
        v.Add(new Vector3(0, y, 0)); n.Add(normal); uv.Add(new Vector2(0.5f, 0.5f));
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            v.Add(new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r)); n.Add(normal);
            uv.Add(new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
        }
        for (int s = 0; s < segments; s++)
        {
            int a = centre + 1 + s;
            // The order flips with the direction, so both caps face away from the body.
            if (up) idx.AddRange([centre, a + 1, a]);
            else idx.AddRange([centre, a, a + 1]);
        }
    }

    /// <summary>
    /// Expects v, n and uv to be of equal length and idx to hold three entries per triangle.
    /// </summary>
    internal static Mesh Make(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> idx)
    {
        var mesh = new Mesh { name = name };
        mesh.SetVertices(v);
        mesh.SetNormals(n);
        mesh.SetUVs(0, uv);
        mesh.SetIndices(idx, MeshTopology.Triangles, 0);
        return mesh;
    }
}
