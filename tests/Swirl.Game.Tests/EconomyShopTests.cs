using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The cone shop on the game's own shop panel (blank pictures), opened as the player opens it.</summary>
public sealed class EconomyShopTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose() => _f.Dispose();

    gameManager Gm => _f.Gm;
    shopManager Shop => _f.Gm.shopManagerScript;
    List<int> Unlocked => _f.Store.Load("unlockedCones", new List<int>())!;

    /// <summary>Starts the game with <paramref name="gems"/> and these cones owned (the first-run list when null), then opens the shop.</summary>
    EconomyShopTests Open(double gems, IEnumerable<int>? owned = null, int equipped = 0)
    {
        _f.Store.Save("gem", gems);
        if (owned is not null)
        {
            _f.Store.Save("firstTime", "done");
            _f.Store.Save("haptic", "on");
            _f.Store.Save("unlockedCones", owned.ToList());
        }
        _f.Store.Save("equippedCone", equipped);
        _f.Start();
        Gm.objShopPanel.SetActive(true);
        _f.Host.Step();
        return this;
    }

    static bool Shown(Transform entry, int child) => entry.GetChild(child).gameObject.activeSelf;

    /// <summary>Runs until the purchase's highlight lands; the places it jumped to, and the seconds it took.</summary>
    (List<Vector3> visits, float seconds) WatchHops()
    {
        var fx = Shop.unlockFx.transform;
        var visits = new List<Vector3>();
        int frames = 0;
        while (Shop.IsHopping)
        {
            _f.Host.Step();
            frames++;
            if (visits.Count == 0 || fx.position != visits[^1]) visits.Add(fx.position);
            Assert.True(frames < 600, "the highlight never landed");
        }
        return (visits, frames / 60f);
    }

    [Fact]
    public void AFreshInstallOwnsAndEquipsTheFirstConeAndOpensOnPageOneAtOneHundred()
    {
        Open(gems: 0);
        Assert.Equal([0], Unlocked);
        Assert.Equal(0, Shop.scrollScript.CurrentPage);
        Assert.Equal("100", Shop.costLabel.text);
        Assert.Equal("普通", Shop.tierLabel[1].text);
        Assert.Equal(ConeCatalog.TierColors[0], Shop.tierLabel[1].color);
        Assert.False(Shown(Shop.items[0], 1));
        Assert.True(Shown(Shop.items[0], 2));
        Assert.True(Shown(Shop.items[0], 3));
        Assert.All(Shop.items.Skip(1), e => Assert.True(Shown(e, 1) && !Shown(e, 2) && !Shown(e, 3)));
        Assert.Equal(Enumerable.Range(1, 8), Shop.lockedCones);
        Assert.Contains(new AnalyticsDesign("ShopOpen"), _f.Host.Analytics.Designs);
    }

    [Fact]
    public void ABuyTakesThePriceAndEquipsOneOfThePagesLockedConesAfterTheHop()
    {
        Open(gems: 100);
        var locked = Shop.lockedCones.ToList();
        _f.Host.ClickButton(Shop.costBtn);

        Assert.Equal(0.0, _f.Store.Load("gem", -1.0));
        Assert.Equal(0.0, Gm.gem);
        int prize = Assert.Single(Unlocked.Except([0]));
        Assert.Contains(prize, locked);
        // Owned at once; equipped when the highlight lands.
        Assert.Equal(0, _f.Store.Load("equippedCone", -1));

        var (hops, _) = WatchHops();
        Assert.Equal(prize, _f.Store.Load("equippedCone", -1));
        Assert.Equal(Shop.items[prize].position, hops[^1]);
        Assert.True(hops.Count >= locked.Count, $"the highlight visited {hops.Count} places for {locked.Count} locked cones");
        Assert.False(Shown(Shop.items[prize], 1));
        Assert.True(Shown(Shop.items[prize], 2) && Shown(Shop.items[prize], 3));
        Assert.Single(Shop.items, e => Shown(e, 2));
        Assert.True(Shop.unlockConfettiFx.gameObject.activeSelf);
        Assert.Equal(Shop.items[prize].position, Shop.unlockConfettiFx.position);
        Assert.DoesNotContain(prize, Shop.lockedCones);
        _f.Host.RunSeconds(0.25f);
        Assert.Equal(0f, Shop.unlockFx.color.a);

    }

    [Theory]
    [InlineData(3, 6)]   // fewer than five locked: the hops run twice
    [InlineData(4, 8)]
    [InlineData(5, 5)]
    [InlineData(8, 8)]
    public void TheHighlightHopsOverEveryLockedConeOnceOrTwice(int locked, int hops)
    {
        Open(gems: 500, owned: Enumerable.Range(0, 9 - locked));
        Assert.Equal(locked, Shop.lockedCones.Count);
        _f.Host.ClickButton(Shop.costBtn);
        var (visits, seconds) = WatchHops();

        // Each hop waits 0.1 s and jumps; the first jump of a round may land where the highlight already is.
        Assert.InRange(visits.Count, hops - (hops > locked ? 1 : 0), hops + 1);
        Assert.InRange(seconds, hops * 0.1f - 0.02f, hops * 0.1f + 0.05f);
        int prize = Assert.Single(Unlocked.Except(Enumerable.Range(0, 9 - locked)));
        Assert.Equal(Shop.items[prize].position, visits[^1]);
    }

    [Fact]
    public void WithTooFewGemsTheToastShowsAndNothingIsTaken()
    {
        Open(gems: 150);
        // A refresh while rich left the button pressable; the balance then drops to 99.
        Assert.True(Shop.costBtn.interactable);
        Gm.addGem(-51);
        Assert.Equal(99.0, _f.Store.Load("gem", 0.0));
        _f.Host.ClickButton(Shop.costBtn);
        _f.Host.RunSeconds(1f);

        Assert.Equal(99.0, _f.Store.Load("gem", 0.0));
        Assert.Equal([0], Unlocked);
        Assert.Equal(0, _f.Store.Load("equippedCone", -1));
        var toast = Assert.Single(ToastManager.GetInstance()!.ToastList);
        Assert.Equal("钻石不足", toast.text.text);
    }

    [Fact]
    public void ASecondPressWhileTheHopRunsBuysNothingMore()
    {
        Open(gems: 1000);
        _f.Host.ClickButton(Shop.costBtn);
        _f.Host.RunFrames(10);
        _f.Host.ClickButton(Shop.costBtn);
        _f.Host.RunSeconds(3f);

        Assert.Equal(900.0, _f.Store.Load("gem", 0.0));
        Assert.Equal(2, Unlocked.Distinct().Count());
        Assert.Equal(2, Unlocked.Count);
    }

    [Fact]
    public void APageWithEveryConeOwnedTakesNoGems()
    {
        Open(gems: 1000, owned: Enumerable.Range(0, 9));
        Assert.Empty(Shop.lockedCones);
        Assert.True(Shop.costBtn.gameObject.activeSelf);
        Assert.True(Shop.allOwnedLabel.activeSelf);
        _f.Host.ClickButton(Shop.costBtn);
        _f.Host.Step();

        Assert.Equal(1000.0, _f.Store.Load("gem", 0.0));
        Assert.Equal(9, Unlocked.Count);
        Assert.Single(ToastManager.GetInstance()!.ToastList);
    }

    [Theory]
    [InlineData(1, 150, "精致")]
    [InlineData(3, 250, "传说")]
    public void TurningThePageRefreshesTheTierAndThePrice(int page, int price, string tier)
    {
        Open(gems: 1000);
        Shop.scrollScript.GoToScreen(page);
        Assert.True(_f.Host.RunUntil(() => !Shop.scrollScript.IsMoving, 300));
        _f.Host.Step();

        Assert.Equal(price, Shop.tierCost);
        Assert.Equal(price.ToString(System.Globalization.CultureInfo.InvariantCulture), Shop.costLabel.text);
        Assert.Equal(tier, Shop.tierLabel[0].text);
        Assert.Equal(ConeCatalog.TierColors[page], Shop.tierLabel[1].color);
        Assert.Equal(Enumerable.Range(page * 9, 9), Shop.lockedCones);

        _f.Host.ClickButton(Shop.costBtn);
        _f.Host.RunSeconds(2f);
        Assert.Equal(1000.0 - price, _f.Store.Load("gem", 0.0));
        Assert.Equal(page, Assert.Single(Unlocked.Except([0])) / 9);
    }

    [Fact]
    public void ThePageArrowsAreGreyWhereNoPageLiesThatWay()
    {
        Open(gems: 0);
        var card = Gm.objShopPanel.transform.Find("card")!;
        var prev = card.Find("prevPage")!.GetComponent<Button>()!;
        var next = card.Find("nextPage")!.GetComponent<Button>()!;
        Assert.Equal((false, true), (prev.IsInteractable(), next.IsInteractable()));
        _f.Host.ClickButton(prev);
        Assert.True(_f.Host.RunUntil(() => !Shop.scrollScript.IsMoving, 300));
        Assert.Equal(0, Shop.scrollScript.CurrentPage);

        Shop.scrollScript.GoToScreen(ConeCatalog.PageCount - 1);
        Assert.True(_f.Host.RunUntil(() => !Shop.scrollScript.IsMoving, 300));
        _f.Host.Step();
        Assert.Equal((true, false), (prev.IsInteractable(), next.IsInteractable()));
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(1e6)]
    public void TheEpicPageSellsNothingWhateverTheBalance(double gems)
    {
        Open(gems);
        Shop.scrollScript.GoToScreen(2, instant: true);
        Assert.False(Shop.costBtn.gameObject.activeSelf);
        Assert.True(Shop.tipBtn.activeSelf);
        Assert.Equal("史诗", Shop.tierLabel[1].text);
        Shop.scrollScript.GoToScreen(1, instant: true);
        Assert.True(Shop.costBtn.gameObject.activeSelf);
        Assert.False(Shop.tipBtn.activeSelf);
    }

    [Fact]
    public void EquippingMovesTheMarkAndALockedConeIgnoresThePress()
    {
        Open(gems: 0, owned: [0, 4]);
        _f.Host.ClickButton(Shop.items[4].GetComponent<Button>()!);
        Assert.Equal(4, _f.Store.Load("equippedCone", -1));
        Assert.Equal([4], Enumerable.Range(0, 36).Where(i => Shown(Shop.items[i], 2)));

        _f.Host.ClickButton(Shop.items[5].GetComponent<Button>()!);
        Assert.Equal(4, _f.Store.Load("equippedCone", -1));
        Assert.Equal([4], Enumerable.Range(0, 36).Where(i => Shown(Shop.items[i], 2)));
        Assert.Equal([HapticPulse.Medium], _f.Host.Haptics.Given.Where(p => p == HapticPulse.Medium));
    }

    [Fact]
    public void EpicConesForTheOfferStayLockedAndForTheDrawAreUnlockedAndEquipped()
    {
        var ownedButOne = new List<int> { 0 };
        ownedButOne.AddRange(Enumerable.Range(18, 9).Where(i => i != 22));
        Open(gems: 0, owned: ownedButOne);

        Assert.Equal(22, Shop.GetTempLockEpicCone(out var offered));
        Assert.NotNull(offered);
        Assert.Same(Shop.items[22].GetChild(3).GetComponent<Image>()!.sprite, offered!.GetComponent<Image>()!.sprite);
        Assert.True(offered.activeSelf);
        Assert.DoesNotContain(22, Unlocked);

        var won = Shop.UnlockEpicCone();
        Assert.NotNull(won);
        Assert.Contains(22, Unlocked);
        Assert.Equal(22, _f.Store.Load("equippedCone", -1));
        Assert.True(Shown(Shop.items[22], 2) && Shown(Shop.items[22], 3) && !Shown(Shop.items[22], 1));

        // Every epic cone owned: nothing left to offer or to win.
        Assert.Equal(-1, Shop.GetTempLockEpicCone(out var none));
        Assert.Null(none);
        Assert.Null(Shop.UnlockEpicCone());
    }

    [Fact]
    public void EpicDrawsSpreadOverTheLockedEpicConesOnly()
    {
        Open(gems: 0, owned: [0, 18, 19, 20]);
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            int id = Shop.GetTempLockEpicCone(out var copy);
            seen.Add(id);
            EngineObject.Destroy(copy);
        }
        Assert.Equal(Enumerable.Range(21, 6), seen.Order());
    }

    [Fact]
    public void TheEarnGemsButtonFollowsItsAdvertEveryTwentySeconds()
    {
        _f.Host.Services.SetReady("home_mfzs", false);
        Open(gems: 0);
        Assert.False(Shop.earnGemBtn.activeSelf);
        _f.Host.Services.SetReady("home_mfzs", true);
        _f.Host.RunSeconds(19f);
        Assert.False(Shop.earnGemBtn.activeSelf);
        _f.Host.RunSeconds(1.1f);
        Assert.True(Shop.earnGemBtn.activeSelf);

        // Shown again: at once, and the shop-open event each time.
        Gm.objShopPanel.SetActive(false);
        _f.Host.Services.SetReady("home_mfzs", false);
        Gm.objShopPanel.SetActive(true);
        _f.Host.Step();
        Assert.False(Shop.earnGemBtn.activeSelf);
        Assert.Equal(2, _f.Host.Analytics.Designs.Count(d => d.EventName == "ShopOpen"));
    }

    [Fact]
    public void TheCountersGoBehindTheShopAndComeBackWhenItCloses()
    {
        _f.Start();
        var canvas = Ui.CreateCanvas("counters").transform;
        Gm.moneyCanvas = Ui.CreateNestedCanvas("money", canvas, 0);
        Gm.gemCanvas = Ui.CreateNestedCanvas("gem", canvas, 0);
        Gm.starCanvas = Ui.CreateNestedCanvas("star", canvas, 0);
        Gm.objShopPanel.SetActive(true);
        _f.Host.Step();
        Assert.Equal(-1, Gm.gemCanvas.sortingOrder);
        Gm.objShopPanel.SetActive(false);
        Assert.Equal(0, Gm.gemCanvas.sortingOrder);
    }
}

