#pragma warning disable CS8981 // the glue components keep their lower-case names
using Swirl.Engine;

namespace Swirl.Game;

// Stand-ins for components of later issues, with the signatures the controller calls. Each is replaced
// (and removed from here) by the real component when its issue lands.

/// <summary>One saved creation.</summary>
public sealed class PhotoData
{
    public int level;
    public Sprite? picture;
}

/// <summary>Rewarded-flow glue, kept across scene loads.</summary>
public sealed partial class dererid : Behaviour
{
    [ThreadStatic] public static dererid? instance;
    public gameManager gameManagerScript;
}

/// <summary>Always-present advert holder, kept across scene loads.</summary>
public sealed class advert : Behaviour
{
    public static advert? instance;
    public gameManager gameManagerScript;
}

/// <summary>Level statistics sent to the publisher.</summary>
public static partial class UmengAnalytics
{
    public static void LevelEnter(int level)
    {
        var services = Platform.Current.Services;
        services.SendCustomEvent("L_" + level, "关卡" + level);
        services.SendLevelStarted("L_" + level);
    }
}
