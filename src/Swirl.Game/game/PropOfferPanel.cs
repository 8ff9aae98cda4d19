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
        var root = Full("beforeGamePropPanel", canvas, active: false);
        Ui.CreateImage("dim", root, Dim).rectTransform.Stretch();
        var card = Ui.CreatePanel("card", root, Cream, 48f);
        card.rectTransform.At(Centre, new Vector2(0f, 40f), new Vector2(900f, 1240f));
        var c = card.transform;

        var ribbon = Ui.CreatePanel("ribbon", c, ConeCatalog.TierColors[ConeCatalog.EpicPage], 50f);
        ribbon.raycastTarget = false;
        ribbon.rectTransform.At(Top, new Vector2(0f, -90f), new Vector2(560f, 110f));
        Label("title", ribbon.transform, Cn("限时甜筒", "Special cone"), 62, Color.white, Centre, Vector2.Zero, new Vector2(540f, 100f));
        Label("subtitle", c, Cn("看视频, 本关免费用史诗甜筒!", "Watch a video to use an epic cone on this level!"), 42, Ink,
            Top, new Vector2(0f, -200f), new Vector2(820f, 110f));

        // The rays turn by frames, so they keep turning while the game stands still behind the offer.
        var rays = Picture("rays", c, Gold.WithAlpha(0.8f), art.Rays, Centre, new Vector2(0f, 90f), new Vector2(620f, 620f));
        rays.gameObject.AddComponent<rotateSelf>();
        var stand = Ui.CreateRect("propContain", c).At(Centre, new Vector2(0f, 90f), new Vector2(ConeSide, ConeSide));

        var name = Label("coneName", c, "", 52, ConeCatalog.TierColors[ConeCatalog.EpicPage], Centre, new Vector2(0f, -225f), new Vector2(700f, 80f));
        root.gameObject.AddComponent<OfferedConeName>().label = name;

        Btn("useBtn", c, Cn("▶ 免费试用", "▶ Try it free"), Pink, Bottom, new Vector2(0f, 230f), new Vector2(520f, 150f), accept, 52)
            .gameObject.AddComponent<DefaultFocus>();
        Btn("skipBtn", c, Cn("不用了", "No thanks"), FlavorBook.Hex("9AA5B1"), Bottom, new Vector2(0f, 90f), new Vector2(300f, 90f), decline, 38);
        Btn("closeBtn", c, "×", Pink, TopRight, new Vector2(-60f, -60f), new Vector2(90f, 90f), decline, 56);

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
