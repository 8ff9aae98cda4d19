using System.Collections;

namespace Swirl.Engine;

/// <summary>A running timed sequence; yield it from another sequence to wait until it ends.</summary>
public sealed class Coroutine : YieldInstruction
{
    internal enum WaitKind { None, NextFrame, Scaled, Unscaled, EndOfFrame, Custom, Routine }

    internal readonly Behaviour Owner;
    internal readonly IEnumerator Root;
    // Nested routines run inline, the innermost last.
    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Wait;
    internal double WaitUntil;
    internal CustomYieldInstruction? Custom;
    internal List<Coroutine>? Waiters;
    internal int SteppedFrame = -1;
    internal bool Done;

    internal Coroutine(Behaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        Stack.Add(root);
    }

    /// <summary>True once the routine has ended, thrown or been stopped.</summary>
    public bool IsDone => Done;
}

/// <summary>Timed sequences: resumable routines that wait seconds, a frame, the end of a frame, or another routine.</summary>
public sealed class Sequences
{
    readonly World _world;
    readonly FrameClock _clock = new();
    readonly List<Coroutine> _running = new();
    readonly List<Coroutine> _endOfFrame = new();
    readonly List<Coroutine> _scratch = new();
    bool _hasDone;

    internal Sequences(World world) => _world = world;

    /// <summary>Number of routines that have not ended.</summary>
    public int Count => _running.Count(c => !c.Done);

    int Frame => _world.Time.frameCount;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        _clock.Sync(_world.Time);
        var co = new Coroutine(owner, routine);
        _running.Add(co);
        (owner._coroutines ??= new()).Add(co);
        Step(co);
        return co;
    }

    internal void Stop(Coroutine? co)
    {
        if (co is null || co.Done) return;
        End(co, stopped: true);
    }

    internal void Stop(Behaviour owner, IEnumerator routine)
    {
        var list = owner._coroutines;
        if (list is null) return;
        foreach (var co in list.ToArray())
            if (ReferenceEquals(co.Root, routine)) Stop(co);
    }

    /// <summary>Resumes routines waiting on the next frame or on time, after the frame steps.</summary>
    internal void Tick()
    {
        _clock.Sync(_world.Time);
        if (_running.Count == 0) return;
        int frame = Frame;
        _scratch.AddRange(_running);
        try
        {
            foreach (var co in _scratch)
            {
                // A routine that already ran this frame (started in a frame step or by another routine) waits its turn.
                if (co.Done || co.SteppedFrame == frame) continue;
                if (co.Owner.IsDestroyed) { Stop(co); continue; }
                bool ready = co.Wait switch
                {
                    Coroutine.WaitKind.NextFrame => true,
                    Coroutine.WaitKind.Scaled => _clock.Scaled >= co.WaitUntil,
                    Coroutine.WaitKind.Unscaled => _clock.Unscaled >= co.WaitUntil,
                    Coroutine.WaitKind.Custom => !StillWaiting(co),
                    _ => false,
                };
                if (ready && !co.Done) Step(co);
            }
        }
        finally { _scratch.Clear(); }
        Compact();
    }

    /// <summary>Resumes routines waiting for the end of the frame, after rendering.</summary>
    internal void RunEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // Routines that wait for the end of the frame again from here resume at the end of the next one.
        _scratch.AddRange(_endOfFrame);
        _endOfFrame.Clear();
        try
        {
            foreach (var co in _scratch)
            {
                if (co.Done || co.Wait != Coroutine.WaitKind.EndOfFrame) continue;
                if (co.Owner.IsDestroyed) { Stop(co); continue; }
                Step(co);
            }
        }
        finally { _scratch.Clear(); }
        Compact();
    }

    /// <summary>Stops every routine of a component (its object was deactivated or destroyed).</summary>
    internal void StopAll(Behaviour owner)
    {
        var list = owner._coroutines;
        if (list is null || list.Count == 0) return;
        foreach (var co in list.ToArray()) Stop(co);
    }

    bool StillWaiting(Coroutine co)
    {
        try { return co.Custom!.keepWaiting; }
        catch (Exception e)
        {
            Log.Exception(e);
            End(co, stopped: false);
            return true;
        }
    }

    void Step(Coroutine co)
    {
        co.SteppedFrame = Frame;
        co.Wait = Coroutine.WaitKind.None;
        co.Custom = null;
        while (true)
        {
            var top = co.Stack[^1];
            bool more;
            try { more = top.MoveNext(); }
            catch (Exception e)
            {
                Log.Exception(e);
                if (!co.Done) End(co, stopped: false);
                return;
            }
            if (co.Done) return; // stopped from inside its own step
            if (!more)
            {
                co.Stack.RemoveAt(co.Stack.Count - 1);
                if (co.Stack.Count == 0) { End(co, stopped: false); return; }
                continue; // the enclosing routine goes on at once
            }
            switch (top.Current)
            {
                case null:
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
                case WaitForSeconds w:
                    co.Wait = Coroutine.WaitKind.Scaled;
                    co.WaitUntil = _clock.Scaled + w.seconds;
                    return;
                case WaitForSecondsRealtime w:
                    co.Wait = Coroutine.WaitKind.Unscaled;
                    co.WaitUntil = _clock.Unscaled + w.waitTime;
                    return;
                case WaitForEndOfFrame:
                    co.Wait = Coroutine.WaitKind.EndOfFrame;
                    _endOfFrame.Add(co);
                    return;
                case Coroutine other when ReferenceEquals(other, co):
                    Log.Warning("A timed sequence cannot wait for itself; it goes on next frame.");
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
                case Coroutine other:
                    if (other.Done) continue;
                    co.Wait = Coroutine.WaitKind.Routine;
                    (other.Waiters ??= new()).Add(co);
                    return;
                case CustomYieldInstruction custom:
                    co.Custom = custom;
                    bool waiting;
                    try { waiting = custom.keepWaiting; }
                    catch (Exception e) { Log.Exception(e); End(co, stopped: false); return; }
                    if (!waiting) continue;
                    co.Wait = Coroutine.WaitKind.Custom;
                    return;
                case IEnumerator nested:
                    co.Stack.Add(nested);
                    continue;
                default:
                    // Any other value waits one frame.
                    co.Wait = Coroutine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    void End(Coroutine co, bool stopped)
    {
        co.Done = true;
        co.Wait = Coroutine.WaitKind.None;
        co.Custom = null;
        co.Owner._coroutines?.Remove(co);
        _hasDone = true;
        var waiters = co.Waiters;
        co.Waiters = null;
        if (waiters is null) return;
        int frame = Frame;
        foreach (var w in waiters)
        {
            if (w.Done || w.Wait != Coroutine.WaitKind.Routine) continue;
            // A waiter goes on right after the routine it waited for, unless it already ran this frame
            // or the routine was stopped from outside (then it goes on next frame, never inside the stop).
            if (stopped || w.SteppedFrame == frame || w.Owner.IsDestroyed) w.Wait = Coroutine.WaitKind.NextFrame;
            else Step(w);
        }
    }

    void Compact()
    {
        if (!_hasDone) return;
        _running.RemoveAll(static c => c.Done);
        _hasDone = false;
    }
}
