using System.Globalization;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Coins, gems and stars: the three balances, their store entries and the counters that show them. Every change of
/// a balance goes through <see cref="AddMoney"/>, <see cref="AddGem"/> or <see cref="AddStar"/>; none goes below 0.
/// </summary>
public sealed class Wallet(KeyValueStore store, IHaptics haptics)
{
    static readonly Vector3 LabelPunch = new(0.2f, 0.2f, 0.2f);

    public double Money, Gem, Star;
    public Text? MoneyLabel, StarLabel;
    public Text[] GemLabels = [];

    /// <summary>Reads the stored balances and shows them, without a punch.</summary>
    public void Load()
    {
        Star = store.Load("star", 0.0);
        Money = store.Load("money", 0.0);
        Gem = store.Load("gem", 0.0);
        if (StarLabel is not null) StarLabel.text = calcUtils.FormatNumber(Star);
        if (MoneyLabel is not null) MoneyLabel.text = calcUtils.FormatNumber(Money);
        foreach (var label in GemLabels) label.text = calcUtils.FormatNumber(Gem);
    }

    public void AddMoney(double amount)
    {
        Log.Info("addMoneyaddMoney");
        haptics.Medium();
        Money += amount;
        // The sum before the clamp, so a spend past the balance shows in the log.
        Log.Info("money" + Money.ToString(CultureInfo.InvariantCulture));
        if (Money < 0) Money = 0;
        store.Save("money", Money);
        Show(MoneyLabel, Money);
    }

    public void AddGem(double amount)
    {
        haptics.Medium();
        Gem += amount;
        if (Gem <= 0) Gem = 0;
        store.Save("gem", Gem);
        foreach (var label in GemLabels) Show(label, Gem);
    }

    public void AddStar(double amount)
    {
        Star += amount;
        if (Star <= 0) Star = 0;
        store.Save("star", Star);
        Show(StarLabel, Star);
    }

    static void Show(Text? label, double balance)
    {
        if (label is null) return;
        label.text = calcUtils.FormatNumber(balance);
        // A punch still running would hand the next one its swollen size to start from and end at; gems that
        // land a frame apart would leave the counter enlarged for good.
        var t = label.transform;
        t.DOKill();
        t.localScale = Vector3.One;
        t.DOPunchScale(LabelPunch, 0.5f, 10, 1f);
    }
}
