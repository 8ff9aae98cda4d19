using Swirl.Desktop.Audio;
using Swirl.Desktop.Rendering;
using Swirl.Desktop.Services;
using Swirl.Engine;

namespace Swirl.Desktop;

/// <summary>Puts the game's world together with the desktop's window, sound and services, and runs its frames.</summary>
public sealed class DesktopApp(Options options)
{
    const float HeadlessFrame = 1f / 60f;

    /// <summary>The scene the game plays.</summary>
    public static Action<World> SceneBuilder { get; set; } = Swirl.Game.GameScene.Build;

    public int Run()
    {
        var log = new ConsoleLogSink();
        string dataDir = DataPaths.Resolve(options.DataDir);
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"swirl: cannot use the data directory {dataDir}: {e.Message}");
            return 1;
        }

        var settings = DesktopSettings.Load(dataDir, log);
        settings.NotReady.AddRange(options.NotReady);
        foreach (var (k, v) in options.Remote) settings.RemoteConfig[k] = v;
        foreach (var (k, v) in options.Switches) settings.CustomSwitch[k] = v;
        string channel = options.Channel ?? settings.Channel ?? "desktop";
        using var events = new EventLog(dataDir, log);
        var loads = new SceneLoadTimer();
        using var world = new World(log)
        {
            PersistentDataPath = dataDir,
            StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            SceneBuilder = loads.Wrap(SceneBuilder),
        };

        if (options.DumpSave)
        {
            Console.WriteLine(SaveDump.ToJson(world.Platform.Store));
            return 0;
        }

        // No audio files ship with the game: its two sounds are made here.
        SoundClips.Register(world);
        Swirl.Game.Content.Register(world);

        var haptics = new ShakeHaptics();
        world.Platform.Services = new DesktopServices(settings, channel, events);
        world.Platform.Analytics = new DesktopAnalytics(events);
        world.Platform.Haptics = haptics;
        world.Platform.AppStore = new DesktopAppStore(settings.StorePage);
        Log.Info($"Swirl: data in {dataDir}, channel {channel}");

        // The bot must be there before the first scene, so it sees level one from its first frame.
        var bot = options.Autoplay is { } levels ? Swirl.Game.AutoPlayer.Install(levels) : null;
        int code = options.Headless ? RunHeadless(world, loads) : RunWindowed(world, loads, settings, haptics);
        return code == 0 && bot is not null && bot.gaveUp ? 1 : code;
    }

    int RunHeadless(World world, SceneLoadTimer loads)
    {
        world.LoadSceneNow();
        int frames = 0;
        while (!world.QuitRequested && (options.Frames is not { } n || frames < n))
        {
            loads.Step(world, HeadlessFrame);
            frames++;
            if (options.Frames is null && frames == 60 * 60 * 10)
                Log.Warning("headless run without --frames has played ten minutes of game time");
        }
        Log.Info($"ran {frames} frames headless");
        return 0;
    }

    int RunWindowed(World world, SceneLoadTimer loads, DesktopSettings settings, ShakeHaptics haptics)
    {
        if (!DisplayProbe.CanOpenWindow(out var why))
        {
            Console.Error.WriteLine($"swirl: {why}; use --headless to run without a window");
            return 1;
        }
        using var fonts = FontSet.Load(FontLocator.Latin(settings.LatinFont), FontLocator.Cjk(settings.CjkFont));
        DesktopWindow window;
        try { window = DesktopWindow.Open(world, 540, 960, "Swirl", fonts); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"swirl: {e.Message}; use --headless to run without a window");
            return 1;
        }
        using var _ = window;
        if (!fonts.HasCjk)
        {
            world.ChineseTextAvailable = false;
            Log.Info("No CJK font was found, so captions are shown in English. Install a CJK font (Debian: fonts-droid-fallback) or set \"cjkFont\" in settings.json.");
        }

        var audio = new RaylibAudioDevice();
        world.Audio.Open(audio);
        try
        {
            world.LoadSceneNow();
            int frames = 0;
            while (!window.ShouldClose && !world.QuitRequested && (options.Frames is not { } n || frames < n))
            {
                window.PollInput(world);
                float dt = window.FrameTime;
                loads.Step(world, dt);
                window.ShakeOffset = haptics.Advance(world.Time.unscaledDeltaTime);
                audio.Pump();
                window.Present(world);
                frames++;
            }
            if (options.Screenshot is { } shot && !window.SaveScreenshot(Path.GetFullPath(shot)))
            {
                Console.Error.WriteLine($"swirl: the screenshot could not be saved to {shot}");
                return 1;
            }
            return 0;
        }
        finally
        {
            audio.Close();
        }
    }
}
