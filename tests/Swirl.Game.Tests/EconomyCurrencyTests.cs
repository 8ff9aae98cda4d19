using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

public class EconomyFormatTests
{
    [Theory]
    [InlineData(0, "0")]
    [InlineData(0.99, "0")]
    [InlineData(-5, "0")]
    [InlineData(double.NaN, "0")]
    [InlineData(1, "1")]
    [InlineData(7.9, "7")]
    [InlineData(999.9, "999")]
    [InlineData(1000, "1K")]
    [InlineData(1005, "1K")]
    [InlineData(1010, "1.01K")]
    [InlineData(1150, "1.14K")]
    [InlineData(1999.99, "1.99K")]
    [InlineData(12345, "12.34K")]
    [InlineData(999999, "999.99K")]
    [InlineData(1e6, "1M")]
    [InlineData(123456789, "123.45M")]
    [InlineData(1e9, "1B")]
    [InlineData(1e12, "1T")]
    [InlineData(1e15, "1aa")]
    [InlineData(2.5e15, "2.5aa")]
    [InlineData(1e18, "1ab")]
    [InlineData(1.5e90, "1.5az")]
    [InlineData(1.236e93, "1.23ba")]
    [InlineData(49.8, "49")]
    [InlineData(149.4, "149")]
    [InlineData(1.7e308, "170dt")]
    [InlineData(double.PositiveInfinity, "∞")]
    public void FormatNumberCutsToTwoDecimalsWithItsSuffix(double value, string text) =>
        Assert.Equal(text, calcUtils.FormatNumber(value));

    // The amount a text stands for, so a price can be charged as it is shown.
    [Theory]
    [InlineData(0.5, 0.0)]
    [InlineData(240.00000953674316, 240.0)]
    [InlineData(1031.9564394563085, 1030.0)]
    [InlineData(1150, 1140.0)]
    [InlineData(123456789, 123450000.0)]
    [InlineData(double.PositiveInfinity, double.PositiveInfinity)]
    public void ShownValueIsTheAmountTheTextStandsFor(double value, double shown) =>
        Assert.Equal(shown, calcUtils.ShownValue(value));
}

