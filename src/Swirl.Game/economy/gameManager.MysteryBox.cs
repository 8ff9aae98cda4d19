using System.Collections;
using Swirl.Engine;

namespace Swirl.Game;

// The mystery box on the home screen: one box for every third finished level, opened for free, and doubled for a
// watched advert. The progress toward the box (levels finished since the last one, as a percentage) decides
// whether the doubling is offered: a box is only ever shown full, so it always is.
public partial class gameManager
{
    const string DoubleAdvert = "double_mfzs";
    /// <summary>The count of finished levels whose box was opened, so a reload does not hand out the same box again.</summary>
    internal const string BoxOpenedKey = BoxSchedule.BoxOpenedKey;

    BoxSchedule? _boxes;
    BoxSchedule Boxes => _boxes ??= new BoxSchedule(Platform.Current.Store);

    /// <summary>Shows the box when this set-up follows a third finished level whose box has not been opened yet.</summary>
    void ShowMysteryBoxIfDue()
    {
        ProgressInt = BoxSchedule.Progress(level);
        // Gems buy nothing for players without the cone shop.
        if (ProgressInt != 100 || isOldConfig || mysteryBoxPanel is null || !mysteryBoxPanel) return;
        if (!Boxes.Due(level)) return;
        StartCoroutine(ShowMysteryBoxPanel());
    }

    /// <summary>Shows the box panel once the launch notice, which covers the middle of the screen, has gone.</summary>
    IEnumerator ShowMysteryBoxPanel()
    {
        while (advert.instance?.chineseAdvert is { } notice && notice && notice.activeInHierarchy) yield return null;
        // A level begun meanwhile is not interrupted; the box waits, unopened, for the next home screen.
        if (gameStarted) yield break;
        HideMiniVideo();
        mysteryBoxPanel.SetActive(true);
    }

    /// <summary>The open button's action, and the doubling advert's reward.</summary>
    public void playMysteryBoxAnimation()
    {
        var animator = mysteryBoxT.GetComponent<Animator>();
        var box = mysteryBoxT.GetComponent<mysteryBox>();
        if (animator is not null && animator.enabled)
        {
            if (box is not null)
            {
                OweBoxGems(box.DrawReward());
                box.spawnGems();
            }
        }
        else if (animator is not null)
        {
            animator.enabled = true;
            // The reward is drawn at the tap and owed with the open mark, in one write: the gems that fly later
            // are paid at the next start if the game stops first.
            Boxes.Opened(level);
            if (box is not null) OweBoxGems(box.DrawReward());
        }

        if (mysteryBoxDoubleBtn.activeSelf)
        {
            mysteryBoxDoubleBtn.SetActive(false);
            return;
        }
        mysteryBoxOpenBtn.SetActive(false);
        if (ProgressInt != 100) return;
        if (!IsAdReady(DoubleAdvert, mysteryBoxDoubleBtn))
            GameObject.Find("mysteryPanel")?.transform.Find("nothanksbtn")?.gameObject.SetActive(true);
    }
}
