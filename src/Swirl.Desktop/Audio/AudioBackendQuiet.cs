using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Swirl.Engine;

namespace Swirl.Desktop.Audio;

/// <summary>
/// Keeps the sound libraries' own lines out of the console while the audio device opens. On a machine without a
/// sound card, raylib warns that it found no device and ALSA prints a few dozen lines of its configuration search;
/// the game says so itself, once. raylib's lines are held back by its log level, ALSA's by an error handler of
/// our own (set through libasound, the very library raylib's back end loads), which only counts them.
/// </summary>
public static unsafe class AudioBackendQuiet
{
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    static extern int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    static int _alsaErrors;
    static string? _firstAlsaError;

    // ALSA's handler takes a printf format and its arguments; the fixed ones are all this needs, and a C
    // function may leave the variadic rest unread.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static void CountAlsaError(nint file, int line, nint function, int err, nint format)
    {
        if (_alsaErrors++ == 0) _firstAlsaError = Marshal.PtrToStringUTF8(function);
    }

    /// <summary>Runs <paramref name="open"/> with the libraries quiet; afterwards the usual handlers are back.</summary>
    public static bool Open(Func<bool> open)
    {
        _alsaErrors = 0;
        _firstAlsaError = null;
        bool alsa = OperatingSystem.IsLinux() && TrySetAlsaHandler(&CountAlsaError);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        bool opened;
        try { opened = open(); }
        finally
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (alsa) TrySetAlsaHandler(null); // ALSA's own printing again, for anything later
        }
        if (!opened && _alsaErrors > 0)
            Log.Info($"audio: ALSA reported {_alsaErrors} problem(s) while looking for a sound card (first in {_firstAlsaError ?? "?"}); they are not shown");
        return opened;
    }

    static bool TrySetAlsaHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler)
    {
        try { return SetAlsaErrorHandler(handler) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return false; // no ALSA here, so nothing of it to hide
        }
    }
}
