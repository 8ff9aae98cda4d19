using System.Numerics;

namespace Swirl.Engine;

/// <summary>Value tweens, sequences, and kills by target or id, in the current world.</summary>
public static class Tweens
{
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        new(new FloatPlug(getter, setter, endValue), duration, null);

    public static Tweener To(Func<int> getter, Action<int> setter, int endValue, float duration) =>
        new(new IntPlug(getter, setter, endValue), duration, null);

    public static Sequence Sequence() => new();

    /// <summary>
    /// Kills the tweens whose target (or id) is <paramref name="targetOrId"/>; returns how many. A sequence
    /// matches by its own target or id, not by those of the tweens inside it.
    /// </summary>
    public static int Kill(object targetOrId, bool complete = false)
    {
        if (targetOrId is null || World.Current is not { } w) return 0;
        var found = w.Tweens.Matching(targetOrId);
        foreach (var t in found) t.Kill(complete);
        return found.Count;
    }

    public static int KillAll(bool complete = false)
    {
        if (World.Current is not { } w) return 0;
        var all = w.Tweens.AllAlive();
        foreach (var t in all) t.Kill(complete);
        return all.Count;
    }

    /// <summary>Completes the tweens whose target (or id) is <paramref name="targetOrId"/>; returns how many.</summary>
    public static int Complete(object targetOrId)
    {
        if (targetOrId is null || World.Current is not { } w) return 0;
        var found = w.Tweens.Matching(targetOrId);
        foreach (var t in found) t.Complete();
        return found.Count;
    }

    /// <summary>True when a live tween acts on <paramref name="targetOrId"/> (its target, or its id).</summary>
    public static bool IsTweening(object targetOrId)
    {
        if (targetOrId is null || World.Current is not { } w) return false;
        foreach (var t in w.Tweens.Matching(targetOrId)) if (t.IsActive()) return true;
        return false;
    }
}
