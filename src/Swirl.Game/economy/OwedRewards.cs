using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Rewards paid a while after their cost: the mystery box's gems, counted one by one as they fly, and the lucky
/// draw's prize, paid when the wheel stops. What is owed is stored in the same frame as the cost or the open mark,
/// so both reach the disk in one write of the store's file; each gem or prize paid takes its part off in the same
/// frame as it is added.
/// </summary>
public sealed class OwedRewards(KeyValueStore store)
{
    /// <summary>Gems of opened mystery boxes that have not reached the counter yet.</summary>
    public const string BoxOwedKey = "mysteryBoxOwed";
    /// <summary>The sector of the lucky draw whose prize is owed: its cost is taken and the wheel has not stopped.</summary>
    public const string SpinOwedKey = "luckyDrawOwed";

    /// <summary>The box's gems about to fly: owed until each arrives.</summary>
    public void OweBoxGems(int gems)
    {
        if (gems <= 0) return;
        store.Save(BoxOwedKey, BoxGems() + gems);
    }

    /// <summary>The box's gems still owed; a negative count in a damaged save counts as none.</summary>
    public int BoxGems()
    {
        int owed = store.Load(BoxOwedKey, 0);
        if (owed >= 0) return owed;
        Log.Warning($"Stored mystery-box gems owed {owed} is not a count; counting none.");
        return 0;
    }

    /// <summary>One of the box's gems has been paid: one less is owed.</summary>
    public void BoxGemPaid()
    {
        int owed = BoxGems();
        if (owed > 1) store.Save(BoxOwedKey, owed - 1);
        else if (store.Exists(BoxOwedKey)) store.Delete(BoxOwedKey);
    }

    /// <summary>Takes every gem still owed off the record, for a start to pay at once.</summary>
    public int TakeBoxGems()
    {
        int gems = BoxGems();
        if (store.Exists(BoxOwedKey)) store.Delete(BoxOwedKey);
        return gems;
    }

    public void OweSpinPrize(int sector) => store.Save(SpinOwedKey, sector);

    /// <summary>The sector whose prize is owed, if one is.</summary>
    public int? SpinPrize() => store.Exists(SpinOwedKey) ? store.Load(SpinOwedKey, -1) : null;

    public void SpinPrizePaid()
    {
        if (store.Exists(SpinOwedKey)) store.Delete(SpinOwedKey);
    }
}
