using Swirl.Desktop;
using Swirl.Desktop.Audio;
using Swirl.Engine;

namespace Swirl.Desktop.Tests;

public class SoundSynthTests
{
    internal static float SeamStep(ReadOnlySpan<float> loop) => Math.Abs(loop[0] - loop[^1]);

    /// <summary>The step between neighbouring samples that the given share of all steps stay under.</summary>
    internal static float StepQuantile(ReadOnlySpan<float> s, double q)
    {
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++) steps[i - 1] = Math.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        return steps[(int)(q * (steps.Length - 1))];
    }

    static float Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (var v in s) sum += v * v;
        return (float)Math.Sqrt(sum / s.Length);
    }

    static float Peak(ReadOnlySpan<float> s)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        return max;
    }

    public static TheoryData<string, float, float> Loops => new()
    {
        // name, shortest loop in seconds, loudest level (RMS) it may have
        { "BGM", 20f, 0.15f },
        { "MakeIceCream", 2f, 0.15f },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void EachLoopIsLongEnoughModerateAndJoinsItselfCleanly(string name, float minSeconds, float maxRms)
    {
        var s = name == "BGM" ? SoundSynth.Bgm() : SoundSynth.Pour();
        Assert.True(s.Length >= minSeconds * SoundSynth.SampleRate, $"{s.Length / (float)SoundSynth.SampleRate} s");
        Assert.InRange(Peak(s), 0.2f, 0.6f); // headroom for the two together: nothing clips
        Assert.InRange(Rms(s), 0.03f, maxRms);

        // Played round through the mixer, the join sounds like any other moment: no step at the loop point
        // stands out from the steps around it.
        var heard = SoundExport.LoopPoint(s, 0.05f);
        float aroundJoin = StepQuantile(heard, 1.0);
        float elsewhere = StepQuantile(s, 1.0);
        Assert.True(aroundJoin <= elsewhere, $"largest step at the join {aroundJoin}, elsewhere {elsewhere}");
    }

    [Fact]
    public void TheMusicIsTheSameEveryLaunch()
    {
        Assert.Equal(SoundSynth.Bgm(), SoundSynth.Bgm());
        Assert.Equal(SoundSynth.Pour(), SoundSynth.Pour());
    }

    [Fact]
    public void APlayedSessionPoursWithoutAClickAndTheMusicRunsThrough()
    {
        // The headless game, mixed frame by frame: music off so only the pours are heard.
        var music = SoundSynth.Bgm();
        var pour = SoundSynth.Pour();
        var pours = SoundExport.PlaySession(music, pour, musicOn: false);
        int rate = SoundSynth.SampleRate;
        float steady = StepQuantile(pour, 1.0) * 0.7f * 0.8f; // the pour's own largest step, at its volume
        // Silent before the first press, heard while held, silent again after the last release has faded.
        Assert.Equal(0f, Peak(pours.AsSpan(0, rate)));
        Assert.True(Rms(pours.AsSpan(3 * rate, rate)) > 0.02f);
        Assert.Equal(0f, Peak(pours.AsSpan(pours.Length - rate)));
        // Every start and stop ramps: no step anywhere beyond the hiss's own, and each burst of sound swells in and
        // dies away (its first and last 10 ms are far quieter than the pour held).
        Assert.True(StepQuantile(pours, 1.0) <= steady * 1.05f, $"{StepQuantile(pours, 1.0)} against {steady}");
        float held = Rms(pours.AsSpan(3 * rate, rate));
        int edge = rate / 100;
        var bursts = Bursts(pours);
        Assert.Equal(3, bursts.Count); // the long pour, the tap, the swirl (one sound while either button pours)
        foreach (var (start, end) in bursts)
        {
            Assert.True(Rms(pours.AsSpan(start, edge)) < 0.3f * held, $"the sound at {start / (float)rate:0.00} s starts abruptly");
            Assert.True(Rms(pours.AsSpan(end - edge, edge)) < 0.3f * held, $"the sound at {end / (float)rate:0.00} s stops abruptly");
        }

        var game = SoundExport.PlaySession(music, pour, musicOn: true);
        Assert.True(Rms(game.AsSpan(0, rate)) > 0.005f, "the music is heard from the start");
        Assert.True(Peak(game) < 0.99f);
    }

    /// <summary>Runs of sound between stretches of at least 50 ms of silence.</summary>
    static List<(int start, int end)> Bursts(float[] s)
    {
        var runs = new List<(int, int)>();
        int gap = SoundSynth.SampleRate / 20, start = -1, lastSound = -1;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] == 0f) continue;
            if (start < 0 || i - lastSound > gap)
            {
                if (start >= 0) runs.Add((start, lastSound + 1));
                start = i;
            }
            lastSound = i;
        }
        if (start >= 0) runs.Add((start, lastSound + 1));
        return runs;
    }

    [Fact]
    public void WavFilesAreReadBackAsWritten()
    {
        var dir = Directory.CreateTempSubdirectory("swirl-wav-");
        try
        {
            string path = Path.Combine(dir.FullName, "t.wav");
            WavFile.Write(path, [0f, 0.5f, -1f, 2f, float.NaN], 8000);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
            Assert.Equal(8000, BitConverter.ToInt32(bytes, 24));
            Assert.Equal(10, BitConverter.ToInt32(bytes, 40));
            var samples = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(bytes, 44 + 2 * i)).ToArray();
            Assert.Equal(new short[] { 0, 16384, -32767, 32767, 0 }, samples);
        }
        finally { dir.Delete(true); }
    }
}
