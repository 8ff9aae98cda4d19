using System.Numerics;
using Raylib_cs;
using Swirl.Engine;
using Shader = Raylib_cs.Shader;
using Texture2D = Raylib_cs.Texture2D;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// Brings the scene image to the window's own size. Drawn larger than the window, it is shrunk with one filtered
/// look-up, which averages the pixels under each of the window's. Drawn at the window's size or smaller, where no
/// extra pixels smooth the edges, each pixel on an edge is blended with its neighbours along the edge: the edge's
/// direction comes from how the brightness changes across the pixel's two-by-two block, which the renderer works
/// out anyway, so an edge costs two more look-ups and no search.
/// </summary>
internal sealed class ResolveShader : IDisposable
{
    const string Shrink = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb, 1.0); }
        """;

    // uTexel: one scene pixel in texture coordinates. The look-ups go a pixel and a half either way along the
    // edge, each filtered over two pixels, so a stair step is spread over four; across an edge nothing moves.
    const string Smooth = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        out vec4 finalColor;
        void main() {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float l = dot(c, vec3(0.299, 0.587, 0.114));
            vec2 g = vec2(dFdx(l), dFdy(l));
            float m = length(g);
            vec2 along = m > 1e-4 ? vec2(-g.y, g.x) / m : vec2(0.0);
            vec3 a = texture(texture0, fragTexCoord + along * uTexel * 1.5).rgb;
            vec3 b = texture(texture0, fragTexCoord - along * uTexel * 1.5).rgb;
            float k = smoothstep(0.03, 0.12, m);
            finalColor = vec4(mix(c, (c + a + b) / 3.0, k), 1.0);
        }
        """;

    Shader _shrink, _smooth;
    readonly int _texel;

    ResolveShader(Shader shrink, Shader smooth)
    {
        _shrink = shrink;
        _smooth = smooth;
        _texel = Raylib.GetShaderLocation(smooth, "uTexel");
    }

    /// <summary>Compiles both programs; null (logged) when the driver refuses one, and the picture is then drawn plainly.</summary>
    public static ResolveShader? Load()
    {
        var shrink = Raylib.LoadShaderFromMemory(null, Shrink);
        var smooth = Raylib.LoadShaderFromMemory(null, Smooth);
        uint fallback = Rlgl.GetShaderIdDefault();
        if (shrink.Id == 0 || smooth.Id == 0 || shrink.Id == fallback || smooth.Id == fallback)
        {
            Log.Error("renderer: the picture's filter did not compile; the scene is shown without it");
            if (shrink.Id != 0 && shrink.Id != fallback) Raylib.UnloadShader(shrink);
            if (smooth.Id != 0 && smooth.Id != fallback) Raylib.UnloadShader(smooth);
            return null;
        }
        return new ResolveShader(shrink, smooth);
    }

    /// <summary>
    /// Draws <paramref name="scene"/> over the rectangle of the current target at depth <paramref name="z"/>,
    /// filtered for its scale, with no blending: the picture covers the rectangle whole.
    /// </summary>
    public void Draw(Texture2D scene, Rectangle to, float z)
    {
        bool shrinking = scene.Width > to.Width + 0.5f;
        var shader = shrinking ? _shrink : _smooth;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        if (!shrinking)
        {
            var texel = new Vector2(1f / Math.Max(1, scene.Width), 1f / Math.Max(1, scene.Height));
            Raylib.SetShaderValue(shader, _texel, texel, ShaderUniformDataType.Vec2);
        }
        Quad(scene.Id, to, z);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The whole of a render target's picture over <paramref name="to"/> at depth <paramref name="z"/>, read bottom row first, as targets keep it.</summary>
    internal static void Quad(uint texture, Rectangle to, float z)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 1f); Rlgl.Vertex3f(to.X, to.Y, z);
        Rlgl.TexCoord2f(0f, 0f); Rlgl.Vertex3f(to.X, to.Y + to.Height, z);
        Rlgl.TexCoord2f(1f, 0f); Rlgl.Vertex3f(to.X + to.Width, to.Y + to.Height, z);
        Rlgl.TexCoord2f(1f, 1f); Rlgl.Vertex3f(to.X + to.Width, to.Y, z);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        if (_shrink.Id != 0) Raylib.UnloadShader(_shrink);
        if (_smooth.Id != 0) Raylib.UnloadShader(_smooth);
        _shrink = _smooth = default;
    }
}
