using System.Globalization;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Paints a cone: a texture of its pattern for the body (u once round, v up the profile, as the cone mesh maps
/// them) and a plain material for the rim band. Repeat counts are whole, so the pattern meets itself at the seam.
/// </summary>
public static class ConePaint
{
    const int Around = 8, Up = 6;

    /// <summary>Whether the pattern's second colour covers the point (u, v) of the body.</summary>
    public static bool Covers(ConePattern pattern, float u, float v)
    {
        switch (pattern)
        {
            case ConePattern.Waffle:
            {
                // Two sets of diagonal ridges crossing into diamonds.
                float a = Frac(u * Around + v * Up), b = Frac(u * Around - v * Up);
                return a < 0.14f || b < 0.14f;
            }
            case ConePattern.Stripes:
                return Frac(u * Around) < 0.5f;
            case ConePattern.Dots:
            {
                float row = v * Up * 1.5f;
                // Every other row is shifted by half a cell, so the dots sit in a staggered grid.
                float col = u * Around + (((int)MathF.Floor(row) & 1) == 0 ? 0f : 0.5f);
                float dx = Frac(col) - 0.5f, dy = Frac(row) - 0.5f;
                return dx * dx + dy * dy < 0.28f * 0.28f;
            }
            case ConePattern.Spiral:
                return Frac(u * 3 + v * Up * 0.75f) < 0.4f;
            default:
                return false;
        }
    }

    public static Texture2D BodyTexture(ConeLook look, int size = 128)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 1);
        // Every scene load shows every cone; each is painted once a run.
        return ArtCache.Texture(string.Create(CultureInfo.InvariantCulture, $"cone body {look} {size}"), () => PaintBody(look, size));
    }

    static Texture2D PaintBody(ConeLook look, int size)
    {
        var texture = new Texture2D(size, size) { name = "cone_" + look.id };
        Color32 body = look.baseColor, paint = look.patternColor;
        var pixels = texture.PixelSpan;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                pixels[y * size + x] = Covers(look.pattern, (x + 0.5f) / size, (y + 0.5f) / size) ? paint : body;
        texture.Apply();
        return texture;
    }

    /// <summary>The materials for the cone mesh's sub-meshes: the textured body, then the rim.</summary>
    public static Material[] Materials(ConeLook look, int size = 128)
    {
        var body = new Material(Shader.Standard) { name = "cone_body_" + look.id, color = Color.white, mainTexture = BodyTexture(look, size) };
        var rim = new Material(Shader.Standard) { name = "cone_rim_" + look.id, color = look.rimColor };
        return [body, rim];
    }

    static float Frac(float x) => x - MathF.Floor(x);
}
