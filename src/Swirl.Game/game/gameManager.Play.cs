using Swirl.Engine;

namespace Swirl.Game;

// Level play: what the dispenser and the pour controls call.
public partial class gameManager
{
    /// <summary>One poured unit of tap <paramref name="flavorID"/>.</summary>
    public void addXp(int flavorID) => curTargets[flavorID] += 1;

    /// <summary>A light pulse every tick while cream is poured in a started level.</summary>
    void playPourHaptic()
    {
        if (doPourHaptic && gameStarted) Platform.Current.Haptics.Light();
    }
}
