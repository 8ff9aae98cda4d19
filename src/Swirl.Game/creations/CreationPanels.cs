using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>What the photo panel's builder made: the panel and the list its tiles go in.</summary>
public sealed class PhotoPanelView
{
    public required Transform Panel { get; init; }
    public required RectTransform Items { get; init; }
}

/// <summary>What the gallery's builder made: the panel, its list and tile template, and the two views a tile opens.</summary>
public sealed class GalleryView
{
    public required GameObject Panel { get; init; }
    public required RectTransform Items { get; init; }
    public required Transform Tile { get; init; }
    /// <summary>Over the gallery's picture of a record.</summary>
    public required GameObject ViewPanel { get; init; }
    /// <summary>Back, home, export and replay under a record.</summary>
    public required GameObject DetailPanel { get; init; }
    public required GameObject ReplayBtn { get; init; }
}

/// <summary>
/// The creations' panels: the photo list, the gallery with its tile template and the views it opens, and the
/// sparkles round an ice cream being decorated.
/// </summary>
static class CreationPanels
{
    public static PhotoPanelView BuildPhotos(Transform canvas)
    {
        var (root, card) = ListPanel("photoPanel", canvas, Cn("我的冰淇淋", "My ice creams"));
        var items = ScrollList(card, columns: 3, new Vector2(280f, 350f), new Vector2(25f, 30f));
        Label("hint", card, Cn("看一段视频, 就能给你的冰淇淋加上配料", "Watch a short video to add toppings"), 34, Soft,
            Bottom, new Vector2(0f, 60f), new Vector2(880f, 60f));
        var empty = Label("empty", card, Cn("还没有作品\n完成一关, 你的冰淇淋就会出现在这里", "No ice creams yet\nFinish a level and yours shows up here"),
            44, Soft, Centre, Vector2.Zero, new Vector2(820f, 200f));
        var notice = card.gameObject.AddComponent<EmptyListNotice>();
        notice.list = items;
        notice.notice = empty.gameObject;
        return new PhotoPanelView { Panel = root, Items = items };
    }

    /// <summary>A dimmed full-screen panel (hidden) with a card, its title and a close button; returns both.</summary>
    static (Transform root, Transform card) ListPanel(string name, Transform canvas, string title)
    {
        RectTransform root = null!;
        root = new RectNode
        {
            Name = name, Fill = 0f, Active = false,
            Children =
            {
                DimNode(),
                new ImageNode
                {
                    Name = "card", Color = Cream, Corner = 48f, TakesPointer = true, Position = new(0f, -30f), Size = new(980f, 1580f),
                    Children =
                    {
                        new LabelNode { Name = "title", Text = title, FontSize = 64, Anchor = Top, Position = new(0f, -85f), Size = new(760f, 100f) },
                        new ButtonNode
                        {
                            Name = "closeBtn", Caption = "×", Color = Pink, FontSize = 60, Anchor = TopRight, Position = new(-75f, -75f), Size = new(100f, 100f),
                            OnClick = () => root.gameObject.SetActive(false),
                        },
                    },
                },
            },
        }.Build(canvas);
        return (root, root.Find("card")!);
    }

    /// <summary>A scrolling grid inside a card; returns the rectangle the items go in.</summary>
    static RectTransform ScrollList(Transform card, int columns, Vector2 cell, Vector2 spacing)
    {
        // The view takes the pointer between the items, so a drag anywhere in it scrolls.
        var view = Ui.CreateImage("view", card, Color.clear);
        view.rectTransform.At(Top, new Vector2(0f, -810f), new Vector2(940f, 1300f));
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollView>();
        var content = Ui.CreateRect("items", view.transform);
        var grid = content.gameObject.AddComponent<GridLayout>();
        grid.columns = columns;
        grid.cellSize = cell;
        grid.spacing = spacing;
        scroll.content = content;
        return content;
    }

