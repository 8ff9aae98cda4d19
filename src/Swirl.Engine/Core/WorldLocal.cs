using System.Runtime.CompilerServices;

namespace Swirl.Engine;

/// <summary>
/// A value kept once per running game (per world), for the game's static fields: every world starts from the
/// initial value, so one game's flags and singletons never leak into another run on the same thread. Outside any
/// world the value lives in a slot of its own.
/// </summary>
public sealed class WorldLocal<T>
{
    sealed class Box { public T Value = default!; }

    readonly ConditionalWeakTable<World, Box> _table = new();
    readonly Func<T> _initial;
    readonly Box _detached;

    public WorldLocal(Func<T>? initial = null)
    {
        _initial = initial ?? (() => default!);
        _detached = new Box { Value = _initial() };
    }

    Box Slot(World? world) => world is null ? _detached : _table.GetValue(world, _ => new Box { Value = _initial() });

    /// <summary>The value of the world current on this thread.</summary>
    public T Value
    {
        get => Slot(World.Current).Value;
        set => Slot(World.Current).Value = value;
    }

    /// <summary>
    /// The value of <paramref name="world"/>, whichever world is current: a component reaches its own world's slot
    /// even while a test drives another world on the same thread.
    /// </summary>
    public T this[World? world]
    {
        get => Slot(world).Value;
        set => Slot(world).Value = value;
    }
}
