using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>What the match panel's builder made: the two pictures, the stars and the meter, the reward labels and the hint.</summary>
public sealed class MatchPanelView
{
    public required GameObject Panel { get; init; }
    /// <summary>The card the panel's content sits on, which the rating prompt joins.</summary>
    public required Transform Card { get; init; }
    public required Image TargetPicture { get; init; }
    public required Image PlayerPicture { get; init; }
    public required GameObject DecorateBtn { get; init; }
    public required Transform[] Stars { get; init; }
    public required Image ProgressBar { get; init; }
    public required Text Percent { get; init; }
    public required Text CollectLabel { get; init; }
    public required Text TripleCollectLabel { get; init; }
    /// <summary>Level 1's hint over the triple button.</summary>
    public required GameObject Hint { get; init; }
    /// <summary>Where the "load_msg" card goes.</summary>
    public required RectTransform NativeRect { get; init; }
}

/// <summary>
/// The match panel: the target beside the player's ice cream, the stars and the meter, and the rewards row (collect,
/// triple for an advert), with a large retry in place of the stars after a poor match.
/// </summary>
static class MatchPanel
{
    public static MatchPanelView Build(UiArt art, Transform canvas, gameManager gm)
    {
        var root = Full("matchPanel", canvas, active: false);
        var dim = Ui.CreateImage("dim", root, new Color(0.2f, 0.1f, 0.15f, 0.25f));
        dim.rectTransform.Stretch();
        var card = Ui.CreatePanel("card", root, Cream, 48f);
        card.rectTransform.At(Centre, new Vector2(0f, -60f), new Vector2(900f, 1180f));
        var c = card.transform;

        var title = Label("title", c, Cn("完成!", "Done!"), 72, Ink, Top, new Vector2(0f, -80f), new Vector2(800f, 100f));
        // Leaving without a reward: play the level again, or back to the home screen.
        var retry = Btn("retryBtn", c, Cn("重来", "Retry"), Lilac, TopLeft, new Vector2(110f, -80f), new Vector2(160f, 100f), gm.restartGame, 38);
        // After a poor match another go comes first, large, in the row of stars that stayed dark.
        var bigRetry = Btn("bigRetryBtn", c, Cn("再试一次", "Try again"), Primary, Top, new Vector2(0f, -630f), new Vector2(500f, 124f), gm.retryPoorMatch, 54);
        bigRetry.gameObject.SetActive(false);
        var mood = root.gameObject.AddComponent<MatchMood>();
        mood.gameManagerScript = gm;
        mood.title = title;
        mood.titleText = title.text;
        mood.poorTitleText = Cn("别灰心, 再来一次!", "Have another go!");
        (mood.titleSize, mood.poorTitleSize) = (title.fontSize, 52);
        mood.smallRetry = retry.gameObject;
        mood.bigRetry = bigRetry.gameObject;
        Btn("homeBtn", c, Cn("主页", "Home"), Lilac, TopRight, new Vector2(-110f, -80f), new Vector2(160f, 100f), gm.goHome, 38);
        var pictureBack = Ui.CreatePanel("pictureBack", c, Color.white, 32f);
        pictureBack.raycastTarget = false;
        pictureBack.rectTransform.At(Top, new Vector2(0f, -340f), new Vector2(400f, 400f));
        var target = Picture("matchTargetImg", pictureBack.transform, Color.white.WithAlpha(0f), null, Centre, Vector2.Zero, new Vector2(380f, 380f));
        var (yours, decorate) = BuildMatchPictures(c, pictureBack, target, gm.decorateWithAdvert);

        Transform[] stars = [.. Enumerable.Range(0, 3).Select(i =>
            StarSlot(art, "matchStar" + i, c, Top, new Vector2((i - 1) * 150f, -620f - (i == 1 ? 20f : 0f)), i == 1 ? 140f : 110f))];
        mood.darkStars = [.. stars.Select(t => t.gameObject)];
        var bar = Bar("matchBar", c, FlavorBook.Hex("2FD9A0"), Top, new Vector2(0f, -740f), new Vector2(640f, 56f));
        var percent = Label("matchLabel", bar.transform.parent!, "0%", 40, Ink, Centre, Vector2.Zero, new Vector2(300f, 56f));

        var next = Btn("nextBtn", c, Cn("领取", "Collect"), Secondary, Bottom, new Vector2(-200f, 130f), new Vector2(360f, 150f), gm.goToNxtLvl, 42);
        next.gameObject.AddComponent<DefaultFocus>();
        var collect = Label("collectLabel", next.transform, "+0", 40, Color.white, Bottom, new Vector2(0f, 32f), new Vector2(300f, 50f));
        next.transform.Find("Text")!.GetRectTransform().Place(Vector2.Zero, Vector2.One, Centre, new Vector2(0f, 20f), Vector2.Zero);

        // The controller finds "btnContainer/tripleBtn" from the panel itself, so the container sits on the panel,
        // laid over the card.
        var container = Ui.CreateRect("btnContainer", root);
        container.At(Centre, new Vector2(0f, -60f), new Vector2(900f, 1180f));
        var triple = Btn("tripleBtn", container, Cn("三倍领取", "Triple"), Primary, Bottom, new Vector2(200f, 130f), new Vector2(360f, 150f),
            gm.tripleWithAdvert, 42);
        var tripleCollect = Label("tripleCollectLabel", triple.transform, "+0", 40, Color.white, Bottom, new Vector2(0f, 32f), new Vector2(300f, 50f));
        triple.transform.Find("Text")!.GetRectTransform().Place(Vector2.Zero, Vector2.One, Centre, new Vector2(0f, 20f), Vector2.Zero);

        // Level 1's hint: an arrow bobbing over the triple button.
        var hint = Picture("tutorial2", container, Color.white, art.Pointer, Bottom, new Vector2(320f, 250f), new Vector2(76f, 76f));
        hint.gameObject.AddComponent<Bob>();
        hint.gameObject.SetActive(false);
        // Without the triple reward's advert, the plain collect takes the middle of the row.
        var rewards = root.gameObject.AddComponent<CloseUpGaps>();
        rewards.row = true;
        rewards.items = [new CloseUpGaps.Item { rect = next.GetRectTransform() }, new CloseUpGaps.Item { rect = triple.GetRectTransform() }];
        // The "load_msg" card sits between the card and the banner strip at the bottom, clear of both.
        var nativeRect = Ui.CreateRect("nativeRect", root).At(Bottom, new Vector2(0f, 230f), new Vector2(860f, 130f));

        return new MatchPanelView
        {
            Panel = root.gameObject,
            Card = c,
            TargetPicture = target,
            PlayerPicture = yours,
            DecorateBtn = decorate,
            Stars = stars,
            ProgressBar = bar,
            Percent = percent,
            CollectLabel = collect,
            TripleCollectLabel = tripleCollect,
            Hint = hint.gameObject,
            NativeRect = nativeRect,
        };
    }

