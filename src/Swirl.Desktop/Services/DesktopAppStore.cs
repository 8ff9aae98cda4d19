using System.ComponentModel;
using System.Diagnostics;
using Swirl.Engine;

namespace Swirl.Desktop.Services;

/// <summary>
/// The game's store page from the settings file, opened with the system's own opener for web addresses. The
/// address goes to the opener as one argument, never through a shell, and only http and https addresses go at all.
/// </summary>
public sealed class DesktopAppStore : IAppStore
{
    readonly Func<ProcessStartInfo, bool> _start;
    readonly string? _opener;

    /// <param name="opener">The opener program's full path; the system's own, found on PATH, when null.</param>
    public DesktopAppStore(string? pageAddress, Func<ProcessStartInfo, bool>? start = null, string? opener = null)
    {
        PageAddress = IAppStore.IsWebAddress(pageAddress) ? pageAddress! : "";
        _start = start ?? Start;
        _opener = opener;
    }

    public string PageAddress { get; }

    public bool OpenAddress(string address)
    {
        if (!IAppStore.IsWebAddress(address))
        {
            Log.Warning($"store page: \"{address}\" is not a well-formed http or https address; nothing is opened");
            return false;
        }
        if (OpenerFor(address, _opener) is not { } psi)
        {
            Log.Warning($"store page: this system has no opener program ({SystemPaths.Current.Opener}) on its PATH, so {address} is not opened");
            return false;
        }
        if (_start(psi)) return true;
        Log.Warning($"store page: the system could not open {address}");
        return false;
    }

    /// <summary>
    /// How this system opens a web address (see <see cref="SystemPaths.OpenerFor"/>): its opener program by the full
    /// path found on PATH, or <paramref name="opener"/> when given; null when the system has none.
    /// </summary>
    public static ProcessStartInfo? OpenerFor(string address, string? opener = null) =>
        SystemPaths.Current.OpenerFor(address, name => opener ?? ProgramPaths.Find(name));

    static bool Start(ProcessStartInfo psi)
    {
        try
        {
            using var p = Process.Start(psi);
            return p is not null || psi.UseShellExecute;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"store page: {psi.FileName} could not be started ({e.Message})");
            return false;
        }
    }
}
