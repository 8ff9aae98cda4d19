namespace Swirl.Engine;

/// <summary>
/// Plays a clip through the world's audio device. It plays on enabling when <see cref="playOnAwake"/> is set and
/// it has a clip, and stops when disabled or destroyed.
/// </summary>
public sealed class AudioSource : Behaviour
{
    [SerializeField] AudioClip? _clip;
    [SerializeField] float _volume = 1f;
    [SerializeField] float _pitch = 1f;
    [SerializeField] bool _loop;
    [SerializeField] bool _mute;
    [SerializeField] float _fadeIn, _fadeOut;
    [NonSerialized] IAudioDevice? _device;
    [NonSerialized] int _voice;
    [NonSerialized] bool _paused;

    public AudioClip? clip { get => _clip ? _clip : null; set => _clip = value; }
    /// <summary>0..1.</summary>
    public float volume { get => _volume; set { _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); Push(); } }
    /// <summary>Speed of playback (1 is normal); the sign is ignored, and 0 holds the position.</summary>
    public float pitch { get => _pitch; set { _pitch = float.IsFinite(value) ? value : 1f; Push(); } }
    public bool loop { get => _loop; set { _loop = value; Push(); } }
    public bool mute { get => _mute; set { _mute = value; Push(); } }
    [field: SerializeField] public bool playOnAwake { get; set; } = true;
    /// <summary>Seconds the clip takes to rise to its volume when it starts.</summary>
    public float fadeInTime { get => _fadeIn; set { _fadeIn = Seconds(value); Push(); } }
    /// <summary>Seconds the clip takes to fall silent when it stops or pauses.</summary>
    public float fadeOutTime { get => _fadeOut; set { _fadeOut = Seconds(value); Push(); } }

    static float Seconds(float s) => float.IsFinite(s) ? Math.Clamp(s, 0f, 10f) : 0f;

    AudioHub? Hub => IsAttached ? gameObject.world?.Audio : null;
    VoiceSettings Settings => new(_mute ? 0f : _volume, _pitch, _loop, _fadeIn, _fadeOut);

    /// <summary>The voice, if it still belongs to the world's current device.</summary>
    bool HasVoice(out IAudioDevice device)
    {
        device = _device!;
        return _voice != 0 && _device is not null && ReferenceEquals(_device, Hub?.Device);
    }

    /// <summary>True while the clip sounds: not paused, not stopped, and (unless looping) not yet past its end.</summary>
    public bool isPlaying => HasVoice(out var d) && d.IsPlaying(_voice);

    /// <summary>Seconds into the clip.</summary>
    public float time => HasVoice(out var d) ? d.GetTime(_voice) : 0f;

    /// <summary>Plays the clip from its start; a clip already playing starts again.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled)
        {
            Log.Warning($"AudioSource.Play: \"{name}\" is disabled or inactive and cannot play");
            return;
        }
        Stop();
        var hub = Hub;
        if (clip is not { } c || hub is null) return;
        _device = hub.Device;
        _voice = _device.Play(c, Settings);
    }

    public void Stop()
    {
        if (HasVoice(out var d)) d.Stop(_voice);
        _voice = 0;
        _device = null;
        _paused = false;
    }

    /// <summary>Holds the clip where it is; <see cref="UnPause"/> goes on from there, <see cref="Play"/> starts over.</summary>
    public void Pause()
    {
        if (!HasVoice(out var d) || _paused) return;
        d.Pause(_voice);
        _paused = true;
    }

    public void UnPause()
    {
        if (!HasVoice(out var d) || !_paused) return;
        d.Resume(_voice);
        _paused = false;
    }

    void Push()
    {
        if (HasVoice(out var d)) d.Update(_voice, Settings);
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable() => Stop();
}

/// <summary>The ears of the scene. The volume is the world's, for every listener at once.</summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Overall volume, 0..1.</summary>
    public static float volume
    {
        get => World.Current?.Audio.ListenerVolume ?? 1f;
        set { if (World.Current is { } w) w.Audio.ListenerVolume = value; }
    }
}
