/*
 * Checks the rules of the small classes that keep the economy's records, without any scene. Each
 * reads and writes its values in a key-value store, so the tests plant broken or missing values
 * under the keys and read the results back there. xUnit makes a new instance of the class for each
 * case, which gives every case an empty store.
 */
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The lucky draw's spin records, the owed rewards, the shop upgrades and the box schedule, each on a store of its own.</summary>
public sealed class EconomyRecordsTests : IDisposable
{
    readonly TempStore _temp = new();
    KeyValueStore _store => _temp.Store;

    public void Dispose() => _temp.Dispose();

    // The gap since the last check counts, not the calendar: 23 h 59 min is the same day, 24 h a new one.
    [Theory]
    [InlineData(23 * 60 + 59, false, 2)]
    [InlineData(24 * 60, true, 0)]
    public void AdvertSpinsResetAfterADayBetweenChecks(int minutes, bool newDay, int left)
    {
        var clock = new ManualClock();
        var spins = new SpinRecords(_store, clock);
        // Null, neither true nor false, when no earlier check is on record; this call sets the
        // time that the gap is measured from.
        Assert.Null(spins.CheckDate());
        spins.UseFreeSpin();
        spins.UseFreeSpin();

        clock.Now += TimeSpan.FromMinutes(minutes);
        Assert.Equal(newDay, spins.CheckDate());
        // The number counts spins used, not spins remaining: two stay 2 within the day and drop to
        // 0 after it.
        Assert.Equal(left, spins.FreeSpinTimes());
        // The time is stored on both outcomes, so the next gap runs from this check and not from
        // the last reset.
        Assert.Equal(clock.GetLocalNow().DateTime, _store.Load("Date", DateTime.MinValue));
    }

    [Fact]
    public void TheFirstSpinHoldsUntilItHasPaidAndABrokenCountIsNone()
    {
        var spins = new SpinRecords(_store, new ManualClock());
        Assert.True(spins.IsFirstSpin());
        // Loading with a default of false shows that merely asking has written the flag.
        Assert.True(_store.Load("FirstSpin", false));
        spins.SaveFirstSpin();
        Assert.False(spins.IsFirstSpin());

        _store.Save("FreeSpinTimes", -4);
        Assert.Equal(0, spins.FreeSpinTimes());
    }

    [Fact]
    public void OwedGemsAreTakenOffOneByOneAndTheRestAtOnce()
    {
        var owed = new OwedRewards(_store);
        owed.OweBoxGems(3);
        // Owing nothing must leave the three already owed alone.
        owed.OweBoxGems(0);
        owed.BoxGemPaid();
        Assert.Equal(2, _store.Load(OwedRewards.BoxOwedKey, 0));
        Assert.Equal(2, owed.TakeBoxGems());
        Assert.False(_store.Exists(OwedRewards.BoxOwedKey));

        // A negative debt pays nothing and is cleared, so it cannot take gems away.
        _store.Save(OwedRewards.BoxOwedKey, -5);
        Assert.Equal(0, owed.TakeBoxGems());
        Assert.False(_store.Exists(OwedRewards.BoxOwedKey));
    }

    [Fact]
    public void AnOwedSpinPrizeIsKeptUntilPaid()
    {
        var owed = new OwedRewards(_store);
        // Null stands for no debt, because 0 is a valid sector index.
        Assert.Null(owed.SpinPrize());
        owed.OweSpinPrize(4);
        Assert.Equal(4, owed.SpinPrize());
        owed.SpinPrizePaid();
        Assert.Null(owed.SpinPrize());
    }

    /// <summary>
    /// A missing and a negative count both price as none bought, and the first purchase then stores
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(null, 200.0)]
    [InlineData(-2, 200.0)]
    [InlineData(1, 240.0)]
    [InlineData(9, 1030.0)]
    public void TheUpgradePriceFollowsTheStoredCountAndABuyCountsOne(int? bought, double price)
    {
        if (bought is int b) _store.Save("bg", b);
        var upgrades = new ShopUpgrades(_store);
        Assert.Equal(price, upgrades.Cost());
        int first = Math.Max(0, bought ?? 0);
        // Buy returns the count from before the purchase, so the price has to be checked first.
        Assert.Equal(first, upgrades.Buy());
        Assert.Equal(first + 1, upgrades.Bought());
    }

    // A box for every third finished level, each once: level 4 follows the third, level 7 the sixth.
    [Theory]
    [InlineData(1, 0, 0, false)]
    [InlineData(3, 0, 66, false)]
    [InlineData(4, 0, 100, true)]
    [InlineData(4, 3, 100, false)]
    [InlineData(7, 3, 100, true)]
    [InlineData(8, 6, 33, false)]
    public void TheBoxIsDueAfterEveryThirdFinishedLevelUntilOpened(int level, int opened, int progress, bool due)
    {
        // The rows with 0 leave the key unset, which covers a player who has never opened a box.
        if (opened > 0) _store.Save(BoxSchedule.BoxOpenedKey, opened);
        var boxes = new BoxSchedule(_store);
        // Level 8 has seven finished, one past a multiple of three, so progress is 33 and nothing
        // is due.
        Assert.Equal((progress, due), (BoxSchedule.Progress(level), boxes.Due(level)));
        boxes.Opened(level);
        Assert.False(boxes.Due(level));
    }
}
