namespace Swirl.Engine;

/// <summary>One call made to the services layer: the member's name and its text arguments.</summary>
public sealed record ServiceCall(string Operation, string? Arg = null, string? Value = null)
{
    public override string ToString() => Value is null ? Arg is null ? Operation + "()" : $"{Operation}({Arg})" : $"{Operation}({Arg}, {Value})";
}

/// <summary>
/// A services layer that shows nothing and records every call, for tests and for a world that has no real one.
/// Readiness and advert results are set per placement; results can be held back and delivered later, as an
/// advert that is still playing would.
/// </summary>
public sealed class FakeServices : IServices
{
    readonly List<ServiceCall> _calls = new();
    readonly List<(string placement, AdResult result)> _delivered = new();
    readonly Dictionary<string, bool> _ready = new();
    readonly Dictionary<string, AdResult> _results = new();
    readonly List<(string placement, Action<AdResult>? callback, AdResult result)> _held = new();
    readonly HashSet<string> _showing = new();
    readonly Dictionary<string, RectTransform> _waitingNative = new();

    public IReadOnlyList<ServiceCall> Calls => _calls;
    /// <summary>Every advert outcome passed to a callback, in order.</summary>
    public IReadOnlyList<(string placement, AdResult result)> DeliveredResults => _delivered;

    public string Channel { get; set; } = "desktop";
    /// <summary>Readiness of placements without a setting of their own.</summary>
    public bool DefaultReady { get; set; } = true;
    /// <summary>Outcome of a ready placement without a setting of its own.</summary>
    public AdResult DefaultResult { get; set; } = AdResult.Success;
    /// <summary>While set, advert outcomes wait for <see cref="DeliverHeldResults"/>.</summary>
    public bool HoldResults { get; set; }
    public bool ExitDialogSupported { get; set; }
    /// <summary>Remote values; a key that is missing makes the lookup throw, as an unreachable service does.</summary>
    public Dictionary<string, string?> RemoteConfig { get; } = new();
    /// <summary>Remote switches; a missing switch answers "1" (on).</summary>
    public Dictionary<string, string> Switches { get; } = new();
    /// <summary>The area last given to a native advert of each placement.</summary>
    public Dictionary<string, RectTransform> NativeAreas { get; } = new();

    public void SetReady(string placement, bool ready)
    {
        _ready[placement] = ready;
        if (ready && _waitingNative.Remove(placement, out var area)) ShowNative(area, placement);
    }

    public void SetResult(string placement, AdResult result) => _results[placement] = result;

    public IEnumerable<ServiceCall> CallsOf(string operation) => _calls.Where(c => c.Operation == operation);

    /// <summary>Placements passed to <see cref="OpenAd"/>, in order.</summary>
    public IEnumerable<string> OpenedAds => CallsOf(nameof(OpenAd)).Select(c => c.Arg!);

    /// <summary>Custom statistics events as (id, value), in order.</summary>
    public IEnumerable<(string id, string? value)> CustomEvents => CallsOf(nameof(SendCustomEvent)).Select(c => (c.Arg!, c.Value));

    /// <summary>Whether a placement was opened while ready and not closed since (banners, native adverts).</summary>
    public bool IsShowing(string placement) => _showing.Contains(placement);

    public void ClearCalls() { _calls.Clear(); _delivered.Clear(); }

    /// <summary>Passes every held outcome to its callback, oldest first; how many there were.</summary>
    public int DeliverHeldResults()
    {
        var held = _held.ToArray();
        _held.Clear();
        foreach (var (placement, callback, result) in held) Deliver(placement, callback, result);
        return held.Length;
    }

    bool Ready(string placement) => _ready.TryGetValue(placement, out bool r) ? r : DefaultReady;

    void Record(string op, string? arg = null, string? value = null) => _calls.Add(new ServiceCall(op, arg, value));

    void Deliver(string placement, Action<AdResult>? callback, AdResult result)
    {
        if (callback is null) return;
        _delivered.Add((placement, result));
        callback(result);
    }

    public void OpenAd(string placement, Action<AdResult>? onResult = null)
    {
        Record(nameof(OpenAd), placement);
        AdResult result = AdResult.NotReady;
        if (Ready(placement))
        {
            _showing.Add(placement);
            result = _results.TryGetValue(placement, out var r) ? r : DefaultResult;
        }
        if (HoldResults && onResult is not null) _held.Add((placement, onResult, result));
        else Deliver(placement, onResult, result);
    }

    public bool IsAdReady(string placement)
    {
        Record(nameof(IsAdReady), placement);
        return Ready(placement);
    }

    public void OpenNativeAd(RectTransform area, string placement)
    {
        Record(nameof(OpenNativeAd), placement);
        if (Ready(placement)) ShowNative(area, placement);
    }

    public void OpenNativeAdWhenReady(RectTransform area, string placement)
    {
        Record(nameof(OpenNativeAdWhenReady), placement);
        if (Ready(placement)) ShowNative(area, placement);
        else _waitingNative[placement] = area;
    }

    void ShowNative(RectTransform area, string placement)
    {
        NativeAreas[placement] = area;
        _showing.Add(placement);
    }

    public void CloseAd(string placement)
    {
        Record(nameof(CloseAd), placement);
        _showing.Remove(placement);
        _waitingNative.Remove(placement);
    }

    public string GetChannelName()
    {
        Record(nameof(GetChannelName));
        return Channel;
    }

    public void SendCustomEvent(string eventId, string? value = null) => Record(nameof(SendCustomEvent), eventId, value);
    public void SendLevelStarted(string levelName) => Record(nameof(SendLevelStarted), levelName);
    public void SendLevelFinished(string levelName, string extra) => Record(nameof(SendLevelFinished), levelName, extra);

    public string? GetRemoteConfigValue(string key)
    {
        Record(nameof(GetRemoteConfigValue), key);
        return RemoteConfig.TryGetValue(key, out var v) ? v : throw new InvalidOperationException($"no remote config value \"{key}\"");
    }

    public string GetCustomSwitch(string key)
    {
        Record(nameof(GetCustomSwitch), key);
        return Switches.TryGetValue(key, out var v) ? v : "1";
    }

    public bool IsExitDialogSupported()
    {
        Record(nameof(IsExitDialogSupported));
        return ExitDialogSupported;
    }

    public void OpenExitDialog() => Record(nameof(OpenExitDialog));
    public void OpenMoreGames() => Record(nameof(OpenMoreGames));
    public void OpenPrivacyPolicy() => Record(nameof(OpenPrivacyPolicy));
    public void OpenUserAgreement() => Record(nameof(OpenUserAgreement));
    public void ShowDebugDialog() => Record(nameof(ShowDebugDialog));
    public void QuitApplication() => Record(nameof(QuitApplication));
}
