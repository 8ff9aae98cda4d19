using System.Numerics;
using Raylib_cs;
using Swirl.Engine;
using RlColor = Raylib_cs.Color;
using Texture2D = Swirl.Engine.Texture2D;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// The game's window: a portrait canvas letterboxed into a resizable window, the mouse as the touch pointer and
/// a few keys. Each frame: <see cref="PollInput"/>, then the world's step, then <see cref="Present"/>.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    static readonly RlColor BarColor = new(24, 24, 28, 255);

    static readonly (KeyboardKey key, Key engine)[] KeyMap =
    [
        (KeyboardKey.One, Key.Alpha1), (KeyboardKey.Two, Key.Alpha2), (KeyboardKey.Three, Key.Alpha3),
        (KeyboardKey.Kp1, Key.Alpha1), (KeyboardKey.Kp2, Key.Alpha2), (KeyboardKey.Kp3, Key.Alpha3),
        (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2), (KeyboardKey.F3, Key.F3), (KeyboardKey.F12, Key.F12),
        (KeyboardKey.T, Key.T),
    ];

    readonly World _world;
    readonly FontSet _fonts;
    readonly RaylibGraphicsDevice _device;
    Letterbox _box;
    bool _pointerHeld;
    int _fps;
    bool _disposed;

    DesktopWindow(World world, FontSet fonts, RaylibGraphicsDevice device, Letterbox box)
    {
        _world = world;
        _fonts = fonts;
        _device = device;
        _box = box;
    }

    /// <summary>
    /// Opens the window and makes its device the world's graphics device, so cameras can draw (and be read back)
    /// before the first frame is shown. Throws <see cref="InvalidOperationException"/> when no window can be opened.
    /// </summary>
    public static DesktopWindow Open(World world, int width, int height, string title, FontSet fonts)
    {
        if (width <= 0) width = DefaultWidth;
        if (height <= 0) height = DefaultHeight;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        // Escape is the back key here, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);

        fonts.Attach();
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var (iw, ih) = RaylibGraphicsDevice.ImageSize(box);
        var device = new RaylibGraphicsDevice(world, fonts, iw, ih);
        var window = new DesktopWindow(world, fonts, device, box);
        world.Graphics.Device = device;
        world.ScreenWidth = device.ScreenWidth;
        world.ScreenHeight = device.ScreenHeight;
        window.ApplyFrameRate(world);
        return window;
    }

    /// <summary>The window's close button was pressed.</summary>
    public bool ShouldClose => !_disposed && Raylib.WindowShouldClose();

    /// <summary>Seconds the last frame took, at most 0.1 so a stall does not leap the game ahead.</summary>
    public float FrameTime => Math.Clamp(Raylib.GetFrameTime(), 0f, 0.1f);

    /// <summary>Where the canvas sits in the window now.</summary>
    internal Letterbox Box => _box;

    /// <summary>In reference pixels; the haptics stand-in sets it to shake the picture.</summary>
    public Vector2 ShakeOffset { get; set; }

    /// <summary>
    /// Hands this frame's mouse and keys to the world; call before the step. The mouse is the pointer, in
    /// reference-canvas pixels: a press over the bars is ignored, a release always arrives (wherever it lands).
    /// </summary>
    public void PollInput(World world)
    {
        if (_disposed) return;
        FitToWindow();
        var input = world.Input;
        var mouse = Raylib.GetMousePosition();
        var canvas = _box.WindowToCanvas(mouse);
        if (Raylib.IsMouseButtonPressed(MouseButton.Left) && !_pointerHeld && _box.TryWindowToCanvas(mouse, out var at))
        {
            input.PointerPress(at);
            _pointerHeld = true;
        }
        else if (_pointerHeld && (Raylib.IsMouseButtonReleased(MouseButton.Left) || !Raylib.IsMouseButtonDown(MouseButton.Left)))
        {
            input.PointerRelease(canvas);
            _pointerHeld = false;
        }
        else input.PointerPosition = canvas;

        foreach (var (key, engine) in KeyMap)
        {
            if (Raylib.IsKeyPressed(key)) input.PressKey(engine);
            if (Raylib.IsKeyReleased(key)) input.ReleaseKey(engine);
        }
    }

    void FitToWindow()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w == _box.WindowWidth && h == _box.WindowHeight) return;
        var box = Letterbox.Fit(w, h);
        if (box.IsEmpty) return; // minimised: keep drawing at the old size
        _box = box;
        var (iw, ih) = RaylibGraphicsDevice.ImageSize(box);
        _device.Resize(iw, ih);
    }

    void ApplyFrameRate(World world)
    {
        int fps = world.Time.targetFrameRate > 0 ? world.Time.targetFrameRate : 60;
        if (fps == _fps) return;
        _fps = fps;
        Raylib.SetTargetFPS(fps);
    }

    /// <summary>
    /// Shows the frame: the screen image with the UI on top, letterboxed and shaken. Call after the step, with
    /// the world the window was opened for (its device draws that world).
    /// </summary>
    public void Present(World world)
    {
        if (_disposed) return;
        ApplyFrameRate(world);
        _device.Compose();
        var frame = _device.FrameImage.Texture;
        float scale = _box.Scale;
        var shake = ShakeOffset;
        if (!float.IsFinite(shake.X) || !float.IsFinite(shake.Y)) shake = Vector2.Zero;

        Raylib.BeginDrawing();
        Raylib.ClearBackground(BarColor);
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(frame, new Rectangle(0, 0, frame.Width, -frame.Height),
            new Rectangle(_box.X + shake.X * scale, _box.Y + shake.Y * scale, _box.Width, _box.Height), Vector2.Zero, 0f, new RlColor(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndDrawing();
        _device.EndFrame();
    }

    /// <summary>Writes the canvas as it was last shown (debug lines and UI included, without bars or shake) as a PNG file.</summary>
    public bool SaveScreenshot(string path)
    {
        if (_disposed) { Log.Error($"screenshot \"{path}\": the window is closed"); return false; }
        Texture2D image;
        byte[] png;
        try
        {
            image = _device.CaptureFrame();
            png = image.EncodeToPNG();
        }
        catch (Exception e)
        {
            Log.Error($"screenshot \"{path}\": {e.Message}");
            return false;
        }
        string? temp = null;
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temp = full + ".tmp";
            File.WriteAllBytes(temp, png);
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot \"{path}\" could not be written: {e.Message}");
            try { if (temp is not null) File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Render targets are let go through the device while the context is still there.
        if (ReferenceEquals(_world.Graphics.Device, _device)) _world.Graphics.Device = null!;
        _device.Dispose();
        _fonts.Detach();
        Raylib.CloseWindow();
    }
}
