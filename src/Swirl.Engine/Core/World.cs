using System.Reflection;

namespace Swirl.Engine;

/// <summary>
/// The running game: its scene objects, clocks, schedulers and frame loop.
/// One frame runs: pending wake-ups, start steps, input and triggers, frame steps, timed calls and
/// sequences, tweens, late steps, rendering, end-of-frame waits, destruction, and a requested scene load.
/// </summary>
public sealed class World : IDisposable
{
    // The one place that says which world is current; everything per run hangs off the world (WorldLocal, the
    // platform, the background saves), never off a static of its own. It is bound to the thread because a world's
    // frame loop runs on one thread and only there, while the tests run many worlds at once, each on its own
    // thread: a process-wide current world would hand one test's world to another's frame, and one that flows with
    // async calls would hand the game's world to the tasks it starts beside the frame loop (an export, a picture
    // read). A thread that runs two worlds in turn (a picture drawn in a world of its own, a test with two games)
    // switches with MakeCurrent and puts the first back when it is done.
    [ThreadStatic] static World? _current;

    /// <summary>The world whose frame loop runs on this thread.</summary>
    public static World? Current => _current;

    readonly List<GameObject> _objects = new();
    readonly List<Behaviour> _updating = new();
    readonly List<Behaviour> _lateUpdating = new();
    readonly List<Behaviour> _startQueue = new();
    readonly List<Component> _pendingAwake = new();
    readonly List<(EngineObject obj, float at)> _delayedDestroy = new();
    readonly List<EngineObject> _destroyQueue = new();
    int _buildDepth;
    bool _loadRequested;
    // The place in the frame steps' list of the component whose frame step runs now.
    int _updateCursor;

    public GameTime Time { get; } = new();
    public ILogSink LogSink { get; set; }
    public GameRandom Random { get; } = new();
    public InputState Input { get; } = new();
    public TimedCalls TimedCalls { get; }
    public Sequences Sequences { get; }
    public TweenRunner Tweens { get; }
    public PhysicsWorld Physics { get; }
    public ResourceRegistry Resources { get; } = new();
    public GraphicsHub Graphics { get; }
    public UiHub Ui { get; }
    public AudioHub Audio { get; }
    public List<DebugDraw.Line> DebugLines { get; } = new();

