namespace Swirl.Engine;

/// <summary>The current world's save store, for game code (see <see cref="KeyValueStore"/>).</summary>
public static class SaveStore
{
    static KeyValueStore Store => Platform.Current.Store;

    public static bool Exists(string key) => Store.Exists(key);

    public static bool Save(string key, int value) => Store.Save(key, value);
    public static bool Save(string key, bool value) => Store.Save(key, value);
    public static bool Save(string key, List<int> value) => Store.Save(key, value);
    public static T Load<T>(string key, T defaultValue) => Store.Load(key, defaultValue);
}
