using Swirl.Engine;

namespace Swirl.Game.Tests;

public class LevelRoundTests : IDisposable
{
    readonly TempStore _temp = new();
    KeyValueStore _store => _temp.Store;

    public void Dispose() => _temp.Dispose();

    // The test level wins; a stored level is "reached"; a lost or broken one resumes after the saved creations.
    [Theory]
    [InlineData(0, 7, 0, 7, true)]
    [InlineData(12, 7, 0, 12, false)]
    [InlineData(0, null, 4, 5, false)]
    [InlineData(0, -3, 2, 3, false)]
    public void TheLevelComesFromTheTestLevelThenTheStoreThenTheCreations(int testLevel, int? stored, int creations, int level, bool reached)
    {
        if (stored is int s) _store.Save("level", s);
        var round = new LevelRound(_store);
        round.TakeLevel(testLevel, creations);
        Assert.Equal((level, reached), (round.Level, round.Reached));

        // Finishing it stores the next, which the next start takes as reached.
        round.StoreNextLevel();
        var next = new LevelRound(_store);
        next.TakeLevel(0, creations);
        Assert.Equal((level + 1, true), (next.Level, next.Reached));
    }

    [Theory]
    [InlineData(false, 2, 2, 2)]
    [InlineData(false, 9, 0, 0)]   // a stored cone the scene lacks
    [InlineData(true, 2, 5, -1)]   // the old cohort draws its cone and leaves the equipped one
    public void TheConeIsTheEquippedOneOrTheOldCohortsDraw(bool oldConfig, int stored, int equippedBefore, int expectedEquipped)
    {
        _store.Save("equippedCone", stored);
        var round = new LevelRound(_store) { Level = 4 };
        int equipped = equippedBefore;
        round.Draw(30, new int[3], 5, oldConfig, 3, ref equipped);
        Assert.Equal(3, round.LevelId);
        Assert.False(round.Procedural);
        Assert.InRange(round.ConeId, 0, 2);
        if (expectedEquipped >= 0) Assert.Equal((expectedEquipped, expectedEquipped), (equipped, round.ConeId));
        else Assert.Equal(equippedBefore, equipped);
    }

    [Fact]
    public void PouringCountsTowardTheTargetsAndTheMatch()
    {
        var round = new LevelRound(_store);
        round.Begin([10, 20, 0]);
        for (int i = 0; i < 5; i++) round.AddXp(0);
        round.AddXp(2);
        Assert.Equal(6f / 30f, round.Measure(), 0.0001f);
        Assert.Equal((6, 25f), (round.CurXp, round.Percentage));
    }

    public static TheoryData<int[], int[], float?> Cases => new()
    {
        { [100, 50, 0], [80, 70, 30], 90f },   // a 0-target slot takes no part, even when poured into
        { [10, 20, 5], [0, 0, 0], 0f },
        { [10, 20, 5], [500, 20, 5], 100f },   // pouring past a target counts as all of it
        { [4, 4, 4], [1, 2, 3], 50f },
        { [4, -3, 0], [3, 9, 9], 75f },        // a negative target is no target
        { [1, 1, 1], [1, 0, 0], 100f / 3f },
        { [0, 0, 0], [5, 5, 5], null },        // nothing to match
        { [], [], null },
    };

    [Theory, MemberData(nameof(Cases))]
    public void MatchIsTheMeanOverPositiveTargets(int[] targets, int[] poured, float? expected)
    {
        var p = LevelRound.MatchPercentage(targets, poured);
        if (expected is null) Assert.Null(p);
        else Assert.Equal(expected.Value, p!.Value, 0.0001f);
    }
}
