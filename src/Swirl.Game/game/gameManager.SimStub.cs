// Stand-in for the game controller so the cream simulation compiles on its own.
// Remove this file when the real controller lands; it declares only what the cream code calls.
using System.Collections;
using Swirl.Engine;

namespace Swirl.Game;

public partial class gameManager : Behaviour
{
    public static gameManager Instance = null!;

    public bool gameStarted;
    public bool proceduralLvl;
    public int[] proceduralFlavors = new int[3];
    public int levelId;
    public levelConfig _levelConfig = new();
    public int[] curTargets = new int[3];

    public void addXp(int flavorID) => curTargets[flavorID] += 1;

    public IEnumerator levelCompleted()
    {
        gameStarted = false;
        yield return new WaitForSeconds(1f);
    }
}
