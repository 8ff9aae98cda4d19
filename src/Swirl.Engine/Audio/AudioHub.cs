namespace Swirl.Engine;

/// <summary>
/// The world's audio device and the listener's volume. A device that cannot be opened is logged once and replaced
/// by silence, so the game runs on a machine without sound.
/// </summary>
public sealed class AudioHub
{
    readonly World _world;
    IAudioDevice _device;
    float _volume = 1f;
    bool _paused;

    internal AudioHub(World world)
    {
        _world = world;
        _device = new SilentAudioDevice(() => _world.Time.unscaledTime);
    }

    public IAudioDevice Device => _device;
    public bool IsSilent => _device is SilentAudioDevice;

    /// <summary>Installs a device; true when it opened. Voices of the device before are stopped.</summary>
    public bool Open(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        string? reason = null;
        bool opened;
        try { opened = device.Open(); }
        catch (Exception e) { opened = false; reason = e.Message; }
        var previous = _device;
        if (opened) _device = device;
        else
        {
            Log.Warning($"audio: the {device.Name} device could not be opened{(reason is null ? "" : " (" + reason + ")")}; playing no sound");
            _device = new SilentAudioDevice(() => _world.Time.unscaledTime);
        }
        if (!ReferenceEquals(previous, _device))
        {
            try { previous.Close(); } catch (Exception e) { Log.Exception(e); }
        }
        _device.MasterVolume = _volume;
        if (_paused) _device.SetOutputPaused(true);
        return opened;
    }

    /// <summary>
    /// While the game is paused (its window minimised or in the background) every voice holds where it is and
    /// nothing is heard; clearing it lets them go on from there.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            if (_paused == value) return;
            _paused = value;
            _device.SetOutputPaused(value);
        }
    }

    /// <summary>Overall volume of everything heard, 0..1.</summary>
    public float ListenerVolume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            _device.MasterVolume = _volume;
        }
    }
}
