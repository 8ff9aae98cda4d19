using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The mystery box on the home screen of the game's own scene, opened and doubled as a player does.</summary>
public sealed class EconomyMysteryBoxTests : IDisposable
{
    HeadlessHost _host = null!;

    public void Dispose() => _host?.Dispose();

    gameManager Gm => gameManager.Instance!;
    mysteryBox Box => Gm.mysteryBoxT.GetComponent<mysteryBox>()!;
    GameObject Decline => Gm.mysteryBoxPanel.transform.Find("nothanksbtn")!.gameObject;

    void Launch(int level, string cohort = "cohort_1", bool doubleReady = true, Action<KeyValueStore>? seed = null, bool waitForNotice = true)
    {
        _host = HomeScreen.Launch(h =>
        {
            h.Store.Save("cohort", cohort);
            h.Store.Save("level", level);
            seed?.Invoke(h.Store);
            h.Services.SetReady("double_mfzs", doubleReady);
        });
        if (!waitForNotice) return;
        // The box waits for the notice shown at launch to go.
        Assert.True(_host.RunUntil(() => advert.instance?.chineseAdvert is not { activeInHierarchy: true }, 60 * 5));
        _host.Step();
    }

    void Reload() => _host.Reload();

    /// <summary>Whether the box has burst: its amount label is up.</summary>
    bool Burst() => _host.World.AllObjects.Any(o => o.name.StartsWith("amountLabel", StringComparison.Ordinal) && o.activeSelf);

    void Press(GameObject button) => Assert.True(_host.ClickButton(button.GetComponent<Button>()!));

    /// <summary>The amount the last label showed.</summary>
    int Label() => int.Parse(_host.World.AllObjects.Where(o => o.name.StartsWith("amountLabel", StringComparison.Ordinal) && o.activeSelf)
        .Select(o => o.GetComponent<Text>()!.text).Last()[1..]);

    [Theory]
    [InlineData(1, "cohort_1", false)]
    [InlineData(3, "cohort_1", false)]
    [InlineData(4, "cohort_1", true)]
    [InlineData(5, "cohort_1", false)]
    [InlineData(7, "cohort_1", true)]
    [InlineData(10, "cohort_1", true)]
    [InlineData(4, "cohort_0", false)]   // no cone shop, so gems would buy nothing
    public void TheBoxShowsOnTheHomeScreenAfterEveryThirdFinishedLevel(int level, string cohort, bool shown)
    {
        Launch(level, cohort);
        Assert.Equal(shown, Gm.mysteryBoxPanel.activeSelf);
        Assert.Equal("mysteryPanel", Gm.mysteryBoxPanel.name);
        Assert.Equal((level - 1) % 3 == 0 && level > 1 ? 100 : (level - 1) % 3 * 100 / 3, Gm.ProgressInt);
    }

    [Fact]
    public void AtLaunchTheBoxWaitsUntilTheNoticeOverTheMiddleHasGone()
    {
        Launch(level: 4, waitForNotice: false);
        var notice = advert.instance!.chineseAdvert!;
        Assert.True(notice.activeInHierarchy);
        Assert.False(Gm.mysteryBoxPanel.activeSelf);
        Assert.True(_host.RunUntil(() => Gm.mysteryBoxPanel.activeSelf, 60 * 5));
        Assert.False(notice.activeInHierarchy);
    }

    [Fact]
    public void ALevelBegunWhileTheNoticeShowsIsNotInterruptedByTheBox()
    {
        Launch(level: 4, waitForNotice: false);
        _host.KeyDown(Key.Alpha1);
        _host.RunFrames(3);
        Assert.True(Gm.gameStarted);
        _host.RunSeconds(4f);
        Assert.False(Gm.mysteryBoxPanel.activeSelf);
        Assert.Equal(0, _host.Store.Load(gameManager.BoxOpenedKey, 0));
        _host.KeyUp(Key.Alpha1);
    }

