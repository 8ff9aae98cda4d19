using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>
/// The rating prompt: a strip on the match panel's card, between the match meter and the reward buttons, so it
/// shows with every match panel the session counter leaves it on, and never stands in the way of a reward.
/// </summary>
static class RatingStrip
{
    public static GameObject Build(Transform matchCard, gameManager gm)
    {
        var card = matchCard;
        var strip = Ui.CreatePanel("ratingPanel", card, Pink.WithAlpha(0.12f), 40f);
        strip.raycastTarget = false;
        strip.rectTransform.At(Top, new Vector2(0f, -840f), new Vector2(820f, 110f));
        var question = Label("question", strip.transform, Cn("喜欢这个游戏吗?", "Enjoying the game?"), 42, Ink,
            new Vector2(0f, 0.5f), new Vector2(225f, 0f), new Vector2(420f, 100f));
        question.alignment = TextAnchor.MiddleCenter;
        Btn("yesBtn", strip.transform, Cn("喜欢", "Yes!"), Pink, new Vector2(1f, 0.5f), new Vector2(-265f, 0f), new Vector2(190f, 80f),
            () => gm.openStoreForRating(true), 38);
        // Either answer puts the prompt away for good, so the second one says no rather than "later".
        Btn("noBtn", strip.transform, Cn("不了", "No"), FlavorBook.Hex("9AA5B1"), new Vector2(1f, 0.5f), new Vector2(-80f, 0f), new Vector2(150f, 80f),
            () => gm.openStoreForRating(false), 38);
        strip.gameObject.AddComponent<RatingPrompt>();
        return strip.gameObject;
    }
}

/// <summary>
/// A prompt the player has answered stays away for good; on the desktop it also stays away from a match of fewer
/// than two stars, where the player has better things to think of. The session counter is not touched.
/// </summary>
public sealed class RatingPrompt : Behaviour
{
    protected override void OnEnable()
    {
        if (SaveStore.Exists("ratingGiven")) gameObject.SetActive(false);
        else if (Platform.Current.Services.GetChannelName() == gameManager.DesktopChannel &&
                 gameManager.Instance is { } gm && gm && ResultTier.Of(gm.percentage) < 2)
            gameObject.SetActive(false);
    }
}
