using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Widens or narrows the dispenser's orbit over each turn, from one stack radius to the next, and ends the
/// pour once the dispenser has made as many turns as there are gaps between radii.
/// </summary>
public class CreamMachine : Behaviour
{
    public CreamDispenser dispenser;
    public List<float> stackRadii = new();
    public bool _isExecuting;
    public bool iceCreamCompleted;
    /// <summary>What the completed stack starts when no game controller finishes the level (a pour played again).</summary>
    public Action? completed;

    protected override void Update()
    {
        if (!_isExecuting) return;
        int r = dispenser.dispenserRotations;
        int n = stackRadii?.Count ?? 0;
        if (r >= n - 1)
        {
            iceCreamCompleted = true;
            dispenser.StopPouring();
            var gm = dispenser.gameManagerScript;
            if (completed is not null) completed();
            else if (gm) gm.StartCoroutine(gm.levelCompleted());
            else Log.Warning("CreamMachine: the ice cream is complete but there is no gameManager to finish the level.");
            return;
        }
        dispenser.armRadius += dispenser.rotationSpeed * Time.deltaTime / 360f * (stackRadii![r + 1] - stackRadii[r]);
    }

    public void Run()
    {
        if (dispenser) dispenser.Record(PourAction.MachineRun, 0);
        if (!_isExecuting) _isExecuting = true;
    }

    public void Stop()
    {
        if (dispenser) dispenser.Record(PourAction.MachineStop, 0);
        _isExecuting = false;
    }
}

/// <summary>Input binding of the machine; the machine is driven by the dispenser, so it has no effect.</summary>
public class CreamMachineInput : Behaviour
{
    public CreamMachine machine;
    public string startMachineAxis = "startMachine";
}
