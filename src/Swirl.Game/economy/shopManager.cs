using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The cone shop: pages of nine cones, one tier a page. A purchase costs the page's price in gems and unlocks one
/// of the page's locked cones at random, after a highlight has hopped over them; the prize is stored and equipped
/// at once, so the hop is only for show. Epic cones (page 2) are never sold: the lucky draw and the pre-level
/// offer hand them out through <see cref="UnlockEpicCone"/> and <see cref="GetTempLockEpicCone"/>.
/// Entry children: 1 the lock cover, 2 the equipped mark, 3 the cone's picture.
/// </summary>
public partial class shopManager : Behaviour
{
    public Transform[] items;
    public PagedScrollView scrollScript;
    public Button costBtn;
    public Text costLabel;
    public GameObject tipBtn;
    public Text[] tierLabel;
    public Color[] tierColors;
    public string[] tierNames, tierNamesChinese;
    public bool isChinese;
    public Image unlockFx;
    public Transform unlockConfettiFx;
    public int tierCost;
    public List<int> lockedCones = new();
    public GameObject earnGemBtn;
    public gameManager gameManagerScript;

    /// <summary>Shown on the buy button instead of the price when every cone of the page is owned.</summary>
    public GameObject allOwnedLabel;
    /// <summary>The price row of the buy button (the gem and <see cref="costLabel"/>).</summary>
    public GameObject priceRow;

    public const int PageSize = 9, EpicPage = 2;
    const int FirstEpic = EpicPage * PageSize, LastEpic = FirstEpic + PageSize - 1;
    const int LockChild = 1, EquippedChild = 2, PictureChild = 3;
    const float HopInterval = 0.1f, FxFadeOut = 0.2f, AdPollSeconds = 20f;
    const int FewLocked = 5;

    internal int updateCalls;
    /// <summary>A purchase's highlight is still hopping.</summary>
    internal bool IsHopping => _hop is not null && _hop.IsActive();
    bool _warnedUnwired;
    Sequence? _hop;

    /// <summary>The buy button's price for a page; pages without a price of their own keep the last one.</summary>
    internal static int? PagePrice(int page) => page switch { 0 => 100, 1 => 150, 3 => 250, _ => null };

    /// <summary>What <see cref="gameManager.canBuyAnyCone"/> counts a locked cone of a page as costing.</summary>
    internal static int BadgePrice(int page) => page switch { 0 => 100, 1 => 150, 2 => 200, 3 => 250, _ => 0 };

    bool Wired()
    {
        if (items is not null && scrollScript && costBtn && costLabel && tipBtn && tierLabel is { Length: >= 2 }) return true;
        if (!_warnedUnwired)
        {
            _warnedUnwired = true;
            Log.Warning("shopManager: the shop panel is not wired (entries, page view, buy button or labels missing); the shop does nothing.");
        }
        return false;
    }

    gameManager? Manager => gameManagerScript ? gameManagerScript : gameManager.Instance;

    protected override void Start()
    {
        // Chinese names whenever the screen can draw them.
        isChinese = Captions.ChineseAvailable;
        if (!Wired()) return;
        scrollScript.onPageChanged.AddListener(_ => updateShop());
        scrollScript.Init();
        scrollScript.GoToScreen((Manager?.equippedCone ?? 0) / PageSize, instant: true);
        setupShop();
        updateShop();
    }

    protected override void OnEnable()
    {
        if (fbScript.instance is { } analytics && analytics) analytics.designEvents("ShopOpen");
        else Platform.Current.Analytics.DesignEvent("ShopOpen");
        InvokeRepeating(nameof(IsAdReadyhome_mfzs), 0f, AdPollSeconds);
        Manager?.SetLabelSort(-1);
    }

    protected override void OnDisable()
    {
        CancelInvoke(nameof(IsAdReadyhome_mfzs));
        // The counters go back in front of the game once the shop is closed.
        if (Manager is { } gm && gm && gm.gameObject.activeInHierarchy) gm.SetLabelSort(0);
    }

