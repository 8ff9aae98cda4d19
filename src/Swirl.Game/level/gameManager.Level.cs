using Swirl.Engine;

namespace Swirl.Game;

// Level play: the pour controls, the progress the round counts and the display shows, the back key and a few
// small operations the panels call.
public partial class gameManager
{
    const float TipsTime = 2f;

    // The pour sound follows the cream: it starts when a pour starts (a second button joining a swirl does not
    // start it over), and stops only when no button pours any more.
    public void startPouring(int i)
    {
        bool wasPouring = dispenerScript.IsPouring;
        doPourHaptic = true;
        dispenerScript.StartPouring(i);
        if (!wasPouring && dispenerScript.IsPouring && SoundManager_VELTA._soundManager is { } sound && sound) sound.play("MakeIceCream");
        tipSwirlOnce();
    }

    public void stopPouring(int i)
    {
        doPourHaptic = false;
        dispenerScript.StopPouring(i);
        if (!dispenerScript.IsPouring && SoundManager_VELTA._soundManager is { } sound && sound) sound.stop("MakeIceCream");
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape) && !BackFromReplay()) backKey();
        if (ExitPanelUI.isGameExit && Input.pointerPressedThisFrame)
        {
            ExitPanelUI.isExistExit = false;
            ExitPanelUI.isGameExit = false;
        }

        if (!dispenerScript.IsPouring) return;
        if (!gameStarted) startGame();

        levelProgressBar.fillAmount = Round.Measure();
        Hud.LightNextStar(percentage);
    }

    void backKey()
    {
        Log.Info("exitGame");
        if (Services.IsExitDialogSupported())
        {
            ExitPanelUI.isGameExit = true;
            Services.OpenExitDialog();
            ExitPanelUI.isExistExit = true;
            return;
        }
        if (!ExitPanelUI.isExistExitPanel)
        {
            var panel = Resources.Load<GameObject>("ExitPanel");
            if (panel is null) Log.Warning("exitGame: there is no \"ExitPanel\" resource; no exit panel is shown.");
            else
            {
                ExitPanelUI.isExistExitPanel = true;
                Instantiate(panel);
                HideMiniVideo();
            }
        }
        Services.OpenAd("exit_game");
    }

    /// <summary>Runs once, on the first frame the dispenser pours in this level.</summary>
    void startGame()
    {
        HideMiniVideo();
        if (fbScript.instance is { } analytics && analytics) analytics.levelStarted(level);
        gameStarted = true;
        restartBtn.SetActive(true);
        DataController.StartRecordMeshData();
        dispenerScript.StartSaveSkinData();
        menuPanel.SetActive(false);
        ShowPropPanel();
        Hud.FadeLevelHint();
    }

    HapticSwitch? _haptic;
    HapticSwitch Haptic => _haptic ??= new HapticSwitch(Platform.Current.Store, Platform.Current.Haptics);

    public void toggleHaptic() => ShowHapticSwitch(Haptic.Toggle());

    /// <summary>The haptic button shows the switch's state: child 0 while on, child 1 while off.</summary>
    void ShowHapticSwitch(bool on)
    {
        hapticBtn.transform.GetChild(0).gameObject.SetActive(on);
        hapticBtn.transform.GetChild(1).gameObject.SetActive(!on);
    }

    /// <summary>The match panel's hint hand, on the first level only.</summary>
    public void ShowHideTutorial2(bool isactive) => Hud.ShowMatchHint(isactive, tempLevel);

    /// <summary>Draws the counters in front of (or behind) the panel that is opening.</summary>
    public void SetLabelSort(int i) => Hud.SetCounterSort(i);

    public void ShowTips(string text) => tipsShow.Show(text, TipsTime);
}
