using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Small copies of stored pictures for tiles, several decoded side by side but never more at once than
/// <see cref="BudgetBytes"/> of their files (a larger one alone), each shrunk as it is decoded: a run of large
/// pictures costs a few small ones' memory, and a run of the game's own is read as fast as the cores allow.
/// </summary>
public static class SmallPictures
{
    /// <summary>The most bytes of picture files read at once; what a decode holds is a small multiple of its file.</summary>
    public const long BudgetBytes = 16L << 20;

    /// <summary>The pictures of <paramref name="keys"/>, each at most <paramref name="size"/> on its longer side; null where one cannot be read.</summary>
    public static Texture2D?[] Load(string dataDir, IReadOnlyList<string> keys, int size, ILogSink log)
    {
        var result = new Texture2D?[keys.Count];
        if (keys.Count == 0) return result;
        using var stores = new ThreadLocal<KeyValueStore>(() => new KeyValueStore(dataDir, log) { CacheBudgetBytes = 0 });
        var gate = new object();
        long underWay = 0;
        Parallel.For(0, keys.Count, i =>
        {
            var store = stores.Value!;
            long bytes = store.StoredLength(keys[i]) ?? 0;
            lock (gate)
            {
                while (underWay > 0 && underWay + bytes > BudgetBytes) Monitor.Wait(gate);
                underWay += bytes;
            }
            try { if (store.TryLoadPicture(keys[i], size, out var small)) result[i] = small; }
            finally
            {
                lock (gate)
                {
                    underWay -= bytes;
                    Monitor.PulseAll(gate);
                }
            }
        });
        return result;
    }
}
