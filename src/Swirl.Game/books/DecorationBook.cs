using System.Globalization;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The topping decorations: eight styles, each made for every ice-cream shape so its pieces rest on that
/// shape's stack. A piece is a direct child of the template (inactive there, as the drop-in wants); a piece
/// made of several bits (a cluster of sprinkles, a berry with its crown) carries them as its own children.
/// <para>
/// Every stack is poured the same way whatever the player does, so its surface is known from the shape alone:
/// turn t (two seconds of pouring each) lies at height <see cref="PourTuning.Thickness"/> × t on the arm radius
/// of that moment, and the tube round it has the strand thickness as its radius. The cameras look from −z, so
/// the pieces go on the side they see and on the top.
/// </para>
/// </summary>
public static class DecorationBook
{
    // Templates are engine objects a game may change, so each world makes its own and keeps them for its scene loads.
    static readonly WorldLocal<Dictionary<string, GameObject[]>> Made = new(() => new());
    /// <summary>How much larger than their meshes the pieces are made, so they read from the counter's distance.</summary>
    const float S = 1.6f;

    /// <summary>Gives every ice-cream type its decorations; returns all of them, type by type, as the controller keeps them.</summary>
    public static GameObject[] Attach(iceCreamConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        var all = new List<GameObject>();
        for (int i = 0; i < config.iceCreamData.Count; i++)
        {
            var type = config.iceCreamData[i];
            type.decorations = For(type.stackRadii, IceCreamShapes.Names.ElementAtOrDefault(i) ?? "shape " + i);
            all.AddRange(type.decorations);
        }
        return [.. all];
    }

    /// <summary>The decorations of one shape: made on first use in a world, then the same templates for the rest of its run.</summary>
    public static GameObject[] For(IReadOnlyList<float> stackRadii, string shapeName = "shape")
    {
        if (stackRadii.Count < 2) return [];
        string key = string.Join(",", stackRadii.Select(r => r.ToString("R", CultureInfo.InvariantCulture)));
        // Outside any world (a command-line export) the slot is shared by every thread.
        var made = Made.Value;
        lock (made)
        {
            if (made.TryGetValue(key, out var known)) return known;
            var stack = new Stack(stackRadii);
            GameObject[] templates =
            [
                Sprinkles(stack, shapeName), Chips(stack, shapeName), Strawberries(stack, shapeName), Wafers(stack, shapeName),
                Cherry(stack, shapeName), Candies(stack, shapeName), Blueberries(stack, shapeName), Stars(stack, shapeName),
            ];
            made[key] = templates;
            return templates;
        }
    }

    // ---- the stack's surface ------------------------------------------------------------------------

    /// <summary>Where a shape's poured stack lies.</summary>
    public sealed class Stack(IReadOnlyList<float> radii)
    {
        const float Tube = PourTuning.Thickness;
        readonly float[] _radii = [.. radii];

        public float Turns => _radii.Length - 1;

        /// <summary>The top of the tip, on the axis.</summary>
        public Vector3 Top => new(0f, Tube * Turns + Tube * 0.8f, 0f);

        /// <summary>The middle of the strand after <paramref name="t"/> turns.</summary>
        public Vector3 Centre(float t)
        {
            t = Math.Clamp(t, 0f, Turns);
            int r = Math.Min((int)t, _radii.Length - 2);
            float radius = _radii[r] + (t - r) * (_radii[r + 1] - _radii[r]);
            var around = VectorMath.Rotate(VectorMath.AngleAxis(t * 360f, Vector3.UnitY), Vector3.UnitZ);
            return around * radius + Vector3.UnitY * (Tube * t);
        }

        /// <summary>A point on the tube after <paramref name="t"/> turns, <paramref name="elevation"/> degrees up from its outer side, and the way out there.</summary>
        public (Vector3 point, Vector3 normal) Surface(float t, float elevation)
        {
            var c = Centre(t);
            var outward = VectorMath.Normalize(new Vector3(c.X, 0f, c.Z));
            if (outward == Vector3.Zero) outward = -Vector3.UnitZ;
            float e = elevation * VectorMath.Deg2Rad;
            var n = VectorMath.Normalize(outward * MathF.Cos(e) + Vector3.UnitY * MathF.Sin(e));
            return (c + n * Tube, n);
        }

