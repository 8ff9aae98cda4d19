using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

public class GameStartUpTests
{
    [Fact]
    public void FirstRunStoresItsDefaultsAndPlaysLevelOne()
    {
        using var f = new GameFixture().Start();
        var gm = f.Gm;

        Assert.Equal("done", f.Store.Load<string>("firstTime"));
        Assert.Equal("on", f.Store.Load<string>("haptic"));
        Assert.Equal([0], f.Store.Load<List<int>>("unlockedCones"));
        Assert.Contains(f.Store.Load<string>("cohort"), new[] { "cohort_0", "cohort_1" });
        Assert.Contains(f.Store.Load<string>("cohort2"), new[] { "cohort_2", "cohort_3" });
        Assert.True(f.Host.Haptics.Enabled);
        Assert.True(gm.hapticBtn.transform.GetChild(0).gameObject.activeSelf);

        Assert.Same(gm, gameManager.Instance);
        Assert.Equal(1, gm.level);
        Assert.Equal("关卡1", gm.levelLabel.text);
        Assert.True(gm.tutorial[0].activeSelf);
        Assert.False(gm.tutorial[1].activeSelf);
        Assert.Equal(0, gm.levelId);
        Assert.False(gm.proceduralLvl);
        Assert.Equal(["0", "0", "0", "0"], new[] { gm.starLabel.text, gm.moneyLabel.text, gm.gemLabel[0].text, gm.gemLabel[1].text });
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Empty(f.Host.Log.Messages(LogLevel.Error));
    }

    [Fact]
    public void LevelSetUpTakesTheRecordsTargetsShapeAndCone()
    {
        using var f = new GameFixture();
        f.Store.Save("level", 4);
        f.Store.Save("equippedCone", 2);
        f.Store.Save("cohort", "cohort_1");
        f.Start();
        var gm = f.Gm;
        var record = f.Levels.levelData[3];

        Assert.Same(record.flavorTargets, gm.Targets);
        Assert.Equal(record.flavorTargets.Sum(), gm.maxXp);
        Assert.Equal(new int[record.flavorTargets.Length], gm.curTargets);
        Assert.Same(gm._iceCreamConfig.iceCreamData[record.iceCreamType].stackRadii, gm.dispenerScript.creamMachineScript.stackRadii);
        Assert.Equal(2, gm.equippedCone);
        Assert.Equal(new[] { false, false, true }, gm.cones.Select(c => c.gameObject.activeSelf));

        var copy = f.TargetCopy();
        Assert.Equal("model3(Clone)", copy.name);
        Assert.Equal(new Vector3(-200, 0, 0), copy.transform.position);
        var coneCopy = f.Host.World.AllObjects.Single(o => o.name == "conePrefab2(Clone)");
        Assert.Equal(new Vector3(-200, -1, 0), coneCopy.transform.position);

        Assert.Equal(1f, gm.targetImg.alpha);
        Assert.Equal(1f, gm.matchTargetImg.alpha);
        Assert.NotSame(gm.targetImg.sprite, gm.matchTargetImg.sprite);
        var picture = gm.targetImg.sprite!;
        Assert.Equal((1024, 1024), (picture.texture.width, picture.texture.height));
        Assert.Null(gm.targetCam.targetTexture);
        Assert.Null(RenderTexture.active);
    }

    [Fact]
    public void StartUpCallsTheOtherPartsInOrderOnce()
    {
        using var f = new GameFixture().Start();
        var events = f.Host.Services.CustomEvents.Select(e => e.id).ToList();

        Assert.True(events.IndexOf("app_loading_show") < events.IndexOf("app_home_show"));
        Assert.Contains("L_1", events);
        Assert.Contains(f.Host.Services.CallsOf("SendLevelStarted"), c => c.Arg == "L_1");
        Assert.Equal(1, f.Gm.shopManagerScript.updateCalls);
        Assert.Contains("mini_video", f.Host.Services.CallsOf("OpenNativeAdWhenReady").Select(c => c.Arg));
        Assert.True(f.Gm.miniVideo.gameObject.activeSelf);

        Assert.DoesNotContain("banner", f.Host.Services.OpenedAds);
        Assert.Empty(f.Host.Analytics.Designs);
        f.Host.RunSeconds(3.1f);
        Assert.Equal(["banner"], f.Host.Services.OpenedAds);
        Assert.Equal(2, f.Host.Analytics.Designs.Count());
    }

