#pragma warning disable CS8981 // the glue components keep their lower-case names
using Swirl.Engine;

namespace Swirl.Game;

// Stand-ins for what level play and completion call in later issues (skin capture), with the signatures the
// controller calls. Each goes when its issue lands.

public partial class CreamDispenser
{
    /// <summary>Called when a level starts; does nothing.</summary>
    public void StartSaveSkinData() { }

    /// <summary>Captures the finished creation into the store. Stand-in: only writes its log line.</summary>
    public void SaveAllSkinData() => Log.Info("===>SaveAllSkinData");
}
