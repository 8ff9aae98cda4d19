using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.ArtKit;

namespace Swirl.Game;

/// <summary>
/// The customers' faces, one picture per expression, painted on a clear ground so the skin shows through. The
/// picture spans the front of the head: eyes a little above the middle, cheeks and mouth below, brows in the
/// colour of the hair under the hairline.
/// </summary>
static class FacePaint
{
    const int Size = 128;
    static readonly Color Eye = FlavorBook.Hex("3A2230"), Lip = FlavorBook.Hex("8C2F45"), Tongue = FlavorBook.Hex("FF7F98");
    static readonly Color Blush = FlavorBook.Hex("FF8FA3").WithAlpha(0.5f), Shine = Color.white;
    const float EyeX = 0.3f, EyeY = 0.02f;

    static Vector2 V(float x, float y) => new(x, y);

    /// <summary>Smile, blink, delight and wow, in <see cref="CustomerFace.Look"/>'s order; made once per brow colour.</summary>
    public static Texture2D[] For(Color hair)
    {
        var key = ColorText.ToHexRGBA(hair);
        var brow = Color.Lerp(hair, Eye, 0.35f);
        return
        [
            ArtCache.Texture("face_smile" + key, () => Paint("face_smile", Common(brow, Eyes(), Smile()))),
            ArtCache.Texture("face_blink" + key, () => Paint("face_blink", Common(brow, Closed(), Smile()))),
            ArtCache.Texture("face_delight" + key, () => Paint("face_delight", Common(brow, Happy(), Open()))),
            ArtCache.Texture("face_wow" + key, () => Paint("face_wow", Common(brow, Wide(), Oh()))),
        ];
    }

    static Texture2D Paint(string name, IEnumerable<Layer> layers) => ArtKit.Paint(name, Size, [.. layers]);

    static IEnumerable<Layer> Common(Color brow, IEnumerable<Layer> eyes, IEnumerable<Layer> mouth)
    {
        foreach (float s in new[] { -1f, 1f })
        {
            yield return new Layer(p => Ellipse(p, V(s * 0.5f, -0.2f), V(0.13f, 0.075f)), Blush);
            yield return new Layer(p => Arc(p, V(s * EyeX, 0.12f), 0.16f, 0.024f, MathF.PI / 2f - 0.5f + (s < 0 ? 0.15f : -0.15f), MathF.PI / 2f + 0.5f + (s < 0 ? 0.15f : -0.15f)), brow);
        }
        foreach (var l in eyes) yield return l;
        foreach (var l in mouth) yield return l;
    }

    static IEnumerable<Layer> Eyes()
    {
        foreach (float s in new[] { -1f, 1f })
        {
            yield return new Layer(p => Ellipse(p, V(s * EyeX, EyeY), V(0.09f, 0.12f)), Eye);
            yield return new Layer(p => Circle(p, V(s * EyeX + 0.03f, EyeY + 0.05f), 0.034f), Shine);
        }
    }

    static IEnumerable<Layer> Wide()
    {
        foreach (float s in new[] { -1f, 1f })
        {
            yield return new Layer(p => Ellipse(p, V(s * EyeX, EyeY + 0.02f), V(0.1f, 0.145f)), Eye);
            yield return new Layer(p => Circle(p, V(s * EyeX + 0.03f, EyeY + 0.07f), 0.04f), Shine);
            yield return new Layer(p => Circle(p, V(s * EyeX - 0.03f, EyeY - 0.04f), 0.016f), Shine);
        }
    }

    /// <summary>Closed eyes: a gentle downward curve.</summary>
    static IEnumerable<Layer> Closed()
    {
        foreach (float s in new[] { -1f, 1f })
            yield return new Layer(p => Arc(p, V(s * EyeX, EyeY + 0.07f), 0.1f, 0.024f, MathF.PI + 0.5f, MathF.Tau - 0.5f), Eye);
    }

    /// <summary>Happy eyes, squeezed into upward arcs.</summary>
    static IEnumerable<Layer> Happy()
    {
        foreach (float s in new[] { -1f, 1f })
            yield return new Layer(p => Arc(p, V(s * EyeX, EyeY - 0.04f), 0.11f, 0.03f, 0.45f, MathF.PI - 0.45f), Eye);
    }

    static IEnumerable<Layer> Smile()
    {
        yield return new Layer(p => Arc(p, V(0f, -0.22f), 0.2f, 0.03f, -MathF.PI + 0.6f, -0.6f), Lip);
    }

    /// <summary>A wide open smile with a tongue.</summary>
    static IEnumerable<Layer> Open()
    {
        Func<Vector2, float> mouth = p => Intersect(Circle(p, V(0f, -0.28f), 0.23f), p.Y - (-0.28f));
        yield return new Layer(mouth, Lip);
        yield return new Layer(p => Intersect(mouth(p) + 0.01f, Circle(p, V(0f, -0.5f), 0.12f)), Tongue);
    }

    static IEnumerable<Layer> Oh()
    {
        yield return new Layer(p => Ellipse(p, V(0f, -0.38f), V(0.075f, 0.095f)), Lip);
        yield return new Layer(p => Ellipse(p, V(0f, -0.41f), V(0.045f, 0.045f)), Tongue);
    }
}
