using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Brings the home screen's mini-video card back as soon as the home screen is bare again: whichever panel had
/// covered it (the cone shop, the photos, the gallery, the settings) has closed and no level is under way.
/// </summary>
public sealed class MiniVideoReturns : Behaviour
{
    public gameManager gm;
    /// <summary>Seconds between looks: finding a backdrop walks the whole screen, and a card back a moment later is soon enough.</summary>
    public float lookEvery = 0.2f;
    float _lookedAt = float.NegativeInfinity;

    protected override void LateUpdate()
    {
        if (!gm || !gm.miniVideo || gm.miniVideo.gameObject.activeSelf) return;
        if (!gm.CheckShowMiniVideo() || (gm.galleryPanel && gm.galleryPanel.activeSelf) || ExitPanelUI.isExistExitPanel) return;
        if (Time.unscaledTime - _lookedAt < lookEvery) return;
        _lookedAt = Time.unscaledTime;
        // A panel's backdrop still covers the screen: the settings, the box, a page.
        if (gameObject.world?.Ui.CoveringBackdrop() is not null) return;
        gm.ShowMiniVideo();
    }
}
