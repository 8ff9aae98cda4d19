using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The mystery box: one burst of its reward, drawn once and repeated unchanged by the doubling. The amount label
/// rises from the box and that many gems scatter and fly to the gem counter, each adding one gem as it arrives.
/// </summary>
public sealed class mysteryBox : Behaviour
{
    /// <summary>Range of the reward, <see cref="minGems"/> included, <see cref="maxGems"/> not.</summary>
    public int minGems, maxGems;
    /// <summary>The reward; −1 until it is drawn.</summary>
    public int reward = -1;
    public Transform gemPrefab;
    public Transform amountPrefab;
    public Transform destinationT;
    public Transform parent;
    public gameManager gameManagerScript;
    /// <summary>Bursts so far: 1 once opened, 2 once doubled.</summary>
    public int bursts { get; private set; }

    const float BoxPopScale = 15f, BoxPopTime = 0.2f;
    static readonly Vector3 SpawnAt = new(0f, 250f, 0f);
    const float LabelRise = 100f, LabelRiseTime = 1f, LabelFadeTime = 1f;
    const float Scatter = 200f;

    /// <summary>One burst; the opening animation calls it at its moment, the doubling calls it directly.</summary>
    public void spawnGems()
    {
        bursts++;
        Platform.Current.Haptics.Success();
        transform.DOKill();
        transform.DOScale(BoxPopScale, BoxPopTime);
        gameManagerScript = GameObject.FindWithTag("manager")?.GetComponent<gameManager>()!;
        DrawReward();

        var label = Instantiate(amountPrefab.gameObject, parent).transform;
        label.localPosition = SpawnAt;
        label.localScale = Vector3.One;
        label.gameObject.SetActive(true);
        var text = label.GetComponent<Text>();
        if (text is not null) text.text = "+" + reward.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var rise = Tweens.Sequence().Append(label.DOLocalMoveY(SpawnAt.Y + LabelRise, LabelRiseTime));
        if (text is not null) rise.Append(text.DOFade(0f, LabelFadeTime));
        rise.OnComplete(() => { if (label) Destroy(label.gameObject); });

        if (reward <= 0) return;
        for (int i = 0; i < reward; i++) FlyOne();
    }

    /// <summary>The reward, drawn the first time it is asked for and the same ever after.</summary>
    public int DrawReward()
    {
        if (reward != -1) return reward;
        reward = Rand.Range(minGems, maxGems);
        Log.Info($"mystery box: a reward of {reward} gems");
        return reward;
    }

    void FlyOne()
    {
        var gem = Instantiate(gemPrefab.gameObject, transform.position, Quaternion.Identity, parent).transform;
        gem.localPosition = SpawnAt;
        gem.localScale = Vector3.One;
        gem.gameObject.SetActive(true);
        var scatter = new Vector3(Rand.Range(SpawnAt.X - Scatter, SpawnAt.X + Scatter), Rand.Range(SpawnAt.Y - Scatter, SpawnAt.Y + Scatter), 0f);
        var manager = gameManagerScript;
        var to = destinationT.position;
        Tweens.Sequence()
            .Append(gem.DOLocalMove(scatter, Rand.Range(0.3f, 0.6f)).SetEase(Ease.OutBack))
            .Append(gem.DOMove(to, Rand.Range(0.25f, 0.5f)).SetEase(Ease.Linear))
            .OnComplete(() =>
            {
                if (manager) manager.BoxGemArrived();
                if (gem) Destroy(gem.gameObject);
            });
    }
}

/// <summary>The box's gentle breathing while it waits to be opened; opening it kills this tween.</summary>
public sealed class boxIdle : Behaviour
{
    public float amount = 0.06f, period = 0.9f;

    protected override void Start()
    {
        var size = transform.localScale;
        transform.DOScale(size * (1f + amount), period).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
