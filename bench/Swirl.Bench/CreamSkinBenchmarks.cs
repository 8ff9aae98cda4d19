/*
 * Measures rebuilding a strand's mesh at three particle counts in two render modes, with a bare
 * copy of the same output as the baseline, so the ratio shows what the rebuild costs beyond moving
 * its bytes.
 */
using BenchmarkDotNet.Attributes;
using Swirl.Game;

namespace Swirl.Bench;

/// <summary>Full rebuild of one strand, against a plain copy of the bytes that rebuild puts out.</summary>
[MemoryDiagnoser]
public class CreamSkinBenchmarks
{
    StrandBench _strand = null!;
    OutputCopy _copy = null!;

    [Params(100, 1_000, 10_000)]
    public int Particles { get; set; }

    [Params(CreamSkinRenderMode.Default, CreamSkinRenderMode.Mesh)]
    public CreamSkinRenderMode Mode { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _strand = new StrandBench(Particles, Mode);
        // The copy is made from the strand's mesh, so a rebuild has to fill that mesh first.
        _strand.Rebuild();
        _copy = new OutputCopy(_strand.Mesh);
    }

    [GlobalCleanup]
    public void Cleanup() => _strand.Dispose();

    [Benchmark]
    public void Rebuild() => _strand.Rebuild();

    [Benchmark(Baseline = true)]
    public void CopyOutput() => _copy.Copy();
}
