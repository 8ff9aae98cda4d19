using System.Runtime.CompilerServices;

namespace Swirl.Engine;

/// <summary>
/// Saves too slow for a frame (a picture to encode, a folder of files each flushed to the disk) run here, one
/// after another on a thread of their own, in the order they were asked for. Whoever reads what they write
/// waits for them first (<see cref="WaitIdle"/>), so the game always sees its own saves in order, across scene
/// loads too; a host waits for them before it exits. Each world has one.
/// </summary>
public sealed class BackgroundSaves
{
    static readonly ConditionalWeakTable<World, BackgroundSaves> Table = new();

    readonly World _world;
    readonly object _lock = new();
    readonly Queue<Job> _queue = new();
    readonly List<Action> _finished = new();
    bool _working;
    int _failed;
    // Saves asked for and saves done (well or not), since the world began: a wait knows when those before it are done.
    long _asked, _done;
    // The most saves a timed sequence has waited for (see UntilSaved).
    long _awaited;

    sealed record Job(string What, Action Work, Action? Then);

    BackgroundSaves(World world) => _world = world;

    public static BackgroundSaves Of(World world) => Table.GetValue(world, static w => new BackgroundSaves(w));

    /// <summary>The saves of the world current on this thread.</summary>
    public static BackgroundSaves Current => World.Current is { } w
        ? Of(w)
        : throw new InvalidOperationException("no world is current on this thread, so there are no background saves");

    /// <summary>Saves asked for and not finished yet.</summary>
    public int Pending
    {
        // The save under way stays first in the queue until it is done.
        get { lock (_lock) return _queue.Count; }
    }

    /// <summary>Saves that threw since the world began (each was logged).</summary>
    public int Failed
    {
        get { lock (_lock) return _failed; }
    }

    /// <summary>
    /// Runs <paramref name="work"/> after every save asked for before it. <paramref name="then"/>, if given, runs
    /// afterwards on the world's own thread, inside the next <see cref="WaitIdle"/> there. The work must not touch
    /// scene objects: it gets copies of what it writes.
    /// </summary>
    public void Enqueue(string what, Action work, Action? then = null)
    {
        ArgumentNullException.ThrowIfNull(work);
        lock (_lock)
        {
            _queue.Enqueue(new Job(what, work, then));
            _asked++;
            if (_working) return;
            _working = true;
        }
        var thread = new Thread(Drain) { IsBackground = true, Name = "background saves" };
        thread.Start();
    }

    void Drain()
    {
        while (true)
        {
            Job job;
            lock (_lock)
            {
                if (_queue.Count == 0)
                {
                    _working = false;
                    Monitor.PulseAll(_lock);
                    return;
                }
                job = _queue.Peek();
            }
            try { job.Work(); }
            catch (Exception e)
            {
                lock (_lock) _failed++;
                _world.LogSink.Write(LogLevel.Error, $"background save \"{job.What}\" failed: {e.GetType().Name}: {e.Message}");
            }
            lock (_lock)
            {
                _queue.Dequeue();
                _done++;
                if (job.Then is not null) _finished.Add(job.Then);
                Monitor.PulseAll(_lock);
            }
        }
    }

    /// <summary>
    /// A wait for a timed sequence that holds, a frame at a time, until every save asked for before it has ended:
    /// what is saved after it in the store reaches the disk after them, and the frame never waits on the disk.
    /// </summary>
    public CustomYieldInstruction UntilSaved()
    {
        long asked;
        lock (_lock)
        {
            asked = _asked;
            _awaited = Math.Max(_awaited, asked);
        }
        return new WaitWhile(() => { lock (_lock) return _done < asked; });
    }

    /// <summary>True while a timed sequence waits (<see cref="UntilSaved"/>) for saves that are not done yet.</summary>
    public bool Awaited
    {
        get { lock (_lock) return _done < _awaited; }
    }

    /// <summary>
    /// Blocks until every save that a timed sequence waits for is done, for a host whose frames stand for no real
    /// time (a headless run): rather than stepping frame after frame while the disk works, it lets the disk finish.
    /// False when <paramref name="timeout"/> passed first.
    /// </summary>
    public bool WaitForAwaited(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            while (_done < _awaited)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lock, left);
            }
        }
        return true;
    }

    /// <summary>
    /// Waits until every save asked for so far is on disk, then runs their follow-ups on this thread. False when
    /// <paramref name="timeout"/> passed first (the saves go on).
    /// </summary>
    public bool WaitIdle(TimeSpan? timeout = null)
    {
        var until = timeout is { } t ? DateTime.UtcNow + t : DateTime.MaxValue;
        Action[] then;
        lock (_lock)
        {
            while (_working || _queue.Count > 0)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lock, left > TimeSpan.FromSeconds(1) ? TimeSpan.FromSeconds(1) : left);
            }
            then = [.. _finished];
            _finished.Clear();
        }
        foreach (var a in then)
        {
            try { a(); }
            catch (Exception e) { _world.LogSink.Write(LogLevel.Error, $"after a background save: {e.GetType().Name}: {e.Message}"); }
        }
        return true;
    }
}
