using Swirl.Engine;

namespace Swirl.Engine.Tests;

public class LifecycleTests
{
    sealed class Recorder : Behaviour
    {
        public static readonly List<string> Calls = new();
        public string id = "";
        protected internal override void Awake() => Calls.Add(id + ":awake");
        protected internal override void OnEnable() => Calls.Add(id + ":enable");
        protected internal override void Start() => Calls.Add(id + ":start");
        protected internal override void Update() => Calls.Add(id + ":update");
        protected internal override void OnDisable() => Calls.Add(id + ":disable");
        protected internal override void OnDestroy() => Calls.Add(id + ":destroy");
    }

    [Fact]
    public void BuiltSceneWakesAfterFieldsAreSetThenStartsBeforeFirstUpdate()
    {
        Recorder.Calls.Clear();
        using var host = new HeadlessHost(w => { var go = new GameObject("a"); go.AddComponent<Recorder>().id = "a"; });
        host.Start();
        Assert.Equal(new[] { "a:awake", "a:enable" }, Recorder.Calls);
        host.Step();
        Assert.Equal(new[] { "a:awake", "a:enable", "a:start", "a:update" }, Recorder.Calls);
    }
}
