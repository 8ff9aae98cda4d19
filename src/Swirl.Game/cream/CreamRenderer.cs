using System.Numerics;
using System.Runtime.InteropServices;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Copies each strand's particle positions into its skin every frame; skins pair with strands by index. The
/// strand being poured reaches on up to the nozzle, and every other strand on to the first particle of the next.
/// </summary>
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
        // While a strand is poured its stream reaches up to the nozzle, where the next particle will come from; the
        // particles alone would end wherever the newest one has fallen to, a frame's fall below the nozzle or more.
        var pouring = dispenser.IsPouring && dispenser.creamTap ? dispenser.CurrentStrand : null;
        Copy(creamSkins, dispenser.strands, pouring, pouring is null ? default : dispenser.creamTap.position, joined: true);
        // Strands rebuilt from saved positions are each shown as they were recorded.
        Copy(saveCreamSkins, dispenser.saveStrands, null, default, joined: false);
    }

    static void Copy(List<CreamSkin> skins, List<CreamStrand>? strandList, CreamStrand? pouring, Vector3 nozzle, bool joined)
    {
        for (int n = 0; n < skins.Count; n++)
        {
            // A destroyed skin still holds its place, so later skins keep their strands.
            if (!skins[n]) continue;
            var particles = strandList![n].Particles;
            var skin = skins[n];
            // The skin's own list is refilled rather than replaced, so the pour allocates nothing frame by frame. A
            // particle that has landed stays where it landed: once copied it is not copied again, and the skin is
            // told so, so neither the copy nor the rebuild goes over what was poured before.
            var positions = skin.particles ??= new List<Vector3>(particles.Count);
            int kept = Math.Min(skin.SettledIn(positions), particles.Count);
            CollectionsMarshal.SetCount(positions, kept);
            int settled = kept;
            for (int i = kept; i < particles.Count; i++)
            {
                var p = particles[i];
                positions.Add(p.transform.position);
                if (settled == i && p && !p.IsFalling) settled++;
            }
            skin.Settle(settled);
            skin.tailContinues = false;
            if (positions.Count == 0) continue;
            if (ReferenceEquals(strandList[n], pouring))
            {
                positions.Add(nozzle);
                skin.tailContinues = true;
            }
            // A strand ends where the next one begins, so the stream stays whole while a new strand's first cream
            // is still falling and the two lie end to end once it has landed. A press let go before it poured
            // anything leaves a strand with no particles, which is passed over.
            else if (joined && NextStart(strandList, n) is { } next)
            {
                positions.Add(next);
                skin.tailContinues = true;
            }
        }
    }

    static Vector3? NextStart(List<CreamStrand> strands, int n)
    {
        for (int k = n + 1; k < strands.Count; k++)
            if (strands[k].Particles is [var first, ..]) return first ? first.transform.position : null;
        return null;
    }
}
