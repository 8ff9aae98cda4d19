using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>What the effects' builder made: the completion, the two coin showers and the tips line.</summary>
public sealed class LevelEffectsView
{
    public required GameObject CompletedFx { get; init; }
    /// <summary>The customer's coins, then the triple reward's extra shower.</summary>
    public required Transform[] CoinFlights { get; init; }
    public required TipsShow Tips { get; init; }
}

/// <summary>The effects over a finished level, and the tips line.</summary>
static class LevelEffects
{
    public static LevelEffectsView Build(UiArt art, Transform canvas, gameManager gm, GameObject matchPanel, Text moneyLabel)
    {
        // The completion: a caption on a ribbon over the dispenser, and confetti fitted to the match.
        var fx = Full("levelCompletedFx", canvas, active: false);
        var confetti = Ui.CreateRect("confetti", fx).Stretch().gameObject.AddComponent<UiParticles>();
        var ribbon = Ui.CreatePanel("ribbon", fx, Primary, 60f);
        ribbon.raycastTarget = false;
        // Between the star bar and the match card, short of the target picture.
        ribbon.rectTransform.At(Centre, new Vector2(0f, 630f), new Vector2(500f, 140f));
        var ribbonShade = Ui.CreatePanel("shade", ribbon.transform, new Color(0.3f, 0.08f, 0.16f, 0.22f), 60f);
        ribbonShade.raycastTarget = false;
        ribbonShade.rectTransform.Stretch();
        ribbonShade.rectTransform.offsetMax = new Vector2(0f, -100f);
        var great = Label("great", ribbon.transform, Cn("太棒了!", "Great!"), 84, Color.white, Centre, new Vector2(0f, 4f), new Vector2(480f, 130f));
        var show = fx.gameObject.AddComponent<CompletionFx>();
        show.gameManagerScript = gm;
        show.caption = great;
        show.ribbon = ribbon;
        show.confetti = confetti;
        show.matchPanel = matchPanel;
        show.captions = [Cn("再试一次吧!", "Try again!"), Cn("还不错!", "Not bad!"), Cn("真棒!", "Nice!"), Cn("太棒了!", "Great!")];
        show.ribbonColors = [Secondary, FlavorBook.Hex("3E9E86"), FlavorBook.Hex("7B5CD6"), Primary];
        show.confettiColors = [Pink, Gold, FlavorBook.Hex("5AD2F0"), FlavorBook.Hex("2FD9A0"), FlavorBook.Hex("B06CF0"), Color.white];
        show.confettiSprites = [null, null, art.Circle, art.Star];

        // The customer's coins, and the triple reward's extra shower.
        var coins = Full("coinFx", canvas, active: false);
        var badge = Ui.CreatePanel("amount", coins, Cream, 36f);
        badge.raycastTarget = false;
        badge.rectTransform.At(Vector2.Zero, Vector2.Zero, new Vector2(170f, 62f));
        var amount = Label("text", badge.transform, "", 42, Ink, Centre, Vector2.Zero, new Vector2(160f, 60f));
        badge.gameObject.SetActive(false);
        var flight = coins.gameObject.AddComponent<CoinFlight>();
        flight.gameManagerScript = gm;
        flight.coin = art.Coin;
        flight.count = 10;
        flight.amountBadge = badge;
        flight.amountLabel = amount;
        flight.countsUp = true;
        moneyLabel.gameObject.AddComponent<CoinCounter>().flight = flight;
        var more = Full("tripleCoinFx", canvas, active: false);
        var extra = more.gameObject.AddComponent<CoinFlight>();
        extra.gameManagerScript = gm;
        extra.coin = art.Coin;
        extra.count = 16;
        extra.delay = 0.25f;

        var tips = Ui.CreatePanel("tips", canvas, new Color(0.2f, 0.1f, 0.15f, 0.8f), 40f);
        tips.raycastTarget = false;
        // Over the taps, under the star bar and the level caption: clear of the customer, the cone and the buttons.
        tips.rectTransform.At(Top, new Vector2(-30f, -320f), new Vector2(580f, 130f));
        var tipsShow = tips.gameObject.AddComponent<TipsShow>();
        tipsShow.tips = Label("text", tips.transform, "", 36, Color.white, Centre, Vector2.Zero, new Vector2(550f, 120f));
        tips.gameObject.SetActive(false);

        return new LevelEffectsView { CompletedFx = fx.gameObject, CoinFlights = [coins, more], Tips = tipsShow };
    }
}
