using Swirl.Engine;

namespace Swirl.Game;

// Coins, gems and stars live in the wallet; the controller's names hand on to it, and a gain of gems or stars
// refreshes what depends on it.
public partial class gameManager
{
    Wallet? _wallet;

    /// <summary>The balances and their counters, made on first use with this world's store and haptics.</summary>
    internal Wallet Wallet => _wallet ??= new Wallet(Platform.Current.Store, Platform.Current.Haptics);

    public double money { get => Wallet.Money; set => Wallet.Money = value; }
    public double gem { get => Wallet.Gem; set => Wallet.Gem = value; }
    public double star { get => Wallet.Star; set => Wallet.Star = value; }
    public Text starLabel { get => Wallet.StarLabel!; set => Wallet.StarLabel = value; }
    public Text moneyLabel { get => Wallet.MoneyLabel!; set => Wallet.MoneyLabel = value; }
    public Text[] gemLabel { get => Wallet.GemLabels; set => Wallet.GemLabels = value ?? []; }

    public void addMoney(double amount) => Wallet.AddMoney(amount);

    public void addGem(double amount)
    {
        Wallet.AddGem(amount);
        if (shopManagerScript && shopManagerScript.gameObject.activeInHierarchy) shopManagerScript.updateShop();
    }

    public void addStar(double amount)
    {
        Wallet.AddStar(amount);
        CheckFreeSpins();
    }
}
