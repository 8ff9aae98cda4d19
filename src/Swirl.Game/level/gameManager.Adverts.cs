/*
 * Pairs each mini video advert call with switching the miniVideo object on or off.
 */
using Swirl.Engine;

namespace Swirl.Game;

// The controller's own small advert calls.
public partial class gameManager
{
    /// <summary>
    /// Invoked by name from mainSequence, 3 seconds after start-up.
    /// </summary>
    public void OpenBanner() => Services.OpenAd("banner");

    public void ShowMiniVideo()
    {
        Services.OpenNativeAdWhenReady(miniVideo, "mini_video");
        miniVideo.gameObject.SetActive(true);
    }

    public void HideMiniVideo()
    {
        Services.CloseAd("mini_video");
        miniVideo.gameObject.SetActive(false);
    }
}
