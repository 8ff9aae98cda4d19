using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Swirl.Engine;

namespace Swirl.Desktop.Audio;

/// <summary>
/// Sound through raylib: the game's own mixer fills one mono stream from the sound card's thread, so the music
/// keeps flowing while a frame is slow (a scene load) and every start, stop and pause is ramped by the mixer.
/// </summary>
public sealed unsafe class RaylibAudioDevice() : MixingAudioDevice(new SoundMixer(SampleRate), "raylib")
{
    public const int SampleRate = 44100;

    // The stream's callback is a plain function, so it finds the mixer here; only one device is open at a time.
    static SoundMixer? _live;
    AudioStream _stream;
    bool _open;

    public override bool Open()
    {
        if (_open) return true;
        // A machine without a sound card makes raylib and ALSA print their own lines; the hub logs one of ours instead.
        _open = AudioBackendQuiet.Open(() =>
        {
            Raylib.InitAudioDevice();
            if (!Raylib.IsAudioDeviceReady()) return false;
            _stream = Raylib.LoadAudioStream(SampleRate, 32, 1);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Raylib.CloseAudioDevice();
                return false;
            }
            _live = Mixer;
            Raylib.SetAudioStreamCallback(_stream, &Fill);
            Raylib.PlayAudioStream(_stream);
            return true;
        });
        return _open;
    }

    public override void Close()
    {
        if (!_open) return;
        _open = false;
        Raylib.StopAudioStream(_stream);
        Raylib.UnloadAudioStream(_stream);
        Raylib.CloseAudioDevice();
        _live = null;
        base.Close();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames);
        try
        {
            if (_live is { } mixer) mixer.Mix(output);
            else output.Clear();
        }
        catch
        {
            // Nothing may escape into the sound card's thread; a broken mix is heard as silence.
            output.Clear();
        }
    }
}
