using System.Collections;
using System.Globalization;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>What a sector of the wheel pays: gems of one of five amounts, or an epic cone (gems when none is left).</summary>
public enum LuckyDrawRewardType
{
    Diamond1 = 0,
    Diamond2 = 1,
    Diamond3 = 2,
    Diamond4 = 3,
    Diamond5 = 4,
    ModelOrDimaond = 5,
}

/// <summary>
/// One prize sector: the pointer stops between <see cref="Angel1"/> and <see cref="Angel2"/> degrees, and the
/// sector wins a draw below its cumulative threshold <see cref="Prop"/> (per cent) that no earlier sector took.
/// </summary>
[Serializable]
public sealed class LuckyDrawSettings
{
    public float Angel1;
    public float Angel2;
    public float Prop;
    public LuckyDrawRewardType RewardType;
}

/// <summary>
/// The prize wheel. A pointer turns a few full turns at constant speed, then slows down onto an angle inside the
/// sector chosen beforehand, and the sector's prize is paid. The callers take the cost: three stars, or one of the
/// day's advert spins after a watched advert.
/// </summary>
public sealed class LuckyDraw : Behaviour
{
    public List<LuckyDrawSettings> _luckyDrawSettings = new();
    public int InitSpinTurns = 3;
    public int SlowDownTurnsMin = 1, SlowDownTurnsMax = 1;
    public int RotateSpeed = 10;
    public float SlowTime = 3f;
    public gameManager _gameManager;
    public shopManager _shopManager;
    public Transform _point;
    public Button _btnStar, _btnVideo, _btnClose;
    public Text _txtFreeTimes;
    public Text _txtStarNeeds;
    public Transform _rewardPanel;
    public Image _rewardImage;
    public Text _rewardText;
    public Sprite[] _rewardSprite = [];
    public int[] _rewardCount = [];
    public Transform _objParent;
    /// <summary>Names the won cone under its picture; empty for a gem prize.</summary>
    public Text? _rewardConeName;
    /// <summary>The line under the buttons: how a spin can be had now.</summary>
    public Text? _txtRule;

    const int FirstSpinIndex = 2, FallbackSprite = 4;
    const float ConeScale = 8f;

    /// <summary>A spin is running, from its choice until its prize is paid.</summary>
    internal bool IsSpinning { get; private set; }

    protected override void OnEnable()
    {
        if (!_gameManager) return;
        CheckStarBtnEnable();
        CheckVideoBtnActive();
        ShowRule();
        _gameManager.SetLabelSort(1);
    }

    protected override void OnDisable()
    {
        // A scene that is being unloaded has no home screen to go back to.
        if (!_gameManager || !_gameManager.gameObject.activeInHierarchy) return;
        _gameManager.SetLabelSort(0);
        _gameManager.ShowMiniVideo();
        // The spins of this visit may have used up what made the button breathe.
        _gameManager.CheckFreeSpins();
    }

    protected override void Update()
    {
        // Development shortcut: a free spin, once the debug page was opened in this run. One spin at a time, or two
        // would turn the pointer and pay twice.
        if (ZebDebugDialog.opened && Input.GetKeyDown(Key.T) && !IsSpinning) RandomStart();
    }

    public void CheckStarBtnEnable()
    {
        bool enough = _gameManager.star >= gameManager.StarSpinCost;
        _txtStarNeeds.color = enough ? Color.white : Color.red;
        _btnStar.interactable = enough;
    }

    /// <summary>The advert spin shows while its advert is ready and spins of the day remain, with what remains in red.</summary>
    public void CheckVideoBtnActive()
    {
        _btnVideo.interactable = true;
        if (!Platform.Current.Services.IsAdReady(gameManager.SpinAdvert))
        {
            _btnVideo.gameObject.SetActive(false);
            return;
        }
        _btnVideo.gameObject.SetActive(true);
        int used = _gameManager.GetFreeSpinTimes();
        _txtFreeTimes.text = string.Format(CultureInfo.InvariantCulture, "<color=red>{0}</color>/3", gameManager.AdvertSpinsPerDay - used);
        if (used > gameManager.AdvertSpinsPerDay - 1) _btnVideo.gameObject.SetActive(false);
    }

