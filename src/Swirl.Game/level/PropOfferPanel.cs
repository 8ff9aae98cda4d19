using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>What the pre-level offer's builder made: the panel and the stand the offered cone is shown on.</summary>
public sealed class PropOfferView
{
    public required GameObject Panel { get; init; }
    public required RectTransform ConeStand { get; init; }
}

/// <summary>The pre-level offer: an epic cone on turning rays, its name, the accept button that plays the advert and a way out.</summary>
static class PropOfferPanel
{
    /// <summary>The offered cone is small and scaled up, as the shop's pictures are.</summary>
    const float ConeSide = ConeShopPanel.PictureSide;

    public static PropOfferView Build(UiArt art, Transform canvas, Action accept, Action decline)
    {
        var epic = ConeCatalog.TierColors[ConeCatalog.EpicPage];
        RectTransform stand = null!;
        var root = new RectNode
        {
            Name = "beforeGamePropPanel", Fill = 0f, Active = false,
            Children =
            {
                DimNode(),
                new ImageNode
                {
                    Name = "card", Color = Cream, Corner = 48f, TakesPointer = true, Position = new(0f, 40f), Size = new(900f, 1240f),
                    Children =
                    {
                        RibbonNode(Cn("限时甜筒", "Special cone"), epic, -90f),
                        new LabelNode
                        {
                            Name = "subtitle", Text = Cn("看视频, 本关免费用史诗甜筒!", "Watch a video to use an epic cone on this level!"), FontSize = 42,
                            Anchor = Top, Position = new(0f, -200f), Size = new(820f, 110f),
                        },
                        // The rays turn by frames, so they keep turning while the game stands still behind the offer.
                        new ImageNode
                        {
                            Name = "rays", Color = Gold.WithAlpha(0.8f), Sprite = art.Rays, Position = new(0f, 90f), Size = new(620f, 620f),
                            Made = rays => rays.gameObject.AddComponent<rotateSelf>(),
                        },
                        new RectNode { Name = "propContain", Position = new(0f, 90f), Size = new(ConeSide, ConeSide), Made = r => stand = r },
                        new LabelNode { Name = "coneName", Text = "", FontSize = 52, Color = epic, Position = new(0f, -225f), Size = new(700f, 80f) },
                        new ButtonNode
                        {
                            Name = "useBtn", Caption = Cn("▶ 免费试用", "▶ Try it free"), Color = Pink, FontSize = 52, Anchor = Bottom, Position = new(0f, 230f), Size = new(520f, 150f),
                            OnClick = accept, Made = b => b.gameObject.AddComponent<DefaultFocus>(),
                        },
                        new ButtonNode
                        {
                            Name = "skipBtn", Caption = Cn("不用了", "No thanks"), Color = FlavorBook.Hex("9AA5B1"), FontSize = 38, Anchor = Bottom, Position = new(0f, 90f), Size = new(300f, 90f),
                            OnClick = decline,
                        },
                        new ButtonNode { Name = "closeBtn", Caption = "×", Color = Pink, FontSize = 56, Anchor = TopRight, Position = new(-60f, -60f), Size = new(90f, 90f), OnClick = decline },
                    },
                },
            },
        }.Build(canvas);
        root.gameObject.AddComponent<OfferedConeName>().label = root.Find("card/coneName")!.GetComponent<Text>()!;
        return new PropOfferView { Panel = root.gameObject, ConeStand = stand };
    }
}

/// <summary>Names the cone the offer shows, each time the offer opens.</summary>
public sealed class OfferedConeName : Behaviour
{
    public Text label;

    protected override void OnEnable()
    {
        if (!label || gameManager.Instance is not { } gm) return;
        int id = gm.propConeId;
        label.text = (uint)id < (uint)ConeCatalog.Count ? Captions.Pick(ConeCatalog.Cones[id].nameCN, ConeCatalog.Cones[id].name) : "";
    }
}
