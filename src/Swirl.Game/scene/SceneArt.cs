using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>Small pictures drawn at start-up: a round dot, a five-pointed star and the emoji faces.</summary>
static partial class SceneArt
{
    public static Sprite Circle(int size = 64) =>
        ArtCache.Sprite("circle" + size, () => ArtKit.Paint("circle", size, new ArtKit.Layer(p => ArtKit.Circle(p, Vector2.Zero, 0.97f), Color.white)));

    public static Sprite Star(int size = 96) =>
        ArtCache.Sprite("star" + size, () => ArtKit.Paint("star", size, new ArtKit.Layer(p => ArtKit.Star(p, new Vector2(0f, -0.04f), 0.98f, 0.5f), Color.white)));

    /// <summary>One face per emoji name.</summary>
    public static Sprite[] Emojis(IReadOnlyList<string> names) => EmojiArt.Faces(names);

    /// <summary>Paints a square picture from a function of (x, y) in −1..1, y up, once per run for each name and size.</summary>
    static Sprite Paint(string name, int size, Func<float, float, Color> colorAt) =>
        ArtCache.Sprite(name + size, () => ArtKit.Fill(name, size, size, (u, v) => colorAt(u * 2f - 1f, v * 2f - 1f)));
}
