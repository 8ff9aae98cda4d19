namespace Swirl.Engine;

/// <summary>
/// A device whose voices are mixed by a <see cref="SoundMixer"/>. The base opens nothing, so it serves to render
/// sound offline (call <see cref="SoundMixer.Mix"/> yourself); a platform's device hands the mix to its sound card.
/// </summary>
public class MixingAudioDevice(SoundMixer mixer, string name = "mixer") : IAudioDevice
{
    public SoundMixer Mixer { get; } = mixer ?? throw new ArgumentNullException(nameof(mixer));
    public virtual string Name => name;

    public virtual bool Open() => true;
    public virtual void Close() => Mixer.Clear();

    public int Play(AudioClip clip, in VoiceSettings settings) => clip.samples == 0 ? 0 : Mixer.Play(clip, settings);
    public void Stop(int voice) => Mixer.Stop(voice);
    public void Pause(int voice) => Mixer.Pause(voice);
    public void Resume(int voice) => Mixer.Resume(voice);
    public void Update(int voice, in VoiceSettings settings) => Mixer.Update(voice, settings);
    public bool IsPlaying(int voice) => Mixer.IsPlaying(voice);
    public float GetTime(int voice) => Mixer.GetTime(voice);
    public float MasterVolume { get => Mixer.MasterVolume; set => Mixer.MasterVolume = value; }
    public void SetOutputPaused(bool paused) => Mixer.OutputPaused = paused;
}