    /// <summary>
    /// The gallery: child 0 the dim, child 1 the card with its scrolling tiles, child 2 the empty-gallery notice;
    /// the tile template; and the views a tile opens, each with its way back.
    /// </summary>
    public static GalleryView BuildGallery(Transform canvas, gameManager gm)
    {
        var (root, card) = ListPanel("galleryPanel", canvas, Cn("画廊", "Gallery"));
        var items = ScrollList(card, columns: 2, new Vector2(430f, 430f), new Vector2(30f, 30f));
        var email = Label("emailTxt", card, Cn("意见与建议: 请在游戏的反馈页告诉我们", "Ideas or problems? Tell us on the feedback page"), 32, Soft,
            Bottom, new Vector2(0f, 60f), new Vector2(880f, 60f));
        email.gameObject.SetActive(false);
        root.gameObject.AddComponent<galleryPanel_scr>().emailTxt = email.gameObject;
        var notice = Label("emptyNotice", root, Cn("画廊还是空的\n在结算时给冰淇淋加上配料, 它就会来到这里", "The gallery is empty\nAdd toppings on the result screen to keep one here"),
            44, Soft, Centre, Vector2.Zero, new Vector2(860f, 220f));
        notice.gameObject.SetActive(false);

        var tile = GalleryTile().transform;
        var (view, detail, replay) = BuildGalleryViews(canvas, gm);
        return new GalleryView { Panel = root.gameObject, Items = items, Tile = tile, ViewPanel = view, DetailPanel = detail, ReplayBtn = replay };
    }

    /// <summary>A gallery tile: child 0 its frame, child 1 its picture; a tap shows the record of its place in the list.</summary>
    static GameObject GalleryTile()
    {
        var tile = Ui.CreateImage("galleryItem", null, Color.white);
        tile.cornerRadius = 30f;
        var template = tile.gameObject;
        template.SetActive(false);
        var frame = Ui.CreatePanel("frame", tile.transform, FlavorBook.Hex("FCE4EC"), 24f);
        frame.raycastTarget = false;
        frame.rectTransform.Stretch(12f);
        var picture = Ui.CreateImage("picture", tile.transform, Color.white);
        picture.raycastTarget = false;
        picture.preserveAspect = true;
        picture.rectTransform.Stretch(16f);
        var button = template.AddComponent<Button>();
        button.targetGraphic = tile;
        var item = template.AddComponent<galleryItem>();
        button.onClick.AddListener(item.click);
        var copy = Templates.ToTemplate(template);
        EngineObject.Destroy(template);
        return copy;
    }

    static (GameObject view, GameObject detail, GameObject replay) BuildGalleryViews(Transform canvas, gameManager gm)
    {
        var view = Full("galleryDecorationPanel", canvas, active: false);
        var pill = Ui.CreatePanel("titlePill", view, Cream.WithAlpha(0.92f), 60f);
        pill.raycastTarget = false;
        pill.rectTransform.At(Top, new Vector2(0f, -250f), new Vector2(520f, 120f));
        Label("title", pill.transform, Cn("我的画廊", "My gallery"), 64, Ink, Centre, Vector2.Zero, new Vector2(500f, 110f));

        var detail = Full("decorationPanel", canvas, active: false);
        // Clear of the banner strip along the bottom (150 high), with the export button over them.
        Btn("backBtn", detail, Cn("返回画廊", "Back to gallery"), Pink, Bottom, new Vector2(-210f, 235f), new Vector2(380f, 130f), gm.backToGallery, 44)
            .gameObject.AddComponent<DefaultFocus>();
        Btn("homeBtn", detail, Cn("主页", "Home"), FlavorBook.Hex("8C96DE"), Bottom, new Vector2(210f, 235f), new Vector2(380f, 130f), gm.goHome, 44);
        Btn("exportBtn", detail, Cn("导出 3D 模型", "Export 3D model"), FlavorBook.Hex("3FA7F5"), Bottom, new Vector2(0f, 390f), new Vector2(460f, 110f), gm.ExportGalleryRecord, 40);
        // Beside it, while the picture's creation keeps its pour; the two then share the row (see ShowGalleryReplay).
        var replay = Btn("replayBtn", detail, Cn("▶ 回放制作过程", "▶ Replay the pour"), Gold, Bottom, new Vector2(240f, 390f), new Vector2(440f, 110f), gm.ReplayGalleryRecord, 40);
        replay.gameObject.SetActive(false);
        return (view.gameObject, detail.gameObject, replay.gameObject);
    }

