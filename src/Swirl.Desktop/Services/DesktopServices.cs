using Swirl.Engine;

namespace Swirl.Desktop.Services;

/// <summary>The publisher's services layer as the desktop provides it: house adverts, a local event log and settings.</summary>
public sealed class DesktopServices : IServices
{
    readonly DesktopSettings _settings;
    readonly EventLog _events;
    readonly string _channel;
    readonly Dictionary<string, GameObject> _shown = new();

    public DesktopServices(DesktopSettings settings, string channel, EventLog events)
    {
        _settings = settings;
        _channel = channel;
        _events = events;
    }

    public static bool IsRewarded(string placement) => placement.EndsWith("_mfzs", StringComparison.Ordinal);
    public static bool IsBanner(string placement) => placement == "banner";

    public void OpenAd(string placement, Action<AdResult>? onResult = null)
    {
        _events.Write("services", "open_ad", [new("placement", placement)]);
        if (!IsAdReady(placement))
        {
            Log.Info($"advert {placement} is not ready");
            onResult?.Invoke(AdResult.NotReady);
            return;
        }
        if (IsBanner(placement))
        {
            if (!_shown.TryGetValue(placement, out var existing) || existing == null)
                _shown[placement] = HouseAdvert.Placeholder(placement, null);
            onResult?.Invoke(AdResult.Success);
            return;
        }
        if (_shown.TryGetValue(placement, out var open) && open != null)
        {
            // The same placement twice at once: the second request cannot be shown.
            onResult?.Invoke(AdResult.NotReady);
            return;
        }
        bool rewarded = IsRewarded(placement);
        var ad = HouseAdvert.Show(placement, rewarded, rewarded ? _settings.RewardedSeconds : 3f, r =>
        {
            _shown.Remove(placement);
            _events.Write("services", "ad_result", [new("placement", placement), new("result", r.ToString())]);
            onResult?.Invoke(r);
        });
        _shown[placement] = ad.gameObject;
    }

    public bool IsAdReady(string placement) => _settings.IsReady(placement);

    public void OpenNativeAd(RectTransform area, string placement)
    {
        if (area == null) { Log.Warning($"native advert {placement} has no area"); return; }
        CloseAd(placement);
        _shown[placement] = HouseAdvert.Placeholder(placement, area);
        _events.Write("services", "open_native_ad", [new("placement", placement)]);
    }

    public void OpenNativeAdWhenReady(RectTransform area, string placement)
    {
        // House adverts have nothing to load: ready ones show at once, the rest never do.
        if (IsAdReady(placement)) OpenNativeAd(area, placement);
        else Log.Info($"native advert {placement} is not ready");
    }

    public void CloseAd(string placement)
    {
        if (!_shown.Remove(placement, out var go) || go == null) return;
        var ad = go.GetComponent<HouseAdvert>();
        if (ad) ad!.Finish(AdResult.Failed);
        else EngineObject.Destroy(go);
    }

    public bool IsShown(string placement) => _shown.TryGetValue(placement, out var go) && go;

    public string GetChannelName() => _channel;

    public void SendCustomEvent(string eventId, string? value = null) =>
        _events.Write("statistics", "custom", [new("event", eventId), new("value", value)]);

    public void SendLevelStarted(string levelName) => _events.Write("statistics", "level_started", [new("level", levelName)]);

    public void SendLevelFinished(string levelName, string extra) =>
        _events.Write("statistics", "level_finished", [new("level", levelName), new("extra", extra)]);

    public string? GetRemoteConfigValue(string key) =>
        _settings.RemoteConfig.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"no remote value '{key}'");

    public string GetCustomSwitch(string key) => _settings.CustomSwitch.TryGetValue(key, out var v) ? v : "1";

    public bool IsExitDialogSupported() => false;

    public void OpenExitDialog() => Log.Info("the desktop has no channel exit dialog");

    public void OpenMoreGames() => Page("more_games", "更多精彩", "More games");
    public void OpenPrivacyPolicy() => Page("privacy", "隐私政策", "Privacy policy");
    public void OpenUserAgreement() => Page("agreement", "用户协议", "User agreement");

    public void ShowDebugDialog()
    {
        Log.Info($"debug: channel={_channel} rewardedSeconds={_settings.RewardedSeconds} notReady=[{string.Join(",", _settings.NotReady)}]");
        Page("debug", "调试", "Debug");
    }

    public void QuitApplication() => World.Current?.Quit();

    void Page(string id, string chinese, string english)
    {
        _events.Write("services", "page", [new("page", id)]);
        Log.Info($"page {id}");
        // The desktop has no web pages of the publisher to show; a card says so.
        OpenInfo(Captions.Pick(chinese, english));
    }

    static void OpenInfo(string title)
    {
        var ad = HouseAdvert.Show("page", rewarded: false, seconds: 2.5f, null);
        var t = ad.transform.Find("card/title")?.GetComponent<Text>();
        if (t) t!.text = title;
        var art = ad.transform.Find("card/art/artText")?.GetComponent<Text>();
        if (art) art!.text = Captions.Pick("此页面在桌面版中不可用", "Not available on the desktop");
    }
}
