using Swirl.Engine;

namespace Swirl.Game;

/// <summary>The flavours, indexed by flavour index.</summary>
[Serializable]
public sealed class flavorConfig : EngineObject
{
    public List<flavorData> flavorData = new();
}

/// <summary>One flavour: its colours and its two labels.</summary>
[Serializable]
public sealed class flavorData
{
    public Color tapColor;
    /// <summary>Also how a target model's materials are recognised when a level is recoloured (by hex text).</summary>
    public Color creamColor;
    public Color tapBtnColor;
    public string flavorName = "";
    public string flavorNameCN = "";
}
