using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Swirl.Engine;
using RlColor = Raylib_cs.Color;
using Texture2D = Swirl.Engine.Texture2D;

namespace Swirl.Desktop.Rendering;

/// <summary>
/// The game's window: a portrait canvas letterboxed into a resizable window, the mouse as the touch pointer and
/// a few keys. Each frame: <see cref="PollInput"/>, then the world's step, then <see cref="Present"/>, then
/// <see cref="WaitForNextFrame"/>.
/// </summary>
public sealed partial class DesktopWindow : IDisposable
{
    public const int DefaultWidth = 540, DefaultHeight = 960;
    static readonly RlColor BarColor = new(24, 24, 28, 255);

    readonly World _world;
    readonly FontSet _fonts;
    readonly RaylibGraphicsDevice _device;
    Letterbox _box;
    bool _pointerHeld;
    Vector2 _lastMouse = new(float.NaN);
    readonly ControlRouter _controls = new();
    int _fps;
    long _nextFrame, _frameStart;
    readonly RenderScale _scale;
    bool _rescale;
    bool _disposed, _paused, _hadFocus;
    const int PausedFrameRate = 15;

    DesktopWindow(World world, FontSet fonts, RaylibGraphicsDevice device, Letterbox box, RenderScale scale)
    {
        _scale = scale;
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
        // Always run: raylib would otherwise stop inside its event wait while minimised, where the game cannot
        // pause its music; the game holds still by itself instead.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be opened (is there a display?)");
        // Escape is the back key here, not a way out.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(180, 320);
        IconFiles.SetWindowIcon();

        fonts.Attach();
        var box = Letterbox.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var scale = new RenderScale();
        scale.FitTo(box.Width);
        var (iw, ih) = RaylibGraphicsDevice.ImageSize(box, scale.Scale);
        var device = new RaylibGraphicsDevice(world, fonts, iw, ih, Math.Max(1, box.Width), Math.Max(1, box.Height));
        var window = new DesktopWindow(world, fonts, device, box, scale);
        world.Graphics.Device = device;
        world.ScreenWidth = device.ScreenWidth;
        world.ScreenHeight = device.ScreenHeight;
        window.ApplyFrameRate(world);
        return window;
    }

    /// <summary>
    /// The game should hold still: the window is minimised, or it had the keyboard and lost it to another window.
    /// A window that never had the keyboard (a screen with no window manager) is not counted as away.
    /// </summary>
    public bool IsAway
    {
        get
        {
            if (_disposed) return false;
            bool focused = Raylib.IsWindowFocused();
            _hadFocus |= focused;
            return Raylib.IsWindowMinimized() || (_hadFocus && !focused);
        }
    }

