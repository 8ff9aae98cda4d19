using Raylib_cs;
using Swirl.Engine;

namespace Swirl.Desktop.Audio;

/// <summary>
/// Sound through raylib. Each clip is uploaded once; each voice is an alias of it, so one clip can play several
/// times with its own volume and pitch. raylib sounds do not loop, so <see cref="Pump"/> restarts looping voices.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    sealed class Voice
    {
        public Sound Sound;
        public bool Loop, Paused;
        public float Pitch = 1f, Length;
        public double StartedAt;
    }

    readonly Dictionary<AudioClip, (Sound sound, int version)> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, Voice> _voices = new();
    int _next;
    bool _open;
    float _master = 1f;

    public string Name => "raylib";

    public bool Open()
    {
        _open = AudioBackendQuiet.Open(() =>
        {
            Raylib.InitAudioDevice();
            return Raylib.IsAudioDeviceReady();
        });
        if (_open) Raylib.SetMasterVolume(_master);
        return _open;
    }

    public void Close()
    {
        if (!_open) return;
        foreach (var v in _voices.Values) Raylib.UnloadSoundAlias(v.Sound);
        _voices.Clear();
        foreach (var (s, _) in _clips.Values) Raylib.UnloadSound(s);
        _clips.Clear();
        Raylib.CloseAudioDevice();
        _open = false;
    }

    Sound SoundOf(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var entry) && entry.version == clip.Version) return entry.sound;
        if (_clips.ContainsKey(clip)) Raylib.UnloadSound(entry.sound);
        var data = clip.Data;
        Sound sound;
        fixed (float* p = data)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.samples, // frames per channel
                SampleRate = (uint)clip.frequency,
                SampleSize = 32,
                Channels = (uint)clip.channels,
                Data = p,
            };
            sound = Raylib.LoadSoundFromWave(wave); // copies the samples
        }
        _clips[clip] = (sound, clip.Version);
        return sound;
    }

    public int Play(AudioClip clip, in VoiceSettings settings)
    {
        if (!_open || clip.samples == 0) return 0;
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        var v = new Voice { Sound = alias, Loop = settings.Loop, Length = clip.length, StartedAt = Raylib.GetTime() };
        Apply(v, settings);
        Raylib.PlaySound(alias);
        _voices[++_next] = v;
        return _next;
    }

    static void Apply(Voice v, in VoiceSettings s)
    {
        v.Loop = s.Loop;
        v.Pitch = s.Pitch;
        Raylib.SetSoundVolume(v.Sound, Math.Clamp(s.Volume, 0f, 1f));
        // raylib cannot play at pitch 0; a near-silent crawl keeps "playing" true like the clip's clock would.
        Raylib.SetSoundPitch(v.Sound, Math.Max(0.01f, s.Pitch));
    }

    public void Stop(int voice)
    {
        if (!_voices.Remove(voice, out var v)) return;
        Raylib.StopSound(v.Sound);
        Raylib.UnloadSoundAlias(v.Sound);
    }

    public void Pause(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && !v.Paused) { v.Paused = true; Raylib.PauseSound(v.Sound); }
    }

    public void Resume(int voice)
    {
        if (_voices.TryGetValue(voice, out var v) && v.Paused) { v.Paused = false; Raylib.ResumeSound(v.Sound); }
    }

    public void Update(int voice, in VoiceSettings settings)
    {
        if (_voices.TryGetValue(voice, out var v)) Apply(v, settings);
    }

    public bool IsPlaying(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Paused) return false;
        return v.Loop || Raylib.IsSoundPlaying(v.Sound);
    }

    public float GetTime(int voice)
    {
        if (!_voices.TryGetValue(voice, out var v) || v.Length <= 0) return 0f;
        float t = (float)((Raylib.GetTime() - v.StartedAt) * v.Pitch);
        return v.Loop ? t % v.Length : Math.Min(t, v.Length);
    }

    public float MasterVolume
    {
        get => _master;
        set { _master = Math.Clamp(value, 0f, 1f); if (_open) Raylib.SetMasterVolume(_master); }
    }

    /// <summary>Once a frame: restarts looping voices that reached their end.</summary>
    public void Pump()
    {
        foreach (var v in _voices.Values)
        {
            if (v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Sound))
            {
                Raylib.PlaySound(v.Sound);
                v.StartedAt = Raylib.GetTime();
            }
        }
    }
}
