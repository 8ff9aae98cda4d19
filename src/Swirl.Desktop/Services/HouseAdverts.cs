using System.Numerics;
using Swirl.Engine;
using Swirl.Game;

namespace Swirl.Desktop.Services;

/// <summary>
/// A full-screen house advert or page: a rewarded card with a countdown that pays when watched to the end, an
/// interstitial that closes itself after a few seconds, or a page the player closes. The card outlives scene
/// loads, so a result is never lost to a reload; it runs on unscaled time, so it counts down while the game
/// behind it is paused.
/// </summary>
public sealed class HouseAdvert : Behaviour
{
    public string placement = "";
    public bool rewarded;
    /// <summary>Seconds left; a page (no countdown) stays until it is closed.</summary>
    public float secondsLeft = float.PositiveInfinity;
    public Action<AdResult>? onResult;
    public Text? countdown;
    /// <summary>What the card shows; none for a page.</summary>
    public HouseAdDesign? design;
    bool _done;
    float _closeIn = -1f;

    const int Sorting = 30000;
    static readonly Color CardColor = new(1f, 0.97f, 0.92f, 1f);
    static readonly Color Ink = new(0.25f, 0.15f, 0.1f, 1f);
    static readonly Color Soft = new(0.35f, 0.25f, 0.2f, 1f);

    public bool IsDone => _done;

    protected override void Update() => Tick();

    void Tick()
    {
        if (_done || float.IsPositiveInfinity(secondsLeft)) return;
        float dt = Time.unscaledDeltaTime;
        if (_closeIn >= 0f)
        {
            _closeIn -= dt;
            if (_closeIn < 0f) Finish(AdResult.Success);
            return;
        }
        secondsLeft -= dt;
        if (secondsLeft <= 0f)
        {
            if (!rewarded) { Finish(AdResult.Success); return; }
            if (countdown) countdown!.text = Captions.Pick("奖励已发放", "Reward earned");
            _closeIn = 0.6f;
            return;
        }
        int left = (int)MathF.Ceiling(secondsLeft);
        if (countdown) countdown!.text = rewarded
            ? Captions.Pick($"{left} 秒后获得奖励", $"Reward in {left} s")
            : Captions.Pick($"{left} 秒后关闭", $"Closes in {left} s");
    }

    /// <summary>The player closed the card: early for a rewarded advert means no reward.</summary>
    public void CloseEarly() => Finish(_closeIn >= 0f || !rewarded ? AdResult.Success : AdResult.Failed);

    public void Finish(AdResult result)
    {
        if (_done) return;
        _done = true;
        Log.Info($"house advert {placement}: {result}");
        Destroy(gameObject);
        var cb = onResult;
        onResult = null;
        try { cb?.Invoke(result); }
        catch (Exception e) { Log.Exception(e); }
    }

    protected override void OnDestroy()
    {
        // Torn down by something else (the window closing): the caller still hears once.
        if (!_done) { _done = true; var cb = onResult; onResult = null; try { cb?.Invoke(AdResult.Failed); } catch (Exception e) { Log.Exception(e); } }
    }

