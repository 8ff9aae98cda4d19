using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The shop upgrade on the home screen of the game's own scene, pressed as a player presses it.</summary>
public sealed class EconomyShopUpgradeTests : IDisposable
{
    HeadlessHost _host = null!;

    public void Dispose() => _host?.Dispose();

    gameManager Gm => gameManager.Instance!;
    Button UpgradeButton => Gm.shopUpgradeBtn.GetComponent<Button>()!;
    string PriceText => Gm.shopUpgradeBtn.GetChild(2).GetComponent<Text>()!.text;
    Color PillColour => Gm.shopUpgradeBtn.Find("upGradeBtnBg")!.GetComponent<Image>()!.color;
    bool[] Shown => [.. Gm.bgElements.Select(e => e.gameObject.activeSelf)];

    static readonly Color Blue = new(0f, 0.3568f, 1f, 1f), Grey = new(0.5f, 0.5f, 0.5f, 1f);

    void Launch(double money, int? bought = null, bool advertReady = true) => _host = HomeScreen.Launch(h =>
    {
        h.Store.Save("money", money);
        if (bought is int b) h.Store.Save("bg", b);
        h.Services.SetReady("gift_mfzs", advertReady);
    });

    void Reload() => _host.Reload();

    // The price is what the button shows: the factor's excess (240.0000095) and the cut digits (1031.95 shows 1.03K) are not charged.
    [Theory]
    [InlineData(0, 200.0, "200")]
    [InlineData(1, 240.0, "240")]
    [InlineData(3, 345.0, "345")]
    [InlineData(8, 859.0, "859")]
    [InlineData(9, 1030.0, "1.03K")]
    [InlineData(10, 1230.0, "1.23K")]
    public void ThePriceGrowsByTheSinglePrecisionFactorAndIsWhatTheButtonShows(int bought, double price, string text)
    {
        Launch(money: 0, bought);
        Assert.Equal(price, Gm.getShopUpgradeCost());
        Assert.Equal(text, PriceText);
    }

    [Fact]
    public void TwoHundredCoinsOnAFreshInstallBuyTheFirstDecorationAndThePriceBecomes240()
    {
        Launch(money: 200);
        Assert.True(Gm.shopUpgradeBtn.gameObject.activeSelf);
        Assert.Equal(Blue, PillColour);
        Assert.True(Gm.costLabel.activeSelf);
        Assert.All(Shown, Assert.False);

        Assert.True(_host.ClickButton(UpgradeButton));

        Assert.Equal(0.0, Gm.money);
        Assert.Equal(0.0, _host.Store.Load("money", -1.0));
        Assert.Equal(1, _host.Store.Load("bg", 0));
        Assert.Equal([true, .. Enumerable.Repeat(false, GameScene.DecorationCount - 1)], Shown);
        Assert.Equal("240", PriceText);
        Assert.Equal(Grey, PillColour);
        // Short of coins with the advert ready: the advert face, still pressable.
        Assert.False(Gm.costLabel.activeSelf);
        Assert.True(Gm.videoLabel.activeSelf);
        Assert.True(UpgradeButton.interactable);
        Assert.Contains(new AnalyticsDesign("ShopUpgrade"), _host.Analytics.Designs);
        Assert.DoesNotContain("gift_mfzs", _host.Services.OpenedAds);
        Assert.Contains("index0", _host.Log.Messages());
    }

    [Theory]
    [InlineData(400.0, 160.0)]
    [InlineData(240.0, 0.0)]
    public void TheSecondUpgradeChargesThe240ItShowsAndLeavesWholeCoins(double money, double left)
    {
        Launch(money, bought: 1);
        Assert.Equal(Blue, PillColour);
        Assert.True(Gm.costLabel.activeSelf);
        Assert.True(_host.ClickButton(UpgradeButton));
        Assert.Equal(left, Gm.money);
        Assert.Equal(2, _host.Store.Load("bg", 0));
    }

