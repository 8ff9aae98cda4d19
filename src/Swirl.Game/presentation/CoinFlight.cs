using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The coins the customer pays: when shown, coins pop up over the customer's head, fly in arcs to the coin counter
/// and give it a little kick as each one lands; the counter's number climbs coin by coin to the new balance (the
/// balance itself is paid and stored at once), and the amount shows under the counter, clear of the star bar.
/// Shown again, it flies again.
/// </summary>
public sealed class CoinFlight : Behaviour
{
    public gameManager gameManagerScript;
    public Sprite? coin;
    public int count = 10;
    /// <summary>Seconds before the first coin leaves.</summary>
    public float delay;
    /// <summary>A badge that rises from the counter with the amount paid in its label; none for an extra effect.</summary>
    public Image amountBadge;
    public Text amountLabel;
    /// <summary>This flight's counter shows the balance climbing as the coins of every shown flight land.</summary>
    public bool countsUp;

    const float Flight = 0.7f, Stagger = 0.06f, CoinSize = 64f;
    /// <summary>Canvas units the bubble over the customer's head takes, with its gap.</summary>
    const float BubbleClearance = 85f;

    struct Coin
    {
        public Image image;
        public Vector2 from, bend, to;
        public float start;
        public bool landed;
    }

    readonly List<Coin> _coins = new();
    readonly Random _random = new();
    float _clock, _kick;
    Transform? _counter;
    bool _flying;
    double _countFrom;
    bool _counting;

    /// <summary>Coins that have reached the counter in this flight.</summary>
    public int landedCount { get; private set; }

    /// <summary>Coins in this flight: none when nothing is paid.</summary>
    public int flyingCount => _flyingCount;
    int _flyingCount;

    protected override void OnEnable()
    {
        _clock = 0f;
        landedCount = 0;
        _counter = gameManagerScript && gameManagerScript.moneyLabel ? gameManagerScript.moneyLabel.transform.parent : null;
        var to = _counter?.Find("icon") is { } icon ? Canvas(icon.position) : new Vector2(200f, 1830f);
        var head = Head();
        // The customer pays: the coins pop up over its head, above the bubble there, and bend only towards the
        // counter, so none crosses the face or the ice cream in its hand.
        var from = head is { } h ? h.centre + new Vector2(0f, h.radius * 1.35f + 2f * BubbleClearance) : IceCream() ?? new Vector2(540f, 1100f);
        float side = MathF.Sign(to.X - from.X);
        // Nothing paid, nothing flies: a pour that matched nothing earns no shower of coins.
        _flyingCount = Paid() >= 1.0 ? count : 0;
        for (int i = 0; i < _flyingCount; i++)
        {
            if (i >= _coins.Count) _coins.Add(new Coin { image = MakeCoin() });
            var c = _coins[i];
            c.from = from + new Vector2(Jitter(50f), MathF.Abs(Jitter(40f)));
            // Up and out first, then down onto the counter.
            c.bend = Vector2.Lerp(c.from, to, 0.35f) + new Vector2(side != 0f ? side * MathF.Abs(Jitter(200f)) : Jitter(260f), 260f + Jitter(120f));
            c.to = to;
            c.start = delay + i * Stagger;
            c.landed = false;
            c.image.gameObject.SetActive(false);
            _coins[i] = c;
        }
        for (int i = _flyingCount; i < _coins.Count; i++) _coins[i].image.gameObject.SetActive(false);
        _flying = _flyingCount > 0;
        if (amountBadge) amountBadge.gameObject.SetActive(false);
        // Shown just before the coins are paid: what the counter shows now is where it climbs from.
        _counting = countsUp && gameManagerScript && gameManagerScript.moneyLabel;
        if (_counting) _countFrom = gameManagerScript.money;
    }

    protected override void OnDisable()
    {
        if (!_counting) return;
        _counting = false;
        gameManagerScript.moneyLabel.text = calcUtils.FormatNumber(gameManagerScript.money);
    }

    /// <summary>
    /// Writes the counter while the coins fly: the balance it climbs from, plus the share of the payment whose coins
    /// have landed, over every flight shown. Called after the frame's other steps (by <see cref="CoinCounter"/>, which
    /// has run since the scene began), so the payment's own label write never shows ahead of the coins.
    /// </summary>
    internal void ShowCount()
    {
        if (!_counting) return;
        var gm = gameManagerScript;
        int landed = 0, total = 0;
        foreach (var fx in gm.moneyFxs ?? [])
            if (fx && fx.GetComponent<CoinFlight>() is { } flight && flight.isActiveAndEnabled)
            {
                landed += flight.landedCount;
                total += flight.flyingCount;
            }
        bool done = landed >= total;
        double shown = done ? gm.money : _countFrom + (gm.money - _countFrom) * landed / total;
        gm.moneyLabel.text = calcUtils.FormatNumber(shown);
        if (done) _counting = false;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _clock += dt;
        if (_flying) Fly();
        Kick(dt);
        Rise();
    }

    void Fly()
    {
        bool any = false;
        for (int i = 0; i < _flyingCount; i++)
        {
            var c = _coins[i];
            if (c.landed) continue;
            any = true;
            float t = (_clock - c.start) / Flight;
            var go = c.image.gameObject;
            if (t < 0f) continue;
            if (t >= 1f)
            {
                c.landed = true;
                _coins[i] = c;
                go.SetActive(false);
                landedCount++;
                _kick = 1f;
                if (landedCount == 1) ShowAmount();
                continue;
            }
            if (!go.activeSelf) go.SetActive(true);
            // Quadratic curve, eased so the coin speeds up into the counter.
            float e = t * t * (3f - 2f * t) * 0.4f + t * t * 0.6f;
            var p = (1 - e) * (1 - e) * c.from + 2 * (1 - e) * e * c.bend + e * e * c.to;
            var rt = c.image.rectTransform;
            rt.anchoredPosition = p;
            float spin = MathF.Cos((_clock - c.start) * 14f + i);
            float shrink = 1f - 0.35f * t;
            rt.localScale = new Vector3(MathF.Max(0.15f, MathF.Abs(spin)) * shrink, shrink, 1f);
        }
        _flying = any;
    }

