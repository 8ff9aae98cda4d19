using System.Numerics;

namespace Swirl.Engine;

/// <summary>What a camera clears its target to before it draws.</summary>
public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// Everything a device needs to draw one camera: where, from where, with which lens, and what to clear.
/// Matrices follow the engine's conventions (see <see cref="Camera"/>): row vectors, left-handed view space
/// with +z forward, clip depth 0 at the near plane and 1 at the far plane.
/// </summary>
public readonly record struct CameraView
{
    public required Camera Camera { get; init; }
    public required World World { get; init; }
    /// <summary>Null draws to the screen.</summary>
    public RenderTexture? Target { get; init; }
    public int PixelWidth { get; init; }
    public int PixelHeight { get; init; }
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; }
    public float FieldOfView { get; init; }
    public float Aspect { get; init; }
    public float NearClipPlane { get; init; }
    public float FarClipPlane { get; init; }
    public Matrix4x4 View { get; init; }
    public Matrix4x4 Projection { get; init; }
    public CameraClearFlags ClearFlags { get; init; }
    public Color BackgroundColor { get; init; }
    /// <summary>Bit n set: objects on layer n are drawn.</summary>
    public int CullingMask { get; init; }
}

/// <summary>
/// The drawing side of a platform: the desktop draws through its window, the headless host draws nothing.
/// Pixel coordinates start at the lower-left corner with y going up, like texture rows.
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Size of the screen in pixels; zero or less leaves the world's own screen size alone.</summary>
    int ScreenWidth { get; }
    int ScreenHeight { get; }

    /// <summary>Makes the device-side surface of a render target; false when it cannot.</summary>
    bool CreateTarget(RenderTexture target);
    void ReleaseTarget(RenderTexture target);

    /// <summary>Draws one camera into its target (or the screen).</summary>
    void Render(in CameraView view);

    /// <summary>
    /// Copies a block of pixels of <paramref name="source"/> (null: the screen) into <paramref name="destination"/>
    /// at (<paramref name="destX"/>, <paramref name="destY"/>). The hub has already clipped the block to both.
    /// </summary>
    void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Texture2D destination, int destX, int destY);
}

/// <summary>
/// Draws nothing, but remembers what each target was last cleared to, so a read-back is the right size and
/// holds the camera's background colour: pictures taken in tests are deterministic.
/// </summary>
public sealed class HeadlessGraphicsDevice : IGraphicsDevice
{
    readonly Dictionary<RenderTexture, Color32> _targets = new(ReferenceEqualityComparer.Instance);
    Color32 _screen;

    public int ScreenWidth => 0;
    public int ScreenHeight => 0;
    /// <summary>Cameras drawn so far.</summary>
    public int RenderCount { get; private set; }
    public int TargetCount => _targets.Count;

    public bool CreateTarget(RenderTexture target)
    {
        _targets[target] = default;
        return true;
    }

    public void ReleaseTarget(RenderTexture target) => _targets.Remove(target);

    public void Render(in CameraView view)
    {
        RenderCount++;
        if (view.ClearFlags is CameraClearFlags.Depth or CameraClearFlags.Nothing) return;
        // No sky is drawn here: a sky clear shows the background colour too.
        Color32 fill = view.BackgroundColor;
        if (view.Target is null) _screen = fill; else _targets[view.Target] = fill;
    }

    public void ReadPixels(RenderTexture? source, int x, int y, int width, int height, Texture2D destination, int destX, int destY)
    {
        var fill = source is null ? _screen : _targets.GetValueOrDefault(source);
        var pixels = destination.PixelSpan;
        for (int row = 0; row < height; row++)
            pixels.Slice((destY + row) * destination.width + destX, width).Fill(fill);
    }
}
