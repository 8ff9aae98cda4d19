using System.Numerics;
using Swirl.Engine;
using static Swirl.Game.UiKit;

namespace Swirl.Game;

/// <summary>What the mystery box's builder made: the panel, the box and the buttons the controller shows in turn.</summary>
public sealed class MysteryBoxView
{
    public required GameObject Panel { get; init; }
    public required GameObject Box { get; init; }
    public required GameObject OpenBtn { get; init; }
    public required GameObject DoubleBtn { get; init; }
    public required GameObject NextBtn { get; init; }
}

/// <summary>
/// The mystery-box panel: the box that shakes, throws its lid and bursts into gems, the open, double, next and
/// decline buttons, and the layer the amount label and the flying gems ride on, over the panel, so gems still in
/// the air when the panel closes reach the counter.
/// </summary>
static class MysteryBoxLayout
{
    /// <summary>The box is drawn small and scaled up, so the pop to scale 15 makes it a little larger.</summary>
    const float BoxUnit = 30f, BoxIdleScale = 12f;
    static readonly Vector2 BoxCardAt = new(0f, 30f), BoxOnCard = new(0f, 60f), BoxFxBelow = new(0f, -85f);
    internal const int BoxMinGems = 5, BoxMaxGems = 16;
    /// <summary>When the opening animation bursts the reward.</summary>
    internal const float BoxBurstAt = 0.62f;

    /// <summary>Builds the panel (hidden); the gems fly to the icon beside <paramref name="gemLabel"/>.</summary>
    public static MysteryBoxView Build(UiArt art, Transform canvas, gameManager gm, Text gemLabel)
    {
        var root = Full("mysteryPanel", canvas, active: false);
        Ui.CreateImage("dim", root, Dim).rectTransform.Stretch();
        var card = Ui.CreatePanel("card", root, Cream, 48f);
        card.rectTransform.At(Centre, BoxCardAt, new Vector2(900f, 1260f));
        var c = card.transform;
        RibbonNode(Cn("神秘宝箱", "Mystery box"), FlavorBook.Hex("9C5CF0"), -90f).Build(c);
        Label("subtitle", c, Cn("每完成3关送你一个宝箱!", "A box for every three levels!"), 42, Ink, Top, new Vector2(0f, -200f), new Vector2(820f, 70f));

        var box = BuildBox(art, c);
        // Under the box's middle, so the amount that rises from the box stops short of the subtitle over it.
        var fx = Ui.CreateRect("mysteryFx", canvas).At(Centre, BoxCardAt + BoxOnCard + BoxFxBelow, new Vector2(10f, 10f));
        var mb = box.gameObject.AddComponent<mysteryBox>();
        mb.minGems = BoxMinGems;
        mb.maxGems = BoxMaxGems;
        mb.parent = fx;
        mb.destinationT = gemLabel.transform.parent?.Find("icon") ?? gemLabel.transform;
        var gemTemplate = Picture("flyingGem", fx, Color.white, art.GemIcon, Centre, Vector2.Zero, new Vector2(72f, 72f));
        gemTemplate.gameObject.SetActive(false);
        mb.gemPrefab = gemTemplate.transform;
        var amount = Label("amountLabel", fx, "", 110, FlavorBook.Hex("7A3FD0"), Centre, Vector2.Zero, new Vector2(400f, 130f));
        amount.gameObject.SetActive(false);
        mb.amountPrefab = amount.transform;

        var open = Btn("openBtn", c, Cn("打开", "Open"), Primary, Bottom, new Vector2(0f, 260f), new Vector2(420f, 150f),
            gm.playMysteryBoxAnimation, 54).gameObject;
        var twice = Btn("doubleBtn", c, Cn("▶ 双倍领取", "▶ Double it"), Gold, Bottom, new Vector2(0f, 260f), new Vector2(480f, 150f),
            () => gm.showRewardedAd("mysteryBox"), 50).gameObject;
        twice.SetActive(false);
        var next = Btn("nextBtn", c, Cn("继续", "Next"), Secondary, Bottom, new Vector2(0f, 110f), new Vector2(320f, 110f),
            () => root.gameObject.SetActive(false), 42).gameObject;
        next.SetActive(false);
        // The decline sits on the panel itself, where the controller looks for it, over the card's foot.
        var decline = Btn("nothanksbtn", root, Cn("不用了", "No thanks"), FlavorBook.Hex("E6E0E3"), Centre,
            BoxCardAt + new Vector2(0f, -630f + 110f), new Vector2(320f, 100f), () => root.gameObject.SetActive(false), 38);
        decline.gameObject.SetActive(false);

        // What the box gave, under it, for as long as the panel shows; and the stamp of the doubling beside it.
        var won = Label("wonLabel", c, "", 52, Ink, Centre, new Vector2(0f, -225f), new Vector2(820f, 70f));
        var stamp = Ui.CreatePanel("doubleStamp", c, Primary, 50f);
        stamp.raycastTarget = false;
        stamp.rectTransform.At(Centre, new Vector2(-250f, 250f), new Vector2(170f, 100f));
        stamp.transform.localEulerAngles = new Vector3(0f, 0f, 12f);
        Label("text", stamp.transform, "×2", 70, Color.white, Centre, Vector2.Zero, new Vector2(170f, 100f));
        stamp.gameObject.SetActive(false);

        var panel = root.gameObject.AddComponent<MysteryPanel>();
        panel.gm = gm;
        panel.decline = decline.gameObject;
        panel.box = mb;
        panel.won = won;
        panel.doubleStamp = stamp.transform;
        panel.rays = box.Find("rays");
        return new MysteryBoxView { Panel = root.gameObject, Box = box.gameObject, OpenBtn = open, DoubleBtn = twice, NextBtn = next };
    }

