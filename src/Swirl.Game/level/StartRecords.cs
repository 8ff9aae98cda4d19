using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The install's own records that every start reads or writes: the first-run mark with its defaults and the two A/B
/// cohorts, drawn once per install and reported as they are drawn.
/// </summary>
public sealed class StartRecords(KeyValueStore store, Action<string> reportCohort)
{
    /// <summary>The cohort that plays without gems or the cone shop.</summary>
    public const string OldConfigCohort = "cohort_0";

    /// <summary>
    /// Keys that only an earlier start or level writes: with one of them there, or both cohorts, this is no first
    /// run, whatever became of "firstTime".
    /// </summary>
    static readonly string[] EarlierRunKeys = ["level", "unlockedCones", "sessionCount", "ratingGiven"];

    /// <summary>Marks the first run and stores its defaults: haptics on and the first cone owned.</summary>
    public void KeepFirstRun()
    {
        if (store.Exists("firstTime")) return;
        // A "firstTime" lost from a store that holds an earlier run's values is put back alone: the first run's
        // defaults never take the place of what the player has (owned cones, haptics switched off).
        bool earlierRun = (store.Exists("cohort") && store.Exists("cohort2")) || EarlierRunKeys.Any(store.Exists);
        store.Save("firstTime", "done");
        if (!earlierRun) store.Save("haptic", "on");
        if (!store.Exists("unlockedCones")) store.Save("unlockedCones", new List<int> { 0 });
        if (earlierRun) Log.Info("loadData: \"firstTime\" was missing beside an earlier run's progress; it is put back and nothing else is reset");
    }

    /// <summary>Draws whichever cohort is missing; true when the player is in the old-config cohort.</summary>
    public bool DrawCohorts()
    {
        if (!store.Exists("cohort"))
        {
            string cohort = Rand.Range(1, 11) == 1 ? OldConfigCohort : "cohort_1";
            reportCohort(cohort);
            store.Save("cohort", cohort);
        }
        if (!store.Exists("cohort2"))
        {
            string cohort2 = Rand.Range(1, 11) <= 2 ? "cohort_2" : "cohort_3";
            reportCohort(cohort2);
            store.Save("cohort2", cohort2);
        }
        return store.Load("cohort", "") == OldConfigCohort;
    }
}
