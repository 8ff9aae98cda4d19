// Stand-in for the configuration records so the cream simulation compiles on its own.
// Remove this file when the real records land; only the fields the cream code reads are here.
using Swirl.Engine;

namespace Swirl.Game;

public class levelConfig
{
    public List<levelData> levelData = new();
}

public class levelData
{
    public int[] flavors = [];
    public int[] flavorTargets = [];
    public int iceCreamType;
}

public class flavorConfig
{
    public List<flavorData> flavorData = new();
}

public class flavorData
{
    public Color tapColor;
    public Color creamColor;
    public Color tapBtnColor;
    public string flavorName = "";
    public string flavorNameCN = "";
}
