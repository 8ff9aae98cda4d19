using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// The shop upgrade: coins, or a watched advert when they fall short, reveal the shop's decorations one by one.
public partial class gameManager
{
    const string UpgradeAdvert = "gift_mfzs";
    const int UpgradePriceChild = 2;
    static readonly Color UpgradeAffordable = new(0f, 0.3568f, 1f, 1f);
    static readonly Color UpgradeShort = new(0.5f, 0.5f, 0.5f, 1f);

    ShopUpgrades? _upgrades;
    ShopUpgrades Upgrades => _upgrades ??= new ShopUpgrades(Platform.Current.Store);

    /// <summary>The price of the next upgrade, as its button shows it.</summary>
    public double getShopUpgradeCost() => Upgrades.Cost();

    int UpgradesBought() => Upgrades.Bought();

    /// <summary>Coins when they suffice, else the advert face if its advert is ready, else the coin face, not pressable.</summary>
    public void SetUpgradeBtn()
    {
        if (shopUpgradeBtn is null || !shopUpgradeBtn) return;
        var button = shopUpgradeBtn.GetComponent<Button>();
        if (button is not null) button.interactable = true;
        if (money >= getShopUpgradeCost())
        {
            ShowUpgradeFace(coins: true);
            return;
        }
        if (Services.IsAdReady(UpgradeAdvert))
        {
            ShowUpgradeFace(coins: false);
            return;
        }
        ShowUpgradeFace(coins: true);
        if (button is not null) button.interactable = false;
    }

    void ShowUpgradeFace(bool coins)
    {
        if (costLabel) costLabel.SetActive(coins);
        if (videoLabel) videoLabel.SetActive(!coins);
    }

    /// <summary>Blue while the coins cover the price, grey otherwise; the advert does not count.</summary>
    public void UpgradeBtnState()
    {
        var image = GameObject.Find("upGradeBtnBg")?.GetComponent<Image>();
        if (image is null) return;
        image.color = money >= getShopUpgradeCost() ? UpgradeAffordable : UpgradeShort;
    }

    /// <summary>
    /// The upgrade button's action: with the coins the upgrade is bought at once; without them it is granted when
    /// the advert has been watched to the end. An advert closed early or not shown only refreshes the button.
    /// </summary>
    public void upgradeShop()
    {
        if (bgElements is null || shopUpgradeBtn is null) return;
        if (money >= getShopUpgradeCost())
        {
            Platform.Current.Analytics.DesignEvent("ShopUpgrade");
            addMoney(-getShopUpgradeCost());
            grantUpgrade();
            return;
        }
        Services.OpenAd(UpgradeAdvert, result =>
        {
            // A late answer after the scene was reloaded has no button left to refresh.
            if (!this) return;
            if (result == AdResult.Success) grantUpgrade();
            else
            {
                SetUpgradeBtn();
                UpgradeBtnState();
            }
        });
    }

    void grantUpgrade()
    {
        int k = Upgrades.Buy();
        if (k < bgElements.Length) RevealDecoration(bgElements[k], pop: true);
        if (k + 1 < bgElements.Length) SetUpgradePrice();
        else shopUpgradeBtn.gameObject.SetActive(false);
        SetUpgradeBtn();
        UpgradeBtnState();
    }

    /// <summary>Shows the bought decorations and prepares the button, at every start-up.</summary>
    void restoreShopUpgrade()
    {
        if (bgElements is null || shopUpgradeBtn is null) return;
        int b = UpgradesBought();
        if (b < bgElements.Length)
        {
            shopUpgradeBtn.gameObject.SetActive(true);
            SetUpgradePrice();
            SetUpgradeBtn();
            UpgradeBtnState();
        }
        for (int i = 0; i < Math.Min(b, bgElements.Length); i++) RevealDecoration(bgElements[i], pop: false);
    }

    void SetUpgradePrice()
    {
        if (UpgradePriceChild >= shopUpgradeBtn.childCount) return;
        var label = shopUpgradeBtn.GetChild(UpgradePriceChild).GetComponent<Text>();
        if (label is not null) label.text = calcUtils.FormatNumber(getShopUpgradeCost());
    }

    /// <summary>Shows a decoration; a freshly bought one grows into place from where it stands or hangs.</summary>
    static void RevealDecoration(Transform? element, bool pop)
    {
        if (element is null || !element) return;
        element.gameObject.SetActive(true);
        if (!pop) return;
        var size = element.localScale;
        element.DOKill();
        element.localScale = size * 0.05f;
        element.DOScale(size, 0.55f).SetEase(Ease.OutBack);
    }
}
