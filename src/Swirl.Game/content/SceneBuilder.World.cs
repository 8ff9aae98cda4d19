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

    /// <summary>The shop behind the counter: a back wall, the counter top and front, a cone holder.</summary>
    static void BuildShop()
    {
        var box = SceneMeshes.Box(Vector3.One);
        var wall = Solid("wall", null, box, Lit("FFD6E0"), new Vector3(0f, 2f, 9f));
        wall.transform.localScale = new Vector3(40f, 20f, 0.5f);
        var stripe = Solid("wallStripe", null, box, Lit("FFF3D6"), new Vector3(0f, -1.2f, 8.7f));
        stripe.transform.localScale = new Vector3(40f, 1.2f, 0.2f);
        var counter = Solid("counter", null, box, Lit("8FD3E8"), new Vector3(0f, -3.4f, 0.5f));
        counter.transform.localScale = new Vector3(14f, 1.6f, 5f);
        var top = Solid("counterTop", null, box, Lit("FFFFFF"), new Vector3(0f, -2.55f, 0.5f));
        top.transform.localScale = new Vector3(14.4f, 0.2f, 5.4f);
        Solid("holder", null, SceneMeshes.Cylinder(0.55f, 0.6f, 24, 0.75f), Lit("C7CCD6"), new Vector3(0f, -2.15f, 0f));
    }

    /// <summary>
    /// One cone object per shop cone at the origin (only the one in use is shown), and a template of each for the
    /// hidden target copy. A cone carries its base at the tip and a round shadow on the holder as its ground.
    /// </summary>
    static void BuildCones(gameManager gm, float handX)
    {
        var meshes = new Dictionary<ConeShape, Mesh>();
        var shadow = SceneMeshes.Cylinder(0.9f, 0.02f, 24);
        var shadowMat = Lit("E8B8C4");
        var cones = new Transform[ConeCatalog.Count];
        var templates = new GameObject[ConeCatalog.Count];
        foreach (var look in ConeCatalog.Cones)
        {
            if (!meshes.TryGetValue(look.shape, out var mesh)) meshes[look.shape] = mesh = ConeMeshBuilder.Build(look.shape);
            var materials = ConePaint.Materials(look);
            // The customer's hand is where the cone ends up when it is handed over.
            float holding = HoldShift + handX;
            cones[look.id] = MakeCone(null, look, mesh, materials, shadow, shadowMat, holding).transform;
            cones[look.id].gameObject.SetActive(false);
            var template = GameObject.CreateTemplate("conePrefab" + look.id);
            MakeCone(template, look, mesh, materials, shadow, shadowMat, holding);
            templates[look.id] = template;
        }
        gm.cones = cones;
        gm.conePrefabs = templates;
    }

    static GameObject MakeCone(GameObject? template, ConeLook look, Mesh mesh, Material[] materials, Mesh shadow, Material shadowMat, float holding)
    {
        var root = template ?? new GameObject("cone" + look.id);
        var body = template is null ? new GameObject("body") : new GameObject("body", null);
        body.transform.SetParent(root.transform, false);
        body.AddComponent<MeshFilter>().sharedMesh = mesh;
        body.AddComponent<MeshRenderer>().sharedMaterials = materials;
        var tip = template is null ? new GameObject("base") : new GameObject("base", null);
        tip.transform.SetParent(root.transform, false);
        var (min, _) = mesh.bounds;
        tip.transform.localPosition = new Vector3(0f, Math.Max(min.Y, -1.85f), 0f);
        var ground = Solid("shadow", root.transform, shadow, shadowMat, new Vector3(0f, -1.8f, 0f));
        var c = root.AddComponent<cone>();
        c.baseT = tip.transform;
        c.ground = [ground.transform];
        c.holdingOffset = holding;
        return root;
    }

    /// <summary>The dispenser at the cone's rim, its nozzle and head as its first two children, three taps, renderer and machine.</summary>
    static CreamDispenser BuildDispenser(flavorConfig flavors, iceCreamConfig shapes)
    {
        var go = new GameObject("dispenser");
        var dispenser = go.AddComponent<CreamDispenser>();
        PourTuning.Apply(dispenser, shapes.iceCreamData[0]);

        var chrome = Lit("D5DBE3");
        var nozzle = Solid("creamTap", go.transform, SceneMeshes.Cylinder(0.22f, 0.5f, 20, 0.1f), chrome, Vector3.Zero);
        Solid("ring", nozzle.transform, SceneMeshes.Cylinder(0.3f, 0.14f, 20), Lit("FF8FB1"), new Vector3(0f, 0.25f, 0f));
        var head = Solid("head", go.transform, SceneMeshes.Box(Vector3.One), Lit("FFFFFF"), new Vector3(0f, PourTuning.Height + 1.6f, 1.2f));
        var headSize = new Vector3(4.2f, 1.8f, 2.4f);
        head.transform.localScale = headSize;
        // Children from the third on are the strands, which the pick-up hands over with the cone; the band rides on the head.
        var band = Solid("headBand", head.transform, SceneMeshes.Box(Vector3.One), Lit("FF8FB1"), new Vector3(0f, -0.8f / headSize.Y, 0f));
        band.transform.localScale = new Vector3(4.3f, 0.3f, 2.5f) / headSize;

        for (int s = 0; s < 3; s++)
        {
            var tap = new GameObject("tap" + s);
            tap.transform.position = new Vector3((s - 1) * 1.3f, PourTuning.Height + 0.55f, -0.2f);
            Solid("model", tap.transform, SceneMeshes.Cylinder(0.16f, 0.7f, 16, 0.24f), new Material(Shader.Standard), new Vector3(0f, -0.2f, 0f));
            Solid("handle", tap.transform, SceneMeshes.Box(new Vector3(0.14f, 0.6f, 0.14f)), chrome, new Vector3(0f, 0.35f, -0.2f));
            dispenser.taps[s] = tap.transform;
        }

        var particle = GameObject.CreateTemplate("creamParticle");
        particle.AddComponent<CreamParticle>();
        var strand = GameObject.CreateTemplate("creamStrand");
        strand.AddComponent<MeshFilter>();
        strand.AddComponent<MeshRenderer>();
        var skin = strand.AddComponent<CreamSkin>();
        skin.sides = 12;
        skin.longitudinalResolution = 0.05f;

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

    /// <summary>
    /// The customer figures behind the counter, one shown per level; each has a body that leans for the pick-up,
    /// a hand tagged "hand", skin parts painted per level, and the idle and pick-up states. Returns the parent.
    /// </summary>
    static Transform BuildCustomers()
    {
        var parent = new GameObject("customers");
        parent.transform.position = new Vector3(-2.1f, -3.2f, 3.6f);
        parent.AddComponent<randomCustomer>();
        var skinMats = CustomerBook.SkinTones.Select(c => new Material(Shader.Standard) { color = c, name = "skin" }).ToArray();
        var sphere = SceneMeshes.Sphere(1f, 20);
        var limb = SceneMeshes.Cylinder(1f, 1f, 14);
        var box = SceneMeshes.Box(Vector3.One);

        foreach (var look in CustomerBook.Figures)
        {
            var figure = new GameObject(look.name);
            figure.transform.SetParent(parent.transform, false);
            figure.transform.localScale = Vector3.One * (1.15f * look.heightScale);
            figure.transform.localEulerAngles = new Vector3(0f, -25f, 0f);
            var body = new GameObject("body").transform;
            body.SetParent(figure.transform, false);

            var top = new Material(Shader.Standard) { color = look.topColor };
            var bottom = new Material(Shader.Standard) { color = look.bottomColor };
            var hair = new Material(Shader.Standard) { color = look.hairColor };
            var shoes = new Material(Shader.Standard) { color = look.shoeColor };
            var skin = skinMats[0];

            foreach (float x in new[] { -0.28f, 0.28f })
            {
                Scaled(Solid("leg", body, limb, bottom, new Vector3(x, 1.0f, 0f)), new Vector3(0.22f, 2f, 0.22f));
                Scaled(Solid("shoe", body, box, shoes, new Vector3(x, 0.05f, -0.1f)), new Vector3(0.34f, 0.2f, 0.55f));
            }
            Scaled(Solid("torso", body, limb, top, new Vector3(0f, 2.75f, 0f)), new Vector3(0.62f, 1.6f, 0.42f));
            var head = Scaled(Solid("head", body, sphere, skin, new Vector3(0f, 4.05f, 0f)), Vector3.One * 0.55f);
            var hairTop = Scaled(Solid("hair", body, sphere, hair, new Vector3(0f, 4.22f, 0.06f)), new Vector3(0.6f, 0.45f, 0.6f));
            AddHair(look.hair, body, sphere, box, hair);
            var skins = new List<Renderer> { head.GetComponent<MeshRenderer>()! };

            // Right arm reaches forward; its hand is where the cone is held.
            var arm = Scaled(Solid("armR", body, limb, top, new Vector3(0.78f, 2.8f, -0.25f)), new Vector3(0.16f, 1.3f, 0.16f));
            arm.transform.localEulerAngles = new Vector3(-50f, 0f, 0f);
            var handR = Scaled(Solid("hand", body, sphere, skin, new Vector3(0.78f, 2.4f, -0.8f)), Vector3.One * 0.2f);
            handR.tag = "hand";
            var armL = Scaled(Solid("armL", body, limb, top, new Vector3(-0.78f, 2.6f, 0f)), new Vector3(0.16f, 1.4f, 0.16f));
            armL.transform.localEulerAngles = new Vector3(0f, 0f, -10f);
            var handL = Scaled(Solid("handL", body, sphere, skin, new Vector3(-0.86f, 1.85f, 0f)), Vector3.One * 0.2f);
            skins.Add(handR.GetComponent<MeshRenderer>()!);
            skins.Add(handL.GetComponent<MeshRenderer>()!);
            _ = hairTop;

            var painter = figure.AddComponent<skinColorChanger>();
            painter.skinMats = skinMats;
            painter.smr = [.. skins];
            var animator = figure.AddComponent<Animator>();
            pickUp.AddPickupStates(animator, "body");
            figure.AddComponent<pickUp>();
            figure.SetActive(false);
        }
        return parent.transform;
    }

    static void AddHair(HairStyle style, Transform body, Mesh sphere, Mesh box, Material hair)
    {
        switch (style)
        {
            case HairStyle.Ponytail:
                Scaled(Solid("ponytail", body, sphere, hair, new Vector3(0f, 3.95f, 0.6f)), new Vector3(0.22f, 0.45f, 0.22f));
                break;
            case HairStyle.Bun:
                Scaled(Solid("bun", body, sphere, hair, new Vector3(0f, 4.7f, 0.15f)), Vector3.One * 0.25f);
                break;
            case HairStyle.Bob:
                Scaled(Solid("bob", body, sphere, hair, new Vector3(0f, 4.0f, 0.1f)), new Vector3(0.64f, 0.5f, 0.6f));
                break;
            case HairStyle.Curly:
                foreach (var p in new[] { new Vector3(-0.45f, 4.2f, 0.1f), new Vector3(0.45f, 4.2f, 0.1f), new Vector3(0f, 4.55f, 0.15f) })
                    Scaled(Solid("curl", body, sphere, hair, p), Vector3.One * 0.26f);
                break;
            case HairStyle.Cap:
                Scaled(Solid("brim", body, box, hair, new Vector3(0f, 4.35f, -0.45f)), new Vector3(0.7f, 0.06f, 0.5f));
                break;
        }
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
        return models;
    }
}
