using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// What the rating prompt keeps: the sessions counted toward it until it is answered, and its
/// answer, which a yes follows to the store page.
/// </summary>
public sealed class RatingRecords(KeyValueStore store, IAppStore appStore)
{
    const int SessionsBeforeRating = 5;

    /// <summary>
    /// Counts this session until the rating is answered; true on the fifth, which retires the prompt for this
    /// session and starts the count again.
    /// </summary>
    public bool CountSession()
    {
        if (store.Exists("ratingGiven")) return false;
        int n = store.Load("sessionCount", 0) + 1;
        if (n < SessionsBeforeRating)
        {
            store.Save("sessionCount", n);
            return false;
        }
        store.Delete("sessionCount");
        return true;
    }

    /// <summary>
    /// Records the answer; a yes opens <paramref name="address"/>, or the platform's store page when it is empty,
    /// if that is a web address. True when there is no page to go to, so the yes is answered with a thank-you.
    /// </summary>
    public bool Answer(bool yes, string address)
    {
        store.Save("ratingGiven", true);
        if (!yes) return false;
        if (address.Length == 0) address = appStore.PageAddress;
        if (address.Length == 0)
        {
            Log.Info("openStoreForRating: no store page is set.");
            return true;
        }
        if (!IAppStore.IsWebAddress(address)) Log.Warning($"openStoreForRating: \"{address}\" is not a web address; nothing is opened.");
        else
        {
            Log.Info("openStoreForRating: " + address);
            appStore.OpenAddress(address);
        }
        return false;
    }
}
