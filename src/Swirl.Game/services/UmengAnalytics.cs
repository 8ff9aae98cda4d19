using System.Globalization;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The publisher's level statistics: an entry event per level set-up, the level's status, and how long the
/// level took in milliseconds, measured on the UTC clock so a change of time zone does not distort it. The first
/// instance created is the one kept across scene loads.
/// </summary>
public sealed class UmengAnalytics : SurvivingSingleton<UmengAnalytics>
{
    /// <summary>The first instance created.</summary>
    public static UmengAnalytics? instance => Current;

    const string StatusEvent = "um_ plus_game_level_game_status";
    const string DurationEvent = "um_ plus_game_level_game_duration";

    /// <summary>Start of the current level (UTC).</summary>
    public DateTime dt1;
    /// <summary>The moment of the last duration measurement.</summary>
    public DateTime dt2;

    // Its own world's, whichever world is current.
    Platform Platform => gameObject.world!.Platform;
    IServices Services => Platform.Services;
    DateTime UtcNow => Platform.Clock.GetUtcNow().UtcDateTime;

    // A later copy is not kept, but stays with its scene.
    protected override bool RemovesLaterCopies => false;

    protected override void Created(bool kept) => dt1 = dt2 = Platform.Clock.GetLocalNow().DateTime;

    public void LevelEnter(int level)
    {
        string name = "L_" + level.ToString(CultureInfo.InvariantCulture);
        Services.SendCustomEvent(name, "关卡" + level.ToString(CultureInfo.InvariantCulture));
        Services.SendLevelStarted(name);
        LevelStatus("0");
        LevelDurationInit("0");
        dt1 = UtcNow;
    }

    public void LevelStatus(string status)
    {
        Services.SendCustomEvent(StatusEvent, status);
        if (status == "1") LevelDurationEnd();
    }

    public void LevelDurationInit(string time) => Services.SendCustomEvent(DurationEvent, time);

    public void LevelDurationEnd() => Services.SendCustomEvent(DurationEvent, TimeOff().ToString(CultureInfo.InvariantCulture));

    /// <summary>Milliseconds since the level was entered, with fraction.</summary>
    public double TimeOff()
    {
        dt2 = UtcNow;
        return (dt2 - dt1).TotalMilliseconds;
    }
}
