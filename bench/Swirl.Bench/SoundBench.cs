using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Swirl.Desktop;
using Swirl.Engine;

namespace Swirl.Bench;

/// <summary>
/// The sounds are made at every start-up and mixed on the sound card's thread all the time. The quick run prints how
/// many times faster than they play both are made and mixed.
/// </summary>
[MemoryDiagnoser]
public class SoundBench
{
    const double MakeGoal = 200;  // seconds of sound made per second of work
    const double MixGoal = 1000;  // seconds of the game's two voices mixed per second of work

    SoundMixer _mixer = null!;
    readonly float[] _second = new float[SoundSynth.SampleRate];

    [GlobalSetup]
    public void Setup() => _mixer = Playing();

    [Benchmark] public float[] Music() => SoundSynth.Bgm();
    [Benchmark] public float[] Pour() => SoundSynth.Pour();
    [Benchmark] public void MixOneSecond() => _mixer.Mix(_second);

    /// <summary>The music and the pour playing, as while the player pours.</summary>
    static SoundMixer Playing()
    {
        var mixer = new SoundMixer(SoundSynth.SampleRate);
        mixer.Play(SoundClips.Make("BGM", SoundSynth.Bgm()), new VoiceSettings(0.44f, 1f, true));
        mixer.Play(SoundClips.Make("MakeIceCream", SoundSynth.Pour()), new VoiceSettings(0.56f, 1f, true, 0.12f, 0.25f));
        return mixer;
    }

    public static void Quick()
    {
        var ci = CultureInfo.InvariantCulture;
        SoundSynth.Pour(); // warm up
        SoundSynth.Bgm();
        double Best(Func<float[]> make, out int samples)
        {
            double best = double.MaxValue;
            samples = 0;
            for (int i = 0; i < 5; i++)
            {
                var w = Stopwatch.StartNew();
                samples = make().Length;
                best = Math.Min(best, w.Elapsed.TotalSeconds);
            }
            return best;
        }
        double music = Best(SoundSynth.Bgm, out int musicSamples);
        double pour = Best(SoundSynth.Pour, out int pourSamples);
        double musicRatio = musicSamples / (double)SoundSynth.SampleRate / music;
        double pourRatio = pourSamples / (double)SoundSynth.SampleRate / pour;

        var mixer = Playing();
        var block = new float[512];
        int blocks = SoundSynth.SampleRate * 60 / block.Length;
        for (int i = 0; i < blocks; i++) mixer.Mix(block); // let the JIT settle first
        Thread.Sleep(200);
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < blocks; i++) mixer.Mix(block);
        double mixRatio = blocks * block.Length / (double)SoundSynth.SampleRate / watch.Elapsed.TotalSeconds;

        Console.WriteLine();
        Console.WriteLine("sounds (quick run; every figure from this one run)");
        Console.WriteLine(string.Create(ci, $"  music: {musicSamples / (double)SoundSynth.SampleRate:F1} s made in {music * 1000:F1} ms, {musicRatio:F0} × faster than it plays"));
        Console.WriteLine(string.Create(ci, $"  pour:  {pourSamples / (double)SoundSynth.SampleRate:F1} s made in {pour * 1000:F1} ms, {pourRatio:F0} × faster than it plays"));
        Console.WriteLine(string.Create(ci, $"  mixing music and pour in 512-frame blocks: {mixRatio:F0} × faster than real time"));
        Console.WriteLine("goals");
        bool all = true;
        void Goal(string text, bool met) => all &= Goals.Check(text, met);
        Goal(string.Create(ci, $"music made {musicRatio:F0} × faster than it plays (goal at least {MakeGoal})"), musicRatio >= MakeGoal);
        Goal(string.Create(ci, $"pour made {pourRatio:F0} × faster than it plays (goal at least {MakeGoal})"), pourRatio >= MakeGoal);
        Goal(string.Create(ci, $"two voices mixed {mixRatio:F0} × faster than real time (goal at least {MixGoal})"), mixRatio >= MixGoal);
        Console.WriteLine(all ? "all goals met" : "some goals missed (figures from a shared machine vary; run the full benchmark to confirm)");
    }
}
