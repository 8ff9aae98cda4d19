using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The lucky draw's records: the advert spins used since the daily reset, the time of the last reset check and
/// whether the first spin (which always lands on the same prize) has paid.
/// </summary>
public sealed class SpinRecords(KeyValueStore store, TimeProvider clock)
{
    /// <summary>
    /// Daily reset of the advert spins: after 24 hours or more since the last check the count goes back to 0. The
    /// check's time is stored every time, so it is the gap between checks that counts. Whether this is a new day;
    /// null at the first check, which has nothing to compare with.
    /// </summary>
    public bool? CheckDate()
    {
        var now = clock.GetLocalNow().DateTime;
        if (!store.Exists("Date"))
        {
            store.Save("Date", now);
            store.Save("FreeSpinTimes", 0);
            return null;
        }
        bool newDay = CommonTools.IsNewDay(store.Load("Date", now), now);
        if (newDay) store.Save("FreeSpinTimes", 0);
        store.Save("Date", now);
        return newDay;
    }

    /// <summary>Advert spins used since the last reset; a negative count in a damaged save counts as none.</summary>
    public int FreeSpinTimes()
    {
        int used = store.Load("FreeSpinTimes", 0);
        if (used >= 0) return used;
        Log.Warning($"Stored advert spins {used} is not a count; counting none.");
        return 0;
    }

    public void UseFreeSpin() => store.Save("FreeSpinTimes", FreeSpinTimes() + 1);

    /// <summary>True until the first spin has paid; the first call of an install records that a spin has started.</summary>
    public bool IsFirstSpin()
    {
        if (store.Exists("FirstSpin")) return store.Load("FirstSpin", true);
        store.Save("FirstSpin", true);
        return true;
    }

    public void SaveFirstSpin() => store.Save("FirstSpin", false);
}