        /// <summary>
        /// The turn nearest <paramref name="height"/> (0 the rim, 1 the tip) whose strand faces the cameras turned by
        /// <paramref name="aside"/> degrees: the side at −z is half a turn on from +z, where the arm starts.
        /// </summary>
        public float FrontTurn(float height, float aside)
        {
            float wanted = Math.Clamp(height, 0f, 1f) * Turns;
            float phase = (180f + aside) / 360f;
            float t = MathF.Round(wanted - phase) + phase;
            while (t > Turns - 0.15f) t -= 1f;
            while (t < 0.2f) t += 1f;
            return Math.Min(t, Turns - 0.15f);
        }
    }

    // ---- building blocks ----------------------------------------------------------------------------

    static GameObject Template(string style, string shape, float speed = 0.5f)
    {
        var root = GameObject.CreateTemplate($"decoration {style} ({shape})");
        var d = root.AddComponent<decoration>();
        d.delay = 0.2f;
        d.speed = speed;
        return root;
    }

    /// <summary>A piece: a direct child of the template, inactive, at <paramref name="at"/> turned by <paramref name="rotation"/>.</summary>
    static Transform Piece(GameObject root, string name, Vector3 at, Quaternion rotation, Vector3? scale = null)
    {
        var go = new GameObject(name, null) { layer = GameScene.DecorationLayer };
        go.transform.SetParent(root.transform, false);
        go.transform.localPosition = at;
        go.transform.localRotation = rotation;
        go.transform.localScale = scale ?? Vector3.One * S;
        go.SetActive(false);
        return go.transform;
    }

    /// <summary>A visible bit: a mesh in a material, under <paramref name="parent"/>.</summary>
    static GameObject Bit(Transform parent, string name, Mesh mesh, Material material, Vector3 at, Quaternion rotation, Vector3 scale, Color[]? colors = null)
    {
        var go = new GameObject(name, null) { layer = GameScene.DecorationLayer };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        go.transform.localRotation = rotation;
        go.transform.localScale = scale;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        go.AddComponent<MeshRenderer>().sharedMaterial = material;
        if (colors is not null) go.AddComponent<toppings>().toppingColors = colors;
        return go;
    }

    static Material Mat(string hex) => new(Shader.Standard) { color = FlavorBook.Hex(hex), name = "topping " + hex };

    static Color[] Colors(params string[] hex) => [.. hex.Select(FlavorBook.Hex)];

    /// <summary>Turns the y axis onto <paramref name="up"/>, then spins about it by <paramref name="spin"/> degrees.</summary>
    static Quaternion Along(Vector3 up, float spin = 0f) =>
        VectorMath.Then(VectorMath.AngleAxis(spin, Vector3.UnitY), VectorMath.FromTo(Vector3.UnitY, up));

    static float Between(Random rnd, float a, float b) => a + (float)rnd.NextDouble() * (b - a);

    /// <summary>Points spread over the front of the stack between two heights, evenly, with a little scatter.</summary>
    static IEnumerable<(Vector3 point, Vector3 normal, float t)> Spread(Stack stack, Random rnd, int count, float low, float high, float width = 95f,
        float minElevation = 15f, float maxElevation = 60f)
    {
        for (int i = 0; i < count; i++)
        {
            float h = low + (high - low) * ((i + 0.5f) / count);
            // The golden ratio walks the sides so neighbours in height do not line up.
            float aside = ((i * 0.618034f) % 1f * 2f - 1f) * width + Between(rnd, -8f, 8f);
            float t = stack.FrontTurn(h, aside);
            var (p, n) = stack.Surface(t, Between(rnd, minElevation, maxElevation));
            yield return (p, n, t);
        }
    }

    // ---- the eight styles ---------------------------------------------------------------------------

