/*
 * Checks the point lists that UiGeometry writes for rounded rectangles, rings, partial fills and
 * rotation. Outline and Filled build a shape, here from the shared test square, and the tests
 * judge it by signed area and by its smallest and largest coordinates. The expected values come
 * from plain geometry, so the checks do not depend on how many points an arc gets. Y grows
 * downwards, so a positive area means clockwise on screen.
 */
using System.Numerics;
using Swirl.Desktop.Rendering;
using Swirl.Engine;

namespace Swirl.Desktop.Tests;

public class UiGeometryTests
{
    static readonly Rect Square = new(100, 200, 80, 80); // centre (140, 240)

    /// <summary>Area of a polygon drawn as a fan from its first point; positive when clockwise on screen (y down).</summary>
    static float Area(List<Vector2> p)
    {
        float a = 0f;
        // Shoelace sum: half the total of the edge cross products, with the modulo joining the
        // last point to the first. The sharp test square gives -16000 + 14400 + 22400 - 8000 =
        // 12800, so 6400.
        for (int i = 0; i < p.Count; i++)
        {
            var u = p[i]; var v = p[(i + 1) % p.Count];
            a += u.X * v.Y - v.X * u.Y;
        }
        return a / 2f;
    }

    static List<Vector2> Outline(Rect r, float radius = 0f)
    {
        var o = new List<Vector2>();
        UiGeometry.RoundedRect(r, radius, 1f, o);
        return o;
    }

    /// <summary>
    /// Fill cuts an existing outline, so the outline is built first from the same rectangle. The
    /// origin is a plain int because its meaning depends on the method.
    /// </summary>
    static List<Vector2> Filled(Rect r, Image.FillMethod method, int origin, float amount, bool clockwise = true, float radius = 0f)
    {
        var f = new List<Vector2>();
        UiGeometry.Fill(Outline(r, radius), r, method, origin, amount, clockwise, f);
        return f;
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(10f)]
    [InlineData(40f)]   // half the side: a circle
    [InlineData(500f)]  // more than fits: held to a circle
    public void Rounded_rectangles_lose_just_their_corners_and_run_clockwise(float radius)
    {
        var o = Outline(Square, radius);
        float r = MathF.Min(radius, 40f);
        // A corner loses a square of side r less a quarter disc, (4 - π)r² over all four: radius
        // 10 leaves about 6314, radius 40 the disc of 5027.
        float expected = 80f * 80f - (4f - MathF.PI) * r * r;
        // Chords between points on an arc cut inside it, so the area may fall short by 1% but
        // exceed the exact value by just 0.1%.
        Assert.InRange(Area(o), expected * 0.99f, expected * 1.001f);
        Assert.All(o, p => Assert.True(p.X >= 100f - 1e-3f && p.X <= 180f + 1e-3f && p.Y >= 200f - 1e-3f && p.Y <= 280f + 1e-3f));
    }

    [Theory]
    [InlineData(0f, 8f)]    // sharp corners
    [InlineData(30f, 8f)]   // round inside and out
    [InlineData(5f, 12f)]   // a band wider than the corner: sharp inside
    [InlineData(40f, 8f)]   // a ring round a circle
    public void Rings_are_a_band_of_even_width_inside_the_edge(float radius, float width)
    {
        var outer = new List<Vector2>();
        var inner = new List<Vector2>();
        UiGeometry.RoundedRing(Square, radius, width, 1f, outer, inner);
        Assert.Equal(outer.Count, inner.Count);
        Assert.True(Area(outer) > 0f && Area(inner) > 0f, "both outlines run clockwise");
        var inside = new Rect(Square.x + width, Square.y + width, Square.width - 2 * width, Square.height - 2 * width);
        // A band wider than the corner radius leaves a sharp inner corner, hence the floor at 0.
        // With radius 30 and width 8 the inner radius is 22, and the band is 5627 - 3681, about
        // 1947.
        float innerRadius = MathF.Max(radius - width, 0f);
        float r = MathF.Min(radius, 40f);
        float expected = 80f * 80f - (4f - MathF.PI) * r * r - (inside.width * inside.height - (4f - MathF.PI) * innerRadius * innerRadius);
        Assert.InRange(Area(outer) - Area(inner), expected * 0.99f, expected * 1.01f);
        Assert.All(inner, p => Assert.True(p.X >= inside.x - 1e-3f && p.X <= inside.x + inside.width + 1e-3f && p.Y >= inside.y - 1e-3f && p.Y <= inside.y + inside.height + 1e-3f));
    }

