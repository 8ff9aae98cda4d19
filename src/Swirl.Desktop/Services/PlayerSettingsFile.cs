using System.Globalization;
using System.Text.Json;
using Swirl.Engine;

namespace Swirl.Desktop.Services;

/// <summary>
/// The player's own settings in settings.json, beside the tester's keys that <see cref="DesktopSettings"/> reads:
/// music and sound, captions, full screen and the window's last size and place. Each key is checked on its own, so
/// one bad value costs only itself. Saving rewrites the file in one step and keeps every other key in it; a file
/// with something in it that cannot be read is kept aside (settings.json.corrupt, .corrupt.1, …) before it is written.
/// </summary>
public sealed class PlayerSettingsFile
{
    public const string MusicOn = "musicOn", MusicVolume = "musicVolume", SoundOn = "soundOn", SoundVolume = "soundVolume";
    public const string Captions = "captions", FullScreen = "fullScreen";
    public const string WindowWidth = "windowWidth", WindowHeight = "windowHeight", WindowX = "windowX", WindowY = "windowY";
    /// <summary>Every key this reader owns; the tester's reader leaves them to it.</summary>
    public static readonly IReadOnlySet<string> Keys = new HashSet<string>(StringComparer.Ordinal)
        { MusicOn, MusicVolume, SoundOn, SoundVolume, Captions, FullScreen, WindowWidth, WindowHeight, WindowX, WindowY };
    public const int MinWidth = 180, MinHeight = 320, MaxSide = 16384, MaxPlace = 100_000;
    /// <summary>How long after the last change the file is written, so dragging a slider writes it once.</summary>
    public const double SaveDelaySeconds = 0.5;

