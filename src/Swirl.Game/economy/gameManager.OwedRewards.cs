using System.Globalization;
using Swirl.Engine;

namespace Swirl.Game;

// Rewards paid a while after their cost are owed on the store until paid (see OwedRewards); a game stopped in
// between pays what it still owed at its next start.
public partial class gameManager
{
    internal const string BoxOwedKey = OwedRewards.BoxOwedKey;
    internal const string SpinOwedKey = OwedRewards.SpinOwedKey;

    OwedRewards? _owed;
    OwedRewards Owed => _owed ??= new OwedRewards(Platform.Current.Store);

    internal void OweBoxGems(int gems) => Owed.OweBoxGems(gems);

    /// <summary>One of the box's gems has reached the counter.</summary>
    internal void BoxGemArrived()
    {
        addGem(1);
        Owed.BoxGemPaid();
    }

    internal void OweSpinPrize(int sector) => Owed.OweSpinPrize(sector);

    internal void SpinPrizePaid() => Owed.SpinPrizePaid();

    /// <summary>At start-up: pays what a game stopped mid-reward still owed, and says so.</summary>
    void PayOwedRewards()
    {
        int gems = Owed.TakeBoxGems();
        if (gems > 0)
        {
            Log.Info($"the mystery box's last {gems} gems are paid at this start");
            addGem(gems);
            Toast(Captions.Pick("神秘宝箱的钻石 +", "Mystery box gems +") + gems.ToString(CultureInfo.InvariantCulture));
        }

        if (Owed.SpinPrize() is not int sector) return;
        var wheel = objSpinPanel ? objSpinPanel.GetComponent<LuckyDraw>() : null;
        if (wheel is null)
        {
            Log.Warning("A lucky-draw prize is owed but the scene has no wheel; it waits for one.");
            return;
        }
        if (wheel.PayOwedPrize(sector) is { } said) Toast(said);
    }

    static void Toast(string text) => ToastManager.GetInstance()?.CreatToast(text);
}