    /// <summary>
    /// The match panel's second picture, the player's own ice cream beside the target, and on it the decorate
    /// button: the strip under the meter is the rating prompt's.
    /// </summary>
    static (Image yours, GameObject decorate) BuildMatchPictures(Transform card, Image targetBack, Image target, Action decorateWithAdvert)
    {
        var size = new Vector2(390f, 390f);
        targetBack.rectTransform.At(Top, new Vector2(-205f, -340f), size);
        target.rectTransform.At(Centre, Vector2.Zero, size - new Vector2(20f, 20f));
        PictureCaption(targetBack.transform, Cn("目标", "Target"), Bottom, new Vector2(0f, 38f));

        var yoursBack = Ui.CreatePanel("playerPictureBack", card, Color.white, 32f);
        yoursBack.raycastTarget = false;
        yoursBack.rectTransform.At(Top, new Vector2(205f, -340f), size);
        var yours = Picture("matchPlayerImg", yoursBack.transform, Color.white.WithAlpha(0f), null, Centre, Vector2.Zero, size - new Vector2(20f, 20f));
        PictureCaption(yoursBack.transform, Cn("你的", "Yours"), TopLeft, new Vector2(95f, -38f));

        var decorate = Btn("decorateBtn", yoursBack.transform, Cn("▶ 加配料 三倍金币", "▶ Toppings, ×3 coins"), Gold, Bottom, new Vector2(0f, 46f),
            new Vector2(340f, 76f), decorateWithAdvert, 30);
        decorate.gameObject.SetActive(false);
        return (yours, decorate.gameObject);
    }

    static void PictureCaption(Transform back, string text, Vector2 anchor, Vector2 at)
    {
        var pill = Ui.CreatePanel("captionPill", back, Ink.WithAlpha(0.7f), 24f);
        pill.raycastTarget = false;
        pill.rectTransform.At(anchor, at, new Vector2(150f, 52f));
        Label("caption", pill.transform, text, 32, Color.white, Centre, Vector2.Zero, new Vector2(150f, 50f));
    }
}
