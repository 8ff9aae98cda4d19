/*
 * Tests SoundMixer by pulling samples out of it and measuring them, without any sound device. Play
 * returns a handle that the later calls take, and in the single-threaded tests a voice moves on
 * only when Mix is called, so the length of each buffer decides how much time passes. Most clips
 * are level lines, which makes the output equal to the gain and any click visible as a large step
 * between neighbouring samples. The last test mixes on a second thread while the first keeps
 * changing voices.
 */
using Swirl.Engine;

namespace Swirl.Engine.Tests;

public class SoundMixerTests
{
    /// <summary>
    /// Samples per second, so one sample is one millisecond and 0.1 s is a buffer of 100.
    /// </summary>
    const int Rate = 1000;

    static AudioClip Clip(float[] samples, int rate = Rate)
    {
        var clip = AudioClip.Create("clip", samples.Length, 1, rate);
        clip.SetData(samples, 0);
        return clip;
    }

    /// <summary>A level line: every sample the same, so the mix shows the voice's gain.</summary>
    static AudioClip Level(float seconds, float value = 1f, int rate = Rate) =>
        Clip(Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), rate);

    /// <summary>
    /// Advances the mixer by the given time and returns only what was heard in it. The count is
    /// rounded, not cut, because a float product can land just under the whole number.
    /// </summary>
    static float[] Mix(SoundMixer m, float seconds)
    {
        var s = new float[(int)Math.Round(seconds * m.SampleRate)];
        m.Mix(s);
        return s;
    }

    /// <summary>
    /// Finds the largest jump between neighbours. Passing the last level of the previous buffer as
    /// before also catches a click on the border: with before 0.5, the samples 0.4 and 0.1 give
    /// steps of 0.1 and 0.3, so 0.3. Needs at least one sample.
    /// </summary>
    static float LargestStep(float[] s, float before = 0f)
    {
        float max = Math.Abs(s[0] - before);
        for (int i = 1; i < s.Length; i++) max = Math.Max(max, Math.Abs(s[i] - s[i - 1]));
        return max;
    }

    // Starting and stopping ramp over the fade (or the shortest declick ramp), never in one step.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.12f, 0.25f)]
    [InlineData(1.5f, 0.5f)]
    public void StartAndStopRampOverTheirFades(float fadeIn, float fadeOut)
    {
        var m = new SoundMixer(Rate);
        int v = m.Play(Level(10f), new VoiceSettings(0.5f, 1f, true, fadeIn, fadeOut));
        // A fade shorter than the declick time is lengthened to it, so the row with 0 still
        // expects a ramp.
        float rise = Math.Max(fadeIn, SoundMixer.DeclickSeconds);
        var up = Mix(m, rise + 0.1f);
        // The first sample may be at most about two ramp steps high, which rules out a start at
        // full gain.
        Assert.True(up[0] < 0.5f * 2f / (rise * Rate) + 1e-4f, $"first sample {up[0]}");
        Assert.Equal(0.5f, up[^1], 4);
        // No step may exceed that of an even ramp: a rise of 0.12 s to 0.5 takes 120 samples,
        // about 0.0042 each.
        Assert.True(LargestStep(up) <= 0.5f / (rise * Rate) + 1e-4f);

        m.Stop(v);
        // The voice counts as stopped at once, though it goes on sounding until its fade ends;
        // SoundingCount reaches 0 only after that.
        Assert.False(m.IsPlaying(v));
        float fall = Math.Max(fadeOut, SoundMixer.DeclickSeconds);
        var down = Mix(m, fall + 0.1f);
        Assert.True(LargestStep(down, 0.5f) <= 0.5f / (fall * Rate) + 1e-4f);
        Assert.Equal(0f, down[^1]);
        Assert.Equal(0, m.SoundingCount);
    }

    [Fact]
    public void ALoopRunsOnAcrossItsEndAsOneWave()
    {
        // Four whole cycles of a sine; looped, the mix must be the same sine without a seam.
        const int n = 200;
        // Each cycle takes 50 samples, so sample 199 leads smoothly back into sample 0 and any
        // seam comes from the mixer.
        var sine = Enumerable.Range(0, n).Select(i => MathF.Sin(2 * MathF.PI * 4 * i / n)).ToArray();
        var m = new SoundMixer(Rate);
        m.Play(Clip(sine), new VoiceSettings(1f, 1f, true));
        var heard = Mix(m, 1f);
        // The first 100 samples are passed over because the start ramp still lowers them. After
        // that, heard sample 250 must match sine sample 50.
        for (int i = 100; i < heard.Length; i++)
            Assert.Equal(sine[i % n], heard[i], 4);
    }

    [Theory]
    [InlineData(1000, 1f, 0.5f, 0.5f)]  // the clip's own rate
    [InlineData(500, 1f, 0.5f, 0.5f)]   // half the mixer's rate: stretched over the same seconds
    [InlineData(1000, 2f, 0.2f, 0.4f)]  // double speed
    public void TimeFollowsTheClipsRateAndPitch(int clipRate, float pitch, float mixed, float clipSeconds)
    {
        var m = new SoundMixer(Rate);
        int v = m.Play(Level(2f, 1f, clipRate), new VoiceSettings(1f, pitch, false));
        Mix(m, mixed);
        // Time is measured in the clip's seconds, not in those mixed: 0.2 s at double pitch has
        // used 0.4 s of the clip.
        Assert.Equal(clipSeconds, m.GetTime(v), 2);
    }

    [Fact]
    public void AClipThatDoesNotLoopEndsAndLetsGo()
    {
        var m = new SoundMixer(Rate);
        int v = m.Play(Level(0.3f), new VoiceSettings(1f, 1f, false));
        Mix(m, 0.2f);
        Assert.True(m.IsPlaying(v));
        // 0.1 s of the clip is left, so this buffer runs past the end and its tail must be silent.
        var rest = Mix(m, 0.3f);
        Assert.False(m.IsPlaying(v));
        Assert.Equal(0, m.SoundingCount);
        Assert.Equal(0f, rest[^1]);
    }

    [Fact]
    public void APausedVoiceFadesHoldsItsPlaceAndGoesOn()
    {
        var m = new SoundMixer(Rate);
        int v = m.Play(Level(10f), new VoiceSettings(1f, 1f, true));
        Mix(m, 0.5f);
        m.Pause(v);
        Assert.False(m.IsPlaying(v));
        // Long enough for the whole pause fade, so the time read next is final and the second
        // mixed after it must be exactly zero.
        var fading = Mix(m, 0.1f);
        Assert.True(LargestStep(fading, 1f) < 0.2f);
        float held = m.GetTime(v);
        var silent = Mix(m, 1f);
        Assert.All(silent, s => Assert.Equal(0f, s));
        Assert.Equal(held, m.GetTime(v));

        m.Resume(v);
        Assert.True(m.IsPlaying(v));
        var back = Mix(m, 0.2f);
        Assert.True(LargestStep(back) < 0.2f);
        Assert.Equal(1f, back[^1], 4);
        // The clip moves on from the held place at full speed, also while the gain is still
        // rising.
        Assert.Equal(held + 0.2f, m.GetTime(v), 3);
    }

    [Fact]
    public void PausingTheOutputFadesItThenHoldsEveryVoice()
    {
        var m = new SoundMixer(Rate);
        int a = m.Play(Level(10f), new VoiceSettings(0.5f, 1f, true));
        // The negative line partly cancels the first voice: 0.5 - 0.25 leaves the 0.25 expected
        // below.
        int b = m.Play(Level(10f, -1f), new VoiceSettings(0.25f, 1f, true));
        Mix(m, 0.5f);
        m.OutputPaused = true;
        var fading = Mix(m, SoundMixer.OutputFadeSeconds + 0.02f);
        Assert.True(LargestStep(fading, 0.25f) <= 1f / (SoundMixer.OutputFadeSeconds * Rate) + 1e-4f);
        Assert.Equal(0f, fading[^1]);
        // Read after the fade, since voices may still advance while the output is going down.
        float ta = m.GetTime(a), tb = m.GetTime(b);
        Assert.All(Mix(m, 2f), s => Assert.Equal(0f, s));
        Assert.Equal(ta, m.GetTime(a));
        Assert.Equal(tb, m.GetTime(b));
        Assert.True(m.IsPlaying(a)); // paused with the game, not by itself

        m.OutputPaused = false;
        var back = Mix(m, 0.2f);
        Assert.Equal(0.25f, back[^1], 4);
    }

    [Fact]
    public void VolumeChangesGlideAndTheMixNeverLeavesMinusOneToOne()
    {
        var m = new SoundMixer(Rate);
        int v = m.Play(Level(10f), new VoiceSettings(0.2f, 1f, true));
        Mix(m, 0.1f);
        m.Update(v, new VoiceSettings(1f, 1f, true));
        var glide = Mix(m, SoundMixer.GlideSeconds + 0.01f);
        // The change from 0.2 to 1 is 0.8, spread evenly over the glide time.
        Assert.True(LargestStep(glide, 0.2f) <= 0.8f / (SoundMixer.GlideSeconds * Rate) + 1e-4f);

        // Three full voices add up past one; the output stops at one.
        m.Play(Level(10f), new VoiceSettings(1f, 1f, true));
        m.Play(Level(10f), new VoiceSettings(1f, 1f, true));
        Assert.Equal(1f, Mix(m, 0.1f)[^1]);

        m.MasterVolume = 0.1f;
        // Three voices at 0.1 give 0.3, so the master volume acts before the limit; limiting the
        // sum to 1 first would give 0.1.
        Assert.Equal(0.3f, Mix(m, 0.1f)[^1], 3);
    }

    [Fact]
    public void AClipChangedAfterItPlayedIsHeardAsItIsNowNextTime()
    {
        var m = new SoundMixer(Rate);
        var clip = Level(1f, 0.5f);
        int v = m.Play(clip, new VoiceSettings(1f, 1f, true));
        Assert.Equal(0.5f, Mix(m, 0.1f)[^1], 4);
        clip.SetData(Enumerable.Repeat(-0.25f, clip.samples).ToArray(), 0);
        Assert.Equal(0.5f, Mix(m, 0.01f)[^1], 4); // a voice keeps what it started with
        m.Stop(v);
        m.Play(clip, new VoiceSettings(1f, 1f, true));
        // Gives the old voice time to fade out and the new one time to rise, so the next reading
        // holds the new samples alone.
        Mix(m, 0.1f);
        Assert.Equal(-0.25f, Mix(m, 0.01f)[^1], 4);
    }

    [Fact]
    public void TheGameThreadCanPlayAndStopWhileTheSoundThreadMixes()
    {
        var m = new SoundMixer(Rate);
        // At 50 samples the clip is shorter than the 64-sample buffer, so voices end or wrap
        // inside a single Mix call.
        var clip = Level(0.05f);
        using var stop = new CancellationTokenSource();
        Exception? failure = null;
        var mixing = new Thread(() =>
        {
            var buffer = new float[64];
            // An exception escaping a thread would end the whole test process, so it is kept and
            // checked after Join, when the thread can no longer write it.
            try { while (!stop.IsCancellationRequested) m.Mix(buffer); }
            catch (Exception e) { failure = e; }
        });
        mixing.Start();
        var voices = new List<int>();
        for (int i = 0; i < 5000; i++)
        {
            voices.Add(m.Play(clip, new VoiceSettings(0.1f, 1f + i % 3, i % 2 == 0)));
            // Keeps at most eight handles. Voices that do not loop may have ended by then, so
            // Stop, Pause and GetTime must also accept a handle whose voice is gone.
            if (voices.Count > 8) { m.Stop(voices[0]); voices.RemoveAt(0); }
            if (i % 7 == 0) m.Pause(voices[^1]);
            if (i % 11 == 0) m.OutputPaused = !m.OutputPaused;
            _ = m.GetTime(voices[^1]);
        }
        stop.Cancel();
        mixing.Join();
        Assert.Null(failure);
    }
}
