using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using Swirl.Engine;

namespace Swirl.Desktop.Rendering;

/// <summary>The parts a window frame's time is told in.</summary>
internal enum Phase
{
    /// <summary>The window's events, the mouse and the keys.</summary>
    Input,
    /// <summary>The world's step, less what is told apart below.</summary>
    Game,
    /// <summary>Building the scene anew (a level's start).</summary>
    SceneBuild,
    /// <summary>Cameras drawing into the screen image.</summary>
    Scene,
    /// <summary>Cameras drawing into pictures (render textures).</summary>
    Pictures,
    /// <summary>Pixels read back from the renderer.</summary>
    ReadBack,
    MeshUpload,
    TextureUpload,
    /// <summary>The UI's draw list and the glyphs it needs put into the font atlases.</summary>
    UiPrepare,
    /// <summary>Labels broken into lines and placed.</summary>
    TextLayout,
    UiDraw,
    /// <summary>The screen image copied under the UI.</summary>
    Compose,
    /// <summary>The frame image drawn into the window.</summary>
    Present,
    /// <summary>The window's buffers swapped, and its events taken.</summary>
    Swap,
}

/// <summary>
/// A tester's view of where each window frame's time goes: every phase's own time (what a phase inside it took is
/// counted to the inner one), a line for each frame over its budget with its phases and what was drawn, and the
/// totals at exit. The renderer works behind the calls that feed it, so at each phase's edge this waits for it to
/// finish (costing the overlap it would have had), and the pixels are counted in the phase that asked for them.
/// </summary>
internal sealed class FramePhases
{
    static readonly int PhaseCount = Enum.GetValues<Phase>().Length;
    static readonly string[] Names = ["input", "game", "scene build", "scene", "pictures", "read-back", "mesh upload", "texture upload",
        "ui prepare", "text layout", "ui draw", "compose", "present", "swap"];

    readonly double[] _frame = new double[PhaseCount];
    readonly double[] _all = new double[PhaseCount];
    readonly double[] _slow = new double[PhaseCount];
    // Processor time of the whole process (the renderer's threads too), which the machine's other work sways far less.
    readonly double[] _cpuFrame = new double[PhaseCount];
    readonly double[] _cpuAll = new double[PhaseCount];
    long _cpuMark, _cpuFrameStart;
    readonly Phase[] _stack = new Phase[16];
    readonly StringBuilder _details = new();
    int _depth;
    long _mark, _frameStart;
    int _frames, _slowFrames;
    bool _inFrame;
    readonly bool _sync;
    bool _syncFailed;

    public FramePhases(bool waitForRenderer = true) => _sync = waitForRenderer;

    public void BeginFrame()
    {
        Array.Clear(_frame);
        Array.Clear(_cpuFrame);
        _details.Clear();
        _depth = 0;
        _inFrame = true;
        Finish();
        _frameStart = _mark = Stopwatch.GetTimestamp();
        _cpuFrameStart = _cpuMark = ProcessorNanoseconds();
    }

    /// <summary>Starts a phase inside the current one; dispose the scope to end it.</summary>
    public Scope Time(Phase phase)
    {
        if (!_inFrame || _depth == _stack.Length) return default;
        bool cpu = phase == Phase.TextLayout;
        Charge(wait: !cpu);
        _stack[_depth++] = phase;
        return new Scope(this, cpu);
    }

    void End(bool cpuOnly = false)
    {
        if (_depth == 0) return;
        Charge(wait: !cpuOnly);
        _depth--;
    }

    /// <summary>Adds a short note to this frame's line (what a camera drew, what was uploaded).</summary>
    public void Note(string text)
    {
        if (!_inFrame || _details.Length > 400) return;
        if (_details.Length > 0) _details.Append("; ");
        _details.Append(text);
    }

