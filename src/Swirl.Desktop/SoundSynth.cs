namespace Swirl.Desktop;

/// <summary>
/// The game ships no audio files: its two sounds are made here at start-up, as mono float samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    /// <summary>A gentle 8-bar loop: soft pad chords under a slow pentatonic melody.</summary>
    public static float[] Bgm()
    {
        const float bpm = 84f;
        float beat = 60f / bpm;
        int bars = 8;
        int total = (int)(bars * 4 * beat * SampleRate);
        var s = new float[total];
        // I–vi–IV–V in C, two bars each.
        float[][] chords = [[261.63f, 329.63f, 392.00f], [220.00f, 261.63f, 329.63f], [174.61f, 220.00f, 261.63f], [196.00f, 246.94f, 293.66f]];
        float[] melody = [523.25f, 587.33f, 659.25f, 783.99f, 659.25f, 587.33f, 523.25f, 440.00f,
                          440.00f, 523.25f, 587.33f, 659.25f, 587.33f, 523.25f, 440.00f, 392.00f];
        for (int bar = 0; bar < bars; bar++)
        {
            var chord = chords[bar / 2 % chords.Length];
            int start = (int)(bar * 4 * beat * SampleRate);
            int len = (int)(4 * beat * SampleRate);
            foreach (var f in chord) AddTone(s, start, len, f, 0.05f, attack: 0.4f, release: 0.8f, soft: true);
            AddTone(s, start, len, chord[0] / 2, 0.06f, attack: 0.05f, release: 0.5f, soft: true);
        }
        for (int i = 0; i < melody.Length; i++)
        {
            int start = (int)(i * 2 * beat * SampleRate);
            AddTone(s, start, (int)(1.8f * beat * SampleRate), melody[i], 0.07f, attack: 0.02f, release: 0.9f, soft: false);
        }
        Normalise(s, 0.5f);
        // Fade the loop's ends into each other so it repeats without a click.
        int fade = SampleRate / 50;
        for (int i = 0; i < fade; i++) { float k = i / (float)fade; s[i] *= k; s[^(i + 1)] *= k; }
        return s;
    }

    /// <summary>A soft, looping pour: low-passed noise with a slow wobble.</summary>
    public static float[] Pour()
    {
        int total = SampleRate * 2;
        var s = new float[total];
        var rng = new Random(7);
        float lp = 0, lp2 = 0;
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)SampleRate;
            float noise = (float)(rng.NextDouble() * 2 - 1);
            float cutoff = 0.05f + 0.03f * MathF.Sin(2 * MathF.PI * 3f * t);
            lp += cutoff * (noise - lp);
            lp2 += cutoff * (lp - lp2);
            float hum = 0.15f * MathF.Sin(2 * MathF.PI * 110f * t) * (0.5f + 0.5f * MathF.Sin(2 * MathF.PI * 1.5f * t));
            s[i] = lp2 * 3f + hum * 0.2f;
        }
        Normalise(s, 0.35f);
        int fade = SampleRate / 20;
        for (int i = 0; i < fade; i++) { float k = i / (float)fade; s[i] *= k; s[^(i + 1)] *= k; }
        return s;
    }

    static void AddTone(float[] s, int start, int len, float freq, float amp, float attack, float release, bool soft)
    {
        int a = (int)(attack * SampleRate);
        int r = (int)(release * SampleRate);
        for (int i = 0; i < len && start + i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = i < a ? i / (float)Math.Max(1, a) : i > len - r ? Math.Max(0, (len - i) / (float)Math.Max(1, r)) : 1f;
            if (!soft) env *= MathF.Exp(-t * 1.5f);
            float w = MathF.Sin(2 * MathF.PI * freq * t) + (soft ? 0.25f * MathF.Sin(4 * MathF.PI * freq * t) : 0.1f * MathF.Sin(6 * MathF.PI * freq * t));
            s[start + i] += w * amp * env;
        }
    }

    static void Normalise(float[] s, float peak)
    {
        float max = 0;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        if (max <= 0) return;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
    }
}

public static class SoundClips
{
    /// <summary>Makes the game's two sounds and registers them as resources by name.</summary>
    public static void Register(Swirl.Engine.World world)
    {
        world.Resources.Register("BGM", Make("BGM", SoundSynth.Bgm()));
        world.Resources.Register("MakeIceCream", Make("MakeIceCream", SoundSynth.Pour()));
    }

    static Swirl.Engine.AudioClip Make(string name, float[] samples)
    {
        var clip = Swirl.Engine.AudioClip.Create(name, samples.Length, 1, SoundSynth.SampleRate);
        clip.SetData(samples, 0);
        return clip;
    }
}
