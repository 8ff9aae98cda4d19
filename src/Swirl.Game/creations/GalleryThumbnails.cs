using System.Collections.Concurrent;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Small copies of the gallery pictures for the tiles. A record is written once and never changed, so each
/// picture is decoded once a run, on the first scene load.
/// </summary>
public static class GalleryThumbnails
{
    static readonly ConcurrentDictionary<(string dir, string key), Texture2D> Known = new();

    /// <summary>The thumbnails of <paramref name="keys"/> (pictures stored under plain keys), null where a picture cannot be read.</summary>
    public static Texture2D?[] Load(string dataDir, IReadOnlyList<string> keys, ILogSink log, int size)
    {
        var result = new Texture2D?[keys.Count];
        var missing = new List<int>();
        for (int i = 0; i < keys.Count; i++)
        {
            if (Known.TryGetValue((dataDir, keys[i]), out var t) && t) result[i] = t;
            else missing.Add(i);
        }
        if (missing.Count == 0) return result;
        var small = SmallPictures.Load(dataDir, missing.Select(i => keys[i]).ToArray(), size, log);
        for (int k = 0; k < missing.Count; k++)
        {
            if (small[k] is not { } t) continue;
            int i = missing[k];
            t.name = keys[i];
            result[i] = t;
            Known[(dataDir, keys[i])] = t;
        }
        return result;
    }

    /// <summary>The small copy of the picture under <paramref name="key"/> if it has been made this run; nothing is read.</summary>
    public static Texture2D? Made(string dataDir, string key) => Known.TryGetValue((dataDir, key), out var t) && t ? t : null;
}
