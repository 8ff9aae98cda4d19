using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.WorldKit;

namespace Swirl.Game;

/// <summary>
/// The customers: round, friendly figures with painted faces, hair shells that stand clear of the head, a little
/// idle life, and the walk to the counter, the reach for the cone and the walk away.
/// </summary>
static class CustomerFigures
{
    /// <summary>Where a customer waits, behind the counter on the shop floor, a little left of the cone.</summary>
    static readonly Vector3 CustomerSpot = new(-2.05f, FloorY, 3.7f);
    /// <summary>Where the customer takes the cone: the side of its body facing the customer, below the rim.</summary>
    static readonly Vector3 GripPoint = new(-0.72f, -0.7f, 0.3f);
    const float CustomerScale = 1.08f, WaitYaw = -25f;
    const float HeadRadius = 0.6f;
    /// <summary>The middle of the head, in the head joint's space (the joint is the neck).</summary>
    static readonly Vector3 HeadCentre = new(0f, 0.62f, 0f);

    /// <summary>The figure's joints, as paths from its root, and how it stands.</summary>
    static class Joints
    {
        public const string Body = "body", ArmR = "body/shoulderR", LegR = "legR", LegL = "legL";
        public const float HipY = CustomerMoves.BodyHeight, ShoulderY = 1.5f, ShoulderX = 0.56f, NeckY = 1.68f, LegX = 0.27f;
    }

    /// <summary>The customer figures, one shown per level, under their parent; returns the parent.</summary>
    public static Transform Build()
    {
        var parent = new GameObject("customers");
        parent.transform.position = CustomerSpot;
        parent.AddComponent<randomCustomer>();
        var skinMats = CustomerBook.SkinTones.Select(c => new Material(Shader.Standard) { color = c, name = "skin" }).ToArray();
        var parts = new FigureParts();
        foreach (var look in CustomerBook.Figures)
        {
            var figure = BuildFigure(parent.transform, look, skinMats[0], parts, out var skins, out var face);
            var painter = figure.AddComponent<skinColorChanger>();
            painter.skinMats = skinMats;
            painter.smr = [.. skins];
            var animator = figure.AddComponent<Animator>();
            var moves = SolveMoves(figure.transform);
            pickUp.AddPickupStates(animator, Joints.Body, moves);
            // It shows up off to the side, where its walk in begins.
            figure.transform.localPosition = moves.away;
            figure.transform.localEulerAngles = new Vector3(0f, -90f, 0f);
            figure.AddComponent<pickUp>();
            figure.SetActive(false);
        }
        return parent.transform;
    }

    /// <summary>Meshes the figures share.</summary>
    sealed class FigureParts
    {
        public readonly Mesh Sphere = SceneMeshes.Sphere(1f, 20);
        public readonly Mesh Arm = ShapeMeshes.Capsule(0.13f, 0.7f, 14, 4);
        public readonly Mesh Leg = ShapeMeshes.Capsule(0.17f, 1.25f, 14, 4);
        public readonly Mesh Torso = ShapeMeshes.Lathe("torso",
            [new(0f, 0.12f), new(0.5f, 0.16f), new(0.6f, 0.3f), new(0.57f, 0.8f), new(0.5f, 1.35f), new(0.36f, 1.62f), new(0.16f, 1.74f), new(0f, 1.76f)], 20);
        public readonly Mesh Hips = ShapeMeshes.Lathe("hips",
            [new(0f, -0.28f), new(0.36f, -0.3f), new(0.52f, -0.16f), new(0.56f, 0.1f), new(0.5f, 0.32f), new(0f, 0.34f)], 20);
        public readonly Mesh Face = FaceShell(HeadRadius * 1.012f);
        public readonly Mesh Hair = ShapeMeshes.Dome(HeadRadius * 1.07f, 102f, 24, 9);
        public readonly Mesh Brim = SceneMeshes.Cylinder(1f, 1f, 24);
    }

