namespace Swirl.Engine;

public sealed partial class HeadlessHost
{
    /// <summary>The world's services layer: the recording stand-in unless a test installed another.</summary>
    public FakeServices Services => Installed<FakeServices>(World.Platform.Services);
    public FakeAnalytics Analytics => Installed<FakeAnalytics>(World.Platform.Analytics);
    public FakeHaptics Haptics => Installed<FakeHaptics>(World.Platform.Haptics);
    public FakeAppStore AppStore => Installed<FakeAppStore>(World.Platform.AppStore);
    /// <summary>The world's save store, in its persistent data directory.</summary>
    public KeyValueStore Store => World.Platform.Store;

    static T Installed<T>(object installed) where T : class =>
        installed as T ?? throw new InvalidOperationException($"the world uses a {installed.GetType().Name}, not a {typeof(T).Name}");
}
