namespace Swirl.Engine;

/// <summary>Sound held in memory: interleaved float samples, -1..1, of one or more channels.</summary>
public sealed class AudioClip : EngineObject
{
    readonly float[] _data;

    AudioClip(string name, int lengthSamples, int channels, int frequency)
    {
        this.name = name;
        samples = lengthSamples;
        this.channels = channels;
        this.frequency = frequency;
        _data = new float[(long)lengthSamples * channels];
    }

    /// <summary>A template copy, with samples of its own.</summary>
    AudioClip(AudioClip source) : this(source.name, source.samples, source.channels, source.frequency) => source._data.CopyTo(_data, 0);

    /// <summary>Sample frames per channel.</summary>
    public int samples { get; }
    public int channels { get; }
    /// <summary>Sample frames per second.</summary>
    public int frequency { get; }
    /// <summary>Seconds at normal pitch.</summary>
    public float length => (float)((double)samples / frequency);
    /// <summary>Changes whenever the samples change; a device re-uploads when it differs.</summary>
    public int Version { get; private set; }
    public ReadOnlySpan<float> Data => _data;

    /// <summary>A silent clip of <paramref name="lengthSamples"/> frames; fill it with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream = false)
    {
        if (lengthSamples <= 0) throw new ArgumentOutOfRangeException(nameof(lengthSamples), lengthSamples, "a clip needs at least one sample");
        if (channels <= 0) throw new ArgumentOutOfRangeException(nameof(channels), channels, "a clip needs at least one channel");
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), frequency, "the sample rate must be positive");
        return new AudioClip(name ?? "", lengthSamples, channels, frequency);
    }

    /// <summary>
    /// Writes interleaved samples starting at frame <paramref name="offsetSamples"/>. Samples past the end of the clip
    /// are dropped with a warning; an offset outside the clip writes nothing.
    /// </summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples >= samples)
        {
            Log.Error($"AudioClip.SetData: offset {offsetSamples} is outside the {samples} samples of \"{name}\"");
            return false;
        }
        int start = offsetSamples * channels;
        int n = Math.Min(data.Length, _data.Length - start);
        if (n < data.Length) Log.Warning($"AudioClip.SetData: {data.Length - n} values past the end of \"{name}\" were dropped");
        data.AsSpan(0, n).CopyTo(_data.AsSpan(start));
        Version++;
        return true;
    }

    /// <summary>Reads interleaved samples starting at frame <paramref name="offsetSamples"/>, as many as fit.</summary>
    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (offsetSamples < 0 || offsetSamples >= samples) return false;
        int start = offsetSamples * channels;
        int n = Math.Min(data.Length, _data.Length - start);
        _data.AsSpan(start, n).CopyTo(data);
        return true;
    }
}