    /// <summary>While paused the window draws a still picture under a pause sign, and wakes less often.</summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value || _disposed) return;
            _paused = value;
            _fps = 0;
            if (value) _fps = PausedFrameRate;
            else ApplyFrameRate(_world);
        }
    }

    /// <summary>The window's close button was pressed.</summary>
    public bool ShouldClose => !_disposed && Raylib.WindowShouldClose();

    /// <summary>Seconds from the start of the last frame to the start of this one, at most 0.1 so a stall does not leap the game ahead.</summary>
    public float FrameTime => Math.Clamp(_frameSeconds, 0f, 0.1f);

    // Measured here rather than by the window library, which counts from one shown frame to the next, and a frame
    // with nothing to show is not shown.
    float _frameSeconds = 1f / 60f;

    /// <summary>A tester's frame profile, told the device's work too; null counts nothing.</summary>
    internal FramePhases? Phases
    {
        get => _device.Phases;
        set => _device.Phases = value;
    }

    /// <summary>In reference pixels; the haptics stand-in sets it to shake the picture.</summary>
    public Vector2 ShakeOffset { get; set; }

    /// <summary>
    /// Hands this frame's mouse and keys to the world; call before the step. The mouse is the pointer, in
    /// reference-canvas pixels: a press over the bars is ignored, a release always arrives (wherever it lands).
    /// </summary>
    public void PollInput(World world)
    {
        if (_disposed) return;
        using var timed = FramePhases.Start(Phases, Phase.Input);
        long now = Stopwatch.GetTimestamp();
        if (_frameStart != 0) _frameSeconds = (float)((now - _frameStart) / (double)Stopwatch.Frequency);
        _frameStart = now;
        FollowSettings();
        FitToWindow();
        // While paused the keys and the pointer wait: the window system lets everything go when the window loses
        // the keyboard, and what is really held is settled when the game goes on (see SettleHeldInput).
        if (_paused) return;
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
        // The pointer follows the mouse when it moves, so a tap made by the game itself (the autoplay bot's) keeps
        // its place until the frame takes it up.
        else if (mouse != _lastMouse) input.PointerPosition = canvas;
        _lastMouse = mouse;
        if (Raylib.GetMouseWheelMove() is float wheel && wheel != 0f) input.Scroll(wheel);

        foreach (var (key, engine) in Controls.Keyboard)
        {
            if (Raylib.IsKeyPressed(key)) _controls.Press(-1, (int)key, engine, input, KeyPressFilter);
            // A release always arrives, so nothing held stays held.
            if (Raylib.IsKeyReleased(key)) _controls.Release(-1, (int)key, engine, input);
        }
        ReleaseKeysLetGoUnseen(input);
        PollGamepads(input);
    }

    void PollGamepads(InputState input)
    {
        for (int pad = 0; pad < Controls.Pads; pad++)
        {
            if (!Raylib.IsGamepadAvailable(pad))
            {
                // Unplugged while a button was down: its release will never come.
                if (_controls.Holds(pad)) _controls.ReleaseDevice(pad, input);
                continue;
            }
            foreach (var (button, engine) in Controls.Gamepad)
            {
                if (Raylib.IsGamepadButtonPressed(pad, button)) _controls.Press(pad, (int)button, engine, input, KeyPressFilter);
                if (Raylib.IsGamepadButtonReleased(pad, button)) _controls.Release(pad, (int)button, engine, input);
            }
        }
    }

    /// <summary>Asked before a key press reaches the world; false keeps it from the game.</summary>
    public Func<Key, bool>? KeyPressFilter { get; set; }

    void FitToWindow()
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        bool rescale = _rescale;
        _rescale = false;
        if (w == _box.WindowWidth && h == _box.WindowHeight && !rescale) return;
        var box = Letterbox.Fit(w, h);
        if (box.IsEmpty) return; // minimised: keep drawing at the old size
        if (box != _box) _clearFrames = ClearFrames;
        _box = box;
        _scale.FitTo(box.Width);
        var (iw, ih) = RaylibGraphicsDevice.ImageSize(box, _scale.Scale);
        _device.Resize(iw, ih, box.Width, box.Height);
        if (rescale)
            Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"renderer: now drawing at {_scale.Scale:0.##}× the window's size ({iw}×{ih}), to fit {_fps} frames a second"));
    }

    /// <summary>Time the last frame took to make, from <see cref="PollInput"/> to the end of <see cref="Present"/>.</summary>
    public double LastFrameMs { get; private set; }

    /// <summary>
    /// Draws the next frames at fewer pixels when frames take too long to make, or at more when they are quick. The
    /// images are made anew as the next frame begins, so the frame just shown (and any screenshot of it) stays whole.
    /// </summary>
    void FitScaleToFrameTime()
    {
        // A paused window draws a still picture slowly; its frames tell nothing of the game's.
        if (_frameStart == 0 || _fps <= 0 || _paused) return;
        LastFrameMs = Stopwatch.GetElapsedTime(_frameStart).TotalMilliseconds;
        if (_scale.Observe(LastFrameMs, 1000.0 / _fps)) _rescale = true;
    }

    void ApplyFrameRate(World world)
    {
        if (_paused) return;
        int fps = world.Time.targetFrameRate > 0 ? world.Time.targetFrameRate : 60;
        if (fps == _fps) return;
        _fps = fps;
        // The window keeps the pace itself, so that the time a frame takes to make can be told from its wait.
        Raylib.SetTargetFPS(0);
    }

    /// <summary>
    /// Waits for the next frame's turn at the world's frame rate. A frame that ran late is followed at once by the
    /// next, which sets the pace afresh from its own start: lost time is not made up for by rushing, and it is not
    /// lost again by idling a whole period after it.
    /// </summary>
    public void WaitForNextFrame()
    {
        if (_disposed || _fps <= 0) return;
        long period = Stopwatch.Frequency / _fps;
        long now = Stopwatch.GetTimestamp();
        _nextFrame = NextFrameTurn(_nextFrame, now, period);
        double wait = (_nextFrame - now) / (double)Stopwatch.Frequency;
        if (wait > 0) Raylib.WaitTime(wait);
    }

    /// <summary>
    /// When the frame after one whose turn was <paramref name="turn"/> may start, asked at <paramref name="now"/>:
    /// a period after that turn, or now when that time has already gone by (or there was no turn yet).
    /// </summary>
    internal static long NextFrameTurn(long turn, long now, long period)
    {
        long next = turn + period;
        return turn == 0 || next <= now ? now : next;
    }

    /// <summary>
    /// Shows the frame: the scene brought to the letterboxed area with the UI on top, drawn straight into the window
    /// at its own resolution, and shaken. Call after the step, with the world the window was opened for (its device
    /// draws that world).
    /// </summary>
    public void Present(World world)
    {
        if (_disposed) return;
        using var timed = FramePhases.Start(Phases, Phase.Present);
        ApplyFrameRate(world);
        float scale = _box.Scale;
        var shake = ShakeOffset;
        if (!float.IsFinite(shake.X) || !float.IsFinite(shake.Y)) shake = Vector2.Zero;
        // Whole pixels, so a shaken picture stays as sharp as a still one.
        int dx = (int)MathF.Round(shake.X * scale), dy = (int)MathF.Round(shake.Y * scale);

        if (!_device.CanShow)
        {
            // A scene between its load and its start-up has nothing to show: the last frame stays on the screen,
            // and only the input is read, as showing a frame would read it.
            Raylib.PollInputEvents();
            _device.EndFrame();
            return;
        }
        _device.PrepareFrame();
        Raylib.BeginDrawing();
        // Only the canvas is drawn each frame. The bars beside it are cleared in the first frames at a size (each
        // of the window's buffers once), and round the canvas while and after it shakes, where it was drawn.
        int reach = Math.Max(Math.Abs(dx), Math.Abs(dy));
        if (reach > 0) (_shakeReach, _clearFrames) = (Math.Max(_shakeReach, reach), Math.Max(_clearFrames, ClearFrames));
        if (_clearFrames > 0)
        {
            ClearBars(_shakeReach);
            if (--_clearFrames == 0) _shakeReach = 0;
        }
        _device.Compose(new Rectangle(_box.X + dx, _box.Y + dy, _box.Width, _box.Height));
        if (_paused) DrawPauseSign();
        Rlgl.DrawRenderBatchActive();
        using (FramePhases.Start(Phases, Phase.Swap)) Raylib.EndDrawing();
        _device.EndFrame();
        FitScaleToFrameTime();
    }

    /// <summary>Frames after a change in which the bars are cleared: enough for every buffer the window swaps between.</summary>
    const int ClearFrames = 3;
    int _clearFrames = ClearFrames, _shakeReach;

    /// <summary>
    /// Clears the window outside the canvas: all of it when <paramref name="reach"/> is 0, otherwise the band that
    /// far round the canvas, which a shaken picture can have drawn over.
    /// </summary>
    void ClearBars(int reach)
    {
        Rlgl.DrawRenderBatchActive();
        int ww = _box.WindowWidth, wh = _box.WindowHeight;
        int x0 = _box.X, y0 = _box.Y, x1 = _box.X + _box.Width, y1 = _box.Y + _box.Height;
        int left = reach > 0 ? Math.Max(0, x0 - reach) : 0, right = reach > 0 ? Math.Min(ww, x1 + reach) : ww;
        int top = reach > 0 ? Math.Max(0, y0 - reach) : 0, bottom = reach > 0 ? Math.Min(wh, y1 + reach) : wh;
        // Above, below, then left and right between them; with the canvas shaken, its own edges too.
        int inset = reach;
        Span<(int x, int y, int w, int h)> bands =
        [
            (left, top, right - left, y0 + inset - top),
            (left, y1 - inset, right - left, bottom - y1 + inset),
            (left, y0, x0 + inset - left, y1 - y0),
            (x1 - inset, y0, right - x1 + inset, y1 - y0),
        ];
        foreach (var (x, y, w, h) in bands)
        {
            if (w <= 0 || h <= 0) continue;
            Raylib.BeginScissorMode(x, y, w, h);
            Raylib.ClearBackground(BarColor);
            Raylib.EndScissorMode();
        }
    }

    /// <summary>The still picture dimmed, and two rounded bars in its middle: the sign for a paused game in any language.</summary>
    void DrawPauseSign()
    {
        Raylib.DrawRectangle(_box.X, _box.Y, _box.Width, _box.Height, new RlColor(30, 14, 22, 120));
        float w = _box.Width * 0.06f, h = _box.Width * 0.2f, gap = _box.Width * 0.05f;
        float cx = _box.X + _box.Width / 2f, cy = _box.Y + _box.Height / 2f;
        var white = new RlColor(255, 248, 238, 230);
        Raylib.DrawRectangleRounded(new Rectangle(cx - gap / 2f - w, cy - h / 2f, w, h), 0.6f, 8, white);
        Raylib.DrawRectangleRounded(new Rectangle(cx + gap / 2f, cy - h / 2f, w, h), 0.6f, 8, white);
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
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (StoreFiles.Disk.ReplaceFile(full, png) is { } unflushed) Log.Warning($"screenshot \"{path}\": its folder could not be flushed to the disk ({unflushed})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"screenshot \"{path}\" could not be written: {e.Message}");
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
