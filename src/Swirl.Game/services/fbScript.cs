#pragma warning disable CS8981 // the glue components keep their lower-case names
using System.Collections;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The game's glue to the analytics SDK: progression events of the levels and named design events. One instance
/// lives across scene loads, so an event it is still waiting to send survives a reload.
/// </summary>
public sealed class fbScript : SurvivingSingleton<fbScript>
{
    /// <summary>The surviving instance.</summary>
    public static fbScript? instance => Current;

    const float AbTestDelay = 2f;

    // Its own world's, whichever world is current.
    IAnalytics Sdk => gameObject.world!.Platform.Analytics;

    protected override void Start()
    {
        // A later copy still starts once before it is gone at the end of its first frame.
        if (IsKept) Sdk.Initialize();
    }

    public void levelStarted(int level) => Sdk.ProgressionEvent(ProgressionStatus.Start, "Level " + level);
    public void levelFinished(int level) => Sdk.ProgressionEvent(ProgressionStatus.Complete, "Level " + level);
    public void levelFailed(int level) => Sdk.ProgressionEvent(ProgressionStatus.Fail, "Level " + level);

    // The ids are the SDK's, capitals as they are.
    public void interstitialShown() => Sdk.DesignEvent("interstitial_shown");
    public void interstitialClicked() => Sdk.DesignEvent("interstitial_Clicked");
    public void interstitialDismissed() => Sdk.DesignEvent("interstitial_Dismissed");
    public void rewardedAdShown() => Sdk.DesignEvent("rewarded_shown");
    public void rewardedAdClicked() => Sdk.DesignEvent("rewarded_Clicked");
    public void rewardedAdDismissed() => Sdk.DesignEvent("rewarded_Dismissed");
    public void bannerAdShown() => Sdk.DesignEvent("banner_Shown");
    public void bannerAdClicked() => Sdk.DesignEvent("banner_Clicked");

    public void designEvents(string param) => Sdk.DesignEvent(param);

    /// <summary>Sends the design event <paramref name="param"/> 2 s from now.</summary>
    public void abTestEvent(string param) => StartCoroutine(abTestEventNow(param));

    public IEnumerator abTestEventNow(string param)
    {
        yield return new WaitForSeconds(AbTestDelay);
        Sdk.DesignEvent(param);
    }

    public void gdpr(string param) => Sdk.DesignEvent("gdpr_" + param);
}
