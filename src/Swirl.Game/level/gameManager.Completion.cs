using System.Collections;
using System.Globalization;
using Swirl.Engine;

namespace Swirl.Game;

// Level completion: the match panel, the rewards, the finish with the customer, restart and home, and the
// controller's small advert and rating operations.
public partial class gameManager
{
    const float CompletedPause = 1f;
    static readonly string[] FilteredInterstitials = ["extra_win", "extra_fail", "game_out", "game_in"];
    /// <summary>The desktop edition's own channel, the default one.</summary>
    public const string DesktopChannel = "desktop";

    /// <summary>Where the rating prompt sends the player; empty takes the platform's store page.</summary>
    public string storePageAddress = "";

    // Set when the finish starts; a late rewarded callback must not pay and reload a second time.
    bool _finishing;

    public IEnumerator levelCompleted()
    {
        if (fbScript.instance is { } analytics && analytics) analytics.levelFinished(level);
        // The machine has stopped the cream though a button may still be held.
        if (SoundManager_VELTA._soundManager is { } sound && sound) sound.stop("MakeIceCream");
        Platform.Current.Haptics.Success();
        gameStarted = false;
        levelProgressBar.DOFillAmount(1f, 0.25f).SetEase(Ease.Linear);
        levelCompletedFx.SetActive(true);
        restartBtn.SetActive(false);
        yield return new WaitForSeconds(CompletedPause);

        Services.OpenNativeAd(nativeRect, "load_msg");
        showMatchPanel();
    }

    public void showMatchPanel()
    {
        mysteryBoxPanel.SetActive(false);
        gamePanel.SetActive(false);
        matchPanel.SetActive(true);
        ShowInterstitial("game_in");
        ShowHideTutorial2(true);
        var tripleBtn = matchPanel.transform.Find("btnContainer/tripleBtn");
        if (tripleBtn is null) Log.Warning("showMatchPanel: the match panel has no btnContainer/tripleBtn.");
        else if (!IsAdReady("gold_mfzs", tripleBtn.gameObject)) Hud.HideMatchHint();
        dispenerScript.creamTap.gameObject.SetActive(false);
        ShowPlayerPicture();
        // Three times nothing is no offer: without coins to triple, neither advert button shows, nor the hint at them.
        if (!MatchCounters.TripleEarnsCoins(percentage))
        {
            tripleBtn?.gameObject.SetActive(false);
            if (decorateBtn) decorateBtn.SetActive(false);
            Hud.HideMatchHint();
        }

        float p = percentage;
        Match.Count(p, isChinese);
        StartCoroutine(giveMatchStars(p));
    }

    public IEnumerator giveMatchStars(float percentage)
    {
        var stars = Match.LightStars(percentage);
        while (stars.MoveNext()) yield return stars.Current;
        addStar(1);
    }

    public void goToNxtLvl()
    {
        tripleMoney = false;
        if (Services.GetChannelName() != "oppo") Services.OpenAd("level_win");
        if (advert.instance is { } holder && holder) holder.showInterstitial();
        StartCoroutine(levelFinishAnimation());
    }

    public void goToNxtLvlWithTribleReward()
    {
        tripleMoney = true;
        StartCoroutine(levelFinishAnimation());
    }

    public void showRewardedAd(string param)
    {
        var glue = dererid.instance;
        switch (param)
        {
            case "decoration":
            case "gems":
                if (glue) glue!.showRewardedVideo(param);
                else Log.Warning($"showRewardedAd: no rewarded-flow glue for \"{param}\".");
                break;
            case "mysteryBox":
                if (glue) glue!.showRewardedVideo(param);
                else Log.Warning($"showRewardedAd: no rewarded-flow glue for \"{param}\".");
                mysteryBoxNextBtn.SetActive(true);
                break;
        }
    }