    /// <summary>
    /// The box: rays behind, the body and the lid, on a small object scaled up. Its animator (off until the box is
    /// opened) shakes it, throws the lid up and fans the rays out, and bursts the reward on the way.
    /// </summary>
    static RectTransform BuildBox(UiArt art, Transform card)
    {
        var box = Ui.CreateRect("mysteryBoxT", card).At(Centre, BoxOnCard, new Vector2(BoxUnit, BoxUnit));
        box.localScale = new Vector3(BoxIdleScale, BoxIdleScale, 1f);
        var rays = Picture("rays", box, Gold.WithAlpha(0.75f), art.Rays, Centre, Vector2.Zero, new Vector2(40f, 40f));
        rays.gameObject.AddComponent<rotateSelf>();
        rays.transform.localScale = Vector3.Zero;
        var shadow = Picture("shadow", box, new Color(0.35f, 0.16f, 0.22f, 0.2f), art.Circle, Centre, new Vector2(0f, -13.5f), new Vector2(28f, 5f));
        shadow.raycastTarget = false;
        Picture("body", box, Color.white, art.BoxBody, Centre, new Vector2(0f, -3f), new Vector2(24f, 20f));
        Picture("lid", box, Color.white, art.BoxLid, Centre, new Vector2(0f, 8f), new Vector2(28f, 28f));

        var open = new AnimationClip("open", length: 1.1f)
            .AddKey("body", AnimatedProperty.LocalEulerAngles, 0f, Vector3.Zero)
            .AddKey("lid", AnimatedProperty.LocalPosition, 0f, new Vector3(0f, 8f, 0f))
            .AddKey("lid", AnimatedProperty.LocalEulerAngles, 0f, Vector3.Zero)
            .AddKey("rays", AnimatedProperty.LocalScale, 0f, Vector3.Zero);
        // Four shakes, each wider, the lid rattling with them.
        float[] shake = [-6f, 7f, -9f, 10f, -4f, 0f];
        for (int i = 0; i < shake.Length; i++)
        {
            float t = 0.08f + i * 0.08f;
            open.AddKey("body", AnimatedProperty.LocalEulerAngles, t, new Vector3(0f, 0f, shake[i]), Ease.InOutSine);
            open.AddKey("lid", AnimatedProperty.LocalEulerAngles, t, new Vector3(0f, 0f, -shake[i] * 0.6f), Ease.InOutSine);
        }
        open.AddKey("lid", AnimatedProperty.LocalPosition, 0.56f, new Vector3(0f, 8.6f, 0f))
            .AddKey("lid", AnimatedProperty.LocalPosition, 0.8f, new Vector3(14f, 10f, 0f), Ease.OutQuad)
            .AddKey("lid", AnimatedProperty.LocalEulerAngles, 0.56f, Vector3.Zero)
            .AddKey("lid", AnimatedProperty.LocalEulerAngles, 0.8f, new Vector3(0f, 0f, -38f), Ease.OutQuad)
            .AddKey("rays", AnimatedProperty.LocalScale, 0.56f, Vector3.Zero)
            .AddKey("rays", AnimatedProperty.LocalScale, 0.9f, new Vector3(1.3f, 1.3f, 1f), Ease.OutBack)
            .AddEvent(BoxBurstAt, nameof(mysteryBox.spawnGems));
        var animator = box.gameObject.AddComponent<Animator>();
        animator.AddState("open", open);
        animator.enabled = false;
        box.gameObject.AddComponent<boxIdle>();
        return box;
    }
}