    static readonly Color[] Rainbow = Colors("FF5C8A", "FFD23F", "3FA7F5", "2FD9A0", "FFFFFF", "FF9F1C", "B06CF0");

    /// <summary>Ten patches of rainbow sprinkles, each rod lying on the cream.</summary>
    static GameObject Sprinkles(Stack stack, string shape)
    {
        var root = Template("sprinkles", shape);
        var rnd = new Random(101);
        var rod = DecorationMeshes.Rod;
        var mat = Mat("FFFFFF");
        int k = 0;
        foreach (var (p, _, t) in Spread(stack, rnd, 10, 0.2f, 0.95f))
        {
            var piece = Piece(root, "sprinkles" + k++, p, Quaternion.Identity, Vector3.One);
            for (int j = 0; j < 6; j++)
            {
                var (q, n) = stack.Surface(t + Between(rnd, -0.035f, 0.035f), Between(rnd, 10f, 70f));
                var axis = VectorMath.Normalize(Vector3.Cross(n, new Vector3(Between(rnd, -1f, 1f), Between(rnd, -1f, 1f), Between(rnd, -1f, 1f))));
                if (axis == Vector3.Zero) axis = Vector3.UnitX;
                Bit(piece, "rod", rod, mat, q + n * 0.02f * S - p, VectorMath.FromTo(Vector3.UnitY, axis), Vector3.One * S, Rainbow);
            }
        }
        return root;
    }

    /// <summary>Twelve chocolate chips, dark, milk and white, standing on the cream.</summary>
    static GameObject Chips(Stack stack, string shape)
    {
        var root = Template("chocolate chips", shape);
        var rnd = new Random(202);
        var mat = Mat("5A321E");
        var chocolate = Colors("3B2314", "5A321E", "7A4A2E", "F3E5C8");
        int k = 0;
        foreach (var (p, n, _) in Spread(stack, rnd, 12, 0.15f, 1f, minElevation: 25f, maxElevation: 75f))
        {
            // Chips stand up on the cream, whichever way its surface leans.
            var piece = Piece(root, "chip" + k++, p - n * 0.01f, Along(VectorMath.Normalize(n + Vector3.UnitY * 1.5f), Between(rnd, 0f, 360f)));
            Bit(piece, "chip", DecorationMeshes.Chip, mat, Vector3.Zero, Quaternion.Identity, Vector3.One * Between(rnd, 0.85f, 1.15f), chocolate);
        }
        return root;
    }

    /// <summary>A strawberry on the tip and four round the upper turns, pointed ends out, leaves in the cream.</summary>
    static GameObject Strawberries(Stack stack, string shape)
    {
        var root = Template("strawberries", shape, speed: 0.6f);
        var rnd = new Random(303);
        var red = Mat("E8283C");
        var seed = Mat("FFE08A");
        var leaf = Mat("3FAE4A");
        void Berry(string name, Vector3 at, Vector3 outward, float size)
        {
            // The berry's point runs along its local −y; turn it to point outward.
            var piece = Piece(root, name, at, Along(-outward, Between(rnd, 0f, 360f)));
            var body = Bit(piece, "berry", DecorationMeshes.Strawberry, red, Vector3.Zero, Quaternion.Identity, Vector3.One * size);
            Bit(body.transform, "leaves", DecorationMeshes.Leaves, leaf, new Vector3(0f, 0.005f, 0f), Quaternion.Identity, Vector3.One);
            for (int s = 0; s < 7; s++)
            {
                float a = s / 7f * MathF.Tau + 0.4f;
                float y = -0.05f - (s % 3) * 0.035f;
                float r = DecorationMeshes.StrawberryRadiusAt(y) + 0.002f;
                Bit(body.transform, "seed", DecorationMeshes.Seed, seed, new Vector3(MathF.Cos(a) * r, y, MathF.Sin(a) * r), Quaternion.Identity, Vector3.One);
            }
        }
        Berry("topBerry", stack.Top - new Vector3(0f, 0.03f, 0f), Vector3.UnitY, 1.3f);
        int k = 0;
        foreach (var (p, n, _) in Spread(stack, rnd, 4, 0.45f, 0.85f, width: 70f, minElevation: 20f, maxElevation: 45f))
            Berry("berry" + k++, p - n * 0.02f, VectorMath.Normalize(n + Vector3.UnitY * 0.6f), 1f);
        return root;
    }

