using System.Numerics;
using Swirl.Engine;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// Shapes of UI images as polygons in canvas coordinates (y down): rounded rectangles, and the part of one that a
/// horizontal, vertical or radial fill shows. Every polygon here is drawn as a fan from its first point: the
/// shapes are convex, and a radial part starts at the centre it is star-shaped around. Angles are radians,
/// growing clockwise as seen on screen.
/// </summary>
internal static class UiGeometry
{
    /// <summary>
    /// The outline of <paramref name="r"/> with corners of <paramref name="radius"/> (held to half the shorter
    /// side), clockwise on screen, starting along the top edge. <paramref name="pixelsPerUnit"/> sets how finely
    /// corners are cut.
    /// </summary>
    public static void RoundedRect(Rect r, float radius, float pixelsPerUnit, List<Vector2> into)
    {
        into.Clear();
        radius = MathF.Min(MathF.Max(radius, 0f), MathF.Min(r.width, r.height) / 2f);
        float x0 = r.x, y0 = r.y, x1 = r.x + r.width, y1 = r.y + r.height;
        if (radius * pixelsPerUnit < 0.5f)
        {
            into.Add(new Vector2(x0, y0)); into.Add(new Vector2(x1, y0));
            into.Add(new Vector2(x1, y1)); into.Add(new Vector2(x0, y1));
            return;
        }
        int segments = Math.Clamp((int)MathF.Ceiling(radius * pixelsPerUnit / 2f), 2, 24);
        Corner(new Vector2(x1 - radius, y0 + radius), radius, -MathF.PI / 2f, segments, into); // top-right
        Corner(new Vector2(x1 - radius, y1 - radius), radius, 0f, segments, into);            // bottom-right
        Corner(new Vector2(x0 + radius, y1 - radius), radius, MathF.PI / 2f, segments, into);  // bottom-left
        Corner(new Vector2(x0 + radius, y0 + radius), radius, MathF.PI, segments, into);       // top-left
    }

    /// <summary>
    /// The band of <paramref name="width"/> inside the edge of a rounded rectangle, as an outer and an inner outline
    /// of the same number of points, both clockwise from the top edge: point i of one faces point i of the other.
    /// </summary>
    public static void RoundedRing(Rect r, float radius, float width, float pixelsPerUnit, List<Vector2> outer, List<Vector2> inner)
    {
        outer.Clear();
        inner.Clear();
        radius = MathF.Min(MathF.Max(radius, 0f), MathF.Min(r.width, r.height) / 2f);
        width = MathF.Min(MathF.Max(width, 0f), MathF.Min(r.width, r.height) / 2f);
        if (!(width > 0f)) return;
        float inRadius = MathF.Max(radius - width, 0f);
        int segments = Math.Clamp((int)MathF.Ceiling(radius * pixelsPerUnit / 2f), 2, 24);
        float x0 = r.x, y0 = r.y, x1 = r.x + r.width, y1 = r.y + r.height;
        // Corner centres are shared, so the band keeps its width round the bends.
        Vector2[] centres = [new(x1 - radius, y0 + radius), new(x1 - radius, y1 - radius), new(x0 + radius, y1 - radius), new(x0 + radius, y0 + radius)];
        float[] starts = [-MathF.PI / 2f, 0f, MathF.PI / 2f, MathF.PI];
        for (int c = 0; c < 4; c++)
        {
            Corner(centres[c], radius, starts[c], segments, outer);
            // With a band wider than the corner, the inside corner is a sharp one, pulled in by what is left over.
            var inCentre = centres[c] + (width - radius > 0f ? (width - radius) * CornerInward(c) : Vector2.Zero);
            Corner(inCentre, inRadius, starts[c], segments, inner);
        }
    }

    static Vector2 CornerInward(int corner) => corner switch
    {
        0 => new Vector2(-1f, 1f),
        1 => new Vector2(-1f, -1f),
        2 => new Vector2(1f, -1f),
        _ => new Vector2(1f, 1f),
    };

