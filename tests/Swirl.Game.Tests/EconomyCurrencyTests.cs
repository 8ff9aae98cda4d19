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

    double Stored(string key) => _host.Store.Load(key, double.NaN);

    [Fact]
    public void SpendingMoreCoinsThanHeldLeavesZeroButLogsTheUnclampedValue()
    {
        _gm.money = 300;
        _gm.addMoney(-500);

        Assert.Equal(0, _gm.money);
        Assert.Equal(0, Stored("money"));
        Assert.Equal("0", _gm.moneyLabel.text);
        var lines = _host.Log.Messages().ToList();
        int first = lines.IndexOf("addMoneyaddMoney");
        Assert.True(first >= 0);
        Assert.Equal("money-200", lines[first + 1]);
    }

    [Fact]
    public void CoinRewardKeepsItsFraction()
    {
        _gm.addMoney(49.8);
        _gm.addMoney(1000);
        Assert.Equal(1049.8, Stored("money"), 9);
        Assert.Equal("1.04K", _gm.moneyLabel.text);
    }

    [Theory]
    [InlineData(5, -5)]
    [InlineData(5, -6)]
    public void GemsAndStarsReachingZeroStoreZero(double balance, double amount)
    {
        _gm.gem = balance;
        _gm.star = balance;
        _gm.addGem(amount);
        _gm.addStar(amount);
        Assert.Equal(0, Stored("gem"));
        Assert.Equal(0, Stored("star"));
        Assert.All(_gm.gemLabel, l => Assert.Equal("0", l.text));
        Assert.Equal("0", _gm.starLabel.text);
    }

    [Fact]
    public void EveryGemLabelShowsTheNewBalance()
    {
        _gm.gem = 1900;
        _gm.addGem(100);
        Assert.All(_gm.gemLabel, l => Assert.Equal("2K", l.text));
        Assert.Equal(2000, Stored("gem"));
    }

    [Fact]
    public void AddingNoStarsRedrawsAndPunchesTheLabelWithoutChangingTheBalance()
    {
        _gm.star = 7;
        _gm.starLabel.transform.localScale = new Vector3(3, 3, 3);

        _gm.addStar(0);

        Assert.Equal(7, _gm.star);
        Assert.Equal(7, Stored("star"));
        Assert.Equal("7", _gm.starLabel.text);
        Assert.Equal(Vector3.One, _gm.starLabel.transform.localScale);
        Assert.True(Tweens.IsTweening(_gm.starLabel.transform));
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
        var label = balance switch { "money" => _gm.moneyLabel, "gem" => _gm.gemLabel[0], _ => _gm.starLabel };
        for (int i = 0; i < 12; i++)
        {
            switch (balance)
            {
                case "money": _gm.addMoney(1); break;
                case "gem": _gm.addGem(1); break;
                default: _gm.addStar(1); break;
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
        _gm.addMoney(1);
        _gm.addGem(1);
        _gm.addStar(1);
        Assert.Equal(expected, _host.Haptics.Given);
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
