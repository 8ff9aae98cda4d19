namespace Swirl.Engine;

/// <summary>Runs the world's tweens once a frame.</summary>
public sealed class TweenRunner
{
    readonly World _world;
    readonly List<Tween> _tweens = new();
    bool _dirty;
    bool _ticking;

    internal TweenRunner(World world) => _world = world;

    /// <summary>Tweens alive outside sequences (those inside are run by their sequence).</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (t._active && t.Parent is null) n++;
            return n;
        }
    }

    internal void Add(Tween t)
    {
        t.Runner = this;
        t.CreatedFrame = _world.Time.frameCount;
        _tweens.Add(t);
    }

    internal void MarkDirty() => _dirty = true;

    internal void Tick()
    {
        if (_tweens.Count == 0) return;
        var time = _world.Time;
        int frame = time.frameCount;
        float scaled = time.deltaTime, unscaled = time.unscaledDeltaTime;
        // Tweens made during this tick are past the count and start next frame.
        int n = _tweens.Count;
        _ticking = true;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = _tweens[i];
                if (!t._active || t.Parent is not null) continue;
                if (t.HasDeadTarget()) { t.KillInternal(silent: true); continue; }
                if (t.CreatedFrame == frame || !t._playing || t._complete) continue;
                float dt = t._unscaled ? unscaled : scaled;
                if (dt <= 0f) continue; // held: time scale 0 stops scaled tweens before they even start
                t.SafeGoto(t._total + dt, forceComplete: false);
            }
        }
        finally { _ticking = false; }
        Compact();
    }

    void Compact()
    {
        if (!_dirty || _ticking) return;
        _tweens.RemoveAll(static t => !t._active || t.Parent is not null);
        _dirty = false;
    }

    /// <summary>Tweens outside sequences that act on <paramref name="targetOrId"/> (their target, or their id).</summary>
    internal List<Tween> Matching(object targetOrId)
    {
        var list = new List<Tween>();
        foreach (var t in _tweens)
            if (t._active && t.Parent is null && (ReferenceEquals(t.target, targetOrId) || Equals(t.id, targetOrId))) list.Add(t);
        return list;
    }

    internal List<Tween> AllAlive()
    {
        var list = new List<Tween>();
        foreach (var t in _tweens) if (t._active && t.Parent is null) list.Add(t);
        return list;
    }

    /// <summary>A component was destroyed: tweens that act on it die with it.</summary>
    internal void OnDestroyed(Component c)
    {
        if (_tweens.Count == 0) return;
        foreach (var t in _tweens)
            if (t._active && t.Parent is null && t.Uses(c)) t.KillInternal(silent: true);
    }

    /// <summary>After a scene load: kills tweens whose targets are gone.</summary>
    internal void KillOrphans()
    {
        foreach (var t in _tweens)
            if (t._active && t.Parent is null && t.HasDeadTarget()) t.KillInternal(silent: true);
        Compact();
    }
}
