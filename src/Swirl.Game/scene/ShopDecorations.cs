using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.WorldKit;

namespace Swirl.Game;

/// <summary>
/// The decorations the shop upgrade reveals, one per upgrade, in the order they are bought. Each stands where the
/// shop had a bare patch: the upper wall beside the taps, the wall between the shelf and the menu board, the floor
/// at the ends of the counter, the rail under the menu board. None stands in front of the cone, the dispenser or
/// the customer, and each root sits where the thing stands or hangs, so a bought one grows into place from there.
/// </summary>
static class ShopDecorations
{
    /// <summary>The face of the back wall, where hung things sit just in front of.</summary>
    const float WallFace = WallZ - 0.02f;

    /// <summary>Every decoration (hidden), in the order the upgrades reveal them.</summary>
    public static Transform[] Build()
    {
        Transform[] all =
        [
            Bunting(), NeonSign(), Fern(), WallClockProp(), Poster(), CafeTable(),
            PlantLedge(), Sconce(), Balloons(), HangingPlant(), FairyLights(), GumballMachine(),
        ];
        foreach (var t in all) t.gameObject.SetActive(false);
        return all;
    }

    static Transform Root(string name, Vector3 position)
    {
        var go = new GameObject(name);
        go.transform.position = position;
        return go.transform;
    }

    static GameObject Part(string name, Transform parent, Mesh mesh, Material material, Vector3 at, Vector3? scale = null, Vector3? euler = null)
    {
        var go = Solid(name, parent, mesh, material, at);
        if (scale is { } s) go.transform.localScale = s;
        if (euler is { } e) go.transform.localEulerAngles = e;
        return go;
    }

    static Material Unlit(string name, Texture2D texture) =>
        new(Shader.Unlit) { name = name, color = Color.white, mainTexture = texture };

    static Mesh FacingCamera(float width, float height) => ShapeMeshes.Quad(new Vector2(width, height), -Vector3.UnitZ);

    /// <summary>A string of pennants across the middle of the wall, under the taps.</summary>
    static Transform Bunting()
    {
        var root = Root("decorBunting", new Vector3(0.25f, 2.75f, WallFace - 0.06f));
        const float half = 1.85f, sag = 0.28f;
        float Y(float x) => -sag * (1f - x / half * (x / half));
        var cord = Lit("A07A66");
        var box = SceneMeshes.Box(Vector3.One);
        const int pieces = 14;
        for (int i = 0; i < pieces; i++)
        {
            float x0 = -half + 2f * half * i / pieces, x1 = -half + 2f * half * (i + 1) / pieces;
            var a = new Vector2(x0, Y(x0));
            var b = new Vector2(x1, Y(x1));
            var mid = (a + b) / 2f;
            float angle = MathF.Atan2(b.Y - a.Y, b.X - a.X) * VectorMath.Rad2Deg;
            Part("cord", root, box, cord, new Vector3(mid.X, mid.Y, 0f), new Vector3(Vector2.Distance(a, b) + 0.01f, 0.025f, 0.025f), new Vector3(0f, 0f, angle));
        }
        foreach (float x in new[] { -half, half })
            Part("pin", root, SceneMeshes.Sphere(0.05f, 10), Lit("FF6F96"), new Vector3(x, 0f, -0.02f));
        Color[] colours = [FlavorBook.Hex("FF9EB8"), FlavorBook.Hex("A8E2C8"), FlavorBook.Hex("FFE08A"), FlavorBook.Hex("C9B3FF"), FlavorBook.Hex("FFC48A"), FlavorBook.Hex("9EDDF5")];
        var pennant = DecorArt.Pennant();
        var quad = FacingCamera(0.32f, 0.4f);
        const int flags = 8;
        for (int i = 0; i < flags; i++)
        {
            float x = -half + 2f * half * (i + 0.5f) / flags;
            float slope = -2f * sag * x / (half * half) * -1f;
            var material = new Material(Shader.Unlit) { name = "pennant", color = colours[i % colours.Length], mainTexture = pennant };
            // Each flag hangs from the cord and leans with it a little.
            var flag = Part("pennant", root, quad, material, new Vector3(x, Y(x) - 0.2f, -0.01f));
            flag.transform.localEulerAngles = new Vector3(0f, 0f, MathF.Atan(slope) * VectorMath.Rad2Deg * 0.5f);
        }
        return root;
    }

