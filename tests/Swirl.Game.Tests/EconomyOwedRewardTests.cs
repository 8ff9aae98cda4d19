using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>
/// A reward paid a while after its cost is kept in the store with the cost: a game stopped in between (here, a
/// second game started on the data as the first one left it after a frame) pays it at its next start.
/// </summary>
public sealed class EconomyOwedRewardTests : IDisposable
{
    readonly List<HeadlessHost> _hosts = new();

    public void Dispose()
    {
        foreach (var h in _hosts) h.Dispose();
    }

    HeadlessHost Launch(Action<KeyValueStore> seed, string? dataDir = null)
    {
        var host = new HeadlessHost(GameScene.Build, dataDir);
        _hosts.Add(host);
        host.Store.Save("cohort", "cohort_1");
        seed(host.Store);
        Content.Register(host.World);
        host.Start();
        host.Step();
        return host;
    }

    /// <summary>The values on disk, as a game started after a kill would read them.</summary>
    static KeyValueStore Disk(HeadlessHost host) => new(host.World.PersistentDataPath, new RecordingLogSink()) { ReadOnly = true };

    static string LastToast() => ToastManager.GetInstance()!.ToastList[0].text.text;

    [Theory]
    [InlineData(0)]   // stopped in the frame after the press, before the box has burst
    [InlineData(3)]   // stopped with three gems counted and the rest in the air
    public void TheMysteryBoxsGemsAreOwedWithItsOpenMarkAndWhatHadNotArrivedIsPaidAtTheNextStart(int arrived)
    {
        var first = Launch(s => { s.Save("level", 4); s.Save("gem", 10.0); });
        var gm = gameManager.Instance!;
        Assert.True(first.RunUntil(() => gm.mysteryBoxPanel.activeInHierarchy, 60 * 5));
        Assert.True(first.ClickButton(gm.mysteryBoxOpenBtn.GetComponent<Button>()!));
        int reward = gm.mysteryBoxT.GetComponent<mysteryBox>()!.reward;
        first.Step();
        // Every frame, what is on disk adds up to the balance before and the whole reward.
        var seen = new List<(double gem, int owed)>();
        Assert.True(first.RunUntil(() =>
        {
            var disk = Disk(first);
            seen.Add((disk.Load("gem", 0.0), disk.Load(gameManager.BoxOwedKey, 0)));
            return gm.gem >= 10 + arrived;
        }, 60 * 5));
        Assert.All(seen, s => Assert.Equal(10 + reward, s.gem + s.owed));
        Assert.Equal(3, Disk(first).Load(gameManager.BoxOpenedKey, 0));

        Launch(_ => { }, first.World.PersistentDataPath);
        var next = gameManager.Instance!;
        Assert.Equal(10.0 + reward, next.gem);
        Assert.False(Disk(first).Exists(gameManager.BoxOwedKey));
        Assert.False(next.mysteryBoxPanel.activeSelf);
        Assert.EndsWith("+" + (reward - (int)(seen[^1].gem - 10)), LastToast());
    }

