using Swirl.Engine;

namespace Swirl.Game;

// Stand-in for the dispenser and the cream machine, with only what the controller calls.
// Delete this file when the cream side's real CreamDispenser and CreamMachine are merged.

public partial class CreamDispenser : Behaviour
{
    public Transform creamTap;
    public Transform[] tapBtns = [];
    public flavorConfig _flavorConfig;
    public CreamMachine creamMachineScript;
    internal bool _isPouring;

    public bool IsPouring => _isPouring;

    public void init() { }
    public void StartPouring(int i) => _isPouring = true;
    public void StopPouring(int i) => _isPouring = false;
    public void StopPouring() => _isPouring = false;
    public void StartSaveSkinData() { }
    public void SaveAllSkinData() { }
}

public partial class CreamMachine : Behaviour
{
    public CreamDispenser dispenser;
    public List<float> stackRadii = new();
}
