using Swirl.Engine;

namespace Swirl.Game;

/// <summary>One configured sound, set with the scene.</summary>
[Serializable]
public sealed class Sound_VELTA
{
    /// <summary>The name it is played by; compared exactly.</summary>
    public string name = "";
    public AudioClip? clip;
    /// <summary>0..1.</summary>
    public float volume;
    /// <summary>Speed of playback, 1 normal.</summary>
    public float pitch;
    /// <summary>Made by the manager when it wakes.</summary>
    [NonSerialized] public AudioSource? source;
    public bool loop;
    /// <summary>Seconds it rises when it starts and falls when it stops, so a pour swells rather than clicks.</summary>
    public float fadeIn, fadeOut;
}

/// <summary>
/// Plays the game's sounds by name. The first manager stays for the life of the game and every later copy (each
/// scene load brings one) removes itself, so the music started once runs on through every reload. The player's
/// music and sound settings scale every sound: "BGM" is the music, everything else a sound.
/// </summary>
public sealed class SoundManager_VELTA : SurvivingSingleton<SoundManager_VELTA>
{
    public const string Music = "BGM";

    /// <summary>The manager that stays.</summary>
    public static SoundManager_VELTA? _soundManager => Current;

    public Sound_VELTA[] sounds_VELTA = [];
    GameSettings? _settings;

    protected override void Created(bool kept)
    {
        foreach (var s in sounds_VELTA ?? [])
        {
            if (s is null) continue;
            var source = gameObject.AddComponent<AudioSource>();
            source.playOnAwake = false;
            source.clip = s.clip;
            source.volume = s.volume;
            source.pitch = s.pitch;
            source.loop = s.loop;
            source.fadeInTime = s.fadeIn;
            source.fadeOutTime = s.fadeOut;
            s.source = source;
        }

        if (!kept) return;
        _settings = gameObject.world!.Platform.Settings;
        _settings.Changed += ApplySettings;
        ApplySettings();
    }

    protected override void Start()
    {
        // A copy on its way out must not start a second music.
        if (IsKept) play(Music);
    }

    protected override void Destroyed()
    {
        if (_settings is not null) _settings.Changed -= ApplySettings;
        _settings = null;
    }

    /// <summary>Starts the first sound of that name from its beginning; one already playing starts again.</summary>
    public void play(string name)
    {
        if (Find(name)?.source is { } source && source) source.Play();
    }

    public void stop(string name)
    {
        if (Find(name)?.source is { } source && source) source.Stop();
    }

    /// <summary>True while the first sound of that name is heard.</summary>
    public bool isPlaying(string name) => Find(name)?.source is { } source && source && source.isPlaying;

    public static void PlayBtn() { }

    Sound_VELTA? Find(string name)
    {
        foreach (var s in sounds_VELTA ?? [])
            if (s is not null && s.name == name) return s;
        return null;
    }

    void ApplySettings()
    {
        if (_settings is null) return;
        foreach (var s in sounds_VELTA ?? [])
        {
            if (s?.source is not { } source || !source) continue;
            float gain = _settings.Gain(s.name == Music);
            source.volume = s.volume * gain;
            // Muted rather than stopped: switched back on, the music goes on where it is.
            source.mute = gain <= 0f;
        }
    }
}
