using System.Numerics;
using Raylib_cs;
using Swirl.Engine;
using Image = Swirl.Engine.Image;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// Draws the world's UI draw list into the frame image: images (plain, sprite, rounded, filled), labels, turned
/// about their pivots and cut to their clip rectangles, scaled from the reference canvas to the image.
/// </summary>
internal sealed class UiPainter
{
    readonly FontSet _fonts;
    readonly GpuTextureCache _textures;
    readonly List<UiDrawItem> _items = new();
    readonly List<Vector2> _outline = new();
    readonly List<Vector2> _filled = new();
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

    public void Draw(int width, int height)
    {
        using var timed = FramePhases.Start(Phases, Phase.UiDraw);
        float sx = width / UiHub.ReferenceWidth, sy = height / UiHub.ReferenceHeight;
        bool clipping = false;
        Rect clip = default;
        foreach (var item in _items)
        {
            if (item.clipped)
            {
                if (!clipping || clip != item.clipRect)
                {
                    clip = item.clipRect;
                    clipping = true;
                    int x0 = (int)MathF.Floor(clip.x * sx), y0 = (int)MathF.Floor(clip.y * sy);
                    int x1 = (int)MathF.Ceiling((clip.x + clip.width) * sx), y1 = (int)MathF.Ceiling((clip.y + clip.height) * sy);
                    Raylib.BeginScissorMode(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
            }
            else if (clipping)
            {
                Raylib.EndScissorMode();
                clipping = false;
            }

            if (item.kind == UiDrawKind.Text) DrawText(item, sx, sy);
            else DrawImage(item, sx, sy);
        }
        if (clipping) Raylib.EndScissorMode();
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
        // Triangles go in as quads with the last corner twice: raylib's batch keeps a texture only in its quad mode.
        Rlgl.CheckRenderBatchLimit((shape.Count - 2) * 4);
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 1; i + 1 < shape.Count; i++)
        {
            Vertex(shape[0], turn, map, c, sx, sy);
            Vertex(shape[i], turn, map, c, sx, sy);
            Vertex(shape[i + 1], turn, map, c, sx, sy);
            Vertex(shape[i + 1], turn, map, c, sx, sy);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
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

    static void Vertex(Vector2 p, in Turn turn, in UvMap map, Raylib_cs.Color c, float sx, float sy)
    {
        var uv = map.At(p);
        var q = turn.Any ? UiGeometry.Rotate(p, turn.Pivot, turn.Cos, turn.Sin) : p;
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(q.X * sx, q.Y * sy);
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
            if (g.color.a > 0f) _fonts.Draw(g, size);
        if (turned) Rlgl.PopMatrix();
    }
}
