using System.Numerics;
using Swirl.Engine;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// Where the portrait reference canvas sits in a window of any shape: as large as fits, centred, with bars
/// on the two spare sides. Window pixels have their origin at the top-left, y down, like the canvas.
/// </summary>
internal readonly record struct Letterbox(int WindowWidth, int WindowHeight, int X, int Y, int Width, int Height)
{
    public const float CanvasWidth = UiHub.ReferenceWidth;
    public const float CanvasHeight = UiHub.ReferenceHeight;

    /// <summary>The canvas area in a window; a window with no area gets an empty box.</summary>
    public static Letterbox Fit(int windowWidth, int windowHeight)
    {
        if (windowWidth <= 0 || windowHeight <= 0) return new Letterbox(Math.Max(0, windowWidth), Math.Max(0, windowHeight), 0, 0, 0, 0);
        float scale = MathF.Min(windowWidth / CanvasWidth, windowHeight / CanvasHeight);
        int w = Math.Clamp((int)MathF.Round(CanvasWidth * scale), 1, windowWidth);
        int h = Math.Clamp((int)MathF.Round(CanvasHeight * scale), 1, windowHeight);
        return new Letterbox(windowWidth, windowHeight, (windowWidth - w) / 2, (windowHeight - h) / 2, w, h);
    }

    public bool IsEmpty => Width <= 0 || Height <= 0;

    /// <summary>Window pixels per reference pixel.</summary>
    public float Scale => IsEmpty ? 0f : Width / CanvasWidth;

    /// <summary>A window point in reference pixels; points over the bars land outside 0..1080 × 0..1920.</summary>
    public Vector2 WindowToCanvas(Vector2 window) => IsEmpty
        ? Vector2.Zero
        : new Vector2((window.X - X) * CanvasWidth / Width, (window.Y - Y) * CanvasHeight / Height);

    /// <summary>A window point in reference pixels, when it lies on the canvas (right and bottom edges excluded).</summary>
    public bool TryWindowToCanvas(Vector2 window, out Vector2 canvas)
    {
        canvas = WindowToCanvas(window);
        return !IsEmpty && canvas.X >= 0f && canvas.X < CanvasWidth && canvas.Y >= 0f && canvas.Y < CanvasHeight;
    }

    public Vector2 CanvasToWindow(Vector2 canvas) =>
        new(X + canvas.X * Width / CanvasWidth, Y + canvas.Y * Height / CanvasHeight);
}
