using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The game's own features that its house adverts promote.</summary>
public enum HouseFeature { ConeShop, LuckyWheel, Gallery, Photos }

/// <summary>
/// What the house adverts of banners and native placements open: the cone shop, the wheel, the gallery and the
/// saved creations, opened through the controller's panels as their home-screen buttons open them.
/// </summary>
public static class HouseCards
{
    public static readonly HouseFeature[] All = [HouseFeature.ConeShop, HouseFeature.LuckyWheel, HouseFeature.Gallery, HouseFeature.Photos];

    static gameManager? Controller => gameManager.Instance is { } gm && gm ? gm : null;

    /// <summary>Whether the feature is there for this player: the old cohort has no cone shop.</summary>
    public static bool Offered(HouseFeature feature)
    {
        var gm = Controller;
        if (gm is null || Panel(gm, feature) is null) return false;
        return feature != HouseFeature.ConeShop || !gm.isOldConfig;
    }

    static GameObject? Panel(gameManager gm, HouseFeature feature)
    {
        var panel = feature switch
        {
            HouseFeature.ConeShop => gm.objShopPanel,
            HouseFeature.LuckyWheel => gm.objSpinPanel,
            HouseFeature.Photos => gm.objPhotoPanel,
            _ => gm.galleryPanel,
        };
        return panel ? panel : null;
    }

    /// <summary>
    /// Opens the feature's panel, as its home-screen button does, when nothing else holds the screen; during a
    /// level the player is told to finish it first, and on the match panel to collect the reward first (a panel
    /// opened then would lie under the match panel, and leaving through it would lose the finished level). True
    /// when the panel opened.
    /// </summary>
    public static bool Open(HouseFeature feature)
    {
        var gm = Controller;
        if (gm is null || !Offered(feature)) return false;
        if (gm.gameStarted || gm.usePropPauseGame)
        {
            if (gm.tipsShow) gm.ShowTips(Captions.Pick("先完成这一关吧!", "Finish this level first!"));
            return false;
        }
        if (gm.matchPanel && gm.matchPanel.activeSelf)
        {
            if (gm.tipsShow) gm.ShowTips(Captions.Pick("先领取奖励吧!", "Collect your reward first!"));
            return false;
        }
        // The finished level is on its way to the next one.
        if (gm.dispenerScript && gm.dispenerScript.creamMachineScript is { } machine && machine && machine.iceCreamCompleted) return false;
        // Another full panel holds the screen: its backdrop covers it (the box, the settings, a page), or it is one
        // of the panels that hide the mini-video card.
        if (!gm.CheckShowMiniVideo() || (gm.galleryPanel && gm.galleryPanel.activeSelf) || ExitPanelUI.isExistExitPanel) return false;
        if (gm.gameObject.world?.Ui.CoveringBackdrop() is not null) return false;
        gm.HideMiniVideo();
        Panel(gm, feature)!.SetActive(true);
        return true;
    }
}
