using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.ArtKit;

namespace Swirl.Game;

// The shop-upgrade button on the home screen: the shop icon and its caption over a price pill whose colour says
// whether the coins suffice, with a coin on the pill when the upgrade is paid in coins and a play mark when it is
// offered for an advert. The price is the button's child 2.
public static partial class GameScene
{
    internal static Button BuildShopUpgradeButton(gameManager gm, Transform menu, Vector2 anchor, Vector2 position)
    {
        var upgrade = SideBtn("shopUpgradeBtn", menu, Cn("装修", "Shop"), FlavorBook.Hex("D4F5E6"), UiIcons.Shop(), anchor, position, gm.upgradeShop, withIcon: false);
        var caption = upgrade.transform.GetChild(0).GetRectTransform();
        caption.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), Top, new Vector2(0f, -84f), new Vector2(0f, 34f));
        if (caption.GetComponent<Text>() is { } text) text.fontSize = 28;

        var pill = Ui.CreatePanel("upGradeBtnBg", upgrade.transform, new Color(0.5f, 0.5f, 0.5f, 1f), 20f);
        pill.raycastTarget = false;
        pill.rectTransform.At(Bottom, new Vector2(0f, 26f), new Vector2(132f, 42f));
        var price = Label("price", upgrade.transform, "", 30, Color.white, Bottom, new Vector2(16f, 26f), new Vector2(96f, 40f));
        price.alignment = TextAnchor.MiddleCenter;
        gm.costLabel = Picture("costLabel", upgrade.transform, Color.white, _coin, Bottom, new Vector2(-44f, 26f), new Vector2(34f, 34f)).gameObject;
        gm.videoLabel = Picture("videoLabel", upgrade.transform, Color.white, PlayMark(), Bottom, new Vector2(-44f, 26f), new Vector2(34f, 34f)).gameObject;
        gm.videoLabel.SetActive(false);
        Picture("icon", upgrade.transform, Color.white, UiIcons.Shop(), Top, new Vector2(0f, -42f), new Vector2(72f, 72f));

        gm.shopUpgradeBtn = upgrade.transform;
        // Shown by the start-up while upgrades remain.
        upgrade.gameObject.SetActive(false);
        return upgrade;
    }

    /// <summary>A white disc with a pink play mark: watch an advert.</summary>
    static Sprite PlayMark() => ArtCache.Sprite("icon_play", () => Paint("icon_play", 96,
        new Layer(p => Circle(p, Vector2.Zero, 0.95f), FlavorBook.Hex("5A2D3C")),
        new Layer(p => Circle(p, Vector2.Zero, 0.85f), Color.white),
        new Layer(p => Polygon(p, new Vector2(-0.28f, 0.42f), new Vector2(-0.28f, -0.42f), new Vector2(0.46f, 0f)), FlavorBook.Hex("E84A7A"))));
}
