using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The bot that plays whole levels through the pour keys and the match panel's Next button.</summary>
public class AutoPlayTests
{
    const int Budget = 60 * 60 * 3;

    static HeadlessHost Launch(int levels, int startLevel = 1, string? cohort = null)
    {
        var host = new HeadlessHost(GameScene.Build);
        Content.Register(host.World);
        if (startLevel != 1) host.Store.Save("level", startLevel);
        if (cohort is not null) host.Store.Save("cohort", cohort);
        AutoPlayer.Install(levels);
        host.Start();
        return host;
    }

    [Fact]
    public void PlaysTwoLevelsWellTakesTheNormalRewardAndQuits()
    {
        using var host = Launch(2);
        // Installing again keeps the one bot, now with the new count.
        var bot = AutoPlayer.Install(2);
        Assert.Same(AutoPlayer.instance, bot);

        Assert.True(host.RunUntil(() => host.World.QuitRequested, Budget), "the bot should quit after its levels");
        Assert.False(bot.gaveUp);
        Assert.Equal([1, 2], bot.results.Select(r => r.level));
        Assert.All(bot.results, r => Assert.True(r.percentage >= 80f, $"level {r.level} matched {r.percentage}%"));
        foreach (var (level, p) in bot.results)
            Assert.Contains(host.Log.Entries, e => e.Message == $"autoplay: level {level} matched {p:F0}%");

        // Both levels were finished through Next: progress stored, the normal reward paid, and the bot outlived
        // both scene loads as the only one of its kind.
        Assert.Equal(3, host.Store.Load("level", 0));
        Assert.Equal(bot.results.Sum(r => r.percentage * 2.0), host.Store.Load("money", 0.0), 3);
        Assert.Single(host.World.AllObjects, o => !o.IsDestroyed && o.name == "autoPlayer");
        Assert.DoesNotContain(host.Log.Entries, e => e.Level == LogLevel.Error);
        // The match panel finds its triple button where the controller looks for it.
        Assert.DoesNotContain(host.Log.Entries, e => e.Message.Contains("btnContainer/tripleBtn"));
        Assert.False(host.World.Input.GetKey(Key.Alpha1) || host.World.Input.GetKey(Key.Alpha2) || host.World.Input.GetKey(Key.Alpha3));
    }

    [Fact]
    public void ThreeFlavourLevelIsPouredWithSwirlsToItsTargets()
    {
        // Level 11 needs all three flavours, two of them equally: both finish on one frame while the third still
        // waits, which is where a careless change of keys loses a slot from the dispenser's pair.
        using var host = Launch(1, startLevel: 11);
        host.Step();
        var gm = gameManager.Instance!;
        var targets = gm.Targets.ToArray();
        Assert.True(targets.Count(t => t > 0) == 3, "this level should ask for three flavours");

        bool swirled = false;
        int[] atPanel = [];
        Assert.True(host.RunUntil(() =>
        {
            var active = gm.dispenerScript.activeFlavorID;
            if (active.Count == 2 && active[0] != active[1]) swirled = true;
            if (gm && gm.matchPanel.activeSelf && atPanel.Length == 0) atPanel = gm.curTargets.ToArray();
            return host.World.QuitRequested;
        }, Budget), "the level should be played to its end");

        Assert.True(swirled, "two slots needing cream should be poured together");
        Assert.All(Enumerable.Range(0, 3), s => Assert.True(atPanel[s] >= targets[s], $"slot {s}: {atPanel[s]} of {targets[s]}"));
        Assert.Equal(100f, AutoPlayer.instance!.results.Single().percentage, 2);
    }

    [Fact]
    public void APourThatStopsUnderHeldKeysIsTakenUpAgain()
    {
        using var host = Launch(1);
        host.RunSeconds(1f);
        var dispenser = gameManager.Instance!.dispenerScript;
        Assert.True(dispenser.IsPouring);
        // The keys stay down while the pour stops: pressing them again is the only way to go on.
        dispenser.DisPouring();
        Assert.True(host.RunUntil(() => host.World.QuitRequested, Budget), "the bot should finish the level");
        Assert.False(AutoPlayer.instance!.gaveUp);
        Assert.True(AutoPlayer.instance.results.Single().percentage >= 80f);
    }