    public void LockBtn()
    {
        _btnClose.interactable = false;
        _btnStar.interactable = false;
        _btnVideo.interactable = false;
    }

    public void UnlockBtn()
    {
        _btnClose.interactable = true;
        CheckStarBtnEnable();
        CheckVideoBtnActive();
        ShowRule();
    }

    /// <summary>
    /// Tells what the buttons offer: the day's free spins while the advert spin is there, otherwise what a spin
    /// costs, and where stars come from when they fall short.
    /// </summary>
    void ShowRule()
    {
        if (!_txtRule) return;
        _txtRule!.text = _btnVideo.gameObject.activeSelf ? Captions.Pick("每天可免费抽奖3次", "Three free spins a day")
            : _gameManager.star >= gameManager.StarSpinCost ? Captions.Pick("3颗星星抽一次", "A spin costs 3 stars")
            : Captions.Pick("3颗星星抽一次, 每过一关得1颗", "A spin costs 3 stars; each level finished gives 1");
    }

    public void ClickStarSpin()
    {
        _gameManager.addStar(-gameManager.StarSpinCost);
        RandomStart();
    }

    public void ClickVideoSpin()
    {
        Platform.Current.Services.OpenAd(gameManager.SpinAdvert, result =>
        {
            if (result != AdResult.Success || !this) return;
            _gameManager.UseFreeSpinTimes();
            RandomStart();
        });
    }

    /// <summary>One whole spin (choose, turn, pay), at no cost.</summary>
    public void RandomStart()
    {
        if (_luckyDrawSettings.Count == 0)
        {
            Log.Error("LuckyDraw: the wheel has no sectors; nothing is spun.");
            return;
        }
        StartCoroutine(SpinAndPay());
    }

    IEnumerator SpinAndPay()
    {
        IsSpinning = true;
        LockBtn();
        int prop = Rand.Range(0, 100);
        int index = _gameManager.IsFirstSpin() ? FirstSpinIndex : GetRandomIndex(prop);
        if (index >= _luckyDrawSettings.Count) index = GetRandomIndex(prop);
        var targetSet = _luckyDrawSettings[index];
        // Owed from now, in the same frame as the cost its caller has just taken.
        _gameManager.OweSpinPrize(index);
        Log.Info("targetIndex " + index);
        Log.Info(targetSet.RewardType == LuckyDrawRewardType.ModelOrDimaond
            ? $"lucky draw: the prize is an epic cone, or {Count((int)targetSet.RewardType)} gems when none is left"
            : $"lucky draw: the prize is {Count((int)targetSet.RewardType)} gems");
        yield return Spin(targetSet);
        Reward(targetSet);
        UnlockBtn();
        IsSpinning = false;
    }

    /// <summary>The first sector whose threshold is above the draw; a draw above every threshold goes to sector 0.</summary>
    public int GetRandomIndex(int prop)
    {
        for (int i = 0; i < _luckyDrawSettings.Count; i++)
            if (prop < _luckyDrawSettings[i].Prop) return i;
        return 0;
    }

    /// <summary>
    /// Full turns at constant speed on game time, then a slow-down onto the sector on real time, so the wheel
    /// comes to rest even while the game is held still.
    /// </summary>
    public IEnumerator Spin(LuckyDrawSettings targetSet)
    {
        _point.localRotation = Quaternion.Identity;
        int slowDownTurns = Rand.Range(SlowDownTurnsMin, SlowDownTurnsMax + 1);
        float target = InitSpinTurns * 360f, cur = 0f, speed = RotateSpeed;
        while (cur < target)
        {
            yield return new WaitForEndOfFrame();
            float step = Time.deltaTime * speed;
            cur += step;
            if (cur > target)
            {
                _point.localRotation = Quaternion.Identity;
                break;
            }
            _point.Rotate(new Vector3(0f, 0f, step));
        }

        float stop = Rand.Range(targetSet.Angel1, targetSet.Angel2);
        Log.Info(stop.ToString(CultureInfo.InvariantCulture));
        stop += slowDownTurns * 360f;
        var turn = _point.DOLocalRotate(new Vector3(0f, 0f, stop), SlowTime, RotateMode.FastBeyond360).SetUpdate(true);
        yield return turn.WaitForCompletion();
    }

