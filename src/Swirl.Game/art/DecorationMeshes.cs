/*
 * Builds the small topping meshes from short lists of numbers and hands each one out through a
 * static property. A property reads its field's WorldLocal for the world in use and then the Lazy
 * inside it, so a mesh is built at the first request in that world and shared from then on. Turned
 * shapes go through Lathe, flat ones through Extrude with an outline, and plain spheres, cylinders
 * and boxes come straight from SceneMeshes. Callers receive the shared mesh itself, so altering it
 * alters every decoration that uses it.
 */
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The shapes the toppings are made of, in world units: turned shapes (berries, chips, candies) and flat ones
/// given a thickness (stars, leaves, the wafer fan). Each is made once a world and shared by its decorations.
/// </summary>
static class DecorationMeshes
{
    /// <summary>
    /// WorldLocal keeps the worlds apart and Lazy puts off the building, so setting up the static
    /// fields makes no mesh. A Lazy given only a factory lets one thread run it while others wait,
    /// and it keeps an exception the factory throws, so a failed build fails again on later reads.
    /// </summary>
    static WorldLocal<Lazy<Mesh>> Made(Func<Mesh> make) => new(() => new Lazy<Mesh>(make));

    static readonly WorldLocal<Lazy<Mesh>> rod = Made(() => Lathe("rod", [(0f, -0.065f), (0.018f, -0.06f), (0.025f, -0.048f), (0.025f, 0.048f), (0.018f, 0.06f), (0f, 0.065f)], 8));
    static readonly WorldLocal<Lazy<Mesh>> chip = Made(() => Lathe("chip",
        [(0f, -0.012f), (0.05f, -0.008f), (0.06f, 0.008f), (0.05f, 0.03f), (0.026f, 0.058f), (0.008f, 0.085f), (0f, 0.092f)], 14));
    /// <summary>
    /// Heights must rise from point to point, because StrawberryRadiusAt searches them in rising
    /// pairs. The mesh and the seed radius read this one list, so reshaping the berry here moves
    /// both.
    /// </summary>
    static readonly (float r, float y)[] StrawberryProfile =
        [(0f, -0.2f), (0.025f, -0.185f), (0.055f, -0.15f), (0.08f, -0.1f), (0.09f, -0.05f), (0.085f, -0.02f), (0.06f, 0.008f), (0f, 0.012f)];
    static readonly WorldLocal<Lazy<Mesh>> strawberry = Made(() => Lathe("strawberry", StrawberryProfile, 16));
    static readonly WorldLocal<Lazy<Mesh>> leaves = Made(() => Extrude("leaves", StarOutline(6, 0.085f, 0.03f), 0.012f));
    static readonly WorldLocal<Lazy<Mesh>> seed = Made(() => SceneMeshes.Sphere(0.008f, 6));
    static readonly WorldLocal<Lazy<Mesh>> roll = Made(() => SceneMeshes.Cylinder(0.045f, 1f, 14));
    static readonly WorldLocal<Lazy<Mesh>> band = Made(() => SceneMeshes.Cylinder(0.049f, 0.02f, 14));
    static readonly WorldLocal<Lazy<Mesh>> fan = Made(() => Extrude("fan", FanOutline(), 0.03f, flatAxis: 2));
    static readonly WorldLocal<Lazy<Mesh>> groove = Made(() => SceneMeshes.Box(new Vector3(0.012f, 0.3f, 0.008f)));
    static readonly WorldLocal<Lazy<Mesh>> drop = Made(() => Lathe("drop", [(0f, -0.008f), (0.036f, -0.004f), (0.042f, 0.014f), (0.03f, 0.034f), (0.012f, 0.05f), (0f, 0.056f)], 12));
    /// <summary>
    /// The last point lies lower than the one before it, 0.092 after 0.104, which leaves a dimple
    /// in the top.
    /// </summary>
    static readonly WorldLocal<Lazy<Mesh>> cherry = Made(() => Lathe("cherry",
        [(0f, -0.118f), (0.06f, -0.104f), (0.105f, -0.055f), (0.122f, 0f), (0.112f, 0.05f), (0.08f, 0.09f), (0.035f, 0.104f), (0f, 0.092f)], 18));
    static readonly WorldLocal<Lazy<Mesh>> stem = Made(() => SceneMeshes.Cylinder(0.009f, 0.24f, 6, 0.011f));
    static readonly WorldLocal<Lazy<Mesh>> candy = Made(() => Lathe("candy",
        [(0f, -0.026f), (0.05f, -0.019f), (0.07f, -0.007f), (0.074f, 0f), (0.07f, 0.007f), (0.05f, 0.019f), (0f, 0.026f)], 16));
    static readonly WorldLocal<Lazy<Mesh>> blueberry = Made(() => SceneMeshes.Sphere(0.052f, 12));
    static readonly WorldLocal<Lazy<Mesh>> crown = Made(() => Extrude("crown", StarOutline(5, 0.024f, 0.01f), 0.01f));
    static readonly WorldLocal<Lazy<Mesh>> leaf = Made(() => Extrude("leaf", LeafOutline(), 0.01f));
    static readonly WorldLocal<Lazy<Mesh>> star = Made(() => Extrude("star", StarOutline(5, 0.07f, 0.032f), 0.024f));