    /// <summary>Three ways of sparkling round an ice cream being decorated: gold stars, confetti dots, and hearts of stars and dots.</summary>
    public static GameObject[] BuildDecorateEffects(UiArt art, Transform canvas)
    {
        Color[] gold = [Gold, FlavorBook.Hex("FFE28A"), Color.white];
        Color[] party = [Pink, Gold, FlavorBook.Hex("5AD2F0"), FlavorBook.Hex("2FD9A0"), FlavorBook.Hex("B06CF0")];
        Color[] rose = [Pink, FlavorBook.Hex("FFB0C4"), Color.white];
        return
        [
            Sparkles(art, "decorateFxStars", canvas, gold, starShare: 1f, seed: 11),
            Sparkles(art, "decorateFxConfetti", canvas, party, starShare: 0.2f, seed: 12),
            Sparkles(art, "decorateFxRose", canvas, rose, starShare: 0.5f, seed: 13),
        ];
    }

    static GameObject Sparkles(UiArt art, string name, Transform canvas, Color[] colors, float starShare, int seed)
    {
        var fx = Full(name, canvas, active: false);
        var rnd = new Random(seed);
        var pieces = new List<Transform>();
        for (int i = 0; i < 18; i++)
        {
            // An arc over and beside the ice cream, clear of the cream and the cone, and open on the left where the
            // customer stands.
            float a = (-50f + i / 17f * 170f) * VectorMath.Deg2Rad + (float)rnd.NextDouble() * 0.1f;
            float r = 360f + (float)rnd.NextDouble() * 120f;
            var at = new Vector2(MathF.Cos(a) * r * 0.9f, 40f + MathF.Sin(a) * r);
            bool star = rnd.NextDouble() < starShare;
            float size = star ? 46f + rnd.Next(0, 30) : 22f + rnd.Next(0, 18);
            pieces.Add(Picture("sparkle", fx, colors[i % colors.Length], star ? art.Star : art.Circle, Centre, at, new Vector2(size, size)).transform);
        }
        var twinkle = fx.gameObject.AddComponent<Twinkle>();
        twinkle.pieces = [.. pieces];
        return fx.gameObject;
    }
}

/// <summary>Shows <see cref="notice"/> exactly while <see cref="list"/> has no items.</summary>
public sealed class EmptyListNotice : Behaviour
{
    public Transform list;
    public GameObject notice;

    protected override void LateUpdate()
    {
        if (!list || !notice) return;
        bool empty = list.childCount == 0;
        if (notice.activeSelf != empty) notice.SetActive(empty);
    }
}

/// <summary>Makes its pieces pop, turn and fade in turns for as long as it is shown.</summary>
public sealed class Twinkle : Behaviour
{
    public Transform[] pieces = [];
    public float period = 1.2f;

    protected override void OnEnable()
    {
        for (int i = 0; i < pieces.Length; i++)
        {
            var p = pieces[i];
            if (!p) continue;
            p.DOKill();
            p.localScale = Vector3.Zero;
            float delay = period * i / Math.Max(1, pieces.Length) * 2f;
            Tweens.Sequence()
                .AppendInterval(delay % period)
                .Append(p.DOScale(1.2f, period * 0.35f).SetEase(Ease.OutBack))
                .Join(p.DOLocalRotate(new Vector3(0f, 0f, 90f), period, RotateMode.FastBeyond360))
                .Append(p.DOScale(0f, period * 0.45f).SetEase(Ease.InQuad))
                .AppendInterval(period * 0.2f)
                .SetLoops(-1)
                .SetTarget(p);
        }
    }

    protected override void OnDisable()
    {
        foreach (var p in pieces) if (p) Tweens.Kill(p);
    }

    /// <summary>Every piece shrinks away at once, and then the effect goes.</summary>
    public void FadeOut(float seconds = 0.25f)
    {
        foreach (var p in pieces)
        {
            if (!p) continue;
            Tweens.Kill(p);
            p.DOScale(0f, seconds * p.localScale.X).SetEase(Ease.InQuad);
        }
        Invoke(nameof(Hide), seconds);
    }

    void Hide() => gameObject.SetActive(false);
}
