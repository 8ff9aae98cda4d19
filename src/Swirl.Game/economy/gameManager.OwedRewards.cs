using System.Globalization;
using Swirl.Engine;

namespace Swirl.Game;

// Rewards paid a while after their cost: the mystery box's gems, counted one by one as they fly, and the lucky
// draw's prize, paid when the wheel stops. What is owed is stored in the same frame as the cost or the open mark,
// so both reach the disk in one write of the store's file; each gem or prize paid takes its part off in the same
// frame as it is added. A game stopped in between pays what it still owed at its next start.
public partial class gameManager
{
    /// <summary>Gems of opened mystery boxes that have not reached the counter yet.</summary>
    internal const string BoxOwedKey = "mysteryBoxOwed";
    /// <summary>The sector of the lucky draw whose prize is owed: its cost is taken and the wheel has not stopped.</summary>
    internal const string SpinOwedKey = "luckyDrawOwed";

    /// <summary>The box's gems about to fly: owed until each arrives.</summary>
    internal void OweBoxGems(int gems)
    {
        if (gems <= 0) return;
        SaveStore.Save(BoxOwedKey, OwedBoxGems() + gems);
    }

    int OwedBoxGems()
    {
        int owed = SaveStore.Load(BoxOwedKey, 0);
        if (owed >= 0) return owed;
        Log.Warning($"Stored mystery-box gems owed {owed} is not a count; counting none.");
        return 0;
    }

    /// <summary>One of the box's gems has reached the counter.</summary>
    internal void BoxGemArrived()
    {
        addGem(1);
        int owed = OwedBoxGems();
        if (owed > 1) SaveStore.Save(BoxOwedKey, owed - 1);
        else if (SaveStore.Exists(BoxOwedKey)) SaveStore.Delete(BoxOwedKey);
    }

    internal void OweSpinPrize(int sector) => SaveStore.Save(SpinOwedKey, sector);

    internal void SpinPrizePaid()
    {
        if (SaveStore.Exists(SpinOwedKey)) SaveStore.Delete(SpinOwedKey);
    }

    /// <summary>At start-up: pays what a game stopped mid-reward still owed, and says so.</summary>
    void PayOwedRewards()
    {
        int gems = OwedBoxGems();
        if (gems > 0)
        {
            Log.Info($"the mystery box's last {gems} gems are paid at this start");
            SaveStore.Delete(BoxOwedKey);
            addGem(gems);
            Toast(Captions.Pick("神秘宝箱的钻石 +", "Mystery box gems +") + gems.ToString(CultureInfo.InvariantCulture));
        }
        else if (SaveStore.Exists(BoxOwedKey)) SaveStore.Delete(BoxOwedKey);

        if (!SaveStore.Exists(SpinOwedKey)) return;
        var wheel = objSpinPanel ? objSpinPanel.GetComponent<LuckyDraw>() : null;
        if (wheel is null)
        {
            Log.Warning("A lucky-draw prize is owed but the scene has no wheel; it waits for one.");
            return;
        }
        if (wheel.PayOwedPrize(SaveStore.Load(SpinOwedKey, -1)) is { } said) Toast(said);
    }

    static void Toast(string text) => ToastManager.GetInstance()?.CreatToast(text);
}