    /// <summary>A neon cone with a heart on the middle of the wall, glowing softly and breathing.</summary>
    static Transform NeonSign()
    {
        var root = Root("decorNeon", new Vector3(0f, 1.25f, WallFace - 0.02f));
        var glow = Part("glow", root, FacingCamera(2.1f, 2.1f), new Material(Shader.Unlit) { name = "neonGlow", color = FlavorBook.Hex("FF7FB6").WithAlpha(0.28f), mainTexture = UiIcons.SoftSpot() },
            new Vector3(0f, 0f, 0.005f));
        Part("sign", root, FacingCamera(1.3f, 1.3f), Unlit("neon", DecorArt.Neon()), new Vector3(0f, 0f, -0.06f));
        // The tubes stand off the wall on four small pins.
        var pin = SceneMeshes.Cylinder(0.025f, 0.06f, 8);
        foreach (var (x, y) in new[] { (-0.3f, 0.45f), (0.3f, 0.45f), (-0.12f, -0.4f), (0.12f, -0.4f) })
            Part("pin", root, pin, Lit("D5DBE3"), new Vector3(x, y, -0.03f), euler: new Vector3(90f, 0f, 0f));
        var pulse = root.gameObject.AddComponent<GlowPulse>();
        pulse.material = glow.GetComponent<MeshRenderer>()!.sharedMaterial!;
        return root;
    }

    /// <summary>A leafy fern in a terracotta pot, standing on the floor at the right end of the counter.</summary>
    static Transform Fern()
    {
        var root = Root("decorFern", new Vector3(2.75f, FloorY, 7.1f));
        Part("pot", root, ShapeMeshes.Lathe("pot", [new(0f, 0f), new(0.24f, 0f), new(0.3f, 0.5f), new(0.36f, 0.52f), new(0.36f, 0.64f), new(0.31f, 0.64f), new(0f, 0.6f)], 24),
            Lit("D9825B"), Vector3.Zero);
        Part("soil", root, SceneMeshes.Cylinder(0.3f, 0.02f, 20), Lit("6B4A3A"), new Vector3(0f, 0.62f, 0f));
        var leaf = SceneMeshes.Sphere(1f, 14);
        Material[] greens = [Lit("6DBA5C"), Lit("8FD17A"), Lit("58A64C")];
        const int leaves = 11;
        for (int i = 0; i < leaves; i++)
        {
            float turn = i * 360f / leaves + (i % 2) * 14f;
            float tilt = 22f + (i % 3) * 16f;
            float length = 0.62f - (i % 3) * 0.08f;
            var stem = new GameObject("frond").transform;
            stem.SetParent(root, false);
            stem.localPosition = new Vector3(0f, 0.62f, 0f);
            stem.localEulerAngles = new Vector3(tilt, turn, 0f);
            Part("leaf", stem, leaf, greens[i % greens.Length], new Vector3(0f, length, 0f), new Vector3(0.13f, length, 0.04f));
        }
        SoftShadow("fernShadow", root, new Vector2(1.1f, 0.7f), new Vector3(0f, 0.01f, 0f), 0.3f);
        return root;
    }

