using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>The install's first-run mark and cohorts, on a store of their own.</summary>
public sealed class StartRecordsTests : IDisposable
{
    readonly TempStore _temp = new();
    KeyValueStore _store => _temp.Store;
    readonly List<string> _reported = [];
    readonly StartRecords _records;

    public StartRecordsTests() => _records = new StartRecords(_store, _reported.Add);

    public void Dispose() => _temp.Dispose();

    // Any one key an earlier run wrote keeps the player's settings: no haptics put back on.
    [Theory]
    [InlineData(null, true)]
    [InlineData("level", false)]
    [InlineData("unlockedCones", false)]
    [InlineData("sessionCount", false)]
    [InlineData("ratingGiven", false)]
    public void AMissingFirstRunMarkBringsTheDefaultsOnlyToANewInstall(string? earlier, bool defaults)
    {
        if (earlier is not null) _store.Save(earlier, 1);
        _records.KeepFirstRun();
        Assert.Equal("done", _store.Load<string>("firstTime"));
        Assert.Equal(defaults, _store.Exists("haptic"));
        Assert.True(_store.Exists("unlockedCones"));
    }

    [Fact]
    public void CohortsAreDrawnAndReportedOnceAndTheOldOneIsTold()
    {
        bool old = _records.DrawCohorts();
        Assert.Equal([_store.Load<string>("cohort")!, _store.Load<string>("cohort2")!], _reported);
        Assert.Equal(_store.Load<string>("cohort") == StartRecords.OldConfigCohort, old);

        _store.Save("cohort", StartRecords.OldConfigCohort);
        Assert.True(_records.DrawCohorts());
        Assert.Equal(2, _reported.Count);
    }
}
