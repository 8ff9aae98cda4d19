namespace Swirl.Engine;

/// <summary>
/// A picture a camera draws into. Its surface lives on the graphics device of the world that made it; it is made
/// on first use (or by <see cref="Create"/>) and let go by <see cref="Release"/> or when the texture is destroyed.
/// </summary>
public sealed class RenderTexture : Texture
{
    readonly int _width, _height;
    [NonSerialized] internal GraphicsHub? _owner;

    /// <param name="depth">Bits of the depth buffer; any value above zero asks for one.</param>
    public RenderTexture(int width, int height, int depth)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"render texture size {width}×{height}");
        _width = width; _height = height;
        this.depth = Math.Max(0, depth);
        name = "RenderTexture";
    }

    public override int width => _width;
    public override int height => _height;
    public int depth { get; }

    /// <summary>Makes the surface on the current world's device now; true when it exists afterwards.</summary>
    public bool Create()
    {
        if (IsDestroyed) { Log.Error("RenderTexture.Create: the texture has been destroyed"); return false; }
        if (_owner is not null) return true;
        var hub = World.Current?.Graphics;
        if (hub is null) { Log.Error("RenderTexture.Create: no world to create the texture in"); return false; }
        return hub.EnsureCreated(this);
    }

    /// <summary>Lets the device surface go; the next use makes a fresh one.</summary>
    public void Release() => _owner?.Release(this);

    /// <summary>The target pixel reads come from; null is the screen.</summary>
    public static RenderTexture? active
    {
        get => World.Current?.Graphics.ActiveTarget;
        set { if (World.Current is { } w) w.Graphics.ActiveTarget = value; }
    }
}