    /// <summary>A countdown card for a rewarded or interstitial placement, showing <paramref name="design"/>.</summary>
    public static HouseAdvert Show(string placement, bool rewarded, float seconds, Action<AdResult>? onResult, HouseAdDesign design)
    {
        var (ad, card) = Frame("HouseAdvert " + placement, new Vector2(900, 1300));
        var look = HouseAdDesigns.Look(design);
        var stage = Ui.CreatePanel("stage", card.transform, look.color, 40f);
        stage.raycastTarget = false;
        stage.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -40), new Vector2(820, 760));
        // A lighter floor under the picture, so the stage reads as a room rather than a flat box.
        var floor = Ui.CreatePanel("floor", stage.transform, look.deep.WithAlpha(0.35f), 40f);
        floor.raycastTarget = false;
        floor.rectTransform.Place(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(0, 150));
        var art = Ui.CreateRect("art", stage.transform);
        art.Stretch(20f);
        HouseAdDesigns.Build(design, art, compact: false);
        var tag = Ui.CreatePanel("tag", stage.transform, new Color(0f, 0f, 0f, 0.28f), 24f);
        tag.raycastTarget = false;
        tag.rectTransform.Place(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(24, -24), new Vector2(rewarded ? 200 : 110, 52));
        Caption(tag.transform, "text", rewarded ? Captions.Pick("奖励视频", "Reward") : Captions.Pick("广告", "Ad"), 30, Color.white, Vector2.Zero, new Vector2(190, 50))
            .rectTransform.Stretch();

        Caption(card.transform, "title", look.title, 64, Ink, new Vector2(0, -840), new Vector2(820, 90));
        Caption(card.transform, "line", look.line, 40, Soft, new Vector2(0, -925), new Vector2(820, 70));
        var count = Caption(card.transform, "countdown", "", 40, Soft, Vector2.Zero, new Vector2(800, 70));
        count.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 215), new Vector2(800, 70));
        var close = CloseButton(card.transform);

        ad.placement = placement; ad.rewarded = rewarded; ad.secondsLeft = seconds; ad.onResult = onResult; ad.countdown = count;
        ad.design = design;
        close.onClick.AddListener(ad.CloseEarly);
        ad.Tick();
        return ad;
    }

    /// <summary>A page of the services layer: a title, a text and a row of buttons above the close button.</summary>
    public static HouseAdvert ShowPage(string id, string title, string body, IReadOnlyList<(string caption, Action action)>? actions, Action<AdResult>? onClosed)
    {
        var (ad, card) = Frame("Page " + id, new Vector2(900, 1400));
        Caption(card.transform, "title", title, 60, Ink, new Vector2(0, -70), new Vector2(800, 100));
        var text = Ui.CreateText("body", card.transform, body, 38, Soft);
        text.alignment = TextAnchor.UpperLeft;
        text.lineSpacing = 1.1f;
        text.raycastTarget = false;
        text.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -160), new Vector2(780, 760));
        var close = CloseButton(card.transform);
        ad.placement = id;
        ad.onResult = onClosed;
        close.onClick.AddListener(() => ad.Finish(AdResult.Success));
        if (actions is not null)
        {
            int rows = (actions.Count + 1) / 2;
            for (int i = 0; i < actions.Count; i++)
            {
                var (caption, action) = actions[i];
                // Two a row, top row first; a lone last button sits in the middle.
                bool alone = i == actions.Count - 1 && i % 2 == 0;
                float x = alone ? 0 : i % 2 == 0 ? -200 : 200;
                float y = 230 + 130 * (rows - 1 - i / 2);
                var b = Ui.CreateButton("action" + i, card.transform, caption, new Color(0.55f, 0.62f, 0.85f, 1f));
                b.image!.cornerRadius = 50f;
                b.GetRectTransform().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f),
                    new Vector2(x, y), new Vector2(380, 110));
                var label = b.transform.Find("Text")?.GetComponent<Text>();
                if (label) { label!.fontSize = 36; label.color = Color.white; }
                // The page goes first, so what the action opens is not hidden behind it.
                b.onClick.AddListener(() => { ad.Finish(AdResult.Success); action(); });
            }
        }
        return ad;
    }

    static (HouseAdvert ad, Image card) Frame(string name, Vector2 size)
    {
        var canvas = Ui.CreateCanvas(name, Sorting);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var dim = Ui.CreateImage("dim", canvas.transform, new Color(0, 0, 0, 0.72f));
        dim.rectTransform.Stretch();
        var card = Ui.CreatePanel("card", canvas.transform, CardColor, 48f);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        return (canvas.gameObject.AddComponent<HouseAdvert>(), card);
    }

    static Text Caption(Transform parent, string name, string text, int size, Color color, Vector2 fromTop, Vector2 box)
    {
        var t = Ui.CreateText(name, parent, text, size, color);
        t.alignment = TextAnchor.MiddleCenter;
        t.raycastTarget = false;
        t.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), fromTop, box);
        return t;
    }

    static Button CloseButton(Transform card)
    {
        var close = Ui.CreateButton("close", card, Captions.Pick("关闭", "Close"), new Color(0.55f, 0.5f, 0.48f, 1f));
        close.image!.cornerRadius = 60f;
        close.GetRectTransform().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(360, 120));
        var label = close.transform.Find("Text")?.GetComponent<Text>();
        if (label) label!.color = Color.white;
        return close;
    }
}

/// <summary>
/// The small house cards of banner and native placements: each promotes one of the game's own features with a moving
/// picture of it, and opens it when clicked (a card without a game scene shows the game itself and opens nothing).
/// A wide area gets a row with the picture, a caption and a line; a square one the picture over a caption.
/// </summary>
public static class HouseCard
{
    public const float BannerHeight = 150f;
    const int BannerSorting = 29000;
    static readonly Color Tag = new(1f, 1f, 1f, 0.85f);
    static readonly Color GameColour = new(1f, 0.44f, 0.59f, 1f);

