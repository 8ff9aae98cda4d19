using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The sound manager: sounds by name, one manager for the whole game, music that runs through reloads.</summary>
public class DataSoundTests
{
    const int Rate = 6000; // a hundred samples a frame

    static AudioClip Tone(string name, float seconds)
    {
        var clip = AudioClip.Create(name, (int)(seconds * Rate), 1, Rate);
        clip.SetData(Enumerable.Range(0, clip.samples).Select(i => 0.1f * MathF.Sin(i * 0.3f)).ToArray(), 0);
        return clip;
    }

    /// <summary>A world whose sound is really mixed, a frame's worth at each step, as the window's sound card would.</summary>
    sealed class Heard : IDisposable
    {
        public HeadlessHost Host { get; }
        public SoundMixer Mixer { get; } = new(Rate);
        readonly float[] _frame = new float[Rate / 60];

        public Heard(Action<World> scene)
        {
            Host = new HeadlessHost(scene);
            Host.World.Audio.Open(new MixingAudioDevice(Mixer));
        }

        public void Run(int frames)
        {
            for (int i = 0; i < frames; i++) { Host.Step(); Mixer.Mix(_frame); }
        }

        public bool RunUntil(Func<bool> done, int frames = 60 * 30)
        {
            for (int i = 0; i < frames && !done(); i++) Run(1);
            return done();
        }

