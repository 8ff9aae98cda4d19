#pragma warning disable CS8981 // the glue components keep their lower-case names
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The rewarded flows: each flow name opens its placement and pays its reward when the advert was watched.
/// One instance lives across scene loads; every level set-up points it at the scene's controller, so a late
/// callback still reaches the controller that is there now.
/// </summary>
public sealed class dererid : SurvivingSingleton<dererid>
{
    /// <summary>The surviving instance.</summary>
    public static dererid? instance => Current;

    /// <summary>The rewarded flow last requested.</summary>
    public string rewardedVideoFor = "";
    public gameManager gameManagerScript;

    // Its own world's, whichever world is current.
    Platform Platform => gameObject.world!.Platform;
    IServices Services => Platform.Services;

    /// <summary>A flow's placement, log line, the design event sent when it is asked for, and its reward.</summary>
    readonly record struct Flow(string placement, string logLine, string designEvent, Action<dererid, bool> callBack);

    static Flow? FlowOf(string name) => name switch
    {
        "decoration" => new Flow("gold_mfzs", "decoration", "RewardedForMoney_MatchPanel", static (d, ok) => d.CallBack1(ok)),
        "mysteryBox" => new Flow("double_mfzs", "mysteryBox", "RewardedForMysterBox_MysteryPanel", static (d, ok) => d.CallBack2(ok)),
        "gems" => new Flow("home_mfzs", "gems", "RewardedForGems_ShopPanel", static (d, ok) => d.CallBack3(ok)),
        _ => null,
    };

    /// <summary>Runs the rewarded flow <paramref name="param1"/>; an unknown name opens nothing.</summary>
    public void showRewardedVideo(string param1)
    {
        Log.Info("rewardedVideoFor");
        rewardedVideoFor = param1;
        if (FlowOf(param1) is not { } flow) return;
        Log.Info(flow.logLine);
        Platform.Analytics.DesignEvent(flow.designEvent);
        Services.OpenAd(flow.placement, result => flow.callBack(this, result == AdResult.Success));
    }

    /// <summary>Triple coins: the level finishes with the triple reward, decorated first when the decorate button asked.</summary>
    public void CallBack1(bool isTrue)
    {
        LogResult(isTrue);
        if (!isTrue || !Controller("CallBack1")) return;
        if (gameManagerScript.decorateOnReward)
        {
            gameManagerScript.startDecorating();
            return;
        }
        gameManagerScript.tripleMoney = true;
        gameManagerScript.StartCoroutine(gameManagerScript.levelFinishAnimation());
    }

    /// <summary>The mystery box bursts its gems a second time.</summary>
    public void CallBack2(bool isTrue)
    {
        LogResult(isTrue);
        if (isTrue && Controller("CallBack2")) gameManagerScript.playMysteryBoxAnimation();
    }

    /// <summary>100 gems.</summary>
    public void CallBack3(bool isTrue)
    {
        LogResult(isTrue);
        if (isTrue && Controller("CallBack3")) gameManagerScript.addGem(100);
    }

    static void LogResult(bool isTrue) => Log.Info("isTrue" + (isTrue ? "True" : "False"));

    bool Controller(string callBack)
    {
        if (gameManagerScript) return true;
        // Only a host that opens a flow before any level was set up gets here; the reward has nowhere to go.
        Log.Warning($"{callBack}: there is no game controller to take the reward.");
        return false;
    }

    /// <summary>Opens the placement if it is ready, with a callback that does nothing.</summary>
    public void CheckAdAndOpenAd(string adName)
    {
        if (Services.IsAdReady(adName)) Services.OpenAd(adName, static _ => { });
    }

    // What "hide" found, so "show" gives back a pause that something else had set.
    float _hiddenTimeScale = 1f, _hiddenVolume = 1f;
    bool _hidden;

    /// <summary>
    /// The host's pause and resume: "hide" silences and stops the game, "show" brings it back; any other word,
    /// capitals included, does nothing.
    /// </summary>
    public void gameState(string param)
    {
        var audio = gameObject.world?.Audio;
        switch (param)
        {
            case "hide":
                if (!_hidden)
                {
                    _hiddenTimeScale = Time.timeScale;
                    _hiddenVolume = audio?.ListenerVolume ?? 1f;
                    _hidden = true;
                }
                Time.timeScale = 0f;
                if (audio is not null) audio.ListenerVolume = 0f;
                break;
            case "show":
                Time.timeScale = _hidden ? _hiddenTimeScale : 1f;
                if (audio is not null) audio.ListenerVolume = _hidden ? _hiddenVolume : 1f;
                _hidden = false;
                break;
        }
    }

    public void showInterstitial() { }
    public void CallBack() { }
    public void giveReward() { }
}