    /// <summary>Pays the sector's prize and shows it in the pop-up.</summary>
    public void Reward(LuckyDrawSettings settings)
    {
        _rewardPanel.gameObject.SetActive(true);
        _rewardImage.gameObject.SetActive(true);
        int type = (int)settings.RewardType;
        Log.Info(type.ToString(CultureInfo.InvariantCulture));
        if (settings.RewardType == LuckyDrawRewardType.ModelOrDimaond)
        {
            var picture = _shopManager.UnlockEpicCone();
            if (picture)
            {
                _rewardImage.gameObject.SetActive(false);
                picture!.transform.SetParent(_objParent, false);
                picture.transform.localPosition = Vector3.Zero;
                picture.transform.localScale = new Vector3(ConeScale, ConeScale, ConeScale);
                picture.SetActive(true);
                _rewardText.text = "";
                if (_rewardConeName) _rewardConeName!.text = ConeName(SaveStore.Load("equippedCone", -1));
            }
            else PayGems(Count(type), FallbackSprite);
        }
        else PayGems(Count(type), type);

        if (_gameManager.IsFirstSpin()) _gameManager.SaveFirstSpin();
        _gameManager.SpinPrizePaid();
    }

    /// <summary>
    /// Pays, without turning the wheel, the prize of a spin that a stopped game had taken the cost of; what it paid,
    /// for a toast, or null when the stored sector is none of the wheel's.
    /// </summary>
    internal string? PayOwedPrize(int sector)
    {
        _gameManager.SpinPrizePaid();
        if ((uint)sector >= (uint)_luckyDrawSettings.Count)
        {
            Log.Warning($"A lucky-draw prize is owed for sector {sector}, which the wheel does not have; nothing is paid.");
            return null;
        }
        var settings = _luckyDrawSettings[sector];
        int type = (int)settings.RewardType;
        string said;
        if (settings.RewardType == LuckyDrawRewardType.ModelOrDimaond && _shopManager && _shopManager.UnlockEpicCone() is { } picture)
        {
            Destroy(picture);
            said = Captions.Pick("转盘奖品: ", "Lucky draw prize: ") + ConeName(SaveStore.Load("equippedCone", -1));
        }
        else
        {
            int amount = Count(type);
            _gameManager.addGem(amount);
            said = Captions.Pick("转盘奖品: 钻石 +", "Lucky draw prize: Gems +") + amount.ToString(CultureInfo.InvariantCulture);
        }
        if (_gameManager.IsFirstSpin()) _gameManager.SaveFirstSpin();
        Log.Info($"the lucky draw's prize of sector {sector} is paid at this start");
        return said;
    }

    int Count(int type) => (uint)type < (uint)_rewardCount.Length ? _rewardCount[type] : 0;

    static string ConeName(int id) =>
        (uint)id < (uint)ConeCatalog.Count ? Captions.Pick(ConeCatalog.Cones[id].nameCN, ConeCatalog.Cones[id].name) : "";

    void PayGems(int amount, int spriteIndex)
    {
        if (_rewardConeName) _rewardConeName!.text = "";
        _gameManager.addGem(amount);
        if ((uint)spriteIndex < (uint)_rewardSprite.Length) _rewardImage.sprite = _rewardSprite[spriteIndex];
        _rewardImage.SetNativeSize();
        _rewardText.text = Captions.Pick("钻石 +", "Gems +") + amount.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Takes the won cone's picture away; bound to closing the prize pop-up.</summary>
    public void DestroyObj()
    {
        if (_objParent.childCount > 0) Destroy(_objParent.GetChild(0).gameObject);
    }
}
