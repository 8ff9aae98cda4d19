using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Hands the services layer's advert lifecycle to the analytics glue and counts the interstitials, so the host
/// has one place to report to.
/// </summary>
public sealed class AdvertReports : IAdvertObserver
{
    static fbScript? Analytics => fbScript.instance is { } f && f ? f : null;

    public void Shown(string placement, AdvertKind kind)
    {
        switch (kind)
        {
            case AdvertKind.Interstitial:
                Analytics?.interstitialShown();
                if (customTenjin.instance is { } counter && counter) counter.trackInterstitial();
                break;
            case AdvertKind.Rewarded: Analytics?.rewardedAdShown(); break;
            case AdvertKind.Banner: Analytics?.bannerAdShown(); break;
        }
    }

    public void Clicked(string placement, AdvertKind kind)
    {
        switch (kind)
        {
            case AdvertKind.Interstitial: Analytics?.interstitialClicked(); break;
            case AdvertKind.Rewarded: Analytics?.rewardedAdClicked(); break;
            case AdvertKind.Banner: Analytics?.bannerAdClicked(); break;
        }
    }

    public void Dismissed(string placement, AdvertKind kind)
    {
        switch (kind)
        {
            case AdvertKind.Interstitial: Analytics?.interstitialDismissed(); break;
            case AdvertKind.Rewarded: Analytics?.rewardedAdDismissed(); break;
        }
    }
}
