#pragma warning disable CS8981 // the glue components keep their lower-case names
using Swirl.Engine;

namespace Swirl.Game;

// Stand-ins for what level play and completion call in later issues (sound, exit panel, analytics glue, skin
// capture and the rewarded flows), with the signatures the controller calls. Each goes when its issue lands.

/// <summary>Sounds by name. Stand-in: plays nothing.</summary>
public sealed class SoundManager_VELTA : Behaviour
{
    [ThreadStatic] public static SoundManager_VELTA? _soundManager;

    protected override void Awake()
    {
        if (!_soundManager || _soundManager!.gameObject.world != gameObject.world) _soundManager = this;
    }

    public void play(string name) { }
    public void stop(string name) { }
}

/// <summary>
/// The game's own exit panel, for channels without an exit dialog, and the flags of both (one set per running game).
/// The desktop edition stands in for the phone, so yes quits here.
/// </summary>
public sealed class ExitPanelUI : Behaviour
{
    [ThreadStatic] public static bool isExistExitPanel;
    [ThreadStatic] public static bool isGameExit;
    [ThreadStatic] public static bool isExistExit;

    public void Btn_Yes()
    {
        Close();
        if (Application.isMobilePlatform) Platform.Current.Services.QuitApplication();
    }

    public void Btn_No()
    {
        Close();
        if (gameManager.Instance is { } gm && gm && gm.CheckShowMiniVideo()) gm.ShowMiniVideo();
    }

    public void Btn_Close() => Btn_No();

    void Close()
    {
        isExistExitPanel = false;
        Time.timeScale = 1f;
        Destroy(gameObject);
    }
}

/// <summary>Glue of the analytics SDK. Stand-in: the two level events only.</summary>
public sealed class fbScript : Behaviour
{
    [ThreadStatic] public static fbScript? instance;

    protected override void Awake()
    {
        if (!instance || instance!.gameObject.world != gameObject.world) instance = this;
    }

    public void levelStarted(int level) => Platform.Current.Analytics.ProgressionEvent(ProgressionStatus.Start, "Level " + level);
    public void levelFinished(int level) => Platform.Current.Analytics.ProgressionEvent(ProgressionStatus.Complete, "Level " + level);
}

public static partial class UmengAnalytics
{
    /// <summary>Level status statistic. Stand-in: sends the status without the level's duration.</summary>
    public static void LevelStatus(string status) =>
        Platform.Current.Services.SendCustomEvent("um_ plus_game_level_game_status", status);
}

public partial class CreamDispenser
{
    /// <summary>Called when a level starts; does nothing.</summary>
    public void StartSaveSkinData() { }

    /// <summary>Captures the finished creation into the store. Stand-in: only writes its log line.</summary>
    public void SaveAllSkinData() => Log.Info("===>SaveAllSkinData");
}

public sealed partial class dererid
{
    public string rewardedVideoFor = "";

    protected override void Awake()
    {
        if (instance && instance!.gameObject.world == gameObject.world && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    /// <summary>Runs a rewarded flow by name.</summary>
    public void showRewardedVideo(string param1)
    {
        Log.Info("rewardedVideoFor");
        rewardedVideoFor = param1;
        var services = Platform.Current.Services;
        switch (param1)
        {
            case "decoration":
                Log.Info("decoration");
                Platform.Current.Analytics.DesignEvent("RewardedForMoney_MatchPanel");
                services.OpenAd("gold_mfzs", r => CallBack1(r == AdResult.Success));
                break;
            case "mysteryBox":
                Log.Info("mysteryBox");
                Platform.Current.Analytics.DesignEvent("RewardedForMysterBox_MysteryPanel");
                services.OpenAd("double_mfzs", r => CallBack2(r == AdResult.Success));
                break;
            case "gems":
                Log.Info("gems");
                Platform.Current.Analytics.DesignEvent("RewardedForGems_ShopPanel");
                services.OpenAd("home_mfzs", r => CallBack3(r == AdResult.Success));
                break;
        }
    }

    public void CallBack1(bool isTrue)
    {
        Log.Info("isTrue" + isTrue);
        if (!isTrue || !gameManagerScript) return;
        gameManagerScript.tripleMoney = true;
        gameManagerScript.StartCoroutine(gameManagerScript.levelFinishAnimation());
    }

    public void CallBack2(bool isTrue)
    {
        Log.Info("isTrue" + isTrue);
        if (isTrue && gameManagerScript) gameManagerScript.playMysteryBoxAnimation();
    }

    public void CallBack3(bool isTrue)
    {
        Log.Info("isTrue" + isTrue);
        if (isTrue && gameManagerScript) gameManagerScript.addGem(100);
    }
}
