#pragma warning disable CS8981 // the glue components keep their lower-case names
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Counts the interstitial adverts the player has seen, in the store, and marks the 10th, 20th and 30th.
/// One instance lives across scene loads.
/// </summary>
public sealed class customTenjin : SurvivingSingleton<customTenjin>
{
    /// <summary>The surviving instance.</summary>
    public static customTenjin? instance => Current;

    public const string CountKey = "interstitialCount";
    const string Done = "done";

    /// <summary>Scene data; nothing reads it.</summary>
    public string appID = "";

    // Its own world's store, whichever world is current.
    KeyValueStore Store => gameObject.world!.Platform.Store;

    /// <summary>Counts one interstitial.</summary>
    public void trackInterstitial()
    {
        if (!Store.Exists(CountKey))
        {
            Store.Save(CountKey, 1);
            return;
        }
        if (!Store.TryLoad(CountKey, out int stored))
        {
            Log.Warning($"The stored \"{CountKey}\" is not a count; counting again from here.");
            stored = 0;
        }
        int count = stored + 1;
        string? marker = Milestone(count);
        if (marker is not null && !Store.Exists(marker)) Store.Save(marker, Done);
        Store.Save(CountKey, count);
    }

    /// <summary>The marker a count has reached, the highest first.</summary>
    internal static string? Milestone(int count) => count switch
    {
        >= 30 => CountKey + "?tag=30",
        >= 20 => CountKey + "?tag=20",
        >= 10 => CountKey + "?tag=10",
        _ => null,
    };
}
