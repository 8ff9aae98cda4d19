using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.WorldKit;

namespace Swirl.Game;

/// <summary>What the cones' builder made: a cone per shop cone on the stand, and a template of each for the target copy.</summary>
public sealed class ShopConesView
{
    public required Transform[] Cones { get; init; }
    public required GameObject[] Templates { get; init; }
}

/// <summary>The shop's cones on the counter's stand.</summary>
static class ShopCones
{
    /// <summary>How far the controller slides a handed-over cone to the left; the cone's offset brings it back to the hand.</summary>
    const float HoldShift = 10.5f;

    /// <summary>
    /// One cone object per shop cone at the origin (only the one in use is shown), and a template of each for the
    /// hidden target copy. A cone carries its base at the tip; the scene's cones share the stand and plate on the
    /// counter as their ground, a template carries a plate of its own.
    /// </summary>
    public static ShopConesView Build()
    {
        var meshes = new Dictionary<ConeShape, Mesh>();
        var plateMesh = SceneMeshes.Cylinder(0.92f, 0.05f, 28);
        var plateMat = Lit("FFB6C8");
        var (plate, stand) = ShopInterior.BuildStand();
        var cones = new Transform[ConeCatalog.Count];
        var templates = new GameObject[ConeCatalog.Count];
        foreach (var look in ConeCatalog.Cones)
        {
            if (!meshes.TryGetValue(look.shape, out var mesh)) meshes[look.shape] = mesh = ConeMeshBuilder.Build(look.shape);
            var materials = ConePaint.Materials(look);
            // The customer's hand reaches the cone where it stands, so the controller's slide leaves it there.
            const float holding = HoldShift;
            var sceneCone = MakeCone(null, look, mesh, materials, holding);
            sceneCone.GetComponent<cone>()!.ground = [plate, stand];
            cones[look.id] = sceneCone.transform;
            cones[look.id].gameObject.SetActive(false);
            var template = GameObject.CreateTemplate("conePrefab" + look.id);
            var c = MakeCone(template, look, mesh, materials, holding).GetComponent<cone>()!;
            c.ground = [Solid("plate", template.transform, plateMesh, plateMat, new Vector3(0f, -1.8f, 0f)).transform];
            templates[look.id] = template;
        }
        return new ShopConesView { Cones = cones, Templates = templates };
    }

    static GameObject MakeCone(GameObject? template, ConeLook look, Mesh mesh, Material[] materials, float holding)
    {
        var root = template ?? new GameObject("cone" + look.id);
        var body = template is null ? new GameObject("body") : new GameObject("body", null);
        body.transform.SetParent(root.transform, false);
        body.AddComponent<MeshFilter>().sharedMesh = mesh;
        body.AddComponent<MeshRenderer>().sharedMaterials = materials;
        var tip = template is null ? new GameObject("base") : new GameObject("base", null);
        tip.transform.SetParent(root.transform, false);
        var (min, _) = mesh.bounds;
        tip.transform.localPosition = new Vector3(0f, Math.Max(min.Y, StandTop), 0f);
        var c = root.AddComponent<cone>();
        c.baseT = tip.transform;
        c.holdingOffset = holding;
        return root;
    }
}
