using System.Reflection;

namespace Swirl.Engine;

/// <summary>
/// A small state machine of clips. The first state added without a condition is the default; a state with a
/// condition plays while its bool parameter is true (the first such state in the order they were added wins),
/// and the default comes back when that parameter turns false. A clip that does not loop holds its last
/// frame, or goes on to the state named as its next; a state left that way is not entered again until its
/// parameter has been false. Enabling the animator starts again from the default
/// state. It runs after the frame's tweens, on scaled time unless <see cref="unscaledTime"/> is set.
/// </summary>
public sealed class Animator : Behaviour
{
    [Asset]
    public sealed class State
    {
        public string name { get; }
        public AnimationClip clip { get; }
        /// <summary>The bool parameter that selects this state; null for a state that is only entered by name.</summary>
        public string? condition { get; }
        /// <summary>The state that follows when a clip that does not loop ends.</summary>
        public string? next { get; }

        internal State(string name, AnimationClip clip, string? condition, string? next)
        {
            this.name = name; this.clip = clip; this.condition = condition; this.next = next;
        }
    }

    // Definitions and parameter values: a copy made from a template takes them along.
    [SerializeField] List<State> _states = new();
    [SerializeField] Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    [SerializeField] string? _defaultState;

    public float speed = 1f;
    public bool unscaledTime;

    // Playing state: a copy starts fresh.
    [NonSerialized] State? _current;
    [NonSerialized] float _time;
    [NonSerialized] Dictionary<string, Transform?>? _paths;
    [NonSerialized] HashSet<string>? _warned;
    // Conditions whose state has been entered; such a state plays once per rise of its parameter.
    [NonSerialized] HashSet<string>? _latched;

    /// <summary>Adds a state; the first without a condition becomes the default.</summary>
    public State AddState(string name, AnimationClip clip, string? condition = null, string? next = null)
    {
        var s = new State(name, clip, condition, next);
        _states.RemoveAll(x => x.name == name);
        _states.Add(s);
        if (condition is not null && !_bools.ContainsKey(condition)) _bools[condition] = false;
        if (_defaultState is null && condition is null) _defaultState = name;
        return s;
    }

    public void SetBool(string name, bool value) => _bools[name] = value;
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    /// <summary>The state playing now (null before the animator's first update after it was enabled).</summary>
    public string? currentState => _current?.name;
    public float normalizedTime => _current is null ? 0f : _current.clip.length <= 0f ? 1f : _time / _current.clip.length;

    protected internal override void OnEnable() => Reset();
    protected internal override void OnDisable() => Reset();

    void Reset()
    {
        _current = null;
        _time = 0f;
        _latched?.Clear();
    }

    protected internal override void LateUpdate()
    {
        float dt = (unscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed;
        Advance(dt);
    }

    internal void Advance(float dt)
    {
        if (_states.Count == 0) return;
        var wanted = Wanted();
        if (wanted is not null && !ReferenceEquals(wanted, _current)) { Enter(wanted); return; }
        if (_current is null || dt <= 0f || float.IsNaN(dt)) return;

        var clip = _current.clip;
        float len = clip.length;
        float from = _time, to = _time + dt;
        if (len <= 0f)
        {
            if (!clip.loop) End(from, len);
            return;
        }
        if (clip.loop)
        {
            // Each wrap fires the rest of the clip's events; a very long step does not replay the same moment more than a few times.
            int wraps = 0;
            var state = _current;
            while (to >= len && wraps < 8)
            {
                FireEvents(from, len);
                if (!Running(state)) return;
                to -= len; from = 0f; wraps++;
                FireAt(0f);
                if (!Running(state)) return;
            }
            if (to >= len) to %= len;
            _time = to;
            FireEvents(from, to);
            if (!Running(state)) return;
            clip.Sample(this, _time);
            return;
        }
        if (to >= len) { End(from, len); return; }
        _time = to;
        var playing = _current;
        FireEvents(from, to);
        if (Running(playing)) clip.Sample(this, _time);
    }

    void End(float from, float len)
    {
        var state = _current!;
        _time = len;
        state.clip.Sample(this, len);
        FireEvents(from, len);
        if (!Running(state)) return;
        if (state.next is not null)
        {
            var next = _states.Find(x => x.name == state.next);
            if (next is not null) Enter(next);
            else Warn("state:" + state.next, $"Animator on '{name}' has no state '{state.next}'.");
        }
    }

    State? Wanted()
    {
        if (_latched is { Count: > 0 }) _latched.RemoveWhere(c => !GetBool(c));
        foreach (var s in _states)
        {
            if (s.condition is null || !GetBool(s.condition)) continue;
            if (ReferenceEquals(s, _current)) return s;
            if (_latched?.Contains(s.condition) != true) return s;
        }
        // Nothing selected: a state held by a condition that turned false goes back to the default.
        if (_current is null || (_current.condition is not null && !GetBool(_current.condition)))
            return _defaultState is null ? null : _states.Find(x => x.name == _defaultState);
        return null;
    }

    void Enter(State s)
    {
        if (s.condition is not null) (_latched ??= new(StringComparer.Ordinal)).Add(s.condition);
        _current = s;
        _time = 0f;
        s.clip.Sample(this, 0f);
        FireAt(0f);
    }

    bool Running(State s) => ReferenceEquals(_current, s) && !IsDestroyed && isActiveAndEnabled;

    void FireAt(float at)
    {
        var state = _current!;
        foreach (var e in state.clip.events)
        {
            if (e.time != at) continue;
            Send(e, state.clip);
            if (!Running(state)) return;
        }
    }

    /// <summary>Events in (from, to].</summary>
    void FireEvents(float from, float to)
    {
        var state = _current!;
        foreach (var e in state.clip.events)
        {
            if (e.time <= from || e.time > to) continue;
            Send(e, state.clip);
            if (!Running(state)) return;
        }
    }

    void Send(AnimationEvent e, AnimationClip clip)
    {
        bool received = false;
        foreach (var b in gameObject.GetComponents<Behaviour>())
        {
            if (b.IsDestroyed) continue;
            MethodInfo? m = MethodLookup.Find(b.GetType(), e.functionName);
            if (m is null) continue;
            received = true;
            MethodLookup.Call(m, b);
        }
        if (!received)
            Warn("event:" + clip.name + "/" + e.functionName, $"AnimationEvent '{e.functionName}' on clip '{clip.name}' of '{name}' has no receiver.");
    }

    internal Transform? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path)) return transform;
        _paths ??= new(StringComparer.Ordinal);
        if (_paths.TryGetValue(path, out var t) && t is not null && !t.IsDestroyed) return t;
        t = transform.Find(path);
        _paths[path] = t;
        return t;
    }

    void Warn(string key, string message)
    {
        if ((_warned ??= new()).Add(key)) Log.Warning(message);
    }
}
