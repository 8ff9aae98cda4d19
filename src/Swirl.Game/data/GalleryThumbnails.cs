using System.Collections.Concurrent;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Small copies of the gallery pictures for the tiles. A record is written once and never changed, so each
/// picture is decoded once a run: on the first scene load, side by side through stores of their own.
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
        using var stores = new ThreadLocal<KeyValueStore>(() => new KeyValueStore(dataDir, log) { CacheBudgetBytes = 0 });
        Parallel.ForEach(missing, i =>
        {
            if (!stores.Value!.TryLoad<Texture2D>(keys[i], out var picture)) return;
            var small = Shrink(picture, size);
            small.name = keys[i];
            result[i] = small;
            Known[(dataDir, keys[i])] = small;
        });
        return result;
    }

    /// <summary>The small copy of the picture under <paramref name="key"/> if it has been made this run; nothing is read.</summary>
    public static Texture2D? Made(string dataDir, string key) => Known.TryGetValue((dataDir, key), out var t) && t ? t : null;

    /// <summary>The side of the block of pixels each pixel of a copy no larger than <paramref name="size"/> stands for.</summary>
    public static int ShrinkStep(int width, int height, int size) => Math.Max(1, (int)MathF.Ceiling(Math.Max(width, height) / (float)size));

    /// <summary>A copy no larger than <paramref name="size"/> on its longer side, each pixel the mean of the block it stands for.</summary>
    public static Texture2D Shrink(Texture2D source, int size)
    {
        int step = ShrinkStep(source.width, source.height, size);
        if (step == 1) return source;
        int w = Math.Max(1, source.width / step), h = Math.Max(1, source.height / step);
        var small = new Texture2D(w, h);
        var from = source.PixelSpan;
        var to = small.PixelSpan;
        int area = step * step;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int r = 0, g = 0, b = 0, a = 0;
                for (int dy = 0; dy < step; dy++)
                {
                    int row = (y * step + dy) * source.width + x * step;
                    for (int dx = 0; dx < step; dx++)
                    {
                        var p = from[row + dx];
                        r += p.r; g += p.g; b += p.b; a += p.a;
                    }
                }
                to[y * w + x] = new Color32((byte)(r / area), (byte)(g / area), (byte)(b / area), (byte)(a / area));
            }
        small.Apply();
        return small;
    }
}