    static readonly JsonWriterOptions WriteOptions = new() { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly string _path;
    readonly ILogSink _log;
    double? _changedAt;
    (int x, int y)? _place;

    PlayerSettingsFile(string path, ILogSink log, GameSettings settings)
    {
        _path = path;
        _log = log;
        Settings = settings;
        Settings.Changed += () => _changedAt = Now();
    }

    public GameSettings Settings { get; }

    /// <summary>Where the window was last placed (its top left corner on the desktop), if known.</summary>
    public (int x, int y)? WindowPlace
    {
        get => _place;
        set
        {
            if (value == _place) return;
            _place = value;
            _changedAt = Now();
        }
    }

    /// <summary>True while a change waits to be written.</summary>
    public bool Pending => _changedAt is not null;

    /// <summary>The clock the save delay is measured on; seconds.</summary>
    public Func<double> Clock { get; set; } = () => Environment.TickCount64 / 1000.0;
    double Now() => Clock();

    public static PlayerSettingsFile Load(string dataDir, ILogSink log) => From(SettingsFile.Read(dataDir, log, quiet: true), log);

    /// <summary>The player's settings of a file as read (its problems are the other reader's to tell).</summary>
    public static PlayerSettingsFile From(SettingsFile read, ILogSink log)
    {
        var file = new PlayerSettingsFile(read.FilePath, log, new GameSettings());
        file.Apply(read.Entries);
        file._changedAt = null;
        return file;
    }

    void Apply(OrderedDictionary<string, JsonElement> root)
    {
        var s = Settings;
        s.MusicOn = Bool(root, MusicOn, s.MusicOn);
        s.MusicVolume = Volume(root, MusicVolume, s.MusicVolume);
        s.SoundOn = Bool(root, SoundOn, s.SoundOn);
        s.SoundVolume = Volume(root, SoundVolume, s.SoundVolume);
        if (root.TryGetValue(Captions, out var captions))
        {
            string? text = captions.ValueKind == JsonValueKind.String ? captions.GetString() : null;
            if (text is "zh" or "en") s.ChineseCaptions = text == "zh";
            else Warn(Captions, captions, "\"zh\" or \"en\"", "zh");
        }
        s.FullScreen = Bool(root, FullScreen, s.FullScreen);
        if (Pair(root, WindowWidth, WindowHeight, MinWidth, MinHeight, MaxSide) is var (w, h)) s.Window = new WindowSize(w, h);
        _place = Pair(root, WindowX, WindowY, -MaxPlace, -MaxPlace, MaxPlace);
    }

    bool Bool(OrderedDictionary<string, JsonElement> root, string key, bool fallback)
    {
        if (!root.TryGetValue(key, out var node)) return fallback;
        if (node.ValueKind is JsonValueKind.True or JsonValueKind.False) return node.ValueKind == JsonValueKind.True;
        Warn(key, node, "true or false", fallback ? "true" : "false");
        return fallback;
    }

    float Volume(OrderedDictionary<string, JsonElement> root, string key, float fallback)
    {
        if (!root.TryGetValue(key, out var node)) return fallback;
        if (node.ValueKind == JsonValueKind.Number && node.TryGetDouble(out double v) && double.IsFinite(v))
        {
            if (v is >= 0 and <= 1) return (float)v;
            float clamped = (float)Math.Clamp(v, 0, 1);
            _log.Write(LogLevel.Warning, $"{_path}: \"{key}\" {v.ToString(CultureInfo.InvariantCulture)} is outside 0 to 1; using {clamped.ToString(CultureInfo.InvariantCulture)}");
            return clamped;
        }
        Warn(key, node, "a number from 0 to 1", fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    /// <summary>Two whole numbers that only mean something together, each within its range.</summary>
    (int, int)? Pair(OrderedDictionary<string, JsonElement> root, string a, string b, int minA, int minB, int max)
    {
        bool hasA = root.TryGetValue(a, out var na), hasB = root.TryGetValue(b, out var nb);
        if (!hasA && !hasB) return null;
        if (hasA && hasB && Whole(na, minA, max) is int x && Whole(nb, minB, max) is int y) return (x, y);
        _log.Write(LogLevel.Warning, $"{_path}: \"{a}\" and \"{b}\" should be whole numbers from {minA} (and {minB}) to {max}, together; both are left out");
        return null;
    }

    static int? Whole(JsonElement node, int min, int max) =>
        node.ValueKind == JsonValueKind.Number && node.TryGetDouble(out double v)
        && v == Math.Floor(v) && v >= min && v <= max ? (int)v : null;

    void Warn(string key, JsonElement node, string expected, string used) =>
        _log.Write(LogLevel.Warning, $"{_path}: \"{key}\" should be {expected}, not {Shorten(node.GetRawText())}; using {used}");

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>Writes the file once the last change is <see cref="SaveDelaySeconds"/> old.</summary>
    public void SaveIfDue()
    {
        if (_changedAt is { } at && Now() - at >= SaveDelaySeconds) Save();
    }

    /// <summary>
    /// Writes the player's keys into the file now, keeping every other key; false (and a log line) if it fails. A
    /// file with something broken in it is kept aside first (settings.json.corrupt, or .corrupt.N when that is taken).
    /// </summary>
    public bool Save()
    {
        _changedAt = null;
        string dataDir = Path.GetDirectoryName(_path)!;
        var read = SettingsFile.Read(dataDir, _log, quiet: true);
        var files = StoreFiles.Disk;
        try
        {
            if (read.Unusable)
            {
                string aside = files.MoveAside(_path);
                _log.Write(LogLevel.Warning, $"{_path} could not be read; it was moved aside to {Path.GetFileName(aside)} and a new one written");
            }
            else if (read.Broken && read.Bytes is { } original)
            {
                string kept = files.KeepCopyAside(_path, original);
                _log.Write(LogLevel.Warning, $"{_path} had settings that could not be read; it is kept as it was in {Path.GetFileName(kept)}, and written again with the others");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Never written over without its copy: the settings stay for this game only.
            _log.Write(LogLevel.Warning, $"{_path} could not be kept aside ({e.Message}), so it is not written; the settings are kept for this game only");
            return false;
        }

        var s = Settings;
        var mine = new List<(string key, Action<Utf8JsonWriter> write)>
        {
            (MusicOn, w => w.WriteBooleanValue(s.MusicOn)),
            (MusicVolume, w => w.WriteNumberValue(Math.Round(s.MusicVolume, 3))),
            (SoundOn, w => w.WriteBooleanValue(s.SoundOn)),
            (SoundVolume, w => w.WriteNumberValue(Math.Round(s.SoundVolume, 3))),
            (Captions, w => w.WriteStringValue(s.ChineseCaptions ? "zh" : "en")),
            (FullScreen, w => w.WriteBooleanValue(s.FullScreen)),
            (WindowWidth, w => w.WriteNumberValue(s.Window.Width)),
            (WindowHeight, w => w.WriteNumberValue(s.Window.Height)),
        };
        if (_place is var (x, y))
        {
            mine.Add((WindowX, w => w.WriteNumberValue(x)));
            mine.Add((WindowY, w => w.WriteNumberValue(y)));
        }
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, WriteOptions))
        {
            w.WriteStartObject();
            // Every other key as it was, in its place; the player's keys in theirs, or after them.
            foreach (var (name, value) in read.Entries)
            {
                w.WritePropertyName(name);
                if (mine.FindIndex(m => m.key == name) is int i and >= 0) { mine[i].write(w); mine.RemoveAt(i); }
                else value.WriteTo(w);
            }
            foreach (var (key, write) in mine)
            {
                w.WritePropertyName(key);
                write(w);
            }
            w.WriteEndObject();
        }
        try
        {
            if (files.ReplaceFile(_path, [.. buffer.WrittenSpan, (byte)'\n']) is { } unflushed)
                _log.Write(LogLevel.Warning, $"{_path}: its folder could not be flushed to the disk ({unflushed})");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Warning, $"{_path} could not be written ({e.Message}); the settings are kept for this game only");
            return false;
        }
    }
}
