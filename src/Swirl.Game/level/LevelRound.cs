using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// One level's play, from its set-up to its completion: which level and record it is, the cone it is poured on, its
/// targets, what has been poured toward them and the match so far.
/// </summary>
public sealed class LevelRound(KeyValueStore store)
{
    /// <summary>The match at which each of the level's stars lights.</summary>
    public static readonly float[] StarThresholds = [25f, 50f, 75f];

    public bool Started;
    public int Level, LevelId, ConeId;
    public bool Procedural;
    /// <summary>The level was reached by finishing the level before it (the stored level), so its creation may be replaced.</summary>
    public bool Reached;
    public int[] Targets = null!, CurTargets = null!;
    public int CurXp, MaxXp;
    public float Percentage;
    bool _warnedNoTargets;

    /// <summary>The test level when one is set, else the stored or resumed level.</summary>
    public void TakeLevel(int testLevel, int highestCreation)
    {
        if (testLevel > 0) Level = testLevel;
        else Level = StoredOrResumedLevel(highestCreation, out Reached);
    }

    /// <summary>
    /// The stored next level; when it is missing or no level number, play resumes after the highest saved creation
    /// (level 1 when there is none), so a lost entry never sends the player back over creations already made.
    /// <paramref name="reached"/> is true only for the stored level, which finishing the level before it wrote.
    /// </summary>
    int StoredOrResumedLevel(int highestCreation, out bool reached)
    {
        bool loaded = store.TryLoad<int>("level", out int stored);
        reached = loaded && stored >= 1;
        if (reached) return stored;
        if (loaded) Log.Warning($"Stored level {stored} is not a level number.");
        int next = highestCreation + 1;
        if (highestCreation > 0) Log.Info($"loadData: no level is stored; play resumes at level {next}, after the highest saved creation");
        return next;
    }

    /// <summary>
    /// Draws the level's record and, past the designed levels, its flavours; the old cohort's cone is drawn from
    /// level 3 on, every other player's is the equipped one (cone 0 when the stored one is not in the scene).
    /// </summary>
    public void Draw(int recordCount, int[] proceduralFlavors, int flavorCount, bool oldConfig, int coneCount, ref int equippedCone)
    {
        var pick = LevelSeed.Choose(Level, recordCount, flavorCount, proceduralFlavors, oldConfig && Level >= 3 ? coneCount : null);
        LevelId = pick.levelId;
        Procedural = pick.proceduralLvl;
        if (pick.coneID is int drawn) ConeId = drawn;
        else if (!oldConfig)
        {
            equippedCone = ConeId = store.Load("equippedCone", 0);
            if ((uint)ConeId >= (uint)coneCount)
            {
                Log.Warning($"Stored cone {ConeId} is not in the scene; using cone 0.");
                equippedCone = ConeId = 0;
            }
        }
    }

    /// <summary>The record's targets, with nothing poured toward them yet.</summary>
    public void Begin(int[] flavorTargets)
    {
        Targets = flavorTargets;
        foreach (int t in flavorTargets) MaxXp += t;
        CurTargets = new int[flavorTargets.Length];
    }

    /// <summary>One poured unit of tap <paramref name="flavorID"/>.</summary>
    public void AddXp(int flavorID) => CurTargets[flavorID] += 1;

    /// <summary>Counts what has been poured and the match; the share of all targets poured, for the progress bar.</summary>
    public float Measure()
    {
        CurXp = 0;
        foreach (int n in CurTargets) CurXp += n;
        float progress = (float)CurXp / MaxXp;
        if (MatchPercentage(Targets, CurTargets) is float p) Percentage = p;
        else if (!_warnedNoTargets)
        {
            _warnedNoTargets = true;
            Log.Warning($"Level {Level} has no flavour with a positive target; the match stays at {Percentage}%.");
        }
        return progress;
    }

    /// <summary>The level is done: the next start plays the one after it.</summary>
    public void StoreNextLevel() => store.Save("level", Level + 1);

    /// <summary>
    /// The mean share of each positive target that was poured, as a percentage; pouring past a target counts as
    /// all of it. Null when no slot has a positive target, so there is nothing to match.
    /// </summary>
    public static float? MatchPercentage(int[] targets, int[] poured)
    {
        float sum = 0f;
        int count = 0;
        for (int i = 0; i < targets.Length; i++)
        {
            if (targets[i] < 1) continue;
            sum += (float)Math.Min(poured[i], targets[i]) / targets[i];
            count++;
        }
        return count == 0 ? null : sum / count * 100f;
    }
}