    /// <summary>
    /// Builds the card in <paramref name="area"/>, or as a strip along the bottom of the screen when null.
    /// Returns the object that holds it.
    /// </summary>
    public static GameObject Build(string placement, RectTransform? area, HouseAdDesign? design, Action? onClick)
    {
        GameObject root;
        RectTransform holder;
        if (area is null)
        {
            var canvas = Ui.CreateCanvas("Banner " + placement, BannerSorting);
            EngineObject.DontDestroyOnLoad(canvas.gameObject);
            root = canvas.gameObject;
            holder = Ui.CreateRect("bar", canvas.transform);
            holder.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, BannerHeight));
        }
        else
        {
            holder = Ui.CreateRect("HouseAdvert " + placement, area);
            holder.Stretch();
            root = holder.gameObject;
        }
        Fill(holder, area is null, design, onClick);
        return root;
    }

    /// <summary>Puts a card for <paramref name="design"/> into <paramref name="holder"/>, in place of the one there.</summary>
    public static void Fill(RectTransform holder, bool banner, HouseAdDesign? design, Action? onClick)
    {
        foreach (var old in holder.Children.ToArray()) EngineObject.Destroy(old.gameObject);
        var look = design is { } d ? HouseAdDesigns.Look(d) : (HouseAdLook?)null;
        var colour = look?.color ?? GameColour;
        var panel = Ui.CreatePanel("card", holder, colour, 28f);
        panel.rectTransform.Stretch(banner ? 10f : 0f);
        if (onClick is not null)
        {
            var button = panel.gameObject.AddComponent<Button>();
            button.targetGraphic = panel;
            button.onClick.AddListener(onClick);
            // The keys play the game; the cards stay the pointer's, or the ring would rest on an advert.
            panel.gameObject.AddComponent<NoKeyboardFocus>();
        }
        else panel.raycastTarget = false;

        string title = look?.title ?? "Swirl", line = look?.line ?? Captions.Pick("做一支你自己的冰淇淋", "Make an ice cream of your own");
        var size = holder.rect.size;
        bool wide = banner || size.X > size.Y * 1.6f;
        if (wide) WideCard(panel.transform, design, colour, title, line, banner ? BannerHeight - 20f : size.Y);
        else SquareCard(panel.transform, design, colour, look?.shortTitle ?? "Swirl");
    }

    static void WideCard(Transform card, HouseAdDesign? design, Color colour, string titleText, string lineText, float height)
    {
        float icon = height - 24f;
        var disc = Ui.CreatePanel("icon", card, Color.white, icon / 2f);
        disc.raycastTarget = false;
        disc.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(16f, 0f), new Vector2(icon, icon));
        Picture(disc.transform, design, colour, icon * 0.12f);

        float left = 16f + icon + 22f;
        var title = Label(card, "title", titleText, (int)MathF.Min(46f, height * 0.36f), Color.white, TextAnchor.MiddleLeft);
        title.rectTransform.Place(new Vector2(0f, 0.5f), new Vector2(1f, 1f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        title.rectTransform.offsetMin = new Vector2(left, 0f);
        title.rectTransform.offsetMax = new Vector2(-140f, -6f);
        var line = Label(card, "line", lineText, (int)MathF.Min(34f, height * 0.26f), new Color(1f, 1f, 1f, 0.92f), TextAnchor.MiddleLeft);
        line.rectTransform.Place(new Vector2(0f, 0f), new Vector2(1f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, Vector2.Zero);
        line.rectTransform.offsetMin = new Vector2(left, 6f);
        line.rectTransform.offsetMax = new Vector2(-140f, 0f);

        var tag = Ui.CreatePanel("tag", card, Tag, 20f);
        tag.raycastTarget = false;
        tag.rectTransform.Place(new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-22f, 0f), new Vector2(100f, 48f));
        Label(tag.transform, "text", Captions.Pick("推荐", "New"), 28, colour, TextAnchor.MiddleCenter).rectTransform.Stretch();
    }

    static void SquareCard(Transform card, HouseAdDesign? design, Color colour, string shortTitle)
    {
        // The picture takes the card above its caption; the tag keeps to the corner over its shoulder.
        var stage = Ui.CreateRect("icon", card);
        stage.Place(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        stage.offsetMin = new Vector2(8f, 46f);
        stage.offsetMax = new Vector2(-8f, -6f);
        Picture(stage, design, Color.white, 0f);
        var title = Label(card, "title", shortTitle, 28, Color.white, TextAnchor.MiddleCenter);
        title.rectTransform.Place(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 6f), new Vector2(-8f, 42f));
        var tag = Ui.CreatePanel("tag", card, Tag, 10f);
        tag.raycastTarget = false;
        tag.rectTransform.Place(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-4f, -4f), new Vector2(46f, 24f));
        Label(tag.transform, "text", Captions.Pick("推荐", "New"), 18, colour, TextAnchor.MiddleCenter).rectTransform.Stretch();
    }

    /// <summary>The design's moving picture inside <paramref name="parent"/>, or the game's initial for a card of the game itself.</summary>
    static void Picture(Transform parent, HouseAdDesign? design, Color ink, float inset)
    {
        var art = Ui.CreateRect("art", parent);
        art.Stretch(inset);
        if (design is { } d) HouseAdDesigns.Build(d, art, compact: true);
        else Label(art, "glyph", "S", (int)MathF.Max(12f, art.rect.height * 0.6f), ink == Color.white ? GameColour : ink, TextAnchor.MiddleCenter).rectTransform.Stretch();
    }

    static Text Label(Transform parent, string name, string text, int size, Color color, TextAnchor anchor)
    {
        var t = Ui.CreateText(name, parent, text, size, color);
        t.alignment = anchor;
        t.raycastTarget = false;
        return t;
    }
}

/// <summary>Calls <see cref="turn"/> every <see cref="seconds"/> of unscaled time, for a card that moves on by itself.</summary>
public sealed class HouseCardTurns : Behaviour
{
    public float seconds = 12f;
    public Action? turn;
    float _left = -1f;

    protected override void Update()
    {
        if (_left < 0f) _left = seconds;
        _left -= Time.unscaledDeltaTime;
        if (_left > 0f) return;
        _left = seconds;
        try { turn?.Invoke(); }
        catch (Exception e) { Log.Exception(e); }
    }
}
