using System.Reflection;

namespace Swirl.Engine;

/// <summary>Timed calls by method name: once after a delay, repeating, cancel.</summary>
public sealed class TimedCalls
{
    readonly World _world;
    readonly FrameClock _clock = new();
    readonly List<Call> _calls = new();
    readonly List<Call> _due = new();
    readonly HashSet<(Type, string)> _warned = new();
    long _nextSeq;
    bool _hasDead;

    internal TimedCalls(World world) => _world = world;

    internal sealed class Call
    {
        public required Behaviour Owner;
        public required string Name;
        public required MethodInfo Method;
        public double Due;
        /// <summary>Scaled time when it was scheduled.</summary>
        public double ScheduledAt;
        public float Rate;
        public bool Repeat;
        public long Seq;
        public bool Dead;
    }

    sealed class DueOrder : IComparer<Call>
    {
        public static readonly DueOrder Instance = new();
        public int Compare(Call? a, Call? b)
        {
            int c = a!.Due.CompareTo(b!.Due);
            return c != 0 ? c : a.Seq.CompareTo(b.Seq);
        }
    }

    /// <summary>Number of calls waiting, over every component.</summary>
    public int Count => _calls.Count(c => !c.Dead);

    internal void Schedule(Behaviour owner, string methodName, float delay, float repeatRate, bool repeat)
    {
        if (owner.IsDestroyed) return;
        var method = MethodLookup.Find(owner.GetType(), methodName);
        if (method is null)
        {
            if (_warned.Add((owner.GetType(), methodName)))
                Log.Warning($"Trying to invoke method {owner.GetType().Name}.{methodName} couldn't be called: no method of that name without parameters.");
            return;
        }
        _clock.Sync(_world.Time);
        if (float.IsNaN(delay) || delay < 0f) delay = 0f;
        // A rate of zero or less would fire forever without time passing: treat it as a single call.
        bool repeating = repeat && repeatRate > 0f && !float.IsNaN(repeatRate);
        var call = new Call
        {
            Owner = owner, Name = methodName, Method = method,
            Due = _clock.Scaled + delay, ScheduledAt = _clock.Scaled, Rate = repeating ? repeatRate : 0f, Repeat = repeating, Seq = _nextSeq++,
        };
        _calls.Add(call);
        (owner._timedCalls ??= new()).Add(call);
    }

    internal void Cancel(Behaviour owner, string? methodName)
    {
        var list = owner._timedCalls;
        if (list is null || list.Count == 0) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (methodName is not null && list[i].Name != methodName) continue;
            list[i].Dead = true;
            list.RemoveAt(i);
            _hasDead = true;
        }
    }

    internal bool IsPending(Behaviour owner, string? methodName)
    {
        var list = owner._timedCalls;
        if (list is null) return false;
        foreach (var c in list) if (!c.Dead && (methodName is null || c.Name == methodName)) return true;
        return false;
    }

    /// <summary>Scaled seconds on the clock of the timed calls as the current frame began.</summary>
    public double ClockAtFrameStart => _clock.ScaledAtFrameStart(_world.Time);

    /// <summary>
    /// Starts the clock of the timed calls at <paramref name="scaled"/> seconds, from the frame now ending: a world that
    /// plays again what another recorded picks up that one's clock, so its calls fall due on the same frames.
    /// </summary>
    public void StartClockAt(double scaled)
    {
        if (!double.IsFinite(scaled) || scaled < 0) throw new ArgumentOutOfRangeException(nameof(scaled), scaled, "a clock starts at a finite time of at least 0");
        _clock.StartAt(_world.Time, scaled);
    }

    /// <summary>When the first waiting call of <paramref name="owner"/>'s <paramref name="methodName"/> is due, and when it was scheduled; false when none waits.</summary>
    public bool TryGetSchedule(Behaviour owner, string methodName, out double due, out double scheduledAt)
    {
        foreach (var c in owner._timedCalls ?? [])
            if (!c.Dead && c.Name == methodName)
            {
                (due, scheduledAt) = (c.Due, c.ScheduledAt);
                return true;
            }
        due = scheduledAt = 0;
        return false;
    }

    /// <summary>Moves the first waiting call of <paramref name="owner"/>'s <paramref name="methodName"/> to a recorded schedule; false when none waits.</summary>
    public bool Reschedule(Behaviour owner, string methodName, double due, double scheduledAt)
    {
        foreach (var c in owner._timedCalls ?? [])
            if (!c.Dead && c.Name == methodName)
            {
                (c.Due, c.ScheduledAt) = (due, scheduledAt);
                return true;
            }
        return false;
    }

    /// <summary>Most runs of one repeating call in a single frame.</summary>
    public const int MaxCatchUp = 8;

    /// <summary>Runs the calls that are due this frame.</summary>
    internal void Tick()
    {
        _clock.Sync(_world.Time);
        if (_calls.Count == 0) return;
        double now = _clock.Scaled;
        // A call without delay is due at once, but like every timed call it waits while the time scale is 0.
        bool held = _world.Time.timeScale <= 0f;
        foreach (var c in _calls) if (!c.Dead && c.Due <= now && !(held && now <= c.ScheduledAt)) _due.Add(c);
        if (_due.Count > 1) _due.Sort(DueOrder.Instance);
        try
        {
            // Only calls due when the tick began run. A repeating call that fell behind (a long frame, a slow
            // machine) fires again at once, up to a cap, so a 0.02 s emitter still pours 50 times a second at
            // 30 frames a second; beyond the cap the backlog is dropped rather than piling up.
            foreach (var c in _due)
            {
                int fired = 0;
                while (true)
                {
                    if (c.Dead) break;
                    if (c.Owner.IsDestroyed) { Retire(c); break; }
                    if (c.Repeat) c.Due += c.Rate;
                    else Retire(c); // gone before it runs, so it may schedule itself again
                    MethodLookup.Call(c.Method, c.Owner);
                    if (!c.Repeat || c.Dead || c.Due > now) break;
                    if (++fired >= MaxCatchUp)
                    {
                        double behind = now - c.Due;
                        c.Due += Math.Ceiling(behind / c.Rate + 1e-9) * c.Rate;
                        break;
                    }
                }
            }
        }
        finally { _due.Clear(); }
        if (_hasDead) { _calls.RemoveAll(static c => c.Dead); _hasDead = false; }
    }

    void Retire(Call c)
    {
        c.Dead = true;
        c.Owner._timedCalls?.Remove(c);
        _hasDead = true;
    }

    /// <summary>Cancels every timed call of a component (it was destroyed).</summary>
    internal void CancelAll(Behaviour owner) => Cancel(owner, null);
}
