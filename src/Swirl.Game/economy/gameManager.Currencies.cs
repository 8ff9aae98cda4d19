using System.Globalization;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// Coins, gems and stars: every change of a balance goes through these three.
public partial class gameManager
{
    static readonly Vector3 LabelPunch = new(0.2f, 0.2f, 0.2f);

    public void addMoney(double amount)
    {
        Log.Info("addMoneyaddMoney");
        Platform.Current.Haptics.Medium();
        money = money + amount;
        Log.Info("money" + money.ToString(CultureInfo.InvariantCulture));
        if (money < 0) money = 0;
        SaveStore.Save("money", money);
        moneyLabel.text = calcUtils.FormatNumber(money);
        Punch(moneyLabel.transform);
    }

    public void addGem(double amount)
    {
        Platform.Current.Haptics.Medium();
        gem = gem + amount;
        if (gem <= 0) gem = 0;
        SaveStore.Save("gem", gem);
        foreach (var label in gemLabel)
        {
            label.text = calcUtils.FormatNumber(gem);
            Punch(label.transform);
        }
        if (shopManagerScript && shopManagerScript.gameObject.activeInHierarchy) shopManagerScript.updateShop();
    }

    public void addStar(double amount)
    {
        star = star + amount;
        if (star <= 0) star = 0;
        SaveStore.Save("star", star);
        starLabel.text = calcUtils.FormatNumber(star);
        Punch(starLabel.transform);
        CheckFreeSpins();
    }

    static void Punch(Transform label)
    {
        // A punch still running would hand the next one its swollen size to start from and end at; gems that
        // land a frame apart would leave the counter enlarged for good.
        label.DOKill();
        label.localScale = Vector3.One;
        label.DOPunchScale(LabelPunch, 0.5f, 10, 1f);
    }
}
