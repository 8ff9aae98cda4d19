using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.WorldKit;

namespace Swirl.Game;

/// <summary>The dispenser rig over the cone: the machine's head, the three taps, the nozzle, and the cream's templates.</summary>
static class DispenserRig
{
    /// <summary>The dispenser at the cone's rim, its nozzle and head as its first two children, three taps, renderer and machine.</summary>
    public static CreamDispenser Build(flavorConfig flavors, iceCreamConfig shapes)
    {
        var go = new GameObject("dispenser");
        var dispenser = go.AddComponent<CreamDispenser>();
        PourTuning.Apply(dispenser, shapes.iceCreamData[0]);

        var chrome = Lit(Chrome);
        var nozzle = BuildNozzle(go.transform);
        var head = Solid("head", go.transform, SceneMeshes.Box(Vector3.One), Lit("FFF6F0"), HeadAt);
        head.transform.localScale = HeadSize;
        // Children from the third on are the strands, which the pick-up hands over with the cone; the band rides on the head.
        var band = Solid("headBand", head.transform, SceneMeshes.Box(Vector3.One), Lit("FF8FB1"), new Vector3(0f, -0.8f / HeadSize.Y, 0f));
        band.transform.localScale = new Vector3(4.3f, 0.3f, 2.5f) / HeadSize;

        for (int s = 0; s < 3; s++)
        {
            var tap = new GameObject("tap" + s);
            tap.transform.position = new Vector3((s - 1) * 1.3f, PourTuning.Height + 0.55f, -0.2f);
            Solid("model", tap.transform, SceneMeshes.Cylinder(0.16f, 0.7f, 16, 0.24f), new Material(Shader.Standard), new Vector3(0f, -0.2f, 0f));
            // A short lever on the tap's front, below the head, so nothing of the tap rises over the star bar.
            Solid("handle", tap.transform, ShapeMeshes.Capsule(0.06f, 0.22f, 10, 3), chrome, new Vector3(0f, -0.08f, -0.42f));
            Solid("knob", tap.transform, SceneMeshes.Sphere(0.1f, 12), Lit("FF8FB1"), new Vector3(0f, 0.1f, -0.42f));
            dispenser.taps[s] = tap.transform;
        }

        var (particle, strand) = CreamTemplates();

        var renderer = new GameObject("creamRenderer").AddComponent<CreamRenderer>();
        renderer.dispenser = dispenser;
        var machine = new GameObject("creamMachine").AddComponent<CreamMachine>();
        machine.dispenser = dispenser;

        dispenser.creamTap = nozzle.transform;
        dispenser.creamParticlePrefab = particle;
        dispenser.creamStrandPrefab = strand;
        dispenser.creamRenderer = renderer;
        dispenser.creamMachineScript = machine;
        dispenser._flavorConfig = flavors;
        dispenser.flavorMat = new Material(Shader.Cream) { name = "cream" };
        return dispenser;
    }

    const string Chrome = "D5DBE3";

    static readonly Vector3 HeadAt = new(0f, PourTuning.Height + 1.6f, 1.2f), HeadSize = new(4.2f, 1.8f, 2.4f);

    /// <summary>
    /// The dispenser's nozzle under <paramref name="parent"/>: a chrome spout with a pink ring, hung from the machine's
    /// head on a stem. In front of the head the stem's top meets its face from the camera's side, which sits below it.
    /// </summary>
    public static GameObject BuildNozzle(Transform parent)
    {
        var chrome = Lit(Chrome);
        var nozzle = Solid("creamTap", parent, SceneMeshes.Cylinder(0.22f, 0.5f, 20, 0.1f), chrome, Vector3.Zero);
        Solid("ring", nozzle.transform, SceneMeshes.Cylinder(0.3f, 0.14f, 20), Lit("FF8FB1"), new Vector3(0f, 0.25f, 0f));
        var mount = nozzle.AddComponent<NozzleStem>();
        mount.stem = Solid("stem", nozzle.transform, SceneMeshes.Cylinder(0.085f, 1f, 14), chrome, Vector3.Zero).transform;
        mount.foot = 0.3f;
        mount.top = parent.position.Y + HeadAt.Y - HeadSize.Y / 2f + 0.25f;
        return nozzle;
    }

    /// <summary>The templates of a cream particle and of a strand with its skin, as every pour makes them.</summary>
    public static (GameObject particle, GameObject strand) CreamTemplates()
    {
        var particle = GameObject.CreateTemplate("creamParticle");
        particle.AddComponent<CreamParticle>();
        var strand = GameObject.CreateTemplate("creamStrand");
        strand.AddComponent<MeshFilter>();
        strand.AddComponent<MeshRenderer>();
        var skin = strand.AddComponent<CreamSkin>();
        skin.sides = 12;
        skin.longitudinalResolution = 0.05f;
        return (particle, strand);
    }
}
