using System.Reflection;

namespace Swirl.Engine;

/// <summary>Finds parameterless instance methods by name (private ones and those of base types too), cached per type.</summary>
internal static class MethodLookup
{
    static readonly Dictionary<(Type, string), MethodInfo?> Cache = new();

    public static MethodInfo? Find(Type type, string name)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue((type, name), out var hit)) return hit;
            MethodInfo? found = null;
            // Private methods of base types are only visible level by level; the most derived wins.
            for (var t = type; t is not null && found is null; t = t.BaseType)
                found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    binder: null, Type.EmptyTypes, modifiers: null);
            Cache[(type, name)] = found;
            return found;
        }
    }

    /// <summary>Calls the method; an exception inside it is logged, not thrown.</summary>
    public static void Call(MethodInfo method, object target)
    {
        try { method.Invoke(target, BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null); }
        catch (Exception e) { Log.Exception(e); }
    }
}