        /// <summary>As <see cref="RunUntil"/>, a millisecond apart, for a finish that waits on the disk.</summary>
        public bool RunUntilSaved(Func<bool> done)
        {
            var clock = System.Diagnostics.Stopwatch.StartNew();
            while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20)) { Run(1); Thread.Sleep(1); }
            return done();
        }

        public void Dispose() => Host.Dispose();
    }

    static Sound_VELTA Entry(string name, AudioClip clip, bool loop = true) =>
        new() { name = name, clip = clip, volume = 1f, pitch = 1f, loop = loop };

    static SoundManager_VELTA[] Managers(World w) =>
        [.. w.FindObjectsOfType<SoundManager_VELTA>(true).Where(m => !m.IsDestroyed && !m.gameObject.IsDestroyed)];

    [Fact]
    public void TheFirstOfTwoNamesPlaysAndUnknownOrSilentNamesChangeNothing()
    {
        var first = Tone("a", 30f);
        var second = Tone("b", 30f);
        using var heard = new Heard(_ =>
            new GameObject("sound").AddComponent<SoundManager_VELTA>().sounds_VELTA =
                [Entry("BGM", first), Entry("BGM", second), Entry("MakeIceCream", Tone("c", 2f)), null!]);
        heard.Host.Start();
        heard.Run(30);
        var sm = SoundManager_VELTA._soundManager!;
        Assert.True(sm.sounds_VELTA[0].source!.isPlaying);
        Assert.False(sm.sounds_VELTA[1].source!.isPlaying);

        float before = sm.sounds_VELTA[0].source!.time;
        sm.stop("MakeIceCream");     // not playing
        sm.play("Bgm");              // names are exact
        sm.stop("nothing");
        heard.Run(1);
        Assert.True(sm.sounds_VELTA[0].source!.isPlaying);
        Assert.True(sm.sounds_VELTA[0].source!.time > before);
        Assert.Equal(1, heard.Mixer.SoundingCount);

        // Playing again starts over.
        sm.play("BGM");
        heard.Run(1);
        Assert.True(sm.sounds_VELTA[0].source!.time < before);
    }

    [Fact]
    public void OneManagerAndOneMusicThroughReloadsAndTheSettingsScaleIt()
    {
        using var heard = new Heard(_ =>
            new GameObject("sound").AddComponent<SoundManager_VELTA>().sounds_VELTA =
                [Entry("BGM", Tone("music", 30f)), Entry("MakeIceCream", Tone("pour", 2f))]);
        heard.Host.Start();
        heard.Run(60);
        var sm = SoundManager_VELTA._soundManager!;
        var music = sm.sounds_VELTA[0].source!;
        for (int load = 0; load < 3; load++)
        {
            float before = music.time;
            heard.Host.World.LoadScene();
            heard.Run(30);
            Assert.Same(sm, SoundManager_VELTA._soundManager);
            Assert.Same(sm, Assert.Single(Managers(heard.Host.World)));
            Assert.True(music.isPlaying);
            Assert.True(music.time >= before + 0.45f, $"the music went from {before} s to {music.time} s over a reload");
            Assert.Equal(1, heard.Mixer.SoundingCount); // the copy never started a music of its own
        }

        var settings = heard.Host.World.Platform.Settings;
        settings.MusicVolume = 0.5f;
        Assert.Equal(0.5f, music.volume);
        settings.MusicOn = false;
        Assert.True(music.mute);
        Assert.True(music.isPlaying); // muted, not stopped: it comes back where it is
        settings.SoundOn = false;
        Assert.True(sm.sounds_VELTA[1].source!.mute);
        settings.MusicOn = true;
        Assert.False(music.mute);
        Assert.Equal(0.5f, music.volume);
    }

    [Fact]
    public void ThePourSoundFollowsTheCreamAndTheMusicLastsThroughFinishRestartAndHome()
    {
        using var heard = new Heard(GameScene.Build);
        heard.Host.World.Resources.Register("BGM", Tone("BGM", 60f));
        heard.Host.World.Resources.Register("MakeIceCream", Tone("MakeIceCream", 2f));
        Content.Register(heard.Host.World);
        heard.Host.Start();
        heard.Run(2);
        var sm = SoundManager_VELTA._soundManager!;
        var music = sm.sounds_VELTA.First(s => s.name == "BGM").source!;
        var pour = sm.sounds_VELTA.First(s => s.name == "MakeIceCream").source!;
        Assert.True(music.isPlaying);
        Assert.False(pour.isPlaying);

        // One button, then a second joining for a swirl: one sound, not started over.
        heard.Host.KeyDown(Key.Alpha1);
        heard.Run(20);
        Assert.True(pour.isPlaying);
        float poured = pour.time;
        heard.Host.KeyDown(Key.Alpha2);
        heard.Run(10);
        Assert.True(pour.time > poured);
        // Letting the first go keeps the second pouring, and its sound.
        heard.Host.KeyUp(Key.Alpha1);
        heard.Run(10);
        Assert.True(gameManager.Instance!.dispenerScript.IsPouring);
        Assert.True(pour.isPlaying);

        // The machine finishes the ice cream while the key is still held: the cream stops, and so does its sound.
        gameManager.Instance!.dispenerScript.dispenserRotations = 1000;
        heard.Run(2);
        Assert.False(gameManager.Instance!.dispenerScript.IsPouring);
        Assert.False(pour.isPlaying);
        heard.Host.KeyUp(Key.Alpha2);
        Assert.True(heard.RunUntil(() => gameManager.Instance!.matchPanel.activeSelf));

        int loads = heard.Host.World.SceneLoadCount;
        foreach (var leave in new Action[] { () => gameManager.Instance!.goToNxtLvl(), () => gameManager.Instance!.restartGame(), () => gameManager.Instance!.goHome() })
        {
            float before = music.time;
            leave();
            Assert.True(heard.RunUntilSaved(() => heard.Host.World.SceneLoadCount > loads), "the scene should reload");
            loads = heard.Host.World.SceneLoadCount;
            heard.Run(5);
            Assert.True(music.isPlaying);
            Assert.True(music.time > before, $"the music went from {before} s back to {music.time} s");
            Assert.Same(sm, Assert.Single(Managers(heard.Host.World)));
            Assert.Equal(1, heard.Mixer.SoundingCount);
        }
    }

    // The window holds the game still while it is minimised or in the background: no frames, the music held. It
    // still reads the keys, so one let go meanwhile reaches the game as the first thing when it goes on.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void APauseNeitherDropsNorSticksAHeldPour(bool letGoWhilePaused)
    {
        using var heard = new Heard(GameScene.Build);
        heard.Host.World.Resources.Register("BGM", Tone("BGM", 60f));
        heard.Host.World.Resources.Register("MakeIceCream", Tone("MakeIceCream", 2f));
        Content.Register(heard.Host.World);
        heard.Host.Start();
        heard.Host.KeyDown(Key.Alpha1);
        heard.Run(30);
        var dispenser = gameManager.Instance!.dispenerScript;
        var sm = SoundManager_VELTA._soundManager!;
        var music = sm.sounds_VELTA.First(s => s.name == "BGM").source!;
        int poured = gameManager.Instance!.curTargets[0];
        Assert.True(dispenser.IsPouring && sm.isPlaying("MakeIceCream"));

        heard.Host.World.Audio.Paused = true;
        heard.Mixer.Mix(new float[Rate / 10]); // the output fades, then holds
        float musicAt = music.time;
        var silence = new float[Rate];
        heard.Mixer.Mix(silence);
        Assert.All(silence, v => Assert.Equal(0f, v));
        Assert.Equal(musicAt, music.time);
        if (letGoWhilePaused) heard.Host.KeyUp(Key.Alpha1);

        heard.Host.World.Audio.Paused = false;
        heard.Run(1);
        Assert.Equal(!letGoWhilePaused, dispenser.IsPouring);
        Assert.Equal(!letGoWhilePaused, sm.isPlaying("MakeIceCream"));
        Assert.Single(dispenser.strands); // the strand poured before the pause is kept either way
        heard.Run(30);
        Assert.Equal(!letGoWhilePaused, gameManager.Instance!.curTargets[0] > poured + 10);
        Assert.True(music.time > musicAt);
    }
}
