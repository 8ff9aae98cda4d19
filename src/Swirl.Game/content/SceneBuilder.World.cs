using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// The 3D half of the scene: cameras, the counter and the cones, the dispenser rig, the customers and the
// target models.
public static partial class GameScene
{
    /// <summary>Where the main camera looks: a little above the cone's rim, so a tall stack stays in frame.</summary>
    static readonly Vector3 LookAt = new(0f, 0.4f, 0f);
    static readonly Vector3 CameraOffset = new(0f, 3.2f, -14.5f);
    const float CameraFov = 40f;
    /// <summary>The picture cameras frame just the cone and a full stack.</summary>
    static readonly Vector3 PictureLookAt = new(0f, 0.15f, 0f), PictureOffset = new(0f, 1.9f, -6.6f);
    public const int MatchPictureSize = 512;
    static readonly Color Backdrop = FlavorBook.Hex("FCE4EC");

    static Material Lit(string hex) => new(Shader.Standard) { color = FlavorBook.Hex(hex) };

    static GameObject Solid(string name, Transform? parent, Mesh mesh, Material material, Vector3 localPosition)
    {
        // Parts of a template stay outside the scene with it.
        var go = parent is not null && parent.gameObject.world is null ? new GameObject(name, null) : new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = localPosition;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        return go;
    }

    static Camera MakeCamera(string name, Vector3 position, Vector3 target, string? tag = null)
    {
        var go = new GameObject(name);
        if (tag is not null) go.tag = tag;
        var cam = go.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Backdrop;
        cam.fieldOfView = CameraFov;
        go.transform.position = position;
        go.transform.LookAt(target);
        return cam;
    }

    static void BuildCameras(gameManager gm)
    {
        MakeCamera("Main Camera", LookAt + CameraOffset, LookAt, "MainCamera");

        // The target camera frames the hidden copy at x − 200 and only draws when the controller asks it to.
        var target = MakeCamera("targetCam", PictureLookAt + PictureOffset - TargetOffset, PictureLookAt - TargetOffset);
        target.enabled = false;
        gm.targetCam = target;

        // The match picture is the saved creation's; the photo and gallery pictures show decorated ones.
        BuildPictureCameras(gm);
    }

    static readonly Vector3 TargetOffset = new(200f, 0f, 0f);
    /// <summary>How far the controller slides a handed-over cone to the left; the cone's offset brings it back to the hand.</summary>
    const float HoldShift = 10.5f;

    /// <summary>
    /// One cone object per shop cone at the origin (only the one in use is shown), and a template of each for the
    /// hidden target copy. A cone carries its base at the tip; the scene's cones share the stand and plate on the
    /// counter as their ground, a template carries a plate of its own.
    /// </summary>
    static void BuildCones(gameManager gm)
    {
        var meshes = new Dictionary<ConeShape, Mesh>();
        var plateMesh = SceneMeshes.Cylinder(0.92f, 0.05f, 28);
        var plateMat = Lit("FFB6C8");
        var (plate, stand) = BuildStand();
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
        gm.cones = cones;
        gm.conePrefabs = templates;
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

    /// <summary>The dispenser at the cone's rim, its nozzle and head as its first two children, three taps, renderer and machine.</summary>
    static CreamDispenser BuildDispenser(flavorConfig flavors, iceCreamConfig shapes)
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

    static GameObject Scaled(GameObject go, Vector3 scale)
    {
        go.transform.localScale = scale;
        return go;
    }

    /// <summary>One target model template per level record, laid out from the record's shape, targets and flavours.</summary>
    static GameObject[] BuildTargets(levelConfig levels, iceCreamConfig shapes, flavorConfig flavors, Material strandMaterial)
    {
        var models = new GameObject[levels.levelData.Count];
        for (int i = 0; i < models.Length; i++)
        {
            var record = levels.levelData[i];
            var model = GameObject.CreateTemplate("iceCream" + (i + 1));
            var swirl = model.AddComponent<TargetSwirl>();
            swirl.stackRadii = [.. shapes.iceCreamData[record.iceCreamType].stackRadii];
            swirl.targets = [.. record.flavorTargets];
            swirl.colors = [.. record.flavors.Select(f => flavors.flavorData[f].creamColor)];
            swirl.strandMaterial = strandMaterial;
            models[i] = model;
        }
        // Each level's target is poured once a run: the later ones beside the frame loop, while the first is played.
        TargetPour.PourAhead(levels.levelData.Select(r => ((IReadOnlyList<float>)shapes.iceCreamData[r.iceCreamType].stackRadii.ToArray(), (IReadOnlyList<int>)r.flavorTargets.ToArray())),
            World.Current?.LogSink);
        return models;
    }
}
