using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop.Services;

/// <summary>
/// The publisher's services layer as the desktop provides it: house adverts, a local event log, settings, and
/// simple in-game pages for the policy, agreement, more-games and debug screens. A full-screen advert or page
/// pauses the game behind it (time and sound), as a phone app is paused behind a real one, and gives the game
/// back as it was when it closes.
/// </summary>
public sealed class DesktopServices : IServices
{
    readonly DesktopSettings _settings;
    readonly EventLog _events;
    readonly string _channel;
    readonly Dictionary<string, GameObject> _shown = new();
    readonly Dictionary<string, HouseFeature?> _promoted = new();
    readonly List<HouseAdvert> _modal = new();
    World? _pausedWorld;
    float _pausedScale = 1f, _pausedVolume = 1f;
    GameObject? _exitDialog;

    public DesktopServices(DesktopSettings settings, string channel, EventLog events)
    {
        _settings = settings;
        _channel = channel;
        _events = events;
    }

    /// <summary>Hears what the player does with the adverts: shown, clicked, dismissed.</summary>
    public IAdvertObserver? Observer { get; set; }

    /// <summary>Buttons of the debug page, each with what it does.</summary>
    public List<(string caption, Action action)> DebugActions { get; } = new();
    readonly List<(string chinese, string english, Action action)> _captionedActions = new();

    /// <summary>A button of the debug page captioned in the language the captions have when the page opens.</summary>
    public void AddDebugAction(string chinese, string english, Action action) => _captionedActions.Add((chinese, english, action));

    public string DataDirectory { get; init; } = "";

    public static bool IsRewarded(string placement) => placement.EndsWith("_mfzs", StringComparison.Ordinal);
    public static bool IsBanner(string placement) => placement == "banner";

    /// <summary>Whether a full-screen advert, a page or the exit dialog holds the game paused.</summary>
    public bool IsModalOpen => _modal.Exists(m => m && !m.IsDone) || ExitDialogShown;

    // Which feature each card promotes first; a card takes the first one the game offers that no other card shows,
    // and each later showing (or turn of the banner) the next one after it.
    static readonly Dictionary<string, HouseFeature[]> Preference = new()
    {
        ["banner"] = [HouseFeature.ConeShop, HouseFeature.LuckyWheel, HouseFeature.Gallery, HouseFeature.Photos],
        ["mini_video"] = [HouseFeature.LuckyWheel, HouseFeature.Gallery, HouseFeature.Photos, HouseFeature.ConeShop],
        ["load_msg"] = [HouseFeature.Gallery, HouseFeature.Photos, HouseFeature.ConeShop, HouseFeature.LuckyWheel],
    };

    /// <summary>Seconds the banner shows one feature before it turns to the next.</summary>
    public const float BannerTurnSeconds = 12f;

    // The full-screen adverts take the designs in turn; each card the features after its last one.
    int _nextDesign;
    readonly Dictionary<string, HouseFeature> _lastPromoted = new();

    public void OpenAd(string placement, Action<AdResult>? onResult = null)
    {
        _events.Write("services", "open_ad", [new("placement", placement)]);
        if (!IsAdReady(placement))
        {
            Log.Info($"advert {placement} is not ready");
            _events.Write("services", "ad_result", [new("placement", placement), new("result", nameof(AdResult.NotReady))]);
            onResult?.Invoke(AdResult.NotReady);
            return;
        }
        if (IsBanner(placement))
        {
            if (!IsShown(placement)) ShowCard(placement, null, AdvertKind.Banner);
            onResult?.Invoke(AdResult.Success);
            return;
        }
        if (IsShown(placement))
        {
            // The same placement twice at once: the second request cannot be shown.
            onResult?.Invoke(AdResult.NotReady);
            return;
        }
        bool rewarded = IsRewarded(placement);
        var kind = rewarded ? AdvertKind.Rewarded : AdvertKind.Interstitial;
        var design = NextDesign();
        HouseAdvert? ad = null;
        ad = HouseAdvert.Show(placement, rewarded, rewarded ? _settings.RewardedSeconds : _settings.InterstitialSeconds, r =>
        {
            _shown.Remove(placement);
            EndModal(ad);
            _events.Write("services", "ad_result", [new("placement", placement), new("result", r.ToString())]);
            Observer?.Dismissed(placement, kind);
            onResult?.Invoke(r);
        }, design);
        _shown[placement] = ad.gameObject;
        BeginModal(ad);
        Observer?.Shown(placement, kind);
    }

