using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.ArtKit;
using static Swirl.Game.WorldKit;

namespace Swirl.Game;

/// <summary>
/// The shop around the counter: papered back wall over a panelled dado, a tiled floor behind the counter, a menu
/// board and a shelf of jars, and soft shadows where things stand. The upper wall at both sides and the floor at
/// both ends of the counter are kept clear for the decorations the shop upgrade adds.
/// </summary>
static class ShopInterior
{
    const float CounterBack = 1.5f, CounterFront = -1.5f;

    /// <summary>Builds the shop; returns its back wall and the counter's front, which the colour panel tunes.</summary>
    public static (GameObject wall, MeshRenderer counter) Build()
    {
        var box = SceneMeshes.Box(Vector3.One);

        // Back wall: paper above the rail, panels below, a skirting board on the floor; what hangs on it goes with it.
        var wall = new GameObject("wall").transform;
        float paperBottom = RailY, paperTop = 10f;
        Flat("wallpaper", wall, new Vector2(16f, paperTop - paperBottom), -Vector3.UnitZ, Painted("wallpaper", Wallpaper()),
            new Vector3(0f, (paperTop + paperBottom) / 2f, WallZ));
        Flat("dado", wall, new Vector2(16f, paperBottom - FloorY), -Vector3.UnitZ, Painted("dado", Panels()),
            new Vector3(0f, (paperBottom + FloorY) / 2f, WallZ - 0.01f));
        Scaled(Solid("rail", wall, box, Lit("FFF8EE"), new Vector3(0f, RailY, WallZ - 0.08f)), new Vector3(16f, 0.16f, 0.16f));
        Scaled(Solid("skirting", wall, box, Lit("FFF8EE"), new Vector3(0f, FloorY + 0.14f, WallZ - 0.06f)), new Vector3(16f, 0.28f, 0.12f));

        float floorDepth = WallZ - CounterBack + 1f;
        Flat("floor", null, new Vector2(16f, floorDepth), Vector3.UnitY, Painted("floor", Tiles()),
            new Vector3(0f, FloorY, CounterBack - 1f + floorDepth / 2f));

        var counter = BuildCounter(box);
        BuildMenuBoard(box, wall);
        BuildShelf(box, wall);
        return (wall.gameObject, counter);
    }

    /// <summary>The counter: a pink front of planks under a scalloped trim, a cream top, the cone's stand and plate.</summary>
    static MeshRenderer BuildCounter(Mesh box)
    {
        float depth = CounterBack - CounterFront;
        var front = Solid("counter", null, box, Painted("counter", CounterPlanks()), new Vector3(0f, CounterTop - 1.3f, 0f));
        front.transform.localScale = new Vector3(14f, 2.4f, depth);
        Scaled(Solid("counterTop", null, box, Lit("FFF6EA"), new Vector3(0f, CounterTop - 0.09f, 0f)), new Vector3(14.4f, 0.18f, depth + 0.3f));
        Scaled(Solid("counterTrim", null, box, Lit("BFE8DA"), new Vector3(0f, CounterTop - 0.3f, CounterFront - 0.02f)), new Vector3(14.2f, 0.24f, 0.1f));
        // Where the stand meets the top.
        SoftShadow("standShadow", null, new Vector2(2.6f, 2.2f), new Vector3(0.15f, CounterTop + 0.012f, 0.1f), 0.38f);
        return front.GetComponent<MeshRenderer>()!;
    }

    /// <summary>
    /// The stand and plate the cone in use sits on. They are the scene cones' ground objects, shared by all of them,
    /// so the one cone that starts puts both at its own base; a cup's base sits higher than a pointed cone's.
    /// The stand's top is its origin and it reaches down into the counter.
    /// </summary>
    public static (Transform plate, Transform stand) BuildStand()
    {
        var stand = new GameObject("stand");
        Solid("column", stand.transform, ShapeMeshes.Lathe("stand", [new(0f, -2.2f), new(0.5f, -2.2f), new(0.42f, -0.3f), new(0.5f, -0.1f), new(0.62f, 0f), new(0f, 0f)], 24),
            Lit("E9EDF3"), Vector3.Zero);
        var plate = Solid("plate", null, SceneMeshes.Cylinder(0.92f, 0.05f, 28), Lit("FFB6C8"), Vector3.Zero);
        // Where a pointed cone's base puts them, for the first frame, before the cone in use has started.
        stand.transform.position = plate.transform.position = new Vector3(0f, StandTop, 0f);
        return (plate.transform, stand.transform);
    }