    /// <summary>A round wall clock above the shelf whose hands keep the player's own time.</summary>
    static Transform WallClockProp()
    {
        // Clear of the jars below, the first tap to the right and, mostly, the restart button of a level in play.
        var root = Root("decorClock", new Vector3(-2.8f, 3.72f, WallFace));
        root.localScale = new Vector3(0.88f, 0.88f, 1f);
        Part("rim", root, SceneMeshes.Cylinder(0.5f, 0.12f, 32), Lit("FF8FB1"), new Vector3(0f, 0f, -0.06f), euler: new Vector3(90f, 0f, 0f));
        Part("face", root, FacingCamera(0.86f, 0.86f), Unlit("clockFace", DecorArt.ClockFace()), new Vector3(0f, 0f, -0.125f));
        var ink = Lit("5A2D3C");
        var hour = new GameObject("hourHand").transform;
        hour.SetParent(root, false);
        hour.localPosition = new Vector3(0f, 0f, -0.135f);
        Part("hand", hour, SceneMeshes.Box(Vector3.One), ink, new Vector3(0f, 0.12f, 0f), new Vector3(0.05f, 0.26f, 0.01f));
        var minute = new GameObject("minuteHand").transform;
        minute.SetParent(root, false);
        minute.localPosition = new Vector3(0f, 0f, -0.145f);
        Part("hand", minute, SceneMeshes.Box(Vector3.One), ink, new Vector3(0f, 0.17f, 0f), new Vector3(0.035f, 0.36f, 0.01f));
        Part("pin", root, SceneMeshes.Cylinder(0.04f, 0.03f, 12), Lit("FF6F96"), new Vector3(0f, 0f, -0.155f), euler: new Vector3(90f, 0f, 0f));
        var clock = root.gameObject.AddComponent<WallClock>();
        clock.hourHand = hour;
        clock.minuteHand = minute;
        return root;
    }

    /// <summary>A framed picture of a big swirl between the shelf and the customer's head.</summary>
    static Transform Poster()
    {
        var root = Root("decorPoster", new Vector3(-2.3f, 1.2f, WallFace));
        Part("frame", root, SceneMeshes.Box(Vector3.One), Lit("E3B07C"), new Vector3(0f, 0f, -0.04f), new Vector3(1.0f, 1.16f, 0.08f));
        Part("picture", root, FacingCamera(0.84f, 1.0f), Unlit("poster", DecorArt.Poster()), new Vector3(0f, 0f, -0.085f));
        var shadow = SoftShadow("posterShadow", root, new Vector2(1.1f, 0.35f), new Vector3(0.06f, -0.62f, -0.01f), 0.16f);
        shadow.transform.localEulerAngles = new Vector3(-90f, 0f, 0f);
        return root;
    }

    /// <summary>A little round café table by the fern, with a two-tier cake on a stand.</summary>
    static Transform CafeTable()
    {
        var root = Root("decorTable", new Vector3(1.95f, FloorY, 5.6f));
        var white = Lit("FFF8EE");
        var metal = Lit("C7CCD6");
        Part("base", root, SceneMeshes.Cylinder(0.26f, 0.05f, 24), metal, new Vector3(0f, 0.025f, 0f));
        Part("leg", root, SceneMeshes.Cylinder(0.045f, 1.1f, 12), metal, new Vector3(0f, 0.6f, 0f));
        Part("top", root, SceneMeshes.Cylinder(0.44f, 0.06f, 28), white, new Vector3(0f, 1.18f, 0f));
        Part("edge", root, SceneMeshes.Cylinder(0.45f, 0.03f, 28), Lit("FFB6C8"), new Vector3(0f, 1.14f, 0f));
        Part("standStem", root, SceneMeshes.Cylinder(0.04f, 0.18f, 12), white, new Vector3(0f, 1.3f, 0f));
        Part("standPlate", root, SceneMeshes.Cylinder(0.3f, 0.03f, 24), white, new Vector3(0f, 1.4f, 0f));
        Part("cakeLow", root, SceneMeshes.Cylinder(0.24f, 0.2f, 24), Lit("FFB3C7"), new Vector3(0f, 1.515f, 0f));
        Part("cream", root, SceneMeshes.Cylinder(0.25f, 0.04f, 24), white, new Vector3(0f, 1.62f, 0f));
        Part("cakeHigh", root, SceneMeshes.Cylinder(0.16f, 0.16f, 24), Lit("FFF3D6"), new Vector3(0f, 1.72f, 0f));
        Part("icing", root, SceneMeshes.Cylinder(0.17f, 0.035f, 24), Lit("FF8FB1"), new Vector3(0f, 1.81f, 0f));
        Part("cherry", root, SceneMeshes.Sphere(0.06f, 12), Lit("E8405E"), new Vector3(0.02f, 1.88f, 0f));
        SoftShadow("tableShadow", root, new Vector2(1.1f, 0.8f), new Vector3(0f, 0.01f, 0f), 0.3f);
        return root;
    }

