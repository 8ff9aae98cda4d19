namespace Swirl.Engine;

/// <summary>An RGBA8 pixel.</summary>
public struct Color32(byte r, byte g, byte b, byte a) : IEquatable<Color32>
{
    public byte r = r, g = g, b = b, a = a;
    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);
    public static implicit operator Color32(Color c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));
    public bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color32 c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override string ToString() => $"({r}, {g}, {b}, {a})";
}

/// <summary>
/// A picture held in memory as RGBA8 rows, bottom row first (as the engine's textures are).
/// </summary>
public sealed class Texture2D : Texture
{
    int _width, _height;
    // Null while the texture is unloaded: its size is known, its pixels are not in memory.
    Color32[]? _pixels;

    public Texture2D(int width, int height) : this(width, height, loaded: true) { }

    /// <summary>A copy of another texture, with pixels of its own.</summary>
    public Texture2D(Texture2D source)
    {
        _width = source._width; _height = source._height;
        _pixels = (Color32[])source.Pixels.Clone();
        name = source.name;
    }

    /// <summary>
    /// A texture of a known size whose pixels are not in memory: it draws as nothing until <see cref="LoadPixels"/>
    /// gives it some, and <see cref="Unload"/> lets them go again. A picture shown only now and then (a list's tile
    /// while its panel is open) need not be held for the whole run.
    /// </summary>
    public static Texture2D Unloaded(int width, int height) => new(width, height, loaded: false);

    Texture2D(int width, int height, bool loaded)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}×{height}");
        _width = width; _height = height;
        if (loaded) _pixels = new Color32[width * height];
        name = "Texture2D";
    }

    /// <summary>Whether the pixels are in memory.</summary>
    public bool IsLoaded => _pixels is not null;

    /// <summary>Lets the pixels go; the texture keeps its size and draws as nothing until they are loaded again.</summary>
    public void Unload()
    {
        if (_pixels is null) return;
        _pixels = null;
        Version++;
    }

    /// <summary>Takes <paramref name="pixels"/> (width × height of them, bottom row first) as its own.</summary>
    public void LoadPixels(Color32[] pixels)
    {
        if (pixels.Length != _width * _height) throw new ArgumentException($"expected {_width * _height} pixels, got {pixels.Length}");
        _pixels = pixels;
        Version++;
    }

    /// <summary>Every format is kept as RGBA8 in memory; the format and mip flag are accepted for the callers' sake.</summary>
    public Texture2D(int width, int height, TextureFormat format, bool mipChain) : this(width, height) { }

    public override int width => _width;
    public override int height => _height;
    /// <summary>Changes whenever <see cref="Apply"/> is called; the device re-uploads when it differs.</summary>
    public int Version { get; private set; }

    /// <summary>The pixels; an unloaded texture is loaded as transparent black by the first touch.</summary>
    Color32[] Pixels => _pixels ??= new Color32[_width * _height];

    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();
    public Span<Color32> PixelSpan => Pixels;

    public void SetPixels32(Color32[] pixels)
    {
        if (pixels.Length != _width * _height) throw new ArgumentException($"expected {_width * _height} pixels, got {pixels.Length}");
        pixels.CopyTo(Pixels, 0);
    }

    public Color GetPixel(int x, int y) => Pixels[Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)];
    public void SetPixel(int x, int y, Color c) { if ((uint)x < (uint)_width && (uint)y < (uint)_height) Pixels[y * _width + x] = c; }

    /// <summary>
    /// Copies the block <paramref name="source"/> of the active render target (the screen when none is active) into
    /// this texture with its lower-left corner at (<paramref name="destX"/>, <paramref name="destY"/>); then call
    /// <see cref="Apply"/>.
    /// </summary>
    public void ReadPixels(Rect source, int destX, int destY, bool recalculateMipMaps = true)
    {
        var hub = World.Current?.Graphics;
        if (hub is null) { Log.Error("ReadPixels: no world to read from"); return; }
        hub.ReadPixels(this, source, destX, destY);
    }

    /// <summary>Marks the pixels as changed.</summary>
    public void Apply() => Version++;

    /// <summary>The picture as a PNG file.</summary>
    public byte[] EncodeToPNG() => PngCodec.Encode(this);
}
