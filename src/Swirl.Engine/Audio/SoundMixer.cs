namespace Swirl.Engine;

/// <summary>
/// Sums the voices that play into one mono stream of float samples at a fixed rate. Every change a listener could
/// hear as a click is ramped: a voice fades in when it starts and out when it stops or pauses, a volume change
/// glides, and the whole output fades before it holds still. The game thread plays and stops voices while the
/// sound card's thread calls <see cref="Mix"/>; one lock keeps them apart, and mixing allocates nothing.
/// </summary>
public sealed class SoundMixer
{
    /// <summary>The shortest ramp of any start, stop or pause, in seconds: short enough to feel at once.</summary>
    public const float DeclickSeconds = 0.01f;
    /// <summary>How long a volume change glides.</summary>
    public const float GlideSeconds = 0.03f;
    /// <summary>How long pausing or resuming the whole output fades.</summary>
    public const float OutputFadeSeconds = 0.08f;

    sealed class Voice
    {
        public required float[] Data;
        public required int Length;
        public double Position;      // in clip frames
        public double BaseStep;      // clip frames per output frame at pitch 1
        public required int ClipRate;
        public float Pitch = 1f;
        public bool Loop;
        public float Gain, Target, Slew; // Slew: the most the gain moves in one output frame
        public float Volume, FadeOut;
        public bool Paused;          // held still (after its fade)
        public bool Pausing, Stopping, Finished;
    }

    readonly object _gate = new();
    readonly Dictionary<int, Voice> _voices = new();
    readonly List<Voice> _sounding = new();
    readonly Dictionary<AudioClip, (int version, float[] mono)> _samples = new(ReferenceEqualityComparer.Instance);
    int _next;
    float _master = 1f, _masterGain = 1f;
    bool _outputPaused;
    float _outputGain = 1f;
    long _framesMixed;

