namespace Swirl.Engine;

/// <summary>
/// A tween or a sequence of tweens, run by the current world's <see cref="TweenRunner"/>. A tween starts
/// in the frame after it was made, after its delay; it keeps its timeline in seconds since it began
/// (delay, then its loops), and every callback that throws is logged and the tween goes on.
/// </summary>
public abstract class Tween
{
    internal TweenRunner? Runner;
    internal Sequence? Parent;
    internal int CreatedFrame;
    // Set once the timeline has moved; loops and delay are fixed from then on.
    internal bool Locked;

    internal float _delay;
    internal int _loops = 1;
    internal LoopType _loopType = LoopType.Restart;
    internal Ease _ease;
    internal Func<float, float>? _easeCurve;
    internal float _overshoot = Easing.DefaultOvershoot, _period;
    internal bool _unscaled, _relative;
    internal Action? _onStart, _onUpdate, _onComplete, _onKill, _onStepComplete;

    internal bool _active = true, _playing = true, _started, _complete;
    internal double _total;
    bool _cycleEntered;
    long _cycle, _completedLoops;

    /// <summary>The object this tween acts on; when it is destroyed the tween dies with it.</summary>
    public object? target { get; internal set; }
    public object? id { get; internal set; }

    // Beyond this many loops in one step, the loops in between are skipped rather than replayed.
    const long MaxLoopsPerStep = 10_000;

    private protected Tween(Ease defaultEase)
    {
        _ease = defaultEase;
        World.Current?.Tweens.Add(this);
    }

    /// <summary>Seconds of one loop.</summary>
    internal abstract double CycleDuration { get; }
    /// <summary>Reads start values; called once, when the tween first starts after its delay.</summary>
    internal abstract void Startup();
    /// <summary>Moves the tween inside loop <paramref name="cycle"/> from one position to another (seconds into the loop).</summary>
    internal abstract void ApplyCycle(long cycle, double from, double to, bool fresh);
    /// <summary>A new loop begins (not called for the first).</summary>
    internal virtual void BeginCycle(long cycle) { }
    /// <summary>Puts back the start values of a started tween.</summary>
    internal abstract void RewindValues();
    internal virtual void OnKilled(bool silent) { }

    internal virtual bool HasDeadTarget() => target is EngineObject e && e.IsDestroyed;
    internal virtual bool Uses(object o) => ReferenceEquals(target, o);

    /// <summary>Whole length of the tween in seconds, delay included; infinite for endless loops.</summary>
    internal double FullSpan
    {
        get
        {
            double d = CycleDuration;
            if (d <= 0) return _delay;
            return _loops < 0 ? double.PositiveInfinity : _delay + d * _loops;
        }
    }

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>False once killed (or completed, when it kills itself on completion).</summary>
    public bool IsActive()
    {
        if (_active && HasDeadTarget()) KillInternal(silent: true);
        return _active;
    }

    public bool IsPlaying() => IsActive() && _playing && !_complete;
    public bool IsComplete() => _complete;

    /// <summary>Length without the delay; with loops it is infinite for endless ones.</summary>
    public float Duration(bool includeLoops = true)
    {
        double d = CycleDuration;
        if (!includeLoops) return (float)d;
        return _loops < 0 ? float.PositiveInfinity : (float)(d * _loops);
    }

