using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Swirl.Engine;

namespace Swirl.Desktop.Services;

/// <summary>
/// The player's own settings in settings.json, beside the tester's keys that <see cref="DesktopSettings"/> reads:
/// music and sound, captions, full screen and the window's last size and place. Each key is checked on its own, so
/// one bad value costs only itself. Saving rewrites the file in one step and keeps every other key in it; a file
/// that cannot be parsed is kept aside as settings.json.corrupt before a new one is written.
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

    static readonly JsonDocumentOptions ReadOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
    static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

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

    public static PlayerSettingsFile Load(string dataDir, ILogSink log)
    {
        var path = System.IO.Path.Combine(dataDir, DesktopSettings.FileName);
        var settings = new GameSettings();
        var file = new PlayerSettingsFile(path, log, settings);
        // What a save cut short left behind.
        try { File.Delete(path + ".tmp"); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        if (ReadObject(path, log, quiet: true) is { } root) file.Apply(root);
        file._changedAt = null;
        return file;
    }

    /// <summary>The file's object, or null when it is missing or broken (logged unless quiet: the other reader says so).</summary>
    static JsonObject? ReadObject(string path, ILogSink log, bool quiet)
    {
        if (!File.Exists(path)) return null;
        try
        {
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: ReadOptions) as JsonObject;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            if (!quiet) log.Write(LogLevel.Warning, $"{path} could not be read ({e.Message})");
            return null;
        }
    }

    void Apply(JsonObject root)
    {
        var s = Settings;
        s.MusicOn = Bool(root, MusicOn, s.MusicOn);
        s.MusicVolume = Volume(root, MusicVolume, s.MusicVolume);
        s.SoundOn = Bool(root, SoundOn, s.SoundOn);
        s.SoundVolume = Volume(root, SoundVolume, s.SoundVolume);
        if (root[Captions] is { } captions)
        {
            string? text = captions.GetValueKind() == JsonValueKind.String ? captions.GetValue<string>() : null;
            if (text is "zh" or "en") s.ChineseCaptions = text == "zh";
            else Warn(Captions, captions, "\"zh\" or \"en\"", "zh");
        }
        s.FullScreen = Bool(root, FullScreen, s.FullScreen);
        if (Pair(root, WindowWidth, WindowHeight, MinWidth, MinHeight, MaxSide) is var (w, h)) s.Window = new WindowSize(w, h);
        _place = Pair(root, WindowX, WindowY, -MaxPlace, -MaxPlace, MaxPlace);
    }

    bool Bool(JsonObject root, string key, bool fallback)
    {
        if (root[key] is not { } node) return fallback;
        var kind = node.GetValueKind();
        if (kind is JsonValueKind.True or JsonValueKind.False) return kind == JsonValueKind.True;
        Warn(key, node, "true or false", fallback ? "true" : "false");
        return fallback;
    }

    float Volume(JsonObject root, string key, float fallback)
    {
        if (root[key] is not { } node) return fallback;
        if (node.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue(out double v) && double.IsFinite(v))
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
    (int, int)? Pair(JsonObject root, string a, string b, int minA, int minB, int max)
    {
        var na = root[a];
        var nb = root[b];
        if (na is null && nb is null) return null;
        if (Whole(na, minA, max) is int x && Whole(nb, minB, max) is int y) return (x, y);
        _log.Write(LogLevel.Warning, $"{_path}: \"{a}\" and \"{b}\" should be whole numbers from {minA} (and {minB}) to {max}, together; both are left out");
        return null;
    }

    static int? Whole(JsonNode? node, int min, int max) =>
        node is not null && node.GetValueKind() == JsonValueKind.Number && node.AsValue().TryGetValue(out double v)
        && v == Math.Floor(v) && v >= min && v <= max ? (int)v : null;

    void Warn(string key, JsonNode node, string expected, string used) =>
        _log.Write(LogLevel.Warning, $"{_path}: \"{key}\" should be {expected}, not {Shorten(node.ToJsonString())}; using {used}");

    static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>Writes the file once the last change is <see cref="SaveDelaySeconds"/> old.</summary>
    public void SaveIfDue()
    {
        if (_changedAt is { } at && Now() - at >= SaveDelaySeconds) Save();
    }

    /// <summary>Writes the player's keys into the file now, keeping every other key; false (and a log line) if it fails.</summary>
    public bool Save()
    {
        _changedAt = null;
        var root = ReadObject(_path, _log, quiet: false);
        if (root is null && File.Exists(_path)) KeepAside();
        root ??= new JsonObject();

        var s = Settings;
        root[MusicOn] = s.MusicOn;
        root[MusicVolume] = Math.Round(s.MusicVolume, 3);
        root[SoundOn] = s.SoundOn;
        root[SoundVolume] = Math.Round(s.SoundVolume, 3);
        root[Captions] = s.ChineseCaptions ? "zh" : "en";
        root[FullScreen] = s.FullScreen;
        root[WindowWidth] = s.Window.Width;
        root[WindowHeight] = s.Window.Height;
        if (_place is var (x, y))
        {
            root[WindowX] = x;
            root[WindowY] = y;
        }

        string temp = _path + ".tmp";
        try
        {
            var bytes = Encoding.UTF8.GetBytes(root.ToJsonString(WriteOptions) + "\n");
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, _path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Warning, $"{_path} could not be written ({e.Message}); the settings are kept for this game only");
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    // The broken file may hold a tester's hand-written keys: it goes aside, not away.
    void KeepAside()
    {
        string aside = _path + ".corrupt";
        try
        {
            File.Move(_path, aside, overwrite: true);
            _log.Write(LogLevel.Warning, $"{_path} could not be parsed; it was kept as {aside} and a new one written");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Write(LogLevel.Warning, $"{_path} could not be kept aside ({e.Message})");
        }
    }
}