    public bool IsAdReady(string placement) => _settings.IsReady(placement);

    public void OpenNativeAd(RectTransform area, string placement)
    {
        if (area == null) { Log.Warning($"native advert {placement} has no area"); return; }
        CloseCard(placement);
        ShowCard(placement, area, AdvertKind.Native);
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
        bool shown = IsShown(placement);
        // Every close is written, shown or not, so the log tells where the game asked for one.
        _events.Write("services", "close_ad", [new("placement", placement), new("shown", shown)]);
        if (!shown) { _shown.Remove(placement); return; }
        var go = _shown[placement];
        var ad = go.GetComponent<HouseAdvert>();
        if (ad) ad!.Finish(AdResult.Failed);
        else CloseCard(placement);
    }

    public bool IsShown(string placement) => _shown.TryGetValue(placement, out var go) && go;

    /// <summary>The feature a shown card promotes (null for the game itself).</summary>
    public HouseFeature? Promoted(string placement) => IsShown(placement) ? _promoted.GetValueOrDefault(placement) : null;

    /// <summary>The next full-screen design in turn that speaks of something the player has.</summary>
    public HouseAdDesign NextDesign()
    {
        var all = HouseAdDesigns.All;
        for (int i = 0; i < all.Length; i++)
        {
            var design = all[(_nextDesign + i) % all.Length];
            if (!HouseAdDesigns.Offered(design)) continue;
            _nextDesign = (_nextDesign + i + 1) % all.Length;
            return design;
        }
        return HouseAdDesign.LuckyWheel;
    }

    void ShowCard(string placement, RectTransform? area, AdvertKind kind)
    {
        var feature = NextFeature(placement);
        var root = HouseCard.Build(placement, area, feature is { } f ? HouseAdDesigns.Of(f) : null, Click(placement, kind, feature));
        _shown[placement] = root;
        _promoted[placement] = feature;
        if (kind == AdvertKind.Banner)
        {
            var turns = root.AddComponent<HouseCardTurns>();
            turns.seconds = BannerTurnSeconds;
            turns.turn = () => TurnBanner(placement, root);
            Observer?.Shown(placement, kind);
        }
    }

    /// <summary>The banner, left up for a while, moves on to the next feature in its place.</summary>
    void TurnBanner(string placement, GameObject root)
    {
        if (!IsShown(placement) || !ReferenceEquals(_shown[placement], root)) return;
        var holder = root.transform.Find("bar")?.GetRectTransform();
        if (holder is null) return;
        var feature = NextFeature(placement);
        HouseCard.Fill(holder, banner: true, feature is { } f ? HouseAdDesigns.Of(f) : null, Click(placement, AdvertKind.Banner, feature));
        _promoted[placement] = feature;
    }

    Action? Click(string placement, AdvertKind kind, HouseFeature? feature) => feature is { } f ? () =>
    {
        _events.Write("services", "ad_click", [new("placement", placement), new("feature", f.ToString())]);
        Observer?.Clicked(placement, kind);
        HouseCards.Open(f);
    } : null;

    /// <summary>The feature a card of <paramref name="placement"/> promotes next: the one after its last, among those no other card shows.</summary>
    HouseFeature? NextFeature(string placement)
    {
        var prefs = Preference.TryGetValue(placement, out var p) ? p : HouseCards.All;
        int start = _lastPromoted.TryGetValue(placement, out var last) && Array.IndexOf(prefs, last) is int at and >= 0 ? at + 1 : 0;
        var turn = Enumerable.Range(0, prefs.Length).Select(i => prefs[(start + i) % prefs.Length]).ToArray();
        // The card being replaced does not count as showing its own feature.
        _promoted.Remove(placement);
        var feature = PickFeature(turn);
        if (feature is { } f) _lastPromoted[placement] = f;
        return feature;
    }

