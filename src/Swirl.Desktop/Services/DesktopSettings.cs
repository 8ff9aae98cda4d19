using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Swirl.Engine;

namespace Swirl.Desktop.Services;

/// <summary>
/// settings.json in the data directory: the channel, which advert placements are ready, remote values and
/// switches, the house advert's length, the store page and font paths. Every entry is optional; the command line wins.
/// </summary>
public sealed class DesktopSettings
{
    public const string FileName = SettingsFile.FileName;

    [JsonPropertyName("channel")] public string? Channel { get; set; }
    /// <summary>Placements that report "not ready"; every other placement is ready.</summary>
    [JsonPropertyName("notReady")] public List<string> NotReady { get; set; } = new();
    /// <summary>When false, no placement is ready unless listed in <see cref="Ready"/>.</summary>
    [JsonPropertyName("adsReady")] public bool AdsReady { get; set; } = true;
    [JsonPropertyName("ready")] public List<string> Ready { get; set; } = new();
    [JsonPropertyName("remoteConfig")] public Dictionary<string, string> RemoteConfig { get; set; } = new();
    [JsonPropertyName("customSwitch")] public Dictionary<string, string> CustomSwitch { get; set; } = new();
    /// <summary>Seconds a rewarded house advert runs before it pays.</summary>
    [JsonPropertyName("rewardedSeconds")] public float RewardedSeconds { get; set; } = 5f;
    /// <summary>The game's store page, opened by the rating prompt's yes; only http and https addresses are kept.</summary>
    [JsonPropertyName("storePage")] public string? StorePage { get; set; }
    /// <summary>Seconds an interstitial house advert stays before it closes itself.</summary>
    [JsonPropertyName("interstitialSeconds")] public float InterstitialSeconds { get; set; } = 3f;
    /// <summary>
    /// Whether a phone channel has an exit dialog of its own (the back key then opens it); unset is no. The desktop
    /// channel always has its own.
    /// </summary>
    [JsonPropertyName("exitDialog")] public bool? ExitDialog { get; set; }
    /// <summary>The e-mail address the feedback page gives; none is shown while it is not set.</summary>
    [JsonPropertyName("feedbackAddress")] public string? FeedbackAddress { get; set; }
    [JsonPropertyName("latinFont")] public string? LatinFont { get; set; }
    [JsonPropertyName("cjkFont")] public string? CjkFont { get; set; }

    /// <summary>
    /// Reads the file; a missing file gives the defaults. Each setting is checked on its own: a broken one (the
    /// wrong kind of value, an unknown name, text that is not UTF-8) is logged and keeps its default, and the
    /// others still count. A file that is no JSON object at all gives the defaults and a log line.
    /// </summary>
    public static DesktopSettings Load(string dataDir, ILogSink log) => From(SettingsFile.Read(dataDir, log), log);

    /// <summary>The settings in a file's bytes; <paramref name="path"/> names the file in log lines.</summary>
    public static DesktopSettings Read(byte[] bytes, string path, ILogSink log) => From(SettingsFile.Parse(bytes, path, log), log);

    /// <summary>The tester's settings of a file as read.</summary>
    public static DesktopSettings From(SettingsFile file, ILogSink log)
    {
        var s = new DesktopSettings();
        foreach (var (name, value) in file.Entries)
        {
            string? problem;
            try { problem = s.Apply(name, value); }
            catch (InvalidOperationException) { problem = "a text in it is not valid UTF-8"; }
            if (problem is not null)
                log.Write(LogLevel.Warning, $"{file.FilePath}: the setting \"{name}\" is ignored: {problem}");
        }
        return s;
    }

