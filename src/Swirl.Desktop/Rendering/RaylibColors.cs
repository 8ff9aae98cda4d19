using Swirl.Engine;

namespace Swirl.Desktop.Rendering;

static class RaylibColors
{
    static byte Channel(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Raylib_cs.Color From(Color c) => new(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));
}
