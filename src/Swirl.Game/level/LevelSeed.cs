using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The seeded draws of a level: which record a level past the designed ones borrows, its flavours, and the
/// old cohort's cone. The shared generator is seeded with the level number and put back afterwards, so a level
/// always gets the same draws and no other draw of the game is disturbed.
/// </summary>
public static class LevelSeed
{
    public readonly record struct Pick(int levelId, bool proceduralLvl, int? coneID);

    /// <param name="proceduralFlavors">Filled with distinct flavours, in drawn order, on a procedural level.</param>
    /// <param name="coneCount">Draw a cone among this many; null keeps the cone out of the draws.</param>
    public static Pick Choose(int level, int recordCount, int flavorCount, int[] proceduralFlavors, int? coneCount)
    {
        int levelId = level - 1;
        bool procedural = false;
        int? cone = null;
        var saved = Rand.state;
        Rand.InitState(level);
        try
        {
            if (level > recordCount)
            {
                procedural = true;
                levelId = Rand.Range(0, recordCount);
                var pool = Enumerable.Range(0, flavorCount).ToList();
                for (int i = 0; i < proceduralFlavors.Length; i++)
                {
                    // A partial shuffle: slot i takes one of the flavours not taken yet.
                    int j = Rand.Range(i, pool.Count);
                    proceduralFlavors[i] = pool[j];
                    pool[j] = pool[i];
                    pool[i] = proceduralFlavors[i];
                }
            }
            if (coneCount is int n) cone = Rand.Range(0, n);
        }
        finally
        {
            Rand.state = saved;
        }
        return new Pick(levelId, procedural, cone);
    }
}
