using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>Lights its star when it starts, as the star effect of the scene does.</summary>
sealed class LightsOnStart : Behaviour
{
    public GameObject activeT = null!;
    protected override void Start() => activeT.SetActive(true);
}

/// <summary>
/// The start-up scene of <see cref="GameFixture"/> dressed with what play and completion touch: progress bar and
/// stars, panels, the match panel with its triple button, customers with a hand, coin effects.
/// <see cref="Silence"/> stops the dispenser's emitter, so a test sets the poured units itself.
/// </summary>
sealed class PlayFixture : IDisposable
{
    public GameFixture Game { get; }
    public HeadlessHost Host => Game.Host;
    public FakeServices Services => Host.Services;
    public FakeHaptics Haptics => Host.Haptics;
    public gameManager Gm => Game.Gm;
    public CreamDispenser Dispenser => Gm.dispenerScript;
    public Transform[] Customers { get; private set; } = [];
    public Button TripleBtn { get; private set; } = null!;
    public Transform Decoration { get; private set; } = null!;

    public PlayFixture(string channel = "desktop", int level = 0, TimeProvider? clock = null)
    {
        Game = new GameFixture();
        Game.Host.Services.Channel = channel;
        if (clock is not null) Game.Host.World.Platform.Clock = clock;
        if (level > 0) Game.Store.Save("level", level);
        Game.Start();
        Dress(Gm);
        Haptics.Clear();
        Services.ClearCalls();
        Host.Analytics.ClearCalls();
    }

    void Dress(gameManager gm)
    {
        var canvas = Ui.CreateCanvas("playCanvas").transform;
        // The target picture sits in a frame of its own, which the finish hides.
        gm.targetImg.transform.SetParent(Ui.CreateRect("targetFrame", canvas), false);
        gm.levelProgressBar = Bar("progress", canvas);
        gm.stars = [.. Enumerable.Range(0, 3).Select(i => Star("star" + i, canvas))];
        gm.restartBtn = Hidden(Ui.CreateButton("restartBtn", canvas).gameObject);
        gm.menuPanel = Ui.CreateRect("menuPanel", canvas).gameObject;
        gm.gamePanel = Ui.CreateRect("gamePanel", canvas).gameObject;
        // The real mystery-box panel, so the doubling advert's reward has a box to open.
        GameScene.Wire(gm, MysteryBoxLayout.Build(new UiArt(), canvas, gm, gm.gemLabel[0]));
        gm.levelCompletedFx = Hidden(new GameObject("levelCompletedFx"));
        gm.nativeRect = Ui.CreateRect("nativeRect", canvas);

        var match = Ui.CreateRect("matchPanel", canvas);
        match.gameObject.SetActive(false);
        gm.matchPanel = match.gameObject;
        TripleBtn = Ui.CreateButton("tripleBtn", Ui.CreateRect("btnContainer", match));
        gm.matchProgressBar = Bar("matchBar", match);
        gm.matchLabel = Ui.CreateText("matchLabel", match, "");
        gm.collectLabel = Ui.CreateText("collectLabel", match, "");
        gm.tripleCollectLabel = Ui.CreateText("tripleCollectLabel", match, "");
        gm.matchStars = [.. Enumerable.Range(0, 3).Select(i => Star("matchStar" + i, match))];

        gm.moneyFxs = [Hidden(new GameObject("coins")).transform, Hidden(new GameObject("moreCoins")).transform];
        gm.objSpinPanel = Hidden(Ui.CreateRect("spinPanel", canvas).gameObject);
        gm.objPhotoPanel = Hidden(Ui.CreateRect("photoPanel", canvas).gameObject);
        gm.objShopPanel = Hidden(Ui.CreateRect("shopPanel", canvas).gameObject);
        gm.objEarnGemBtn = Ui.CreateButton("earnGemBtn", canvas).gameObject;
        gm.moneyCanvas = Ui.CreateNestedCanvas("moneyCanvas", canvas, 0);
        gm.gemCanvas = Ui.CreateNestedCanvas("gemCanvas", canvas, 0);
        gm.starCanvas = Ui.CreateNestedCanvas("starCanvas", canvas, 0);
        gm.tipsShow = Hidden(Ui.CreateRect("tips", canvas).gameObject).AddComponent<TipsShow>();
        gm.tipsShow.tips = Ui.CreateText("tipsText", gm.tipsShow.transform, "");

        var customers = new GameObject("customers").transform;
        Customers = [.. Enumerable.Range(0, 2).Select(i =>
        {
            var figure = new GameObject("customer" + i);
            figure.transform.SetParent(customers);
            figure.AddComponent<Animator>();
            new GameObject("hand") { tag = "hand" }.transform.SetParent(figure.transform);
            figure.SetActive(false);
            return figure.transform;
        })];
        gm.customers = customers;
        foreach (var c in gm.cones) c.gameObject.AddComponent<cone>();
        Decoration = new GameObject("decoration").transform;
    }

    static Transform Star(string name, Transform parent)
    {
        var star = Ui.CreateRect(name, parent);
        var lit = Hidden(Ui.CreateRect("lit", star).gameObject);
        var effect = Ui.CreateRect("effect", star).gameObject;
        effect.SetActive(false);
        effect.AddComponent<LightsOnStart>().activeT = lit;
        return star;
    }

    static Image Bar(string name, Transform parent)
    {
        var bar = Ui.CreateImage(name, parent, Color.green);
        bar.type = Image.Type.Filled;
        bar.fillAmount = 0f;
        return bar;
    }

    static GameObject Hidden(GameObject go) { go.SetActive(false); return go; }

    /// <summary>Stops the dispenser's emitter: pouring turns and counts frames but adds no units.</summary>
    public PlayFixture Silence()
    {
        Dispenser.CancelInvoke();
        return this;
    }

    /// <summary>Sets the level's targets and the poured units by hand.</summary>
    public void SetUnits(int[] targets, int[] poured)
    {
        Gm.Targets = targets;
        Gm.curTargets = poured;
        Gm.maxXp = targets.Sum();
    }

    public int LitStars(Transform[] stars) => stars.Count(s => s.GetChild(0).gameObject.activeSelf);

    public int Count(HapticPulse pulse) => Haptics.Given.Count(p => p == pulse);

    public double StoredMoney => Game.Store.Load("money", 0.0);

    /// <summary>Runs the completion as the cream machine would, with the given match percentage.</summary>
    public void Complete(float percentage)
    {
        Gm.percentage = percentage;
        Gm.StartCoroutine(Gm.levelCompleted());
    }

    public void Seconds(float s) => Host.RunSeconds(s);

    public void Dispose() => Game.Dispose();
}
