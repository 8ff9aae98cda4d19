#pragma warning disable CS8981 // the glue components keep their lower-case names
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The always-present advert holder, kept across scene loads: the host's way into the rewarded flows. It shows
/// its notice object when it is created.
/// </summary>
public sealed class advert : SurvivingSingleton<advert>
{
    /// <summary>The surviving instance.</summary>
    public static advert? instance => Current;

    /// <summary>Shown when the component is created.</summary>
    public GameObject? chineseAdvert;
    public gameManager gameManagerScript;

    // Every copy shows its notice, the later ones too.
    protected override void Created(bool kept)
    {
        if (chineseAdvert) chineseAdvert!.SetActive(true);
    }

    public void showRewardedVideo(string param1)
    {
        if (dererid.instance is { } flows && flows) flows.showRewardedVideo(param1);
        else Log.Warning($"advert.showRewardedVideo: no rewarded-flow glue for \"{param1}\".");
    }

    public void showInterstitial() { }
}
