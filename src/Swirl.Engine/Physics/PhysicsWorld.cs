namespace Swirl.Engine;

/// <summary>Trigger contacts between colliders and ray casts.</summary>
public sealed class PhysicsWorld
{
    readonly World _world;
    internal PhysicsWorld(World world) => _world = world;

    /// <summary>Finds new, lasting and ended trigger contacts and tells the behaviours involved.</summary>
    internal void Step() { }
}
