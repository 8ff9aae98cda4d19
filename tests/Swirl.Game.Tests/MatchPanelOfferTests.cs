using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>What the match panel of the game's own scene offers after a result, as a player sees it.</summary>
public class MatchPanelOfferTests
{
    static HeadlessHost AtMatchPanel(float percentage, string channel = "desktop", Action<HeadlessHost>? before = null)
    {
        var host = CreationSceneTests.Scene(before, channel);
        var gm = gameManager.Instance!;
        gm.percentage = percentage;
        gm.StartCoroutine(gm.levelCompleted());
        host.RunSeconds(1.2f);
        Assert.True(gm.matchPanel.activeSelf);
        return host;
    }

    static GameObject Find(gameManager gm, string path) => gm.matchPanel.transform.Find(path)!.gameObject;

    // Level 1, with every advert ready: the advert buttons and the hint over the triple show only while tripling pays.
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.1f, false)]  // triples to 0.6, shown as +0
    [InlineData(0.2f, true)]   // 1.2, shown as +1
    [InlineData(60f, true)]
    public void TheAdvertRewardsAreOfferedOnlyWhenTheyPayCoins(float percentage, bool offered)
    {
        using var host = AtMatchPanel(percentage);
        var gm = gameManager.Instance!;
        Assert.Equal(offered, Find(gm, "btnContainer/tripleBtn").activeSelf);
        Assert.Equal(offered, gm.decorateBtn.activeSelf);
        Assert.Equal(offered, gm.tutorial[2].activeSelf);
        Assert.True(Find(gm, "card/nextBtn").activeSelf);
    }

    [Theory]
    [InlineData("desktop", false)]
    [InlineData("vivo", true)]
    public void TryingAgainAfterAPoorMatchShowsNoAdvertOnTheDesktop(string channel, bool advert)
    {
        using var host = AtMatchPanel(10f, channel);
        var gm = gameManager.Instance!;
        var retry = Find(gm, "card/bigRetryBtn");
        Assert.True(retry.activeSelf);
        host.Services.ClearCalls();
        Assert.True(host.ClickButton(retry.GetComponent<Button>()!));
        Assert.Equal(advert, host.Services.OpenedAds.Contains("restart_game"));
        host.Step();
        Assert.NotSame(gm, gameManager.Instance);
    }

    // The counter of sessions leaves the prompt on; the desktop keeps it away from a result of fewer than two stars.
    [Theory]
    [InlineData("desktop", 40f, false)]
    [InlineData("desktop", 50f, true)]
    [InlineData("vivo", 40f, true)]
    public void TheRatingPromptWaitsForAGoodResultOnTheDesktop(string channel, float percentage, bool shown)
    {
        using var host = AtMatchPanel(percentage, channel);
        var gm = gameManager.Instance!;
        Assert.Equal(shown, gm.ratingPanel.activeInHierarchy);
        Assert.Equal(1, host.Store.Load("sessionCount", 0));
        Assert.False(host.Store.Exists("ratingGiven"));
    }

    [Fact]
    public void AYesWithNoStorePageThanksThePlayer()
    {
        using var host = AtMatchPanel(90f);
        var gm = gameManager.Instance!;
        Assert.True(host.ClickButton(gm.ratingPanel.transform.Find("yesBtn")!.GetComponent<Button>()!));
        Assert.False(gm.ratingPanel.activeSelf);
        Assert.Equal("谢谢你的喜欢!", Assert.Single(ToastManager.GetInstance()!.ToastList).text.text);
    }
}