    [Fact]
    public void CohortsAreDrawnOncePerInstallation()
    {
        using var f = new GameFixture().Start();
        string cohort = f.Store.Load<string>("cohort")!, cohort2 = f.Store.Load<string>("cohort2")!;
        f.Host.RunSeconds(2.5f);
        Assert.Equal([cohort, cohort2], f.Host.Analytics.Designs.Select(d => d.EventName));

        f.Reload();
        f.Host.RunSeconds(2.5f);
        Assert.Equal(2, f.Host.Analytics.Designs.Count());
        Assert.Equal(cohort, f.Store.Load<string>("cohort"));
        Assert.Equal(cohort2, f.Store.Load<string>("cohort2"));
    }

    [Fact]
    public void RatingCounterRunsToFiveAndStartsAgain()
    {
        using var f = new GameFixture().Start();
        int? Count() => f.Store.Exists("sessionCount") ? f.Store.Load("sessionCount", 0) : null;
        var seen = new List<int?> { Count() };
        var panelShown = new List<bool> { f.Gm.ratingPanel.activeSelf };
        for (int i = 0; i < 5; i++)
        {
            f.Reload();
            seen.Add(Count());
            panelShown.Add(f.Gm.ratingPanel.activeSelf);
        }
        Assert.Equal([1, 2, 3, 4, null, 1], seen);
        Assert.Equal([true, true, true, true, false, true], panelShown);
    }

    [Fact]
    public void AnsweredRatingLeavesTheCounterAlone()
    {
        using var f = new GameFixture();
        f.Store.Save("ratingGiven", true);
        f.Store.Save("sessionCount", 4);
        f.Start();
        f.Reload();
        Assert.Equal(4, f.Store.Load("sessionCount", 0));
        Assert.True(f.Gm.ratingPanel.activeSelf);
    }

    [Theory]
    [InlineData(null, 1, 1)]
    [InlineData(7, 0, 7)]
    [InlineData(7, 12, 12)]
    [InlineData(0, 0, 1)]
    [InlineData(-3, 0, 1)]
    public void LevelNumberComesFromTheTestLevelThenTheStoreThenOne(int? stored, int testLvl, int expected)
    {
        using var f = new GameFixture { TestLvl = testLvl };
        if (stored is int s) f.Store.Save("level", s);
        f.Start();
        Assert.Equal(expected, f.Gm.level);
        Assert.Equal(expected - 1, f.Gm.levelId);
        Assert.Equal(expected, f.Gm.tempLevel);
        Assert.Equal(stored is <= 0 && testLvl == 0, f.Count("not a level number") == 1);
    }

