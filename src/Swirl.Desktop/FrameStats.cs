using System.Diagnostics;
using System.Globalization;

namespace Swirl.Desktop;

/// <summary>
/// The time each frame took to make: input, the world's step, drawing and showing it, without the wait for the
/// next frame's turn. Summed up once, at exit.
/// </summary>
public sealed class FrameStats
{
    // Ten minutes at 60 frames a second before the list has to grow.
    readonly List<double> _ms = new(60 * 60 * 10);
    long _start;

    public int Count => _ms.Count;

    public void Begin() => _start = Stopwatch.GetTimestamp();

    public void End() => Add(Stopwatch.GetElapsedTime(_start).TotalMilliseconds);

    public void Add(double ms) => _ms.Add(ms);

    /// <summary>The value at or below which <paramref name="share"/> of the frames lie (nearest rank).</summary>
    public static double Percentile(double[] sorted, double share)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>One line, such as "frame time: median 8.1 ms, p99 14.2 ms, worst 30.5 ms over 1800 frames".</summary>
    public string Summary()
    {
        if (_ms.Count == 0) return "frame time: no frames drawn";
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        return string.Create(CultureInfo.InvariantCulture,
            $"frame time: median {Percentile(sorted, 0.5):F1} ms, p99 {Percentile(sorted, 0.99):F1} ms, worst {sorted[^1]:F1} ms over {sorted.Length} frames");
    }
}