    /// <summary>The counter swells a little when a coin lands and settles back.</summary>
    void Kick(float dt)
    {
        if (_counter is null) return;
        if (_kick <= 0.001f)
        {
            if (_kick != 0f) { _kick = 0f; _counter.localScale = Vector3.One; }
            return;
        }
        _kick *= MathF.Exp(-dt * 9f);
        float s = 1f + 0.2f * _kick;
        _counter.localScale = new Vector3(s, s, 1f);
    }

    float _amountAt = -1f;

    /// <summary>What the customer pays for this level.</summary>
    double Paid() => gameManagerScript ? gameManagerScript.percentage * (gameManagerScript.tripleMoney ? 6.0 : 2.0) : 0.0;

    void ShowAmount()
    {
        if (!amountBadge || !amountLabel || !gameManagerScript) return;
        amountLabel.text = "+" + calcUtils.FormatNumber(Paid());
        amountBadge.gameObject.SetActive(true);
        _amountAt = _clock;
    }

    void Rise()
    {
        if (!amountBadge || !amountLabel || _amountAt < 0f || _counter is null) return;
        float t = (_clock - _amountAt) / 1.4f;
        if (t >= 1f) { amountBadge.gameObject.SetActive(false); _amountAt = -1f; return; }
        amountBadge.rectTransform.anchoredPosition = BadgeSpot() + new Vector2(0f, 16f * t - 16f);
        float a = Math.Clamp((1f - t) * 3f, 0f, 1f);
        amountBadge.color = amountBadge.color.WithAlpha(a * 0.95f);
        amountLabel.color = amountLabel.color.WithAlpha(a);
    }

    /// <summary>
    /// Where the amount rests: just under the counter, at its left end, and never as far right as the first star
    /// of the bar below the counters.
    /// </summary>
    Vector2 BadgeSpot()
    {
        var size = amountBadge.rectTransform.rect.size;
        var centre = Canvas(_counter!.position);
        var pillSize = _counter.GetRectTransform()?.rect.size ?? Vector2.Zero;
        float x = centre.X - pillSize.X / 2f + size.X / 2f + 6f;
        if (gameManagerScript && gameManagerScript.stars is { Length: > 0 } stars && stars[0])
            x = MathF.Min(x, Canvas(stars[0].position).X - (stars[0].GetRectTransform()?.rect.width ?? 0f) / 2f - 10f - size.X / 2f);
        return new Vector2(x, centre.Y - pillSize.Y / 2f - size.Y / 2f - 2f);
    }

    /// <summary>The customer's head on the canvas, and its radius there.</summary>
    (Vector2 centre, float radius)? Head()
    {
        var skull = Customer()?.Find(CustomerMoves.Head + "/skull");
        if (OnCanvas(skull) is not { } centre || OnCanvas(skull!.position + Vector3.UnitY * skull.lossyScale.Y) is not { } top) return null;
        return (centre, MathF.Abs(top.Y - centre.Y));
    }

    Transform? Customer()
    {
        if (!gameManagerScript || !gameManagerScript.customers) return null;
        foreach (var c in gameManagerScript.customers.Children)
            if (c.gameObject.activeSelf) return c;
        return null;
    }

    static Vector2? OnCanvas(Transform? t) => t ? OnCanvas(t!.position) : null;

    static Vector2? OnCanvas(Vector3 world)
    {
        var cam = Camera.main;
        if (cam is null) return null;
        var vp = cam.WorldToViewportPoint(world);
        return vp.Z <= 0f ? null : new Vector2(vp.X * UiHub.ReferenceWidth, vp.Y * UiHub.ReferenceHeight);
    }

    /// <summary>Where the held ice cream is on the canvas: above the shown cone's rim.</summary>
    Vector2? IceCream()
    {
        var cam = Camera.main;
        if (!gameManagerScript || cam is null || gameManagerScript.cones is null) return null;
        foreach (var c in gameManagerScript.cones)
        {
            if (!c || !c.gameObject.activeInHierarchy) continue;
            var vp = cam.WorldToViewportPoint(c.position + new Vector3(0f, 0.8f, 0f));
            if (vp.Z <= 0f) return null;
            return new Vector2(vp.X * UiHub.ReferenceWidth, vp.Y * UiHub.ReferenceHeight);
        }
        return null;
    }

    /// <summary>A UI world point as this object's canvas position (its rectangle covers the canvas from the origin).</summary>
    Vector2 Canvas(Vector3 world)
    {
        var local = transform.InverseTransformPoint(world);
        var r = this.GetRectTransform().rect;
        return new Vector2(local.X - r.x, local.Y - r.y);
    }

    Image MakeCoin()
    {
        var img = Ui.CreateImage("coin", transform, Color.white, coin);
        img.raycastTarget = false;
        img.rectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(CoinSize, CoinSize));
        img.gameObject.SetActive(false);
        return img;
    }

    float Jitter(float range) => (_random.NextSingle() * 2f - 1f) * range;
}

/// <summary>On the coin counter: has the customer's coin flight write the counter at the end of every frame.</summary>
public sealed class CoinCounter : Behaviour
{
    public CoinFlight flight;

    protected override void LateUpdate()
    {
        if (flight) flight.ShowCount();
    }
}
