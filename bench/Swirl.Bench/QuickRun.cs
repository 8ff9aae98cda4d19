using System.Diagnostics;
using System.Globalization;
using Swirl.Game;

namespace Swirl.Bench;

/// <summary>
/// A short run that prints the skin's figures at once: time per output vertex, bytes allocated per warmed-up
/// rebuild of a whole strand, and the rebuild's time as a multiple of copying its own output (for information),
/// all measured in this one run; then strands that grow as they are poured, from their first particle to their
/// last, placed away from the origin; then the rebuild after a few particles are poured onto a short strand and
/// onto a long one, which should cost the same.
/// </summary>
public static class QuickRun
{
    const double AllocationGoal = 0;
    const double LinearGoal = 12;
    /// <summary>A rebuild after the tail grows costs what the tail costs, however long the strand behind it.</summary>
    const double TailGoal = 2;
    const int TailParticles = 10;

    /// <summary>A strand as long as the longest designed level pours: 28 s at 50 particles a second.</summary>
    const int LongestPour = 1_400;

    record Growth(string Name, int Particles, int Rebuilds, double MeanVertices, double NsPerVertex, double BytesPerRebuild);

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
        foreach (int particles in new[] { 1_000, 10_000 })
            rows.Add(Measure(particles, CreamSkinRenderMode.Default, placed: true));
        var growths = new List<Growth>
        {
            MeasureGrowth(LongestPour, CreamSkinRenderMode.Default, sides: 12),
            MeasureGrowth(10_000, CreamSkinRenderMode.Default, sides: 12),
            MeasureGrowth(LongestPour, CreamSkinRenderMode.Mesh),
        };
        var tails = new[] { CreamSkinRenderMode.Default, CreamSkinRenderMode.Mesh }.Select(MeasureTails).ToList();

        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine();
        Console.WriteLine("cream skin, whole rebuilds (quick run; every figure from this one run; rebuild/copy is for information)");
        Console.WriteLine($"{"case",-34}{"particles",10}{"vertices",10}{"ns/vertex",11}{"bytes/rebuild",15}{"rebuild µs",12}{"copy µs",10}{"rebuild/copy",14}");
        foreach (var r in rows)
            Console.WriteLine(string.Create(ci,
                $"{r.Name,-34}{r.Particles,10}{r.Vertices,10}{r.NsPerVertex,11:F2}{r.BytesPerRebuild,15:F0}{r.RebuildNs / 1000,12:F1}{r.CopyNs / 1000,10:F2}{r.CopyRatio,14:F2}"));
        Console.WriteLine();
        Console.WriteLine($"growing strands, {StrandBench.GrowthPerRebuild} particles a rebuild from the first to the last (what the dispenser reserves)");
        Console.WriteLine($"{"case",-34}{"particles",10}{"rebuilds",10}{"mean vertices",15}{"ns/vertex",11}{"bytes/rebuild",15}");
        foreach (var g in growths)
            Console.WriteLine(string.Create(ci,
                $"{g.Name,-34}{g.Particles,10}{g.Rebuilds,10}{g.MeanVertices,15:F0}{g.NsPerVertex,11:F2}{g.BytesPerRebuild,15:F1}"));