/// <summary>
/// The box panel's own wiring: the counters come in front while it shows (the gems fly to one), the mini-video
/// advert comes back when it goes, and the decline shows a moment after the box opened if nothing else lets the
/// player leave, so a player who does not want the advert is never held on the panel.
/// </summary>
public sealed class MysteryPanel : Behaviour
{
    public gameManager gm;
    public GameObject decline;
    public float declineDelay = 2f;
    /// <summary>The box, whose bursts the panel answers with what they gave.</summary>
    public mysteryBox? box;
    public Text? won;
    public Transform? doubleStamp, rays;
    float _openFor;
    int _bursts;
    Tween? _count;

    protected override void OnEnable()
    {
        _openFor = 0f;
        if (gm) gm.SetLabelSort(1);
    }

    protected override void OnDisable()
    {
        if (!gm || !gm.gameObject.activeInHierarchy) return;
        gm.SetLabelSort(0);
        if (gm.CheckShowMiniVideo()) gm.ShowMiniVideo();
    }

    protected override void Update()
    {
        if (!gm) return;
        if (box && box!.bursts != _bursts) ShowWon(box.bursts, box.reward);
        // Once the doubling advert was asked for, the next button is the way out; the decline would cover it.
        if (gm.mysteryBoxNextBtn.activeSelf)
        {
            if (decline.activeSelf) decline.SetActive(false);
            return;
        }
        if (gm.mysteryBoxOpenBtn.activeSelf || decline.activeSelf) return;
        _openFor += Time.unscaledDeltaTime;
        if (_openFor >= declineDelay) decline.SetActive(true);
    }

    /// <summary>
    /// The box has burst: the first time the line under it says what it gave and pops in; the doubling stamps
    /// "×2" beside the box, flares the rays and counts the line up to the doubled amount.
    /// </summary>
    void ShowWon(int bursts, int reward)
    {
        _bursts = bursts;
        if (!won || reward <= 0) return;
        var label = won!;
        var line = label.transform;
        line.DOKill();
        if (bursts == 1)
        {
            label.text = Won(reward);
            line.localScale = new Vector3(0.5f, 0.5f, 1f);
            line.DOScale(1f, 0.4f).SetEase(Ease.OutBack);
            return;
        }
        _count?.Kill();
        float shown = reward * (bursts - 1);
        _count = Tweens.To(() => shown, v => { shown = v; label.text = Won((int)MathF.Round(v)); }, reward * bursts, 0.8f).SetEase(Ease.OutQuad);
        line.localScale = Vector3.One;
        line.DOPunchScale(new Vector3(0.25f, 0.25f, 0f), 0.6f, 6, 0.8f);
        if (doubleStamp)
        {
            var stamp = doubleStamp!;
            stamp.gameObject.SetActive(true);
            stamp.DOKill();
            stamp.localScale = new Vector3(2.6f, 2.6f, 1f);
            stamp.DOScale(1f, 0.35f).SetEase(Ease.OutBack);
        }
        if (rays is { } r && r)
        {
            r.DOKill();
            r.DOPunchScale(r.localScale * 0.5f, 0.7f, 5, 0.6f);
        }
    }

    static string Won(int gems) => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        Captions.Pick("获得 {0} 颗钻石", "You got {0} gems"), gems);
}
