using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Swirl.Engine;

/// <summary>
/// What the game finds of the device for one world: the services layer, the analytics SDK, haptics, the app
/// store and the save store. Until the host installs its own, the recording stand-ins are used (they show and send nothing),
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
    KeyValueStore? _store;
    string? _storeMadeFor; // the data path the default store was made for; null once a store was installed

    Platform(World world) => _world = world;

    public static Platform Of(World world) => Table.GetValue(world, static w => new Platform(w));

    /// <summary>The platform of the world current on this thread.</summary>
    public static Platform Current => World.Current is { } w
        ? Of(w)
        : throw new InvalidOperationException("no world is current on this thread, so there is no platform");

    Func<DateTime>? _localNow;

    /// <summary>The device's local clock; a host or a test may set its own. Null goes back to the system clock.</summary>
    [AllowNull]
    public Func<DateTime> LocalNow
    {
        get { lock (_lock) return _localNow ?? SystemNow; }
        set { lock (_lock) _localNow = value; }
    }

    static readonly Func<DateTime> SystemNow = static () => DateTime.Now;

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
                    _store = new KeyValueStore(dir, new WorldLog(_world));
                    _storeMadeFor = dir;
                }
                return _store;
            }
        }
        set
        {
            lock (_lock) { _store = value; _storeMadeFor = null; }
        }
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
