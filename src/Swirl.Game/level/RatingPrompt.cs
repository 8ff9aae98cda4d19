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
    public static GameObject Build(Transform matchCard, gameManager gm) => new ImageNode
    {
        Name = "ratingPanel", Color = Pink.WithAlpha(0.12f), Corner = 40f, Anchor = Top, Position = new(0f, -840f), Size = new(820f, 110f),
        Made = strip => strip.gameObject.AddComponent<RatingPrompt>(),
        Children =
        {
            new LabelNode { Name = "question", Text = Cn("喜欢这个游戏吗?", "Enjoying the game?"), FontSize = 42, Anchor = new(0f, 0.5f), Position = new(225f, 0f), Size = new(420f, 100f) },
            new ButtonNode
            {
                Name = "yesBtn", Caption = Cn("喜欢", "Yes!"), Color = Pink, FontSize = 38, Anchor = new(1f, 0.5f), Position = new(-265f, 0f), Size = new(190f, 80f),
                OnClick = () => gm.openStoreForRating(true),
            },
            // Either answer puts the prompt away for good, so the second one says no rather than "later".
            new ButtonNode
            {
                Name = "noBtn", Caption = Cn("不了", "No"), Color = FlavorBook.Hex("9AA5B1"), FontSize = 38, Anchor = new(1f, 0.5f), Position = new(-80f, 0f), Size = new(150f, 80f),
                OnClick = () => gm.openStoreForRating(false),
            },
        },
    }.Build(matchCard).gameObject;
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