    /// <summary>Ends the frame; one over <paramref name="budgetMs"/> gets a log line.</summary>
    public void EndFrame(int frame, double budgetMs)
    {
        if (!_inFrame) return;
        while (_depth > 0) End();
        Charge();
        _inFrame = false;
        double total = Stopwatch.GetElapsedTime(_frameStart, _mark).TotalMilliseconds;
        double cpu = (_cpuMark - _cpuFrameStart) / 1e6;
        _frames++;
        for (int i = 0; i < PhaseCount; i++) { _all[i] += _frame[i]; _cpuAll[i] += _cpuFrame[i]; }
        if (total <= budgetMs) return;
        _slowFrames++;
        for (int i = 0; i < PhaseCount; i++) _slow[i] += _frame[i];
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"slow frame {frame}: {total:F1} ms ({cpu:F1} ms of processor time):");
        AppendPhases(line, _frame, 0.05);
        if (_details.Length > 0) line.Append(" [").Append(_details).Append(']');
        Log.Info(line.ToString());
    }

    /// <summary>The time of every phase over all frames and over the slow ones, as shares of each.</summary>
    public string Summary()
    {
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"frame phases over {_frames} frames:");
        AppendShares(line, _all);
        line.Append(CultureInfo.InvariantCulture, $"; over the {_slowFrames} slow frames:");
        AppendShares(line, _slow);
        if (_cpuAll.Sum() > 0)
        {
            line.Append(CultureInfo.InvariantCulture, $"; processor time a frame:");
            AppendPhases(line, _cpuAll.Select(ms => ms / Math.Max(1, _frames)).ToArray(), 0.01, _cpuAll.Sum() / Math.Max(1, _frames));
        }
        return line.ToString();
    }

    static void AppendPhases(StringBuilder line, double[] ms, double least, double? total = null)
    {
        bool first = true;
        if (total is { } t) { line.Append(' ').Append(t.ToString("F2", CultureInfo.InvariantCulture)).Append(" ms,"); }
        foreach (int i in Order(ms))
        {
            if (ms[i] < least) continue;
            line.Append(first ? " " : ", ").Append(Names[i]).Append(' ').Append(ms[i].ToString(total is null ? "F1" : "F2", CultureInfo.InvariantCulture));
            first = false;
        }
    }

    static void AppendShares(StringBuilder line, double[] ms)
    {
        double sum = ms.Sum();
        if (sum <= 0) { line.Append(" none"); return; }
        line.Append(CultureInfo.InvariantCulture, $" {sum:F0} ms,");
        bool first = true;
        foreach (int i in Order(ms))
        {
            if (ms[i] / sum < 0.005) continue;
            line.Append(first ? " " : ", ").Append(Names[i]).Append(' ').Append((ms[i] / sum).ToString("P0", CultureInfo.InvariantCulture));
            first = false;
        }
    }

    static IEnumerable<int> Order(double[] ms) => Enumerable.Range(0, ms.Length).OrderByDescending(i => ms[i]);

    void Charge(bool wait = true)
    {
        if (wait) Finish();
        long now = Stopwatch.GetTimestamp();
        long cpu = ProcessorNanoseconds();
        var phase = _depth > 0 ? _stack[_depth - 1] : Phase.Game;
        _frame[(int)phase] += Stopwatch.GetElapsedTime(_mark, now).TotalMilliseconds;
        _cpuFrame[(int)phase] += (cpu - _cpuMark) / 1e6;
        _mark = now;
        _cpuMark = cpu;
    }

    bool _noCpuClock;

    /// <summary>The processor time of every thread of the process so far; 0 where the clock cannot be read.</summary>
    long ProcessorNanoseconds()
    {
        if (_noCpuClock) return 0;
        try
        {
            if (ClockGetTime(ProcessCpuClock, out var ts) == 0) return ts.Seconds * 1_000_000_000L + ts.Nanoseconds;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        _noCpuClock = true;
        return 0;
    }

    const int ProcessCpuClock = 2;

    [StructLayout(LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec time);

    void Finish()
    {
        if (!_sync || _syncFailed) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _syncFailed = true;
            Log.Warning($"frame phases: the renderer cannot be waited for here ({e.Message}); its work is counted where it is waited for");
        }
    }

    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    static extern void GlFinish();

    /// <summary>Starts a phase when there is a profile to count it in.</summary>
    public static Scope Start(FramePhases? phases, Phase phase) => phases is null ? default : phases.Time(phase);

    /// <summary>A phase of CPU work only (text layout) starts and ends without waiting for the renderer, which it never feeds.</summary>
    public readonly struct Scope(FramePhases? owner, bool cpuOnly) : IDisposable
    {
        public void Dispose() => owner?.End(cpuOnly);
    }
}
