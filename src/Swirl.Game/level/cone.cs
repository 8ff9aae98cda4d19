using System.Numerics;
using Swirl.Engine;

#pragma warning disable CS8981 // the component keeps the lower-case name the scene data uses
namespace Swirl.Game;

/// <summary>A cone of the scene or of a cone template: sets its ground objects to the height of its base.</summary>
public class cone : Behaviour
{
    public Transform[] ground = [];
    public Transform baseT;
    /// <summary>Extra x offset when a customer holds this cone.</summary>
    public float holdingOffset;

    // At wake-up too: the target copy is pictured in the frame it is made, before its start step.
    protected override void Awake() => Ground(warn: false);

    protected override void Start() => Ground(warn: true);

    void Ground(bool warn)
    {
        if (!baseT)
        {
            if (warn) Log.Warning($"cone '{name}' has no base; its ground objects stay where they are.");
            return;
        }
        float y = baseT.position.Y;
        foreach (var g in ground)
        {
            if (!g) continue;
            var p = g.position;
            g.position = new Vector3(p.X, y, p.Z);
        }
    }
}
