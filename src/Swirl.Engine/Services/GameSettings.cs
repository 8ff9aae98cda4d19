namespace Swirl.Engine;

/// <summary>A window's inner size in pixels.</summary>
public readonly record struct WindowSize(int Width, int Height)
{
    public override string ToString() => $"{Width} × {Height}";
}

/// <summary>
/// The player's own settings of sound, captions and the window. Every value is checked as it is set (volumes
/// within 0..1, sizes positive), and <see cref="Changed"/> tells whoever applies or keeps them. The host fills
/// in what its screen allows (<see cref="WindowSizes"/>); with no window, the window settings change nothing.
/// </summary>
public sealed class GameSettings
{
    bool _musicOn = true, _soundOn = true, _chinese = true, _fullScreen;
    float _musicVolume = 0.8f, _soundVolume = 0.8f;
    WindowSize _window = new(540, 960);
    IReadOnlyList<WindowSize> _windowSizes = [];

    /// <summary>Raised after any value changed; not raised when a value is set to what it already was.</summary>
    public event Action? Changed;

    public bool MusicOn { get => _musicOn; set => Set(ref _musicOn, value); }
    /// <summary>0..1.</summary>
    public float MusicVolume { get => _musicVolume; set => Set(ref _musicVolume, Volume(value)); }
    public bool SoundOn { get => _soundOn; set => Set(ref _soundOn, value); }
    /// <summary>0..1.</summary>
    public float SoundVolume { get => _soundVolume; set => Set(ref _soundVolume, Volume(value)); }
    /// <summary>Captions in Chinese (the default) or in English; Chinese needs a font that can draw it.</summary>
    public bool ChineseCaptions { get => _chinese; set => Set(ref _chinese, value); }
    public bool FullScreen { get => _fullScreen; set => Set(ref _fullScreen, value); }

    /// <summary>The window's size when it is not full screen.</summary>
    public WindowSize Window
    {
        get => _window;
        set
        {
            if (value.Width <= 0 || value.Height <= 0) return;
            if (value == _window) return;
            _window = value;
            Changed?.Invoke();
        }
    }

    /// <summary>The sizes the settings panel offers, smallest first; none where there is no window to size.</summary>
    public IReadOnlyList<WindowSize> WindowSizes
    {
        get => _windowSizes;
        set => _windowSizes = value ?? [];
    }

    /// <summary>The volume a sound of this kind plays at, on top of its own: 0 when switched off.</summary>
    public float Gain(bool music) => music ? (_musicOn ? _musicVolume : 0f) : (_soundOn ? _soundVolume : 0f);

    static float Volume(float v) => float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);

    void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed?.Invoke();
    }
}