    static GameObject BuildFigure(Transform parent, CustomerLook look, Material skin, FigureParts m, out List<Renderer> skins, out CustomerFace face)
    {
        var figure = new GameObject(look.name);
        figure.transform.SetParent(parent, false);
        figure.transform.localScale = Vector3.One * (CustomerScale * look.heightScale);
        figure.transform.localEulerAngles = new Vector3(0f, WaitYaw, 0f);
        skins = new List<Renderer>();

        var top = new Material(Shader.Standard) { color = look.topColor };
        var bottom = new Material(Shader.Standard) { color = look.bottomColor };
        var hair = new Material(Shader.Standard) { color = look.hairColor };
        var shoes = new Material(Shader.Standard) { color = look.shoeColor };

        SoftShadow("shadow", figure.transform, new Vector2(2.1f, 1.5f), new Vector3(0f, 0.02f, 0f), 0.4f);
        foreach (var (name, x) in new[] { (Joints.LegL, -Joints.LegX), (Joints.LegR, Joints.LegX) })
        {
            var hip = Joint(name, figure.transform, new Vector3(x, Joints.HipY, 0f));
            Solid("leg", hip, m.Leg, bottom, new Vector3(0f, -0.8f, 0f));
            Scaled(Solid("shoe", hip, m.Sphere, shoes, new Vector3(0f, -1.72f, -0.08f)), new Vector3(0.21f, 0.14f, 0.3f));
        }

        var body = Joint(Joints.Body, figure.transform, new Vector3(0f, Joints.HipY, 0f));
        Solid("hips", body, m.Hips, bottom, Vector3.Zero);
        Solid("torso", body, m.Torso, top, Vector3.Zero);
        foreach (var (name, x) in new[] { ("shoulderL", -Joints.ShoulderX), ("shoulderR", Joints.ShoulderX) })
        {
            var shoulder = Joint(name, body, new Vector3(x, Joints.ShoulderY, 0f));
            shoulder.localEulerAngles = new Vector3(0f, 0f, x < 0 ? -8f : 8f);
            Solid("arm", shoulder, m.Arm, top, new Vector3(0f, -0.42f, 0f));
            var hand = Scaled(Solid(x < 0 ? "handL" : "hand", shoulder, m.Sphere, skin, new Vector3(0f, -0.9f, 0f)), Vector3.One * 0.19f);
            if (x > 0) hand.tag = "hand";
            skins.Add(hand.GetComponent<MeshRenderer>()!);
        }

        var head = Joint("head", body, new Vector3(0f, Joints.NeckY, 0f));
        var centre = HeadCentre;
        skins.Add(Scaled(Solid("skull", head, m.Sphere, skin, centre), Vector3.One * HeadRadius).GetComponent<MeshRenderer>()!);
        foreach (float x in new[] { -1f, 1f })
            skins.Add(Scaled(Solid("ear", head, m.Sphere, skin, centre + new Vector3(x * HeadRadius * 0.97f, -0.04f, 0.05f)), new Vector3(0.08f, 0.13f, 0.1f)).GetComponent<MeshRenderer>()!);
        skins.Add(Scaled(Solid("nose", head, m.Sphere, skin, centre + new Vector3(0f, -0.1f, -HeadRadius * 0.98f)), new Vector3(0.085f, 0.07f, 0.07f)).GetComponent<MeshRenderer>()!);

        var faceGo = Solid("face", head, m.Face, new Material(Shader.Unlit) { name = "face", color = new Color(1f, 1f, 1f, 0.995f) }, centre);
        // Shown once its picture is on.
        faceGo.SetActive(false);
        face = figure.AddComponent<CustomerFace>();
        face.face = faceGo.GetComponent<MeshRenderer>()!;
        var hairColor = look.hairColor;
        face.paint = () => FacePaint.For(hairColor);

        AddHair(look.hair, head, centre, m, hair, look.hairColor);
        return figure;
    }

    /// <summary>Gives every face the emoji bubble, and the bubble the customers to float beside.</summary>
    public static void Link(Transform customers, Transform bubble)
    {
        foreach (var figure in customers.Children)
            if (figure.GetComponent<CustomerFace>() is { } face) face.bubble = bubble.gameObject;
        var follow = bubble.gameObject.AddComponent<BesideHead>();
        follow.customers = customers;
        follow.headPath = CustomerMoves.Head;
        follow.headCentre = HeadCentre;
        follow.headRadius = HeadRadius;
    }

    static Transform Joint(string path, Transform parent, Vector3 at)
    {
        var go = new GameObject(path[(path.LastIndexOf('/') + 1)..]);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        return go.transform;
    }