        Console.WriteLine();
        Console.WriteLine($"the rebuild after {TailParticles} particles are poured onto a strand (the renderer says the others have landed), short and long strands side by side");
        Console.WriteLine($"{"case",-34}{"µs at 100",12}{"µs at 10,000",15}{"10,000 / 100",15}{"bytes/rebuild",15}");
        foreach (var t in tails)
            Console.WriteLine(string.Create(ci, $"{t.Name,-34}{t.ShortNs / 1000,12:F2}{t.LongNs / 1000,15:F2}{t.Ratio,15:F2}{t.Bytes,15:F1}"));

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
        foreach (var g in growths)
            Goal(string.Create(ci, $"{g.Name}, {g.Particles}: {g.BytesPerRebuild:F1} bytes per rebuild while it grows (goal {AllocationGoal})"), g.BytesPerRebuild <= AllocationGoal);
        foreach (var group in rows.GroupBy(r => r.Name).Where(g => g.Any(r => r.Particles == 1_000) && g.Any(r => r.Particles == 10_000)))
        {
            var small = group.Single(r => r.Particles == 1_000);
            var large = group.Single(r => r.Particles == 10_000);
            double growth = large.RebuildNs / small.RebuildNs;
            Goal(string.Create(ci, $"{group.Key}: 10,000 particles cost {growth:F2} × 1,000 (goal at most {LinearGoal})"), growth <= LinearGoal);
        }
        foreach (var t in tails)
        {
            Goal(string.Create(ci, $"{t.Name}: the rebuild after {TailParticles} particles are poured costs {t.Ratio:F2} × on 10,000 particles what it costs on 100 (goal at most {TailGoal})"), t.Ratio <= TailGoal);
            Goal(string.Create(ci, $"{t.Name}: {t.Bytes:F1} bytes per such rebuild (goal {AllocationGoal})"), t.Bytes <= AllocationGoal);
        }
        Console.WriteLine(allMet ? "all goals met" : "some goals missed (figures from a shared machine vary; run the full benchmark to confirm)");
        return 0;
    }

    record Tail(string Name, double ShortNs, double LongNs, double Ratio, double Bytes);

    /// <summary>
    /// Strands of 100 and of 10,000 particles, each poured on by <see cref="TailParticles"/> and rebuilt, then cut
    /// back and rebuilt again (untimed) so it keeps its length; the two in alternating batches, with the median of
    /// the batch-by-batch ratios.
    /// </summary>
    static Tail MeasureTails(CreamSkinRenderMode mode)
    {
        using var small = TailStrand(100, mode);
        using var large = TailStrand(10_000, mode);
        var (shortNs, longNs, ratio) = TimePaired(() => PourAndCut(small), () => PourAndCut(large), measured: true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        const int rounds = 50;
        for (int i = 0; i < rounds; i++) { PourAndCut(small); PourAndCut(large); }
        double bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (4.0 * rounds);
        return new Tail(small.Name, shortNs, longNs, ratio, bytes);
    }

    static StrandBench TailStrand(int particles, CreamSkinRenderMode mode)
    {
        var strand = new StrandBench(particles + TailParticles, mode, placed: true, growing: true, sides: 12);
        strand.Grow(particles);
        return strand;
    }

    static readonly System.Diagnostics.Stopwatch TailClock = new();

    /// <summary>Pours the tail on and rebuilds (timed), then cuts it back and rebuilds (not timed).</summary>
    static void PourAndCut(StrandBench strand)
    {
        strand.AddTail(TailParticles);
        TailClock.Start();
        strand.Skin.UpdateMesh();
        TailClock.Stop();
        strand.DropTail(TailParticles);
        strand.Skin.UpdateMesh();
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

    /// <summary>
    /// Grows fresh strands from nothing to <paramref name="particles"/>, a few times over, timing only the rebuilds;
    /// then the bytes that the rebuilds of one more whole growth allocate, after the strand was set up and reserved.
    /// </summary>
    static Growth MeasureGrowth(int particles, CreamSkinRenderMode mode, int sides = 8)
    {
        string name = "";
        long vertices = 0;
        int rebuilds = 0;
        double ns = 0;
        // The first growth only warms up; the rest are timed, for at least a second.
        var clock = Stopwatch.StartNew();
        for (int round = 0; round < 2 || clock.ElapsedMilliseconds < 1000; round++)
        {
            using var strand = new StrandBench(particles, mode, placed: true, growing: true, sides: sides);
            name = strand.Name;
            long start = Stopwatch.GetTimestamp();
            var (r, v) = strand.Grow();
            double elapsed = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
            if (round == 0) continue;
            (rebuilds, vertices, ns) = (rebuilds + r, vertices + v, ns + elapsed);
        }
        // Counted apart from the timing, the least of three growths: while the runtime still recompiles the code it
        // now and then allocates on this thread itself, which a rebuild's own allocations would not escape.
        double bytes = double.MaxValue;
        int countedRebuilds = 0;
        for (int round = 0; round < 3; round++)
        {
            using var counted = new StrandBench(particles, mode, placed: true, growing: true, sides: sides);
            long before = GC.GetAllocatedBytesForCurrentThread();
            (countedRebuilds, _) = counted.Grow();
            bytes = Math.Min(bytes, (double)(GC.GetAllocatedBytesForCurrentThread() - before) / countedRebuilds);
        }
        return new Growth(name, particles, countedRebuilds, (double)vertices / rebuilds, ns / vertices, bytes);
    }

    static Row Measure(int particles, CreamSkinRenderMode mode, bool placed = false)
    {
        using var strand = new StrandBench(particles, mode, placed);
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
    /// <remarks>
    /// With <paramref name="measured"/> the calls time only their own part, on <see cref="TailClock"/>, and the
    /// figures are of that part.
    /// </remarks>
    internal static (double first, double second, double ratio) TimePaired(Action first, Action second, bool measured = false)
    {
        int firstBatch = BatchSize(first);
        int secondBatch = BatchSize(second);
        const int pairs = 21;
        var a = new double[pairs];
        var b = new double[pairs];
        var ratios = new double[pairs];
        var sw = new Stopwatch();
        double Time(Action call, int batch)
        {
            TailClock.Reset();
            sw.Restart();
            for (int i = 0; i < batch; i++) call();
            return (measured ? TailClock.Elapsed : sw.Elapsed).TotalNanoseconds / batch;
        }
        for (int p = 0; p < pairs; p++)
        {
            a[p] = Time(first, firstBatch);
            b[p] = Time(second, secondBatch);
            ratios[p] = measured ? b[p] / a[p] : a[p] / b[p];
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
