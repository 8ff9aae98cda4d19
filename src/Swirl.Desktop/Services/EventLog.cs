using System.Text.Json;
using Swirl.Engine;

namespace Swirl.Desktop.Services;

/// <summary>
/// events.jsonl in the data directory: every analytics and statistics event, one JSON object a line, so a
/// player or a test can read what was sent.
/// </summary>
public sealed class EventLog : IDisposable
{
    public const string FileName = "events.jsonl";
    readonly object _gate = new();
    readonly string _path;
    readonly ILogSink _log;
    StreamWriter? _writer;
    bool _failed, _saidNonFinite;

    public EventLog(string dataDir, ILogSink log)
    {
        _path = Path.Combine(dataDir, FileName);
        _log = log;
    }

    public void Write(string sink, string type, IEnumerable<KeyValuePair<string, object?>> fields)
    {
        lock (_gate)
        {
            if (_failed) return;
            try
            {
                if (_writer is null)
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
                    // Appended to in place, so never through a link planted at its name.
                    var file = PlainFile.OpenInPlace(_path, FileShare.Read, out var replaced);
                    file.Seek(0, SeekOrigin.End);
                    if (replaced is not null)
                        _log.Write(LogLevel.Warning, $"events: {_path} was {replaced}; it was removed (what it led to is left as it is) and a file of the game's own made in its place");
                    _writer = new StreamWriter(file) { AutoFlush = true };
                }
                var entry = new Dictionary<string, object?> { ["time"] = DateTime.UtcNow.ToString("O"), ["sink"] = sink, ["type"] = type };
                foreach (var kv in fields) entry[kv.Key] = Plain(kv.Value, sink, type, kv.Key);
                _writer.WriteLine(JsonSerializer.Serialize(entry));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed = true; // one line, then quiet: the game must not stall on a full disk
                _log.Write(LogLevel.Warning, $"events could not be written to {_path}: {e.Message}");
            }
        }
    }

    /// <summary>
    /// A field as JSON can hold it: JSON has no NaN or infinity, so such a number is written as null (and said
    /// once); a value of any other type is written as its text.
    /// </summary>
    object? Plain(object? value, string sink, string type, string field)
    {
        switch (value)
        {
            case null or string or bool or int or long or short or byte or uint or ulong or decimal: return value;
            case double d when double.IsFinite(d): return d;
            case float f when float.IsFinite(f): return f;
            case double or float:
                if (!_saidNonFinite)
                {
                    _saidNonFinite = true;
                    _log.Write(LogLevel.Warning, $"events: the {sink} event \"{type}\" has {value} as \"{field}\", which JSON cannot hold; it is written as null (said once)");
                }
                return null;
            case Enum e: return e.ToString();
            default: return Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // What a full disk kept back is lost with a line in the log, not with the game.
            try { _writer?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!_failed) _log.Write(LogLevel.Warning, $"events could not be written to {_path}: {e.Message}");
            }
            _writer = null;
        }
    }
}

/// <summary>The analytics SDK on the desktop: its events go to the event log.</summary>
public sealed class DesktopAnalytics(EventLog events) : IAnalytics
{
    public bool IsInitialized { get; private set; }

    public void Initialize()
    {
        IsInitialized = true;
        events.Write("analytics", "initialize", []);
    }

    public void ProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null) =>
        events.Write("analytics", "progression", [
            new("status", status.ToString()), new("progression01", progression01),
            new("progression02", progression02), new("progression03", progression03)]);

    public void DesignEvent(string eventName, double? value = null) =>
        events.Write("analytics", "design", [new("event", eventName), new("value", value)]);
}
