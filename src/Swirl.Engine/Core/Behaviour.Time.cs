using System.Collections;

namespace Swirl.Engine;

/// <summary>Timed calls and timed sequences of a behaviour.</summary>
public abstract partial class Behaviour
{
    // Bookkeeping of the world's schedulers; fields of Behaviour itself are never copied by templates.
    internal List<TimedCalls.Call>? _timedCalls;
    internal List<Coroutine>? _coroutines;

    World? OwnWorld => IsAttached ? gameObject.world : null;

    /// <summary>Calls the method of that name (no parameters, private too) after <paramref name="time"/> seconds of scaled time.</summary>
    public void Invoke(string methodName, float time)
    {
        if (OwnWorld is { } w) w.TimedCalls.Schedule(this, methodName, time, 0f, repeat: false);
        else Log.Warning($"Invoke of {methodName} ignored: {GetType().Name} is not in a scene.");
    }

    /// <summary>Calls the method after <paramref name="time"/> seconds, then every <paramref name="repeatRate"/> seconds; a rate of 0 or less calls it once.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        if (OwnWorld is { } w) w.TimedCalls.Schedule(this, methodName, time, repeatRate, repeat: true);
        else Log.Warning($"InvokeRepeating of {methodName} ignored: {GetType().Name} is not in a scene.");
    }

    public void CancelInvoke() => OwnWorld?.TimedCalls.Cancel(this, null);
    public void CancelInvoke(string methodName) => OwnWorld?.TimedCalls.Cancel(this, methodName);
    public bool IsInvoking() => OwnWorld?.TimedCalls.IsPending(this, null) ?? false;
    public bool IsInvoking(string methodName) => OwnWorld?.TimedCalls.IsPending(this, methodName) ?? false;

    /// <summary>
    /// Runs <paramref name="routine"/> at once up to its first wait, then resumes it as its waits end.
    /// Refused (null, with a warning) when the object is not active in a scene.
    /// </summary>
    public Coroutine? StartCoroutine(IEnumerator routine)
    {
        if (routine is null)
        {
            Log.Error($"StartCoroutine on {name} ({GetType().Name}) was given no routine.");
            return null;
        }
        var w = OwnWorld;
        if (w is null || IsDestroyed || !gameObject.activeInHierarchy)
        {
            Log.Warning($"Coroutine couldn't be started because the game object '{name}' is inactive!");
            return null;
        }
        return w.Sequences.Start(this, routine);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) OwnWorld?.Sequences.Stop(routine);
    }

    public void StopCoroutine(IEnumerator routine)
    {
        if (routine is not null) OwnWorld?.Sequences.Stop(this, routine);
    }

    public void StopAllCoroutines() => OwnWorld?.Sequences.StopAll(this);
}
