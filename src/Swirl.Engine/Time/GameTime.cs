namespace Swirl.Engine;

/// <summary>The clocks of one world.</summary>
public sealed class GameTime
{
    float _timeScale = 1f;

    /// <summary>Scaled seconds of the current frame.</summary>
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the world began.</summary>
    public float time { get; private set; }
    public float unscaledTime { get; private set; }
    public int frameCount { get; private set; }
    /// <summary>Frames per second the window aims for; -1 means as fast as possible.</summary>
    public int targetFrameRate { get; set; } = -1;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal void Advance(float dt)
    {
        if (dt < 0f || float.IsNaN(dt)) dt = 0f;
        frameCount++;
        unscaledDeltaTime = dt;
        deltaTime = dt * _timeScale;
        time += deltaTime;
        unscaledTime += dt;
    }
}

/// <summary>The current world's clocks, for game code.</summary>
public static class Time
{
    static GameTime Clock => World.Current?.Time ?? Detached;
    static readonly GameTime Detached = new();

    public static float deltaTime => Clock.deltaTime;
    public static float unscaledDeltaTime => Clock.unscaledDeltaTime;
    public static float time => Clock.time;
    public static float unscaledTime => Clock.unscaledTime;
    public static int frameCount => Clock.frameCount;
    public static float timeScale { get => Clock.timeScale; set => Clock.timeScale = value; }
}

/// <summary>Application-wide settings the game touches.</summary>
public static class Application
{
    public static int targetFrameRate
    {
        get => World.Current?.Time.targetFrameRate ?? -1;
        set { if (World.Current is { } w) w.Time.targetFrameRate = value; }
    }

    public static string persistentDataPath => World.Current?.PersistentDataPath ?? Path.Combine(Path.GetTempPath(), "swirl");
    public static string streamingAssetsPath => World.Current?.StreamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The desktop edition is the shipping platform, so phone-only actions run here too (per world, see <see cref="Platform.IsMobilePlatform"/>).</summary>
    public static bool isMobilePlatform
    {
        get => World.Current?.Platform.IsMobilePlatform ?? true;
        set { if (World.Current is { } w) w.Platform.IsMobilePlatform = value; }
    }

    public static void Quit() => World.Current?.Quit();
}

public static class Screen
{
    public static int width => World.Current?.ScreenWidth ?? 1080;
    public static int height => World.Current?.ScreenHeight ?? 1920;
}
