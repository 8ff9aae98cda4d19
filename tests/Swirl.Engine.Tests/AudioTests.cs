/*
 * Checks sound playback against the time a HeadlessHost advances, so no sound card is needed. Most
 * tests make a clip with Clip and a speaker with Source, call Play, run the host for some seconds
 * and read isPlaying and time. BrokenDevice and RecordingDevice take the place of real outputs:
 * the first refuses to open, the second lists the calls it gets. The host has to be started first,
 * because the listener volume and new objects belong to the current world.
 */
using Swirl.Engine;

namespace Swirl.Engine.Tests;

public class AudioTests
{
    static AudioClip Clip(float seconds, int rate = 1000) => AudioClip.Create("tone", (int)(seconds * rate), 1, rate);

    static AudioSource Source(AudioClip? clip, bool loop = false, float pitch = 1f)
    {
        var s = new GameObject("speaker").AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = loop;
        s.pitch = pitch;
        return s;
    }

    // A one-second clip, played for some seconds of unscaled time.
    [Theory]
    [InlineData(false, 1f, 0.5f, true, 0.5f)]
    [InlineData(false, 1f, 1.1f, false, 1f)]
    [InlineData(true, 1f, 3.3f, true, 0.3f)]
    [InlineData(false, 2f, 0.6f, false, 1f)]
    [InlineData(false, 0.5f, 1.5f, true, 0.75f)]
    [InlineData(false, -1f, 0.5f, true, 0.5f)] // the sign of the pitch is ignored
    [InlineData(false, 0f, 5f, true, 0f)]      // pitch 0 holds the position
    public void ClipLifetime(bool loop, float pitch, float seconds, bool playing, float position)
    {
        // Position is seconds times the size of the pitch, wrapped by a loop and held at the
        // length otherwise: 0.5 x 1.5 = 0.75, 3.3 looped is 0.3, and 2 x 0.6 = 1.2 ends at 1.
        using var host = new HeadlessHost(frameTime: 0.05f).Start();
        var s = Source(Clip(1f), loop, pitch);
        s.Play();
        host.RunSeconds(seconds);
        Assert.Equal(playing, s.isPlaying);
        Assert.Equal(position, s.time, 0.01f);
    }