    static void BuildMenuBoard(Mesh box, Transform wall)
    {
        var centre = new Vector3(3.05f, 1.15f, WallZ - 0.12f);
        Scaled(Solid("menuFrame", wall, box, Lit("E3B07C"), centre), new Vector3(2.7f, 2.1f, 0.14f));
        Flat("menuBoard", wall, new Vector2(2.4f, 1.8f), -Vector3.UnitZ, Painted("menu", MenuBoard(), Shader.Unlit), centre - new Vector3(0f, 0f, 0.08f));
        SoftShadow("menuShadow", wall, new Vector2(2.9f, 0.5f), centre + new Vector3(0.1f, -1.1f, -0.02f), 0.18f).transform.localEulerAngles = new Vector3(-90f, 0f, 0f);
    }

    /// <summary>A wooden shelf of jars and stacked cups above where the customer waits.</summary>
    static void BuildShelf(Mesh box, Transform wall)
    {
        float y = 2.35f, z = WallZ - 0.35f, x0 = -3.2f;
        Scaled(Solid("shelf", wall, box, Lit("E3B07C"), new Vector3(x0, y, z)), new Vector3(2.8f, 0.12f, 0.6f));
        foreach (float bx in new[] { x0 - 1.1f, x0 + 1.1f })
            Scaled(Solid("bracket", wall, box, Lit("D49A63"), new Vector3(bx, y - 0.22f, z + 0.2f)), new Vector3(0.1f, 0.36f, 0.2f));
        var glass = new Material(Shader.Standard) { name = "glass", color = new Color(0.86f, 0.95f, 1f, 0.55f) };
        (float x, string fill, float h)[] jars = [(-4.1f, "FF9EB8", 0.62f), (-3.5f, "FFE08A", 0.5f), (-2.9f, "A8E2C8", 0.7f)];
        foreach (var (x, fill, h) in jars)
        {
            Solid("jarFill", wall, SceneMeshes.Cylinder(0.2f, h * 0.7f, 16), Lit(fill), new Vector3(x, y + 0.06f + h * 0.35f, z));
            Solid("jar", wall, SceneMeshes.Cylinder(0.24f, h, 16), glass, new Vector3(x, y + 0.06f + h / 2f, z));
            Solid("lid", wall, SceneMeshes.Cylinder(0.25f, 0.08f, 16), Lit("FF8FB1"), new Vector3(x, y + 0.1f + h, z));
        }
        for (int i = 0; i < 4; i++)
            Solid("cup", wall, SceneMeshes.Cylinder(0.24f, 0.2f, 16, 0.17f), Lit(i % 2 == 0 ? "FFFFFF" : "FFD6E0"), new Vector3(-2.15f, y + 0.16f + i * 0.12f, z));
        SoftShadow("shelfShadow", wall, new Vector2(3.2f, 0.7f), new Vector3(x0, y - 0.35f, WallZ - 0.02f), 0.2f).transform.localEulerAngles = new Vector3(-90f, 0f, 0f);
    }

    // ---- painted surfaces ------------------------------------------------------------------------------

