using System.Diagnostics;
using System.Globalization;

namespace Swirl.Desktop;

/// <summary>
/// The time each frame took to make: input, the world's step, drawing and showing it, without the wait for the
/// next frame's turn; and, as the player meets them, the frames delivered a second (the wait included) and how
/// many frames took longer to make than their budget. Summed up once, at exit.
/// </summary>
public sealed class FrameStats
{
    // Ten minutes at 60 frames a second before the list has to grow.
    readonly List<double> _ms = new(60 * 60 * 10);
    long _start, _previousStart;
    bool _previousCounted;
    // Time from the start of one counted frame to the start of the next, and how many such spans.
    double _spanMs;
    int _spans;
    int _overBudget;
    double _budgetMs = 1000.0 / 60;

    public void Begin()
    {
        long now = Stopwatch.GetTimestamp();
        // A frame left out (a paused one) breaks the chain, so a pause does not count as one long frame.
        if (_previousCounted) AddSpan((now - _previousStart) * 1000.0 / Stopwatch.Frequency);
        _previousStart = _start = now;
        _previousCounted = false;
    }

    /// <summary>Counts the frame begun last; <paramref name="budgetMs"/> is the time one frame has at the frame rate.</summary>
    public void End(double budgetMs = 1000.0 / 60)
    {
        Add(Stopwatch.GetElapsedTime(_start).TotalMilliseconds, budgetMs);
        _previousCounted = true;
    }

    public void Add(double ms, double budgetMs = 1000.0 / 60)
    {
        _ms.Add(ms);
        _budgetMs = budgetMs;
        if (ms > budgetMs) _overBudget++;
    }

    /// <summary>Counts a span from the start of one counted frame to the start of the next.</summary>
    internal void AddSpan(double ms)
    {
        _spanMs += ms;
        _spans++;
    }

    /// <summary>The value at or below which <paramref name="share"/> of the frames lie (nearest rank).</summary>
    public static double Percentile(double[] sorted, double share)
    {
        if (sorted.Length == 0) return 0;
        int rank = (int)Math.Ceiling(share * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// One line, such as "frame time: median 8.1 ms, p99 14.2 ms, worst 30.5 ms over 1800 frames; 59.9 frames a
    /// second delivered, 3 over the 16.7 ms budget".
    /// </summary>
    public string Summary()
    {
        if (_ms.Count == 0) return "frame time: no frames drawn";
        var sorted = _ms.ToArray();
        Array.Sort(sorted);
        double seconds = _spanMs / 1000.0;
        string delivered = _spans > 0 && seconds > 0
            ? string.Create(CultureInfo.InvariantCulture, $"{_spans / seconds:F1} frames a second delivered")
            : "no frame rate delivered yet";
        return string.Create(CultureInfo.InvariantCulture,
            $"frame time: median {Percentile(sorted, 0.5):F1} ms, p99 {Percentile(sorted, 0.99):F1} ms, worst {sorted[^1]:F1} ms over {sorted.Length} frames; {delivered}, {_overBudget} over the {_budgetMs:F1} ms budget");
    }
}