    [Fact]
    public void PlaybackRunsOnUnscaledTime()
    {
        using var host = new HeadlessHost(frameTime: 0.05f).Start();
        // On scaled time the clip would stay at 0 and still be playing after 1.1 s.
        host.World.Time.timeScale = 0f;
        var s = Source(Clip(1f));
        s.Play();
        host.RunSeconds(1.1f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void StopPauseAndPlayAgain()
    {
        using var host = new HeadlessHost(frameTime: 0.05f).Start();
        var s = Source(Clip(1f));
        s.Play();
        host.RunSeconds(0.4f);
        s.Pause();
        // Longer than the clip, so a pause that counted would end it. Afterwards 0.4 + 0.5 = 0.9 s
        // still plays and 0.2 s more passes the end.
        host.RunSeconds(2f);
        Assert.False(s.isPlaying);
        Assert.Equal(0.4f, s.time, 0.01f);

        s.UnPause();
        host.RunSeconds(0.5f);
        Assert.True(s.isPlaying, "the pause does not count against the clip");
        host.RunSeconds(0.2f);
        Assert.False(s.isPlaying);

        s.Play(); // from the start
        host.RunSeconds(0.3f);
        Assert.Equal(0.3f, s.time, 0.01f);
        s.Stop();
        Assert.False(s.isPlaying);
        // Stop goes back to 0, whereas a clip that runs out keeps its length as the position.
        Assert.Equal(0f, s.time);
        s.Stop(); // stopping a stopped source changes nothing
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PitchChangedWhilePlayingAppliesFromThen()
    {
        using var host = new HeadlessHost(frameTime: 0.05f).Start();
        var s = Source(Clip(1f));
        s.Play();
        host.RunSeconds(0.5f);
        s.pitch = 0.25f; // the remaining half second now takes two
        host.RunSeconds(1.5f);
        Assert.True(s.isPlaying);
        // 0.5 + 1.5 x 0.25 = 0.875; another 0.6 s adds 0.15 and ends the clip.
        Assert.Equal(0.875f, s.time, 0.01f);
        host.RunSeconds(0.6f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void EnablingPlaysWhenAskedDisablingStops()
    {
        using var host = new HeadlessHost().Start();
        var clip = Clip(10f);
        var go = new GameObject("music");
        // Inactive while the clip is set, so activation finds it ready and plays without a call to
        // Play. Source adds its component to an active object before there is a clip, so the tests
        // using it call Play.
        go.SetActive(false);
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.loop = true;
        go.SetActive(true);
        Assert.True(s.isPlaying);

        go.SetActive(false);
        Assert.False(s.isPlaying);
        s.Play(); // cannot play while inactive
        Assert.False(s.isPlaying);
        // Counted before the source without a clip plays, so the one warning is from the inactive
        // one.
        Assert.Single(host.Log.Messages(LogLevel.Warning));

        var quiet = Source(null);
        quiet.Play(); // nothing to play
        Assert.False(quiet.isPlaying);
    }

    [Fact]
    public void MusicOfASurvivingObjectKeepsPlayingAcrossASceneLoad()
    {
        using var host = new HeadlessHost(frameTime: 0.05f).Start();
        var s = Source(Clip(10f), loop: true);
        EngineObject.DontDestroyOnLoad(s.gameObject);
        var scene = Source(Clip(10f), loop: true);
        s.Play();
        scene.Play();
        host.RunSeconds(1f);
        host.World.LoadScene();
        host.RunSeconds(1f);
        Assert.True(s.isPlaying);
        Assert.Equal(2f, s.time, 0.06f);
        Assert.Equal(1, host.AudioDevice.VoiceCount); // the destroyed source let go of its voice
    }

    /// <summary>
    /// Fails to open in either of two ways, by throwing or by returning false. Play throws as well,
    /// so a source still sent here would break the test.
    /// </summary>
    sealed class BrokenDevice(bool throws) : IAudioDevice
    {
        public string Name => "test";
        public bool Open() => throws ? throw new InvalidOperationException("no sound card") : false;
        public void Close() { }
        public int Play(AudioClip clip, in VoiceSettings settings) => throw new InvalidOperationException("not open");
        public void Stop(int voice) { }
        public void Pause(int voice) { }
        public void Resume(int voice) { }
        public void Update(int voice, in VoiceSettings settings) { }
        public bool IsPlaying(int voice) => false;
        public float GetTime(int voice) => 0f;
        public float MasterVolume { get; set; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADeviceThatWillNotOpenFallsBackToSilenceWithOneLogLine(bool throws)
    {
        using var host = new HeadlessHost(frameTime: 0.05f).Start();
        // Drops the start-up lines so that the single entry below is the one about the device.
        host.Log.Clear();
        Assert.False(host.World.Audio.Open(new BrokenDevice(throws)));
        Assert.True(host.World.Audio.IsSilent);
        var line = Assert.Single(host.Log.Entries);
        Assert.Contains("test", line.Message, StringComparison.Ordinal);
        if (throws) Assert.Contains("no sound card", line.Message, StringComparison.Ordinal);

        // The silent replacement still keeps time: the half-second clip plays and ends by 0.6 s,
        // with nothing more logged.
        var s = Source(Clip(0.5f));
        s.Play();
        Assert.True(s.isPlaying);
        host.RunSeconds(0.6f);
        Assert.False(s.isPlaying);
        Assert.Single(host.Log.Entries);
    }

    sealed class RecordingDevice : IAudioDevice
    {
        public readonly List<string> Calls = new();
        public string Name => "recording";
        public bool Open() => true;
        public void Close() => Calls.Add("close");
        /// <summary>
        /// The fixed handle 7 lets the later calls be matched to this voice.
        /// </summary>
        public int Play(AudioClip clip, in VoiceSettings s) { Calls.Add($"play {clip.name} {s.Volume} {s.Pitch} {s.Loop}"); return 7; }
        public void Stop(int voice) => Calls.Add($"stop {voice}");
        public void Pause(int voice) => Calls.Add($"pause {voice}");
        public void Resume(int voice) => Calls.Add($"resume {voice}");
        public void Update(int voice, in VoiceSettings s) => Calls.Add($"update {voice} {s.Volume} {s.Pitch} {s.Loop}");
        public bool IsPlaying(int voice) => true;
        public float GetTime(int voice) => 0f;
        /// <summary>
        /// Starts outside 0 to 1, so the first check proves that opening passed the listener volume
        /// on.
        /// </summary>
        public float MasterVolume { get; set; } = -1f;
    }

    [Fact]
    public void SourceSettingsAndTheListenerVolumeReachTheDevice()
    {
        using var host = new HeadlessHost().Start();
        AudioListener.volume = 0.5f;
        var device = new RecordingDevice();
        Assert.True(host.World.Audio.Open(device));
        Assert.Equal(0.5f, device.MasterVolume);
        AudioListener.volume = 3f;
        Assert.Equal(1f, device.MasterVolume);

        var s = Source(Clip(1f));
        // Set before there is a voice, so it travels with the play call and makes no update. Later
        // changes reach the device at once, as no frame is run in this test.
        s.volume = 0.25f;
        s.Play();
        s.mute = true;
        s.volume = 2f;
        s.Pause();
        s.UnPause();
        s.Stop();
        Assert.Equal(new[]
        {
            "play tone 0.25 1 False",
            "update 7 0 1 False",  // muted
            "update 7 0 1 False",  // volume kept within 0..1, still muted
            "pause 7", "resume 7", "stop 7",
        }, device.Calls);
        Assert.Equal(1f, s.volume);

        // A device replaced under a source leaves it with no voice rather than a handle of the old one.
        s.Play();
        host.World.Audio.Open(new SilentAudioDevice(() => host.World.Time.unscaledTime));
        Assert.False(s.isPlaying);
        // Nothing may reach the old device once it is closed.
        Assert.Equal("close", device.Calls[^1]);
    }

    [Fact]
    public void ListenerVolumeBelongsToItsWorld()
    {
        using var a = new HeadlessHost().Start();
        AudioListener.volume = 0.2f;
        using var b = new HeadlessHost().Start();
        // Starting b made its world the current one, with its own volume of 1.
        Assert.Equal(1f, AudioListener.volume);
        a.World.MakeCurrent();
        Assert.Equal(0.2f, AudioListener.volume);
    }

    [Fact]
    public void ClipDataAndLength()
    {
        using var host = new HeadlessHost().Start();
        var clip = AudioClip.Create("beep", 44100, 2, 22050);
        Assert.Equal(2f, clip.length);
        // The offset counts frames, not floats. Of the two stereo frames given, one fits at 44099,
        // so the call succeeds with a warning; at 44100 nothing fits and it returns false.
        Assert.True(clip.SetData([0.5f, -0.5f, 0.25f, -0.25f], 44099)); // the last frame holds two of them
        Assert.Single(host.Log.Messages(LogLevel.Warning));
        var back = new float[2];
        Assert.True(clip.GetData(back, 44099));
        Assert.Equal(new[] { 0.5f, -0.5f }, back);
        Assert.False(clip.SetData([1f], 44100));

        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 0, 1, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, 0, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.Create("x", 10, 1, 0));
    }
}
