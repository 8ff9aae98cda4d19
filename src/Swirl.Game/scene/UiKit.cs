using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The palette and the small widgets every panel is made of, laid out on the 1080 × 1920 reference canvas: a rect
/// at an anchor, a label, a picture, a rounded button, a progress bar, a star slot and a button's glint.
/// </summary>
static class UiKit
{
    public static readonly Color Ink = FlavorBook.Hex("5A2D3C");
    /// <summary>Captions on light buttons: deeper than the ink of the panels, so small ones read too.</summary>
    public static readonly Color DeepInk = FlavorBook.Hex("3A1A28");
    public static readonly Color Pink = FlavorBook.Hex("FF6F96");
    public static readonly Color Cream = FlavorBook.Hex("FFF8EE");
    public static readonly Color Gold = FlavorBook.Hex("FFC93C");
    /// <summary>The main action of a panel: deep enough that its white caption reads.</summary>
    public static readonly Color Primary = FlavorBook.Hex("E84A7A");
    /// <summary>The quieter action beside it.</summary>
    public static readonly Color Secondary = FlavorBook.Hex("5E6E96");
    /// <summary>Small navigation buttons: pastel, with dark captions.</summary>
    public static readonly Color Lilac = FlavorBook.Hex("DCD6FF");
    public static readonly Color Mint = FlavorBook.Hex("2FD9A0");
    public static readonly Color GemBlue = FlavorBook.Hex("5AD2F0");
    /// <summary>Quiet captions: hints, notices, small print.</summary>
    public static readonly Color Soft = new(0.55f, 0.4f, 0.45f, 1f);
    public static readonly Color Dim = new(0.2f, 0.1f, 0.15f, 0.45f);
    public static readonly Vector2 Centre = new(0.5f, 0.5f), Top = new(0.5f, 1f), Bottom = new(0.5f, 0f);
    public static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f);

    /// <summary>The dim over the whole screen behind a panel's card; it takes the clicks meant for what is behind.</summary>
    public static ImageNode DimNode() => new() { Name = "dim", Color = Dim, Fill = 0f, TakesPointer = true };

    /// <summary>The ribbon across the top of a card that carries the panel's title, in white on the ribbon's colour.</summary>
    public static ImageNode RibbonNode(string title, Color color, float y) => new()
    {
        Name = "ribbon", Color = color, Corner = 50f, Anchor = Top, Position = new(0f, y), Size = new(560f, 110f),
        Children = { new LabelNode { Name = "title", Text = title, FontSize = 62, Color = Color.white, Size = new(540f, 100f) } },
    };

    /// <summary>Places a rect of <paramref name="size"/> at <paramref name="position"/> from one anchor point, centred on it.</summary>
    public static RectTransform At(this RectTransform rt, Vector2 anchor, Vector2 position, Vector2 size) =>
        rt.Place(anchor, anchor, new Vector2(0.5f, 0.5f), position, size);

    public static RectTransform Full(string name, Transform parent, bool active = true)
    {
        var rt = Ui.CreateRect(name, parent).Stretch();
        rt.gameObject.SetActive(active);
        return rt;
    }

    public static Text Label(string name, Transform parent, string text, int size, Color color, Vector2 anchor, Vector2 position, Vector2 box)
    {
        var t = Ui.CreateText(name, parent, text, size, color);
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        t.rectTransform.At(anchor, position, box);
        return t;
    }

    public static Image Picture(string name, Transform parent, Color color, Sprite? sprite, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var img = Ui.CreateImage(name, parent, color, sprite);
        img.raycastTarget = false;
        img.rectTransform.At(anchor, position, size);
        return img;
    }

    public static Button Btn(string name, Transform parent, string? caption, Color color, Vector2 anchor, Vector2 position, Vector2 size, Action? onClick, int fontSize = 44)
    {
        var b = Ui.CreateButton(name, parent, caption, color);
        b.GetRectTransform().At(anchor, position, size);
        if (b.image is { } img) img.cornerRadius = Math.Min(size.X, size.Y) / 2f;
        var label = b.transform.Find("Text")?.GetComponent<Text>();
        // Dark ink on light buttons, white on deep ones.
        if (label is not null) { label.fontSize = fontSize; label.color = ColorContrast.Pick(color, DeepInk, Color.white); }
        if (onClick is not null) b.onClick.AddListener(() => onClick());
        return b;
    }

    public static string Cn(string chinese, string english) => Captions.Pick(chinese, english);

    public static Image Bar(string name, Transform parent, Color fill, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var back = Ui.CreatePanel(name + "Back", parent, new Color(1f, 1f, 1f, 0.75f), size.Y / 2f);
        back.raycastTarget = false;
        back.rectTransform.At(anchor, position, size);
        var bar = Ui.CreatePanel(name, back.transform, fill, size.Y / 2f - 4f);
        bar.raycastTarget = false;
        bar.rectTransform.Stretch(6f);
        bar.type = Image.Type.Filled;
        bar.fillMethod = Image.FillMethod.Horizontal;
        bar.fillAmount = 0f;
        return bar;
    }

    /// <summary>
    /// A star slot: a faint star, child 0 the lit star (which pops with a ring of light, a burst of sparkles and a
    /// turning twinkle each time it is switched on), child 1 the effect that lights it.
    /// </summary>
    public static Transform StarSlot(UiArt art, string name, Transform parent, Vector2 anchor, Vector2 position, float size)
    {
        var slot = Picture(name, parent, new Color(0.55f, 0.4f, 0.48f, 0.45f), art.Star, anchor, position, new Vector2(size, size));
        var lit = Picture("lit", slot.transform, Color.white, art.LitStar, Centre, Vector2.Zero, new Vector2(size * 1.08f, size * 1.08f));
        var ring = Picture("ring", lit.transform, FlavorBook.Hex("FFF1A8"), art.Ring, Centre, Vector2.Zero, new Vector2(size * 1.3f, size * 1.3f));
        var sparkles = Ui.CreateRect("sparkles", lit.transform).At(Centre, Vector2.Zero, Vector2.Zero).gameObject.AddComponent<UiParticles>();
        StarSparkle(art, lit.transform, size);
        var pop = lit.gameObject.AddComponent<StarPop>();
        pop.ring = ring;
        pop.sparkles = sparkles;
        pop.sparkle = art.Burst;
        pop.size = size;
        lit.gameObject.SetActive(false);
        // The lit star's own ring is the flash; the effect only switches the star on and then itself off.
        var effect = Ui.CreateRect("effect", slot.transform).At(Centre, Vector2.Zero, new Vector2(size, size));
        effect.gameObject.AddComponent<starFx>().activeT = lit.gameObject;
        effect.gameObject.AddComponent<timedDisabler>().delay = 0.4f;
        effect.gameObject.SetActive(false);
        return slot.transform;
    }

    /// <summary>A twinkle over a lit star: it turns while it shows and goes a moment after the star lights.</summary>
    static void StarSparkle(UiArt art, Transform litStar, float size)
    {
        var sparkle = Picture("sparkle", litStar, new Color(1f, 1f, 0.9f, 1f), art.Sparkle, Centre, new Vector2(size * 0.3f, size * 0.3f), new Vector2(size * 0.7f, size * 0.7f));
        sparkle.gameObject.AddComponent<rotateSelf>();
        sparkle.gameObject.AddComponent<timedDisabler>().delay = 0.9f;
    }

    /// <summary>A band of light that sweeps over a button now and then; the button clips it to its face.</summary>
    public static void Glint(UiArt art, Transform button, Vector2 size)
    {
        // Clear of the rounded ends, so the band never shows past the button's edge.
        var mask = Ui.CreateRect("glintMask", button).Stretch(6f);
        float end = size.Y / 2f;
        mask.offsetMin = new Vector2(end, 6f);
        mask.offsetMax = new Vector2(-end, -6f);
        mask.gameObject.AddComponent<RectMask>();
        var band = Picture("glint", mask, Color.white, art.Glint, Centre, Vector2.Zero, new Vector2(size.Y * 0.9f, size.Y));
        var sweep = mask.gameObject.AddComponent<shine>();
        sweep.shineT = band.transform;
        sweep.offset = size.X / 2f - end + size.Y * 0.45f;
        sweep.speed = 0.7f;
        sweep.minDelay = 1.5f;
        sweep.maxDelay = 3.5f;
    }

    /// <summary>
    /// Builds a template with the widget helpers in <paramref name="world"/>, for a panel or tile loaded by name; the
    /// built original never wakes or draws and goes at the end of the frame.
    /// </summary>
    public static GameObject Template(World world, Func<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(world);
        var outer = World.Current;
        world.MakeCurrent();
        try
        {
            GameObject original;
            using (world.BeginBuild()) original = build();
            var template = Templates.ToTemplate(original);
            EngineObject.Destroy(original);
            return template;
        }
        finally
        {
            if (outer is not null) outer.MakeCurrent();
        }
    }
}