    /// <summary>Seconds played, without the delay; without loops, the seconds into the current loop.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        double played = Math.Max(0, _total - _delay);
        if (includeLoops) return (float)played;
        double d = CycleDuration;
        if (d <= 0) return 0f;
        return (float)Math.Min(d, played - _cycle * d);
    }

    /// <summary>A wait for timed sequences: ends when this tween completes or is killed.</summary>
    public CustomYieldInstruction WaitForCompletion() => new CompletionWait(this);

    sealed class CompletionWait(Tween tween) : CustomYieldInstruction
    {
        public override bool keepWaiting => tween.IsActive() && !tween.IsComplete();
    }

    // ---- control -------------------------------------------------------------------------------

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end.</summary>
    public void Kill(bool complete = false)
    {
        if (!_active) return;
        if (Parent is not null) { Log.Warning("A tween inside a sequence cannot be killed on its own; kill the sequence."); return; }
        if (complete && !_complete) Complete();
        KillInternal(silent: false);
    }

    /// <summary>
    /// Jumps to the end: sets the exact end value, runs the completion callback. A tween with endless
    /// loops ends at the end of its current loop.
    /// </summary>
    public void Complete()
    {
        if (!_active || _complete) return;
        if (Parent is not null) { Log.Warning("A tween inside a sequence cannot be completed on its own; complete the sequence."); return; }
        if (HasDeadTarget()) { KillInternal(silent: true); return; }
        SafeGoto(_total, forceComplete: true);
    }

    internal void ResetTimeline()
    {
        _total = 0;
        _complete = false;
        _cycle = 0;
        _completedLoops = 0;
        _cycleEntered = false;
    }

    internal void KillInternal(bool silent)
    {
        if (!_active) return;
        _active = false;
        _playing = false;
        Runner?.MarkDirty();
        if (!silent) Fire(_onKill);
        OnKilled(silent);
    }

    internal static void Fire(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Moves the timeline; a setter that throws is logged and kills the tween.</summary>
    internal void SafeGoto(double to, bool forceComplete)
    {
        try { Goto(to, forceComplete); }
        catch (Exception e)
        {
            Log.Exception(e);
            (Root ?? this).KillInternal(silent: true);
        }
    }

    Tween? Root { get { Tween? t = Parent; while (t?.Parent is not null) t = t.Parent; return t; } }

    // ---- the timeline --------------------------------------------------------------------------

    /// <summary>Moves to <paramref name="to"/> seconds since the tween began (delay included), forward or back.</summary>
    internal void Goto(double to, bool forceComplete = false)
    {
        if (!_active) return;
        Locked = true;
        double dur = CycleDuration;
        bool zeroLength = dur <= 0;
        // Play time at the end, kept apart from the delay so it stays exact.
        double playEnd = zeroLength ? 0 : _loops < 0 ? double.PositiveInfinity : dur * _loops;
        if (forceComplete && double.IsPositiveInfinity(playEnd)) playEnd = dur * (_cycle + 1);
        double end = _delay + playEnd;
        if (forceComplete) to = end;
        to = Math.Clamp(to, 0, end);
        double from = _total;
        _total = to;
        bool forward = to >= from;

        if (!_started)
        {
            if (!forward || to < _delay) return;
            _started = true;
            Startup();
            Fire(_onStart);
            if (!_active) return;
        }

        double pFrom = Math.Max(0, from - _delay), pTo = to >= end ? playEnd : Math.Max(0, to - _delay);
        if (zeroLength)
        {
            ApplyCycle(0, 0, 0, fresh: !_cycleEntered);
            _cycleEntered = true;
            _completedLoops = 1;
        }
        else if (forward) PlayForward(pFrom, pTo, dur);
        else
        {
            // Going back (inside a sequence playing backwards) lands straight on the target loop.
            long c = CycleAt(pTo, dur);
            _cycle = c;
            _completedLoops = c;
            _complete = false;
            ApplyCycle(c, Math.Clamp(pFrom - c * dur, 0, dur), pTo - c * dur, fresh: false);
            _cycleEntered = true;
        }
        if (!_active) return;
        Fire(_onUpdate);
        if (!_active) return;

        if (forward && to >= end && !_complete)
        {
            _complete = true;
            Fire(_onComplete);
            if (_active && Parent is null) KillInternal(silent: false);
        }
    }

    void PlayForward(double pFrom, double pTo, double dur)
    {
        long c = _cycle;
        double pos = pFrom - c * dur;
        bool fresh = !_cycleEntered;
        if (_completedLoops > c && pTo <= pFrom) return; // already resting on this loop's end
        // A loop reached exactly holds its end; the next one begins once time moves past it.
        if (_completedLoops > c && pTo > pFrom && !IsLastLoop(c)) { c++; BeginCycle(c); pos = 0; fresh = true; }
        long target = CycleAt(pTo, dur);
        if (target - c > MaxLoopsPerStep)
        {
            c = target;
            _completedLoops = c;
            BeginCycle(c);
            pos = 0;
            fresh = true;
        }
        while (true)
        {
            _cycle = c;
            double loopEnd = (c + 1) * dur;
            if (pTo < loopEnd)
            {
                ApplyCycle(c, pos, pTo - c * dur, fresh);
                _cycleEntered = true;
                return;
            }
            ApplyCycle(c, pos, dur, fresh);
            _cycleEntered = true;
            _completedLoops = c + 1;
            Fire(_onStepComplete);
            if (!_active || IsLastLoop(c) || pTo == loopEnd) return;
            c++;
            BeginCycle(c);
            pos = 0;
            fresh = true;
        }
    }

    bool IsLastLoop(long c) => _loops >= 0 && c >= _loops - 1;

    /// <summary>The loop a play time falls in; a time on a boundary belongs to the loop it ends.</summary>
    long CycleAt(double played, double dur)
    {
        if (played <= 0) return 0;
        double k = Math.Ceiling(played / dur) - 1;
        long c = k >= long.MaxValue / 2 ? long.MaxValue / 2 : (long)k;
        if (_loops >= 0 && c > _loops - 1) c = _loops - 1;
        return Math.Max(0, c);
    }

    /// <summary>Eased progress of the tween's own curve.</summary>
    internal float EaseAt(float t)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        return _easeCurve is { } curve ? curve(t) : Easing.Evaluate(_ease, t, _overshoot, _period);
    }
}

/// <summary>A tween of one value from its current value to an end value.</summary>
public sealed class Tweener : Tween
{
    readonly TweenPlug _plug;
    readonly double _duration;

    internal Tweener(TweenPlug plug, float duration, object? target, Ease defaultEase = Ease.OutQuad) : base(defaultEase)
    {
        _plug = plug;
        _duration = float.IsNaN(duration) || duration < 0f ? 0.0 : duration;
        this.target = target;
    }

    internal override double CycleDuration => _duration;
    internal override void Startup() => _plug.Startup(_relative);

    internal override void ApplyCycle(long cycle, double from, double to, bool fresh)
    {
        bool back = _loopType == LoopType.Yoyo && (cycle & 1) == 1;
        float eased;
        if (_duration <= 0) eased = 1f;
        else
        {
            double e = back ? _duration - to : to;
            eased = e >= _duration ? 1f : e <= 0 ? 0f : EaseAt((float)(e / _duration));
        }
        _plug.Apply(eased, _loopType == LoopType.Incremental ? cycle : 0);
    }

    internal override void RewindValues() => _plug.Apply(0f, 0);
}
