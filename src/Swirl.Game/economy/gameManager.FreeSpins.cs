using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// The lucky draw's state on the controller: the advert spins of the day, the first-spin flag, and the breathing
// of the wheel's button on the home screen while a spin can be had.
public partial class gameManager
{
    internal const string SpinAdvert = "rotary_mfzs";
    internal const int AdvertSpinsPerDay = 3, StarSpinCost = 3;

    SpinRecords? _spins;
    /// <summary>The spin records, made on first use with this world's store and clock.</summary>
    SpinRecords Spins => _spins ??= new SpinRecords(Platform.Current.Store, Platform.Current.Clock);

    /// <summary>Daily reset of the advert spins, at every level set-up.</summary>
    public void CheckDate()
    {
        if (Spins.CheckDate() is bool newDay) IsNewDay = newDay;
    }

    public void UseFreeSpinTimes() => Spins.UseFreeSpin();

    /// <summary>Advert spins used since the last reset.</summary>
    public int GetFreeSpinTimes() => Spins.FreeSpinTimes();

    /// <summary>True until the first spin has paid.</summary>
    public bool IsFirstSpin() => Spins.IsFirstSpin();

    public void SaveFirstSpin() => Spins.SaveFirstSpin();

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