    [Fact]
    public void ALevelThatTakesTooLongStopsTheRunWithAnError()
    {
        using var host = Launch(1);
        var bot = AutoPlayer.instance!;
        bot.levelTimeout = 2f;
        Assert.True(host.RunUntil(() => host.World.QuitRequested, 60 * 10), "the bot should give up and quit");
        Assert.True(bot.gaveUp);
        Assert.Empty(bot.results);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("autoplay: level 1 did not complete"));
        host.Step();
        Assert.False(gameManager.Instance!.dispenerScript.IsPouring, "the keys should be let go");
    }

    [Fact]
    public void TheBotDeclinesThePreLevelOfferThatHoldsTheGameStill()
    {
        using var host = Launch(1, startLevel: 30);
        bool offered = false;
        Assert.True(host.RunUntil(() =>
        {
            offered |= gameManager.Instance is { } gm && gm && gm.beforeGamePropPanel.activeSelf;
            return host.World.QuitRequested;
        }, Budget), "the bot should finish the level");
        Assert.True(offered, "level 30 should make the offer");
        Assert.False(AutoPlayer.instance!.gaveUp);
        Assert.Equal(30, AutoPlayer.instance.results.Single().level);
    }

    [Fact]
    public void TheBotOpensTheMysteryBoxThatCoversThePourButtonsAndPlaysOn()
    {
        // Level 3 finished: the box is due on the next home screen, over the pour buttons and their keys. (On the
        // launch's own home screen it would wait for the launch notice, and the bot's first pour would put it off.)
        // The old cohort has no gems, so no box.
        using var host = Launch(2, startLevel: 3, cohort: "cohort_1");
        bool shown = false;
        Assert.True(host.RunUntil(() =>
        {
            shown |= gameManager.Instance is { } gm && gm && gm.mysteryBoxPanel.activeSelf;
            return host.World.QuitRequested;
        }, Budget), "the bot should finish the level");
        Assert.True(shown, "the box should have shown");
        Assert.False(AutoPlayer.instance!.gaveUp);
        Assert.Equal([3, 4], AutoPlayer.instance.results.Select(r => r.level));
        Assert.Equal(3, host.Store.Load(gameManager.BoxOpenedKey, 0));
        Assert.InRange(host.Store.Load("gem", 0.0), MysteryBoxLayout.BoxMinGems, MysteryBoxLayout.BoxMaxGems - 1);
    }

    [Fact]
    public void TwoBoxesInOneRunEachNameTheOpenMarkTheyLeave()
    {
        // Levels 3 to 7 on a tour: the boxes of 3 and of 6 finished levels come in one run. What checks a kill tells
        // them apart by the mark each leaves, so the bot's line for a box must name the mark the game then stores.
        using var host = new HeadlessHost(GameScene.Build);
        Content.Register(host.World);
        host.Store.Save("level", 3);
        host.Store.Save("cohort", "cohort_1");
        AutoPlayer.Install(5, tour: true);
        host.Start();
        var marks = new List<int>();
        Assert.True(host.RunUntil(() =>
        {
            int mark = host.Store.Load(gameManager.BoxOpenedKey, 0);
            if (mark > 0 && (marks.Count == 0 || marks[^1] != mark)) marks.Add(mark);
            return host.World.QuitRequested;
        }, Budget * 3), "the bot should finish its levels");
        Assert.False(AutoPlayer.instance!.gaveUp);

        var lines = host.Log.Messages().ToList();
        var boxes = lines.Select((l, i) => (l, i)).Where(x => x.l.StartsWith("autoplay: before the box of ", StringComparison.Ordinal)).ToList();
        Assert.Equal(["autoplay: before the box of 3 finished levels", "autoplay: before the box of 6 finished levels"],
            boxes.Select(b => b.l[..b.l.IndexOf(':', "autoplay:".Length)]));
        Assert.Equal([3, 6], marks);
        // Each box draws its own reward after its own line, so the second is not taken for the first.
        Assert.All(boxes, b => Assert.StartsWith("mystery box: a reward of ", lines.Skip(b.i).First(l => l.StartsWith("mystery box: ", StringComparison.Ordinal))));
        Assert.Equal(2, lines.Count(l => l.StartsWith("mystery box: a reward of ", StringComparison.Ordinal)));
        // Every level's memory line, the last one's too.
        Assert.Equal(5, lines.Count(l => l.StartsWith("autoplay: memory after level ", StringComparison.Ordinal)));
    }

    [Fact]
    public void AStartUpThatNeverFinishesStopsTheRunWithAnError()
    {
        // A scene whose level never gets set up: no controller, so nothing to pour.
        using var host = new HeadlessHost(_ => { });
        var bot = AutoPlayer.Install(1);
        bot.levelTimeout = 2f;
        host.Start();
        Assert.True(host.RunUntil(() => host.World.QuitRequested, 60 * 10), "the bot should give up and quit");
        Assert.True(bot.gaveUp);
        Assert.Contains(host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("autoplay: no level became playable within 2 s"));
    }

    public static TheoryData<int[], int[], bool[], bool[]> Choices => new()
    {
        // targets, poured, held now, held next
        { [100, 50, 0], [0, 0, 0], [false, false, false], [true, true, false] },
        // A held slot keeps its key while it needs cream, even when another is further behind.
        { [100, 300, 300], [90, 0, 0], [true, false, false], [true, true, false] },
        // A slot that met its target gives way; its free hand goes to the slot still waiting.
        { [341, 170, 340], [340, 0, 340], [true, false, true], [true, true, false] },
        // A slot without a target is never poured while another still needs cream.
        { [0, 40, 0], [0, 10, 0], [true, false, false], [false, true, false] },
        // All met: one held slot pours on to fill the stack.
        { [10, 10, 10], [10, 11, 10], [false, true, true], [false, true, false] },
        // All met, nothing held: the largest target takes the rest.
        { [10, 30, 20], [10, 30, 20], [false, false, false], [false, true, false] },
        // No target anywhere: anything completes the stack.
        { [0, 0, 0], [0, 0, 0], [false, false, false], [true, false, false] },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void ChoosesTheKeysToHold(int[] targets, int[] poured, bool[] held, bool[] next) =>
        Assert.Equal(next, AutoPlayer.Choose(targets, poured, held));
}