    [Fact]
    public void TheAdvertUpgradeIsGrantedOnlyWhenTheAdvertWasWatched()
    {
        Launch(money: 50, bought: 2);
        _host.Services.HoldResults = true;
        _host.Services.SetResult("gift_mfzs", AdResult.Failed);
        _host.ClickButton(UpgradeButton);
        Assert.Equal(["gift_mfzs"], _host.Services.OpenedAds);
        Assert.Equal(2, _host.Store.Load("bg", 0));

        // Closed early, and no longer ready: nothing is granted, and the button refreshes to the coin face and cannot be pressed.
        _host.Services.SetReady("gift_mfzs", false);
        Assert.Equal(1, _host.Services.DeliverHeldResults());
        Assert.Equal(2, _host.Store.Load("bg", 0));
        Assert.False(Gm.bgElements[2].gameObject.activeSelf);
        Assert.True(Gm.costLabel.activeSelf);
        Assert.False(UpgradeButton.interactable);

        // Watched to the end: the next decoration, for no coins.
        _host.Services.SetReady("gift_mfzs", true);
        _host.Services.SetResult("gift_mfzs", AdResult.Success);
        Gm.SetUpgradeBtn();
        _host.ClickButton(UpgradeButton);
        Assert.Equal(1, _host.Services.DeliverHeldResults());
        Assert.Equal(3, _host.Store.Load("bg", 0));
        Assert.Equal([true, true, true], Shown[..3]);
        Assert.Equal(50.0, Gm.money);
        Assert.DoesNotContain(_host.Analytics.Designs, d => d.EventName == "ShopUpgrade");
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(3, true)]
    [InlineData(11, true)]
    [InlineData(12, false)]
    [InlineData(15, false)]   // more than the shop has: every decoration, no button
    public void AStartShowsExactlyTheBoughtDecorationsAndTheButtonWhileUpgradesRemain(int bought, bool buttonShown)
    {
        Launch(money: 0, bought);
        int shown = Math.Min(bought, GameScene.DecorationCount);
        Assert.Equal([.. Enumerable.Range(0, GameScene.DecorationCount).Select(i => i < shown)], Shown);
        Assert.Equal(buttonShown, Gm.shopUpgradeBtn.gameObject.activeSelf);
        Assert.DoesNotContain(_host.Log.Entries, e => e.Level != LogLevel.Info);
    }

    [Fact]
    public void ADamagedNegativeCountIsReadAsNoneAndSaid()
    {
        Launch(money: 0, bought: -2);
        Assert.All(Shown, Assert.False);
        Assert.Equal("200", PriceText);
        Assert.Contains(_host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("-2"));
    }

    [Fact]
    public void TheLastUpgradeHidesTheButtonForGood()
    {
        Launch(money: 100000, bought: GameScene.DecorationCount - 1);
        _host.ClickButton(UpgradeButton);
        Assert.False(Gm.shopUpgradeBtn.gameObject.activeSelf);
        Assert.All(Shown, Assert.True);
        Assert.Equal(GameScene.DecorationCount, _host.Store.Load("bg", 0));

        Reload();
        Assert.False(Gm.shopUpgradeBtn.gameObject.activeSelf);
        Assert.All(Shown, Assert.True);
    }

    [Fact]
    public void ABoughtDecorationGrowsIntoPlaceAndARestoredOneIsThereAtOnce()
    {
        Launch(money: 1000, bought: 1);
        var restored = Gm.bgElements[0];
        var bought = Gm.bgElements[1];
        var size = bought.localScale;
        Assert.Equal(restored.localScale, Vector3.One);

        _host.ClickButton(UpgradeButton);
        Assert.True(bought.localScale.X < size.X * 0.5f);
        _host.RunSeconds(0.7f);
        Assert.Equal(size, bought.localScale);
    }

    [Fact]
    public void EveryDecorationIsItsOwnAndStandsBehindTheConeTheDispenserAndTheCustomers()
    {
        Launch(money: 0, bought: GameScene.DecorationCount);
        Assert.Equal(GameScene.DecorationCount, Gm.bgElements.Select(e => e.name).Distinct().Count());
        float front = new[] { Gm.cones[Gm.coneID], Gm.dispenerScript.transform, Gm.customers }
            .SelectMany(t => t.GetComponentsInChildren<MeshRenderer>())
            .Select(r => WorldBounds(r).max.Z).Max();
        foreach (var element in Gm.bgElements)
        {
            var renderers = element.GetComponentsInChildren<MeshRenderer>();
            Assert.NotEmpty(renderers);
            float nearest = renderers.Select(r => WorldBounds(r).min.Z).Min();
            Assert.True(nearest > front, $"{element.name} reaches z {nearest}, in front of the counter's things (to z {front})");
        }
    }

    static (Vector3 min, Vector3 max) WorldBounds(MeshRenderer r)
    {
        var mesh = r.GetComponent<MeshFilter>()!.sharedMesh!;
        var (lo, hi) = mesh.bounds;
        var m = r.transform.localToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var corner in new[] { lo, hi }.SelectMany(x => new[] { lo, hi }.SelectMany(y => new[] { lo, hi }.Select(z => new Vector3(x.X, y.Y, z.Z)))))
        {
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }
}
