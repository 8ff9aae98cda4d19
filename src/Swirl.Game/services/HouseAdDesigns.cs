using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.ArtKit;

namespace Swirl.Game;

/// <summary>The designs of the house adverts: each shows one corner of the game at work.</summary>
public enum HouseAdDesign { ConeShop, LuckyWheel, Gallery, ShopUpgrade, MysteryBox, Decorate }

/// <summary>How a design is told: its caption, a line under it, a short caption for a small card, its colours, and the panel a click on its card opens.</summary>
public readonly record struct HouseAdLook(string title, string line, string shortTitle, Color color, Color deep, HouseFeature? opens);

/// <summary>
/// The house adverts' pictures, drawn by the game from its own art: the cone shop's cones passing by, the lucky wheel
/// turning, the player's own pictures in the gallery, the shop's decorations going up, the mystery box bursting,
/// toppings dropping on an ice cream. Each is built into a stage of any size and moves by itself on unscaled time,
/// so it plays while the game behind a full-screen advert holds still. A compact form fits a banner's or a small
/// card's picture.
/// </summary>
public static class HouseAdDesigns
{
    /// <summary>Every design, in the turn the full-screen adverts take.</summary>
    public static readonly HouseAdDesign[] All =
        [HouseAdDesign.ConeShop, HouseAdDesign.LuckyWheel, HouseAdDesign.Gallery, HouseAdDesign.ShopUpgrade, HouseAdDesign.MysteryBox, HouseAdDesign.Decorate];

    static readonly Color Ink = FlavorBook.Hex("5A2D3C");
    static readonly Color Cream = FlavorBook.Hex("FFF8EE");
    static readonly Color Gold = FlavorBook.Hex("FFC93C");
    static readonly Color[] Sprinkles =
        [FlavorBook.Hex("FF6F96"), FlavorBook.Hex("5AD2F0"), FlavorBook.Hex("FFC93C"), FlavorBook.Hex("2FD9A0"), FlavorBook.Hex("B06CF0"), Color.white];

    public static HouseAdLook Look(HouseAdDesign design) => design switch
    {
        HouseAdDesign.ConeShop => new(Captions.Pick("甜筒商店", "Cone shop"), Captions.Pick("36 款甜筒, 换个新造型!", "36 cones to collect"),
            Captions.Pick("甜筒商店", "Cones"), FlavorBook.Hex("F08A2C"), FlavorBook.Hex("C9631A"), HouseFeature.ConeShop),
        HouseAdDesign.LuckyWheel => new(Captions.Pick("幸运转盘", "Lucky wheel"), Captions.Pick("每天免费转, 赢钻石!", "Free spins every day"),
            Captions.Pick("幸运转盘", "Spin"), FlavorBook.Hex("B06CF0"), FlavorBook.Hex("7F45C9"), HouseFeature.LuckyWheel),
        HouseAdDesign.Gallery => new(Captions.Pick("画廊", "Gallery"), Captions.Pick("看看你做的冰淇淋", "See what you have made"),
            Captions.Pick("画廊", "Gallery"), FlavorBook.Hex("FF8FB1"), FlavorBook.Hex("E0577F"), HouseFeature.Gallery),
        HouseAdDesign.ShopUpgrade => new(Captions.Pick("装修小店", "Do up the shop"), Captions.Pick("用金币把小店布置得更漂亮", "Spend coins on a prettier shop"),
            Captions.Pick("装修", "Decor"), FlavorBook.Hex("3E9E86"), FlavorBook.Hex("2A7564"), null),
        HouseAdDesign.MysteryBox => new(Captions.Pick("神秘宝箱", "Mystery box"), Captions.Pick("打开宝箱, 钻石送给你!", "Open it for a shower of gems"),
            Captions.Pick("宝箱", "Box"), FlavorBook.Hex("7B5CD6"), FlavorBook.Hex("553AA8"), null),
        _ => new(Captions.Pick("加配料", "Add toppings"), Captions.Pick("撒上彩针和水果, 做出你的独家冰淇淋", "Sprinkles and fruit make it yours"),
            Captions.Pick("加配料", "Toppings"), FlavorBook.Hex("2FB5D9"), FlavorBook.Hex("1D86A6"), HouseFeature.Photos),
    };

