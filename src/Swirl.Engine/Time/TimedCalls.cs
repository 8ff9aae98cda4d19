namespace Swirl.Engine;

/// <summary>Timed calls by method name: once after a delay, repeating, cancel.</summary>
public sealed class TimedCalls
{
    readonly World _world;
    internal TimedCalls(World world) => _world = world;

    /// <summary>Runs the calls that are due this frame.</summary>
    internal void Tick() { }

    /// <summary>Cancels every timed call of a component (it was destroyed).</summary>
    internal void CancelAll(Behaviour owner) { }
}