    void CloseCard(string placement)
    {
        if (_shown.Remove(placement, out var go) && go) EngineObject.Destroy(go);
        _promoted.Remove(placement);
    }

    /// <summary>The first feature of <paramref name="prefs"/> the game offers and no shown card promotes yet.</summary>
    HouseFeature? PickFeature(IReadOnlyList<HouseFeature> prefs)
    {
        HouseFeature? fallback = null;
        foreach (var f in prefs)
        {
            if (!HouseCards.Offered(f)) continue;
            fallback ??= f;
            bool taken = false;
            foreach (var (placement, promoted) in _promoted) taken |= promoted == f && IsShown(placement);
            if (!taken) return f;
        }
        return fallback;
    }

    // ---- the pause behind full-screen adverts, pages and the exit dialog ----------------------------

    void BeginModal(HouseAdvert ad)
    {
        _modal.RemoveAll(m => !m || m.IsDone);
        if (ad.IsDone) return; // a card of no length closed as it opened
        _modal.Add(ad);
        Hold();
    }

    void EndModal(HouseAdvert? ad)
    {
        if (ad is not null) _modal.Remove(ad);
        _modal.RemoveAll(m => !m || m.IsDone);
        Release();
    }

    void Hold()
    {
        if (_pausedWorld is not null || World.Current is not { } world) return;
        _pausedWorld = world;
        _pausedScale = world.Time.timeScale;
        _pausedVolume = world.Audio.ListenerVolume;
        world.Time.timeScale = 0f;
        world.Audio.ListenerVolume = 0f;
    }

    void Release()
    {
        if (IsModalOpen || _pausedWorld is not { } world) return;
        _pausedWorld = null;
        // Something that changed the time scale meanwhile keeps its choice.
        if (world.Time.timeScale == 0f) world.Time.timeScale = _pausedScale;
        world.Audio.ListenerVolume = _pausedVolume;
    }

    /// <summary>
    /// The back key while a full-screen advert or page is up closes the top one (early, for a rewarded
    /// advert) and goes no further, as on the phone; with the exit dialog up it answers no. True when it was taken.
    /// </summary>
    public bool TakeBackKey()
    {
        _modal.RemoveAll(m => !m || m.IsDone);
        if (_modal.Count > 0)
        {
            _modal[^1].CloseEarly();
            return true;
        }
        if (!ExitDialogShown) return false;
        _exitDialog!.GetComponent<ExitPanel>()?.CancleClick();
        ExitDialogClosed();
        return true;
    }

    // ---- statistics and remote values ---------------------------------------------------------------

    public string GetChannelName() => _channel;

    public void SendCustomEvent(string eventId, string? value = null) =>
        _events.Write("statistics", "custom", [new("event", eventId), new("value", value)]);

    public void SendLevelStarted(string levelName) => _events.Write("statistics", "level_started", [new("level", levelName)]);

    public void SendLevelFinished(string levelName, string extra) =>
        _events.Write("statistics", "level_finished", [new("level", levelName), new("extra", extra)]);