    static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t);

    /// <summary>Soft peach stripes with a warm glow in the middle and a little shade up top.</summary>
    static Texture2D Wallpaper() => ArtCache.Texture("Wallpaper", PaintWallpaper);

    static Texture2D PaintWallpaper()
    {
        Color a = FlavorBook.Hex("FFE7D8"), b = FlavorBook.Hex("FFDAC8"), dot = FlavorBook.Hex("FFF6EE");
        return Fill("wallpaper", 256, 256, (x, y) =>
        {
            float stripe = MathF.Abs(MathF.IEEERemainder(x * 16f, 1f));
            var c = Mix(a, b, Math.Clamp((0.3f - stripe) * 12f + 0.5f, 0f, 1f));
            // Little dots down the middle of the light stripes.
            float cx = MathF.IEEERemainder(x * 16f + 0.5f, 1f), cy = MathF.IEEERemainder(y * 28f, 1f);
            if (cx * cx + cy * cy * 0.4f < 0.012f) c = dot;
            float glow = 1f - MathF.Abs(x - 0.5f) * 0.18f;
            float shade = 1f - Math.Clamp((y - 0.55f) * 0.35f, 0f, 0.15f);
            return new Color(c.r * glow * shade, c.g * glow * shade, c.b * glow * shade, 1f);
        });
    }

    /// <summary>Mint panels with grooves, darker where they meet the floor.</summary>
    static Texture2D Panels() => ArtCache.Texture("Panels", PaintPanels);

    static Texture2D PaintPanels()
    {
        Color mint = FlavorBook.Hex("CDEFE2"), groove = FlavorBook.Hex("A9D9C6"), light = FlavorBook.Hex("E6FAF2");
        return Fill("dado", 512, 64, (x, y) =>
        {
            float g = MathF.Abs(MathF.IEEERemainder(x * 14f, 1f));
            var c = g < 0.03f ? groove : g < 0.06f ? light : mint;
            float ao = 0.82f + 0.18f * Math.Clamp(y * 3f, 0f, 1f);
            float top = 1f - 0.12f * Math.Clamp((y - 0.85f) * 6f, 0f, 1f);
            return new Color(c.r * ao * top, c.g * ao * top, c.b * ao * top, 1f);
        });
    }

    /// <summary>Cream and apricot tiles.</summary>
    static Texture2D Tiles() => ArtCache.Texture("Tiles", PaintTiles);

    static Texture2D PaintTiles()
    {
        Color a = FlavorBook.Hex("FFF1E4"), b = FlavorBook.Hex("F7D4BE"), grout = FlavorBook.Hex("EBC6AE");
        return Fill("floor", 256, 128, (x, y) =>
        {
            float u = x * 16f, v = y * 7.5f;
            float fu = u - MathF.Floor(u), fv = v - MathF.Floor(v);
            if (fu < 0.04f || fv < 0.05f) return grout;
            return (((int)MathF.Floor(u) + (int)MathF.Floor(v)) & 1) == 0 ? a : b;
        });
    }

    /// <summary>Pink planks with a white scallop along the top.</summary>
    static Texture2D CounterPlanks() => ArtCache.Texture("CounterPlanks", PaintCounterPlanks);

    static Texture2D PaintCounterPlanks()
    {
        Color pink = FlavorBook.Hex("FFC4D3"), seam = FlavorBook.Hex("F2A8BC"), white = FlavorBook.Hex("FFF8F2");
        return Fill("counterFront", 256, 64, (x, y) =>
        {
            float wave = 0.84f - 0.06f * MathF.Abs(MathF.Sin(x * MathF.PI * 18f));
            if (y > wave) return white;
            float p = MathF.Abs(MathF.IEEERemainder(x * 36f, 1f));
            var c = p < 0.06f ? seam : pink;
            float shade = 0.88f + 0.12f * y;
            return new Color(c.r * shade, c.g * shade, c.b * shade, 1f);
        });
    }

    /// <summary>A mint board with three ice creams and price dots beside them.</summary>
    static Texture2D MenuBoard() => ArtCache.Texture("MenuBoard", PaintMenuBoard);

    static Texture2D PaintMenuBoard()
    {
        var board = FlavorBook.Hex("3F6B66");
        var chalk = FlavorBook.Hex("F4FFF9");
        Color[] scoops = [FlavorBook.Hex("FFA3B8"), FlavorBook.Hex("FFF3D6"), FlavorBook.Hex("A8C97F")];
        var waffle = FlavorBook.Hex("F2B36B");
        var layers = new List<Layer> { new(p => Box(p, Vector2.Zero, new Vector2(1.33f, 1f), 0.05f), board) };
        for (int i = 0; i < 3; i++)
        {
            float y = 0.58f - i * 0.58f;
            var c = new Vector2(-0.85f, y);
            var scoop = scoops[i];
            layers.Add(new Layer(p => Polygon(p, c + new Vector2(-0.16f, -0.02f), c + new Vector2(0.16f, -0.02f), c + new Vector2(0f, -0.3f)), waffle));
            layers.Add(new Layer(p => Circle(p, c + new Vector2(0f, 0.08f), 0.17f), scoop));
            // A written line: a long stroke, then a short one, then the price dots.
            layers.Add(new Layer(p => Segment(p, new Vector2(-0.5f, y + 0.06f), new Vector2(0.55f, y + 0.06f), 0.035f), chalk.WithAlpha(0.9f)));
            layers.Add(new Layer(p => Segment(p, new Vector2(-0.5f, y - 0.1f), new Vector2(0.15f, y - 0.1f), 0.03f), chalk.WithAlpha(0.6f)));
            layers.Add(new Layer(p => Circle(p, new Vector2(0.95f, y - 0.02f), 0.1f), FlavorBook.Hex("FFC93C")));
        }
        layers.Add(new Layer(p => Cut(Box(p, Vector2.Zero, new Vector2(1.26f, 0.93f), 0.04f), Box(p, Vector2.Zero, new Vector2(1.22f, 0.89f), 0.03f)), chalk.WithAlpha(0.5f)));
        return Paint("menuBoard", 256, 192, [.. layers]);
    }
}
