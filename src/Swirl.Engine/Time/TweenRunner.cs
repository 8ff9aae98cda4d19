namespace Swirl.Engine;

/// <summary>Runs the world's tweens once a frame.</summary>
public sealed class TweenRunner
{
    readonly World _world;
    internal TweenRunner(World world) => _world = world;

    internal void Tick() { }

    /// <summary>A component was destroyed: tweens that act on it die with it.</summary>
    internal void OnDestroyed(Component c) { }

    /// <summary>After a scene load: kills tweens whose targets are gone.</summary>
    internal void KillOrphans() { }
}
