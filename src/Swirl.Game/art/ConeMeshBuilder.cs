using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Builds a closed cone mesh for each shape as a surface of revolution about the y axis. The rim sits at
/// y = 0 with a radius of about <see cref="RimRadius"/>, so the cream lands on the rim when the dispenser's
/// origin is at the cone's origin. Sub-mesh 0 is the painted body, sub-mesh 1 the rim band and the top.
/// Faces wind counter-clockwise seen from outside; u runs once round, v from the bottom up the profile.
/// </summary>
public static class ConeMeshBuilder
{
    public const float RimRadius = 1f;
    public const int BodySubMesh = 0, RimSubMesh = 1;

    /// <summary>A point of the profile: radius, height, and whether the surface bends smoothly through it.</summary>
    readonly record struct P(float r, float y, bool smooth = false, bool rim = false);

    // Profiles start and end on the axis and walk up the outside, then in across the top, so the outward
    // side is always on the right of the walk. A point marked rim starts the rim band.
    static P[] Profile(ConeShape shape) => shape switch
    {
        ConeShape.Classic => [new(0f, -2.3f), new(0.9f, -0.28f, rim: true), new(1f, -0.24f), new(1f, 0f), new(0f, 0f)],
        ConeShape.Tall => [new(0f, -3.2f), new(0.82f, -0.3f, rim: true), new(0.92f, -0.26f), new(0.92f, 0f), new(0f, 0f)],
        ConeShape.Cup => [new(0f, -1.1f), new(0.7f, -1.1f), new(0.92f, -0.14f, rim: true), new(1f, -0.12f), new(1f, 0f), new(0f, 0f)],
        ConeShape.WaffleBowl =>
        [
            new(0f, -0.95f, smooth: true), new(0.42f, -0.86f, smooth: true), new(0.72f, -0.64f, smooth: true),
            new(0.9f, -0.36f, smooth: true), new(0.98f, -0.12f, rim: true), new(1.06f, -0.08f), new(1.06f, 0f), new(0f, 0f),
        ],
        _ => throw new ArgumentOutOfRangeException(nameof(shape), shape, null),
    };

    /// <param name="segments">Steps round the axis; three or more.</param>
    public static Mesh Build(ConeShape shape, int segments = 32)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var profile = Profile(shape);

        // Arc length up the profile gives v, so the pattern is not stretched on long walls.
        var v = new float[profile.Length];
        for (int i = 1; i < profile.Length; i++)
            v[i] = v[i - 1] + Vector2.Distance(new(profile[i].r, profile[i].y), new(profile[i - 1].r, profile[i - 1].y));
        for (int i = 0; i < v.Length; i++) v[i] /= v[^1];

        var segmentNormal = new Vector2[profile.Length - 1];
        for (int i = 0; i < segmentNormal.Length; i++)
        {
            var d = new Vector2(profile[i + 1].r - profile[i].r, profile[i + 1].y - profile[i].y);
            segmentNormal[i] = Vector2.Normalize(new Vector2(d.Y, -d.X));
        }

        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var body = new List<int>();
        var rim = new List<int>();
        bool inRim = false;

        for (int s = 0; s < segmentNormal.Length; s++)
        {
            inRim |= profile[s].rim;
            var tris = inRim ? rim : body;
            var lo = profile[s];
            var hi = profile[s + 1];
            var nLo = EndNormal(profile, segmentNormal, s, s);
            var nHi = EndNormal(profile, segmentNormal, s, s + 1);

            // Each profile segment has rings of its own, so a crease between segments stays sharp.
            int baseIndex = vertices.Count;
            for (int j = 0; j <= segments; j++)
            {
                float u = (float)j / segments;
                // The seam column repeats the first one exactly, so the closed ring has no crack.
                float a = j == segments ? 0f : u * MathF.Tau;
                float c = MathF.Cos(a), sn = MathF.Sin(a);
                vertices.Add(new Vector3(lo.r * c, lo.y, lo.r * sn));
                normals.Add(new Vector3(nLo.X * c, nLo.Y, nLo.X * sn));
                uvs.Add(new Vector2(u, v[s]));
                vertices.Add(new Vector3(hi.r * c, hi.y, hi.r * sn));
                normals.Add(new Vector3(nHi.X * c, nHi.Y, nHi.X * sn));
                uvs.Add(new Vector2(u, v[s + 1]));
            }

            for (int j = 0; j < segments; j++)
            {
                int a = baseIndex + 2 * j, d = a + 1, b = a + 2, cc = a + 3;
                // A ring on the axis is a single point: one triangle per step instead of a quad.
                if (lo.r > 0f && hi.r > 0f) { tris.AddRange([a, d, cc, a, cc, b]); }
                else if (lo.r > 0f) tris.AddRange([a, cc, b]);
                else if (hi.r > 0f) tris.AddRange([a, d, cc]);
            }
        }

        var mesh = new Mesh { name = "cone_" + shape };
        mesh.SetVertices(vertices);
        mesh.SetNormals(normals);
        mesh.SetUVs(0, uvs);
        mesh.SetTriangles(body, BodySubMesh);
        mesh.SetTriangles(rim, RimSubMesh);
        return mesh;
    }

    /// <summary>Normal at one end of segment s: its own, or the mean with the neighbour at a smooth point.</summary>
    static Vector2 EndNormal(P[] profile, Vector2[] segmentNormal, int s, int point)
    {
        var own = segmentNormal[s];
        if (!profile[point].smooth) return own;
        // On the axis the surface is smooth only if it meets its own mirror image: the normal is straight along y.
        if (profile[point].r == 0f) return new Vector2(0f, MathF.Sign(own.Y));
        int other = point == s ? s - 1 : s + 1;
        if (other < 0 || other >= segmentNormal.Length) return own;
        return Vector2.Normalize(own + segmentNormal[other]);
    }
}