    public void IsAdReadyhome_mfzs()
    {
        if (earnGemBtn) earnGemBtn.SetActive(Platform.Current.Services.IsAdReady("home_mfzs"));
    }

    static List<int> Unlocked() => SaveStore.Load("unlockedCones", new List<int>()) ?? new List<int>();

    bool Valid(int id) => items is not null && (uint)id < (uint)items.Length && items[id];

    static void Show(Transform entry, int child, bool shown)
    {
        if (child < entry.childCount) entry.GetChild(child).gameObject.SetActive(shown);
    }

    /// <summary>Marks the owned cones and the equipped one.</summary>
    public void setupShop()
    {
        if (!Wired()) return;
        int equipped = Manager?.equippedCone ?? 0;
        foreach (int u in Unlocked())
        {
            // A stored cone this shop does not have costs only itself.
            if (!Valid(u)) continue;
            Show(items[u], LockChild, false);
            if (u == equipped) Show(items[u], EquippedChild, true);
            Show(items[u], PictureChild, true);
        }
    }

    /// <summary>Refreshes the page's tier name, the buy button and the page's locked cones.</summary>
    public void updateShop()
    {
        updateCalls++;
        if (!Wired()) return;
        int page = scrollScript.CurrentPage;

        lockedCones.Clear();
        var unlocked = Unlocked();
        for (int id = page * PageSize; id < page * PageSize + PageSize && id < items.Length; id++)
            if (!unlocked.Contains(id)) lockedCones.Add(id);

        var names = isChinese ? tierNamesChinese : tierNames;
        string name = names is not null && page < names.Length ? names[page] : "";
        tierLabel[0].text = name;
        if (tierColors is not null && page < tierColors.Length) tierLabel[1].color = tierColors[page];
        tierLabel[1].text = name;

        if (page == EpicPage)
        {
            costBtn.gameObject.SetActive(false);
            tipBtn.SetActive(true);
            return;
        }
        costBtn.gameObject.SetActive(true);
        tipBtn.SetActive(false);
        ShowAllOwned(lockedCones.Count == 0);
        if (lockedCones.Count == 0) return;

        if (PagePrice(page) is int price) tierCost = price;
        costLabel.text = tierCost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (SaveStore.Load("gem", 0.0) >= tierCost) costBtn.interactable = true;
        costBtn.gameObject.SetActive(true);
    }

    void ShowAllOwned(bool allOwned)
    {
        if (allOwnedLabel) allOwnedLabel.SetActive(allOwned);
        if (priceRow) priceRow.SetActive(!allOwned);
    }

    /// <summary>The buy button: one random locked cone of the page for the page's price.</summary>
    public void unlockCone()
    {
        Platform.Current.Haptics.Light();
        if (!Wired()) return;
        // One purchase at a time: until the hop lands, the page's locked cones still list the last prize.
        if (IsHopping) return;
        if (lockedCones.Count == 0)
        {
            Toast(Captions.Pick("这一页的甜筒已经集齐啦", "You own every cone on this page"));
            return;
        }
        if (SaveStore.Load("gem", 0.0) < tierCost)
        {
            Toast(Captions.Pick("钻石不足", "Not enough gems"));
            return;
        }
        Manager?.addGem(-tierCost);

        var rng = new Random();
        var shuffled = lockedCones.OrderBy(_ => rng.Next()).ToList();
        int prize = shuffled[^1];
        var unlocked = Unlocked();
        unlocked.Add(prize);
        // Stored before the show: closing the game mid-hop keeps the prize.
        SaveStore.Save("unlockedCones", unlocked);

        var fx = unlockFx;
        if (!fx)
        {
            RevealPrize(prize);
            return;
        }
        var hop = Tweens.Sequence();
        hop.Append(fx.transform.DOMove(items[shuffled[0]].position, 0f));
        hop.Append(fx.DOFade(1f, 0f));
        foreach (int id in shuffled)
        {
            hop.AppendInterval(HopInterval);
            hop.Append(fx.transform.DOMove(items[id].position, 0f));
        }
        hop.SetLoops(lockedCones.Count < FewLocked ? 2 : 1);
        hop.OnComplete(() =>
        {
            Platform.Current.Haptics.Success();
            fx.DOFade(0f, FxFadeOut);
            RevealPrize(prize);
        });
        _hop = hop;
    }

