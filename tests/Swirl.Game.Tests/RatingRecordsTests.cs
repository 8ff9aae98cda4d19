using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The rating prompt's session count and answer, on a store and app store of their own.</summary>
public sealed class RatingRecordsTests : IDisposable
{
    readonly TempStore _temp = new();
    readonly FakeAppStore _appStore = new();
    readonly RatingRecords _rating;

    KeyValueStore _store => _temp.Store;

    public RatingRecordsTests() => _rating = new RatingRecords(_temp.Store, _appStore);

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void TheFifthSessionRetiresThePromptUntilTheRatingIsAnswered()
    {
        var retired = Enumerable.Range(0, 6).Select(_ => _rating.CountSession()).ToArray();
        Assert.Equal([false, false, false, false, true, false], retired);
        Assert.Equal(1, _store.Load("sessionCount", 0));

        _store.Save("ratingGiven", true);
        Assert.False(_rating.CountSession());
        Assert.Equal(1, _store.Load("sessionCount", 0));
    }

    // The game's own page comes first, then the platform's; one that is no web address is never opened.
    [Theory]
    [InlineData(true, "https://example.invalid/own", "https://example.invalid/store", "https://example.invalid/own", false)]
    [InlineData(true, "", "https://example.invalid/store", "https://example.invalid/store", false)]
    [InlineData(true, "", "", null, true)]
    [InlineData(true, "javascript:alert(1)", "", null, false)]
    [InlineData(false, "https://example.invalid/own", "", null, false)]
    public void AnAnswerIsKeptAndAYesGoesToTheStorePage(bool yes, string own, string platform, string? opened, bool thanked)
    {
        _appStore.PageAddress = platform;
        Assert.Equal(thanked, _rating.Answer(yes, own));
        Assert.True(_store.Load("ratingGiven", false));
        Assert.Equal(opened is null ? [] : [opened], _appStore.Opened);
    }
}
