using System.Runtime.CompilerServices;

namespace Swirl.Engine;

/// <summary>The scene's fog, per world: off unless the game turns it on; linear between two camera distances.</summary>
public sealed class FogSettings
{
    public bool fog;
    public Color fogColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float fogStartDistance = 12f;
    public float fogEndDistance = 45f;
}

/// <summary>Scene-wide render settings of the current world.</summary>
public static class RenderSettings
{
    static readonly ConditionalWeakTable<World, FogSettings> Table = new();
    static readonly FogSettings Detached = new();

    /// <summary>The fog of <paramref name="world"/>, for a device drawing it.</summary>
    public static FogSettings For(World world) => Table.GetValue(world, static _ => new FogSettings());

    static FogSettings Current => World.Current is { } w ? For(w) : Detached;

    public static bool fog { get => Current.fog; set => Current.fog = value; }
    public static Color fogColor { get => Current.fogColor; set => Current.fogColor = value; }
}