    /// <summary>A small ledge on the rail under the menu board with three potted succulents.</summary>
    static Transform PlantLedge()
    {
        var root = Root("decorLedge", new Vector3(2.55f, RailY + 0.08f, WallFace - 0.17f));
        Part("ledge", root, SceneMeshes.Box(Vector3.One), Lit("E3B07C"), new Vector3(0f, 0.03f, 0f), new Vector3(1.6f, 0.06f, 0.34f));
        var pot = ShapeMeshes.Lathe("smallPot", [new(0f, 0f), new(0.1f, 0f), new(0.13f, 0.2f), new(0.15f, 0.21f), new(0.15f, 0.25f), new(0f, 0.24f)], 18);
        Material[] pots = [Lit("FFFFFF"), Lit("FFB6C8"), Lit("9EDDF5")];
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 0.5f;
            var p = new Vector3(x, 0.06f, -0.02f);
            Part("pot", root, pot, pots[i], p);
            switch (i)
            {
                case 0: // a round cactus
                    Part("cactus", root, SceneMeshes.Sphere(0.13f, 14), Lit("6DBA5C"), p + new Vector3(0f, 0.34f, 0f), new Vector3(1f, 1.2f, 1f));
                    Part("flower", root, SceneMeshes.Sphere(0.045f, 10), Lit("FF6F96"), p + new Vector3(0f, 0.5f, 0f));
                    break;
                case 1: // a rosette of fat leaves
                    for (int k = 0; k < 7; k++)
                    {
                        var holder = new GameObject("rosette").transform;
                        holder.SetParent(root, false);
                        holder.localPosition = p + new Vector3(0f, 0.25f, 0f);
                        holder.localEulerAngles = new Vector3(48f, k * 360f / 7f, 0f);
                        Part("leaf", holder, SceneMeshes.Sphere(1f, 10), Lit(k % 2 == 0 ? "8FD17A" : "A8E2A0"), new Vector3(0f, 0.1f, 0f), new Vector3(0.06f, 0.12f, 0.03f));
                    }
                    break;
                default: // a tall cactus with an arm
                    Part("stem", root, ShapeMeshes.Capsule(0.06f, 0.22f, 12), Lit("58A64C"), p + new Vector3(0f, 0.38f, 0f));
                    Part("arm", root, ShapeMeshes.Capsule(0.04f, 0.1f, 10), Lit("58A64C"), p + new Vector3(0.08f, 0.4f, 0f), euler: new Vector3(0f, 0f, -35f));
                    break;
            }
        }
        return root;
    }

    /// <summary>A brass wall lamp with a tulip shade and a warm glow on the wall, between the middle and the menu board.</summary>
    static Transform Sconce()
    {
        var root = Root("decorSconce", new Vector3(1.42f, 1.3f, WallFace));
        var brass = Lit("E0B35A");
        Part("plate", root, SceneMeshes.Box(Vector3.One), brass, new Vector3(0f, -0.05f, -0.02f), new Vector3(0.14f, 0.24f, 0.04f));
        Part("arm", root, SceneMeshes.Cylinder(0.025f, 0.22f, 10), brass, new Vector3(0f, 0f, -0.13f), euler: new Vector3(90f, 0f, 0f));
        Part("neck", root, SceneMeshes.Cylinder(0.025f, 0.12f, 10), brass, new Vector3(0f, 0.06f, -0.24f));
        var shade = new Material(Shader.Unlit) { name = "shade", color = FlavorBook.Hex("FFE9A8") };
        Part("shade", root, ShapeMeshes.Lathe("tulip", [new(0.05f, 0f), new(0.13f, 0.05f), new(0.17f, 0.16f), new(0.19f, 0.26f), new(0f, 0.22f)], 18),
            shade, new Vector3(0f, 0.12f, -0.24f));
        var glow = Part("glow", root, FacingCamera(1.0f, 1.0f), new Material(Shader.Unlit) { name = "sconceGlow", color = FlavorBook.Hex("FFD98A").WithAlpha(0.4f), mainTexture = UiIcons.SoftSpot() },
            new Vector3(0f, 0.22f, 0.005f));
        var pulse = root.gameObject.AddComponent<GlowPulse>();
        pulse.material = glow.GetComponent<MeshRenderer>()!.sharedMaterial!;
        pulse.low = 0.32f;
        pulse.high = 0.42f;
        pulse.period = 2.6f;
        return root;
    }

    /// <summary>Three balloons beside the framed picture, their strings gathered in a bow pinned to the wall, bobbing.</summary>
    static Transform Balloons()
    {
        var root = Root("decorBalloons", new Vector3(-1.45f, 1.05f, WallFace - 0.3f));
        (Vector3 at, string colour)[] balloons = [(new(-0.16f, 0.95f, 0f), "FF6F96"), (new(0.2f, 1.18f, -0.05f), "5AD2F0"), (new(0.1f, 0.72f, 0.08f), "FFC93C")];
        var sphere = SceneMeshes.Sphere(1f, 18);
        var cord = Lit("FFF8EE");
        var box = SceneMeshes.Box(Vector3.One);
        foreach (var (at, colour) in balloons)
        {
            var bob = new GameObject("balloon").transform;
            bob.SetParent(root, false);
            bob.localPosition = at;
            Part("skin", bob, sphere, Lit(colour), Vector3.Zero, new Vector3(0.2f, 0.24f, 0.2f));
            Part("knot", bob, SceneMeshes.Cylinder(0.016f, 0.05f, 8, 0.035f), Lit(colour), new Vector3(0f, -0.26f, 0f));
            Part("shine", bob, SceneMeshes.Sphere(0.04f, 8), Lit("FFFFFF"), new Vector3(-0.08f, 0.09f, -0.16f));
            // The string runs from the knot down to the bow.
            var knot = at + new Vector3(0f, -0.28f, 0f);
            var toBow = new Vector3(0f, 0f, 0f) - knot;
            float length = toBow.Length();
            float lean = MathF.Atan2(toBow.X, -toBow.Y) * VectorMath.Rad2Deg;
            Part("string", bob, box, cord, new Vector3(0f, -0.28f, 0f) + toBow / 2f, new Vector3(0.01f, length, 0.01f), new Vector3(0f, 0f, -lean));
            var drift = bob.gameObject.AddComponent<Bob>();
            drift.height = 0.05f;
            drift.period = 1.5f + at.X;
        }
        Part("bow", root, SceneMeshes.Sphere(0.05f, 10), Lit("FF8FB1"), Vector3.Zero, new Vector3(1.6f, 1f, 0.8f));
        return root;
    }

    /// <summary>A trailing plant in a basket hung at the top left of the wall.</summary>
    static Transform HangingPlant()
    {
        var root = Root("decorHanging", new Vector3(-4.05f, 3.7f, WallFace - 0.3f));
        var cord = Lit("A07A66");
        var box = SceneMeshes.Box(Vector3.One);
        foreach (float x in new[] { -0.16f, 0.16f })
            Part("cord", root, box, cord, new Vector3(x * 0.5f, 0.5f, 0f), new Vector3(0.015f, 0.75f, 0.015f), new Vector3(0f, 0f, x * 40f));
        Part("pot", root, ShapeMeshes.Lathe("basket", [new(0f, -0.22f), new(0.12f, -0.22f), new(0.2f, -0.08f), new(0.22f, 0.08f), new(0f, 0.06f)], 18), Lit("FFF8EE"), Vector3.Zero);
        Part("band", root, SceneMeshes.Cylinder(0.215f, 0.04f, 18), Lit("FF8FB1"), new Vector3(0f, -0.02f, 0f));
        var leaf = SceneMeshes.Sphere(1f, 10);
        Material[] greens = [Lit("6DBA5C"), Lit("8FD17A")];
        // Vines falling from the rim, leaves along them.
        float[] vines = [-0.16f, -0.05f, 0.07f, 0.17f];
        for (int v = 0; v < vines.Length; v++)
        {
            int length = 3 + (v % 2) * 2;
            for (int k = 0; k < length; k++)
            {
                var at = new Vector3(vines[v] + MathF.Sin(k * 1.7f + v) * 0.04f, 0.02f - k * 0.16f, -0.16f);
                Part("leaf", root, leaf, greens[(v + k) % 2], at, new Vector3(0.07f, 0.05f, 0.03f), new Vector3(0f, 0f, (k % 2 == 0 ? 30f : -30f)));
            }
        }
        for (int k = 0; k < 6; k++)
            Part("crown", root, leaf, greens[k % 2], new Vector3((k - 2.5f) * 0.07f, 0.12f, -0.02f), new Vector3(0.08f, 0.06f, 0.04f), new Vector3(0f, 0f, (k - 2.5f) * 18f));
        return root;
    }

    /// <summary>Warm fairy lights in swags along the top of the panelling, twinkling one after another.</summary>
    static Transform FairyLights()
    {
        var root = Root("decorLights", new Vector3(0f, RailY - 0.14f, WallFace - 0.05f));
        var cord = Lit("7A8A6E");
        var box = SceneMeshes.Box(Vector3.One);
        const float from = -4.6f, to = 4.6f, swag = 1.15f, dip = 0.16f;
        int swags = (int)MathF.Round((to - from) / swag);
        float Y(float x)
        {
            float u = (x - from) / swag;
            float f = u - MathF.Floor(u);
            return -dip * 4f * f * (1f - f);
        }
        const int steps = 64;
        for (int i = 0; i < steps; i++)
        {
            float x0 = from + (to - from) * i / steps, x1 = from + (to - from) * (i + 1) / steps;
            var a = new Vector2(x0, Y(x0));
            var b = new Vector2(x1, Y(x1));
            var mid = (a + b) / 2f;
            Part("cord", root, box, cord, new Vector3(mid.X, mid.Y, 0f), new Vector3(Vector2.Distance(a, b) + 0.005f, 0.015f, 0.015f),
                new Vector3(0f, 0f, MathF.Atan2(b.Y - a.Y, b.X - a.X) * VectorMath.Rad2Deg));
        }
        Color[] warm = [FlavorBook.Hex("FFE08A"), FlavorBook.Hex("FFB3C7"), FlavorBook.Hex("FFF3D6"), FlavorBook.Hex("FFC48A")];
        var bulb = SceneMeshes.Sphere(0.05f, 10);
        var glow = FacingCamera(0.26f, 0.26f);
        var lights = new List<Material>();
        int count = swags * 4;
        for (int i = 0; i < count; i++)
        {
            float x = from + (to - from) * (i + 0.5f) / count;
            var colour = warm[i % warm.Length];
            var lamp = new Material(Shader.Unlit) { name = "bulb", color = colour };
            Part("bulb", root, bulb, lamp, new Vector3(x, Y(x) - 0.05f, -0.02f));
            var halo = new Material(Shader.Unlit) { name = "halo", color = colour.WithAlpha(0.35f), mainTexture = UiIcons.SoftSpot() };
            Part("halo", root, glow, halo, new Vector3(x, Y(x) - 0.05f, 0.01f));
            lights.Add(halo);
        }
        root.gameObject.AddComponent<LightTwinkle>().halos = [.. lights];
        return root;
    }

    /// <summary>A gumball machine on the floor at the left end of the counter: a red stand, a glass globe of sweets.</summary>
    static Transform GumballMachine()
    {
        var root = Root("decorGumball", new Vector3(-3.85f, FloorY, 6.9f));
        var red = Lit("E8405E");
        Part("foot", root, SceneMeshes.Cylinder(0.26f, 0.08f, 20, 0.3f), red, new Vector3(0f, 0.04f, 0f));
        Part("post", root, SceneMeshes.Cylinder(0.07f, 0.9f, 12), red, new Vector3(0f, 0.53f, 0f));
        Part("body", root, SceneMeshes.Cylinder(0.22f, 0.34f, 20, 0.26f), red, new Vector3(0f, 1.15f, 0f));
        Part("slot", root, SceneMeshes.Box(Vector3.One), Lit("E0B35A"), new Vector3(0f, 1.15f, -0.25f), new Vector3(0.12f, 0.12f, 0.04f));
        Part("collar", root, SceneMeshes.Cylinder(0.24f, 0.05f, 20), Lit("E0B35A"), new Vector3(0f, 1.34f, 0f));
        var rnd = new Random(5);
        string[] sweets = ["FF6F96", "FFC93C", "5AD2F0", "8FD17A", "B06CF0", "FFFFFF"];
        var ball = SceneMeshes.Sphere(0.07f, 10);
        for (int i = 0; i < 16; i++)
        {
            float a = (float)rnd.NextDouble() * MathF.Tau, r = (float)rnd.NextDouble() * 0.2f;
            float y = 1.44f + (float)rnd.NextDouble() * 0.3f;
            Part("gumball", root, ball, Lit(sweets[i % sweets.Length]), new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r * 0.6f - 0.05f));
        }
        var glass = new Material(Shader.Standard) { name = "glass", color = new Color(0.86f, 0.95f, 1f, 0.4f) };
        Part("globe", root, SceneMeshes.Sphere(0.33f, 22), glass, new Vector3(0f, 1.62f, 0f));
        Part("cap", root, SceneMeshes.Cylinder(0.1f, 0.08f, 14), red, new Vector3(0f, 1.96f, 0f));
        SoftShadow("gumballShadow", root, new Vector2(0.8f, 0.6f), new Vector3(0f, 0.01f, 0f), 0.3f);
        return root;
    }
}

