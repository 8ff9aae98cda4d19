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
    public const string FileName = "settings.json";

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
    [JsonPropertyName("latinFont")] public string? LatinFont { get; set; }
    [JsonPropertyName("cjkFont")] public string? CjkFont { get; set; }

    static readonly JsonSerializerOptions Json = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, WriteIndented = true };

    /// <summary>Reads the file; a missing file gives the defaults, a broken one gives the defaults and a log line.</summary>
    public static DesktopSettings Load(string dataDir, ILogSink log)
    {
        var path = Path.Combine(dataDir, FileName);
        if (!File.Exists(path)) return new DesktopSettings();
        try
        {
            var s = JsonSerializer.Deserialize<DesktopSettings>(File.ReadAllText(path), Json) ?? new DesktopSettings();
            s.NotReady ??= new(); s.Ready ??= new(); s.RemoteConfig ??= new(); s.CustomSwitch ??= new();
            if (!(s.RewardedSeconds >= 0f) || s.RewardedSeconds > 120f)
            {
                log.Write(LogLevel.Warning, $"{path}: rewardedSeconds {s.RewardedSeconds} is out of range; using 5");
                s.RewardedSeconds = 5f;
            }
            if (!string.IsNullOrEmpty(s.StorePage) && !IAppStore.IsWebAddress(s.StorePage))
            {
                log.Write(LogLevel.Warning, $"{path}: storePage \"{s.StorePage}\" is not an http or https address; the rating prompt opens no page");
                s.StorePage = null;
            }
            return s;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Write(LogLevel.Warning, $"{path} could not be read ({e.Message}); playing with default settings");
            return new DesktopSettings();
        }
    }

    public bool IsReady(string placement) =>
        !NotReady.Contains(placement) && (AdsReady || Ready.Contains(placement));
}
