using System.Numerics;
using Raylib_cs;
using Swirl.Engine;
using Shader = Raylib_cs.Shader;
using Color = Swirl.Engine.Color;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// The one program every mesh is drawn with: lit surfaces, two-coloured cream and unlit pictures, picked by a
/// mode uniform. Lighting is a soft wrapped key light, a sky/ground fill and a faint rim; cream has a glossy
/// highlight and a rim of its own tint on top, so it reads as soft, round and wet without any shadows.
/// </summary>
internal sealed class SceneShader : IDisposable
{
    public const int ModeLit = 0, ModeCream = 1, ModeUnlit = 2;

    const string Vertex = """
        #version 330
        layout(location = 0) in vec3 vertexPosition;
        layout(location = 1) in vec2 vertexTexCoord;
        layout(location = 2) in vec3 vertexNormal;
        // Engine matrices act on row vectors, so points go on the left.
        uniform mat4 uModel;
        uniform mat4 uNormalMatrix;
        uniform mat4 uViewProj;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec2 vUv;
        void main() {
            vec4 world = vec4(vertexPosition, 1.0) * uModel;
            vWorld = world.xyz;
            vNormal = (vec4(vertexNormal, 0.0) * uNormalMatrix).xyz;
            vUv = vertexTexCoord;
            gl_Position = world * uViewProj;
        }
        """;

    // The cream stripes come from the pattern every exporter of cream shares.
    static readonly string Fragment = $$"""
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec2 vUv;
        uniform int uMode;
        uniform vec4 uColor;
        uniform vec4 uColor1;
        uniform vec4 uColor2;
        uniform sampler2D texture0;
        uniform int uTextured;
        uniform vec3 uCameraPos;
        uniform int uFog;
        uniform vec4 uFogColor;
        uniform vec2 uFogRange;
        out vec4 finalColor;

        vec4 fogged(vec4 c) {
            if (uFog == 0) return c;
            float f = clamp((length(uCameraPos - vWorld) - uFogRange.x) / max(uFogRange.y - uFogRange.x, 1e-3), 0.0, 1.0);
            return vec4(mix(c.rgb, uFogColor.rgb, f), c.a);
        }

        const vec3 toLight = normalize(vec3(-0.35, 0.85, -0.55));
        const vec3 keyColor = vec3(1.0, 0.97, 0.92);
        const vec3 skyColor = vec3(0.78, 0.80, 0.88);
        const vec3 groundColor = vec3(0.52, 0.46, 0.44);
        // Stripe turns per world unit along a strand: u runs along it in world units, v around it.
        const float twist = {{CreamStripes.Twist.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture)}};
        const float around = {{CreamStripes.Around.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture)}};
        const float soft = {{CreamStripes.ScreenSoftness.ToString("0.0###", System.Globalization.CultureInfo.InvariantCulture)}};

        void main() {
            vec4 base;
            if (uMode == 1) {
                float x = vUv.y * around + vUv.x * twist;
                float tri = abs(fract(x) * 2.0 - 1.0);
                // About a pixel of blend where the two colours meet: crisp up close, and no shimmer far off.
                float w = clamp(fwidth(x) * 1.2, soft, 0.5);
                base = mix(uColor1, uColor2, smoothstep(0.5 - w, 0.5 + w, tri)) * uColor;
            } else {
                // A texture lookup is dear on a software renderer; most surfaces have none.
                base = uTextured != 0 ? texture(texture0, vUv) * uColor : uColor;
            }
            if (uMode == 2) { finalColor = fogged(base); return; }

            vec3 view = normalize(uCameraPos - vWorld);
            float len = length(vNormal);
            vec3 n;
            if (uMode == 1) {
                // Cream is built with outward normals and drawn front faces only, so it keeps its own: flipping
                // them where a tube curves away from the eye would light its edges as if from behind.
                n = len > 1e-5 ? vNormal / len : view;
            } else {
                // The face as seen decides which way a normal points, so meshes of either winding light the same.
                vec3 face = normalize(cross(dFdx(vWorld), dFdy(vWorld)));
                if (dot(face, view) < 0.0) face = -face;
                n = len > 1e-5 ? vNormal / len : face;
                if (dot(n, face) < 0.0) n = -n;
            }

            vec3 fill = mix(groundColor, skyColor, n.y * 0.5 + 0.5);
            vec3 h = normalize(toLight + view);
            float nh = max(dot(n, h), 0.0);
            float nv = clamp(dot(n, view), 0.0, 1.0);
            vec3 lit;
            if (uMode == 1) {
                // Soft serve: a broad wrap of the key light for a soft, round body, a tight highlight with a faint
                // sheen round it for the gloss, and a rim that glows in the cream's own tint along the edges.
                float wrapped = clamp((dot(n, toLight) + 0.5) / 1.5, 0.0, 1.0);
                // Powers by squaring: nh^12 and nh^64.
                float nh2 = nh * nh, nh4 = nh2 * nh2, nh8 = nh4 * nh4, nh16 = nh8 * nh8, nh64 = nh16 * nh16;
                nh64 *= nh64;
                float gloss = nh64 * 0.42 + nh8 * nh4 * 0.07;
                float edge = 1.0 - nv;
                float rim = edge * edge * sqrt(edge) * 0.3;
                lit = base.rgb * (fill * 0.52 + keyColor * wrapped * 0.62)
                    + keyColor * gloss * (0.35 + 0.65 * wrapped)
                    + rim * mix(base.rgb, vec3(1.0), 0.55);
            } else {
                float wrapped = clamp((dot(n, toLight) + 0.4) / 1.4, 0.0, 1.0);
                float nh2 = nh * nh, nh4 = nh2 * nh2, nh8 = nh4 * nh4, nh16 = nh8 * nh8;
                float shine = nh16 * nh8 * nh4 * 0.16;
                float edge = 1.0 - nv;
                float rim = edge * edge * edge * 0.22;
                lit = base.rgb * (fill * 0.5 + keyColor * wrapped * 0.62) + vec3(shine) + rim * vec3(1.0, 0.97, 0.94);
            }
            finalColor = fogged(vec4(lit, base.a));
        }
        """;

