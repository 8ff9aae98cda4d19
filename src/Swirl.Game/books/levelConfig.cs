using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The designed levels; record k is level k + 1.</summary>
[Serializable]
public sealed class levelConfig : EngineObject
{
    public List<levelData> levelData = new();
}

/// <summary>One designed level: a flavour per tap, the target per tap and the stack shape.</summary>
[Serializable]
public sealed class levelData
{
    /// <summary>Flavour index per tap, in tap order.</summary>
    public int[] flavors = [];
    /// <summary>Units to pour per tap; a target of 0 or less takes no part in the match.</summary>
    public int[] flavorTargets = [];
    /// <summary>Index into the ice-cream types.</summary>
    public int iceCreamType;
}
