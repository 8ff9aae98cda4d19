using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.ArtKit;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

// The shop-upgrade button on the home screen: the shop icon and its caption over the price, whose badge says by
// its colour whether the coins suffice and carries a coin when the upgrade is paid in coins, a play mark when it
// is offered for an advert. The price is the button's child 2.
public static partial class GameScene
{
    internal static Button BuildShopUpgradeButton(UiArt art, gameManager gm, Transform menu, Vector2 anchor, Vector2 position)
    {
        var upgrade = SideBtn("shopUpgradeBtn", menu, Cn("装修", "Decor"), FlavorBook.Hex("D4F5E6"), UiIcons.Shop(), anchor, position, gm.upgradeShop, withIcon: false);
        var caption = upgrade.transform.GetChild(0).GetRectTransform();
        caption.Place(new Vector2(0f, 1f), new Vector2(1f, 1f), Top, new Vector2(0f, -84f), new Vector2(0f, 34f));
        if (caption.GetComponent<Text>() is { } text) text.fontSize = 28;

        // The price on a white pill; the coloured badge at its left end carries the coin or the play mark.
        var pill = Ui.CreatePanel("pricePill", upgrade.transform, Color.white, 21f);
        pill.raycastTarget = false;
        pill.rectTransform.At(Bottom, new Vector2(0f, 26f), new Vector2(136f, 42f));
        var price = Label("price", upgrade.transform, "", 30, Ink, Bottom, new Vector2(18f, 26f), new Vector2(96f, 40f));
        price.alignment = TextAnchor.MiddleCenter;
        var badge = Picture("upGradeBtnBg", upgrade.transform, new Color(0.5f, 0.5f, 0.5f, 1f), art.Circle, Bottom, new Vector2(-46f, 26f), new Vector2(46f, 46f));
        badge.raycastTarget = false;
        gm.costLabel = Picture("costLabel", upgrade.transform, Color.white, art.Coin, Bottom, new Vector2(-46f, 26f), new Vector2(34f, 34f)).gameObject;
        gm.videoLabel = Picture("videoLabel", upgrade.transform, Color.white, art.PlayMark, Bottom, new Vector2(-46f, 26f), new Vector2(30f, 30f)).gameObject;
        gm.videoLabel.SetActive(false);
        Picture("icon", upgrade.transform, Color.white, UiIcons.Shop(), Top, new Vector2(0f, -42f), new Vector2(72f, 72f));

        gm.shopUpgradeBtn = upgrade.transform;
        // Shown by the start-up while upgrades remain.
        upgrade.gameObject.SetActive(false);
        return upgrade;
    }
}
