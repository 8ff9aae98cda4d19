using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Swirl.Engine;

/// <summary>
/// What the game finds of the device for one world: the services layer, the analytics SDK, haptics, the app
/// store, the player's settings and the save store. Until the host installs its own, the recording stand-ins are used (they show and send nothing),
/// and the store lives in the world's persistent data directory.
/// </summary>
public sealed class Platform
{
    static readonly ConditionalWeakTable<World, Platform> Table = new();

    readonly World _world;
    readonly object _lock = new();
    IServices? _services;
    IAnalytics? _analytics;
    IHaptics? _haptics;
    IAppStore? _appStore;
    GameSettings? _settings;
    KeyValueStore? _store;
    TimeProvider _clock = TimeProvider.System;
    string? _storeMadeFor; // the data path the default store was made for; null once a store was installed

    Platform(World world) => _world = world;

    public static Platform Of(World world) => Table.GetValue(world, static w => new Platform(w));

    /// <summary>The platform of the world current on this thread.</summary>
    public static Platform Current => World.Current is { } w
        ? Of(w)
        : throw new InvalidOperationException("no world is current on this thread, so there is no platform");

    /// <summary>Whether the game runs as on the phone platform; the desktop edition ships as that platform.</summary>
    public bool IsMobilePlatform { get; set; } = true;

    /// <summary>The wall clock (UTC dates) the game measures real durations with; tests set one of their own.</summary>
    [AllowNull]
    public TimeProvider Clock
    {
        get { lock (_lock) return _clock; }
        set { lock (_lock) _clock = value ?? TimeProvider.System; }
    }

    [AllowNull]
    public IServices Services
    {
        get { lock (_lock) return _services ??= new FakeServices(); }
        set { lock (_lock) _services = value; }
    }

    [AllowNull]
    public IAnalytics Analytics
    {
        get { lock (_lock) return _analytics ??= new FakeAnalytics(); }
        set { lock (_lock) _analytics = value; }
    }

    [AllowNull]
    public IHaptics Haptics
    {
        get { lock (_lock) return _haptics ??= new FakeHaptics(); }
        set { lock (_lock) _haptics = value; }
    }

    [AllowNull]
    public IAppStore AppStore
    {
        get { lock (_lock) return _appStore ??= new FakeAppStore(); }
        set { lock (_lock) _appStore = value; }
    }

    /// <summary>The player's settings of sound, captions and the window; the defaults until the host installs its own.</summary>
    [AllowNull]
    public GameSettings Settings
    {
        get { lock (_lock) return _settings ??= new GameSettings(); }
        set { lock (_lock) _settings = value; }
    }

    /// <summary>
    /// The save store. The default one follows the world's persistent data path, so a host that sets the path
    /// after start-up still gets its saves there; a store that was set stays as it is. Null goes back to the default.
    /// </summary>
    [AllowNull]
    public KeyValueStore Store
    {
        get
        {
            lock (_lock)
            {
                string dir = _world.PersistentDataPath;
                if (_store is null || (_storeMadeFor is not null && !string.Equals(_storeMadeFor, dir, StringComparison.Ordinal)))
                {
                    _store = new KeyValueStore(dir, new WorldLog(_world)) { Health = SaveHealth };
                    _storeMadeFor = dir;
                }
                return _store;
            }
        }
        set
        {
            lock (_lock)
            {
                if (value is not null) value.Health ??= SaveHealth;
                _store = value;
                _storeMadeFor = null;
            }
        }
    }

    /// <summary>Whether this world's saves reach the disk: every writer reports to it, and the game tells the player.</summary>
    public SaveHealth SaveHealth { get; } = new();

    /// <summary>The store, if one was made or set; the frame loop batches its writes without making one.</summary>
    internal KeyValueStore? StoreIfMade
    {
        get { lock (_lock) return _store; }
    }

    /// <summary>Sends to whatever log the world has at the moment of writing.</summary>
    sealed class WorldLog(World world) : ILogSink
    {
        public void Write(LogLevel level, string message) => world.LogSink.Write(level, message);
    }
}

public static class PlatformWorldExtensions
{
    extension(World world)
    {
        /// <summary>The services, analytics, haptics and save store of this world.</summary>
        public Platform Platform => Swirl.Engine.Platform.Of(world);
    }
}
