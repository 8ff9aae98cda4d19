using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// The lucky draw's state on the controller: the advert spins of the day, the first-spin flag, and the breathing
// of the wheel's button on the home screen while a spin can be had.
public partial class gameManager
{
    internal const string SpinAdvert = "rotary_mfzs";
    internal const int AdvertSpinsPerDay = 3, StarSpinCost = 3;

    /// <summary>
    /// Daily reset of the advert spins, at every level set-up: after 24 hours or more since the last check the count
    /// goes back to 0. The check's time is stored every time, so it is the gap between set-ups that counts.
    /// </summary>
    public void CheckDate()
    {
        var now = Platform.Current.Clock.GetLocalNow().DateTime;
        if (SaveStore.Exists("Date"))
        {
            IsNewDay = CommonTools.IsNewDay(SaveStore.Load("Date", now), now);
            if (IsNewDay) SaveStore.Save("FreeSpinTimes", 0);
            SaveStore.Save("Date", now);
        }
        else
        {
            SaveStore.Save("Date", now);
            SaveStore.Save("FreeSpinTimes", 0);
        }
    }

    public void UseFreeSpinTimes() => SaveStore.Save("FreeSpinTimes", GetFreeSpinTimes() + 1);

    /// <summary>Advert spins used since the last reset; a negative count in a damaged save counts as none.</summary>
    public int GetFreeSpinTimes()
    {
        int used = SaveStore.Load("FreeSpinTimes", 0);
        if (used >= 0) return used;
        Log.Warning($"Stored advert spins {used} is not a count; counting none.");
        return 0;
    }

    /// <summary>True until the first spin has paid; the first call of an install records that a spin has started.</summary>
    public bool IsFirstSpin()
    {
        if (SaveStore.Exists("FirstSpin")) return SaveStore.Load("FirstSpin", true);
        SaveStore.Save("FirstSpin", true);
        return true;
    }

    public void SaveFirstSpin() => SaveStore.Save("FirstSpin", false);

    /// <summary>
    /// The wheel's button breathes while a spin can be had: three stars, or an advert spin left with its advert
    /// ready. A stopped breath stays stopped until the next level set-up makes a new one.
    /// </summary>
    public void CheckFreeSpins()
    {
        if (turnTableBtn is null || !turnTableBtn) return;
        bool available = star >= StarSpinCost
            || (GetFreeSpinTimes() <= AdvertSpinsPerDay - 1 && Services.IsAdReady(SpinAdvert));
        if (available)
        {
            turnTableBtn.localScale = Vector3.One;
            sequence?.PlayForward();
        }
        else
        {
            sequence?.Kill();
            turnTableBtn.localScale = Vector3.One;
        }
    }
}
