using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The shop upgrade's count and price: each upgrade bought ("bg") reveals the next of the shop's decorations, and
/// the price grows by a fifth with every one.
/// </summary>
public sealed class ShopUpgrades(KeyValueStore store)
{
    // The price grows by 1.2 as the single-precision value, widened, so the prices carry its tiny excess.
    const double UpgradeBase = 200.0, UpgradeFactor = (double)1.2f;

    /// <summary>Upgrades bought so far; a negative count in a damaged save counts as none.</summary>
    public int Bought()
    {
        int b = store.Load("bg", 0);
        if (b >= 0) return b;
        Log.Warning($"Stored shop upgrades {b} is not a count; counting none.");
        return 0;
    }

    /// <summary>
    /// The price of the next upgrade: the amount its button shows (240, not the 240.0000095 the factor makes), so
    /// paying it leaves whole coins.
    /// </summary>
    public double Cost() => calcUtils.ShownValue(UpgradeBase * Math.Pow(UpgradeFactor, Bought()));

    /// <summary>Counts one more upgrade bought; the index of the decoration it reveals.</summary>
    public int Buy()
    {
        int k = Bought();
        Log.Info("index" + k);
        store.Save("bg", k + 1);
        return k;
    }
}
