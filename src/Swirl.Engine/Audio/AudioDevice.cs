using System.Diagnostics;

namespace Swirl.Engine;

/// <summary>
/// How one voice sounds; volume already includes muting. The fades are seconds the voice takes to rise when it
/// starts and to fall when it stops or pauses; a device that mixes keeps a short ramp even at zero, so nothing clicks.
/// </summary>
public readonly record struct VoiceSettings(float Volume, float Pitch, bool Loop, float FadeIn = 0f, float FadeOut = 0f);

/// <summary>
/// The sound side of a platform. A voice is one clip playing; the hub keeps the handles. Times are seconds of the
/// clip (at pitch 2 a one-second clip ends after half a second of real time).
/// </summary>
public interface IAudioDevice
{
    string Name { get; }
    /// <summary>Opens the device; false (or an exception) means there is none to play on.</summary>
    bool Open();
    void Close();
    /// <summary>Starts <paramref name="clip"/> from its beginning; returns a handle above zero.</summary>
    int Play(AudioClip clip, in VoiceSettings settings);
    void Stop(int voice);
    void Pause(int voice);
    void Resume(int voice);
    void Update(int voice, in VoiceSettings settings);
    /// <summary>False once the voice is stopped, paused or (not looping) past its end.</summary>
    bool IsPlaying(int voice);
    /// <summary>Position within the clip in seconds.</summary>
    float GetTime(int voice);
    /// <summary>Overall volume, 0..1.</summary>
    float MasterVolume { get; set; }
    /// <summary>Holds every voice where it is and silences the output (the game is paused), or lets them go on.</summary>
    void SetOutputPaused(bool paused) { }
}

/// <summary>
/// Plays nothing, but keeps each voice's position on a clock of unscaled seconds, so a clip that does not loop
/// stops playing once its length has passed.
/// </summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    readonly Func<float> _clock;
    readonly Dictionary<int, Voice> _voices = new();
    int _next;

    sealed class Voice
    {
        public float Length;
        public float Position; // clip seconds at Since
        public float Since;
        public float Rate;
        public bool Loop;
        public bool Paused;
    }

    /// <param name="clock">Seconds that pass unscaled; by default the wall clock.</param>
    public SilentAudioDevice(Func<float>? clock = null)
    {
        if (clock is null)
        {
            var watch = Stopwatch.StartNew();
            clock = () => (float)watch.Elapsed.TotalSeconds;
        }
        _clock = clock;
    }

    public string Name => "silence";
    public float MasterVolume { get; set; } = 1f;
    /// <summary>Voices not yet stopped.</summary>
    public int VoiceCount => _voices.Count;

    public bool Open() => true;
    public void Close() => _voices.Clear();

    public int Play(AudioClip clip, in VoiceSettings settings)
    {
        int id = ++_next;
        _voices[id] = new Voice { Length = clip.length, Since = _clock(), Rate = MathF.Abs(settings.Pitch), Loop = settings.Loop };
        return id;
    }

    public void Stop(int voice) => _voices.Remove(voice);

    public void Pause(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return;
        Rebase(v);
        v.Paused = true;
    }

    public void Resume(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || !v.Paused) return;
        v.Since = _clock();
        v.Paused = false;
    }

    public void Update(int voice, in VoiceSettings settings)
    {
        if (!_voices.TryGetValue(voice, out var v)) return;
        Rebase(v);
        v.Rate = MathF.Abs(settings.Pitch);
        v.Loop = settings.Loop;
    }

    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && !v.Paused && v.Length > 0f && (v.Loop || Position(v) < v.Length);

    public float GetTime(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Length <= 0f) return 0f;
        float p = Position(v);
        return v.Loop ? p % v.Length : Math.Min(p, v.Length);
    }

    float Position(Voice v) => v.Paused ? v.Position : v.Position + (_clock() - v.Since) * v.Rate;

    // Folds the time played so far into the position, so a change of rate applies from now on.
    void Rebase(Voice v)
    {
        float p = Position(v);
        if (v.Loop && v.Length > 0f) p %= v.Length;
        v.Position = p;
        v.Since = _clock();
    }
}
