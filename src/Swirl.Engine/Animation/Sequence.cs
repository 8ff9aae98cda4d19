namespace Swirl.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks. Build it in the frame it is made: once it has begun
/// playing nothing more can be added. Tweens added to it are run by it alone.
/// </summary>
public sealed class Sequence : Tween
{
    sealed class Item
    {
        public double Start;
        public double Span;
        public Tween? Tween;
        public Action? Callback;
        public long Order;
        public double LastLocal = double.NaN; // where its tween was last put in this loop; NaN before it is reached
    }

    readonly List<Item> _items = new();
    double _duration;
    double _lastStart;
    long _order;

    internal Sequence() : base(Ease.Linear) { }

    internal override double CycleDuration => _duration;

    // ---- building ------------------------------------------------------------------------------

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween) => Place(tween, _duration);

    /// <summary>Adds a tween at the same time as the last thing added.</summary>
    public Sequence Join(Tween tween) => Place(tween, _lastStart);

    /// <summary>Adds a tween at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween) => Place(tween, Math.Max(0f, atPosition));

    /// <summary>Adds a tween at the start, moving everything else later by its length.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanTake(tween)) return this;
        double span = ChildSpan(tween);
        Shift(span);
        Add(new Item { Start = 0, Span = span, Tween = tween, Order = -++_order });
        _lastStart = 0;
        return this;
    }

    public Sequence AppendInterval(float interval)
    {
        if (!CanBuild()) return this;
        _lastStart = _duration;
        _duration += Math.Max(0f, interval);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (!CanBuild() || callback is null) return this;
        _lastStart = _duration;
        Add(new Item { Start = _duration, Callback = callback, Order = ++_order });
        return this;
    }

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        if (!CanBuild() || callback is null) return this;
        double at = Math.Max(0f, atPosition);
        _lastStart = at;
        Add(new Item { Start = at, Callback = callback, Order = ++_order });
        _duration = Math.Max(_duration, at);
        return this;
    }

    Sequence Place(Tween tween, double at)
    {
        if (!CanTake(tween)) return this;
        double span = ChildSpan(tween);
        Add(new Item { Start = at, Span = span, Tween = tween, Order = ++_order });
        _lastStart = at;
        _duration = Math.Max(_duration, at + span);
        return this;
    }

    bool CanBuild()
    {
        if (!Locked && _active) return true;
        Log.Warning("A sequence cannot be changed once it has begun playing or was killed.");
        return false;
    }

    bool CanTake(Tween? tween)
    {
        if (!CanBuild()) return false;
        string? problem = tween switch
        {
            null => "no tween was given",
            _ when ReferenceEquals(tween, this) || IsAncestor(tween) => "a sequence cannot hold itself",
            _ when !tween._active => "the tween was killed",
            _ when tween.Parent is not null => "the tween is already in a sequence",
            _ when tween.Locked => "the tween has already begun playing",
            _ => null,
        };
        if (problem is not null) { Log.Warning("Tween not added to the sequence: " + problem + "."); return false; }
        tween!.Parent = this;
        tween.Runner?.MarkDirty();
        if (tween._loops < 0)
        {
            Log.Warning("A tween with endless loops inside a sequence plays one loop.");
            tween._loops = 1;
        }
        return true;
    }

    bool IsAncestor(Tween t)
    {
        for (var p = Parent; p is not null; p = p.Parent) if (ReferenceEquals(p, t)) return true;
        return false;
    }

    static double ChildSpan(Tween t) => t.FullSpan;

    void Shift(double by)
    {
        foreach (var it in _items) it.Start += by;
        _duration += by;
    }

    void Add(Item item)
    {
        // Kept in time order; equal times keep the order they were added in (prepended ones first).
        int i = _items.Count;
        while (i > 0 && (_items[i - 1].Start > item.Start || (_items[i - 1].Start == item.Start && _items[i - 1].Order > item.Order))) i--;
        _items.Insert(i, item);
    }

    // ---- playing -------------------------------------------------------------------------------

    internal override void Startup() { }

    internal override bool HasDeadTarget()
    {
        if (base.HasDeadTarget()) return true;
        foreach (var it in _items) if (it.Tween is { } t && t.HasDeadTarget()) return true;
        return false;
    }

    internal override bool Uses(object o)
    {
        if (base.Uses(o)) return true;
        foreach (var it in _items) if (it.Tween is { } t && t.Uses(o)) return true;
        return false;
    }

    internal override void OnKilled(bool silent)
    {
        foreach (var it in _items) it.Tween?.KillInternal(silent);
    }

    internal override void BeginCycle(long cycle)
    {
        // A yoyo sequence plays its tweens back; other loops replay them from the start.
        if (_loopType == LoopType.Yoyo) return;
        foreach (var it in _items)
        {
            it.LastLocal = double.NaN;
            it.Tween?.ResetTimeline();
        }
    }

    internal override void RewindValues()
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.Tween is { } t && !double.IsNaN(it.LastLocal) && t._started) t.RewindValues();
            it.LastLocal = double.NaN;
            it.Tween?.ResetTimeline();
        }
    }

    double Map(double pos)
    {
        if (_duration <= 0 || (_ease == Ease.Linear && _easeCurve is null)) return pos;
        return _duration * EaseAt((float)(pos / _duration));
    }

    internal override void ApplyCycle(long cycle, double from, double to, bool fresh)
    {
        bool back = _loopType == LoopType.Yoyo && (cycle & 1) == 1;
        double sFrom = Map(back ? _duration - from : from);
        double sTo = Map(back ? _duration - to : to);
        if (sTo >= sFrom) PlayUp(sFrom, sTo, inclusiveStart: fresh && (cycle == 0 || _loopType != LoopType.Yoyo));
        else PlayDown(sFrom, sTo);
    }

    void PlayUp(double from, double to, bool inclusiveStart)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var it = _items[i];
            if (it.Start > to) break;
            if (it.Callback is { } cb)
            {
                if (it.Start > from || (inclusiveStart && it.Start == from)) Fire(cb);
            }
            else
            {
                double local = Math.Min(to - it.Start, it.Span);
                if (local != it.LastLocal)
                {
                    it.LastLocal = local;
                    it.Tween!.Goto(local);
                }
            }
            if (!_active) return;
        }
    }

    void PlayDown(double from, double to)
    {
        for (int i = _items.Count - 1; i >= 0; i--)
        {
            var it = _items[i];
            if (it.Callback is { } cb)
            {
                if (it.Start < from && it.Start >= to) Fire(cb);
            }
            else if (!double.IsNaN(it.LastLocal))
            {
                double local = Math.Clamp(to - it.Start, 0, it.Span);
                if (local != it.LastLocal)
                {
                    it.LastLocal = local;
                    it.Tween!.Goto(local);
                }
            }
            if (!_active) return;
        }
    }
}
