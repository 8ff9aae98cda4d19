namespace Swirl.Engine;

/// <summary>The outcome of an opened advert, passed once to the caller's callback.</summary>
public enum AdResult { Success, Failed, NotReady }

/// <summary>
/// The publisher's services layer as the game calls it: adverts by placement name, statistics, the channel,
/// remote values and the shell pages. Callers rely only on what each member documents.
/// </summary>
public interface IServices
{
    /// <summary>Shows the placement's advert; <paramref name="onResult"/>, when given, is called once with the outcome.</summary>
    void OpenAd(string placement, Action<AdResult>? onResult = null);

    /// <summary>Whether opening the placement now would show an advert.</summary>
    bool IsAdReady(string placement);

    /// <summary>Shows a native advert inside <paramref name="area"/> now.</summary>
    void OpenNativeAd(RectTransform area, string placement);

    /// <summary>Shows a native advert inside <paramref name="area"/> as soon as it has loaded.</summary>
    void OpenNativeAdWhenReady(RectTransform area, string placement);

    /// <summary>Hides the placement's advert if it is shown.</summary>
    void CloseAd(string placement);

    /// <summary>The distribution channel ("oppo", "vivo", "huaweisd", …).</summary>
    string GetChannelName();

    /// <summary>Sends one statistic; fire and forget.</summary>
    void SendCustomEvent(string eventId, string? value = null);

    void SendLevelStarted(string levelName);

    void SendLevelFinished(string levelName, string extra);

    /// <summary>A remote value; throws when it cannot be had, and may answer null (no text at all).</summary>
    string? GetRemoteConfigValue(string key);

    /// <summary>A remote switch; "0" means off.</summary>
    string GetCustomSwitch(string key);

    /// <summary>Whether the channel has its own exit dialog.</summary>
    bool IsExitDialogSupported();

    void OpenExitDialog();
    void OpenMoreGames();
    void OpenPrivacyPolicy();
    void OpenUserAgreement();
    void ShowDebugDialog();
    void QuitApplication();
}