    /// <summary>The design that promotes <paramref name="feature"/>.</summary>
    public static HouseAdDesign Of(HouseFeature feature) => feature switch
    {
        HouseFeature.ConeShop => HouseAdDesign.ConeShop,
        HouseFeature.LuckyWheel => HouseAdDesign.LuckyWheel,
        HouseFeature.Gallery => HouseAdDesign.Gallery,
        _ => HouseAdDesign.Decorate,
    };

    /// <summary>Whether the design speaks of something this player has: the old cohort has no cone shop.</summary>
    public static bool Offered(HouseAdDesign design) =>
        design != HouseAdDesign.ConeShop || gameManager.Instance is not { } gm || !gm || !gm.isOldConfig;

    /// <summary>
    /// Builds <paramref name="design"/> into <paramref name="stage"/>, filling it; <paramref name="compact"/> draws the
    /// few large shapes a small picture has room for.
    /// </summary>
    public static void Build(HouseAdDesign design, RectTransform stage, bool compact)
    {
        var size = stage.rect.size;
        var motion = stage.gameObject.AddComponent<AdMotion>();
        var look = Look(design);
        var s = new Stage(stage, MathF.Max(1f, MathF.Min(size.X, size.Y)), size, motion);
        switch (design)
        {
            case HouseAdDesign.ConeShop: ConeShop(s, look, compact); break;
            case HouseAdDesign.LuckyWheel: Wheel(s, look, compact); break;
            case HouseAdDesign.Gallery: Gallery(s, compact); break;
            case HouseAdDesign.ShopUpgrade: Upgrade(s, look); break;
            case HouseAdDesign.MysteryBox: MysteryBox(s); break;
            default: Decorate(s, compact); break;
        }
    }

    /// <summary>A stage: its rectangle, its shorter side (the unit every design is laid out in) and its motion.</summary>
    sealed record Stage(RectTransform rect, float unit, Vector2 size, AdMotion motion)
    {
        public Image Pic(string name, Sprite? sprite, Color color, Vector2 at, Vector2 box, Transform? parent = null)
        {
            var img = Ui.CreateImage(name, parent ?? rect, color, sprite);
            img.raycastTarget = false;
            img.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at * unit, box * unit);
            return img;
        }

