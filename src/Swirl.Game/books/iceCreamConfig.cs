using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The stack shapes, indexed by <see cref="levelData.iceCreamType"/>.</summary>
[Serializable]
public sealed class iceCreamConfig : EngineObject
{
    public List<iceCreamData> iceCreamData = new();
}

/// <summary>One stack shape.</summary>
[Serializable]
public sealed class iceCreamData
{
    /// <summary>Arm radius at the start of each turn; the stack is done after Count − 1 turns.</summary>
    public List<float> stackRadii = new();
    /// <summary>Topping templates that fit this shape.</summary>
    public GameObject[] decorations = [];
}
