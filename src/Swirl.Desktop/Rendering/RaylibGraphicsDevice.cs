using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Swirl.Engine;
using Color = Swirl.Engine.Color;
using RlColor = Raylib_cs.Color;
using Texture2D = Swirl.Engine.Texture2D;
using Mesh = Swirl.Engine.Mesh;
using Material = Swirl.Engine.Material;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// Draws the engine's cameras through raylib. Screen cameras draw into the scene image, an offscreen target of the
/// canvas's shape at the render scale times the letterboxed size (up to twice it, for smooth edges, or less on a
/// machine that cannot fill that many pixels in time). A frame is that image brought to the letterboxed size,
/// filtered for its scale, with the debug lines and the UI on top, drawn at the window's own resolution: straight
/// into the window as it is shown, or into the frame image when the screen is read. Render targets and the images
/// keep OpenGL's row order, bottom row first, which is the engine's pixel order too.
/// </summary>
internal sealed class RaylibGraphicsDevice : IGraphicsDevice, IDisposable
{
    const int MaxImageSide = 4096;

    readonly World _world;
    readonly Dictionary<RenderTexture, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    readonly List<Renderer> _renderers = new();
    readonly List<(Renderer renderer, Mesh mesh, float distance)> _transparent = new();
    readonly List<(Renderer renderer, Mesh mesh, float distance)> _opaque = new();
    readonly GpuMeshCache _meshes = new();
    readonly GpuTextureCache _textures = new();
    readonly UiPainter _ui;
    readonly SceneShader? _shader;
    readonly ResolveShader? _resolve;
    // The scene image, and the frame image (made when the screen is first read) at the letterboxed size.
    RenderTexture2D _screen, _frame;
    int _width, _height;
    int _preparedFrame = -1, _preparedLoads = -1;
    bool _disposed;
    bool _warnedLines;
    bool _opaquePass;
    FramePhases? _phases;

    public RaylibGraphicsDevice(World world, FontSet fonts, int sceneWidth, int sceneHeight, int width, int height)
    {
        _world = world;
        _shader = SceneShader.Load();
        _resolve = ResolveShader.Load();
        _ui = new UiPainter(fonts, _textures);
        Resize(sceneWidth, sceneHeight, width, height);
    }

    /// <summary>The screen the game sees: the letterboxed area at the window's own resolution.</summary>
    public int ScreenWidth => _width;
    public int ScreenHeight => _height;

    /// <summary>Where a tester's frame profile counts the device's work; null counts nothing.</summary>
    internal FramePhases? Phases
    {
        get => _phases;
        set { _phases = value; _meshes.Phases = value; _textures.Phases = value; _ui.Phases = value; }
    }

    /// <summary>
    /// The scene image's size for a letterboxed canvas area: <paramref name="scale"/> times the area (twice by
    /// default), while that stays within <see cref="MaxImageSide"/>, and a pixel at least.
    /// </summary>
    public static (int w, int h) ImageSize(Letterbox box, float scale = RenderScale.Most)
    {
        int w = Math.Max(1, box.Width), h = Math.Max(1, box.Height);
        if (!(scale > 0f) || !float.IsFinite(scale)) scale = 1f;
        scale = MathF.Min(scale, (float)MaxImageSide / Math.Max(w, h));
        return (Math.Max(1, (int)MathF.Round(w * scale)), Math.Max(1, (int)MathF.Round(h * scale)));
    }

