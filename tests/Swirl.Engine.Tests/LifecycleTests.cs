using System.Numerics;
using Swirl.Engine;

namespace Swirl.Engine.Tests;

public class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        public List<string> calls = new();
        public string id = "";
        public Action<Recorder>? onUpdate;
        protected internal override void Awake() => calls.Add(id + ":awake");
        protected internal override void OnEnable() => calls.Add(id + ":enable");
        protected internal override void Start() => calls.Add(id + ":start");
        protected internal override void Update() { calls.Add(id + ":update"); onUpdate?.Invoke(this); }
        protected internal override void OnDisable() => calls.Add(id + ":disable");
        protected internal override void OnDestroy() => calls.Add(id + ":destroy");
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    static (HeadlessHost host, List<string> log) HostWith(Action<World, List<string>> build)
    {
        var log = new List<string>();
        var host = new HeadlessHost(w => build(w, log));
        host.Start();
        return (host, log);
    }

    [Fact]
    public void BuiltSceneWakesAfterFieldsAreSetThenStartsBeforeFirstUpdate()
    {
        var (host, log) = HostWith((w, log) =>
        {
            var go = new GameObject("a");
            var r = go.AddComponent<Recorder>();
            r.calls = log; r.id = "a"; // set after AddComponent, seen by Awake
        });
        using var _ = host;
        Assert.Equal(new[] { "a:awake", "a:enable" }, log);
        host.Step();
        host.Step();
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:update", "a:update" }, log);
    }

    [Fact]
    public void ComponentCreatedInsideAFrameWakesAtOnceAndStartsNextFrame()
    {
        List<string>? bWake = null;
        var (host, log) = HostWith((w, log) =>
        {
            var r = new GameObject("a").AddComponent<Recorder>();
            r.calls = log; r.id = "a";
            r.onUpdate = self =>
            {
                self.onUpdate = null;
                var b = new GameObject("b").AddComponent<Recorder>();
                bWake = b.calls; // woke inside AddComponent, before these fields were set
                b.calls = log; b.id = "b";
            };
        });
        using var _ = host;
        host.Step();
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:update" }, log);
        Assert.Equal(new[] { ":awake", ":enable" }, bWake);
        log.Clear();
        host.Step();
        Assert.Equal(new[] { "b:start", "a:update", "b:update" }, log);
    }

    [Fact]
    public void DestroyTakesEffectAtTheEndOfTheFrame()
    {
        Recorder? victim = null;
        var (host, log) = HostWith((w, log) =>
        {
            victim = new GameObject("v").AddComponent<Recorder>();
            victim.calls = log; victim.id = "v";
        });
        using var _ = host;
        host.Step();
        log.Clear();
        EngineObject.Destroy(victim!.gameObject);
        Assert.False(victim == null); // still alive until the frame ends
        host.Step();
        Assert.Equal(new[] { "v:update", "v:disable", "v:destroy" }, log);
        Assert.True(victim == null);
        Assert.Null(GameObject.Find("v"));
    }

    [Fact]
    public void ActivationDrivesEnableDisableAndDelaysWakeOfInactiveObjects()
    {
        GameObject? parent = null; Recorder? child = null;
        var (host, log) = HostWith((w, log) =>
        {
            parent = new GameObject("p");
            parent.SetActive(false);
            var c = new GameObject("c");
            c.transform.SetParent(parent.transform);
            child = c.AddComponent<Recorder>();
            child.calls = log; child.id = "c";
        });
        using var _ = host;
        host.Step();
        Assert.Empty(log);
        Assert.False(child!.gameObject.activeInHierarchy);

        parent!.SetActive(true);
        Assert.Equal(new[] { "c:awake", "c:enable" }, log);
        host.Step();
        Assert.Equal(new[] { "c:awake", "c:enable", "c:start", "c:update" }, log);

        log.Clear();
        child.enabled = false;
        host.Step();
        child.enabled = true;
        parent.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "c:disable", "c:enable", "c:disable" }, log);
    }

    [Fact]
    public void AnExceptionInAFrameStepIsLoggedAndTheFrameGoesOn()
    {
        Recorder? r = null;
        var (host, log) = HostWith((w, log) =>
        {
            new GameObject("t").AddComponent<Thrower>();
            r = new GameObject("r").AddComponent<Recorder>();
            r.calls = log; r.id = "r";
        });
        using var _ = host;
        host.Step();
        Assert.Contains("r:update", log);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("boom"));
    }

    sealed class Singleton : SurvivingSingleton<Singleton>
    {
        public static Singleton? instance => Current;
        public int counter;
    }

    [Fact]
    public void SceneReloadKeepsSurvivorsAndRebuildsTheRest()
    {
        int builds = 0;
        var destroyed = new List<string>();
        using var host = new HeadlessHost(w =>
        {
            builds++;
            new GameObject("keeper").AddComponent<Singleton>();
            var r = new GameObject("level").AddComponent<Recorder>();
            r.calls = destroyed; r.id = "level" + builds;
        });
        host.Start();
        var first = Singleton.instance!;
        first.counter = 41;
        var oldLevel = GameObject.Find("level")!;

        host.World.LoadScene();
        host.Step();
        Assert.Equal(2, builds);
        Assert.True(oldLevel == null);
        Assert.Contains("level1:destroy", destroyed);
        host.Step(); // the duplicate singleton's object goes at the end of this frame

        Assert.Same(first, Singleton.instance);
        Assert.Equal(41, first.counter);
        Assert.Single(host.World.AllObjects, o => o.name == "keeper");
        Assert.Single(host.World.AllObjects, o => o.name == "level");
    }
}