    /// <summary>
    /// A share of 0.25 is 20 units of the 80 and 0.3 is 24; the bottom origin keeps y 256 to 280
    /// because y grows downwards.
    /// </summary>
    [Theory]
    [InlineData(Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Left, 0.25f, 100f, 120f, 200f, 280f)]
    [InlineData(Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, 0.25f, 160f, 180f, 200f, 280f)]
    [InlineData(Image.FillMethod.Vertical, (int)Image.OriginVertical.Bottom, 0.3f, 100f, 180f, 256f, 280f)]
    [InlineData(Image.FillMethod.Vertical, (int)Image.OriginVertical.Top, 0.3f, 100f, 180f, 200f, 224f)]
    public void Straight_fills_keep_the_part_next_to_their_origin(Image.FillMethod method, int origin, float amount, float x0, float x1, float y0, float y1)
    {
        var f = Filled(Square, method, origin, amount);
        Assert.Equal(80f * 80f * amount, Area(f), 1);
        Assert.Equal(x0, f.Min(p => p.X), 3); Assert.Equal(x1, f.Max(p => p.X), 3);
        Assert.Equal(y0, f.Min(p => p.Y), 3); Assert.Equal(y1, f.Max(p => p.Y), 3);
    }

    [Theory]
    // From the top, a quarter clockwise is the upper-right quarter; counter-clockwise the upper-left.
    [InlineData((int)Image.Origin360.Top, 0.25f, true, 140f, 180f, 200f, 240f)]
    [InlineData((int)Image.Origin360.Top, 0.25f, false, 100f, 140f, 200f, 240f)]
    // From the bottom, half clockwise runs through the left side.
    [InlineData((int)Image.Origin360.Bottom, 0.5f, true, 100f, 140f, 200f, 280f)]
    [InlineData((int)Image.Origin360.Right, 0.5f, true, 100f, 180f, 240f, 280f)]
    [InlineData((int)Image.Origin360.Left, 0.25f, true, 100f, 140f, 200f, 240f)]
    public void Radial_fills_sweep_from_their_origin_the_chosen_way(int origin, float amount, bool clockwise, float x0, float x1, float y0, float y1)
    {
        var f = Filled(Square, Image.FillMethod.Radial360, origin, amount, clockwise);
        Assert.Equal(new Vector2(140f, 240f), f[0]); // the fan starts at the centre
        Assert.Equal(80f * 80f * amount, MathF.Abs(Area(f)), 1);
        Assert.Equal(x0, f.Min(p => p.X), 2); Assert.Equal(x1, f.Max(p => p.X), 2);
        Assert.Equal(y0, f.Min(p => p.Y), 2); Assert.Equal(y1, f.Max(p => p.Y), 2);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.3f)]
    [InlineData(0.5f)]
    [InlineData(0.85f)]
    public void A_radial_fill_of_a_round_image_is_that_share_of_the_disc(float amount)
    {
        // Compared with the area of the same polygon, not πr², so the flattening of the arcs
        // cancels out. On a disc a share of the turn is the same share of the area; 0.85 also
        // gives a wedge wider than half a turn.
        var disc = Outline(Square, 40f);
        var f = Filled(Square, Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, amount, radius: 40f);
        Assert.Equal(Area(disc) * amount, MathF.Abs(Area(f)), 0);
    }

    [Fact]
    public void Empty_and_full_fills()
    {
        foreach (var method in new[] { Image.FillMethod.Horizontal, Image.FillMethod.Vertical, Image.FillMethod.Radial360 })
        {
            Assert.Empty(Filled(Square, method, 0, 0f));
            Assert.Equal(80f * 80f, MathF.Abs(Area(Filled(Square, method, 0, 1f))), 1);
        }
    }

    [Fact]
    public void Turning_is_clockwise_on_screen()
    {
        float a = 90f * VectorMath.Deg2Rad;
        var p = UiGeometry.Rotate(new Vector2(10f, 0f), Vector2.Zero, MathF.Cos(a), MathF.Sin(a));
        // The cosine of 90 degrees is not exactly 0 in floats, hence a distance check and not
        // equality.
        Assert.True(Vector2.Distance(new Vector2(0f, 10f), p) < 1e-4f, $"got {p}"); // right of the pivot turns to below it
    }
}