    /// <summary>Makes the scene image anew when its size changes, and lets go of a frame image of another size.</summary>
    public void Resize(int sceneWidth, int sceneHeight, int width, int height)
    {
        if (_disposed || sceneWidth <= 0 || sceneHeight <= 0 || width <= 0 || height <= 0) return;
        (_width, _height) = (width, height);
        if (_frame.Id != 0 && (_frame.Texture.Width != width || _frame.Texture.Height != height))
        {
            Raylib.UnloadRenderTexture(_frame);
            _frame = default;
        }
        if (_screen.Id != 0 && _screen.Texture.Width == sceneWidth && _screen.Texture.Height == sceneHeight) return;
        Rlgl.DrawRenderBatchActive();
        _still.Forget();
        _screenViews.Clear();
        if (_screen.Id != 0) Raylib.UnloadRenderTexture(_screen);
        _sceneDrawings++;
        _screen = Raylib.LoadRenderTexture(sceneWidth, sceneHeight);
        Raylib.SetTextureFilter(_screen.Texture, TextureFilter.Bilinear);
        // Start black, so a frame without a screen camera shows no leftover memory.
        Raylib.BeginTextureMode(_screen);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 255));
        Raylib.EndTextureMode();
    }

    // ---- render targets -------------------------------------------------------------------------------

    public bool CreateTarget(RenderTexture target)
    {
        if (_disposed) return false;
        if (_targets.ContainsKey(target)) return true;
        var rt = Raylib.LoadRenderTexture(target.width, target.height);
        if (rt.Id == 0 || !Raylib.IsRenderTextureValid(rt))
        {
            if (rt.Id != 0) Raylib.UnloadRenderTexture(rt);
            return false;
        }
        Raylib.SetTextureFilter(rt.Texture, TextureFilter.Bilinear);
        // A picture read before any camera drew into it is clear, not whatever the memory held.
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new RlColor(0, 0, 0, 0));
        Raylib.EndTextureMode();
        _targets[target] = rt;
        return true;
    }

    public void ReleaseTarget(RenderTexture target)
    {
        if (_disposed || !_targets.Remove(target, out var rt)) return;
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadRenderTexture(rt);
    }

    /// <summary>The GPU texture of a render target made here; 0 otherwise.</summary>
    internal uint TargetTexture(RenderTexture target) => _targets.TryGetValue(target, out var rt) ? rt.Texture.Id : 0;

    // ---- cameras --------------------------------------------------------------------------------------

    public void Render(in CameraView view)
    {
        if (_disposed) return;
        RenderTexture2D rt;
        if (view.Target is null) rt = _screen;
        else if (!_targets.TryGetValue(view.Target, out rt)) return;

        using var timed = FramePhases.Start(_phases, view.Target is null ? Phase.Scene : Phase.Pictures);
        if (_phases is not null && view.Target is not null) _phases.Note($"{view.Camera.name} into {view.Target.width}×{view.Target.height}");
        _world.Graphics.CollectRenderers(view.CullingMask, _renderers);
        if (view.Target is null)
        {
            if (_screenRenders == 0)
            {
                // What the UI's opaque panels will hide, as the UI stands now.
                _world.Ui.CollectDrawList(_sceneUi);
                SceneCovers(_sceneUi, _sceneCovers);
                _screenViews.Clear();
            }
            _screenViews.Add(view);
            if (++_screenRenders == 1 && _screenRendersBefore == 1 && _still.Holds(view, _renderers, _sceneCovers))
            {
                _phases?.Note("the scene held still");
                return;
            }
            if (_screenRenders > 1) _still.Forget();
        }
        Draw(rt, view);
    }

    void Draw(RenderTexture2D rt, in CameraView view)
    {
        if (view.Target is null) _sceneDrawings++;
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(rt);
        Clear(view, toScreen: view.Target is null);
        if (view.Target is null) UiPainter.DrawDepth(_sceneCovers);
        if (_shader is not null) DrawScene(view);
        Raylib.EndTextureMode();
    }

    // Screen cameras drawn this frame and the last: a scene drawn by one camera alone can be kept when it holds still.
    int _screenRenders, _screenRendersBefore;
    // Drawings into the scene image so far, so what is made from it is made again only when it has changed.
    int _sceneDrawings;
    readonly StillScene _still = new();
    // The screen's views of this frame, the UI as it stood when they were drawn, and what its opaque panels hide of
    // the scene image, in its pixels, at the near plane: that much of the scene is never shaded.
    readonly List<CameraView> _screenViews = new();
    readonly List<UiDrawItem> _sceneUi = new();
    readonly List<(Rectangle rect, float z)> _sceneCovers = new(), _coversNow = new();
    const float NearPlane = -0.0001f;

    List<(Rectangle rect, float z)> _coverInto = new();
    Action<Rectangle, int>? _addSceneCover;

    void SceneCovers(List<UiDrawItem> items, List<(Rectangle rect, float z)> into)
    {
        into.Clear();
        _coverInto = into;
        // The filters that bring the image to the window reach a pixel and a half either way; the panels' soft edge
        // takes a window pixel.
        float margin = 3f + (float)_screen.Texture.Width / Math.Max(1, _width);
        UiPainter.Covers(items, _screen.Texture.Width, _screen.Texture.Height, margin, _addSceneCover ??= (rect, _) => _coverInto.Add((rect, NearPlane)));
    }

    /// <summary>
    /// Draws the scene again, with nothing hidden that the UI as it is now shows: a panel that went away after the
    /// scene was drawn (at the end of the frame) would otherwise leave a hole.
    /// </summary>
    void RedrawIfUncovered()
    {
        if (_screenViews.Count == 0) return;
        SceneCovers(_ui.Items, _coversNow);
        if (SameCovers(_coversNow, _sceneCovers)) return;
        _sceneCovers.Clear();
        _sceneCovers.AddRange(_coversNow);
        _still.Forget();
        using var timed = FramePhases.Start(_phases, Phase.Scene);
        _phases?.Note("the scene drawn again for the UI's panels");
        foreach (var view in _screenViews)
        {
            _world.Graphics.CollectRenderers(view.CullingMask, _renderers);
            Draw(_screen, view);
        }
    }

    internal static bool SameCovers(List<(Rectangle rect, float z)> a, List<(Rectangle rect, float z)> b)
    {
        if (a.Count != b.Count) return false;
        for (int i = 0; i < a.Count; i++)
        {
            var (x, y) = (a[i].rect, b[i].rect);
            if (x.X != y.X || x.Y != y.Y || x.Width != y.Width || x.Height != y.Height) return false;
        }
        return true;
    }

    static void Clear(in CameraView view, bool toScreen)
    {
        switch (view.ClearFlags)
        {
            case CameraClearFlags.Skybox:
            case CameraClearFlags.SolidColor:
                var bg = view.BackgroundColor;
                // The screen has no see-through parts; targets keep the alpha, as pictures of a creation need it.
                if (toScreen) bg.a = 1f;
                Rlgl.EnableDepthMask();
                Raylib.ClearBackground(RaylibColors.From(bg));
                break;
            case CameraClearFlags.Depth:
                Rlgl.EnableDepthMask();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    void DrawScene(in CameraView view)
    {
        if (_renderers.Count == 0) return;

        var viewProj = ClipSpace.ViewProjection(view.View, view.Projection);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        UseOverBlend();
        _shader!.Begin(viewProj, view.Position, RenderSettings.For(view.World));

        _transparent.Clear();
        _opaque.Clear();
        foreach (var r in _renderers)
        {
            if (r is not MeshRenderer) continue;
            var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
            if (mesh is null || mesh.IsDestroyed || mesh.vertexCount == 0) continue;
            var d = Vector3.DistanceSquared(r.transform.position, view.Position);
            if (IsTransparent(r)) _transparent.Add((r, mesh, d));
            else _opaque.Add((r, mesh, d));
        }
        // Near to far: what lies behind is then rejected by the depth test before it is shaded, which on a
        // software renderer is most of a frame's cost.
        _opaque.Sort(static (a, b) => a.distance.CompareTo(b.distance));
        _opaquePass = true;
        foreach (var (r, mesh, _) in _opaque) DrawRenderer(r, mesh);
        _opaquePass = false;
        Rlgl.EnableColorBlend();
        if (_transparent.Count > 0)
        {
            // Far to near, after everything solid, without writing depth.
            _transparent.Sort(static (a, b) =>
                a.renderer.sortingOrder != b.renderer.sortingOrder ? a.renderer.sortingOrder.CompareTo(b.renderer.sortingOrder) : b.distance.CompareTo(a.distance));
            Rlgl.DisableDepthMask();
            foreach (var (r, mesh, _) in _transparent) DrawRenderer(r, mesh);
            Rlgl.EnableDepthMask();
        }

        SceneShader.End();
        Rlgl.DisableVertexArray();
        Rlgl.DisableDepthTest();
        Rlgl.SetCullFace(1);
        Rlgl.EnableBackfaceCulling();
        Raylib.EndBlendMode();
    }

    static bool IsTransparent(Renderer r)
    {
        var mats = r.sharedMaterials;
        for (int i = 0; i < mats.Length; i++)
        {
            var m = mats[i];
            if (m is null || m.IsDestroyed) continue;
            if (m.color.a < 0.999f) return true;
            if (m.shader == Engine.Shader.Cream && (m.GetColor("_Color1").a < 0.999f || m.GetColor("_Color2").a < 0.999f)) return true;
        }
        return false;
    }

    void DrawRenderer(Renderer r, Mesh mesh)
    {
        var gpu = _meshes.Get(mesh);
        if (gpu is null) return;
        var mats = r.sharedMaterials;
        if (mats.Length == 0) return;
        _shader!.SetObject(r.transform.localToWorldMatrix);
        Rlgl.EnableVertexArray(gpu.Vao);
        for (int s = 0; s < gpu.RangeCount && s < mats.Length; s++)
        {
            var range = gpu.Ranges[s];
            var m = mats[s];
            if (m is null || m.IsDestroyed || range.Count == 0) continue;
            if (!range.Drawable)
            {
                if (!_warnedLines) { _warnedLines = true; Log.Warning($"mesh \"{mesh.name}\": line sub-meshes are not drawn"); }
                continue;
            }
            SetMaterial(m);
            // Cream tubes are closed and wound outward: their back faces are never seen, so they are not drawn.
            if (m.shader == Engine.Shader.Cream) CullBackFaces(); else Rlgl.DisableBackfaceCulling();
            if (gpu.Indexed) unsafe { Rlgl.DrawVertexArrayElements(range.Start, range.Count, null); }
            else Rlgl.DrawVertexArray(range.Start, range.Count);
        }
        Rlgl.DisableVertexArray();
    }

    static void CullBackFaces()
    {
        // The engine's meshes are wound the other way round from OpenGL's front faces.
        Rlgl.SetCullFace(0);
        Rlgl.EnableBackfaceCulling();
    }

    void SetMaterial(Material m)
    {
        int mode = m.shader == Engine.Shader.Cream ? SceneShader.ModeCream
            : m.shader == Engine.Shader.Unlit ? SceneShader.ModeUnlit : SceneShader.ModeLit;
        uint texture = m.mainTexture switch
        {
            Texture2D t when !t.IsDestroyed => _textures.Get(t),
            RenderTexture rt when !rt.IsDestroyed => TargetTexture(rt),
            _ => 0,
        };
        var color = m.HasProperty("_Color") ? m.color : Color.white;
        // A solid colour covers what is behind it whole, so blending it would only cost a read of every pixel; a
        // texture may still hold clear texels.
        if (_opaquePass && texture == 0) Rlgl.DisableColorBlend();
        else Rlgl.EnableColorBlend();
        _shader!.SetMaterial(mode, color, m.GetColor("_Color1"), m.GetColor("_Color2"), texture);
    }

    /// <summary>Alpha blending that also keeps the target's alpha right (an opaque pixel stays opaque).</summary>
    internal static void UseOverBlend()
    {
        Rlgl.SetBlendFactorsSeparate(Rlgl.SRC_ALPHA, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.ONE, Rlgl.ONE_MINUS_SRC_ALPHA, Rlgl.FUNC_ADD, Rlgl.FUNC_ADD);
        Raylib.BeginBlendMode(BlendMode.CustomSeparate);
    }

    // ---- the frame ---------------------------------------------------------------------------------------

    /// <summary>Whether there is a frame to show: not between a scene's load and its start-up.</summary>
    public bool CanShow => _world.SceneSetUp;

    /// <summary>Takes this frame's UI draw list, once a frame (and again when a scene has loaded since).</summary>
    void PrepareUi()
    {
        int frame = _world.Time.frameCount;
        if (frame == _preparedFrame && _world.SceneLoadCount == _preparedLoads) return;
        (_preparedFrame, _preparedLoads) = (frame, _world.SceneLoadCount);
        _ui.Prepare(_world);
    }

    /// <summary>
    /// What the frame needs drawn into images of their own, done before the target it is composed into is begun:
    /// the UI's draw list, the scene again should the UI's panels have moved since it was drawn, and its edges
    /// smoothed when it is drawn smaller than the window.
    /// </summary>
    public void PrepareFrame()
    {
        if (_disposed || !CanShow) return;
        PrepareUi();
        RedrawIfUncovered();
        using var timed = FramePhases.Start(_phases, Phase.Compose);
        _resolve?.Prepare(_screen.Texture, _sceneDrawings, _width);
    }

    /// <summary>
    /// Draws the frame over <paramref name="to"/> of the current target, at that rectangle's own resolution: the
    /// scene image brought to its size, then the debug lines and the UI. <see cref="PrepareFrame"/> comes first.
    /// </summary>
    public void Compose(Rectangle to)
    {
        if (_disposed) return;
        // A scene just loaded has not run its start-up: nothing of it is shown until it has.
        if (!CanShow) return;
        PrepareUi();
        int w = (int)MathF.Round(to.Width), h = (int)MathF.Round(to.Height);
        int x = (int)MathF.Round(to.X), y = (int)MathF.Round(to.Y);
        var timed = FramePhases.Start(_phases, Phase.Compose);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // The depth over the area starts clear, then holds what the UI's opaque panels cover: the picture and the
        // UI under them are not shaded there.
        Raylib.BeginScissorMode(x, y, w, h);
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthMask();
        Rlgl.ClearScreenBuffers();
        Rlgl.ColorMask(true, true, true, true);
        Raylib.EndScissorMode();
        Rlgl.PushMatrix();
        Rlgl.Translatef(x, y, 0f);
        _ui.DrawCovers(w, h);
        Rlgl.PopMatrix();
        Rlgl.EnableDepthTest();
        Rlgl.DisableDepthMask();
        if (_resolve is not null) _resolve.Draw(_screen.Texture, to, UiPainter.BehindAll);
        else
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            ResolveShader.Quad(_screen.Texture.Id, to, UiPainter.BehindAll);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        Rlgl.DisableDepthTest();
        timed.Dispose();
        UseOverBlend();
        Rlgl.PushMatrix();
        Rlgl.Translatef(x, y, 0f);
        Raylib.BeginScissorMode(x, y, w, h);
        DrawDebugLines(w, h);
        Raylib.EndScissorMode();
        Rlgl.EnableDepthTest();
        _ui.Draw(x, y, w, h);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.PopMatrix();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The frame as the window shows it, drawn into the frame image (made at the letterboxed size when first needed).</summary>
    RenderTexture2D ComposeFrameImage()
    {
        if (_frame.Id == 0)
        {
            _frame = Raylib.LoadRenderTexture(_width, _height);
            Raylib.SetTextureFilter(_frame.Texture, TextureFilter.Bilinear);
        }
        PrepareFrame();
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginTextureMode(_frame);
        Compose(new Rectangle(0, 0, _width, _height));
        Raylib.EndTextureMode();
        return _frame;
    }

    void DrawDebugLines(int w, int h)
    {
        var lines = _world.DebugLines;
        if (lines.Count == 0) return;
        var cam = _world.Graphics.MainCamera;
        if (cam is null) return;
        var view = cam.worldToCameraMatrix;
        var clip = ClipSpace.ViewProjection(Matrix4x4.Identity, cam.projectionMatrix);
        float near = cam.nearClipPlane, thick = MathF.Max(1f, h / 960f);
        foreach (var line in lines)
        {
            var a = Vector3.Transform(line.From, view);
            var b = Vector3.Transform(line.To, view);
            if (a.Z < near && b.Z < near) continue;
            // Cut at the near plane so a line passing behind the camera does not flip across the screen.
            if (a.Z < near) a = Vector3.Lerp(a, b, (near - a.Z) / (b.Z - a.Z));
            else if (b.Z < near) b = Vector3.Lerp(b, a, (near - b.Z) / (a.Z - b.Z));
            if (!ClipSpace.ToNdc(a, clip, out var na) || !ClipSpace.ToNdc(b, clip, out var nb)) continue;
            var pa = ClipSpace.NdcToPixels(na, w, h);
            var pb = ClipSpace.NdcToPixels(nb, w, h);
            Raylib.DrawLineEx(new Vector2(pa.X, h - pa.Y), new Vector2(pb.X, h - pb.Y), thick, RaylibColors.From(line.Color));
        }
    }

    // ---- reading pixels -------------------------------------------------------------------------------

    public unsafe void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Texture2D destination, int destX, int destY)
    {
        if (_disposed) return;
        RenderTexture2D rt;
        if (source is null) rt = ComposeFrameImage();
        else if (!_targets.TryGetValue(source, out rt)) { Log.Error("ReadPixels: the render texture has no surface on this device"); return; }

        int tw = rt.Texture.Width, th = rt.Texture.Height;
        // The hub has cut the block to the sizes it knows; cut again to the surface, which a resize may have changed.
        int x0 = Math.Max(x, 0), y0 = Math.Max(y, 0);
        int x1 = Math.Min(x + width, tw), y1 = Math.Min(y + height, th);
        x1 = Math.Min(x1, x0 + destination.width - destX);
        y1 = Math.Min(y1, y0 + destination.height - destY);
        if (x1 <= x0 || y1 <= y0 || destX < 0 || destY < 0) return;

        using var timed = FramePhases.Start(_phases, Phase.ReadBack);
        _phases?.Note($"read {(source is null ? "the screen" : source.name)} {tw}×{th}");
        Rlgl.DrawRenderBatchActive();
        var data = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, tw, th, PixelFormat.UncompressedR8G8B8A8);
        if (data is null) { Log.Error("ReadPixels: the pixels could not be read back"); return; }
        try
        {
            var pixels = MemoryMarshal.AsBytes(destination.PixelSpan);
            int rowBytes = (x1 - x0) * 4;
            for (int row = 0; row < y1 - y0; row++)
            {
                var from = new ReadOnlySpan<byte>(data + ((long)(y0 + row) * tw + x0) * 4, rowBytes);
                from.CopyTo(pixels.Slice(((destY + row) * destination.width + destX) * 4, rowBytes));
            }
        }
        finally { Raylib.MemFree(data); }
    }

    /// <summary>The frame image as an engine texture (bottom row first).</summary>
    public Texture2D CaptureFrame()
    {
        var tex = new Texture2D(_width, _height);
        ReadPixels(null, 0, 0, tex.width, tex.height, tex, 0, 0);
        tex.Apply();
        return tex;
    }

    /// <summary>Lets go of GPU data no longer drawn; call once a frame.</summary>
    public void EndFrame()
    {
        if (_disposed) return;
        _meshes.EndFrame();
        _textures.EndFrame();
        (_screenRendersBefore, _screenRenders) = (_screenRenders, 0);
    }

    public void Dispose()
    {
        if (_disposed) return;
        Rlgl.DrawRenderBatchActive();
        _disposed = true;
        foreach (var rt in _targets.Values) Raylib.UnloadRenderTexture(rt);
        _targets.Clear();
        _meshes.Dispose();
        _textures.Dispose();
        _ui.Dispose();
        _shader?.Dispose();
        _resolve?.Dispose();
        if (_screen.Id != 0) Raylib.UnloadRenderTexture(_screen);
        if (_frame.Id != 0) Raylib.UnloadRenderTexture(_frame);
        _screen = _frame = default;
    }
}