/// <summary>The shop badge on the home screen: is any locked cone affordable?</summary>
public sealed class EconomyShopBadgeTests
{
    [Theory]
    [InlineData(null, 99.0, false)]
    [InlineData(null, 100.0, true)]
    [InlineData(new[] { 0 }, 99.0, false)]
    [InlineData(new[] { 0 }, 100.0, true)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, 149.0, false)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8 }, 150.0, true)]
    // Only epic and legend cones left: an epic counts at 200 though it is never sold.
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17 }, 199.0, false)]
    [InlineData(new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16, 17 }, 200.0, true)]
    public void TheBadgeShowsWhenALockedConeIsAffordable(int[]? owned, double gems, bool badge)
    {
        using var f = new GameFixture();
        if (owned is not null)
        {
            f.Store.Save("firstTime", "done");
            f.Store.Save("unlockedCones", owned.ToList());
        }
        else f.Store.Save("firstTime", "done");
        f.Store.Save("gem", gems);
        f.Start();
        Assert.Equal(badge, f.Gm.canBuyAnyCone());
        Assert.Equal(badge, f.Gm.coneShopAlert.activeSelf);
    }

    [Fact]
    public void EveryConeOwnedLightsNoBadge()
    {
        using var f = new GameFixture();
        f.Store.Save("firstTime", "done");
        f.Store.Save("unlockedCones", Enumerable.Range(0, 36).ToList());
        f.Store.Save("gem", 1e9);
        f.Start();
        Assert.False(f.Gm.canBuyAnyCone());
    }
}
