namespace Swirl.Engine;

/// <summary>
/// Base of everything the engine owns (scene objects, components, assets). A destroyed object compares
/// equal to null, so code can test references the way the game expects.
/// </summary>
public abstract class EngineObject
{
    static int _nextId;
    public int InstanceId { get; } = Interlocked.Increment(ref _nextId);
    public virtual string name { get; set; } = "";

    /// <summary>True once the object has been destroyed (at the end of the frame it was marked in).</summary>
    public bool IsDestroyed { get; internal set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;
    public override bool Equals(object? obj) => obj is EngineObject o && this == o;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Marks an object for destruction at the end of the frame (or after <paramref name="delay"/> seconds).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        var world = World.Current;
        if (world is null) { obj.IsDestroyed = true; return; }
        world.MarkForDestroy(obj, delay);
    }

    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var world = World.Current;
        if (world is null) { obj.IsDestroyed = true; return; }
        world.DestroyNow(obj);
    }

    /// <summary>Keeps a root scene object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj switch { GameObject g => g, Component c => c.gameObject, _ => null };
        if (go is null) return;
        go.transform.root.gameObject.SurvivesLoad = true;
    }

    /// <summary>Deep copy of a template object, its children and components; references inside the copy point inside the copy.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : EngineObject
        => Templates.Instantiate(original, parent, worldPositionStays);

    public static T Instantiate<T>(T original, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) where T : EngineObject
    {
        // The copy wakes where it was asked to stand, not at the template's place.
        using var build = World.Current?.BeginBuild();
        var copy = Templates.Instantiate(original, parent, false);
        var t = copy switch { GameObject g => g.transform, Component c => c.transform, _ => null };
        if (t is not null) { t.position = position; t.rotation = rotation; }
        return copy;
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component =>
        World.Current?.FindObjectsOfType<T>(includeInactive).FirstOrDefault();
}

/// <summary>Marks a private field that a template copy carries over, like a public one.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeField : Attribute { }

/// <summary>
/// Marks a plain class whose objects are assets, like meshes and materials though not scene objects (shaders,
/// animation clips): a template copy shares them instead of copying them, so they must hold nothing that
/// belongs to one copy.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class AssetAttribute : Attribute { }