    Shader _shader;
    readonly int _model, _normalMatrix, _viewProj, _mode, _color, _color1, _color2, _texture, _textured, _cameraPos, _fog, _fogColor, _fogRange;

    SceneShader(Shader shader)
    {
        _shader = shader;
        _model = Raylib.GetShaderLocation(shader, "uModel");
        _normalMatrix = Raylib.GetShaderLocation(shader, "uNormalMatrix");
        _viewProj = Raylib.GetShaderLocation(shader, "uViewProj");
        _mode = Raylib.GetShaderLocation(shader, "uMode");
        _color = Raylib.GetShaderLocation(shader, "uColor");
        _color1 = Raylib.GetShaderLocation(shader, "uColor1");
        _color2 = Raylib.GetShaderLocation(shader, "uColor2");
        _texture = Raylib.GetShaderLocation(shader, "texture0");
        _textured = Raylib.GetShaderLocation(shader, "uTextured");
        _cameraPos = Raylib.GetShaderLocation(shader, "uCameraPos");
        _fog = Raylib.GetShaderLocation(shader, "uFog");
        _fogColor = Raylib.GetShaderLocation(shader, "uFogColor");
        _fogRange = Raylib.GetShaderLocation(shader, "uFogRange");
    }

    /// <summary>Compiles the program; null (logged) when the driver refuses it.</summary>
    public static SceneShader? Load()
    {
        var shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
        if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
        {
            Log.Error("renderer: the scene shader did not compile; meshes will not be drawn");
            return null;
        }
        return new SceneShader(shader);
    }

    public unsafe void Begin(Matrix4x4 viewProj, Vector3 cameraPos, FogSettings fog)
    {
        Rlgl.EnableShader(_shader.Id);
        Rlgl.SetUniformMatrix(_viewProj, viewProj);
        Rlgl.SetUniform(_cameraPos, &cameraPos, (int)ShaderUniformDataType.Vec3, 1);
        int on = fog.fog ? 1 : 0;
        var fogColor = fog.fogColor;
        var range = new Vector2(fog.fogStartDistance, fog.fogEndDistance);
        Rlgl.SetUniform(_fog, &on, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_fogColor, &fogColor, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_fogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
        int unit = 0;
        Rlgl.SetUniform(_texture, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
    }

    public unsafe void SetObject(Matrix4x4 model)
    {
        Rlgl.SetUniformMatrix(_model, model);
        Rlgl.SetUniformMatrix(_normalMatrix, ClipSpace.NormalMatrix(model));
    }

    /// <summary>The material's uniforms; <paramref name="texture"/> 0 means the surface has no texture.</summary>
    public unsafe void SetMaterial(int mode, Color color, Color color1, Color color2, uint texture)
    {
        int textured = texture != 0 ? 1 : 0;
        Rlgl.SetUniform(_textured, &textured, (int)ShaderUniformDataType.Int, 1);
        if (texture == 0) texture = Rlgl.GetTextureIdDefault();
        Rlgl.SetUniform(_mode, &mode, (int)ShaderUniformDataType.Int, 1);
        Rlgl.SetUniform(_color, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_color1, &color1, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(_color2, &color2, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableTexture(texture);
    }

    public static void End()
    {
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (_shader.Id != 0) Raylib.UnloadShader(_shader);
        _shader = default;
    }
}
