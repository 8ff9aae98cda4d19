using System.Numerics;
using Raylib_cs;
using Swirl.Engine;
using Shader = Raylib_cs.Shader;
using Color = Swirl.Engine.Color;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// The programs meshes are drawn with: lit surfaces, two-coloured cream and unlit pictures, one program each.
/// Lighting is a soft wrapped key light, a sky/ground fill and a faint rim; cream has a glossy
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

    /// <summary>
    /// One compiled program per mode, with and without a texture. A software renderer runs every branch of a
    /// shader for every pixel, so each kind of surface pays only for its own lighting.
    /// </summary>
    sealed class Program
    {
        public Shader Shader;
        public readonly int Model, NormalMatrix, ViewProj, Color, Color1, Color2, Texture, CameraPos, Fog, FogColor, FogRange;
        public int ViewSent = -1;

        public Program(Shader shader)
        {
            Shader = shader;
            Model = Raylib.GetShaderLocation(shader, "uModel");
            NormalMatrix = Raylib.GetShaderLocation(shader, "uNormalMatrix");
            ViewProj = Raylib.GetShaderLocation(shader, "uViewProj");
            Color = Raylib.GetShaderLocation(shader, "uColor");
            Color1 = Raylib.GetShaderLocation(shader, "uColor1");
            Color2 = Raylib.GetShaderLocation(shader, "uColor2");
            Texture = Raylib.GetShaderLocation(shader, "texture0");
            CameraPos = Raylib.GetShaderLocation(shader, "uCameraPos");
            Fog = Raylib.GetShaderLocation(shader, "uFog");
            FogColor = Raylib.GetShaderLocation(shader, "uFogColor");
            FogRange = Raylib.GetShaderLocation(shader, "uFogRange");
        }
    }

    // Lit, lit with a texture, cream, unlit, unlit with a texture.
    readonly Program[] _programs;
    Program? _current;
    int _view;
    Matrix4x4 _viewProj, _model, _normalMatrix;
    Vector3 _cameraPos;
    int _fogOn;
    Color _fogColor;
    Vector2 _fogRange;

    SceneShader(Program[] programs) => _programs = programs;

    static int Index(int mode, bool textured) => mode switch
    {
        ModeCream => 2,
        ModeUnlit => textured ? 4 : 3,
        _ => textured ? 1 : 0,
    };

    /// <summary>The fragment program with its mode and texturing fixed, so the compiler drops the other branches.</summary>
    internal static string FragmentFor(int mode, bool textured)
    {
        string fixedValues = $"#define uMode {mode}\n#define uTextured {(textured ? 1 : 0)}\n";
        return Fragment
            .Replace("uniform int uMode;\n", "", StringComparison.Ordinal)
            .Replace("uniform int uTextured;\n", "", StringComparison.Ordinal)
            .Replace("#version 330\n", "#version 330\n" + fixedValues, StringComparison.Ordinal);
    }

    /// <summary>Compiles the programs; null (logged) when the driver refuses one.</summary>
    public static SceneShader? Load()
    {
        (int mode, bool textured)[] kinds = [(ModeLit, false), (ModeLit, true), (ModeCream, false), (ModeUnlit, false), (ModeUnlit, true)];
        var programs = new Program[kinds.Length];
        for (int i = 0; i < kinds.Length; i++)
        {
            var shader = Raylib.LoadShaderFromMemory(Vertex, FragmentFor(kinds[i].mode, kinds[i].textured));
            if (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())
            {
                Log.Error("renderer: the scene shader did not compile; meshes will not be drawn");
                for (int j = 0; j < i; j++) Raylib.UnloadShader(programs[j].Shader);
                return null;
            }
            programs[i] = new Program(shader);
        }
        return new SceneShader(programs);
    }

    /// <summary>Starts a camera's view: what every program is told once, when it is first used in it.</summary>
    public void Begin(Matrix4x4 viewProj, Vector3 cameraPos, FogSettings fog)
    {
        _view++;
        _current = null;
        _viewProj = viewProj;
        _cameraPos = cameraPos;
        _fogOn = fog.fog ? 1 : 0;
        _fogColor = fog.fogColor;
        _fogRange = new Vector2(fog.fogStartDistance, fog.fogEndDistance);
        Rlgl.ActiveTextureSlot(0);
    }

    public void SetObject(Matrix4x4 model)
    {
        _model = model;
        _normalMatrix = ClipSpace.NormalMatrix(model);
        if (_current is { } p) SendObject(p);
    }

    void SendObject(Program p)
    {
        Rlgl.SetUniformMatrix(p.Model, _model);
        Rlgl.SetUniformMatrix(p.NormalMatrix, _normalMatrix);
    }

    unsafe void Use(Program p)
    {
        if (_current == p) return;
        _current = p;
        Rlgl.EnableShader(p.Shader.Id);
        if (p.ViewSent != _view)
        {
            p.ViewSent = _view;
            var viewProj = _viewProj;
            var cameraPos = _cameraPos;
            var on = _fogOn;
            var fogColor = _fogColor;
            var range = _fogRange;
            int unit = 0;
            Rlgl.SetUniformMatrix(p.ViewProj, viewProj);
            Rlgl.SetUniform(p.CameraPos, &cameraPos, (int)ShaderUniformDataType.Vec3, 1);
            Rlgl.SetUniform(p.Fog, &on, (int)ShaderUniformDataType.Int, 1);
            Rlgl.SetUniform(p.FogColor, &fogColor, (int)ShaderUniformDataType.Vec4, 1);
            Rlgl.SetUniform(p.FogRange, &range, (int)ShaderUniformDataType.Vec2, 1);
            Rlgl.SetUniform(p.Texture, &unit, (int)ShaderUniformDataType.Int, 1);
        }
        SendObject(p);
    }

    /// <summary>The material's uniforms; <paramref name="texture"/> 0 means the surface has no texture.</summary>
    public unsafe void SetMaterial(int mode, Color color, Color color1, Color color2, uint texture)
    {
        var p = _programs[Index(mode, texture != 0)];
        Use(p);
        if (texture == 0) texture = Rlgl.GetTextureIdDefault();
        Rlgl.SetUniform(p.Color, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(p.Color1, &color1, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.SetUniform(p.Color2, &color2, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.EnableTexture(texture);
    }

    public static void End()
    {
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        foreach (var p in _programs)
        {
            if (p.Shader.Id != 0) Raylib.UnloadShader(p.Shader);
            p.Shader = default;
        }
        _current = null;
    }
}
