using Swirl.Engine;

namespace Swirl.Game;

/// <summary>Hides the more-games button in builds that are not for the "oppo" channel.</summary>
public sealed class DataManager : Behaviour
{
    /// <summary>Set with the scene.</summary>
    public bool isOppoVer;

    protected override void Start()
    {
        if (!isOppoVer) GameObject.Find("btnMoreGame")?.SetActive(false);
    }
}
