using Swirl.Engine;

namespace Swirl.Game;

// Calls into later issues (daily spins, mystery box, shop upgrade), kept as small stand-ins with their real
// signatures until those land.
public partial class gameManager
{
    /// <summary>Daily reset of the advert spins. Stand-in: does nothing.</summary>
    public void CheckDate() { }

    /// <summary>Starts or stops the turntable button's breathing. Stand-in: leaves it as it is.</summary>
    public void CheckFreeSpins() { }

    /// <summary>The mystery box's open step, also its second burst after the doubling advert. Stand-in: only logs.</summary>
    public void playMysteryBoxAnimation() => Log.Info("playMysteryBoxAnimation: the mystery box is not built yet.");

    /// <summary>Restores the shop-upgrade button and the bought background elements. Stand-in: does nothing.</summary>
    void restoreShopUpgrade() { }
}
