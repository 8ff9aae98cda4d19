using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// When the mystery box is due: one box for every third finished level, each opened once. The finished levels are
/// those before the level set up now; the count whose box was opened is stored, so a reload hands out no box twice.
/// </summary>
public sealed class BoxSchedule(KeyValueStore store)
{
    public const int LevelsPerBox = 3;
    public const string BoxOpenedKey = "mysteryBoxOpened";

    /// <summary>Finished levels as a set-up of <paramref name="level"/> sees them.</summary>
    public static int FinishedLevels(int level) => Math.Max(0, level - 1);

    /// <summary>The progress toward the next box, as a percentage: 100 right after a third finished level.</summary>
    public static int Progress(int level)
    {
        int finished = FinishedLevels(level);
        int since = finished % LevelsPerBox;
        return finished > 0 && since == 0 ? 100 : since * 100 / LevelsPerBox;
    }

    /// <summary>Whether the box earned by the levels before <paramref name="level"/> is full and not opened yet.</summary>
    public bool Due(int level) => Progress(level) == 100 && store.Load(BoxOpenedKey, 0) < FinishedLevels(level);

    /// <summary>The box of the levels before <paramref name="level"/> is opened.</summary>
    public void Opened(int level) => store.Save(BoxOpenedKey, FinishedLevels(level));
}