        public Image Panel(string name, Color color, Vector2 at, Vector2 box, float corner, Transform? parent = null)
        {
            var img = Ui.CreatePanel(name, parent ?? rect, color, corner * unit);
            img.raycastTarget = false;
            img.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), at * unit, box * unit);
            return img;
        }

        public void Move(Image img, Vector2 at) => img.rectTransform.anchoredPosition = at * unit;
    }

    static float Ease(float t) { t = Math.Clamp(t, 0f, 1f); return t * t * (3f - 2f * t); }

    static float OutBack(float t)
    {
        t = Math.Clamp(t, 0f, 1f) - 1f;
        return 1f + t * t * (2.70158f * t + 1.70158f);
    }

    static Vector3 Uniform(float s) => new(s, s, 1f);

    static Sprite Rays() => ArtCache.Sprite("ad_rays", () => SceneArt.Rays(192).texture);

    /// <summary>Soft rays turning behind the middle of the stage.</summary>
    static void Glow(Stage s, Color color, Vector2 at, float size)
    {
        var rays = s.Pic("rays", Rays(), color, at, new Vector2(size, size));
        s.motion.Add(t => rays.transform.localEulerAngles = new Vector3(0f, 0f, t * 14f));
    }

    /// <summary>A few four-pointed sparkles blinking in turn.</summary>
    static void Twinkles(Stage s, params Vector2[] spots)
    {
        var sprite = UiIcons.Sparkle();
        for (int i = 0; i < spots.Length; i++)
        {
            float phase = i * 0.9f;
            var spark = s.Pic("sparkle", sprite, Color.white, spots[i], new Vector2(0.09f, 0.09f));
            s.motion.Add(t => spark.transform.localScale = Uniform(MathF.Max(0f, MathF.Sin(t * 2.4f + phase))));
        }
    }

    // ---- the cone shop: cones file past, the middle one in the light -------------------------------

    static void ConeShop(Stage s, HouseAdLook look, bool compact)
    {
        var world = gameManager.Instance is { } gm && gm ? gm.gameObject.world : World.Current;
        var cones = world is null ? [] : ConePictures.For(world);
        if (cones.Length == 0) cones = [UiIcons.Cone()];
        Glow(s, Color.white.WithAlpha(0.55f), new Vector2(0f, 0.02f), compact ? 1f : 0.95f);
        if (compact)
        {
            var one = s.Pic("cone", cones[0], Color.white, Vector2.Zero, new Vector2(0.86f, 0.86f));
            int shown = 0;
            s.motion.Add(t =>
            {
                int k = (int)(t / 1.2f);
                if (k != shown) { shown = k; one.sprite = cones[k % cones.Length]; }
                one.transform.localScale = Uniform(0.8f + 0.2f * OutBack((t % 1.2f) / 0.35f));
            });
            return;
        }
        const int slots = 5;
        float spacing = s.size.X / s.unit * 0.2f;
        var images = new Image[slots];
        for (int i = 0; i < slots; i++) images[i] = s.Pic("cone" + i, cones[i % cones.Length], Color.white, Vector2.Zero, new Vector2(0.5f, 0.5f));
        // Each beat the row holds still a moment, then steps one cone to the left.
        const float beat = 1.4f;
        s.motion.Add(t =>
        {
            int k = (int)(t / beat);
            float step = Ease(((t % beat) / beat - 0.55f) / 0.45f);
            for (int i = 0; i < slots; i++)
            {
                float slot = i - 2 - step;
                float near = Math.Clamp(1f - MathF.Abs(slot) / 2f, 0f, 1f);
                var img = images[i];
                img.sprite = cones[(k + i) % cones.Length];
                s.Move(img, new Vector2(slot * spacing, -0.04f + near * near * 0.04f + (MathF.Abs(slot) < 0.5f ? MathF.Sin(t * 3f) * 0.012f : 0f)));
                img.transform.localScale = Uniform(0.62f + 0.7f * near * near);
                // The cones at the ends fade in and out, rather than crossing the stage's edge.
                img.alpha = Math.Clamp((2.3f - MathF.Abs(slot)) * 1.4f, 0f, 1f);
            }
            // The middle one always draws over its neighbours.
            int front = 0;
            for (int i = 1; i < slots; i++) if (MathF.Abs(i - 2 - step) < MathF.Abs(front - 2 - step)) front = i;
            images[front].transform.SetAsLastSibling();
        });
        var tag = s.Panel("price", Color.white, new Vector2(0.34f, -0.34f), new Vector2(0.34f, 0.13f), 0.065f);
        s.Pic("gem", UiIcons.Gem(), Color.white, new Vector2(-0.1f, 0f), new Vector2(0.1f, 0.1f), tag.transform);
        var label = Ui.CreateText("text", tag.transform, "×36", (int)(s.unit * 0.07f), look.deep);
        label.raycastTarget = false;
        label.alignment = TextAnchor.MiddleCenter;
        label.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.045f * s.unit, 0f), new Vector2(0.2f, 0.12f) * s.unit);
        s.motion.Add(t => tag.transform.localEulerAngles = new Vector3(0f, 0f, -6f + MathF.Sin(t * 2f) * 3f));
        Twinkles(s, new Vector2(-0.38f, 0.3f), new Vector2(0.36f, 0.28f), new Vector2(-0.3f, -0.3f));
    }

    // ---- the lucky wheel: a spin that slows to a stop, and the prize flies out ------------------

    static void Wheel(Stage s, HouseAdLook look, bool compact)
    {
        Glow(s, Color.white.WithAlpha(0.5f), Vector2.Zero, 1.05f);
        float size = compact ? 0.9f : 0.78f;
        var wheel = s.Pic("wheel", WheelArt.Wheel(), Color.white, new Vector2(0f, -0.02f), new Vector2(size, size));
        var needle = s.Pic("needle", WheelArt.Needle(), Color.white, new Vector2(0f, -0.02f), new Vector2(size * 0.72f, size * 0.72f));
        // A spin: fast, slowing to a stop over most of the turn, a rest, and again, each landing a little further on.
        const float spin = 2.6f, rest = 1.1f, turn = 1000f;
        s.motion.Add(t =>
        {
            int n = (int)(t / (spin + rest));
            float u = t % (spin + rest);
            float p = u < spin ? 1f - MathF.Pow(1f - u / spin, 3f) : 1f;
            float angle = (n + p) * turn;
            wheel.transform.localEulerAngles = new Vector3(0f, 0f, -angle);
            // The pointer ticks over the pegs while the wheel runs.
            float tick = u < spin ? MathF.Abs(MathF.Sin(angle * MathF.PI / 30f)) * (1f - p) : 0f;
            needle.transform.localEulerAngles = new Vector3(0f, 0f, 10f * tick);
        });
        if (compact) return;
        var gem = UiIcons.Gem();
        for (int i = 0; i < 6; i++)
        {
            float dir = (i - 2.5f) * 0.55f;
            var g = s.Pic("gem" + i, gem, Color.white, Vector2.Zero, new Vector2(0.1f, 0.1f));
            g.alpha = 0f;
            s.motion.Add(t =>
            {
                float u = t % (spin + rest) - spin;
                if (u < 0f) { g.alpha = 0f; return; }
                float k = u / rest;
                s.Move(g, new Vector2(MathF.Sin(dir) * 0.45f * k, 0.08f + 0.55f * k - 0.5f * k * k));
                g.alpha = Math.Clamp(3f * (1f - k), 0f, 1f);
                g.transform.localScale = Uniform(0.6f + 0.6f * OutBack(k * 3f));
            });
        }
        var badge = s.Panel("free", Gold, new Vector2(0.32f, 0.34f), new Vector2(0.28f, 0.12f), 0.06f);
        var free = Ui.CreateText("text", badge.transform, Captions.Pick("免费", "FREE"), (int)(s.unit * 0.065f), look.deep);
        free.raycastTarget = false;
        free.alignment = TextAnchor.MiddleCenter;
        free.rectTransform.Stretch();
        s.motion.Add(t => badge.transform.localScale = Uniform(1f + 0.06f * MathF.Sin(t * 4f)));
    }

    // ---- the gallery: the player's own pictures, one after another in front ----------------------

    /// <summary>Space between the gallery's pictures, in stage units.</summary>
    const float Spread = 0.22f;

    static void Gallery(Stage s, bool compact)
    {
        var pictures = PlayersPictures(compact ? 3 : 4);
        if (compact)
        {
            // Cream, and on a soft shadow, so it stands out on a white card as well as a coloured one.
            var shade = s.Panel("shadow", Ink.WithAlpha(0.18f), new Vector2(0.03f, -0.03f), new Vector2(0.74f, 0.84f), 0.04f);
            var frame = s.Panel("frame", Cream, Vector2.Zero, new Vector2(0.74f, 0.84f), 0.04f);
            var photo = s.Pic("photo", pictures[0], Color.white, new Vector2(0f, 0.06f), new Vector2(0.64f, 0.64f), frame.transform);
            int shown = 0;
            s.motion.Add(t =>
            {
                // Flips over to the next picture every beat.
                float u = t % 1.8f;
                int k = (int)(t / 1.8f);
                if (u > 1.5f && k + 1 != shown) { shown = k + 1; photo.sprite = pictures[shown % pictures.Length]; }
                float flip = u < 1.35f ? 1f : MathF.Abs(MathF.Cos((u - 1.35f) / 0.45f * MathF.PI));
                foreach (var tr in new[] { frame.transform, shade.transform })
                {
                    tr.localScale = new Vector3(MathF.Max(0.05f, flip), 1f, 1f);
                    tr.localEulerAngles = new Vector3(0f, 0f, MathF.Sin(t * 1.4f) * 4f);
                }
            });
            return;
        }
        int n = pictures.Length;
        var frames = new Image[n];
        float[] tilt = [-11f, -4f, 5f, 12f];
        for (int i = 0; i < n; i++)
        {
            frames[i] = s.Panel("polaroid" + i, Color.white, new Vector2((i - (n - 1) / 2f) * Spread, 0f), new Vector2(0.36f, 0.44f), 0.018f);
            s.Pic("photo", pictures[i], Color.white, new Vector2(0f, 0.03f), new Vector2(0.32f, 0.32f), frames[i].transform);
            s.Panel("tape", FlavorBook.Hex("FFE28A").WithAlpha(0.85f), new Vector2(0f, 0.21f), new Vector2(0.12f, 0.04f), 0.006f, frames[i].transform);
        }
        var flash = s.Panel("flash", Color.white, Vector2.Zero, s.size / s.unit, 0.04f);
        flash.alpha = 0f;
        const float beat = 1.7f;
        int front = -1;
        s.motion.Add(t =>
        {
            int k = (int)(t / beat) % n;
            if (k != front) { front = k; frames[k].transform.SetAsLastSibling(); flash.transform.SetAsLastSibling(); }
            float u = (t % beat) / beat;
            flash.alpha = 0.55f * MathF.Max(0f, 1f - u * 6f);
            for (int i = 0; i < n; i++)
            {
                float lift = i == k ? OutBack(u * 3f) : 0f;
                var tr = frames[i].transform;
                float x = (i - (n - 1) / 2f) * Spread;
                s.Move(frames[i], new Vector2(x * (1f - 0.3f * lift), 0.06f * lift - 0.02f + MathF.Sin(t * 1.3f + i) * 0.008f));
                tr.localEulerAngles = new Vector3(0f, 0f, tilt[i % tilt.Length] * (1f - lift) + MathF.Sin(t * 1.1f + i * 1.7f) * 1.5f);
                tr.localScale = Uniform(0.95f + 0.4f * lift);
            }
        });
    }

    /// <summary>
    /// Pictures the player made: the gallery's first (its small copies are in memory since the scene came up),
    /// then saved creations whose pictures are in memory; the game's own ice cream art fills any place left.
    /// </summary>
    static Sprite[] PlayersPictures(int count)
    {
        var found = new List<Sprite>();
        if (gameManager.Instance is { } gm && gm)
        {
            foreach (var t in gm.GalleryPictures(count)) found.Add(ArtKit.Sprite(t));
            foreach (var photo in gm.listAllPhotos)
            {
                if (found.Count >= count) break;
                if (photo.sprite is { } sp && sp && sp.texture.IsLoaded && !CreationFiles.IsBlank(sp.texture)) found.Add(sp);
            }
        }
        var fill = new List<Sprite> { ArtCache.Sprite("decor_poster_sprite", DecorArt.Poster), SoftServeOnCone() };
        if (World.Current is { } world) fill.AddRange(ConePictures.For(world).Take(2));
        for (int i = 0; found.Count < count && i < fill.Count; i++) found.Add(fill[i]);
        while (found.Count < count) found.Add(found.Count > 0 ? found[found.Count % Math.Max(1, found.Count)] : UiIcons.Camera());
        return [.. found];
    }

    // ---- doing up the shop: its decorations go up one after another ------------------------------

    static void Upgrade(Stage s, HouseAdLook look)
    {
        float w = s.size.X / s.unit;
        s.Panel("wall", FlavorBook.Hex("FCE4EC"), new Vector2(0f, 0.06f), new Vector2(w * 0.92f, 0.7f), 0.03f);
        s.Panel("skirting", FlavorBook.Hex("FFB6C8"), new Vector2(0f, -0.3f), new Vector2(w * 0.92f, 0.08f), 0.02f);
        Color[] flags = [FlavorBook.Hex("FF6F96"), Gold, FlavorBook.Hex("5AD2F0"), FlavorBook.Hex("2FD9A0"), FlavorBook.Hex("B06CF0")];
        var pennant = ArtCache.Sprite("decor_pennant_sprite", DecorArt.Pennant);
        var items = new List<(Image img, float at, float scale)>();
        for (int i = 0; i < flags.Length; i++)
            items.Add((s.Pic("flag" + i, pennant, flags[i], new Vector2((i - 2f) * 0.15f, 0.34f), new Vector2(0.11f, 0.13f)), 0.2f + i * 0.12f, 1f));
        items.Add((s.Pic("clock", ArtCache.Sprite("decor_clock_sprite", DecorArt.ClockFace), Color.white, new Vector2(-0.34f, 0.08f), new Vector2(0.27f, 0.27f)), 1.1f, 1f));
        items.Add((s.Pic("poster", ArtCache.Sprite("decor_poster_sprite", DecorArt.Poster), Color.white, new Vector2(0.01f, 0.04f), new Vector2(0.3f, 0.38f)), 1.6f, 1f));
        items.Add((s.Pic("neon", ArtCache.Sprite("decor_neon_sprite", DecorArt.Neon), Color.white, new Vector2(0.35f, 0.08f), new Vector2(0.3f, 0.3f)), 2.1f, 1f));
        var neonGlow = items[^1].img;
        const float cycle = 4.8f;
        s.motion.Add(t =>
        {
            float u = t % cycle;
            float leave = Ease((u - (cycle - 0.5f)) / 0.4f);
            foreach (var (img, at, _) in items)
            {
                float k = OutBack((u - at) / 0.4f) * (1f - leave);
                img.transform.localScale = Uniform(MathF.Max(0f, k));
            }
            // The sign flickers into light once it is up.
            neonGlow.alpha = u > 2.5f ? 0.75f + 0.25f * MathF.Sin(t * 9f) : 1f;
        });
        var button = s.Panel("upgrade", look.deep, new Vector2(0f, -0.4f), new Vector2(0.5f, 0.13f), 0.065f);
        s.Pic("coin", UiIcons.Coin(), Color.white, new Vector2(-0.17f, 0f), new Vector2(0.09f, 0.09f), button.transform);
        var label = Ui.CreateText("text", button.transform, Captions.Pick("升级", "Upgrade"), (int)(s.unit * 0.065f), Color.white);
        label.raycastTarget = false;
        label.alignment = TextAnchor.MiddleCenter;
        label.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.04f * s.unit, 0f), new Vector2(0.34f, 0.12f) * s.unit);
        var arrow = s.Pic("arrow", Arrow(), Color.white, new Vector2(0.3f, -0.4f), new Vector2(0.09f, 0.11f));
        s.motion.Add(t =>
        {
            s.Move(arrow, new Vector2(0.3f, -0.4f + 0.02f * MathF.Sin(t * 5f)));
            button.transform.localScale = Uniform(1f + 0.04f * MathF.Max(0f, MathF.Sin(t * 3f)));
        });
    }

    /// <summary>An arrow pointing up, white with an ink rim.</summary>
    static Sprite Arrow() => ArtCache.Sprite("ad_arrow", () =>
    {
        Func<Vector2, float> arrow = p => Union(Polygon(p, new(-0.8f, 0.05f), new(0.8f, 0.05f), new(0f, 0.9f)), Box(p, new(0f, -0.4f), new(0.34f, 0.5f), 0.06f));
        return Paint("ad_arrow", 96, new Layer(p => arrow(p) - 0.08f, Ink), new Layer(arrow, Color.white));
    });

    // ---- the mystery box: it shakes, the lid flies and gems pour out -----------------------------

    static void MysteryBox(Stage s)
    {
        Glow(s, Color.white.WithAlpha(0.6f), new Vector2(0f, 0.02f), 1.05f);
        var body = s.Pic("box", BoxArt.Body(), Color.white, new Vector2(0f, -0.14f), new Vector2(0.46f, 0.46f));
        var lid = s.Pic("lid", BoxArt.Lid(), Color.white, new Vector2(0f, 0.06f), new Vector2(0.5f, 0.5f));
        var gem = UiIcons.Gem();
        var gems = new Image[7];
        for (int i = 0; i < gems.Length; i++) { gems[i] = s.Pic("gem" + i, gem, Color.white, Vector2.Zero, new Vector2(0.11f, 0.11f)); gems[i].alpha = 0f; }
        // The lid draws over the gems as they leave and the box over both.
        lid.transform.SetAsLastSibling();
        const float cycle = 3.4f;
        s.motion.Add(t =>
        {
            float u = t % cycle;
            float shake = u < 1f ? MathF.Sin(u * 42f) * 7f * u : 0f;
            body.transform.localEulerAngles = new Vector3(0f, 0f, shake);
            float open = u < 1f ? 0f : u < 1.3f ? OutBack((u - 1f) / 0.3f) : u < 2.8f ? 1f : 1f - Ease((u - 2.8f) / 0.4f);
            s.Move(lid, new Vector2(0.05f * open, 0.06f + 0.3f * open));
            lid.transform.localEulerAngles = new Vector3(0f, 0f, shake - 18f * open);
            for (int i = 0; i < gems.Length; i++)
            {
                float k = (u - 1.05f - i * 0.04f) / 1.3f;
                if (k < 0f || k > 1f) { gems[i].alpha = 0f; continue; }
                float dir = (i - 3f) * 0.3f;
                s.Move(gems[i], new Vector2(MathF.Sin(dir) * 0.5f * k, 0.05f + 0.7f * k - 0.75f * k * k));
                gems[i].alpha = Math.Clamp(4f * (1f - k), 0f, 1f);
                gems[i].transform.localEulerAngles = new Vector3(0f, 0f, dir * 60f * k);
            }
        });
        Twinkles(s, new Vector2(-0.36f, 0.3f), new Vector2(0.38f, 0.18f), new Vector2(0.3f, -0.34f));
    }

    // ---- toppings: sprinkles drop one by one onto an ice cream -----------------------------------

    static void Decorate(Stage s, bool compact)
    {
        Glow(s, Color.white.WithAlpha(0.45f), new Vector2(0f, 0.04f), 1f);
        float scale = compact ? 1.15f : 1f;
        s.Pic("iceCream", SoftServeOnCone(), Color.white, new Vector2(0f, -0.04f), new Vector2(0.8f, 0.8f) * scale);
        var rnd = new Random(7);
        int count = compact ? 6 : 14;
        var bit = ArtCache.Sprite("ad_sprinkle", () => Paint("ad_sprinkle", 48, new Layer(p => Box(p, Vector2.Zero, new(0.9f, 0.32f), 0.3f), Color.white)));
        var pieces = new (Image img, Vector2 rest, float turn)[count];
        for (int i = 0; i < count; i++)
        {
            // Spots on the cream's face, the upper part of the picture.
            float a = (float)rnd.NextDouble() * MathF.Tau, r = (float)Math.Sqrt(rnd.NextDouble());
            var rest = new Vector2(MathF.Cos(a) * r * 0.16f, 0.1f + MathF.Sin(a) * r * 0.1f + (i % 3) * 0.02f) * scale;
            pieces[i] = (s.Pic("sprinkle" + i, bit, Sprinkles[i % Sprinkles.Length], rest, new Vector2(0.07f, 0.025f) * scale), rest, (float)rnd.NextDouble() * 180f);
        }
        float drop = compact ? 0.3f : 0.2f;
        float cycle = count * drop + 1.6f;
        s.motion.Add(t =>
        {
            float u = t % cycle;
            float leave = Ease((u - (cycle - 0.4f)) / 0.35f);
            for (int i = 0; i < count; i++)
            {
                var (img, rest, turn) = pieces[i];
                float k = (u - i * drop) / 0.35f;
                if (k < 0f) { img.alpha = 0f; continue; }
                float fall = Math.Clamp(k, 0f, 1f);
                // Falls in from above, with a small bounce as it lands.
                float bounce = k > 1f ? MathF.Max(0f, MathF.Sin((k - 1f) * 6f) * 0.012f * MathF.Max(0f, 2f - k)) : 0f;
                // From the top of the stage, showing as it comes in.
                s.Move(img, rest + new Vector2(0f, (1f - fall * fall) * (0.42f - rest.Y) + bounce));
                img.transform.localEulerAngles = new Vector3(0f, 0f, turn + (1f - fall) * 220f);
                img.alpha = MathF.Min(1f - leave, Math.Clamp(k * 4f, 0f, 1f));
            }
        });
        if (!compact) Twinkles(s, new Vector2(-0.34f, 0.3f), new Vector2(0.35f, 0.2f), new Vector2(-0.28f, -0.28f));
    }

    /// <summary>A two-coloured soft serve on a waffle cone, painted: the ice cream a house advert shows when it needs one.</summary>
    static Sprite SoftServeOnCone() => ArtCache.Sprite("ad_soft_serve", () =>
    {
        var vanilla = FlavorBook.Hex("FFF3D6");
        var pink = FlavorBook.Hex("FF9EB8");
        var waffle = FlavorBook.Hex("F2B36B");
        var waffleDeep = FlavorBook.Hex("D98C45");
        Func<Vector2, float> cone = p => Polygon(p, new(-0.42f, -0.12f), new(0.42f, -0.12f), new(0f, -0.95f));
        // Three rolls narrowing upwards and a curl on top.
        Func<Vector2, float> cream = p => Union(Union(Ellipse(p, new(0f, -0.06f), new(0.5f, 0.16f)), Ellipse(p, new(0f, 0.17f), new(0.4f, 0.15f))),
            Union(Ellipse(p, new(0f, 0.38f), new(0.28f, 0.13f)), Circle(p, new(0.04f, 0.56f), 0.1f)));
        Func<Vector2, Color> swirl = p => MathF.Sin(p.X * 9f + p.Y * 14f) > 0.2f ? pink : vanilla;
        return Paint("ad_soft_serve", 256,
            new Layer(p => cone(p) - 0.035f, Ink),
            new Layer(cone, p => (MathF.Abs(MathF.Sin((p.X + p.Y) * 16f)) < 0.18f || MathF.Abs(MathF.Sin((p.X - p.Y) * 16f)) < 0.18f) ? waffleDeep : waffle),
            new Layer(p => cream(p) - 0.035f, Ink),
            new Layer(cream, swirl),
            new Layer(p => Ellipse(p, new(-0.18f, 0.22f), new(0.08f, 0.035f)), Color.white.WithAlpha(0.6f)));
    });
}

/// <summary>Runs a house advert's picture: each step is given the seconds since it began, on unscaled time.</summary>
public sealed class AdMotion : Behaviour
{
    readonly List<Action<float>> _steps = new();
    float _clock;

    /// <summary>Adds a step and poses it as at the start.</summary>
    public void Add(Action<float> step)
    {
        _steps.Add(step);
        step(0f);
    }

    protected override void Update()
    {
        _clock += Time.unscaledDeltaTime;
        foreach (var step in _steps) step(_clock);
    }
}
