using Swirl.Engine;

namespace Swirl.Game;

// Level play: the pour controls, progress and match percentage, the progress stars, the back key and a few
// small operations the panels call.
public partial class gameManager
{
    const float TutorialFadeTime = 0.5f;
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
        lightNextStar();
    }

    /// <summary>Lights the first unlit star whose threshold is reached; one star a frame.</summary>
    void lightNextStar()
    {
        for (int k = 0; k < stars.Length && k < LevelRound.StarThresholds.Length; k++)
        {
            if (percentage < LevelRound.StarThresholds[k] || stars[k].GetChild(0).gameObject.activeSelf) continue;
            Platform.Current.Haptics.Heavy();
            // The effect on child 1 lights the star itself when it starts.
            stars[k].GetChild(1).gameObject.SetActive(true);
            return;
        }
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
        if (tutorial[0].activeSelf) FadeOut(tutorial[0]);
        else if (tutorial[1].activeSelf) FadeOut(tutorial[1]);
    }

    static void FadeOut(GameObject hint)
    {
        var group = hint.GetComponent<CanvasGroup>() ?? hint.AddComponent<CanvasGroup>();
        group.DOFade(0f, TutorialFadeTime);
    }

    public void toggleHaptic()
    {
        var haptics = Platform.Current.Haptics;
        if (SaveStore.Exists("haptic"))
        {
            SaveStore.Delete("haptic");
            hapticBtn.transform.GetChild(0).gameObject.SetActive(false);
            hapticBtn.transform.GetChild(1).gameObject.SetActive(true);
            haptics.Enabled = false;
        }
        else
        {
            SaveStore.Save("haptic", "on");
            hapticBtn.transform.GetChild(0).gameObject.SetActive(true);
            hapticBtn.transform.GetChild(1).gameObject.SetActive(false);
            haptics.Enabled = true;
        }
    }

    /// <summary>The match panel's hint hand, on the first level only.</summary>
    public void ShowHideTutorial2(bool isactive) => tutorial[2].SetActive(tempLevel == 1 && isactive);

    /// <summary>Draws the counters in front of (or behind) the panel that is opening.</summary>
    public void SetLabelSort(int i)
    {
        moneyCanvas.sortingOrder = i;
        gemCanvas.sortingOrder = i;
        starCanvas.sortingOrder = i;
    }

    public void ShowTips(string text) => tipsShow.Show(text, TipsTime);
}
