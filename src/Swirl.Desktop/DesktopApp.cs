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
        if (options.WriteSounds is { } soundDir) return Audio.SoundExport.Run(soundDir, Console.Out);
        if (options.WriteIcons is { } iconDir) return WriteIcons(iconDir);
        var log = new ConsoleLogSink();
        if (DataPaths.Resolve(options.DataDir) is not { } dataDir)
        {
            Console.Error.WriteLine("swirl: the system names no home folder to keep the game's data in; give one with --data-dir DIR");
            return 1;
        }
        try { Directory.CreateDirectory(dataDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"swirl: cannot use the data directory {dataDir}: {e.Message}");
            return 1;
        }

        // An export only reads, like a dump, and runs no game.
        if (options.ExportGlb is { } export) return ExportCommand.Run(dataDir, export.Level, export.File, log, Console.Out, Console.Error);
        if (options.ExportReplay is { } replay) return ExportCommand.RunReplay(dataDir, replay.Level, replay.File, log, Console.Out, Console.Error);

        // One copy of the game writes to a data directory at a time; a dump only reads, so it needs no claim.
        DataDirectoryLock? claim = null;
        string? cannotWrite = null;
        if (!options.DumpSave)
        {
            switch (DataDirectoryLock.TryTake(dataDir, out claim, out var problem, out var replaced))
            {
                case DataDirectoryLock.Outcome.HeldElsewhere:
                    Console.Error.WriteLine($"swirl: another copy of the game is using the data directory {dataDir}, so this one does not start " +
                        "(two copies would overwrite each other's saves). Close the other copy, or give this one its own --data-dir.");
                    if (!options.Headless)
                        AlreadyRunningNotice.Show(dataDir, options.Frames, options.Screenshot, FontLocator.Latin(DesktopSettings.Load(dataDir, log).LatinFont));
                    return 1;
                case DataDirectoryLock.Outcome.Unavailable when !DataDirectoryLock.CanWriteIn(dataDir):
                    cannotWrite = problem;
                    log.Write(LogLevel.Error, $"swirl: nothing can be written in the data directory {dataDir} ({problem}); the game plays, but its progress is not saved");
                    break;
                case DataDirectoryLock.Outcome.Unavailable:
                    log.Write(LogLevel.Warning, $"swirl: no lock can be made in {dataDir} ({problem}); another copy of the game there would not be noticed");
                    break;
                case DataDirectoryLock.Outcome.Taken when replaced is not null:
                    log.Write(LogLevel.Warning, $"swirl: {DataDirectoryLock.FileName} in {dataDir} was {replaced}; it was removed (what it led to is left as it is) and a lock file of the game's own made in its place");
                    break;
            }
        }
        using var _ = claim;
        if (options.SaveJournal is { } journal && !options.DumpSave)
        {
            try { SaveJournal.Open(journal); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"swirl: cannot write the save journal {journal}: {e.Message}");
                return 1;
            }
        }

        // One read of settings.json, for both of its readers.
        var settingsFile = SettingsFile.Read(dataDir, log);
        var settings = DesktopSettings.From(settingsFile, log);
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
            world.Platform.Store.ReadOnly = true;
            Console.WriteLine(SaveDump.ToJson(world.Platform.Store));
            return 0;
        }
        world.Platform.Store.RemoveLeftovers();
        if (cannotWrite is not null) world.Platform.SaveHealth.Failed(cannotWrite);

        // No audio files ship with the game: its two sounds are made here.
        SoundClips.Register(world);
        Swirl.Game.Content.Register(world);

        var player = PlayerSettingsFile.From(settingsFile, log);
        world.Platform.Settings = player.Settings;
        var haptics = new ShakeHaptics();
        var services = new DesktopServices(settings, channel, events) { DataDirectory = dataDir, Observer = new Swirl.Game.AdvertReports() };
        services.AddDebugAction("颜色调试", "Colour panel", () => Swirl.Game.dev.Open());
        services.AddDebugAction("看广告得钻石", "Watch for gems", () => Swirl.Game.advert.instance?.showRewardedVideo("gems"));
        services.AddDebugAction("插屏广告", "Interstitial", () => Swirl.Game.dererid.instance?.CheckAdAndOpenAd("game_in"));
        Swirl.Game.FeedBack.address = settings.FeedbackAddress;
        world.Platform.Services = services;
        world.Platform.Analytics = new DesktopAnalytics(events);
        world.Platform.Haptics = haptics;
        world.Platform.AppStore = new DesktopAppStore(settings.StorePage);
        Log.Info($"Swirl: data in {dataDir}, channel {channel}");

        // The bot must be there before the first scene, so it sees level one from its first frame. It makes the
        // player's round of the home screen's panels too.
        var bot = options.Autoplay is { } levels ? Swirl.Game.AutoPlayer.Install(levels, tour: true) : null;
        var stats = options.FrameStats ? new FrameStats() : null;
        int code;
        try { code = options.Headless ? RunHeadless(world, loads, stats) : RunWindowed(world, loads, settings, player, haptics, services, stats); }
        finally
        {
            if (player.Pending) player.Save();
            // A creation or gallery picture still being written is finished before the game goes.
            if (!BackgroundSaves.Of(world).WaitIdle(TimeSpan.FromSeconds(20)))
                Log.Error("swirl: a save was still being written after 20 s; the game exits without it, and the earlier save is kept");
        }
        if (stats is not null) Console.WriteLine(stats.Summary());
        return code == 0 && bot is not null && bot.gaveUp ? 1 : code;
    }

    static int WriteIcons(string dir)
    {
        try
        {
            foreach (var file in IconFiles.WriteAll(dir)) Console.WriteLine($"wrote {file}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"swirl: the icons could not be written to {dir}: {e.Message}");
            return 1;
        }
    }

    int RunHeadless(World world, SceneLoadTimer loads, FrameStats? stats)
    {
        world.LoadSceneNow();
        var saves = BackgroundSaves.Of(world);
        double savesMs = 0;
        int frames = 0;
        while (!world.QuitRequested && (options.Frames is not { } n || frames < n))
        {
            stats?.Begin();
            loads.Step(world, HeadlessFrame);
            stats?.End();
            frames++;
            // Headless frames stand for no real time: a level's finish that waits for its creation to reach the
            // disk waits here, rather than frames being stepped by the thousand while the disk works.
            if (saves.Awaited)
            {
                long waited = System.Diagnostics.Stopwatch.GetTimestamp();
                if (!saves.WaitForAwaited(TimeSpan.FromSeconds(20))) Log.Warning("headless run: a save the game waits for took over 20 s; the frames go on");
                savesMs += System.Diagnostics.Stopwatch.GetElapsedTime(waited).TotalMilliseconds;
            }
            // The bot stops a level that stalls by itself, however long its levels take together.
            if (options.Frames is null && options.Autoplay is null && frames == 60 * 60 * 10)
                Log.Warning("headless run without --frames has played ten minutes of game time");
        }
        // The wall time of the whole run, from the process's start.
        double wall = (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
        Log.Info(HeadlessSummary(frames, frames * (double)HeadlessFrame, wall, Swirl.Game.AutoPlayer.instance?.pourSeconds, savesMs));
        return 0;
    }

    /// <summary>
    /// "ran 52536 frames headless: 875.6 s of game time in 2.4 s (364.8 × real time); the bot poured for 610.2 s,
    /// 254.3 × the wall time; 310 ms waiting for saves", the wall time being the whole run's from the process's start.
    /// </summary>
    internal static string HeadlessSummary(int frames, double gameSeconds, double wallSeconds, double? pourSeconds, double savesMs)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        double wall = Math.Max(wallSeconds, 1e-9);
        string text = string.Create(ci, $"ran {frames} frames headless: {gameSeconds:F1} s of game time in {wallSeconds:F1} s ({gameSeconds / wall:F1} × real time)");
        if (pourSeconds is double poured) text += string.Create(ci, $"; the bot poured for {poured:F1} s, {poured / wall:F1} × the wall time");
        return text + string.Create(ci, $"; {savesMs:F0} ms waiting for saves");
    }

    int RunWindowed(World world, SceneLoadTimer loads, DesktopSettings settings, PlayerSettingsFile player, ShakeHaptics haptics, DesktopServices services, FrameStats? stats)
    {
        if (!DisplayProbe.CanOpenWindow(out var why))
        {
            Console.Error.WriteLine($"swirl: {why}; use --headless to run without a window");
            return 1;
        }
        string? latinFile = FontLocator.Latin(settings.LatinFont, out var latinProblem);
        string? cjkFile = FontLocator.Cjk(settings.CjkFont, out var cjkProblem);
        if (latinProblem is not null)
            Log.Warning($"fonts: \"latinFont\" in {DesktopSettings.FileName} names {latinProblem}; the built-in font is used. Set it to a .ttf or .otf file, or remove it to let the game find one.");
        using var fonts = FontSet.Load(latinFile, cjkFile);
        DesktopWindow window;
        try { window = DesktopWindow.Open(world, player.Settings.Window.Width, player.Settings.Window.Height, "Swirl", fonts); }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"swirl: {e.Message}; use --headless to run without a window");
            return 1;
        }
        using var shown = window;
        window.Restore(player);
        if (!fonts.HasCjk)
        {
            world.ChineseTextAvailable = false;
            Log.Info(cjkProblem is not null
                ? $"No CJK font could be used, so captions are shown in English: \"cjkFont\" in {DesktopSettings.FileName} names {cjkProblem}. Set it to a .ttf or .otf CJK font, or remove it to let the game find one."
                : $"No CJK font was found, so captions are shown in English. Install a CJK font that is a .ttf or .otf file (Debian: fonts-droid-fallback) or set \"cjkFont\" in {DesktopSettings.FileName}.");
        }

        // While a full-screen advert or page is up, the keys are its own: the back key closes it, the focus keys
        // reach only its buttons (it covers the rest), and the game sees none of the others.
        window.KeyPressFilter = key => key == Key.Escape ? !services.TakeBackKey() : Controls.IsFocusKey(key) || !services.IsModalOpen;

        FramePhases? phases = options.FramePhases ? new FramePhases() : null;
        window.Phases = phases;
        loads.Phases = phases;
        string shots = Screenshots.FolderFor(world.PersistentDataPath, options.DataDir is not null, SystemPaths.Current);
        var audio = new RaylibAudioDevice();
        world.Audio.Open(audio);
        try
        {
            world.LoadSceneNow();
            int frames = 0;
            bool resumed = false;
            while (!window.ShouldClose && !world.QuitRequested && (options.Frames is not { } n || frames < n))
            {
                // Paused before this frame's input is read, so the keys the window system lets go as the window
                // loses the keyboard wait, and are settled against what is held when the game goes on.
                if (window.IsAway != window.Paused)
                {
                    window.Paused = !window.Paused;
                    world.Audio.Paused = window.Paused;
                    resumed = !window.Paused;
                    if (resumed) window.SettleHeldInput(world);
                    Log.Info(window.Paused ? "paused: the window is minimised or in the background" : "resumed");
                    // A window in the background is a phone app sent there: the host tells the game so.
                    Swirl.Game.dererid.instance?.gameState(window.Paused ? "hide" : "show");
                }
                stats?.Begin();
                phases?.BeginFrame();
                window.PollInput(world);
                if (Raylib_cs.Raylib.IsKeyPressed(Raylib_cs.KeyboardKey.F12)) Screenshots.Take(window, shots);
                if (!window.Paused)
                {
                    // The first frame back is an ordinary one, not the length of the pause's slow frames.
                    float dt = resumed ? HeadlessFrame : window.FrameTime;
                    resumed = false;
                    using (FramePhases.Start(phases, Phase.Game)) loads.Step(world, dt);
                    window.ShakeOffset = haptics.Advance(world.Time.unscaledDeltaTime);
                    frames++;
                }
                window.Present(world);
                // A paused window's still frames are not the game's.
                if (!window.Paused)
                {
                    double budget = 1000.0 / Math.Max(1, world.Time.targetFrameRate > 0 ? world.Time.targetFrameRate : 60);
                    stats?.End(budget);
                    phases?.EndFrame(world.Time.frameCount, budget);
                }
                player.SaveIfDue();
                window.WaitForNextFrame();
            }
            if (phases is not null) Log.Info(phases.Summary());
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
