using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The rating prompt on the game's own match panel.</summary>
public sealed class SceneRatingTests : IDisposable
{
    readonly HeadlessHost _host;

    public SceneRatingTests()
    {
        _host = new HeadlessHost(GameScene.Build);
        _host.Store.Save("cohort", "cohort_1");
        Content.Register(_host.World);
    }

    public void Dispose() => _host.Dispose();

    gameManager Gm => gameManager.Instance!;

    void Load()
    {
        if (_host.World.SceneLoadCount == 0) _host.Start(); else _host.World.LoadSceneNow();
        _host.Step();
    }

    bool PromptShownWithTheMatchPanel()
    {
        // A good result: the desktop keeps the prompt from poor ones.
        Gm.percentage = 80f;
        Gm.showMatchPanel();
        _host.Step();
        return Gm.ratingPanel.activeInHierarchy;
    }

    [Fact]
    public void ThePromptRidesOnTheMatchPanelAndTheSessionCounterHidesItOnTheFifthStart()
    {
        var shown = new List<bool>();
        for (int start = 1; start <= 6; start++)
        {
            Load();
            Assert.False(Gm.ratingPanel.activeInHierarchy);
            Assert.Same(Gm.matchPanel.transform, Gm.ratingPanel.transform.parent!.parent);
            shown.Add(PromptShownWithTheMatchPanel());
        }
        Assert.Equal([true, true, true, true, false, true], shown);
    }

    [Theory]
    [InlineData("card/ratingPanel/yesBtn", true)]
    [InlineData("card/ratingPanel/noBtn", false)]
    public void AnAnsweredPromptOpensTheStorePageOnYesAndNeverComesBack(string button, bool opens)
    {
        _host.AppStore.PageAddress = "https://example.com/swirl";
        Load();
        Assert.True(PromptShownWithTheMatchPanel());
        Assert.True(_host.ClickButton(Gm.matchPanel.transform.Find(button)!.GetComponent<Button>()!));

        Assert.False(Gm.ratingPanel.activeSelf);
        Assert.True(_host.Store.Load("ratingGiven", false));
        Assert.Equal(opens ? ["https://example.com/swirl"] : [], _host.AppStore.Opened);

        for (int i = 0; i < 6; i++)
        {
            Load();
            Assert.False(PromptShownWithTheMatchPanel());
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    public void WithoutAWebStorePageYesOnlyCloses(string page)
    {
        _host.AppStore.PageAddress = page;
        Load();
        PromptShownWithTheMatchPanel();
        Gm.openStoreForRating(true);
        Assert.False(Gm.ratingPanel.activeSelf);
        Assert.Empty(_host.AppStore.Opened);
        Assert.True(_host.Store.Load("ratingGiven", false));
    }

    [Fact]
    public void ThePromptLeavesTheRewardButtonsFree()
    {
        Load();
        Assert.True(PromptShownWithTheMatchPanel());
        var next = Gm.matchPanel.transform.Find("card/nextBtn")!.GetComponent<Button>()!;
        var triple = Gm.matchPanel.transform.Find("btnContainer/tripleBtn")!.GetComponent<Button>()!;
        var prompt = Gm.ratingPanel.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.False(prompt.Overlaps(next.GetRectTransform().GetScreenRect()));
        Assert.False(prompt.Overlaps(triple.GetRectTransform().GetScreenRect()));
    }
}