    [Fact]
    public void AnOpenedBoxIsNotHandedOutAgainByAReloadButOneLeftClosedWaits()
    {
        Launch(level: 4);
        Reload();
        Assert.True(Gm.mysteryBoxPanel.activeSelf);
        Press(Gm.mysteryBoxOpenBtn);
        Assert.Equal(3, _host.Store.Load(gameManager.BoxOpenedKey, 0));
        Reload();
        Assert.False(Gm.mysteryBoxPanel.activeSelf);
        _host.Store.Save("level", 7);
        Reload();
        Assert.True(Gm.mysteryBoxPanel.activeSelf);
    }

    [Fact]
    public void TheBoxAddsExactlyItsLabelsGemsOneByOneAndTwiceWithTheDoubling()
    {
        Launch(level: 4, seed: s => s.Save("gem", 10.0));
        Press(Gm.mysteryBoxOpenBtn);
        Assert.False(Gm.mysteryBoxOpenBtn.activeSelf);
        Assert.True(Gm.mysteryBoxDoubleBtn.activeSelf);
        Assert.False(Decline.activeSelf);
        // Drawn at the press and owed until the gems arrive.
        Assert.NotEqual(-1, Box.reward);
        Assert.Equal(Box.reward, _host.Store.Load(gameManager.BoxOwedKey, 0));

        // The opening animation bursts the reward; nothing is paid at the press.
        Assert.True(_host.RunUntil(Burst, 120));
        int reward = Box.reward;
        Assert.InRange(reward, MysteryBoxLayout.BoxMinGems, MysteryBoxLayout.BoxMaxGems - 1);
        Assert.Equal(reward, Label());
        Assert.Equal(10.0, Gm.gem);
        var seen = new List<double> { Gm.gem };
        Assert.True(_host.RunUntil(() => { seen.Add(Gm.gem); return Gm.gem == 10 + reward; }, 120));
        // Gem by gem as each arrives: whole steps, never down, over many frames.
        Assert.All(seen.Zip(seen.Skip(1)), p => Assert.InRange(p.Second - p.First, 0.0, reward));
        Assert.True(seen.Distinct().Count() >= 4, string.Join(",", seen.Distinct()));
        Assert.Equal(new Vector3(15f), Gm.mysteryBoxT.transform.localScale);
        // Once the rising amount has faded, the panel still says what the box gave.
        var won = Gm.mysteryBoxPanel.transform.Find("card/wonLabel")!.GetComponent<Text>()!;
        var stamp = Gm.mysteryBoxPanel.transform.Find("card/doubleStamp")!.gameObject;
        _host.RunSeconds(2f);
        Assert.Equal($"获得 {reward} 颗钻石", won.text);
        Assert.False(stamp.activeSelf);

        Press(Gm.mysteryBoxDoubleBtn);
        Assert.False(Gm.mysteryBoxDoubleBtn.activeSelf);
        Assert.True(Gm.mysteryBoxNextBtn.activeSelf);
        Assert.Contains("double_mfzs", _host.Services.OpenedAds);
        Assert.Equal(reward, Label());
        _host.RunSeconds(1.5f);
        Assert.True(stamp.activeSelf, "the doubling is stamped beside the box");
        Assert.Equal($"获得 {2 * reward} 颗钻石", won.text);
        Assert.Equal(10.0 + 2 * reward, Gm.gem);
        Assert.Equal(10.0 + 2 * reward, _host.Store.Load("gem", 0.0));

        Press(Gm.mysteryBoxNextBtn);
        Assert.False(Gm.mysteryBoxPanel.activeSelf);
    }

