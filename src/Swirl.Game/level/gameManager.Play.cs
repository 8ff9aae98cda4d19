using Swirl.Engine;

namespace Swirl.Game;

// Level play: the level's own state lives in its round; the controller's names hand on to it, and it gives
// what the dispenser and the pour controls call.
public partial class gameManager
{
    LevelRound? _round;

    /// <summary>This scene's level, made on first use with this world's store.</summary>
    internal LevelRound Round => _round ??= new LevelRound(Platform.Current.Store);

    public bool gameStarted { get => Round.Started; set => Round.Started = value; }
    public int level { get => Round.Level; set => Round.Level = value; }
    public int curXp { get => Round.CurXp; set => Round.CurXp = value; }
    public int maxXp { get => Round.MaxXp; set => Round.MaxXp = value; }
    public int[] Targets { get => Round.Targets; set => Round.Targets = value; }
    public int[] curTargets { get => Round.CurTargets; set => Round.CurTargets = value; }
    public int levelId { get => Round.LevelId; set => Round.LevelId = value; }
    public bool proceduralLvl { get => Round.Procedural; set => Round.Procedural = value; }
    internal float percentage { get => Round.Percentage; set => Round.Percentage = value; }
    /// <summary>The level was reached by finishing the level before it (the stored level), so its creation may be replaced.</summary>
    internal bool levelReached { get => Round.Reached; set => Round.Reached = value; }
    internal int coneID { get => Round.ConeId; set => Round.ConeId = value; }

    /// <summary>One poured unit of tap <paramref name="flavorID"/>.</summary>
    public void addXp(int flavorID) => Round.AddXp(flavorID);

    /// <summary>A light pulse every tick while cream is poured in a started level.</summary>
    void playPourHaptic()
    {
        if (doPourHaptic && gameStarted) Platform.Current.Haptics.Light();
    }
}
