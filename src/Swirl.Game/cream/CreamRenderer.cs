using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>Copies each strand's particle positions into its skin every frame; skins pair with strands by index.</summary>
public class CreamRenderer : Behaviour
{
    public CreamDispenser dispenser;
    public List<CreamSkin> creamSkins = new();
    public List<CreamSkin> saveCreamSkins = new();

    protected override void Start()
    {
        creamSkins = new List<CreamSkin>();
        saveCreamSkins = new List<CreamSkin>();
    }

    protected override void Update()
    {
        Copy(creamSkins, dispenser.strands);
        Copy(saveCreamSkins, dispenser.saveStrands);
    }

    static void Copy(List<CreamSkin> skins, List<CreamStrand>? strandList)
    {
        for (int n = 0; n < skins.Count; n++)
        {
            // A destroyed skin still holds its place, so later skins keep their strands.
            if (!skins[n]) continue;
            var particles = strandList![n].Particles;
            // The skin's own list is refilled rather than replaced, so the pour allocates nothing frame by frame.
            var positions = skins[n].particles ??= new List<Vector3>(particles.Count);
            positions.Clear();
            foreach (var p in particles) positions.Add(p.transform.position);
        }
    }
}