/// <summary>The balances and their counters, on a wallet of their own.</summary>
public class WalletTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly Wallet _wallet;

    public WalletTests()
    {
        _wallet = new Wallet(_host.Store, _host.Haptics)
        {
            MoneyLabel = Ui.CreateText("money", null, ""),
            StarLabel = Ui.CreateText("star", null, ""),
            GemLabels = [Ui.CreateText("gem0", null, ""), Ui.CreateText("gem1", null, "")],
        };
    }

    public void Dispose() => _host.Dispose();

    double Stored(string key) => _host.Store.Load(key, double.NaN);

    [Fact]
    public void SpendingMoreCoinsThanHeldLeavesZeroButLogsTheUnclampedValue()
    {
        _wallet.Money = 300;
        _wallet.AddMoney(-500);

        Assert.Equal(0, _wallet.Money);
        Assert.Equal(0, Stored("money"));
        Assert.Equal("0", _wallet.MoneyLabel!.text);
        var lines = _host.Log.Messages().ToList();
        int first = lines.IndexOf("addMoneyaddMoney");
        Assert.True(first >= 0);
        Assert.Equal("money-200", lines[first + 1]);
    }

    [Fact]
    public void CoinRewardKeepsItsFraction()
    {
        _wallet.AddMoney(49.8);
        _wallet.AddMoney(1000);
        Assert.Equal(1049.8, Stored("money"), 9);
        Assert.Equal("1.04K", _wallet.MoneyLabel!.text);
    }

    [Theory]
    [InlineData(5, -5)]
    [InlineData(5, -6)]
    public void GemsAndStarsReachingZeroStoreZero(double balance, double amount)
    {
        _wallet.Gem = balance;
        _wallet.Star = balance;
        _wallet.AddGem(amount);
        _wallet.AddStar(amount);
        Assert.Equal(0, Stored("gem"));
        Assert.Equal(0, Stored("star"));
        Assert.All(_wallet.GemLabels, l => Assert.Equal("0", l.text));
        Assert.Equal("0", _wallet.StarLabel!.text);
    }

    [Fact]
    public void EveryGemLabelShowsTheNewBalance()
    {
        _wallet.Gem = 1900;
        _wallet.AddGem(100);
        Assert.All(_wallet.GemLabels, l => Assert.Equal("2K", l.text));
        Assert.Equal(2000, Stored("gem"));
    }

    [Fact]
    public void AddingNoStarsRedrawsAndPunchesTheLabelWithoutChangingTheBalance()
    {
        _wallet.Star = 7;
        _wallet.StarLabel!.transform.localScale = new Vector3(3, 3, 3);

        _wallet.AddStar(0);

        Assert.Equal(7, _wallet.Star);
        Assert.Equal(7, Stored("star"));
        Assert.Equal("7", _wallet.StarLabel.text);
        Assert.Equal(Vector3.One, _wallet.StarLabel.transform.localScale);
        Assert.True(Tweens.IsTweening(_wallet.StarLabel.transform));
    }

    public static TheoryData<string> Balances => new() { "money", "gem", "star" };

    /// <summary>
    /// Gems arrive from the box a frame or two apart, each punching the counter: every punch starts from the
    /// label's own size, so once they are over the label is its own size again, not stuck enlarged.
    /// </summary>
    [Theory]
    [MemberData(nameof(Balances))]
    public void QuickPunchesOneAfterAnotherLeaveTheLabelItsOwnSize(string balance)
    {
        var label = balance switch { "money" => _wallet.MoneyLabel!, "gem" => _wallet.GemLabels[0], _ => _wallet.StarLabel! };
        for (int i = 0; i < 12; i++)
        {
            switch (balance)
            {
                case "money": _wallet.AddMoney(1); break;
                case "gem": _wallet.AddGem(1); break;
                default: _wallet.AddStar(1); break;
            }
            _host.RunFrames(1 + i % 3);
        }
        _host.RunSeconds(1f);
        Assert.Equal(Vector3.One, label.transform.localScale);
        Assert.False(Tweens.IsTweening(label.transform));
    }

    [Theory]
    [InlineData(true, new[] { HapticPulse.Medium, HapticPulse.Medium })]
    [InlineData(false, new HapticPulse[0])]
    public void OnlyCoinsAndGemsPulseAndOnlyWhileHapticsAreOn(bool enabled, HapticPulse[] expected)
    {
        _host.Haptics.Enabled = enabled;
        _wallet.AddMoney(1);
        _wallet.AddGem(1);
        _wallet.AddStar(1);
        Assert.Equal(expected, _host.Haptics.Given);
    }

    /// <summary>With no world and no counters, the balances still clamp, persist and come back from the store.</summary>
    [Fact]
    public void AWalletOfItsOwnKeepsItsBalancesInItsStore()
    {
        using var temp = new TempStore();
        var haptics = new FakeHaptics { Enabled = true };
        var wallet = new Wallet(temp.Store, haptics) { Gem = 3 };
        wallet.AddMoney(12.5);
        wallet.AddGem(-10);
        wallet.AddStar(2);
        temp.Store.Flush();

        var again = new Wallet(temp.Reopen(), haptics);
        again.Load();
        Assert.Equal((12.5, 0.0, 2.0), (again.Money, again.Gem, again.Star));
        Assert.Equal([HapticPulse.Medium, HapticPulse.Medium], haptics.Given);
    }
}

/// <summary>What the controller does beside the wallet when a balance changes.</summary>
public class EconomyCurrencyTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly gameManager _gm;

    public EconomyCurrencyTests()
    {
        var go = new GameObject("manager");
        go.SetActive(false); // the balances need no start-up
        _gm = go.AddComponent<gameManager>();
        _gm.moneyLabel = Ui.CreateText("money", null, "");
        _gm.starLabel = Ui.CreateText("star", null, "");
        _gm.gemLabel = [Ui.CreateText("gem0", null, ""), Ui.CreateText("gem1", null, "")];
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheControllersNamesReachTheWallet()
    {
        _gm.money = 300;
        _gm.addMoney(-500);
        _gm.gem = 1900;
        _gm.addGem(100);
        Assert.Equal((0.0, 2000.0), (_gm.money, _gm.gem));
        Assert.Equal(("0", "2K"), (_gm.moneyLabel.text, _gm.gemLabel[1].text));
        Assert.Equal(2000, _host.Store.Load("gem", 0.0));
    }

    [Fact]
    public void GemsRefreshTheShopOnlyWhileItIsShown()
    {
        var shop = new GameObject("shop").AddComponent<shopManager>();
        _gm.shopManagerScript = shop;

        _gm.addGem(1);
        shop.gameObject.SetActive(false);
        _gm.addGem(1);
        _gm.addMoney(1);
        _gm.addStar(1);

        Assert.Equal(1, shop.updateCalls);
    }
}
