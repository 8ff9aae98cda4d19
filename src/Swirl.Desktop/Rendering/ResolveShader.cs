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
/// out anyway, so an edge costs two more look-ups and no search. Drawn smaller, that is done at its own size, into
/// an image of its own kept while the scene holds still, and the smoothed picture is then scaled up with one
/// filtered look-up: the three look-ups are paid on the scene's pixels, not the window's.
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
    // The scene image with its edges smoothed, at its size, for a scene drawn smaller than the window; and which
    // drawing of the scene it holds.
    RenderTexture2D _smoothed;
    int _smoothedFrom = -1;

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
    /// Before the frame's target is begun (it draws into an image of its own): for a scene drawn smaller than
    /// <paramref name="toWidth"/>, smooths the edges of drawing <paramref name="drawing"/> of it at its own size,
    /// unless that drawing is smoothed already.
    /// </summary>
    public void Prepare(Texture2D scene, int drawing, float toWidth)
    {
        if (scene.Width >= toWidth - 0.5f)
        {
            Release();
            return;
        }
        if (_smoothed.Id != 0 && (_smoothed.Texture.Width != scene.Width || _smoothed.Texture.Height != scene.Height)) Release();
        if (_smoothed.Id == 0)
        {
            _smoothed = Raylib.LoadRenderTexture(scene.Width, scene.Height);
            Raylib.SetTextureFilter(_smoothed.Texture, TextureFilter.Bilinear);
        }
        if (drawing == _smoothedFrom) return;
        _smoothedFrom = drawing;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_smoothed);
        Filtered(_smooth, scene, scene.Id, new Rectangle(0, 0, scene.Width, scene.Height), 0f);
        Raylib.EndTextureMode();
    }

    /// <summary>
    /// Draws <paramref name="scene"/> over the rectangle of the current target at depth <paramref name="z"/>,
    /// filtered for its scale, with no blending: the picture covers the rectangle whole.
    /// </summary>
    public void Draw(Texture2D scene, Rectangle to, float z)
    {
        if (scene.Width > to.Width + 0.5f) Filtered(_shrink, scene, scene.Id, to, z);
        // Smaller than the window: what Prepare smoothed, scaled up.
        else if (scene.Width < to.Width - 0.5f && _smoothed.Id != 0) Filtered(_shrink, scene, _smoothed.Texture.Id, to, z);
        else Filtered(_smooth, scene, scene.Id, to, z);
    }

    void Filtered(Shader shader, Texture2D scene, uint texture, Rectangle to, float z)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(shader);
        if (shader.Id == _smooth.Id)
        {
            var texel = new Vector2(1f / Math.Max(1, scene.Width), 1f / Math.Max(1, scene.Height));
            Raylib.SetShaderValue(shader, _texel, texel, ShaderUniformDataType.Vec2);
        }
        Quad(texture, to, z);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    void Release()
    {
        if (_smoothed.Id != 0) Raylib.UnloadRenderTexture(_smoothed);
        _smoothed = default;
        _smoothedFrom = -1;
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
        Release();
        if (_shrink.Id != 0) Raylib.UnloadShader(_shrink);
        if (_smooth.Id != 0) Raylib.UnloadShader(_smooth);
        _shrink = _smooth = default;
    }
}
