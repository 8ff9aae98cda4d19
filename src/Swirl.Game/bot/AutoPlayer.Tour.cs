using System.Collections;
using System.Globalization;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// The bot's round of the home screen before each pour, as a player would make it: the mystery box when it is due,
// the cone shop, the lucky draw, the shop upgrade and the photo panel (decorating a saved creation now and then).
// Every press is a tap of the pointer on the button's middle, so whatever lies over a button takes the tap instead,
// and a panel that does not answer within its time stops the run with an error.
public sealed partial class AutoPlayer
{
    // The bot checks its own game's store, whichever world is current.
    KeyValueStore Store => gameObject.world!.Platform.Store;

    /// <summary>Whether the bot makes its round of the home screen before each pour.</summary>
    public bool tour;
    /// <summary>A saved creation is decorated from the photo panel on every this many finished levels.</summary>
    public int decorateEvery = 4;
    /// <summary>The cone shop is visited on every this many finished levels.</summary>
    public int shopEvery = 2;

    /// <summary>Unscaled seconds a panel may take to do what was asked (an advert alone takes a few).</summary>
    const float AnswerTimeout = 30f;

    Coroutine? _round;
    /// <summary>The level whose home screen had the last round: the reload after a decoration goes straight to the pour.</summary>
    int _roundFor = -1;

    void StartRound(gameManager gm)
    {
        if (_round is not null) StopCoroutine(_round);
        _round = StartCoroutine(Round(gm));
    }

    void StopRound()
    {
        if (_round is not null) StopCoroutine(_round);
        _round = null;
    }

    IEnumerator Round(gameManager gm)
    {
        // The box waits for the launch notice of the first start to go; so does the bot.
        yield return Until(() => advert.instance?.chineseAdvert is not { } notice || !notice || !notice.activeInHierarchy,
            "the launch notice did not go");
        yield return null;
        if (_roundFor == gm.level)
        {
            _round = null;
            if (_phase == Phase.Home) Enter(Phase.Pour);
            yield break;
        }
        _roundFor = gm.level;
        int finished = Math.Max(0, gm.level - 1);
        if (gm.mysteryBoxPanel && gm.mysteryBoxPanel.activeInHierarchy) yield return OpenBox(gm, finished);
        if (finished % shopEvery == 0 && !gm.isOldConfig) yield return VisitShop(gm);
        yield return Spin(gm);
        yield return Upgrade(gm);
        // Last: a decoration ends the round with a reload.
        yield return VisitPhotos(gm, decorate: finished > 0 && finished % decorateEvery == 0);
        _round = null;
        if (_phase == Phase.Home) Enter(Phase.Pour);
    }

