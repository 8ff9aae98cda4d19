using Swirl.Engine;

namespace Swirl.Game;

// Tips the tips line gives once per install.
public partial class gameManager
{
    /// <summary>Store key set once the player has been told that two buttons pour a swirl.</summary>
    public const string SwirlTipKey = "swirlTipShown";

    /// <summary>
    /// The first pour of the first level whose target has two flavours or more tells the player about swirls, once
    /// per install; a plain vanilla level has no use for it.
    /// </summary>
    void tipSwirlOnce()
    {
        if (!tipsShow || Targets is null || Targets.Count(t => t > 0) < 2 || SaveStore.Exists(SwirlTipKey)) return;
        SaveStore.Save(SwirlTipKey, true);
        ShowTips(Captions.Pick("同时按住两个按钮 (如 1 和 2)\n挤出双色冰淇淋", "Hold two buttons at once\n(say 1 and 2) for a swirl"));
    }
}
