using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The cone shop. Stand-in: refreshing draws nothing yet.</summary>
public partial class shopManager : Behaviour
{
    internal int updateCalls;

    /// <summary>Refreshes the page labels, the buy button and the locked cones of the page.</summary>
    public void updateShop() => updateCalls++;
}