    /// <summary>A store file with one broken entry beside an earlier run's progress.</summary>
    static void BrokenBeside(GameFixture f, string broken)
    {
        string file = Path.Combine(f.Host.World.PersistentDataPath, "store", "default.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "{ " + broken + """
            , "cohort": {"type": "string", "value": "cohort_1"}, "cohort2": {"type": "string", "value": "cohort_3"},
              "unlockedCones": {"type": "intList", "value": [0, 3, 18]} }
            """);
    }

    [Fact]
    public void ABrokenFirstTimeCostsOnlyItselfAndNeverResetsWhatThePlayerOwns()
    {
        using var f = new GameFixture();
        // The player switched haptics off ("haptic" is gone) and owns three cones; "firstTime" is broken.
        BrokenBeside(f, "\"firstTime\": {\"type\": \"string\", \"value\": 7}, \"level\": {\"type\": \"int\", \"value\": 6}");
        f.Start();
        Assert.Equal("done", f.Store.Load<string>("firstTime"));
        Assert.Equal([0, 3, 18], f.Store.Load<List<int>>("unlockedCones"));
        Assert.False(f.Store.Exists("haptic"));
        Assert.False(f.Host.Haptics.Enabled);
        Assert.Equal(6, f.Gm.level);
    }

    [Theory]
    [InlineData("", 0, 1)]
    [InlineData("", 4, 5)]
    [InlineData("\"level\": {\"type\": \"int\", \"value\": \"x\"}", 4, 5)]
    [InlineData("\"level\": {\"type\": \"int\", \"value\": 0}", 2, 3)]
    [InlineData("\"level\": {\"type\": \"int\", \"value\": 2}", 4, 2)]
    public void ALostLevelResumesAfterTheHighestSavedCreation(string level, int creations, int expected)
    {
        using var f = new GameFixture();
        BrokenBeside(f, level.Length > 0 ? level : "\"firstTime\": {\"type\": \"string\", \"value\": \"done\"}");
        for (int n = 1; n <= creations; n++) CreationSceneTests.Stored(f.Host, n, decorated: false);
        f.Start();
        Assert.Equal(expected, f.Gm.level);
        // Only a stored level was reached by finishing the one before it.
        Assert.Equal(level.Contains("2}"), f.Gm.levelReached);
    }

    [Theory]
    [InlineData(true, "关卡7")]
    [InlineData(false, "LEVEL 7")]
    public void LevelCaptionIsEnglishOnlyWhenChineseCannotBeDrawn(bool chinese, string caption)
    {
        using var f = new GameFixture { TestLvl = 7 };
        f.Host.World.ChineseTextAvailable = chinese;
        f.Start();
        Assert.Equal(caption, f.Gm.levelLabel.text);
    }

    [Theory]
    [InlineData(1, true, false)]
    [InlineData(11, false, true)]
    [InlineData(2, false, false)]
    [InlineData(21, false, false)]
    public void HintsShowOnLevelsOneAndEleven(int level, bool first, bool eleventh)
    {
        using var f = new GameFixture { TestLvl = level }.Start();
        Assert.Equal(first, f.Gm.tutorial[0].activeSelf);
        Assert.Equal(eleventh, f.Gm.tutorial[1].activeSelf);
    }

    [Fact]
    public void StoredBalancesAreShownFormatted()
    {
        using var f = new GameFixture();
        f.Store.Save("money", 12345.0);
        f.Store.Save("gem", 1010.0);
        f.Store.Save("star", 3.0);
        f.Start();
        Assert.Equal((12345.0, 1010.0, 3.0), (f.Gm.money, f.Gm.gem, f.Gm.star));
        Assert.Equal(["12.34K", "1.01K", "1.01K", "3"], new[] { f.Gm.moneyLabel.text, f.Gm.gemLabel[0].text, f.Gm.gemLabel[1].text, f.Gm.starLabel.text });
    }

    [Fact]
    public void WithoutTheHapticKeyHapticsStartOff()
    {
        using var f = new GameFixture();
        f.Store.Save("firstTime", "done");
        f.Start();
        Assert.False(f.Host.Haptics.Enabled);
        Assert.False(f.Gm.hapticBtn.transform.GetChild(0).gameObject.activeSelf);
        Assert.True(f.Gm.hapticBtn.transform.GetChild(1).gameObject.activeSelf);
        Assert.False(f.Store.Exists("haptic"));
    }

    [Theory]
    [InlineData("oppo", true)]
    [InlineData("vivo", false)]
    [InlineData("huaweisd", false)]
    public void MoreGamesShowsOnlyOnItsChannel(string channel, bool shown)
    {
        using var f = new GameFixture();
        f.Host.Services.Channel = channel;
        f.Start();
        Assert.Equal(shown, f.Gm.G_GengDuoJingCai.activeSelf);
    }

    [Theory]
    [InlineData(1080, 2340, true)]
    [InlineData(1080, 1920, false)]
    [InlineData(1000, 1900, false)]
    [InlineData(1000, 1901, true)]
    public void TallScreensWidenTheView(int width, int height, bool wider)
    {
        Assert.Equal(wider, gameManager.WidensFieldOfView(width, height));
        using var f = new GameFixture();
        f.Host.World.ScreenWidth = width;
        f.Host.World.ScreenHeight = height;
        f.Start();
        Assert.Equal(wider ? 70f : 60f, f.MainCamera.fieldOfView);
    }

    [Fact]
    public void ReorderedChannelShowsTheSwappedModels()
    {
        using var f = new GameFixture { TestLvl = 1 };
        var own = GameFixture.MakeLevels(30);
        f.Host.Services.Channel = "huaweisd";
        f.Host.World.Resources.Register("levelConfigHuaweiSd", own);
        f.Start();
        Assert.Same(own, f.Gm._levelConfig);
        Assert.Equal("model20(Clone)", f.TargetCopy().name);
    }
}
