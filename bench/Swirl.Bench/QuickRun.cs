using System.Diagnostics;
using System.Globalization;
using Swirl.Game;

namespace Swirl.Bench;

/// <summary>
/// A short run that prints the skin's figures at once: time per output vertex, bytes allocated per warmed-up
/// rebuild, and the rebuild's time as a multiple of copying its own output, all measured in this one run.
/// </summary>
public static class QuickRun
{
    const double AllocationGoal = 0;
    const double LinearGoal = 12;
    const double CopyRatioGoal = 10;

    record Row(string Name, int Particles, int Vertices, double RebuildNs, double CopyNs, double BytesPerRebuild, double CopyRatio)
    {
        public double NsPerVertex => RebuildNs / Vertices;
    }

    public static int Run()
    {
        WarmUp();
        var rows = new List<Row>();
        foreach (var mode in new[] { CreamSkinRenderMode.Default, CreamSkinRenderMode.Mesh })
            foreach (int particles in new[] { 100, 1_000, 10_000 })
                rows.Add(Measure(particles, mode));

        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("cream skin rebuild (quick run; every figure from this one run)");
        Console.WriteLine($"{"case",-26}{"particles",10}{"vertices",10}{"ns/vertex",11}{"bytes/rebuild",15}{"rebuild µs",12}{"copy µs",10}{"rebuild/copy",14}");
        foreach (var r in rows)
            Console.WriteLine(string.Create(ci,
                $"{r.Name,-26}{r.Particles,10}{r.Vertices,10}{r.NsPerVertex,11:F2}{r.BytesPerRebuild,15:F0}{r.RebuildNs / 1000,12:F1}{r.CopyNs / 1000,10:F2}{r.CopyRatio,14:F2}"));

        Console.WriteLine();
        Console.WriteLine("goals");
        bool allMet = true;
        void Goal(string text, bool met)
        {
            allMet &= met;
            Goals.Check(text, met);
        }
        foreach (var r in rows)
            Goal(string.Create(ci, $"{r.Name}, {r.Particles}: {r.BytesPerRebuild:F0} bytes per rebuild (goal {AllocationGoal})"), r.BytesPerRebuild <= AllocationGoal);
        foreach (var group in rows.GroupBy(r => r.Name))
        {
            var small = group.Single(r => r.Particles == 1_000);
            var large = group.Single(r => r.Particles == 10_000);
            double growth = large.RebuildNs / small.RebuildNs;
            Goal(string.Create(ci, $"{group.Key}: 10,000 particles cost {growth:F2} × 1,000 (goal at most {LinearGoal})"), growth <= LinearGoal);
        }
        foreach (var r in rows)
            Goal(string.Create(ci, $"{r.Name}, {r.Particles}: rebuild is {r.CopyRatio:F2} × the copy of its output (goal at most {CopyRatioGoal})"), r.CopyRatio <= CopyRatioGoal);
        Console.WriteLine(allMet ? "all goals met" : "some goals missed (figures from a shared machine vary; run the full benchmark to confirm)");
        return 0;
    }

    /// <summary>
    /// Runs every path for a while first, so that the runtime has compiled the rebuild at its full
    /// optimisation before any figure is taken.
    /// </summary>
    static void WarmUp()
    {
        var sw = Stopwatch.StartNew();
        var strands = new[] { new StrandBench(300, CreamSkinRenderMode.Default), new StrandBench(300, CreamSkinRenderMode.Mesh) };
        while (sw.ElapsedMilliseconds < 2000)
            foreach (var s in strands) s.Rebuild();
        foreach (var s in strands) s.Dispose();
    }

    static Row Measure(int particles, CreamSkinRenderMode mode)
    {
        using var strand = new StrandBench(particles, mode);
        strand.Rebuild();
        var copy = new OutputCopy(strand.Mesh);

        var (rebuildNs, copyNs, ratio) = TimePaired(strand.Rebuild, copy.Copy);

        // Warmed up by now: every list has grown to its size, so any allocation here is per rebuild.
        const int rebuilds = 20;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < rebuilds; i++) strand.Rebuild();
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)rebuilds;

        return new Row(strand.Name, particles, copy.Vertices, rebuildNs, copyNs, bytes, ratio);
    }

    /// <summary>
    /// Median times of one call of each, over alternating batches of about 10 ms, and the median of the
    /// batch-by-batch ratios: the two always run side by side, so a busy machine slows both alike.
    /// </summary>
    internal static (double first, double second, double ratio) TimePaired(Action first, Action second)
    {
        int firstBatch = BatchSize(first);
        int secondBatch = BatchSize(second);
        const int pairs = 21;
        var a = new double[pairs];
        var b = new double[pairs];
        var ratios = new double[pairs];
        var sw = new Stopwatch();
        for (int p = 0; p < pairs; p++)
        {
            sw.Restart();
            for (int i = 0; i < firstBatch; i++) first();
            a[p] = sw.Elapsed.TotalNanoseconds / firstBatch;
            sw.Restart();
            for (int i = 0; i < secondBatch; i++) second();
            b[p] = sw.Elapsed.TotalNanoseconds / secondBatch;
            ratios[p] = a[p] / b[p];
        }
        return (Median(a), Median(b), Median(ratios));
    }

    /// <summary>Warms a call up and returns how many calls take about 10 ms.</summary>
    static int BatchSize(Action call)
    {
        var sw = Stopwatch.StartNew();
        int calls = 0;
        while (calls < 3 || sw.ElapsedMilliseconds < 200) { call(); calls++; }
        sw.Restart();
        for (int i = 0; i < 3; i++) call();
        double single = Math.Max(sw.Elapsed.TotalMilliseconds / 3, 1e-4);
        return Math.Max(1, (int)(10 / single));
    }

    internal static double Median(double[] values)
    {
        var sorted = values.ToArray();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