    /// <summary>
    /// Hair as shells a little larger than the head and pieces that meet it at an angle, so no hair surface lies on
    /// the skin's. The shell is tipped back so it frames the face and covers the back of the head.
    /// </summary>
    static void AddHair(HairStyle style, Transform head, Vector3 centre, FigureParts m, Material hair, Color hairColor)
    {
        float r = HeadRadius;
        var shell = Solid("hair", head, m.Hair, hair, centre);
        shell.transform.localEulerAngles = new Vector3(style == HairStyle.Bob ? 24f : 30f, 0f, 0f);
        GameObject Blob(string name, Vector3 at, Vector3 size) => Scaled(Solid(name, head, m.Sphere, hair, centre + at), size);
        switch (style)
        {
            case HairStyle.Short:
                Blob("fringe", new Vector3(-0.18f, 0.42f, -0.36f), new Vector3(0.34f, 0.16f, 0.2f)).transform.localEulerAngles = new Vector3(-30f, 0f, 18f);
                break;
            case HairStyle.Ponytail:
                Blob("ponytail", new Vector3(0f, 0.05f, 0.78f), new Vector3(0.2f, 0.42f, 0.2f)).transform.localEulerAngles = new Vector3(28f, 0f, 0f);
                Solid("band", head, m.Sphere, new Material(Shader.Standard) { color = FlavorBook.Hex("FF6F96") }, centre + new Vector3(0f, 0.32f, 0.62f))
                    .transform.localScale = Vector3.One * 0.1f;
                break;
            case HairStyle.Bun:
                Blob("bun", new Vector3(0f, 0.62f, 0.22f), Vector3.One * 0.26f);
                break;
            case HairStyle.Bob:
                foreach (float x in new[] { -1f, 1f })
                    Blob("bob", new Vector3(x * 0.5f, -0.12f, 0.1f), new Vector3(0.2f, 0.42f, 0.42f));
                break;
            case HairStyle.Curly:
                foreach (var p in new[] { new Vector3(-0.5f, 0.3f, 0.05f), new Vector3(0.5f, 0.3f, 0.05f), new Vector3(-0.28f, 0.58f, 0f), new Vector3(0.28f, 0.58f, 0f), new Vector3(0f, 0.46f, 0.42f) })
                    Blob("curl", p, Vector3.One * 0.24f);
                break;
            case HairStyle.Cap:
                var cap = new Material(Shader.Standard) { color = FlavorBook.Hex("FF6F96") };
                shell.GetComponent<MeshRenderer>()!.sharedMaterial = cap;
                // The peak juts out over the brow, clear of the shell it starts under.
                Scaled(Solid("brim", head, m.Brim, cap, centre + new Vector3(0f, 0.3f, -r * 1.02f)), new Vector3(0.42f, 0.05f, 0.36f))
                    .transform.localEulerAngles = new Vector3(-14f, 0f, 0f);
                foreach (float x in new[] { -1f, 1f })
                    Blob("tuft", new Vector3(x * 0.55f, 0.02f, 0.18f), new Vector3(0.14f, 0.2f, 0.2f));
                break;
        }
    }

    /// <summary>
    /// The front of a sphere, a hair's breadth outside the head, that carries the painted face: its UVs are the
    /// front view, so the face reads straight on and wraps round with the head.
    /// </summary>
    static Mesh FaceShell(float radius, int segments = 20)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var idx = new List<int>();
        const float span = 0.92f;
        int rows = segments;
        // A grid over the front view, pushed out onto the sphere: cells past the rim are dropped.
        for (int j = 0; j <= rows; j++)
            for (int i = 0; i <= segments; i++)
            {
                float x = (i / (float)segments * 2f - 1f) * span, y = (j / (float)rows * 2f - 1f) * span;
                float zz = 1f - x * x - y * y;
                var d = new Vector3(x, y, -MathF.Sqrt(MathF.Max(zz, 0f)));
                d = Vector3.Normalize(d);
                v.Add(d * radius);
                n.Add(d);
                uv.Add(new Vector2(x / span * 0.5f + 0.5f, y / span * 0.5f + 0.5f));
            }
        int row = segments + 1;
        for (int j = 0; j < rows; j++)
            for (int i = 0; i < segments; i++)
            {
                int a = j * row + i, b = a + row;
                bool inside = true;
                foreach (int k in new[] { a, a + 1, b, b + 1 })
                {
                    var p = uv[k] * 2f - Vector2.One;
                    if ((p * span).LengthSquared() > 0.995f) inside = false;
                }
                if (inside) idx.AddRange([a, b, b + 1, a, b + 1, a + 1]);
            }
        return SceneMeshes.Make("face", v, n, uv, idx);
    }

    /// <summary>
    /// The hand-over pose for one figure: it steps towards the counter, turns to the cone, leans and reaches, and
    /// the step is chosen so its right hand lands on the cone's grip. Also where it waits and where it walks off.
    /// </summary>
    static CustomerMoves SolveMoves(Transform figure)
    {
        var body = figure.Find(Joints.Body)!;
        var shoulder = figure.Find(Joints.ArmR)!;
        var hand = shoulder.Find("hand")!;
        var rest = (p: figure.localPosition, r: figure.localRotation, b: body.localRotation, s: shoulder.localRotation);
        var parentOrigin = figure.parent!.position;
        var gripLocal = GripPoint - parentOrigin;

        // Face the cone and lean in; then raise the arm until the hand is at the grip's height.
        const float yaw = 12f, lean = -16f;
        figure.localEulerAngles = new Vector3(0f, yaw, 0f);
        body.localEulerAngles = new Vector3(lean, 0f, 0f);
        float lo = 0f, hi = 150f;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) / 2f;
            shoulder.localEulerAngles = new Vector3(mid, 0f, 8f);
            if (hand.position.Y > GripPoint.Y) hi = mid; else lo = mid;
        }
        float arm = (lo + hi) / 2f;
        shoulder.localEulerAngles = new Vector3(arm, 0f, 8f);
        var step = figure.localPosition + (gripLocal - (hand.position - parentOrigin));
        step.Y = 0f;

        figure.localPosition = rest.p;
        figure.localRotation = rest.r;
        body.localRotation = rest.b;
        shoulder.localRotation = rest.s;
        return new CustomerMoves(Vector3.Zero, WaitYaw, step, yaw, lean, arm, new Vector3(-6.5f, 0f, 0.4f));
    }
}
