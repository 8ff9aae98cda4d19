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
    bool _failed;

    public EventLog(string dataDir, ILogSink log)
    {
        _path = Path.Combine(dataDir, FileName);
        _log = log;
    }

    public string FilePath => _path;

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
                    _writer = new StreamWriter(new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
                }
                var entry = new Dictionary<string, object?> { ["time"] = DateTime.UtcNow.ToString("O"), ["sink"] = sink, ["type"] = type };
                foreach (var kv in fields) entry[kv.Key] = kv.Value;
                _writer.WriteLine(JsonSerializer.Serialize(entry));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _failed = true; // one line, then quiet: the game must not stall on a full disk
                _log.Write(LogLevel.Warning, $"events could not be written to {_path}: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        lock (_gate) { _writer?.Dispose(); _writer = null; }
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
