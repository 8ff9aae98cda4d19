using System.Collections;
using System.Globalization;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// What the match panel counts when it opens: its bar and percentage, the coins of the single and triple reward,
/// and its stars, one for every full quarter of the match.
/// </summary>
public sealed class MatchCounters(IHaptics haptics)
{
    const float StarInterval = 0.65f;
    const float CountDelay = 0.2f;
    const float CoinCountTime = 0.5f;
    /// <summary>The single reward pays twice the match in coins, the triple one three times that.</summary>
    public const float SingleReward = 2f, TripleReward = 6f;

    public Transform[] Stars = [];
    public Image ProgressBar = null!;
    public Text Label = null!, CollectLabel = null!, TripleCollectLabel = null!;

    /// <summary>The counting numbers, one record per opening.</summary>
    sealed class Counts
    {
        public float percentageTxt;
        public float singleCollectAmount;
        public float tripleCollectAmount;
    }

    /// <summary>Whether the triple reward of a match shows any coins: 0.1 % triples to 0.6, shown as +0.</summary>
    public static bool TripleEarnsCoins(float percentage) => calcUtils.ShownValue(percentage * TripleReward) >= 1;

    /// <summary>Counts the bar and the match up to <paramref name="p"/> in 0.02 s a point, and both rewards in half a second.</summary>
    public void Count(float p, bool chinese)
    {
        var counts = new Counts();
        Tweens.Sequence()
            .AppendInterval(CountDelay)
            .Append(ProgressBar.DOFillAmount(p / 100f, p * 0.02f).SetEase(Ease.OutQuad))
            .Join(Tweens.To(() => counts.percentageTxt, v => counts.percentageTxt = v, p, p * 0.02f)
                .SetEase(Ease.OutQuad)
                .OnUpdate(() => Label.text = (chinese ? "" : "Match ") + counts.percentageTxt.ToString("F0", CultureInfo.InvariantCulture) + "%"));
        Tweens.To(() => counts.singleCollectAmount, v => counts.singleCollectAmount = v, p * SingleReward, CoinCountTime)
            .SetDelay(CountDelay).SetEase(Ease.OutQuad)
            .OnUpdate(() => CollectLabel.text = "+" + calcUtils.FormatNumber(counts.singleCollectAmount));
        Tweens.To(() => counts.tripleCollectAmount, v => counts.tripleCollectAmount = v, p * TripleReward, CoinCountTime)
            .SetDelay(CountDelay).SetEase(Ease.OutQuad)
            .OnUpdate(() => TripleCollectLabel.text = "+" + calcUtils.FormatNumber(counts.tripleCollectAmount));
    }

    /// <summary>Lights a star for every full quarter of <paramref name="percentage"/>, one every 0.65 s, each with a heavy pulse.</summary>
    public IEnumerator LightStars(float percentage)
    {
        for (int i = 0; i < Stars.Length; i++)
        {
            if (percentage < 25f * (i + 1)) continue;
            yield return new WaitForSeconds(StarInterval);
            haptics.Heavy();
            Stars[i].GetChild(1).gameObject.SetActive(true);
        }
    }
}