    /// <summary>Three rolled wafers stuck in the top at jaunty angles, and a fan wafer behind them.</summary>
    static GameObject Wafers(Stack stack, string shape)
    {
        var root = Template("wafers", shape, speed: 0.6f);
        var gold = Mat("E0A957");
        var band = Mat("A86E32");
        var top = stack.Top;
        (float aside, float lean, float length)[] rolls = [(-35f, 24f, 0.85f), (25f, 18f, 1f), (100f, 30f, 0.75f)];
        int k = 0;
        foreach (var (aside, lean, length) in rolls)
        {
            var toward = VectorMath.Rotate(VectorMath.AngleAxis(aside, Vector3.UnitY), -Vector3.UnitZ);
            var axis = VectorMath.Normalize(Vector3.UnitY * MathF.Cos(lean * VectorMath.Deg2Rad) + toward * MathF.Sin(lean * VectorMath.Deg2Rad));
            // A third of the roll goes into the cream.
            var piece = Piece(root, "roll" + k++, top - Vector3.UnitY * 0.05f + axis * (length * 0.5f - length * 0.33f), Along(axis), new Vector3(S, 1f, S));
            Bit(piece, "roll", DecorationMeshes.Roll, gold, Vector3.Zero, Quaternion.Identity, new Vector3(1f, length, 1f));
            for (int b = 0; b < 4; b++)
                Bit(piece, "band", DecorationMeshes.Band, band, new Vector3(0f, (b - 0.7f) * 0.14f * length, 0f), Quaternion.Identity, Vector3.One);
        }
        var fan = Piece(root, "fan", top + new Vector3(0.05f, 0.18f, 0.12f), VectorMath.Euler(-15f, 10f, 0f));
        Bit(fan, "fan", DecorationMeshes.Fan, gold, Vector3.Zero, Quaternion.Identity, Vector3.One);
        for (int line = -1; line <= 1; line++)
            Bit(fan, "groove", DecorationMeshes.Groove, band, new Vector3(line * 0.07f, 0.2f, -0.018f), VectorMath.Euler(0f, 0f, -line * 12f), Vector3.One);
        return root;
    }

    /// <summary>A glossy cherry on the top and eight chocolate drops round the turns below it.</summary>
    static GameObject Cherry(Stack stack, string shape)
    {
        var root = Template("cherry", shape, speed: 0.6f);
        var rnd = new Random(505);
        var drops = Mat("3B2314");
        int k = 0;
        foreach (var (p, n, _) in Spread(stack, rnd, 8, 0.25f, 0.85f, minElevation: 30f, maxElevation: 70f))
        {
            var piece = Piece(root, "drop" + k++, p, Along(n));
            Bit(piece, "drop", DecorationMeshes.Drop, drops, Vector3.Zero, Quaternion.Identity, Vector3.One * Between(rnd, 0.8f, 1.2f));
        }
        var cherry = Piece(root, "cherry", stack.Top + new Vector3(0f, 0.1f * S, 0f), Quaternion.Identity);
        Bit(cherry, "cherry", DecorationMeshes.Cherry, Mat("B3122E"), Vector3.Zero, Quaternion.Identity, Vector3.One);
        Bit(cherry, "shine", DecorationMeshes.Seed, Mat("FFD6DE"), new Vector3(-0.05f, 0.06f, -0.08f), Quaternion.Identity, Vector3.One * 2.2f);
        Bit(cherry, "stem", DecorationMeshes.Stem, Mat("6B8E23"), new Vector3(0.02f, 0.2f, 0f), VectorMath.Euler(0f, 0f, -18f), Vector3.One);
        return root;
    }

    static readonly Color[] CandyColours = Colors("FF3B5C", "FF9F1C", "FFD23F", "2FD9A0", "3FA7F5", "8A5CF6", "FF7EB6");

