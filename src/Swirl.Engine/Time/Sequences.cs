namespace Swirl.Engine;

/// <summary>Timed sequences: resumable routines that wait seconds, a frame, the end of a frame, or another routine.</summary>
public sealed class Sequences
{
    readonly World _world;
    internal Sequences(World world) => _world = world;

    /// <summary>Resumes routines waiting on the next frame or on time, after the frame steps.</summary>
    internal void Tick() { }

    /// <summary>Resumes routines waiting for the end of the frame, after rendering.</summary>
    internal void RunEndOfFrame() { }

    /// <summary>Stops every routine of a component (its object was deactivated or destroyed).</summary>
    internal void StopAll(Behaviour owner) { }
}
