using System.Numerics;
using Raylib_cs;
using Swirl.Engine;
using Color = Swirl.Engine.Color;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// A Latin font and a CJK font, with each glyph drawn from the font that has it. The files are read at
/// <see cref="Load"/>; the glyph atlases are made once a window exists, and grow when a label needs a codepoint
/// that is not in its font's atlas yet (the atlas is rebuilt from the kept file bytes with the larger set).
/// </summary>
public sealed class FontSet : IDisposable, ITextMetrics
{
    /// <summary>Pixel height the atlases are rendered at; drawn sizes scale from it, with mipmaps for small text.</summary>
    internal const int AtlasSize = 64;

    /// <summary>Larger than any font file a system ships (a whole CJK face is some 20 MB); a bigger one is not read.</summary>
    public const long MaxFontBytes = 64L << 20;

    // Preloaded for the Latin font, where it has them: ASCII, Latin-1 and Latin Extended-A, common punctuation and symbols.
    static readonly (int first, int last)[] LatinPreload =
    [
        (0x20, 0x7E), (0xA0, 0x17F), (0x2010, 0x2027), (0x2030, 0x203A), (0x20AC, 0x20AC), (0x2122, 0x2122),
        (0x2190, 0x2193), (0x2605, 0x2606), (0x2665, 0x2665), (0x2713, 0x2716),
    ];

    readonly Face _latin;
    readonly Face? _cjk;
    bool _disposed;

    FontSet(Face latin, Face? cjk)
    {
        _latin = latin;
        _cjk = cjk;
    }

    /// <summary>A CJK font was loaded (its file reads as a font with CJK glyphs).</summary>
    public bool HasCjk => _cjk is not null;

    /// <summary>
    /// Reads both font files. A missing, unreadable or unsuitable Latin file falls back to raylib's built-in font;
    /// without a usable CJK file, CJK glyphs are not drawn. Problems are logged; this never throws.
    /// </summary>
    public static FontSet Load(string? latinPath, string? cjkPath)
    {
        var latin = Face.FromFile(latinPath, "Latin", requireCjk: false) ?? Face.BuiltIn();
        var cjk = Face.FromFile(cjkPath, "CJK", requireCjk: true);
        return new FontSet(latin, cjk);
    }

    /// <summary>Makes the atlases of the preloaded glyphs; needs the window's graphics context.</summary>
    internal void Attach()
    {
        if (_disposed || _latin.Attached) return;
        _latin.Attach();
        if (_latin.Coverage is not AsciiCoverage)
            foreach (var (first, last) in LatinPreload)
                for (int cp = first; cp <= last; cp++) _latin.Want(cp);
        _latin.Commit();
        _cjk?.Attach();
    }

    /// <summary>Lets the atlases go while the graphics context is still there.</summary>
    internal void Detach()
    {
        _latin.Detach();
        _cjk?.Detach();
    }

    FontSlot ITextMetrics.Route(int codepoint) => Route(codepoint);
    float ITextMetrics.Advance(int codepoint, FontSlot slot, float size) => Advance(codepoint, slot, size);

    internal FontSlot Route(int codepoint) => GlyphRouting.Choose(codepoint, _latin.Coverage, _cjk?.Coverage);

    Face FaceOf(FontSlot slot) => slot == FontSlot.Cjk && _cjk is not null ? _cjk : _latin;

    /// <summary>Notes the codepoints of a label so the next <see cref="Commit"/> puts them in the atlases.</summary>
    internal void Require(IReadOnlyList<TextRun> runs)
    {
        for (int r = 0; r < runs.Count; r++) Require(runs[r].text);
    }

