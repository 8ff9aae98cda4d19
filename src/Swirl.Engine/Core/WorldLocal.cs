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

    Box Slot => World.Current is { } w ? _table.GetValue(w, _ => new Box { Value = _initial() }) : _detached;

    /// <summary>The value of the world current on this thread.</summary>
    public T Value
    {
        get => Slot.Value;
        set => Slot.Value = value;
    }
}