    IEnumerator OpenBox(gameManager gm, int finished)
    {
        var box = gm.mysteryBoxT.GetComponent<mysteryBox>();
        double before = gm.gem;
        // What a tool that kills the game mid-reward checks the next start against; the finished levels are the
        // open mark this box leaves, telling it apart from a box opened earlier in the run.
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"autoplay: before the box of {finished} finished levels: {gm.gem:0} gems"));
        Log.Info("autoplay: opens the mystery box");
        yield return Tap(gm.mysteryBoxOpenBtn, "the mystery box's open button");
        yield return Until(() => box is not null && box.reward >= 0 && gm.gem >= before + box.reward, "the mystery box's gems did not all arrive");
        int reward = box?.reward ?? 0;
        Log.Info($"autoplay: the mystery box paid {reward.ToString(CultureInfo.InvariantCulture)} gems");
        if (gm.mysteryBoxDoubleBtn.activeInHierarchy)
        {
            Log.Info("autoplay: doubles the mystery box");
            yield return Tap(gm.mysteryBoxDoubleBtn, "the mystery box's double button");
            yield return Until(() => gm.gem >= before + 2 * reward, "the doubled gems did not all arrive");
        }
        // Next once the doubling was asked for, else the decline, which shows a moment after the box has opened.
        GameObject? way = null;
        yield return Until(() => (way = gm.mysteryBoxNextBtn.activeInHierarchy ? gm.mysteryBoxNextBtn
            : gm.mysteryBoxPanel.transform.Find("nothanksbtn")?.gameObject) is { } b && b.activeInHierarchy, "the mystery box offers no way out");
        yield return Tap(way!, "the mystery box's way out");
        yield return Until(() => !gm.mysteryBoxPanel.activeInHierarchy, "the mystery box did not close");
    }

    IEnumerator VisitPhotos(gameManager gm, bool decorate)
    {
        if (FindDeep(gm.menuPanel.transform, "photoBtn") is not { } open) yield break;
        yield return Tap(open.gameObject, "the photo button");
        yield return Until(() => gm.objPhotoPanel.activeInHierarchy, "the photo panel did not open");
        // The tiles take their places in the grid over the next frames; those further down come as the list scrolls.
        for (int i = 0; i < 3; i++) yield return null;
        yield return ScrollToEnd(gm.photoContainer.GetComponentInParent<ScrollView>());
        var tiles = gm.photoContainer.GetComponentsInChildren<PhotoItem>();
        Log.Info($"autoplay: the photo panel shows {tiles.Length.ToString(CultureInfo.InvariantCulture)} of {gm.listAllPhotos.Count.ToString(CultureInfo.InvariantCulture)} creations");
        if (tiles.Length != gm.listAllPhotos.Count)
        {
            GiveUp("the photo panel does not show every saved creation");
            yield break;
        }
        if (decorate && tiles.FirstOrDefault(t => t.btn && t.btn.gameObject.activeInHierarchy && Reaches(t.btn.gameObject)) is { } tile)
        {
            Log.Info($"autoplay: decorates creation {tile.photoData.level.ToString(CultureInfo.InvariantCulture)}");
            yield return Tap(tile.btn.gameObject, "a creation's decorate button");
            // The advert, the toppings and the new picture, then a reload: the next scene starts a round of its own.
            yield return Until(() => false, "the decoration did not reload the scene");
        }
        var close = gm.objPhotoPanel.transform.Find("card/closeBtn");
        if (close is null) { GiveUp("the photo panel has no close button"); yield break; }
        yield return Tap(close.gameObject, "the photo panel's close button");
    }

    /// <summary>Turns the mouse wheel over a list until its end is in view.</summary>
    IEnumerator ScrollToEnd(ScrollView? list)
    {
        if (list is null || list.transform is not RectTransform view) yield break;
        var input = gameObject.world!.Input;
        var r = view.GetScreenRect();
        input.PointerPosition = new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
        yield return Until(() =>
        {
            if (list.Offset >= list.MaxOffset) return true;
            input.Scroll(-3f);
            return false;
        }, "the photo panel's list did not scroll to its end");
        yield return null;
    }

    IEnumerator VisitShop(gameManager gm)
    {
        var shop = gm.shopManagerScript;
        if (!shop || FindDeep(gm.menuPanel.transform, "coneShopBtn") is not { } open || !open.gameObject.activeInHierarchy) yield break;
        yield return Tap(open.gameObject, "the cone shop button");
        yield return Until(() => gm.objShopPanel.activeInHierarchy, "the cone shop did not open");
        yield return null;
        // A page with cones for sale: the epic page and a page already owned sell none.
        for (int turn = 0; turn < 3 && !(shop.costBtn.gameObject.activeInHierarchy && shop.lockedCones.Count > 0); turn++)
        {
            if (gm.objShopPanel.transform.Find("card/nextPage") is not { } page) break;
            yield return Tap(page.gameObject, "the cone shop's next page");
            yield return Until(() => !shop.scrollScript.IsMoving, "the cone shop's page did not settle");
            yield return null;
        }
        if (shop.costBtn.gameObject.activeInHierarchy && shop.lockedCones.Count > 0)
        {
            if (gm.gem < shop.tierCost && shop.earnGemBtn && shop.earnGemBtn.activeInHierarchy)
            {
                double before = gm.gem;
                Log.Info("autoplay: watches an advert for gems");
                yield return Tap(shop.earnGemBtn, "the cone shop's free gems");
                yield return Until(() => gm.gem > before, "the advert's gems did not arrive");
            }
            if (gm.gem >= shop.tierCost)
            {
                int owned = (Store.Load("unlockedCones", new List<int>()) ?? []).Count;
                Log.Info("autoplay: buys a cone");
                yield return Tap(shop.costBtn.gameObject, "the cone shop's buy button");
                yield return Until(() => !shop.IsHopping && (Store.Load("unlockedCones", new List<int>()) ?? []).Count > owned,
                    "the bought cone was not unlocked");
            }
        }
        if (gm.objShopPanel.transform.Find("card/closeBtn") is not { } close) { GiveUp("the cone shop has no close button"); yield break; }
        yield return Tap(close.gameObject, "the cone shop's close button");
    }

    IEnumerator Spin(gameManager gm)
    {
        var wheel = gm.objSpinPanel.GetComponent<LuckyDraw>();
        bool advertSpin = gm.GetFreeSpinTimes() < gameManager.AdvertSpinsPerDay && gameObject.world!.Platform.Services.IsAdReady(gameManager.SpinAdvert);
        if (wheel is null || (!advertSpin && gm.star < gameManager.StarSpinCost)) yield break;
        yield return Tap(gm.turnTableBtn.gameObject, "the lucky draw button");
        yield return Until(() => gm.objSpinPanel.activeInHierarchy, "the lucky draw did not open");
        yield return null;
        var spin = wheel._btnVideo.gameObject.activeInHierarchy ? wheel._btnVideo : wheel._btnStar;
        if (spin.interactable)
        {
            int cones = (Store.Load("unlockedCones", new List<int>()) ?? []).Count;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"autoplay: before the spin: {gm.gem:0} gems, {gm.star:0} stars, {gm.GetFreeSpinTimes()} advert spins, {cones} cones"));
            Log.Info(spin == wheel._btnVideo ? "autoplay: spins the lucky draw for an advert" : "autoplay: spins the lucky draw for stars");
            yield return Tap(spin.gameObject, "a spin button");
            yield return Until(() => wheel._rewardPanel.gameObject.activeInHierarchy && !wheel.IsSpinning, "the wheel paid no prize");
            if (wheel._rewardPanel.Find("card/okBtn") is not { } ok) { GiveUp("the prize has no OK button"); yield break; }
            yield return Tap(ok.gameObject, "the prize's OK button");
        }
        yield return Tap(wheel._btnClose.gameObject, "the lucky draw's close button");
        yield return Until(() => !gm.objSpinPanel.activeInHierarchy, "the lucky draw did not close");
    }

    IEnumerator Upgrade(gameManager gm)
    {
        var button = gm.shopUpgradeBtn;
        if (button is null || !button || !button.gameObject.activeInHierarchy || gm.money < gm.getShopUpgradeCost()) yield break;
        int bought = Store.Load("bg", 0);
        Log.Info("autoplay: upgrades the shop");
        yield return Tap(button.gameObject, "the shop upgrade button");
        yield return Until(() => Store.Load("bg", 0) > bought, "the shop upgrade was not bought");
    }

    /// <summary>Waits, frame by frame, until the condition holds; past the timeout the run stops with <paramref name="failure"/>.</summary>
    IEnumerator Until(Func<bool> condition, string failure)
    {
        float start = Now;
        while (!condition())
        {
            if (Now - start > AnswerTimeout)
            {
                GiveUp(failure);
                yield return new WaitUntil(() => false);
            }
            yield return null;
        }
    }

    /// <summary>
    /// Presses the pointer on the button's middle and lets go on the next frame, once the button stands still with
    /// nothing over it (a panel just shown lays its items out over a frame or two). A press that lands elsewhere is
    /// let go and tried again.
    /// </summary>
    IEnumerator Tap(GameObject button, string what)
    {
        var input = gameObject.world!.Input;
        for (int attempt = 0; ; attempt++)
        {
            Vector2 last = new(float.NaN);
            yield return Until(() =>
            {
                if (!button || !button.activeInHierarchy || !Reaches(button)) return false;
                var here = Middle(button);
                bool still = here == last;
                last = here;
                return still;
            }, what + " cannot be tapped");
            var at = Middle(button);
            input.PointerPress(at);
            yield return null;
            bool landed = gameObject.world!.Ui.pressedObject is { } pressed && pressed.transform.IsChildOf(button.transform);
            input.PointerRelease(at);
            yield return null;
            if (landed) yield break;
            if (attempt == 2)
            {
                GiveUp(what + " does not take a tap");
                yield return new WaitUntil(() => false);
            }
        }
    }

    bool Reaches(GameObject button) =>
        gameObject.world!.Ui.Raycast(Middle(button)) is { } hit && hit.transform.IsChildOf(button.transform);

    static Vector2 Middle(GameObject widget)
    {
        var r = widget.transform.GetRectTransform().GetScreenRect();
        return new Vector2(r.x + r.width / 2f, r.y + r.height / 2f);
    }

    static Transform? FindDeep(Transform root, string name)
    {
        foreach (var child in root.Children)
        {
            if (child.gameObject.name == name) return child;
            if (FindDeep(child, name) is { } found) return found;
        }
        return null;
    }
}
