using Swirl.Engine;

namespace Swirl.Game;

// Tips the tips line gives once per install.
public partial class gameManager
{
    /// <summary>Store key set once the player has been told that two buttons pour a swirl.</summary>
    public const string SwirlTipKey = "swirlTipShown";

    /// <summary>The first pour of the install tells the player about swirls; later pours say nothing.</summary>
    void tipSwirlOnce()
    {
        if (SaveStore.Exists(SwirlTipKey) || !tipsShow) return;
        SaveStore.Save(SwirlTipKey, true);
        ShowTips(Captions.Pick("同时按住两个按钮 (如 1 和 2), 挤出双色冰淇淋", "Hold two buttons (say 1 and 2) for a swirl"));
    }
}