    [Fact]
    public void TheAmountRisesFromTheBoxAndStopsShortOfTheSubtitle()
    {
        Launch(level: 4);
        Press(Gm.mysteryBoxOpenBtn);
        var subtitle = Gm.mysteryBoxPanel.transform.Find("card/subtitle")!.GetComponent<Text>()!;
        var s = subtitle.rectTransform.GetScreenRect();
        // The bottom of the subtitle's line of text, on screen (y down).
        float lineBottom = s.y + s.height / 2f + subtitle.fontSize * 1.15f / 2f;
        var box = Gm.mysteryBoxT.GetComponent<RectTransform>()!.GetScreenRect();
        float highest = float.MaxValue;
        int seen = 0;
        _host.RunUntil(() =>
        {
            foreach (var label in _host.World.FindObjectsOfType<Text>(false).Where(t => t.name.StartsWith("amountLabel", StringComparison.Ordinal)))
            {
                var r = label.rectTransform.GetScreenRect();
                float centre = r.y + r.height / 2f;
                highest = MathF.Min(highest, centre - label.fontSize * 1.15f / 2f);
                // It starts over the box, not somewhere above it.
                if (seen++ == 0) Assert.InRange(centre, box.y - 400f, box.y + box.height);
            }
            return Box.reward != -1 && seen > 0 && !_host.World.FindObjectsOfType<Text>(false).Any(t => t.name.StartsWith("amountLabel", StringComparison.Ordinal));
        }, 60 * 4);
        Assert.True(seen > 30, "the label should be followed through its rise");
        Assert.True(highest > lineBottom, $"the amount's top reaches {highest:F0}, the subtitle's text ends at {lineBottom:F0}");
    }

    [Fact]
    public void AFailedDoublingCallsNothingAndTheNextButtonIsAlreadyThere()
    {
        Launch(level: 4);
        Press(Gm.mysteryBoxOpenBtn);
        _host.RunSeconds(2.5f);
        double gems = Gm.gem;
        _host.Services.SetResult("double_mfzs", AdResult.Failed);
        Press(Gm.mysteryBoxDoubleBtn);
        _host.RunSeconds(1.5f);
        Assert.Equal(gems, Gm.gem);
        Assert.True(Gm.mysteryBoxNextBtn.activeSelf);
        Assert.True(Gm.mysteryBoxDoubleBtn.activeSelf);
        Assert.False(Decline.activeSelf);
    }

    [Fact]
    public void WithoutTheDoublingAdvertTheDeclineShowsAndGemsStillInTheAirArriveAfterTheBoxCloses()
    {
        Launch(level: 4, doubleReady: false);
        Press(Gm.mysteryBoxOpenBtn);
        Assert.False(Gm.mysteryBoxDoubleBtn.activeSelf);
        Assert.True(Decline.activeSelf);
        Assert.True(_host.RunUntil(Burst, 120));
        _host.RunFrames(3);
        Press(Decline);
        Assert.False(Gm.mysteryBoxPanel.activeSelf);
        _host.RunSeconds(1.5f);
        Assert.Equal(Box.reward, Gm.gem);
    }

    [Fact]
    public void WithNoProgressNeitherOfferShowsAndTheDeclineComesAMomentLater()
    {
        Launch(level: 4);
        Gm.ProgressInt = 0;
        Press(Gm.mysteryBoxOpenBtn);
        Assert.False(Gm.mysteryBoxDoubleBtn.activeSelf);
        Assert.False(Decline.activeSelf);
        _host.RunSeconds(1.5f);
        Assert.False(Decline.activeSelf);
        _host.RunSeconds(0.6f);
        Assert.True(Decline.activeSelf);
    }

    [Fact]
    public void TheRewardIsDrawnFromTheLowerBoundUpToButNotIncludingTheUpper()
    {
        using var host = new HeadlessHost();
        host.Start();
        var seen = new HashSet<int>();
        var parent = Ui.CreateRect("parent", Ui.CreateCanvas("canvas").transform);
        for (int i = 0; i < 200; i++)
        {
            var box = Ui.CreateRect("box" + i, parent).gameObject.AddComponent<mysteryBox>();
            box.minGems = 5;
            box.maxGems = 10;
            box.parent = parent;
            box.destinationT = parent;
            box.gemPrefab = Ui.CreateRect("gem", parent);
            box.amountPrefab = Ui.CreateText("amount", parent, "").transform;
            box.spawnGems();
            seen.Add(box.reward);
        }
        Assert.Equal([5, 6, 7, 8, 9], seen.Order());
    }
}