    static void Corner(Vector2 centre, float radius, float from, int segments, List<Vector2> into)
    {
        for (int i = 0; i <= segments; i++)
        {
            float a = from + MathF.PI / 2f * i / segments;
            into.Add(centre + radius * new Vector2(MathF.Cos(a), MathF.Sin(a)));
        }
    }

    /// <summary>The part of a convex polygon where dot(p, normal) ≤ limit.</summary>
    public static void ClipHalfPlane(List<Vector2> poly, Vector2 normal, float limit, List<Vector2> into)
    {
        into.Clear();
        int n = poly.Count;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % n];
            float da = Vector2.Dot(a, normal) - limit, db = Vector2.Dot(b, normal) - limit;
            if (da <= 0f) into.Add(a);
            if ((da < 0f && db > 0f) || (da > 0f && db < 0f)) into.Add(Vector2.Lerp(a, b, da / (da - db)));
        }
    }

    /// <summary>Where a radial fill begins, for <see cref="Image.Origin360"/> as an int.</summary>
    public static float RadialStart(int origin) => origin switch
    {
        (int)Image.Origin360.Bottom => MathF.PI / 2f,
        (int)Image.Origin360.Right => 0f,
        (int)Image.Origin360.Top => -MathF.PI / 2f,
        _ => MathF.PI,
    };

    /// <summary>
    /// The part of <paramref name="outline"/> (clockwise, convex, around <paramref name="centre"/>) inside the sector
    /// that starts at <paramref name="start"/> and sweeps <paramref name="sweep"/> (negative: counter-clockwise):
    /// the centre first, then the outline from one edge of the sector to the other.
    /// </summary>
    public static void RadialSector(List<Vector2> outline, Vector2 centre, float start, float sweep, List<Vector2> into)
    {
        into.Clear();
        const float Full = MathF.PI * 2f;
        if (MathF.Abs(sweep) >= Full - 1e-5f) { into.AddRange(outline); return; }
        if (sweep == 0f || outline.Count < 3) return;
        if (sweep < 0f) { start += sweep; sweep = -sweep; }

        into.Add(centre);
        into.Add(RayHit(outline, centre, start));
        // The outline's angles grow around it; begin at the point just past the start and go round once.
        int n = outline.Count, first = 0;
        float firstRel = float.MaxValue;
        for (int i = 0; i < n; i++)
        {
            float rel = Rel(outline[i], centre, start);
            if (rel < firstRel) { firstRel = rel; first = i; }
        }
        for (int k = 0; k < n; k++)
        {
            var p = outline[(first + k) % n];
            float rel = Rel(p, centre, start);
            if (rel <= 1e-6f) continue;
            if (rel >= sweep) break;
            into.Add(p);
        }
        into.Add(RayHit(outline, centre, start + sweep));
    }

    static float Rel(Vector2 p, Vector2 centre, float start)
    {
        var d = p - centre;
        float rel = MathF.Atan2(d.Y, d.X) - start;
        rel %= MathF.PI * 2f;
        return rel < 0f ? rel + MathF.PI * 2f : rel;
    }

    /// <summary>Where the ray from inside a convex outline at <paramref name="angle"/> leaves it.</summary>
    static Vector2 RayHit(List<Vector2> outline, Vector2 from, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float best = float.MaxValue;
        int n = outline.Count;
        for (int i = 0; i < n; i++)
        {
            var p = outline[i];
            var e = outline[(i + 1) % n] - p;
            float den = d.X * e.Y - d.Y * e.X;
            if (MathF.Abs(den) < 1e-12f) continue;
            var w = p - from;
            float t = (w.X * e.Y - w.Y * e.X) / den;
            float u = (w.X * d.Y - w.Y * d.X) / den;
            if (t >= 0f && u >= -1e-5f && u <= 1f + 1e-5f && t < best) best = t;
        }
        return best == float.MaxValue ? from : from + d * best;
    }

    /// <summary>
    /// The shown part of an image of rectangle <paramref name="r"/> and <paramref name="outline"/> that is filled by
    /// <paramref name="method"/>. Empty when nothing shows.
    /// </summary>
    public static void Fill(List<Vector2> outline, Rect r, Image.FillMethod method, int origin, float amount, bool clockwise, List<Vector2> into)
    {
        into.Clear();
        amount = Math.Clamp(amount, 0f, 1f);
        if (amount <= 0f) return;
        switch (method)
        {
            case Image.FillMethod.Horizontal:
                if (origin == (int)Image.OriginHorizontal.Right) ClipHalfPlane(outline, new Vector2(-1f, 0f), -(r.x + r.width - r.width * amount), into);
                else ClipHalfPlane(outline, new Vector2(1f, 0f), r.x + r.width * amount, into);
                break;
            case Image.FillMethod.Vertical:
                if (origin == (int)Image.OriginVertical.Top) ClipHalfPlane(outline, new Vector2(0f, 1f), r.y + r.height * amount, into);
                else ClipHalfPlane(outline, new Vector2(0f, -1f), -(r.y + r.height - r.height * amount), into);
                break;
            default:
                float sweep = MathF.PI * 2f * amount * (clockwise ? 1f : -1f);
                RadialSector(outline, new Vector2(r.x + r.width / 2f, r.y + r.height / 2f), RadialStart(origin), sweep, into);
                break;
        }
    }

    /// <summary>
    /// The two outlines of a shape's soft edge: <paramref name="inner"/> half of <paramref name="width"/> inside the
    /// polygon's edges and <paramref name="outer"/> half of it outside, point i of each beside point i of the
    /// polygon. Filled inside and shaded from opaque to clear across the band, the shape covers each pixel on its
    /// edge by about as much of it as lies inside, so its edges are smooth at any size. Corners sharper than a right
    /// angle are not mitred out past twice the width.
    /// </summary>
    public static void SoftEdge(List<Vector2> polygon, float width, List<Vector2> inner, List<Vector2> outer)
    {
        inner.Clear();
        outer.Clear();
        int n = polygon.Count;
        if (n < 3) return;
        float area = 0f;
        for (int i = 0; i < n; i++)
        {
            var a = polygon[i];
            var b = polygon[i + 1 == n ? 0 : i + 1];
            area += a.X * b.Y - b.X * a.Y;
        }
        // Clockwise on screen (y down) has a positive area, and the outside on the left of each edge.
        float side = area >= 0f ? 1f : -1f;
        float half = width / 2f;
        var before = EdgeNormal(polygon[n - 1], polygon[0], side, Vector2.Zero);
        for (int i = 0; i < n; i++)
        {
            var p = polygon[i];
            var after = EdgeNormal(p, polygon[i + 1 == n ? 0 : i + 1], side, before);
            if (before == Vector2.Zero) before = after;
            var sum = before + after;
            float along = Vector2.Dot(sum, before);
            // The offset that moves both edges by half the width; a spike gets at most twice that.
            var offset = along > 1e-6f ? sum * (half / along) : before * half;
            if (offset.LengthSquared() > 4f * width * width) offset = Vector2.Normalize(offset) * (2f * width);
            inner.Add(p - offset);
            outer.Add(p + offset);
            before = after;
        }
    }

    static Vector2 EdgeNormal(Vector2 a, Vector2 b, float side, Vector2 otherwise)
    {
        var d = b - a;
        float length = d.Length();
        return length > 1e-6f ? new Vector2(d.Y, -d.X) * (side / length) : otherwise;
    }

    /// <summary>A point turned about <paramref name="pivot"/> by an angle given as its cosine and sine (clockwise on screen).</summary>
    public static Vector2 Rotate(Vector2 p, Vector2 pivot, float cos, float sin)
    {
        var d = p - pivot;
        return new Vector2(pivot.X + d.X * cos - d.Y * sin, pivot.Y + d.X * sin + d.Y * cos);
    }
}
