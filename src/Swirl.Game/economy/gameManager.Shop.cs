using Swirl.Engine;

namespace Swirl.Game;

// The cone shop's badge on the home screen.
public partial class gameManager
{
    /// <summary>Whether some locked cone costs no more than the gems held; epic cones count at 200 though they are never sold.</summary>
    public bool canBuyAnyCone()
    {
        if (!SaveStore.Exists("unlockedCones")) return gem >= 100;
        var unlocked = SaveStore.Load("unlockedCones", new List<int>()) ?? new List<int>();
        int n = shopManagerScript && shopManagerScript.items is { } items ? items.Length : 0;
        if (unlocked.Count == n) return false;
        for (int i = 0; i < n; i++)
        {
            if (unlocked.Contains(i)) continue;
            if (shopManager.BadgePrice(i / shopManager.PageSize) <= gem) return true;
        }
        return false;
    }
}