    /// <summary>Notes the codepoints of a text, tags and all, for the next <see cref="Commit"/>.</summary>
    internal void Require(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            int cp = rune.Value;
            if (cp >= 32) FaceOf(Route(cp)).Want(cp);
        }
    }

    /// <summary>Rebuilds the atlases that have new codepoints waiting. Call before drawing, never in the middle of it.</summary>
    internal void Commit()
    {
        if (_latin.Waiting.Count + (_cjk?.Waiting.Count ?? 0) == 0) return;
        LastBuilt = string.Concat(_latin.Waiting.Concat(_cjk?.Waiting ?? []).Select(char.ConvertFromUtf32));
        if (_latin.Commit() | (_cjk?.Commit() ?? false)) AtlasBuilds++;
    }

    /// <summary>The glyphs the last atlas build was for.</summary>
    internal string LastBuilt { get; private set; } = "";

    /// <summary>Times an atlas has been made anew for glyphs it did not have.</summary>
    internal int AtlasBuilds { get; private set; }

    internal float Advance(int codepoint, FontSlot slot, float size)
    {
        var face = FaceOf(slot);
        if (face.TryGlyph(codepoint, out int index)) return face.Advance(index, size);
        // Drawn as the Latin font's '?', so it takes that room.
        if (_latin.TryGlyph('?', out index)) return _latin.Advance(index, size);
        return size * 0.5f;
    }

    /// <summary>
    /// Draws a laid-out glyph with its baseline on the Latin font's, at a line height of <paramref name="size"/> pixels,
    /// at depth <paramref name="z"/> (see <see cref="UiPainter"/>).
    /// </summary>
    internal void Draw(in PlacedGlyph glyph, float size, float z)
    {
        var face = FaceOf(glyph.slot);
        if (!face.TryGlyph(glyph.codepoint, out int index))
        {
            face = _latin;
            if (!face.TryGlyph('?', out index)) return;
        }
        float baseline = glyph.top + size * _latin.BaselineRatio;
        face.Draw(index, new Vector2(glyph.x, baseline - size * face.BaselineRatio), size, glyph.color, z);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        Detach();
    }

    /// <summary>One font file and its atlas of the codepoints loaded so far.</summary>
    sealed class Face
    {
        readonly string _label;
        readonly byte[]? _data;
        readonly string _fileType;
        readonly HashSet<int> _loaded = new();
        readonly HashSet<int> _wanted = new();

        public IReadOnlyCollection<int> Waiting => _wanted;
        readonly HashSet<int> _failed = new();
        readonly Dictionary<int, int> _index = new();
        Font _font;
        bool _owned;

        Face(string label, byte[]? data, string fileType, IGlyphCoverage coverage, float baselineRatio)
        {
            _label = label;
            _data = data;
            _fileType = fileType;
            Coverage = coverage;
            BaselineRatio = baselineRatio;
        }

        public IGlyphCoverage Coverage { get; }
        public float BaselineRatio { get; }
        public bool Attached { get; private set; }

        public static Face BuiltIn() => new("built-in", null, "", AsciiCoverage.Instance, 0.8f);

        public static Face? FromFile(string? path, string label, bool requireCjk)
        {
            if (string.IsNullOrWhiteSpace(path)) return null;
            byte[] data;
            // A plain file of a font's size only: a FIFO or a device named as the font must not hang or fill the memory.
            try { data = PlainFile.ReadAll(path, MaxFontBytes, followLinks: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Log.Warning($"fonts: cannot read the {label} font \"{path}\": {e.Message}");
                return null;
            }
            var file = FontFile.Parse(data, out var error);
            if (file is null)
            {
                Log.Warning($"fonts: the {label} font \"{path}\" cannot be used: {error}");
                return null;
            }
            if (requireCjk && !file.CoversAny(0x4E00, 0x9FFF))
            {
                Log.Warning($"fonts: \"{path}\" has no CJK glyphs; CJK text will not show");
                return null;
            }
            var ext = Path.GetExtension(path).ToLowerInvariant() == ".otf" ? ".otf" : ".ttf";
            return new Face(label, data, ext, file, file.BaselineRatio);
        }

        public void Attach()
        {
            if (Attached) return;
            Attached = true;
            if (_data is null) Use(Raylib.GetFontDefault(), owned: false);
        }

        public void Want(int cp)
        {
            if (_data is null || _loaded.Contains(cp) || _failed.Contains(cp) || !Coverage.HasGlyph(cp)) return;
            _wanted.Add(cp);
        }

        /// <summary>Makes the atlas anew with the wanted glyphs; true when it tried.</summary>
        public unsafe bool Commit()
        {
            if (!Attached || _wanted.Count == 0 || _data is null) return false;
            var set = new int[_loaded.Count + _wanted.Count];
            _loaded.CopyTo(set);
            _wanted.CopyTo(set, _loaded.Count);
            Array.Sort(set);

            var font = LoadAtlas(_data, AtlasSize, set);
            var builtIn = Raylib.GetFontDefault();
            if (font.GlyphCount <= 0 || font.Texture.Id == 0 || font.Texture.Id == builtIn.Texture.Id)
            {
                Log.Warning($"fonts: the {_label} font atlas could not be made for {_wanted.Count} new glyphs; they will not show");
                _failed.UnionWith(_wanted);
                _wanted.Clear();
                return true;
            }
            Raylib.GenTextureMipmaps(ref font.Texture);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
            if (_owned) Raylib.UnloadFont(_font);
            Use(font, owned: true);
            _loaded.UnionWith(_wanted);
            _wanted.Clear();
            return true;
        }

        /// <summary>
        /// Rasterises the glyphs and packs them in rows into an atlas of our own size: raylib's own packing guesses
        /// the atlas too small for a handful of large CJK glyphs and silently drops some of them.
        /// </summary>
        static unsafe Font LoadAtlas(byte[] data, int size, int[] codepoints)
        {
            const int pad = 2;
            GlyphInfo* glyphs;
            fixed (byte* d = data)
            fixed (int* c = codepoints)
                glyphs = Raylib.LoadFontData(d, data.Length, size, c, codepoints.Length, FontType.Default);
            if (glyphs == null) return default;

            int count = codepoints.Length;
            long area = 0;
            for (int i = 0; i < count; i++) area += (long)(glyphs[i].Image.Width + pad) * (glyphs[i].Image.Height + pad);
            int width = 256;
            while ((long)width * width < area * 2 && width < 8192) width *= 2;

            var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
            int x = pad, y = pad, rowHeight = 0;
            for (int i = 0; i < count; i++)
            {
                var img = glyphs[i].Image;
                if (x + img.Width + pad > width) { x = pad; y += rowHeight + pad; rowHeight = 0; }
                recs[i] = new Rectangle(x, y, img.Width, img.Height);
                x += img.Width + pad;
                rowHeight = Math.Max(rowHeight, img.Height);
            }
            int height = 16;
            while (height < y + rowHeight + pad) height *= 2;

            var atlas = Raylib.GenImageColor(width, height, new Raylib_cs.Color(255, 255, 255, 0));
            var dst = (byte*)atlas.Data;
            for (int i = 0; i < count; i++)
            {
                var img = glyphs[i].Image;
                if (img.Data == null || img.Format != PixelFormat.UncompressedGrayscale) continue;
                var src = (byte*)img.Data;
                int ox = (int)recs[i].X, oy = (int)recs[i].Y;
                for (int row = 0; row < img.Height; row++)
                    for (int col = 0; col < img.Width; col++)
                        dst[((oy + row) * width + ox + col) * 4 + 3] = src[row * img.Width + col];
            }
            var font = new Font
            {
                BaseSize = size, GlyphCount = count, GlyphPadding = 0, Glyphs = glyphs, Recs = recs,
                Texture = Raylib.LoadTextureFromImage(atlas),
            };
            Raylib.UnloadImage(atlas);
            return font;
        }

        unsafe void Use(Font font, bool owned)
        {
            _font = font;
            _owned = owned;
            _index.Clear();
            for (int i = 0; i < font.GlyphCount; i++) _index[font.Glyphs[i].Value] = i;
        }

        public void Detach()
        {
            if (!Attached) return;
            if (_owned) Raylib.UnloadFont(_font);
            _font = default;
            _owned = false;
            _index.Clear();
            _loaded.Clear();
            Attached = false;
        }

        public bool TryGlyph(int cp, out int index) => _index.TryGetValue(cp, out index);

        float Spacing(float size) => _data is null ? size / _font.BaseSize : 0f;

        public unsafe float Advance(int index, float size)
        {
            var g = _font.Glyphs[index];
            float adv = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[index].Width;
            return adv * size / _font.BaseSize + Spacing(size);
        }

        public unsafe void Draw(int index, Vector2 at, float size, Color color, float z)
        {
            var rec = _font.Recs[index];
            var g = _font.Glyphs[index];
            if (rec.Width <= 0 || rec.Height <= 0) return;
            float scale = size / _font.BaseSize, pad = _font.GlyphPadding;
            var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
            var dst = new Rectangle(at.X + (g.OffsetX - pad) * scale, at.Y + (g.OffsetY - pad) * scale, src.Width * scale, src.Height * scale);
            float tw = _font.Texture.Width, th = _font.Texture.Height;
            float u0 = src.X / tw, v0 = src.Y / th, u1 = (src.X + src.Width) / tw, v1 = (src.Y + src.Height) / th;
            var c = RaylibColors.From(color);
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(_font.Texture.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Rlgl.TexCoord2f(u0, v0); Rlgl.Vertex3f(dst.X, dst.Y, z);
            Rlgl.TexCoord2f(u0, v1); Rlgl.Vertex3f(dst.X, dst.Y + dst.Height, z);
            Rlgl.TexCoord2f(u1, v1); Rlgl.Vertex3f(dst.X + dst.Width, dst.Y + dst.Height, z);
            Rlgl.TexCoord2f(u1, v0); Rlgl.Vertex3f(dst.X + dst.Width, dst.Y, z);
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
    }
}