    void RevealPrize(int prize)
    {
        SaveStore.Save("equippedCone", prize);
        Show(items[prize], LockChild, false);
        foreach (var entry in items) if (entry) Show(entry, EquippedChild, false);
        Show(items[prize], EquippedChild, true);
        Show(items[prize], PictureChild, true);
        if (unlockConfettiFx)
        {
            unlockConfettiFx.position = items[prize].position;
            // Shown again for every prize, so it plays again.
            unlockConfettiFx.gameObject.SetActive(false);
            unlockConfettiFx.gameObject.SetActive(true);
        }
        updateShop();
    }

    /// <summary>A shop entry: equips an owned cone; a locked one ignores the press.</summary>
    public void equipCone(int id)
    {
        if (!Valid(id)) return;
        if (LockChild < items[id].childCount && items[id].GetChild(LockChild).gameObject.activeSelf) return;
        Platform.Current.Haptics.Medium();
        SaveStore.Save("equippedCone", id);
        foreach (var entry in items) if (entry) Show(entry, EquippedChild, false);
        Show(items[id], EquippedChild, true);
    }

    /// <summary>The epic cones not owned yet, in order.</summary>
    List<int> LockedEpicCones()
    {
        var unlocked = Unlocked();
        var list = new List<int>();
        for (int id = FirstEpic; id <= LastEpic; id++)
            if (Valid(id) && !unlocked.Contains(id)) list.Add(id);
        return list;
    }

    GameObject? PictureCopy(int id)
    {
        var entry = items[id];
        if (PictureChild >= entry.childCount) return null;
        var copy = Instantiate(entry.GetChild(PictureChild).gameObject);
        copy.name = "cone" + id;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>Unlocks and equips a random locked epic cone; a fresh copy of its picture, or none when all are owned.</summary>
    public GameObject? UnlockEpicCone()
    {
        var candidates = LockedEpicCones();
        if (candidates.Count == 0) return null;
        int id = candidates[Rand.Range(0, candidates.Count)];
        var unlocked = Unlocked();
        unlocked.Add(id);
        SaveStore.Save("unlockedCones", unlocked);
        var copy = PictureCopy(id);
        // Unlocked in the panel too, or the equip below would take it for a locked cone and do nothing.
        Show(items[id], LockChild, false);
        Show(items[id], PictureChild, true);
        equipCone(id);
        updateShop();
        return copy;
    }

    /// <summary>A random locked epic cone, still locked, with a fresh copy of its picture; −1 when all are owned.</summary>
    public int GetTempLockEpicCone(out GameObject? newObj)
    {
        newObj = null;
        var candidates = LockedEpicCones();
        if (candidates.Count == 0) return -1;
        int id = candidates[Rand.Range(0, candidates.Count)];
        newObj = PictureCopy(id);
        return id;
    }

    static void Toast(string text)
    {
        if (ToastManager.GetInstance() is { } toasts) toasts.CreatToast(text);
        else Log.Warning("shopManager: no toast maker in the scene for \"" + text + "\".");
    }
}

/// <summary>The shop entry button on the home screen.</summary>
public sealed class ConeShopPanelBtn : Behaviour
{
    public GameObject coneShopPanel;

    public void OnClickConeShop()
    {
        if (coneShopPanel) coneShopPanel.SetActive(true);
    }
}