    /// <summary>Builds the one scene; called at start and on every scene load.</summary>
    public Action<World>? SceneBuilder { get; set; }
    public int SceneLoadCount { get; private set; }
    /// <summary>
    /// False from a scene load until the start steps of its first frame have run: a scene is only set up by them
    /// (labels, buttons, pictures), so nothing of it is shown before.
    /// </summary>
    public bool SceneSetUp { get; private set; } = true;
    /// <summary>Screen size in pixels, as the window or the headless host reports it.</summary>
    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;
    /// <summary>Persistent data directory of the game.</summary>
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "swirl");
    /// <summary>Packaged read-only files of the game.</summary>
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
    public bool QuitRequested { get; private set; }
    /// <summary>False when the screen has no font for Chinese text; captions then fall back to English.</summary>
    public bool ChineseTextAvailable { get; set; } = true;
    public event Action? SceneLoaded;

    /// <summary>The step of its frame the world is in; <see cref="FrameStage.Between"/> outside a frame.</summary>
    public FrameStage Stage { get; private set; }

    /// <summary>
    /// Whether <paramref name="b"/>'s frame step has run in this frame: its place in the frame steps comes before the one
    /// running now, or the frame steps are over. A recording of what the player did notes where in the frame it came.
    /// </summary>
    public bool HasUpdatedThisFrame(Behaviour b) => Stage switch
    {
        FrameStage.Update => _updating.IndexOf(b) is int at && at >= 0 && at < _updateCursor,
        > FrameStage.Update => _updating.Contains(b),
        _ => false,
    };

    public World(ILogSink? log = null)
    {
        LogSink = log ?? new ConsoleLogSink();
        TimedCalls = new TimedCalls(this);
        Sequences = new Sequences(this);
        Tweens = new TweenRunner(this);
        Physics = new PhysicsWorld(this);
        Graphics = new GraphicsHub(this);
        Ui = new UiHub(this);
        Audio = new AudioHub(this);
        MakeCurrent();
    }

    /// <summary>Makes this world the one that static helpers (time, log, finds) act on, on this thread.</summary>
    public void MakeCurrent() => _current = this;

    public void Dispose()
    {
        if (ReferenceEquals(_current, this)) _current = null;
    }

    public void Quit() => QuitRequested = true;

    public IReadOnlyList<GameObject> AllObjects => _objects;
    public IEnumerable<GameObject> RootObjects => _objects.Where(o => o.transform.parent is null && !o.IsDestroyed);
    internal int RootIndexOf(Transform t) => RootObjects.Select(o => o.transform).ToList().IndexOf(t);

    // ---- building ------------------------------------------------------------------------------

    /// <summary>
    /// Inside a build scope, components wake only when the scope ends, so a scene builder can set their
    /// fields first (as a loaded scene file would have them).
    /// </summary>
    public IDisposable BeginBuild() { _buildDepth++; return new BuildScope(this); }

    sealed class BuildScope(World w) : IDisposable
    {
        bool _done;
        public void Dispose() { if (_done) return; _done = true; w.EndBuild(); }
    }

    void EndBuild()
    {
        if (--_buildDepth > 0) return;
        FlushPendingAwake();
    }

    internal void Register(GameObject go) => _objects.Add(go);

    internal void AdoptInto(GameObject go, World? other)
    {
        // Objects only ever live in one world; moving between worlds is not supported.
        if (other != this) throw new InvalidOperationException("cannot parent across worlds");
    }

    internal void OnComponentAdded(Component c)
    {
        if (_buildDepth > 0 || !c.gameObject.activeInHierarchy) { _pendingAwake.Add(c); return; }
        Wake(c);
    }

    internal void FlushPendingAwake()
    {
        // Wake-ups can add components; keep going until the queue stays empty.
        while (_pendingAwake.Count > 0)
        {
            var batch = _pendingAwake.ToArray();
            _pendingAwake.Clear();
            foreach (var c in batch)
            {
                if (c.IsDestroyed || c._awoken) continue;
                if (!c.gameObject.activeInHierarchy) { _parked.Add(c); continue; }
                Wake(c);
            }
        }
    }

    // Components on inactive objects wait here until their object becomes active.
    readonly HashSet<Component> _parked = new();

    void Wake(Component c)
    {
        if (c._awoken || c.IsDestroyed) return;
        c._awoken = true;
        _parked.Remove(c);
        if (c is Behaviour b) Track(b);
        Safe(c, static x => x.Awake());
        if (c is Behaviour bb && !bb.IsDestroyed) RefreshBehaviour(bb);
    }

    void Track(Behaviour b)
    {
        var kind = LifecycleInfo.Of(b.GetType());
        if (kind.HasUpdate) _updating.Add(b);
        if (kind.HasLateUpdate) _lateUpdating.Add(b);
    }

    internal void OnActiveChanged(GameObject go, bool active)
    {
        if (_buildDepth > 0 && active)
        {
            foreach (var c in go._components) if (!c._awoken && !_pendingAwake.Contains(c)) _pendingAwake.Add(c);
            return;
        }
        foreach (var c in go._components.ToArray())
        {
            if (active && !c._awoken) { Wake(c); continue; }
            if (c is Behaviour b && b._awoken) RefreshBehaviour(b);
        }
        if (!active)
        {
            foreach (var c in go._components) if (c is Behaviour b) Sequences.StopAll(b);
        }
    }

    internal void RefreshBehaviour(Behaviour b)
    {
        if (!b._awoken) return;
        bool live = b.enabled && b.IsAttached && b.gameObject.activeInHierarchy && !b.IsDestroyed;
        if (live == b._isLive) return;
        b._isLive = live;
        if (live)
        {
            Safe(b, static x => ((Behaviour)x).OnEnable());
            if (!b._started && !b._startQueued) { b._startQueued = true; _startQueue.Add(b); }
        }
        else
        {
            Safe(b, static x => ((Behaviour)x).OnDisable());
        }
    }

    /// <summary>A transform that waited to wake hands its place to the one that replaced it.</summary>
    internal void OnTransformReplaced(Transform old, Transform now)
    {
        if (_parked.Remove(old)) _parked.Add(now);
        // The transform was queued when its object was made, most likely just now: looked for from the end.
        for (int i = _pendingAwake.Count - 1; i >= 0; i--)
            if (ReferenceEquals(_pendingAwake[i], old)) { _pendingAwake[i] = now; break; }
    }

    // ---- finding -------------------------------------------------------------------------------

    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var parts = name.TrimStart('/').Split('/', 2);
            foreach (var root in RootObjects)
                if (root.name == parts[0] && root.activeInHierarchy)
                {
                    var t = parts.Length == 1 ? root.transform : root.transform.Find(parts[1]);
                    if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
                }
            return null;
        }
        foreach (var o in _objects) if (!o.IsDestroyed && o.activeInHierarchy && o.name == name) return o;
        return null;
    }

    public GameObject? FindWithTag(string tag)
    {
        foreach (var o in _objects) if (!o.IsDestroyed && o.activeInHierarchy && o.tag == tag) return o;
        return null;
    }

    public GameObject[] FindAllWithTag(string tag) =>
        _objects.Where(o => !o.IsDestroyed && o.activeInHierarchy && o.tag == tag).ToArray();

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive) where T : Component
    {
        foreach (var o in _objects.ToArray())
        {
            if (o.IsDestroyed || (!includeInactive && !o.activeInHierarchy)) continue;
            foreach (var c in o._components)
                if (c is T t && !c.IsDestroyed && (includeInactive || c is not Behaviour b || b.enabled)) yield return t;
        }
    }

    // ---- destruction ---------------------------------------------------------------------------

    internal void MarkForDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) { _delayedDestroy.Add((obj, Time.time + delay)); return; }
        if (!_destroyQueue.Contains(obj)) _destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: DestroyGameObject(t.gameObject); break;
            case Component c: DestroyComponent(c); break;
            default: obj.IsDestroyed = true; break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.transform.ChildrenSnapshot()) DestroyGameObject(child.gameObject);
        foreach (var c in go._components.ToArray()) if (c is not Transform) DestroyComponent(c);
        go.transform.IsDestroyed = true;
        // A transform of an object that never woke waits with the components; it must not keep the object alive.
        _parked.Remove(go.transform);
        if (!_unloading) _pendingAwake.Remove(go.transform);
        if (!_unloading) Tweens.OnDestroyed(go.transform);
        go.transform.parent?.RemoveChildRaw(go.transform);
        go.IsDestroyed = true;
        if (!_unloading) _objects.Remove(go);
    }

    // While a scene is unloaded, the destroyed are taken out of the lists once at its end rather than one by one
    // (each a search of a list as long as the scene), and their tweens are killed with the orphans.
    bool _unloading;

    void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            if (b._isLive) { b._isLive = false; Safe(b, static x => ((Behaviour)x).OnDisable()); }
            Sequences.StopAll(b);
            TimedCalls.CancelAll(b);
            if (!_unloading)
            {
                _updating.Remove(b);
                _lateUpdating.Remove(b);
                _startQueue.Remove(b);
            }
        }
        if (c._awoken) Safe(c, static x => x.OnDestroy());
        c.IsDestroyed = true;
        _parked.Remove(c);
        if (!_unloading) _pendingAwake.Remove(c);
        if (c.IsAttached) c.gameObject.RemoveComponent(c);
        if (!_unloading) Tweens.OnDestroyed(c);
    }

    /// <summary>Destroys the scene's objects (those not marked to survive loads), emptying the lists of them once at the end.</summary>
    void UnloadScene()
    {
        _unloading = true;
        try
        {
            foreach (var go in _objects.ToArray())
                if (go.transform.parent is null && !go.SurvivesLoad) DestroyGameObject(go);
        }
        finally
        {
            _unloading = false;
            _objects.RemoveAll(static o => o.IsDestroyed);
            _updating.RemoveAll(static b => b.IsDestroyed);
            _lateUpdating.RemoveAll(static b => b.IsDestroyed);
            _startQueue.RemoveAll(static b => b.IsDestroyed);
            _pendingAwake.RemoveAll(static c => c.IsDestroyed);
        }
    }

    // ---- scene loading -------------------------------------------------------------------------

    /// <summary>Asks for the scene to be rebuilt at the end of this frame.</summary>
    public void LoadScene() => _loadRequested = true;

    /// <summary>Destroys every object not marked to survive loads and runs the scene builder.</summary>
    public void LoadSceneNow()
    {
        _loadRequested = false;
        UnloadScene();
        Tweens.KillOrphans();
        Ui.ForgetDestroyed();
        Graphics.ReleaseAllTargets();
        DebugLines.Clear();
        SceneLoadCount++;
        SceneSetUp = false;
        using (BeginBuild()) SceneBuilder?.Invoke(this);
        SceneLoaded?.Invoke();
    }

    // ---- the frame -----------------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="dt"/> unscaled seconds.</summary>
    public void Step(float dt)
    {
        MakeCurrent();
        // Saves made during the frame go to disk together at its end, one write a file.
        var store = Platform.Of(this).StoreIfMade;
        store?.BeginBatch();
        try { RunFrame(dt); }
        finally { store?.EndBatch(); }
    }

    void RunFrame(float dt)
    {
        try { RunStages(dt); }
        finally { Stage = FrameStage.Between; }
    }

    void RunStages(float dt)
    {
        Stage = FrameStage.Starting;
        Time.Advance(dt);
        FlushPendingAwake();

        // Start steps of components that were live when the frame began.
        if (_startQueue.Count > 0)
        {
            var starting = _startQueue.ToArray();
            _startQueue.Clear();
            foreach (var b in starting)
            {
                b._startQueued = false;
                if (b.IsDestroyed || b._started) continue;
                if (!b._isLive) continue; // starts when next enabled
                b._started = true;
                Safe(b, static x => ((Behaviour)x).Start());
            }
        }
        SceneSetUp = true;

        Stage = FrameStage.Input;
        Input.BeginFrame();
        Ui.ProcessInput();
        Physics.Step();

        Stage = FrameStage.Update;
        int n = _updating.Count;
        for (int i = 0; i < n && i < _updating.Count; i++)
        {
            var b = _updating[i];
            _updateCursor = i;
            if (b._isLive && b._started) Safe(b, static x => ((Behaviour)x).Update());
        }

        Stage = FrameStage.TimedCalls;
        TimedCalls.Tick();
        Stage = FrameStage.Sequences;
        Sequences.Tick();
        Stage = FrameStage.Tweens;
        Tweens.Tick();

        Stage = FrameStage.LateUpdate;
        n = _lateUpdating.Count;
        for (int i = 0; i < n && i < _lateUpdating.Count; i++)
        {
            var b = _lateUpdating[i];
            if (b._isLive && b._started) Safe(b, static x => ((Behaviour)x).LateUpdate());
        }

        Stage = FrameStage.Render;
        Graphics.Render();
        Stage = FrameStage.EndOfFrame;
        Sequences.RunEndOfFrame();
        Input.EndFrame();

        Stage = FrameStage.Destroying;
        if (_delayedDestroy.Count > 0)
        {
            for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
                if (_delayedDestroy[i].at <= Time.time) { _destroyQueue.Add(_delayedDestroy[i].obj); _delayedDestroy.RemoveAt(i); }
        }
        while (_destroyQueue.Count > 0)
        {
            var batch = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
        float now = Time.unscaledTime;
        if (DebugLines.Count > 0) DebugLines.RemoveAll(l => l.ExpiresAt < now);

        if (_loadRequested) LoadSceneNow();
    }

    /// <summary>Runs a lifecycle call; an exception is logged and the game goes on.</summary>
    internal void Safe(Component c, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>Which lifecycle steps a component type overrides, so empty steps cost nothing per frame.</summary>
static class LifecycleInfo
{
    public readonly record struct Kind(bool HasUpdate, bool HasLateUpdate);
    static readonly Dictionary<Type, Kind> Cache = new();

    public static Kind Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var k)) return k;
            k = new Kind(Overrides(t, "Update"), Overrides(t, "LateUpdate"));
            Cache[t] = k;
            return k;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}

/// <summary>The steps of a frame, in the order they run.</summary>
public enum FrameStage { Between, Starting, Input, Update, TimedCalls, Sequences, Tweens, LateUpdate, Render, EndOfFrame, Destroying }
