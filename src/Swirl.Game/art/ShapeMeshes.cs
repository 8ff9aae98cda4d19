using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>Rounder shapes for the shop and its customers: flat quads, capsules, domes and lathe-turned profiles.</summary>
static class ShapeMeshes
{
    /// <summary>A flat rectangle of <paramref name="size"/> through the origin, facing <paramref name="normal"/> (−z or +y), UVs 0..1.</summary>
    public static Mesh Quad(Vector2 size, Vector3 normal)
    {
        var n = Vector3.Normalize(normal);
        // Right and up of the quad as seen from the side it faces.
        var right = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n)) * -1f;
        var up = Vector3.Cross(n, right) * -1f;
        var h = size / 2f;
        var v = new List<Vector3>
        {
            -right * h.X - up * h.Y, right * h.X - up * h.Y, right * h.X + up * h.Y, -right * h.X + up * h.Y,
        };
        return Make("quad", v, [n, n, n, n], [new(0, 0), new(1, 0), new(1, 1), new(0, 1)], [0, 1, 2, 0, 2, 3]);
    }

    /// <summary>
    /// A surface of revolution about y: <paramref name="profile"/> gives (radius, height) from bottom to top; UV u round,
    /// v up the profile. Normals come from the profile's slope, so rounded profiles shade smoothly.
    /// </summary>
    public static Mesh Lathe(string name, IReadOnlyList<Vector2> profile, int segments = 20)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        int rows = profile.Count;
        for (int i = 0; i < rows; i++)
        {
            // Slope from the neighbours, so a point shared by two spans takes their mean direction.
            var prev = profile[Math.Max(0, i - 1)];
            var next = profile[Math.Min(rows - 1, i + 1)];
            var d = next - prev;
            var side = d.LengthSquared() < 1e-12f ? new Vector2(1f, 0f) : Vector2.Normalize(new Vector2(d.Y, -d.X));
            for (int s = 0; s <= segments; s++)
            {
                float a = MathF.Tau * s / segments;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                v.Add(new Vector3(profile[i].X * c, profile[i].Y, profile[i].X * sn));
                n.Add(Vector3.Normalize(new Vector3(side.X * c, side.Y, side.X * sn)));
                uv.Add(new Vector2(s / (float)segments, i / (float)(rows - 1)));
            }
        }
        int row = segments + 1;
        for (int i = 0; i + 1 < rows; i++)
            for (int s = 0; s < segments; s++)
            {
                int a = i * row + s, b = a + row;
                idx.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        return Make(name, v, n, uv, idx);
    }

    /// <summary>A capsule along y: round ends of <paramref name="radius"/> whose centres are <paramref name="length"/> apart, centred on the origin.</summary>
    public static Mesh Capsule(float radius, float length, int segments = 16, int capRows = 5)
    {
        var profile = new List<Vector2>();
        float h = length / 2f;
        for (int i = 0; i <= capRows; i++)
        {
            float a = -MathF.PI / 2f + MathF.PI / 2f * i / capRows;
            profile.Add(new Vector2(MathF.Cos(a) * radius, -h + MathF.Sin(a) * radius));
        }
        for (int i = 0; i <= capRows; i++)
        {
            float a = MathF.PI / 2f * i / capRows;
            profile.Add(new Vector2(MathF.Cos(a) * radius, h + MathF.Sin(a) * radius));
        }
        profile[0] = new Vector2(0f, profile[0].Y);
        profile[^1] = new Vector2(0f, profile[^1].Y);
        return Lathe("capsule", profile, segments);
    }

    /// <summary>
    /// The top of a sphere down to <paramref name="depthDegrees"/> from its pole: a shell for hair, open underneath,
    /// with a thin rolled edge so the cut never shows as a knife edge.
    /// </summary>
    public static Mesh Dome(float radius, float depthDegrees, int segments = 20, int rows = 8)
    {
        var profile = new List<Vector2>();
        float lip = radius * 0.025f;
        float end = depthDegrees * VectorMath.Deg2Rad;
        // The lip curls inward under the edge, from inside to outside.
        var edge = new Vector2(MathF.Sin(end), MathF.Cos(end)) * radius;
        profile.Add(edge * (1f - lip / radius));
        for (int i = rows; i >= 0; i--)
        {
            float a = end * i / rows;
            profile.Add(new Vector2(MathF.Sin(a) * radius, MathF.Cos(a) * radius));
        }
        profile[^1] = new Vector2(0f, radius);
        return Lathe("dome", profile, segments);
    }

    static Mesh Make(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> idx) => SceneMeshes.Make(name, v, n, uv, idx);
}