    public SoundMixer(int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "the sample rate must be positive");
        SampleRate = sampleRate;
    }

    /// <summary>Output frames per second.</summary>
    public int SampleRate { get; }

    /// <summary>Voices still heard, fading tails included.</summary>
    public int SoundingCount { get { lock (_gate) return _sounding.Count; } }

    /// <summary>Overall volume, 0..1; it glides to a new value.</summary>
    public float MasterVolume
    {
        get { lock (_gate) return _master; }
        set { lock (_gate) _master = Clamp01(value); }
    }

    /// <summary>While set, the output fades to silence and then holds every voice where it is.</summary>
    public bool OutputPaused
    {
        get { lock (_gate) return _outputPaused; }
        set { lock (_gate) _outputPaused = value; }
    }

    /// <summary>Starts <paramref name="clip"/> from its beginning; returns the voice, above zero.</summary>
    public int Play(AudioClip clip, in VoiceSettings settings)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (_gate)
        {
            var v = new Voice
            {
                Data = SamplesOf(clip),
                Length = clip.samples,
                BaseStep = (double)clip.frequency / SampleRate,
                ClipRate = clip.frequency,
                Gain = 0f,
            };
            Apply(v, settings);
            v.Target = v.Volume;
            v.Slew = SlewFor(v.Volume, Math.Max(settings.FadeIn, DeclickSeconds));
            int id = ++_next;
            _voices[id] = v;
            _sounding.Add(v);
            return id;
        }
    }

    /// <summary>Stops a voice; it fades out over its fade-out time and is gone.</summary>
    public void Stop(int voice)
    {
        lock (_gate)
        {
            if (!_voices.Remove(voice, out var v)) return;
            v.Stopping = true;
            v.Paused = false;
            v.Target = 0f;
            v.Slew = SlewFor(Math.Max(v.Gain, 1e-3f), Math.Max(v.FadeOut, DeclickSeconds));
        }
    }

    public void Pause(int voice)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v) || v.Paused || v.Pausing || v.Finished) return;
            v.Pausing = true;
            v.Target = 0f;
            v.Slew = SlewFor(Math.Max(v.Gain, 1e-3f), Math.Max(v.FadeOut, DeclickSeconds));
        }
    }

    public void Resume(int voice)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v) || !(v.Paused || v.Pausing)) return;
            v.Paused = v.Pausing = false;
            v.Target = v.Volume;
            v.Slew = SlewFor(v.Volume, DeclickSeconds * 3f);
        }
    }

    public void Update(int voice, in VoiceSettings settings)
    {
        lock (_gate)
        {
            if (!_voices.TryGetValue(voice, out var v)) return;
            Apply(v, settings);
            if (v.Paused || v.Pausing) return;
            v.Target = v.Volume;
            v.Slew = SlewFor(Math.Abs(v.Volume - v.Gain), GlideSeconds);
        }
    }

    /// <summary>Sounding: not paused, not stopped, and (unless it loops) not yet past its end.</summary>
    public bool IsPlaying(int voice)
    {
        lock (_gate) return _voices.TryGetValue(voice, out var v) && !v.Paused && !v.Pausing && !v.Finished;
    }

    /// <summary>Seconds into the clip.</summary>
    public float GetTime(int voice)
    {
        lock (_gate) return _voices.TryGetValue(voice, out var v) ? (float)(v.Position / v.ClipRate) : 0f;
    }

    /// <summary>Stops everything at once, without fades (the device is going away).</summary>
    public void Clear()
    {
        lock (_gate)
        {
            _voices.Clear();
            _sounding.Clear();
            _samples.Clear();
        }
    }

    /// <summary>Fills <paramref name="output"/> with the next frames of the mix, each within -1..1.</summary>
    public void Mix(Span<float> output)
    {
        output.Clear();
        lock (_gate)
        {
            _framesMixed += output.Length;
            if (_outputPaused && _outputGain <= 0f) return; // held still: nothing moves

            for (int k = _sounding.Count - 1; k >= 0; k--)
            {
                var v = _sounding[k];
                if (v.Paused) continue;
                MixVoice(v, output);
                if (v.Finished || (v.Stopping && v.Gain <= 0f)) _sounding.RemoveAt(k);
            }

            float masterSlew = 1f / (GlideSeconds * SampleRate);
            float outputSlew = 1f / (OutputFadeSeconds * SampleRate);
            float outputTarget = _outputPaused ? 0f : 1f;
            if (_masterGain == _master && _outputGain == outputTarget)
            {
                float g = _masterGain * _outputGain;
                for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i] * g, -1f, 1f);
                return;
            }
            for (int i = 0; i < output.Length; i++)
            {
                _masterGain = Toward(_masterGain, _master, masterSlew);
                _outputGain = Toward(_outputGain, outputTarget, outputSlew);
                float s = output[i] * _masterGain * _outputGain;
                output[i] = s > 1f ? 1f : s < -1f ? -1f : s;
            }
        }
    }

    void MixVoice(Voice v, Span<float> output)
    {
        var data = v.Data;
        int length = v.Length;
        double step = v.BaseStep * Math.Abs(v.Pitch);
        double pos = v.Position;
        float gain = v.Gain;
        int start = 0;
        // The usual case, a clip at the mixer's own rate and a steady volume, copies samples as they are.
        if (step == 1.0 && gain == v.Target && pos == Math.Floor(pos))
        {
            int at = (int)pos;
            while (start < output.Length)
            {
                int n = Math.Min(output.Length - start, length - at);
                var src = data.AsSpan(at, n);
                var dst = output.Slice(start, n);
                for (int i = 0; i < n; i++) dst[i] += src[i] * gain;
                start += n;
                at += n;
                if (at < length) continue;
                if (!v.Loop) { v.Finished = true; break; }
                at = 0;
            }
            v.Position = v.Finished ? length : at;
            return;
        }
        for (int i = start; i < output.Length; i++)
        {
            gain = Toward(gain, v.Target, v.Slew);
            int i0 = (int)pos;
            int i1 = i0 + 1;
            if (i1 >= length) i1 = v.Loop ? 0 : i0;
            float frac = (float)(pos - i0);
            float s = data[i0] + (data[i1] - data[i0]) * frac;
            output[i] += s * gain;
            pos += step;
            if (pos >= length)
            {
                if (v.Loop) pos %= length;
                else { v.Finished = true; pos = length; break; }
            }
            if (gain <= 0f && v.Target <= 0f)
            {
                if (v.Pausing) { v.Pausing = false; v.Paused = true; break; }
                if (v.Stopping) break;
            }
        }
        v.Position = pos;
        v.Gain = gain;
    }

    void Apply(Voice v, in VoiceSettings s)
    {
        v.Volume = Clamp01(s.Volume);
        v.Pitch = float.IsFinite(s.Pitch) ? s.Pitch : 1f;
        v.Loop = s.Loop;
        v.FadeOut = float.IsFinite(s.FadeOut) ? Math.Max(0f, s.FadeOut) : 0f;
    }

    float SlewFor(float distance, float seconds) =>
        Math.Max(distance, 1e-6f) / Math.Max(1f, seconds * SampleRate);

    static float Toward(float value, float target, float slew) =>
        value < target ? Math.Min(target, value + slew) : value > target ? Math.Max(target, value - slew) : value;

    static float Clamp01(float x) => float.IsNaN(x) ? 0f : Math.Clamp(x, 0f, 1f);

    // One mono copy of each clip's samples, taken when it first plays and again whenever the clip changes, so the
    // mixing thread never reads a clip the game is writing.
    float[] SamplesOf(AudioClip clip)
    {
        if (_samples.TryGetValue(clip, out var entry) && entry.version == clip.Version) return entry.mono;
        var data = clip.Data;
        int ch = clip.channels, n = clip.samples;
        var mono = new float[n];
        if (ch == 1) data[..n].CopyTo(mono);
        else
            for (int i = 0; i < n; i++)
            {
                float sum = 0f;
                for (int c = 0; c < ch; c++) sum += data[i * ch + c];
                mono[i] = sum / ch;
            }
        _samples[clip] = (clip.Version, mono);
        return mono;
    }
}