    public static Mesh Rod => rod.Value.Value;
    public static Mesh Chip => chip.Value.Value;
    public static Mesh Strawberry => strawberry.Value.Value;
    public static Mesh Leaves => leaves.Value.Value;
    public static Mesh Seed => seed.Value.Value;
    public static Mesh Roll => roll.Value.Value;
    public static Mesh Band => band.Value.Value;
    public static Mesh Fan => fan.Value.Value;
    public static Mesh Groove => groove.Value.Value;
    public static Mesh Drop => drop.Value.Value;
    public static Mesh Cherry => cherry.Value.Value;
    public static Mesh Stem => stem.Value.Value;
    public static Mesh Candy => candy.Value.Value;
    public static Mesh Blueberry => blueberry.Value.Value;
    public static Mesh Crown => crown.Value.Value;
    public static Mesh Leaf => leaf.Value.Value;
    public static Mesh Star => star.Value.Value;

    /// <summary>The strawberry's radius at height <paramref name="y"/>, so its seeds sit on its skin.</summary>
    public static float StrawberryRadiusAt(float y)
    {
        // Finds the pair of profile points around y and blends their radii in a straight line, as
        // the mesh's own edges do. For y = -0.125 the pair is (0.055, -0.15) and (0.08, -0.1),
        // halfway between, so the radius is 0.0675.
        for (int i = 1; i < StrawberryProfile.Length; i++)
        {
            var (r0, y0) = StrawberryProfile[i - 1];
            var (r1, y1) = StrawberryProfile[i];
            if (y >= y0 && y <= y1) return y1 == y0 ? r1 : r0 + (r1 - r0) * (y - y0) / (y1 - y0);
        }
        // Heights below -0.2 or above 0.012 miss the berry and get radius zero, on its axis.
        return 0f;
    }

