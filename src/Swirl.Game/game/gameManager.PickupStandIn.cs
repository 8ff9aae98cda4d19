using Swirl.Engine;

namespace Swirl.Game;

// Stand-in for the controller's hand-over of the finished ice cream, which lands with the completion
// sequence; drop this file then.
public partial class gameManager
{
    /// <summary>Stand-in: only puts the active cone into the hand of the customer.</summary>
    public void pickup()
    {
        var hand = GameObject.FindWithTag("hand");
        if (!hand) return;
        foreach (var c in cones)
            if (c && c.gameObject.activeSelf) c.SetParent(hand!.transform);
    }
}