    public IEnumerator levelFinishAnimation()
    {
        if (_finishing)
        {
            Log.Warning("The level is already finishing; a second reward is ignored.");
            yield break;
        }
        _finishing = true;
        // The reward is fixed when the finish starts, whatever a late advert callback sets afterwards.
        bool triple = tripleMoney;
        // The decoration's sparkles have had their moment; the customer is about to reach through them.
        foreach (var fx in decorateFx ?? [])
            if (fx && fx.activeSelf && fx.GetComponent<Twinkle>() is { } twinkle) twinkle.FadeOut();
        matchPanel.SetActive(false);
        ShowHideTutorial2(false);
        gamePanel.SetActive(true);
        targetImg.transform.parent?.gameObject.SetActive(false);
        dispenerScript.tapBtns[0].parent?.parent?.gameObject.SetActive(false);
        var customer = ConeHandover.WaitingCustomer(customers);
        var animator = customer?.GetComponent<Animator>();
        if (animator is null) Log.Warning("levelFinishAnimation: no customer animator; the ice cream is not picked up.");
        else animator.SetBool(triple ? "pickupwow" : "pickup", true);
        yield return new WaitForSeconds(triple ? 2.25f : 1.7f);

        yield return new WaitForSeconds(1f);

        Services.CloseAd("load_msg");
        moneyFxs[0].gameObject.SetActive(true);
        if (triple)
        {
            moneyFxs[1].gameObject.SetActive(true);
            addMoney(percentage * MatchCounters.TripleReward);
        }
        else addMoney(percentage * MatchCounters.SingleReward);
        dispenerScript.SaveAllSkinData();
        yield return new WaitForSeconds(2f);

        Platform.Current.Haptics.Medium();
        if (UmengAnalytics.instance is { } statistics && statistics) statistics.LevelStatus("1");
        Services.SendLevelFinished("L_" + level, "");
        // The next level is stored only once this level's creation is on disk: a stop in between must not leave a
        // level the player never plays again without its creation.
        yield return BackgroundSaves.Current.UntilSaved();
        Round.StoreNextLevel();
        yield return new WaitForSeconds(0.5f);

        SceneManager.LoadScene();
        ShowMiniVideo();
    }

    /// <summary>The customer's hand takes the cone with the cream strands and the decoration.</summary>
    public void pickup() => ConeHandover.Give(cones, dispenerScript.transform, spawnedDecoration, customers);

    public void restartGame()
    {
        if (Services.GetChannelName() != "oppo") Services.OpenAd("restart_game");
        Restart();
    }

    /// <summary>
    /// The match panel's large retry after a poor match: the desktop puts no advert between a disappointed player
    /// and the next go; every other channel restarts as usual.
    /// </summary>
    public void retryPoorMatch()
    {
        if (Services.GetChannelName() == DesktopChannel) Restart();
        else restartGame();
    }

    void Restart()
    {
        if (advert.instance is { } holder && holder) holder.showInterstitial();
        Platform.Current.Haptics.Medium();
        SceneManager.LoadScene();
        Services.CloseAd("load_msg");
        ShowMiniVideo();
    }

    public void goHome()
    {
        Platform.Current.Haptics.Medium();
        SceneManager.LoadScene();
        ShowMiniVideo();
    }

    /// <summary>Opens an interstitial; four of them only on the channel that wants them.</summary>
    public void ShowInterstitial(string type)
    {
        if (Services.GetChannelName() != "oppo" && Array.IndexOf(FilteredInterstitials, type) >= 0) return;
        Services.OpenAd(type);
    }

    /// <summary>Shows <paramref name="go"/> exactly when the advert is ready.</summary>
    public bool IsAdReady(string Adname, GameObject go)
    {
        bool ready = Services.IsAdReady(Adname);
        go.SetActive(ready);
        return ready;
    }

    public bool CheckShowMiniVideo() =>
        !gameStarted && !objPhotoPanel.activeSelf && !objShopPanel.activeSelf && !objSpinPanel.activeSelf;

    public void HideEarnGemsBtn() => objEarnGemBtn.SetActive(false);

    public void clickMoreGame() => Platform.Current.Analytics.DesignEvent("GalleryOpen");

    RatingRecords? _rating;
    RatingRecords Rating => _rating ??= new RatingRecords(Platform.Current.Store, Platform.Current.AppStore);

    public void openStoreForRating(bool param)
    {
        ratingPanel.SetActive(false);
        // With no page to go to, the yes is still answered.
        if (Rating.Answer(param, storePageAddress)) ToastManager.GetInstance()?.CreatToast(Captions.Pick("谢谢你的喜欢!", "Thank you!"));
    }
}
