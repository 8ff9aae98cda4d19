using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>How well a pour matched, in the steps the stars use: 0 below 25 %, then one step per star.</summary>
public static class ResultTier
{
    public static int Of(float percentage) => percentage >= 75f ? 3 : percentage >= 50f ? 2 : percentage >= 25f ? 1 : 0;
}

/// <summary>
/// The completion effect: a caption on a ribbon that pops in and confetti, both fitted to the match. A full
/// match gets the cheer and a shower from both sides; a poor one an encouraging word and no confetti.
/// </summary>
public sealed class CompletionFx : Behaviour
{
    public gameManager gameManagerScript;
    public Text caption;
    public Image ribbon;
    public UiParticles confetti;
    /// <summary>Caption per tier, lowest first.</summary>
    public string[] captions = [];
    /// <summary>Ribbon colour per tier, lowest first.</summary>
    public Color[] ribbonColors = [];
    public Color[] confettiColors = [Color.white];
    public Sprite?[] confettiSprites = [null];

    /// <summary>The match panel: once the player leaves it, the ribbon bows out.</summary>
    public GameObject matchPanel;

    /// <summary>The tier this showing was made for.</summary>
    public int tier { get; private set; }

    bool _panelSeen, _bowed;

    protected override void LateUpdate()
    {
        if (!matchPanel || _bowed) return;
        if (matchPanel.activeInHierarchy) { _panelSeen = true; return; }
        if (!_panelSeen || !ribbon) return;
        _bowed = true;
        ribbon.transform.DOScale(0f, 0.3f).SetEase(Ease.InBack);
        // The customer comes for the ice cream now: no paper is left falling over the face or the cream.
        if (confetti) confetti.FadeOut(0.3f);
    }

    protected override void OnEnable()
    {
        _panelSeen = _bowed = false;
        tier = gameManagerScript ? ResultTier.Of(gameManagerScript.percentage) : 3;
        if (caption && tier < captions.Length) caption.text = captions[tier];
        if (ribbon)
        {
            if (tier < ribbonColors.Length) ribbon.color = ribbonColors[tier];
            var t = ribbon.transform;
            t.DOKill();
            t.localScale = new Vector3(0.3f, 0.3f, 1f);
            t.DOScale(1f, 0.45f).SetEase(Ease.OutBack);
        }
        if (!confetti) return;
        confetti.Clear();
        // Pieces per cannon, and a rain from the top for the full cheer.
        int perSide = tier switch { 3 => 42, 2 => 24, 1 => 10, _ => 0 };
        if (perSide == 0) return;
        foreach (float side in new[] { -1f, 1f })
            confetti.Burst(Paper(new Vector2(540f + side * 500f, 640f), 90f + side * 28f, 30f, 1500f, 2300f), perSide);
        if (tier == 3) confetti.Burst(Rain(), 36);
    }

    UiParticles.Shot Paper(Vector2 origin, float angle, float cone, float minSpeed, float maxSpeed) => new()
    {
        origin = origin, spread = new Vector2(40f, 40f), angle = angle, cone = cone, minSpeed = minSpeed, maxSpeed = maxSpeed,
        gravity = 1300f, drag = 1.7f, minLife = 2.4f, maxLife = 3.4f, minSize = new Vector2(16f, 26f), maxSize = new Vector2(26f, 40f),
        maxSpin = 420f, flutter = 1.6f, fadeShare = 0.35f, colors = confettiColors, sprites = confettiSprites, corner = 4f,
    };

    UiParticles.Shot Rain() => new()
    {
        origin = new Vector2(540f, 1980f), spread = new Vector2(1080f, 60f), angle = -90f, cone = 30f, minSpeed = 100f, maxSpeed = 300f,
        gravity = 500f, drag = 1.6f, minLife = 2.4f, maxLife = 3.4f, minSize = new Vector2(16f, 26f), maxSize = new Vector2(24f, 36f),
        maxSpin = 300f, flutter = 1.2f, fadeShare = 0.3f, delay = 0.5f, colors = confettiColors, sprites = confettiSprites, corner = 4f,
    };
}

/// <summary>
/// The match panel's emphasis: after a poor match the panel offers another go first, with a large breathing
/// retry button and an encouraging title; otherwise it shows as built.
/// </summary>
public sealed class MatchMood : Behaviour
{
    public gameManager gameManagerScript;
    public Text title;
    public GameObject smallRetry;
    public GameObject bigRetry;
    /// <summary>The match stars: none lights after a poor match, and the big retry takes their row.</summary>
    public GameObject[] darkStars = [];
    public string titleText = "", poorTitleText = "";
    /// <summary>Font sizes of the two titles (0 keeps the label's own): the longer encouraging one is set smaller, so it stays clear of the home button.</summary>
    public int titleSize, poorTitleSize;

    protected override void OnEnable()
    {
        bool poor = gameManagerScript && ResultTier.Of(gameManagerScript.percentage) == 0;
        if (title)
        {
            title.text = poor ? poorTitleText : titleText;
            int size = poor ? poorTitleSize : titleSize;
            if (size > 0) title.fontSize = size;
        }
        if (smallRetry) smallRetry.SetActive(!poor);
        foreach (var star in darkStars) if (star) star.SetActive(!poor);
        if (!bigRetry) return;
        bigRetry.SetActive(poor);
        var t = bigRetry.transform;
        t.DOKill();
        t.localScale = Vector3.One;
        if (poor) t.DOScale(1.06f, 0.6f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable()
    {
        if (bigRetry) bigRetry.transform.DOKill();
    }
}
