using System.Diagnostics;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Swirl.Engine;

namespace Swirl.Bench;

/// <summary>
/// One frame of trigger contacts with many colliders: loose pieces with bodies among fixed boxes, and a stack of
/// landed cream where every piece touches several others. The sort and sweep keeps the cost near linear in the
/// colliders and the contacts; the quick run prints how the cost grows from 100 to 1000 colliders (a check of every
/// pair would grow about 100 times).
/// </summary>
[MemoryDiagnoser]
public class PhysicsBench
{
    HeadlessHost _host = null!;

    [Params(100, 300, 1000)]
    public int Colliders;

    /// <summary>Landed cream: each piece a child of the one below it, touching its neighbours.</summary>
    [Params(false, true)]
    public bool Stacked;

    [GlobalSetup]
    public void Setup() => _host = Stacked ? BuildStack(Colliders) : Build(Colliders);

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();

    [Benchmark]
    public void Frame() => _host.Step();

    static HeadlessHost Build(int n)
    {
        var host = new HeadlessHost().Start();
        var rng = new Random(3);
        // Spread grows with the count so the density, and so the number of real contacts, stays the same.
        float extent = 2f * MathF.Cbrt(n);
        float R() => (float)(rng.NextDouble() * 2 - 1) * extent;
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("c" + i);
            go.transform.position = new Vector3(R(), R(), R());
            if (i % 2 == 0)
            {
                go.AddComponent<SphereCollider>().radius = 0.4f;
                go.AddComponent<Rigidbody>();
            }
            else
            {
                go.transform.rotation = VectorMath.Euler(rng.Next(360), rng.Next(360), 0);
                go.AddComponent<BoxCollider>().size = new Vector3(1f, 0.3f, 1f);
            }
        }
        return host;
    }

    static HeadlessHost BuildStack(int n)
    {
        var host = new HeadlessHost().Start();
        Transform? below = null;
        for (int i = 0; i < n; i++)
        {
            var go = new GameObject("piece" + i);
            float a = i * 0.35f;
            go.transform.position = new Vector3(MathF.Cos(a) * 1.5f, i * 0.01f, MathF.Sin(a) * 1.5f);
            if (below is not null) go.transform.SetParent(below, true);
            go.AddComponent<SphereCollider>().radius = 0.3f;
            go.AddComponent<Rigidbody>();
            below = go.transform;
        }
        return host;
    }

    /// <summary>A few hundred frames per size, timed on the wall clock: figures to compare within one run.</summary>
    public static void Quick()
    {
        int contacts = 0;
        double Measure(int n, bool stacked = false)
        {
            using var host = stacked ? BuildStack(n) : Build(n);
            host.RunFrames(20);
            contacts = host.World.Physics.ContactCount;
            var watch = Stopwatch.StartNew();
            const int frames = 200;
            host.RunFrames(frames);
            return watch.Elapsed.TotalMilliseconds / frames;
        }
        Measure(300); // warm up
        double small = Measure(100), mid = Measure(300), large = Measure(1000);
        Console.WriteLine($"physics frame: 100 colliders {small:F3} ms, 300 {mid:F3} ms, 1000 {large:F3} ms; 1000/100 = {large / small:F1}× (all pairs would be ~100×)");
        double stackSmall = Measure(100, stacked: true);
        int smallContacts = contacts;
        double stackLarge = Measure(1000, stacked: true);
        Console.WriteLine($"stacked cream: 100 pieces ({smallContacts} contacts) {stackSmall:F3} ms, 1000 ({contacts} contacts) {stackLarge:F3} ms; 1000/100 = {stackLarge / stackSmall:F1}×");
        Console.WriteLine("goals");
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        // Ten times the colliders: near ten times the work when only neighbours are tested, a hundred for all pairs.
        Goals.Check(string.Create(ci, $"1000 loose colliders cost {large / small:F1} × 100 (goal at most {GrowthGoal}; all pairs would be ~100)"), large / small <= GrowthGoal);
        Goals.Check(string.Create(ci, $"1000 stacked pieces cost {stackLarge / stackSmall:F1} × 100 (goal at most {GrowthGoal})"), stackLarge / stackSmall <= GrowthGoal);
        Goals.Check(string.Create(ci, $"a frame of 1000 stacked pieces within 1/8 of the 16.7 ms budget: {stackLarge:F3} ms"), stackLarge <= 1000.0 / 60 / 8);
    }

    const double GrowthGoal = 20;
}