    [Fact]
    public void ABoxWhoseGemsAllArrivedOwesNothingAndItsDoublingIsOwedUntilItsGemsArriveToo()
    {
        var host = Launch(s => { s.Save("level", 4); s.Save("gem", 10.0); });
        var gm = gameManager.Instance!;
        Assert.True(host.RunUntil(() => gm.mysteryBoxPanel.activeInHierarchy, 60 * 5));
        host.ClickButton(gm.mysteryBoxOpenBtn.GetComponent<Button>()!);
        int reward = gm.mysteryBoxT.GetComponent<mysteryBox>()!.reward;
        host.RunSeconds(2.5f);
        Assert.Equal(10.0 + reward, Disk(host).Load("gem", 0.0));
        Assert.False(Disk(host).Exists(gameManager.BoxOwedKey));

        host.ClickButton(gm.mysteryBoxDoubleBtn.GetComponent<Button>()!);
        host.Step();
        var disk = Disk(host);
        Assert.Equal(10.0 + 2 * reward, disk.Load("gem", 0.0) + disk.Load(gameManager.BoxOwedKey, 0));
        host.RunSeconds(1.5f);
        Assert.Equal(10.0 + 2 * reward, Disk(host).Load("gem", 0.0));
        Assert.False(Disk(host).Exists(gameManager.BoxOwedKey));
        host.Reload();
        Assert.Equal(10.0 + 2 * reward, gameManager.Instance!.gem);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ASpinsCostAndItsPrizeGoToDiskTogetherAndAPrizeNotPaidIsPaidAtTheNextStart(bool advert)
    {
        var first = Launch(s => s.Save("star", advert ? 0.0 : 3.0));
        var gm = gameManager.Instance!;
        var wheel = gm.objSpinPanel.GetComponent<LuckyDraw>()!;
        Assert.True(first.ClickButton(gm.turnTableBtn.GetComponent<Button>()!));
        Assert.True(first.ClickButton(advert ? wheel._btnVideo : wheel._btnStar));
        first.Step();
        var disk = Disk(first);
        Assert.Equal(advert ? (0.0, 1) : (0.0, 0), (disk.Load("star", -1.0), disk.Load("FreeSpinTimes", 0)));
        // The first spin's sector: an epic cone.
        Assert.Equal(2, disk.Load(gameManager.SpinOwedKey, -1));
        int cones = disk.Load("unlockedCones", new List<int>())!.Count;

        Launch(_ => { }, first.World.PersistentDataPath);
        disk = Disk(first);
        var owned = disk.Load("unlockedCones", new List<int>())!;
        Assert.Equal(cones + 1, owned.Count);
        Assert.InRange(disk.Load("equippedCone", -1), 18, 26);
        Assert.False(disk.Load("FirstSpin", true));
        Assert.False(disk.Exists(gameManager.SpinOwedKey));
        Assert.StartsWith(Captions.Pick("转盘奖品: ", "Lucky draw prize: "), LastToast());
    }

    [Theory]
    [InlineData(LuckyDrawRewardType.Diamond3, true)]
    [InlineData(LuckyDrawRewardType.Diamond1, true)]
    [InlineData(null, false)]   // a sector the wheel does not have: nothing paid, nothing owed any more
    public void AnOwedSectorPaysItsOwnPrizeOnce(LuckyDrawRewardType? type, bool pays)
    {
        var host = Launch(s => s.Save("FirstSpin", false));
        var sectors = gameManager.Instance!.objSpinPanel.GetComponent<LuckyDraw>()!._luckyDrawSettings;
        int sector = type is { } t ? sectors.FindIndex(x => x.RewardType == t) : 99;
        host.Store.Save(gameManager.SpinOwedKey, sector);
        host.Reload();
        var gm = gameManager.Instance!;
        var wheel = gm.objSpinPanel.GetComponent<LuckyDraw>()!;
        double prize = pays ? wheel._rewardCount[(int)type!] : 0;
        Assert.Equal(prize, gm.gem);
        Assert.False(host.Store.Exists(gameManager.SpinOwedKey));
        Assert.Equal(pays ? 0 : 1, host.Log.Messages(LogLevel.Warning).Count(m => m.Contains("owed", StringComparison.Ordinal)));
        host.Reload();
        Assert.Equal(prize, gameManager.Instance!.gem);
    }

    [Fact]
    public void AWholeSpinLeavesNothingOwed()
    {
        var host = Launch(s => s.Save("star", 3.0));
        var gm = gameManager.Instance!;
        var wheel = gm.objSpinPanel.GetComponent<LuckyDraw>()!;
        host.ClickButton(gm.turnTableBtn.GetComponent<Button>()!);
        host.ClickButton(wheel._btnStar);
        Assert.True(host.RunUntil(() => !wheel.IsSpinning, 60 * 10));
        host.Step();
        Assert.False(Disk(host).Exists(gameManager.SpinOwedKey));
        int cones = host.Store.Load("unlockedCones", new List<int>())!.Count;
        host.Reload();
        Assert.Equal(cones, host.Store.Load("unlockedCones", new List<int>())!.Count);
    }
}