    /// <summary>A profile of (radius, height) points, bottom to top, turned about the y axis, smooth all round.</summary>
    public static Mesh Lathe(string name, (float r, float y)[] profile, int segments)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        // A profile needs at least two points: with one, count - 1 is zero and the v coordinate
        // below becomes 0 / 0.
        int count = profile.Length;
        var flat = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            // The normal of a point leans between the two edges that meet there.
            var before = i > 0 ? new Vector2(profile[i].r - profile[i - 1].r, profile[i].y - profile[i - 1].y) : Vector2.Zero;
            // The first and last points have one edge only; the missing one stays a zero vector
            // and adds no direction.
            var after = i < count - 1 ? new Vector2(profile[i + 1].r - profile[i].r, profile[i + 1].y - profile[i].y) : Vector2.Zero;
            // Each edge is brought to length one before the sum, so a long edge does not outweigh
            // a short one.
            var tangent = VectorMath.Normalize(VectorMath.Normalize(before) + VectorMath.Normalize(after));
            // A quarter turn of the tangent gives the outward side only when the profile runs
            // bottom to top: straight up, (0, 1), becomes (1, 0), away from the axis. A profile
            // listed top to bottom would get inward normals.
            flat[i] = new Vector2(tangent.Y, -tangent.X);
        }
        // One column more than there are segments: the last repeats the first in place, but with u
        // = 1 instead of 0, so a texture does not run backwards across the closing strip.
        for (int s = 0; s <= segments; s++)
        {
            float a = MathF.Tau * s / segments;
            float c = MathF.Cos(a), sn = MathF.Sin(a);
            for (int i = 0; i < count; i++)
            {
                v.Add(new Vector3(profile[i].r * c, profile[i].y, profile[i].r * sn));
                n.Add(VectorMath.Normalize(new Vector3(flat[i].X * c, flat[i].Y, flat[i].X * sn)));
                // The v coordinate counts profile points rather than height, so closely spaced
                // points stretch the texture there.
                uv.Add(new Vector2(s / (float)segments, i / (float)(count - 1)));
            }
        }
        for (int s = 0; s < segments; s++)
            for (int i = 0; i < count - 1; i++)
            {
                // Vertices are stored column by column, so the same point in the next column is
                // count further on. The rod, with 6 points and 8 segments, has 54 vertices, and
                // its a = 0 pairs with b = 6.
                int a = s * count + i, b = a + count;
                idx.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        return Make(name, v, n, uv, idx);
    }

    /// <summary>
    /// A flat outline given a thickness: faces on both sides and a rim with its own normals. The outline lies in
    /// the xz plane, thickness along y; with <paramref name="flatAxis"/> 2 it stands in the xy plane, thickness along z.
    /// </summary>
    public static Mesh Extrude(string name, Vector2[] outline, float thickness, int flatAxis = 1)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        Vector3 P(Vector2 p, float h) => flatAxis == 2 ? new Vector3(p.X, p.Y, h) : new Vector3(p.X, h, p.Y);
        // For a standing shape both this direction and the face height below change sign. Together
        // they make it a pure turn of the lying shape rather than a mirror image, so one index
        // order serves the faces of both.
        var up = flatAxis == 2 ? -Vector3.UnitZ : Vector3.UnitY;
        float half = thickness / 2f;
        // Both faces are triangle fans around this average of the points, and the rim uses it to
        // tell outside from inside. An outline must therefore be visible in full from its average
        // point, as a star is; a deeply hooked one would get overlapping triangles.
        var centre = outline.Aggregate(Vector2.Zero, (s, p) => s + p) / outline.Length;
        foreach (float side in new[] { 1f, -1f })
        {
            int start = v.Count;
            float h = flatAxis == 2 ? -side * half : side * half;
            v.Add(P(centre, h)); n.Add(up * side); uv.Add(new Vector2(0.5f, 0.5f));
            // Every face vertex has the same texture coordinate, so a face takes one flat colour
            // from the middle of a texture.
            foreach (var p in outline) { v.Add(P(p, h)); n.Add(up * side); uv.Add(new Vector2(0.5f, 0.5f)); }
            for (int i = 0; i < outline.Length; i++)
            {
                // The remainder joins the last point back to the first, so outlines must not
                // repeat their first point at the end.
                int a = start + 1 + i, b = start + 1 + (i + 1) % outline.Length;
                // The two faces look opposite ways, so the second lists its triangles in reverse.
                idx.AddRange(side > 0 ? [start, b, a] : [start, a, b]);
            }
        }
        for (int i = 0; i < outline.Length; i++)
        {
            var p = outline[i];
            var q = outline[(i + 1) % outline.Length];
            var edge = q - p;
            var out2 = VectorMath.Normalize(new Vector2(edge.Y, -edge.X));
            // Outlines run either way round; the rim faces away from the middle.
            if (Vector2.Dot(out2, (p + q) / 2f - centre) < 0f) out2 = -out2;
            var normal = flatAxis == 2 ? new Vector3(out2.X, out2.Y, 0f) : new Vector3(out2.X, 0f, out2.Y);
            // Each edge gets four vertices of its own; sharing them with the faces or the next
            // edge would allow one normal only and round off the corners.
            int start = v.Count;
            v.Add(P(p, -half)); v.Add(P(q, -half)); v.Add(P(q, half)); v.Add(P(p, half));
            for (int k = 0; k < 4; k++) { n.Add(normal); uv.Add(new Vector2(k is 1 or 2 ? 1f : 0f, k >= 2 ? 1f : 0f)); }
            idx.AddRange([start, start + 1, start + 2, start, start + 2, start + 3]);
        }
        return Make(name, v, n, uv, idx);
    }

    static Vector2[] StarOutline(int points, float outer, float inner)
    {
        // Outer and inner points take turns, half a turn divided by points apart, starting with an
        // outer one straight up. Five points give ten corners, 36 degrees from each other.
        var o = new Vector2[points * 2];
        for (int i = 0; i < o.Length; i++)
        {
            float a = MathF.PI / 2f + MathF.PI * i / points;
            float r = i % 2 == 0 ? outer : inner;
            o[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
        return o;
    }

    /// <summary>A pointed oval, 0.13 long and 0.06 wide.</summary>
    static Vector2[] LeafOutline()
    {
        const int steps = 10;
        var o = new List<Vector2>();
        // The upper edge runs from tip to tip. In floats the sine of pi comes out slightly below
        // zero, and a negative number to the power 0.8 is not a number, hence the clamp to zero.
        for (int i = 0; i <= steps; i++)
        {
            float x = -0.065f + 0.13f * i / steps;
            o.Add(new Vector2(x, 0.03f * MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.PI * i / steps)), 0.8f)));
        }
        // The lower edge runs back and leaves out both tips, which the upper edge already holds;
        // repeating them would make rim edges of no length. That gives 11 + 9 = 20 points.
        for (int i = steps - 1; i > 0; i--)
        {
            float x = -0.065f + 0.13f * i / steps;
            o.Add(new Vector2(x, -0.03f * MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.PI * i / steps)), 0.8f)));
        }
        return [.. o];
    }

    /// <summary>A fan wafer: a point at the bottom opening to a round top, 0.4 tall.</summary>
    static Vector2[] FanOutline()
    {
        var o = new List<Vector2> { new(0f, 0f) };
        const int steps = 9;
        for (int i = 0; i <= steps; i++)
        {
            // The angle is measured from straight up, so sine gives x and cosine gives y. The arc
            // starts at (-0.2, 0.346), peaks at height 0.4 and ends at (0.2, 0.346).
            float a = (-30f + 60f * i / steps) * VectorMath.Deg2Rad;
            o.Add(new Vector2(MathF.Sin(a) * 0.4f, MathF.Cos(a) * 0.4f));
        }
        return [.. o];
    }

    static Mesh Make(string name, List<Vector3> v, List<Vector3> n, List<Vector2> uv, List<int> idx) => SceneMeshes.Make(name, v, n, uv, idx);
}
