namespace Swirl.Engine;

/// <summary>Things the game loads by name: templates, configuration assets, textures.</summary>
public sealed class ResourceRegistry
{
    readonly Dictionary<string, Func<object>> _factories = new(StringComparer.Ordinal);
    readonly Dictionary<string, object> _loaded = new(StringComparer.Ordinal);

    public void Register(string name, object value) { _loaded[name] = value; _factories.Remove(name); }
    /// <summary>Registers a resource made on first load.</summary>
    public void Register(string name, Func<object> factory) { _factories[name] = factory; _loaded.Remove(name); }

    public T? Load<T>(string name) where T : class
    {
        if (!_loaded.TryGetValue(name, out var v))
        {
            if (!_factories.TryGetValue(name, out var f)) return null;
            v = f();
            _loaded[name] = v;
        }
        return v as T;
    }
}

public static class Resources
{
    /// <summary>Loads a resource by name; null when nothing of that name and type exists.</summary>
    public static T? Load<T>(string name) where T : class => World.Current?.Resources.Load<T>(name);
}

public static class SceneManager
{
    /// <summary>Reloads the one scene at the end of the current frame.</summary>
    public static void LoadScene(int index = 0) => World.Current?.LoadScene();
}
