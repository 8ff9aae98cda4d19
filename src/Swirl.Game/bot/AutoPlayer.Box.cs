using Swirl.Engine;

namespace Swirl.Game;

public sealed partial class AutoPlayer
{
    /// <summary>
    /// Opens the mystery box over the home screen, then leaves by whichever way out it shows first (next after the
    /// doubling, else the decline), one click a frame, as a player who wants no advert would.
    /// </summary>
    void AnswerMysteryBox(gameManager gm)
    {
        if (Now - _phaseStart > levelTimeout) { GiveUp("the mystery box offered no way out"); return; }
        var ui = gameObject.world!.Ui;
        var decline = gm.mysteryBoxPanel.transform.Find("nothanksbtn")?.gameObject;
        foreach (var button in new[] { gm.mysteryBoxOpenBtn, gm.mysteryBoxNextBtn, decline })
        {
            if (button is null || !button.activeInHierarchy) continue;
            ui.SendPointerClick(button);
            return;
        }
    }
}