    public string? GetRemoteConfigValue(string key) =>
        _settings.RemoteConfig.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"no remote value '{key}'");

    public string GetCustomSwitch(string key) => _settings.CustomSwitch.TryGetValue(key, out var v) ? v : "1";

    // ---- the channel's exit dialog and the pages ----------------------------------------------------

    public bool IsExitDialogSupported() => _channel == gameManager.DesktopChannel || _settings.ExitDialog == true;

    /// <summary>Shows the channel's exit dialog, which holds the game paused until it is answered.</summary>
    public void OpenExitDialog()
    {
        _events.Write("services", "exit_dialog", []);
        if (ExitDialogShown) return;
        if (_exitDialog) _exitDialog!.SetActive(true);
        else _exitDialog = ExitDialog.Build(ExitDialogClosed);
        Hold();
    }

    bool ExitDialogShown => _exitDialog && _exitDialog!.activeSelf;

    void ExitDialogClosed()
    {
        // Closed by a key, the dialog leaves no touch to clear the game's flags, so they are cleared here.
        ExitPanelUI.isGameExit = false;
        ExitPanelUI.isExistExit = false;
        Release();
    }

    public void OpenMoreGames() => Page("more_games", Captions.Pick("更多精彩", "More games"), Captions.Pick(
        "更多好玩的小游戏正在制作中, 敬请期待!\n\n在那之前, 去甜筒商店换个新甜筒, 或者转一转幸运转盘吧。",
        "More little games are on the way.\n\nUntil then, try a new cone from the shop or give the lucky wheel a spin."));

    public void OpenPrivacyPolicy() => Page("privacy", Captions.Pick("隐私政策", "Privacy policy"), Captions.Pick(
        $"Swirl 桌面版不收集任何个人信息, 也不联网。\n\n你的进度、作品和设置只保存在这台电脑上:\n{DataDirectory}\n\n游戏记录的统计事件写入同一目录下的 events.jsonl, 不会发送到任何地方。删除这个目录即可清除全部数据。",
        $"The desktop edition of Swirl collects no personal data and does not go online.\n\nYour progress, creations and settings stay on this computer:\n{DataDirectory}\n\nThe statistics the game records go to events.jsonl in the same folder and are sent nowhere. Delete the folder to remove everything."));

    public void OpenUserAgreement() => Page("agreement", Captions.Pick("用户协议", "User agreement"), Captions.Pick(
        "欢迎来到 Swirl!\n\n游戏免费游玩。游戏内的金币、钻石和星星只在游戏里使用, 没有现实价值, 也不能兑换。\n\n桌面版的广告都是游戏自己的推荐, 不会带你离开游戏。\n\n祝你玩得开心, 做出最漂亮的冰淇淋!",
        "Welcome to Swirl!\n\nThe game is free to play. Coins, gems and stars exist only inside the game and have no value outside it.\n\nThe adverts of the desktop edition are the game's own and never take you out of it.\n\nHave fun and make the prettiest ice creams!"));

    public void ShowDebugDialog()
    {
        string ready = _settings.AdsReady ? "all" : string.Join(",", _settings.Ready);
        string info = $"channel: {_channel}\nready: {ready}\nnot ready: {string.Join(",", _settings.NotReady)}\n" +
            $"rewarded: {_settings.RewardedSeconds:0.#} s, interstitial: {_settings.InterstitialSeconds:0.#} s\n" +
            $"exit dialog: {(IsExitDialogSupported() ? "channel" : "game")}\n" +
            $"remote: {string.Join(", ", _settings.RemoteConfig.Select(kv => kv.Key + "=" + kv.Value))}\n" +
            $"switches: {string.Join(", ", _settings.CustomSwitch.Select(kv => kv.Key + "=" + kv.Value))}\n" +
            $"data: {DataDirectory}";
        Log.Info("debug: " + info.Replace('\n', ' '));
        Page("debug", Captions.Pick("调试", "Debug"), info,
            [.. _captionedActions.Select(a => (Captions.Pick(a.chinese, a.english), a.action)), .. DebugActions]);
    }

    public void QuitApplication()
    {
        _events.Write("services", "quit", []);
        World.Current?.Quit();
    }

    void Page(string id, string title, string body, IReadOnlyList<(string caption, Action action)>? actions = null)
    {
        _events.Write("services", "page", [new("page", id)]);
        Log.Info($"page {id}");
        HouseAdvert? page = null;
        page = HouseAdvert.ShowPage(id, title, body, actions, _ => EndModal(page));
        BeginModal(page);
    }
}
