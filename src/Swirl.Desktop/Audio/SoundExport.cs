using Swirl.Engine;

namespace Swirl.Desktop.Audio;

/// <summary>
/// <c>--write-sounds DIR</c>: the game's sounds as WAV files, to listen to and to look at. Besides the two loops it
/// writes their loop points and a short headless session of the game (music from the start, a long pour, a tap, a
/// swirl) rendered through the same mixer, sound settings and sources the window plays them with.
/// </summary>
public static class SoundExport
{
    const int Rate = SoundSynth.SampleRate;
    const float Frame = 1f / 60f;
    const int FrameSamples = Rate / 60;

    /// <summary>What the session does, at seconds from the first frame: keys of the pour buttons down and up.</summary>
    static readonly (float at, Key key, bool down)[] Session =
    [
        (1.5f, Key.Alpha1, true), (6.5f, Key.Alpha1, false),  // five seconds: across the pour's loop point
        (7.5f, Key.Alpha2, true), (7.75f, Key.Alpha2, false), // a quick tap
        (9f, Key.Alpha1, true), (9.6f, Key.Alpha3, true),     // a swirl: a second button joins...
        (10.6f, Key.Alpha1, false), (11.6f, Key.Alpha3, false), // ...and the first lets go before it
    ];
    const float SessionSeconds = 13f;

    public static int Run(string dir, TextWriter output)
    {
        try { Directory.CreateDirectory(dir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"swirl: cannot write sounds to {dir}: {e.Message}");
            return 1;
        }

        var music = SoundSynth.Bgm();
        var pour = SoundSynth.Pour();
        var files = new List<(string name, float[] samples)>
        {
            ("BGM.wav", music),
            ("MakeIceCream.wav", pour),
            ("BGM-loop-point.wav", LoopPoint(music, 4f)),
            ("MakeIceCream-loop-point.wav", LoopPoint(pour, 1.5f)),
            ("game.wav", PlaySession(music, pour, musicOn: true)),
            ("pours.wav", PlaySession(music, pour, musicOn: false)),
        };
        try
        {
            foreach (var (name, samples) in files)
            {
                string path = Path.Combine(dir, name);
                WavFile.Write(path, samples, Rate);
                output.WriteLine($"{path}: {samples.Length / (float)Rate:0.00} s, peak {Peak(samples):0.000}");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"swirl: cannot write sounds to {dir}: {e.Message}");
            return 1;
        }
        return 0;
    }

    /// <summary>A looping clip played through the mixer, from <paramref name="seconds"/> before its end to as long after.</summary>
    public static float[] LoopPoint(float[] clip, float seconds)
    {
        var mixer = new SoundMixer(Rate);
        mixer.Play(SoundClips.Make("loop", clip), new VoiceSettings(1f, 1f, true));
        int around = (int)(seconds * Rate);
        var skip = new float[Math.Max(0, clip.Length - around)];
        mixer.Mix(skip);
        var heard = new float[2 * around];
        mixer.Mix(heard);
        return heard;
    }

    /// <summary>The game played headless for a few seconds, its sound mixed frame by frame as the window's would be.</summary>
    public static float[] PlaySession(float[] music, float[] pour, bool musicOn)
    {
        using var host = new HeadlessHost(Swirl.Game.GameScene.Build);
        var world = host.World;
        var mixer = new SoundMixer(Rate);
        world.Audio.Open(new MixingAudioDevice(mixer));
        world.Resources.Register("BGM", SoundClips.Make("BGM", music));
        world.Resources.Register("MakeIceCream", SoundClips.Make("MakeIceCream", pour));
        Swirl.Game.Content.Register(world);
        world.Platform.Settings.MusicOn = musicOn;
        host.Start();

        int frames = (int)(SessionSeconds / Frame);
        var heard = new float[frames * FrameSamples];
        int next = 0;
        for (int f = 0; f < frames; f++)
        {
            float now = f * Frame;
            while (next < Session.Length && Session[next].at <= now)
            {
                var (_, key, down) = Session[next++];
                if (down) host.KeyDown(key); else host.KeyUp(key);
            }
            host.Step();
            mixer.Mix(heard.AsSpan(f * FrameSamples, FrameSamples));
        }
        return heard;
    }

    static float Peak(float[] s)
    {
        float max = 0f;
        foreach (var v in s) max = Math.Max(max, Math.Abs(v));
        return max;
    }
}
