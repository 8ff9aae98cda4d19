namespace Swirl.Engine;

/// <summary>Chained settings of tweens and sequences; each returns the tween it was given.</summary>
public static class TweenSettings
{
    public static T SetEase<T>(this T t, Ease ease) where T : Tween
    {
        t._ease = ease;
        t._easeCurve = null;
        return t;
    }

    /// <summary><paramref name="overshoot"/> is the overshoot of back curves and the amplitude of elastic ones.</summary>
    public static T SetEase<T>(this T t, Ease ease, float overshoot, float period = 0f) where T : Tween
    {
        t.SetEase(ease);
        t._overshoot = overshoot;
        t._period = period;
        return t;
    }

    /// <summary>Seconds before the tween starts (only the first loop waits).</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (Fixed(t, "delay")) return t;
        t._delay = float.IsNaN(delay) ? 0f : Math.Max(0f, delay);
        return t;
    }

    /// <summary>Number of loops; -1 loops without end.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (Fixed(t, "loops")) return t;
        t._loops = loops < 0 ? -1 : Math.Max(1, loops);
        t._loopType = loopType;
        return t;
    }

    /// <summary>True: runs on unscaled time, on through a time scale of 0.</summary>
    public static T SetUpdate<T>(this T t, bool isIndependentUpdate) where T : Tween
    {
        t._unscaled = isIndependentUpdate;
        return t;
    }

    /// <summary>The end value is taken as a change from the start value.</summary>
    public static T SetRelative<T>(this T t, bool isRelative = true) where T : Tween
    {
        if (t._started) { Log.Warning("SetRelative has no effect on a tween that has started."); return t; }
        t._relative = isRelative;
        return t;
    }

    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        return t;
    }

    public static T SetId<T>(this T t, object? id) where T : Tween
    {
        t.id = id;
        return t;
    }

    /// <summary>When the tween first starts, after its delay.</summary>
    public static T OnStart<T>(this T t, Action action) where T : Tween { t._onStart = action; return t; }
    /// <summary>Every time the tween moves.</summary>
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t._onUpdate = action; return t; }
    /// <summary>At the end of each loop.</summary>
    public static T OnStepComplete<T>(this T t, Action action) where T : Tween { t._onStepComplete = action; return t; }
    /// <summary>When the last loop ends (not when killed).</summary>
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t._onComplete = action; return t; }
    /// <summary>When the tween is killed, or kills itself on completion; not when its target is destroyed.</summary>
    public static T OnKill<T>(this T t, Action action) where T : Tween { t._onKill = action; return t; }

    public static T Pause<T>(this T t) where T : Tween { t._playing = false; return t; }
    public static T Play<T>(this T t) where T : Tween { t._playing = true; return t; }
    public static T PlayForward<T>(this T t) where T : Tween => t.Play();

    static bool Fixed(Tween t, string what)
    {
        if (!t.Locked && t.Parent is null) return false;
        Log.Warning($"The {what} of a tween cannot change once it plays or sits in a sequence.");
        return true;
    }
}
