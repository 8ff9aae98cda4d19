/*
 * Times a full repaint of the game's generated pictures, either through BenchmarkDotNet or through
 * Quick, which prints one run's figures and judges them against two goals. Both go through
 * PaintOnce, which empties the art cache and then asks for the pictures one after another. The
 * painting mode is the static ArtKit.RowsSideBySide, so a timed stretch sets it first and puts it
 * back to true afterwards. A HeadlessHost is started before painting begins.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Bench;

/// <summary>
/// The pictures of the wheel, the mystery box and the shop's decorations, painted from nothing as the first start
/// paints them: with the rows of a large picture painted side by side (as the game does) and one after another.
/// </summary>
public class ArtBench
{
    HeadlessHost _host = null!;

    [Params(true, false)]
    public bool SideBySide = true;

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost();
        _host.Start();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public int PaintAll()
    {
        ArtKit.RowsSideBySide = SideBySide;
        // The flag is static and outlives this call, so the finally returns it to true even when
        // painting throws.
        try { return PaintOnce(); }
        finally { ArtKit.RowsSideBySide = true; }
    }

    static int PaintOnce()
    {
        // Drops the pictures kept from the last pass; without this, later passes would time
        // lookups instead of painting.
        ArtCache.Forget();
        int pixels = 0;
        void Add(Texture2D t) => pixels += t.width * t.height;
        Add(WheelArt.Wheel().texture);
        Add(WheelArt.Needle().texture);
        foreach (var s in WheelArt.GemPrizes()) Add(s.texture);
        Add(BoxArt.Body().texture);
        Add(BoxArt.Lid().texture);
        Add(DecorArt.ClockFace());
        Add(DecorArt.Poster());
        Add(DecorArt.Pennant());
        Add(DecorArt.Neon());
        return pixels;
    }

    /// <summary>What the first start may spend painting these pictures.</summary>
    const double BudgetMs = 150.0;
    const double SideBySideRatioGoal = 0.5;

    public static void Quick()
    {
        var ci = CultureInfo.InvariantCulture;
        using var host = new HeadlessHost();
        host.Start();
        Console.WriteLine();
        Console.WriteLine("meta-game pictures (quick run; every figure from this one run)");
        PaintOnce(); // compile once
        // Takes the fastest of five passes, because interruptions by other work can only add time.
        double Best(bool sideBySide)
        {
            ArtKit.RowsSideBySide = sideBySide;
            double best = double.MaxValue;
            for (int i = 0; i < 5; i++)
            {
                var sw = Stopwatch.StartNew();
                PaintOnce();
                best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            }
            ArtKit.RowsSideBySide = true;
            return best;
        }
        // One untimed pass supplies the pixel count printed in both rows.
        int pixels = PaintOnce();
        double serial = Best(false), parallel = Best(true);
        // Below 1 means side by side is faster: 60 ms against 150 ms gives 0.40, which meets the
        // goal of 0.5.
        double ratio = parallel / serial;
        Console.WriteLine(string.Format(ci, "{0,-22}{1,12}{2,14}", "painting", "ms (best of 5)", "pixels"));
        Console.WriteLine(string.Format(ci, "{0,-22}{1,12:F1}{2,14}", "rows one by one", serial, pixels));
        Console.WriteLine(string.Format(ci, "{0,-22}{1,12:F1}{2,14}", "rows side by side", parallel, pixels));
        Console.WriteLine("goals");
        Goals.Check(string.Format(ci, "side by side within {0:F0} ms: {1:F1} ms on {2} cores", BudgetMs, parallel, Environment.ProcessorCount), parallel <= BudgetMs);
        Goals.Check(string.Format(ci, "side by side at most {0:F1} of one by one: {1:F2}", SideBySideRatioGoal, ratio), ratio <= SideBySideRatioGoal);
    }
}
