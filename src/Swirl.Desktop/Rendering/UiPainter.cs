using System.Numerics;
using Raylib_cs;
using Swirl.Engine;
using Image = Swirl.Engine.Image;
using Shader = Raylib_cs.Shader;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// Draws the world's UI draw list at the window's own resolution: images (plain, sprite, rounded, filled), labels,
/// turned about their pivots and cut to their clip rectangles, scaled from the reference canvas. Every shape but an
/// upright rectangle has a soft edge a pixel wide, so its edges are smooth without drawing it larger than it is
/// shown. Large plain shapes are filled by a program that reads no texture, and the opaque ones without blending:
/// a panel's pixels are most of the UI's cost on a software renderer.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    readonly FontSet _fonts;
    readonly GpuTextureCache _textures;
    readonly List<UiDrawItem> _items = new();
    readonly List<Vector2> _outline = new();
    readonly List<Vector2> _filled = new();
    readonly List<Vector2> _inner = new();
    readonly List<Vector2> _outer = new();
    Shader _plain;
    bool _plainLoaded;
    // The target's pixels, for what counts as a large shape.
    float _targetPixels;
    readonly TextLayout _layout = new();

    internal FramePhases? Phases { get; set; }

    public UiPainter(FontSet fonts, GpuTextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>Takes this frame's draw list and gets every glyph it needs into the font atlases before drawing starts.</summary>
    public void Prepare(World world)
    {
        using var timed = FramePhases.Start(Phases, Phase.UiPrepare);
        WantSceneGlyphs(world);
        world.Ui.CollectDrawList(_items);
        foreach (var item in _items)
            if (item.kind == UiDrawKind.Text && item.runs is not null) _fonts.Require(item.runs);
        int builds = _fonts.AtlasBuilds;
        _fonts.Commit();
        if (_fonts.AtlasBuilds != builds) Phases?.Note($"glyph atlas made anew for \"{_fonts.LastBuilt}\"");
    }

    int _seenLoads = -1;
    bool _captionsWanted;

    /// <summary>
    /// As a scene comes up, every label it holds (shown or not) and every caption the game's code can set go into
    /// the atlases with it: an atlas made anew later, when a panel first shows, would cost that frame tens of
    /// milliseconds.
    /// </summary>
    void WantSceneGlyphs(World world)
    {
        if (world.SceneLoadCount == _seenLoads) return;
        _seenLoads = world.SceneLoadCount;
        if (!_captionsWanted)
        {
            _captionsWanted = true;
            foreach (var caption in GameCaptions.Wide()) _fonts.Require(caption);
        }
        foreach (var label in world.FindObjectsOfType<Text>(includeInactive: true)) _fonts.Require(label.text);
    }

    /// <summary>
    /// Draws the list over the <paramref name="width"/> × <paramref name="height"/> area whose top left corner is at
    /// (<paramref name="x"/>, <paramref name="y"/>) in the current target; the caller has moved the drawing there.
    /// </summary>
    /// <remarks>
    /// Each item is drawn at a depth of its own, later items nearer, with the depth test on: where an opaque item
    /// drawn later covers an earlier one, <see cref="DrawCovers"/> has put that later item's depth there already, so
    /// the hidden part of the earlier one is never shaded.
    /// </remarks>
    public void Draw(int x, int y, int width, int height)
    {
        using var timed = FramePhases.Start(Phases, Phase.UiDraw);
        float sx = width / UiHub.ReferenceWidth, sy = height / UiHub.ReferenceHeight;
        _targetPixels = (float)width * height;
        // Nothing is drawn outside the canvas: in a window the bars beside it are not drawn each frame, so a piece
        // flying past its edge would stay there.
        Raylib.BeginScissorMode(x, y, width, height);
        bool clipping = false;
        Rect clip = default;
        for (int index = 0; index < _items.Count; index++)
        {
            var item = _items[index];
            _z = DepthOf(index);
            if (item.clipped)
            {
                if (!clipping || clip != item.clipRect)
                {
                    clip = item.clipRect;
                    clipping = true;
                    int x0 = Math.Max(0, (int)MathF.Floor(clip.x * sx)), y0 = Math.Max(0, (int)MathF.Floor(clip.y * sy));
                    int x1 = Math.Min(width, (int)MathF.Ceiling((clip.x + clip.width) * sx)), y1 = Math.Min(height, (int)MathF.Ceiling((clip.y + clip.height) * sy));
                    Raylib.BeginScissorMode(x + x0, y + y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
            }
            else if (clipping)
            {
                Raylib.BeginScissorMode(x, y, width, height);
                clipping = false;
            }

            if (item.kind == UiDrawKind.Text) DrawText(item, sx, sy);
            else DrawImage(item, sx, sy);
        }
        Raylib.EndScissorMode();
        // The batch goes to the renderer here, so its work is the UI's and not whatever comes next.
        Rlgl.DrawRenderBatchActive();
    }

    void DrawImage(in UiDrawItem item, float sx, float sy)
    {
        var r = item.rect;
        if (!(r.width > 0f) || !(r.height > 0f)) return;

        uint texture = Rlgl.GetTextureIdDefault();
        Rect uvRect = default;
        float tw = 1f, th = 1f;
        if (item.sprite is { } sprite)
        {
            if (sprite.IsDestroyed || sprite.texture.IsDestroyed) return;
            texture = _textures.Get(sprite.texture);
            if (texture == 0) return;
            uvRect = sprite.rect;
            tw = sprite.texture.width;
            th = sprite.texture.height;
        }

        if (item.ringWidth > 0f) { DrawRing(item, sx, sy); return; }

        UiGeometry.RoundedRect(r, item.cornerRadius, sx, _outline);
        var shape = _outline;
        if (item.imageType == Image.Type.Filled)
        {
            UiGeometry.Fill(_outline, r, item.fillMethod, item.fillOrigin, item.fillAmount, item.fillClockwise, _filled);
            shape = _filled;
        }
        if (shape.Count < 3) return;

        float a = item.rotation * VectorMath.Deg2Rad;
        var turn = new Turn(item.pivot, MathF.Cos(a), MathF.Sin(a), item.rotation != 0f);
        var map = item.sprite is null ? default : new UvMap(r, uvRect, tw, th);
        var c = RaylibColors.From(item.color);
        var clear = new Raylib_cs.Color(c.R, c.G, c.B, (byte)0);
        // A rectangle upright on the screen has no stair steps to smooth; any other edge gets its soft band.
        bool soft = shape.Count != 4 || item.rotation != 0f;
        if (soft) UiGeometry.SoftEdge(shape, 1f / sx, _inner, _outer);
        else
        {
            _inner.Clear();
            _inner.AddRange(shape);
        }
        int n = _inner.Count;
        if (n < 3) return;

        bool plain = item.sprite is null && r.width * r.height * sx * sy >= LargeShare * _targetPixels && PlainShader() is not null;
        if (plain)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(_plain);
            // What it covers whole needs nothing of what lies behind.
            if (c.A == 255) Rlgl.DisableColorBlend();
        }
        // Triangles go in as quads with the last corner twice: raylib's batch keeps a texture only in its quad mode.
        Rlgl.CheckRenderBatchLimit((n - 2) * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 1; i + 1 < n; i++)
        {
            Vertex(_inner[0], turn, map, c, sx, sy);
            Vertex(_inner[i], turn, map, c, sx, sy);
            Vertex(_inner[i + 1], turn, map, c, sx, sy);
            Vertex(_inner[i + 1], turn, map, c, sx, sy);
        }
        Rlgl.End();
        if (plain && c.A == 255)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        if (soft)
        {
            // The soft edge: from the shape's colour inside to clear outside.
            Rlgl.CheckRenderBatchLimit(n * 4);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < n; i++)
            {
                int j = i + 1 == n ? 0 : i + 1;
                Vertex(_inner[i], turn, map, c, sx, sy);
                Vertex(_outer[i], turn, map, clear, sx, sy);
                Vertex(_outer[j], turn, map, clear, sx, sy);
                Vertex(_inner[j], turn, map, c, sx, sy);
            }
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        if (plain)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.EndShaderMode();
        }
    }

    /// <summary>The share of the target a plain shape covers before it is drawn by the program that reads no texture.</summary>
    const float LargeShare = 0.04f;

    const string PlainFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    /// <summary>The program for plain shapes; null when the driver refuses it (they are then drawn as any other).</summary>
    Shader? PlainShader()
    {
        if (!_plainLoaded)
        {
            _plainLoaded = true;
            _plain = Raylib.LoadShaderFromMemory(null, PlainFragment);
            if (_plain.Id == Rlgl.GetShaderIdDefault()) _plain = default;
        }
        return _plain.Id != 0 ? _plain : null;
    }

    public void Dispose()
    {
        if (_plain.Id != 0) Raylib.UnloadShader(_plain);
        _plain = default;
    }

    /// <summary>A plain band round a rounded rectangle (the focus ring), as quads between its two outlines.</summary>
    void DrawRing(in UiDrawItem item, float sx, float sy)
    {
        UiGeometry.RoundedRing(item.rect, item.cornerRadius, item.ringWidth, sx, _outline, _filled);
        int n = _outline.Count;
        if (n < 3 || _filled.Count != n) return;
        var c = RaylibColors.From(item.color);
        var none = new Turn(item.pivot, 1f, 0f, false);
        Rlgl.CheckRenderBatchLimit(n * 4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            Vertex(_outline[i], none, default, c, sx, sy);
            Vertex(_outline[j], none, default, c, sx, sy);
            Vertex(_filled[j], none, default, c, sx, sy);
            Vertex(_filled[i], none, default, c, sx, sy);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    readonly record struct Turn(Vector2 Pivot, float Cos, float Sin, bool Any);

    /// <summary>Canvas points of an image's rectangle to texture coordinates of its sprite.</summary>
    readonly record struct UvMap(Rect Rect, Rect Sprite, float TextureWidth, float TextureHeight)
    {
        // Sprite rectangles count rows from the bottom, as the uploaded texture does; the canvas counts from the top.
        public Vector2 At(Vector2 p) => Rect.width <= 0f ? Vector2.Zero : new(
            (Sprite.x + (p.X - Rect.x) / Rect.width * Sprite.width) / TextureWidth,
            (Sprite.y + Sprite.height - (p.Y - Rect.y) / Rect.height * Sprite.height) / TextureHeight);
    }

    void Vertex(Vector2 p, in Turn turn, in UvMap map, Raylib_cs.Color c, float sx, float sy)
    {
        var uv = map.At(p);
        var q = turn.Any ? UiGeometry.Rotate(p, turn.Pivot, turn.Cos, turn.Sin) : p;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex3f(q.X * sx, q.Y * sy, _z);
    }

    // The depth of the item being drawn.
    float _z;

    /// <summary>The depth the picture under the UI is drawn at: behind every item.</summary>
    public const float BehindAll = -0.9995f;

    /// <summary>The depth of item <paramref name="index"/>: the later an item is drawn, the nearer it is.</summary>
    float DepthOf(int index) => -0.999f + 0.998f * (index + 1) / (_items.Count + 1);

    readonly List<(Rectangle rect, float z)> _covers = new();
    Action<Rectangle, int>? _addCover;

    /// <summary>This frame's draw list, as <see cref="Prepare"/> took it.</summary>
    internal List<UiDrawItem> Items => _items;

    /// <summary>
    /// Puts the depth of every opaque plain item into the depth buffer where it covers whole pixels, drawing no
    /// colour: the picture and the items under it are then only shaded where they show. Call with the depth
    /// buffer cleared over the area and the drawing moved there, as for <see cref="Draw"/>.
    /// </summary>
    public void DrawCovers(int width, int height)
    {
        _covers.Clear();
        Covers(_items, width, height, 1f, _addCover ??= (rect, index) => _covers.Add((rect, DepthOf(index))));
        DrawDepth(_covers);
    }

    /// <summary>Writes the depth of each rectangle, drawing no colour.</summary>
    internal static void DrawDepth(List<(Rectangle rect, float z)> covers)
    {
        if (covers.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.ColorMask(false, false, false, false);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.CheckRenderBatchLimit(covers.Count * 4);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var (rect, z) in covers)
        {
            Rlgl.Vertex3f(rect.X, rect.Y, z);
            Rlgl.Vertex3f(rect.X, rect.Y + rect.Height, z);
            Rlgl.Vertex3f(rect.X + rect.Width, rect.Y + rect.Height, z);
            Rlgl.Vertex3f(rect.X + rect.Width, rect.Y, z);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.DisableDepthMask();
        Rlgl.ColorMask(true, true, true, true);
    }

    /// <summary>
    /// The whole pixels of a <paramref name="width"/> × <paramref name="height"/> target that the opaque plain items of
    /// <paramref name="items"/> cover, kept <paramref name="margin"/> pixels in from their edges and within their
    /// clips, each with the item's place in the list. A rounded rectangle covers two upright ones whole; its soft
    /// edge and its corners are left alone.
    /// </summary>
    internal static void Covers(List<UiDrawItem> items, int width, int height, float margin, Action<Rectangle, int> cover)
    {
        float sx = width / UiHub.ReferenceWidth, sy = height / UiHub.ReferenceHeight;
        for (int index = 0; index < items.Count; index++)
        {
            var item = items[index];
            if (item.kind != UiDrawKind.Image || item.sprite is not null || item.rotation != 0f || item.ringWidth > 0f
                || item.imageType == Image.Type.Filled || item.color.a < 1f) continue;
            var r = item.rect;
            float radius = MathF.Min(MathF.Max(item.cornerRadius, 0f), MathF.Min(r.width, r.height) / 2f);
            Cover(new Rect(r.x, r.y + radius, r.width, r.height - 2f * radius), item, sx, sy, margin, index, cover);
            if (radius > 0f) Cover(new Rect(r.x + radius, r.y, r.width - 2f * radius, r.height), item, sx, sy, margin, index, cover);
        }
    }

    static void Cover(Rect part, in UiDrawItem item, float sx, float sy, float margin, int index, Action<Rectangle, int> cover)
    {
        float x0 = part.x * sx + margin, y0 = part.y * sy + margin, x1 = (part.x + part.width) * sx - margin, y1 = (part.y + part.height) * sy - margin;
        if (item.clipped)
        {
            var c = item.clipRect;
            x0 = MathF.Max(x0, c.x * sx); y0 = MathF.Max(y0, c.y * sy);
            x1 = MathF.Min(x1, (c.x + c.width) * sx); y1 = MathF.Min(y1, (c.y + c.height) * sy);
        }
        x0 = MathF.Ceiling(x0); y0 = MathF.Ceiling(y0); x1 = MathF.Floor(x1); y1 = MathF.Floor(y1);
        // Small ones save less than they cost.
        if (x1 - x0 < 16f || y1 - y0 < 16f) return;
        cover(new Rectangle(x0, y0, x1 - x0, y1 - y0), index);
    }

    void DrawText(in UiDrawItem item, float sx, float sy)
    {
        if (item.runs is null || item.runs.Count == 0) return;
        float size = item.fontSize * sy;
        if (!(size > 0.5f)) return;
        var box = new Rect(item.rect.x * sx, item.rect.y * sy, item.rect.width * sx, item.rect.height * sy);
        using (FramePhases.Start(Phases, Phase.TextLayout))
            _layout.Layout(item.runs, item.tint, size, box, item.alignment, item.lineSpacing, _fonts);
        if (_layout.Glyphs.Length == 0) return;

        bool turned = item.rotation != 0f;
        if (turned)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(item.pivot.X * sx, item.pivot.Y * sy, 0f);
            Rlgl.Rotatef(item.rotation, 0f, 0f, 1f);
            Rlgl.Translatef(-item.pivot.X * sx, -item.pivot.Y * sy, 0f);
        }
        foreach (ref readonly var g in _layout.Glyphs)
            if (g.color.a > 0f) _fonts.Draw(g, size, _z);
        if (turned) Rlgl.PopMatrix();
    }
}
