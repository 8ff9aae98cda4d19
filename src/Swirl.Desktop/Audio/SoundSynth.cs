namespace Swirl.Desktop;

/// <summary>
/// The game ships no audio files: its two sounds are made here at start-up, as mono float samples. Both are loops
/// rendered round a circle, so whatever rings past the end (a release, the room's echo) is heard again at the
/// start and the join cannot be found.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 44100;
    public const float Bpm = 76f;
    public const int Bars = 16;
    /// <summary>Every note is moved down this many semitones from the written key of C, for a warmer G major.</summary>
    const int Transpose = -5;

    // Chord of each bar: the pad's notes and the bass root (MIDI numbers, written in C).
    static readonly (int[] pad, int bass)[] Chords =
    [
        ([60, 64, 67, 71], 48), ([57, 60, 64, 67], 45), ([53, 57, 60, 64], 41), ([55, 59, 62, 64], 43),
        ([60, 64, 67, 71], 48), ([52, 55, 59, 62], 40), ([53, 57, 60, 64], 41), ([55, 59, 62, 67], 43),
        ([57, 60, 64, 67], 45), ([52, 55, 59, 62], 40), ([53, 57, 60, 64], 41), ([55, 60, 64, 67], 40),
        ([50, 53, 57, 60], 38), ([53, 55, 59, 62], 43), ([53, 57, 60, 64], 41), ([55, 60, 62, 67], 43),
    ];

    // The tune, bar by bar: note:beats, "r" a rest. Strong beats land on the bar's chord.
    static readonly string[] Tune =
    [
        "79:2 76:1 74:1", "76:1.5 74:0.5 72:2", "72:1 69:1 72:1 76:1", "74:3 r:1",
        "79:2 76:1 79:1", "83:1.5 81:0.5 79:2", "81:1 79:1 76:1 72:1", "74:4",
        "84:2 83:1 81:1", "79:2 76:2", "77:1 76:1 72:1 69:1", "67:1.5 72:0.5 76:2",
        "74:1.5 76:0.5 77:1 81:1", "79:2 74:1 71:1", "72:1 76:1 81:2", "74:2 72:1 74:1",
    ];

    /// <summary>The music: a soft electric-piano tune over pad chords and a round bass, with a little room echo.</summary>
    public static float[] Bgm()
    {
        double beat = 60.0 / Bpm;
        int length = (int)Math.Round(Bars * 4 * beat * SampleRate);
        var dry = new float[length];
        int Frame(double beats) => (int)Math.Round(beats * beat * SampleRate);

        // Each bar is played into a part of its own (on as many threads as there are), long enough for its last
        // release; the parts are then laid round the loop in order, so the sum is the same on every machine.
        int barFrames = Frame(4), ring = (int)(1.7 * SampleRate);
        var parts = new float[Bars][];
        Parallel.For(0, Bars, bar =>
        {
            var part = new float[barFrames + ring];
            var (pad, bass) = Chords[bar];
            Pad(part, 0, barFrames, pad, 0.05f);
            Bass(part, 0, Frame(2), Hz(bass), 0.16f);
            Bass(part, Frame(2), Frame(2), Hz(bass + 7), 0.12f);

            double at = 0;
            foreach (var step in Tune[bar].Split(' '))
            {
                var note = step.Split(':');
                double beats = double.Parse(note[1], System.Globalization.CultureInfo.InvariantCulture);
                if (note[0] != "r")
                    Bell(part, Frame(at), Frame(beats * 0.95), Hz(int.Parse(note[0], System.Globalization.CultureInfo.InvariantCulture)), 0.2f, 1.6f);
                at += beats;
            }

            // From the fifth bar, quiet plucks of the chord on the off-beats keep the tune moving.
            if (bar >= 4)
                for (int k = 0; k < 4; k++)
                    Bell(part, Frame(k + 0.5), Frame(0.4), Hz(pad[(k + bar) % pad.Length] + 12), 0.055f, 0.45f);
            parts[bar] = part;
        });
        for (int bar = 0; bar < Bars; bar++)
        {
            int j = Frame(bar * 4) % length;
            foreach (float v in parts[bar])
            {
                dry[j] += v;
                if (++j == length) j = 0;
            }
        }

        var wet = Reverb(dry);
        var mix = new float[length];
        for (int i = 0; i < length; i++) mix[i] = dry[i] + 0.3f * wet[i];
        LowPassLoop(mix, 7000f);
        Normalise(mix, 0.45f);
        return mix;
    }

    /// <summary>The pour: a soft hiss of filtered noise with a slow swell and a faint hum of the machine, four seconds round.</summary>
    public static float[] Pour()
    {
        int length = SampleRate * 4;
        var rng = new Random(7);
        var noise = new float[length];
        for (int i = 0; i < length; i++) noise[i] = (float)(rng.NextDouble() * 2 - 1);

        // Run the filters round the loop twice and keep the second lap, so their state at the end meets the start.
        var hiss = new float[length];
        float hp = 0, hpIn = 0, lp1 = 0, lp2 = 0, bp1 = 0, bp2 = 0, soft = 0;
        float aHp = OnePole(250f), aLp = OnePole(1800f), aBp = OnePole(900f), aSoft = OnePole(3500f);
        for (int lap = 0; lap < 2; lap++)
            for (int i = 0; i < length; i++)
            {
                float x = noise[i];
                hp = aHp * (hp + x - hpIn); // one-pole high-pass
                hpIn = x;
                lp1 += (1 - aLp) * (hp - lp1);
                lp2 += (1 - aLp) * (lp1 - lp2);
                bp1 += (1 - aBp) * (hp - bp1);
                bp2 += (1 - aBp) * (bp1 - bp2);
                // The band's gentle slope lets some air through; a last low-pass keeps it soft.
                soft += (1 - aSoft) * (lp2 + 0.6f * (bp1 - bp2) - soft);
                if (lap == 1) hiss[i] = soft;
            }

        var s = new float[length];
        // Every wobble turns a whole number of times round the loop.
        double turn = (double)SampleRate / length;
        var w1 = new Osc(5 * turn);
        var w2 = new Osc(14 * turn, 1.3);
        var w3 = new Osc(31 * turn, 0.4);
        var h1 = new Osc(400 * turn);
        var h2 = new Osc(800 * turn, 0.5);
        var hw = new Osc(3 * turn);
        for (int i = 0; i < length; i++)
        {
            float swell = 1f + 0.16f * w1.Next() + 0.09f * w2.Next() + 0.05f * w3.Next();
            float hum = (h1.Next() + 0.4f * h2.Next()) * (0.8f + 0.2f * hw.Next());
            s[i] = hiss[i] * swell + 0.012f * hum;
        }
        Normalise(s, 0.4f);
        return s;
    }

    static double Hz(int note) => 440.0 * Math.Pow(2, (note + Transpose - 69) / 12.0);

    /// <summary>A sine that turns by a fixed step: two multiplies a sample instead of a sine each.</summary>
    struct Osc(double hz, double phase = 0)
    {
        double _c = Math.Cos(phase), _s = Math.Sin(phase);
        readonly double _dc = Math.Cos(2 * Math.PI * hz / SampleRate), _ds = Math.Sin(2 * Math.PI * hz / SampleRate);

        public float Next()
        {
            float v = (float)_s;
            double c = _c * _dc - _s * _ds;
            _s = _s * _dc + _c * _ds;
            _c = c;
            return v;
        }
    }

    /// <summary>
    /// A slow-rising pad chord: each note two sines a few cents apart (a gentle chorus) and a quiet octave, all under
    /// one envelope.
    /// </summary>
    static void Pad(float[] buf, int start, int hold, int[] notes, float amp)
    {
        int attack = (int)(0.9 * SampleRate), release = (int)(1.6 * SampleRate);
        var osc = new Osc[notes.Length * 3];
        for (int k = 0; k < notes.Length; k++)
        {
            double hz = Hz(notes[k]);
            osc[3 * k] = new Osc(hz * 1.0017, 0.3 + k);
            osc[3 * k + 1] = new Osc(hz / 1.0017, 1.9 + k);
            osc[3 * k + 2] = new Osc(hz * 2, 0.7 + k);
        }
        float fall = MathF.Exp(-5f / release); // about -43 dB over the release
        float tail = 1f, perRelease = 1f / release, perAttack = 1f / attack;
        int n = hold + release, j = start % buf.Length; // notes that ring past the end go on at the start
        for (int i = 0; i < n; i++)
        {
            float env = 1f;
            if (i < attack) { float x = i * perAttack; env = x * x * (3f - 2f * x); }
            if (i >= hold) { tail *= fall; env *= tail * (1f - (i - hold) * perRelease); }
            float sum = 0f;
            for (int k = 0; k < osc.Length; k += 3)
                sum += 0.5f * (osc[k].Next() + osc[k + 1].Next()) + 0.12f * osc[k + 2].Next();
            buf[j] += amp * env * sum;
            if (++j == buf.Length) j = 0;
        }
    }

    /// <summary>A round bass note: soft attack, slow decay, a short fade at the end of its length.</summary>
    static void Bass(float[] buf, int start, int length, double hz, float amp)
    {
        int attack = (int)(0.02 * SampleRate), fade = (int)(0.12 * SampleRate);
        var f1 = new Osc(hz);
        var f2 = new Osc(hz * 2);
        var f3 = new Osc(hz * 3);
        float decay = MathF.Exp(-1f / (1.4f * SampleRate)), env = 1f;
        int j = start % buf.Length;
        for (int i = 0; i < length; i++)
        {
            env *= decay;
            float shape = env * Math.Min(1f, i / (float)attack) * Math.Min(1f, (length - i) / (float)fade);
            buf[j] += amp * shape * (f1.Next() + 0.3f * f2.Next() + 0.1f * f3.Next());
            if (++j == buf.Length) j = 0;
        }
    }

    /// <summary>
    /// A soft electric-piano note: a few harmonics that fade faster the higher they are, so it starts round and
    /// mellows, then a short release after its length.
    /// </summary>
    static void Bell(float[] buf, int start, int hold, double hz, float amp, float decaySeconds)
    {
        int attack = (int)(0.01 * SampleRate), release = (int)(0.3 * SampleRate);
        Span<float> level = [1f, 0.3f, 0.09f, 0.035f];
        Span<float> fall = stackalloc float[4];
        for (int h = 0; h < 4; h++) fall[h] = MathF.Exp(-1f / (decaySeconds / (1f + 1.6f * h) * SampleRate));
        var o1 = new Osc(hz, 0);
        var o2 = new Osc(hz * 2, 0.4);
        var o3 = new Osc(hz * 3, 0.9);
        var o4 = new Osc(hz * 4, 1.7);
        int n = hold + release, j = start % buf.Length;
        for (int i = 0; i < n; i++)
        {
            float env = Math.Min(1f, i / (float)attack);
            if (i >= hold) env *= 1f - (float)(i - hold) / release;
            float s = level[0] * o1.Next() + level[1] * o2.Next() + level[2] * o3.Next() + level[3] * o4.Next();
            for (int h = 0; h < 4; h++) level[h] *= fall[h];
            buf[j] += amp * env * s;
            if (++j == buf.Length) j = 0;
        }
    }

    /// <summary>
    /// A small room: four damped comb echoes (each on a thread of its own) into two all-passes, run round the loop
    /// twice so the tail wraps.
    /// </summary>
    static float[] Reverb(float[] input)
    {
        int n = input.Length;
        int[] combDelays = [1557, 1617, 1491, 1422];
        var echoes = new float[combDelays.Length][];
        Parallel.For(0, combDelays.Length, c =>
        {
            const float feedback = 0.8f, damp = 0.35f;
            var line = new float[combDelays[c]];
            var output = new float[n];
            int at = 0;
            float damped = 0f;
            for (int lap = 0; lap < 2; lap++)
                for (int i = 0; i < n; i++)
                {
                    float y = line[at];
                    damped = y * (1 - damp) + damped * damp;
                    line[at] = input[i] * 0.25f + damped * feedback;
                    if (++at == line.Length) at = 0;
                    output[i] = y;
                }
            echoes[c] = output;
        });

        var sum = new float[n];
        foreach (var e in echoes)
            for (int i = 0; i < n; i++) sum[i] += e[i];
        foreach (int delay in (int[])[556, 441])
        {
            var line = new float[delay];
            int at = 0;
            for (int lap = 0; lap < 2; lap++)
                for (int i = 0; i < n; i++)
                {
                    float b = line[at], x = sum[i];
                    line[at] = x + b * 0.5f;
                    if (++at == line.Length) at = 0;
                    if (lap == 1) sum[i] = b - x;
                }
        }
        return sum;
    }

    /// <summary>A one-pole low-pass run round the loop twice, softening what is left of the top.</summary>
    static void LowPassLoop(float[] s, float cutoff)
    {
        float a = OnePole(cutoff), y = 0f;
        for (int i = 0; i < s.Length; i++) y += (1 - a) * (s[i] - y);
        for (int i = 0; i < s.Length; i++) { y += (1 - a) * (s[i] - y); s[i] = y; }
    }

    static float OnePole(float cutoff) => MathF.Exp(-2f * MathF.PI * cutoff / SampleRate);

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
    /// <summary>
    /// Starts making the game's two sounds on other threads and registers them as resources by name; the first load
    /// (the scene's) waits for them, by when the window is usually open.
    /// </summary>
    public static void Register(Swirl.Engine.World world)
    {
        var music = Task.Run(SoundSynth.Bgm);
        var pour = Task.Run(SoundSynth.Pour);
        world.Resources.Register("BGM", () => Make("BGM", music.GetAwaiter().GetResult()));
        world.Resources.Register("MakeIceCream", () => Make("MakeIceCream", pour.GetAwaiter().GetResult()));
    }

    public static Swirl.Engine.AudioClip Make(string name, float[] samples)
    {
        var clip = Swirl.Engine.AudioClip.Create(name, samples.Length, 1, SoundSynth.SampleRate);
        clip.SetData(samples, 0);
        return clip;
    }
}
