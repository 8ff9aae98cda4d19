namespace Swirl.Engine;

public enum LogLevel { Info, Warning, Error }

public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Where engine log lines go: the console, a file, a test's recorder.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        var w = level == LogLevel.Info ? Console.Out : Console.Error;
        w.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "" } + message);
    }
}

/// <summary>Keeps every line; tests read it back.</summary>
public sealed class RecordingLogSink : ILogSink
{
    readonly List<LogEntry> _entries = new();
    public ILogSink? Forward { get; set; }
    public IReadOnlyList<LogEntry> Entries { get { lock (_entries) return _entries.ToArray(); } }
    public void Write(LogLevel level, string message)
    {
        lock (_entries) _entries.Add(new LogEntry(level, message));
        Forward?.Write(level, message);
    }
    public bool Contains(string text) => Entries.Any(e => e.Message.Contains(text, StringComparison.Ordinal));
    public IEnumerable<string> Messages(LogLevel? level = null) =>
        Entries.Where(e => level is null || e.Level == level).Select(e => e.Message);
    public void Clear() { lock (_entries) _entries.Clear(); }
}

/// <summary>The engine log. Lines go to the current world's sink, or the console outside a world.</summary>
public static class Log
{
    static readonly ILogSink Fallback = new ConsoleLogSink();
    static ILogSink Sink => World.Current?.LogSink ?? Fallback;

    public static void Info(string message) => Sink.Write(LogLevel.Info, message);
    public static void Warning(string message) => Sink.Write(LogLevel.Warning, message);
    public static void Error(string message) => Sink.Write(LogLevel.Error, message);
    public static void Exception(Exception e) => Sink.Write(LogLevel.Error, e.GetType().Name + ": " + e.Message + "\n" + e.StackTrace);
}

/// <summary>Debug lines a window may draw; the headless host just keeps them until they expire.</summary>
public static class DebugDraw
{
    public readonly record struct Line(System.Numerics.Vector3 From, System.Numerics.Vector3 To, Color Color, float ExpiresAt);

    public static void DrawLine(System.Numerics.Vector3 from, System.Numerics.Vector3 to, Color color, float duration)
    {
        var w = World.Current;
        if (w is null) return;
        w.DebugLines.Add(new Line(from, to, color, w.Time.unscaledTime + duration));
    }
}
