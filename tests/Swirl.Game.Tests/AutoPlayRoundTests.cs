using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The bot's round of the home screen, made through pointer taps before it pours.</summary>
public class AutoPlayRoundTests
{
    [Fact]
    public void TheRoundOpensTheBoxDecoratesACreationBuysAConeSpinsAndUpgradesTheShopBeforeThePour()
    {
        using var host = new HeadlessHost(GameScene.Build);
        Content.Register(host.World);
        // Three levels finished: the box is due, and their creations wait undecorated.
        host.Store.Save("cohort", "cohort_1");
        host.Store.Save("level", 4);
        host.Store.Save("money", 1000.0);
        host.Store.Save("star", 3.0);
        for (int level = 1; level <= 3; level++) CreationSceneTests.Stored(host, level, decorated: false);
        var bot = AutoPlayer.Install(1, tour: true);
        bot.decorateEvery = 3;
        bot.shopEvery = 1;
        host.Start();

        Assert.True(host.RunUntil(() => host.World.QuitRequested, 60 * 60 * 5), "the bot should play its level and quit");
        Assert.False(bot.gaveUp, string.Join("\n", host.Log.Messages(LogLevel.Error)));
        Assert.Equal([4], bot.results.Select(r => r.level));
        var store = host.Store;
        Assert.Equal(3, store.Load(gameManager.BoxOpenedKey, 0));
        // One bought, and the first spin's epic cone.
        Assert.Equal(3, store.Load("unlockedCones", new List<int>())!.Count);
        Assert.Equal(1, store.Load("bg", 0));
        Assert.True(store.Load("FreeSpinTimes", 0) == 1 || store.Load("star", 0.0) < 3.0, "a spin should have been paid for");
        var gm = gameManager.Instance!;
        Assert.Single(Enumerable.Range(1, 3), level => gm.LoadHasDecorate(level));
        foreach (var line in new[] { "autoplay: opens the mystery box", "autoplay: decorates creation", "autoplay: buys a cone",
            "autoplay: spins the lucky draw", "autoplay: upgrades the shop", "autoplay: the photo panel shows 3 of 3 creations" })
            Assert.True(host.Log.Contains(line), line);
        Assert.Empty(host.Log.Messages(LogLevel.Error));
    }
}
