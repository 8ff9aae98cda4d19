namespace Swirl.Engine;

/// <summary>
/// Runs a world with no window: a fixed frame time, a graphics device that draws nothing, a log that
/// keeps every line. Tests drive it with keys, pointer and button presses, and frame or time steps.
/// </summary>
public sealed partial class HeadlessHost : IDisposable
{
    public World World { get; }
    public RecordingLogSink Log { get; } = new();
    public float FrameTime { get; set; }
    readonly bool _ownsDataDir;

    public HeadlessHost(Action<World>? sceneBuilder = null, string? dataDir = null, float frameTime = 1f / 60f, bool echoLog = false)
    {
        if (echoLog) Log.Forward = new ConsoleLogSink();
        World = new World(Log) { SceneBuilder = sceneBuilder };
        // Without a directory of its own, a host gets a fresh one, so tests never share save files.
        if (dataDir is null) { dataDir = Path.Combine(Path.GetTempPath(), "swirl-host-" + Guid.NewGuid().ToString("N")); _ownsDataDir = true; }
        World.PersistentDataPath = dataDir;
        FrameTime = frameTime;
        InitDevices();
    }

    partial void InitDevices();

    /// <summary>Builds the scene (the first load).</summary>
    public HeadlessHost Start()
    {
        World.MakeCurrent();
        World.LoadSceneNow();
        return this;
    }

    /// <summary>
    /// Whether a frame that leaves a timed sequence waiting for saves (<see cref="BackgroundSaves.UntilSaved"/>)
    /// waits for them too: the host's frames stand for no real time, so a level's finish takes the same frames
    /// however slow the disk, as in the game's headless run. A test that holds a save back on purpose turns it off.
    /// </summary>
    public bool WaitForSaves { get; set; } = true;

    public void Step()
    {
        World.Step(FrameTime);
        if (!WaitForSaves) return;
        var saves = BackgroundSaves.Of(World);
        if (saves.Awaited) saves.WaitForAwaited(TimeSpan.FromSeconds(20));
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++) Step();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void RunSeconds(float seconds) => RunFrames((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    /// <summary>Runs frames until the condition holds or the frame budget is spent; true when it held.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames, a millisecond of real time apart, until the condition holds or <paramref name="timeout"/> of real
    /// time has passed: for what the game does beside its frame loop (reading a picture, a background save).
    /// </summary>
    public bool RunUntilDone(Func<bool> condition, TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (condition()) return true;
            Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void KeyDown(Key k) => World.Input.PressKey(k);
    public void KeyUp(Key k) => World.Input.ReleaseKey(k);

    public void Dispose()
    {
        // A save still under way would write into the folder being removed.
        BackgroundSaves.Of(World).WaitIdle(TimeSpan.FromSeconds(30));
        World.Dispose();
        if (_ownsDataDir)
        {
            try { if (Directory.Exists(World.PersistentDataPath)) Directory.Delete(World.PersistentDataPath, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