    /// <summary>Takes one setting; what is wrong with it, or null. A repeated setting counts as its last.</summary>
    string? Apply(string name, JsonElement v)
    {
        switch (name)
        {
            case "channel": return Text(v, out var channel) is { } e1 ? e1 : Set(() => Channel = channel);
            case "latinFont": return Text(v, out var latin) is { } e2 ? e2 : Set(() => LatinFont = latin);
            case "cjkFont": return Text(v, out var cjk) is { } e3 ? e3 : Set(() => CjkFont = cjk);
            case "notReady": return Names(v, out var notReady) is { } e4 ? e4 : Set(() => NotReady = notReady);
            case "ready": return Names(v, out var ready) is { } e5 ? e5 : Set(() => Ready = ready);
            case "remoteConfig": return Pairs(v, out var remote) is { } e6 ? e6 : Set(() => RemoteConfig = remote);
            case "customSwitch": return Pairs(v, out var switches) is { } e7 ? e7 : Set(() => CustomSwitch = switches);
            case "adsReady":
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "it takes true or false";
                AdsReady = v.GetBoolean();
                return null;
            case "rewardedSeconds":
                if (Seconds(v, 120) is not { } rewarded) return $"it takes a number of seconds from 0 to 120, not {Shown(v)}; using {RewardedSeconds}";
                RewardedSeconds = rewarded;
                return null;
            case "interstitialSeconds":
                if (Seconds(v, 60) is not { } interstitial) return $"it takes a number of seconds from 0 to 60, not {Shown(v)}; using {InterstitialSeconds}";
                InterstitialSeconds = interstitial;
                return null;
            case "exitDialog":
                if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) return "it takes true or false";
                ExitDialog = v.GetBoolean();
                return null;
            case "feedbackAddress":
                if (Text(v, out var mail) is { } e9) return e9;
                if (!string.IsNullOrEmpty(mail) && !IsMailAddress(mail)) return "it is not an e-mail address; the feedback page shows none";
                FeedbackAddress = string.IsNullOrEmpty(mail) ? null : mail;
                return null;
            case "storePage":
                if (Text(v, out var page) is { } e8) return e8;
                // Handed to the system's opener, so only a web address is taken.
                if (!string.IsNullOrEmpty(page) && !IAppStore.IsWebAddress(page)) return $"\"{page}\" is not a well-formed http or https address (a space, a line break, $, a bracket or a backtick in one is written %XX); the rating prompt opens no page";
                StorePage = page;
                return null;
            default:
                // The player's own settings share the file; their reader checks them.
                return PlayerSettingsFile.Keys.Contains(name) ? null : "no such setting";
        }
    }

    static string? Set(Action apply) { apply(); return null; }

    /// <summary>One name, an @ and a domain with a dot, in printable characters without spaces, as a player would copy it.</summary>
    static bool IsMailAddress(string text)
    {
        if (text.Length > 254 || text.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return false;
        int at = text.IndexOf('@');
        if (at < 1 || at != text.LastIndexOf('@')) return false;
        string domain = text[(at + 1)..];
        return domain.Length >= 3 && domain.Contains('.') && !domain.StartsWith('.') && !domain.EndsWith('.');
    }

    static float? Seconds(JsonElement v, double max) =>
        v.ValueKind == JsonValueKind.Number && v.TryGetDouble(out double s) && s >= 0 && s <= max ? (float)s : null;

    static string? Text(JsonElement v, out string? text)
    {
        text = null;
        if (v.ValueKind == JsonValueKind.Null) return null;
        if (v.ValueKind != JsonValueKind.String) return $"it takes a text, not {Shown(v)}";
        text = v.GetString();
        return null;
    }

    static string? Names(JsonElement v, out List<string> names)
    {
        names = new();
        if (v.ValueKind != JsonValueKind.Array) return $"it takes a list of placement names, not {Shown(v)}";
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String) return $"{Shown(item)} in it is not a placement name";
            names.Add(item.GetString()!);
        }
        return null;
    }

    static string? Pairs(JsonElement v, out Dictionary<string, string> pairs)
    {
        pairs = new();
        if (v.ValueKind != JsonValueKind.Object) return $"it takes an object of names and texts, not {Shown(v)}";
        foreach (var p in v.EnumerateObject())
        {
            // A switch written as a number or true/false means its text.
            pairs[p.Name] = p.Value.ValueKind switch
            {
                JsonValueKind.String => p.Value.GetString()!,
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => p.Value.GetRawText(),
                _ => null!,
            };
            if (pairs[p.Name] is null) return $"\"{p.Name}\" in it is {Shown(p.Value)}, not a text";
        }
        return null;
    }

    static string Shown(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Object) return "an object";
        if (v.ValueKind == JsonValueKind.Array) return "a list";
        // Bytes that are no UTF-8 show as U+FFFD.
        string text = Encoding.UTF8.GetString(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(v));
        return text.Length <= 40 ? text : text[..37] + "...";
    }

    public bool IsReady(string placement) =>
        !NotReady.Contains(placement) && (AdsReady || Ready.Contains(placement));
}
