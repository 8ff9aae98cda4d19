using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The heads-up display of a level: its caption, the progress bar with its three stars, the hints (the pour hint
/// of level 1, the one of level 11 and the match panel's hand) and the drawing order of the counters.
/// </summary>
public sealed class LevelHud(IHaptics haptics)
{
    const float HintFadeTime = 0.5f;
    const int FirstLevelHint = 0, EleventhLevelHint = 1, MatchHint = 2;

    public Text LevelLabel = null!;
    public Image ProgressBar = null!;
    public Transform[] Stars = [];
    public Canvas StarCanvas = null!, MoneyCanvas = null!, GemCanvas = null!;
    public GameObject[] Hints = [];

    public void ShowLevel(int level, bool chinese) => LevelLabel.text = chinese ? "关卡" + level : "LEVEL " + level;

    /// <summary>Levels 1 and 11 open with their hint.</summary>
    public void ShowLevelHint(int level)
    {
        if (level == 11) Hints[EleventhLevelHint].SetActive(true);
        else if (level == 1) Hints[FirstLevelHint].SetActive(true);
    }

    /// <summary>The first pour fades the level's hint away.</summary>
    public void FadeLevelHint()
    {
        if (Hints[FirstLevelHint].activeSelf) FadeOut(Hints[FirstLevelHint]);
        else if (Hints[EleventhLevelHint].activeSelf) FadeOut(Hints[EleventhLevelHint]);
    }

    static void FadeOut(GameObject hint)
    {
        var group = hint.GetComponent<CanvasGroup>() ?? hint.AddComponent<CanvasGroup>();
        group.DOFade(0f, HintFadeTime);
    }

    /// <summary>The match panel's hint hand, on the first level only.</summary>
    public void ShowMatchHint(bool shown, int level) => Hints[MatchHint].SetActive(level == 1 && shown);

    public void HideMatchHint() => Hints[MatchHint].SetActive(false);

    /// <summary>Lights the first unlit star whose threshold is reached; one star a frame.</summary>
    public void LightNextStar(float percentage)
    {
        for (int k = 0; k < Stars.Length && k < LevelRound.StarThresholds.Length; k++)
        {
            if (percentage < LevelRound.StarThresholds[k] || Stars[k].GetChild(0).gameObject.activeSelf) continue;
            haptics.Heavy();
            // The effect on child 1 lights the star itself when it starts.
            Stars[k].GetChild(1).gameObject.SetActive(true);
            return;
        }
    }

    /// <summary>Draws the counters in front of (or behind) the panel that is opening.</summary>
    public void SetCounterSort(int order)
    {
        MoneyCanvas.sortingOrder = order;
        GemCanvas.sortingOrder = order;
        StarCanvas.sortingOrder = order;
    }
}
