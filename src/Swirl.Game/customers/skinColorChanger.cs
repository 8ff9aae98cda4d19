using Swirl.Engine;

#pragma warning disable CS8981 // the component keeps the lower-case name the scene data uses
namespace Swirl.Game;

/// <summary>On a customer figure: paints its body parts in the stored level's skin material.</summary>
public class skinColorChanger : Behaviour
{
    public Material[] skinMats = [];
    public Renderer[] smr = [];

    protected override void Start()
    {
        if (skinMats.Length == 0)
        {
            Log.Warning($"skinColorChanger on '{name}' has no skin materials; the figure keeps its own.");
            return;
        }
        // Seeded with the bare level, not the customer's multiplier, so figure and skin vary apart.
        int b = SeededDraw.Range(randomCustomer.StoredLevel(), skinMats.Length);
        foreach (var r in smr) r.sharedMaterial = skinMats[b];
    }
}