/// <summary>Turns a wall clock's hands to the device's local time.</summary>
public sealed class WallClock : Behaviour
{
    public Transform hourHand, minuteHand;

    protected override void Update()
    {
        var now = Platform.Current.Clock.GetLocalNow().DateTime;
        float minutes = now.Minute + now.Second / 60f;
        float hours = now.Hour % 12 + minutes / 60f;
        // Clockwise on the wall as the camera sees it is a negative turn about z.
        if (minuteHand) minuteHand.localEulerAngles = new Vector3(0f, 0f, -minutes * 6f);
        if (hourHand) hourHand.localEulerAngles = new Vector3(0f, 0f, -hours * 30f);
    }
}

/// <summary>Brightens and dims a glow's alpha slowly, for as long as it is shown.</summary>
public sealed class GlowPulse : Behaviour
{
    public Material material;
    public float low = 0.18f, high = 0.34f, period = 1.8f;

    protected override void Update()
    {
        if (material is null) return;
        float k = 0.5f + 0.5f * MathF.Sin(Time.time * MathF.Tau / period);
        material.color = material.color.WithAlpha(low + (high - low) * k);
    }
}

/// <summary>Lets fairy-light halos brighten one after another along the string.</summary>
public sealed class LightTwinkle : Behaviour
{
    public Material[] halos = [];
    public float low = 0.15f, high = 0.5f, speed = 2.2f;

    protected override void Update()
    {
        for (int i = 0; i < halos.Length; i++)
        {
            float k = 0.5f + 0.5f * MathF.Sin(Time.time * speed + i * 1.3f);
            halos[i].color = halos[i].color.WithAlpha(low + (high - low) * k * k);
        }
    }
}