    /// <summary>Twelve bright candy buttons lying flat on the cream, each a little tilted.</summary>
    static GameObject Candies(Stack stack, string shape) =>
        Lying("candy buttons", "candy", DecorationMeshes.Candy, CandyColours, stack, shape, new Random(606), lift: 0.015f,
            rnd => VectorMath.Euler(Between(rnd, -12f, 12f), 0f, Between(rnd, -12f, 12f)), rnd => 1f);

    /// <summary>Twelve pieces of one kind lying on the cream over the whole front, each in one of <paramref name="colours"/>.</summary>
    static GameObject Lying(string style, string name, Mesh mesh, Color[] colours, Stack stack, string shape, Random rnd, float lift,
        Func<Random, Quaternion> tilt, Func<Random, float> size)
    {
        var root = Template(style, shape);
        var mat = Mat("FFFFFF");
        int k = 0;
        foreach (var (p, n, _) in Spread(stack, rnd, 12, 0.15f, 1f, minElevation: 20f, maxElevation: 75f))
        {
            var piece = Piece(root, name + k++, p + n * lift * S, Along(n, Between(rnd, 0f, 360f)));
            Bit(piece, name, mesh, mat, Vector3.Zero, tilt(rnd), Vector3.One * size(rnd), colours);
        }
        return root;
    }

    /// <summary>Seven blueberries with their crowns, and three pairs of mint leaves.</summary>
    static GameObject Blueberries(Stack stack, string shape)
    {
        var root = Template("blueberries and mint", shape);
        var rnd = new Random(707);
        var berry = Mat("3E4A9E");
        var crown = Mat("1E2250");
        var berries = Colors("3E4A9E", "4A3F8F", "34407A");
        int k = 0;
        foreach (var (p, n, _) in Spread(stack, rnd, 7, 0.2f, 0.95f, minElevation: 25f, maxElevation: 65f))
        {
            var piece = Piece(root, "blueberry" + k++, p + n * 0.045f * S, Along(n, Between(rnd, 0f, 360f)));
            Bit(piece, "berry", DecorationMeshes.Blueberry, berry, Vector3.Zero, Quaternion.Identity, Vector3.One * Between(rnd, 0.9f, 1.15f), berries);
            Bit(piece, "crown", DecorationMeshes.Crown, crown, new Vector3(0f, 0.052f, 0f), Quaternion.Identity, Vector3.One);
        }
        var mint = Mat("3FBF6A");
        var top = stack.Top;
        (Vector3 at, Vector3 normal)[] sprigs =
        [
            (top + new Vector3(0f, 0.02f, -0.02f), Vector3.UnitY),
            .. Spread(stack, rnd, 2, 0.45f, 0.75f, width: 60f, minElevation: 35f, maxElevation: 50f).Select(s => (s.point, s.normal)),
        ];
        for (int s = 0; s < sprigs.Length; s++)
        {
            var piece = Piece(root, "mint" + s, sprigs[s].at, Along(sprigs[s].normal, Between(rnd, -20f, 20f)));
            // Two leaves rising from the cream in a V, open towards the cameras.
            Bit(piece, "leaf", DecorationMeshes.Leaf, mint, new Vector3(0.055f, 0.03f, 0f), VectorMath.Euler(-65f, 0f, 30f), Vector3.One * 1.3f);
            Bit(piece, "leaf", DecorationMeshes.Leaf, mint, new Vector3(-0.055f, 0.03f, 0f), VectorMath.Euler(-65f, 0f, -30f), Vector3.One * 1.3f);
        }
        return root;
    }

    static readonly Color[] StarColours = Colors("FFC93C", "FFE28A", "E6E9F0", "FF8FB1");

    /// <summary>Twelve little stars, gold, silver and pink, lying on the cream.</summary>
    static GameObject Stars(Stack stack, string shape) =>
        Lying("star sprinkles", "star", DecorationMeshes.Star, StarColours, stack, shape, new Random(808), lift: 0.012f,
            _ => Quaternion.Identity, rnd => Between(rnd, 0.85f, 1.2f));
}
