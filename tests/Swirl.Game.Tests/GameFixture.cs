using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>
/// A small scene with everything the controller's start-up touches: five flavours, designed levels whose
/// models are painted in their record's flavours, three cones, the counters, hints and panels.
/// Set the options, then <see cref="Start"/> builds the scene and runs the first frame.
/// </summary>
sealed class GameFixture : IDisposable
{
    public static readonly Color[] Cream =
    [
        new(1f, 0.9f, 0.8f), new(0.4f, 0.2f, 0.1f), new(1f, 0.5f, 0.6f), new(0.6f, 0.9f, 0.3f), new(0.9f, 0.8f, 0.2f),
    ];

    public HeadlessHost Host { get; }
    public int Records { get; set; } = 30;
    public int ModelCount { get; set; } = 32;
    public int TestLvl { get; set; }
    public gameManager Gm { get; private set; } = null!;
    public GameObject[] EditorModels { get; private set; } = [];
    public Camera MainCamera { get; private set; } = null!;
    public levelConfig Levels { get; private set; } = null!;

    public GameFixture(string? dataDir = null)
    {
        Host = new HeadlessHost(Build, dataDir);
    }

    public KeyValueStore Store => Host.Store;

    public GameFixture Start()
    {
        Host.Start();
        Host.Step();
        return this;
    }

    /// <summary>Another start of the game on the same store: a scene load and its first frame.</summary>
    public void Reload()
    {
        Host.World.LoadSceneNow();
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    public static levelConfig MakeLevels(int records, int types = 2) => new()
    {
        levelData = [.. Enumerable.Range(0, records).Select(i => new levelData
        {
            flavors = [i % 5, (i + 1) % 5, (i + 2) % 5],
            flavorTargets = [10 + i, 20, i % 2 == 0 ? 0 : 5],
            iceCreamType = i % types,
        })],
    };

    public static flavorConfig MakeFlavors() => new()
    {
        flavorData = [.. Cream.Select((c, i) => new flavorData { creamColor = c, tapColor = c, tapBtnColor = c, flavorName = "F" + i, flavorNameCN = "味" + i })],
    };

    /// <summary>A model of one cream strand in the colours of a record's first two flavours.</summary>
    static GameObject Model(int index, levelData? record)
    {
        var model = GameObject.CreateTemplate("model" + index);
        var strand = new GameObject("strand", null);
        strand.transform.SetParent(model.transform, false);
        var mat = new Material(Shader.Cream);
        if (record is not null)
        {
            mat.SetColor("_Color1", Cream[record.flavors[0]]);
            mat.SetColor("_Color2", Cream[record.flavors[1]]);
        }
        strand.AddComponent<MeshFilter>();
        strand.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return model;
    }

    void Build(World world)
    {
        Levels = MakeLevels(Records);
        if (EditorModels.Length == 0)
            EditorModels = [.. Enumerable.Range(0, ModelCount).Select(i => Model(i, i < Levels.levelData.Count ? Levels.levelData[i] : null))];

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        MainCamera = cam.AddComponent<Camera>();

        var canvas = Ui.CreateCanvas("canvas").transform;
        var (dispenser, _, _) = SimFixture.BuildRig([1f, 0.8f, 0.5f], new Text[3]);
        dispenser._flavorConfig = MakeFlavors();

        var managerGo = new GameObject("gameManager") { tag = "manager" };
        var gm = managerGo.AddComponent<gameManager>();
        Gm = gm;
        gm.testLvl = TestLvl;
        gm.dispenerScript = dispenser;
        gm._levelConfig = Levels;
        gm._iceCreamConfig = new iceCreamConfig
        {
            iceCreamData = [new iceCreamData { stackRadii = [1f, 0.8f, 0.5f] }, new iceCreamData { stackRadii = [1.2f, 0.6f] }],
        };
        // The scene holds its own array; the channel rule may reorder it.
        gm.iceCreams = [.. EditorModels];
        gm.proceduralFlavors = new int[3];

        gm.levelLabel = Ui.CreateText("levelLabel", canvas, "");
        gm.starLabel = Ui.CreateText("starLabel", canvas, "");
        gm.moneyLabel = Ui.CreateText("moneyLabel", canvas, "");
        gm.gemLabel = [Ui.CreateText("gemLabel", canvas, ""), Ui.CreateText("shopGemLabel", canvas, "")];
        gm.targetImg = Ui.CreateImage("targetImg", canvas, Color.white.WithAlpha(0f));
        gm.matchTargetImg = Ui.CreateImage("matchTargetImg", canvas, Color.white.WithAlpha(0f));
        var shopBtn = Ui.CreateButton("coneShopBtn", canvas);
        gm.coneShopAlert = Ui.CreateImage("alert", shopBtn.transform, Color.red).gameObject;
        gm.hapticBtn = Ui.CreateButton("hapticBtn", canvas);
        Ui.CreateImage("on", gm.hapticBtn.transform, Color.white).gameObject.SetActive(false);
        Ui.CreateImage("off", gm.hapticBtn.transform, Color.gray).gameObject.SetActive(false);
        gm.ratingPanel = Ui.CreatePanel("ratingPanel", canvas, Color.white).gameObject;
        gm.tutorial = [.. Enumerable.Range(0, 3).Select(i => Hidden(Ui.CreateRect("tutorial" + i, canvas).gameObject))];
        gm.G_GengDuoJingCai = Ui.CreateButton("moreGames", canvas).gameObject;
        gm.turnTableBtn = Ui.CreateButton("turnTableBtn", canvas).transform;
        gm.miniVideo = Hidden(Ui.CreateRect("miniVideo", canvas).gameObject).GetComponent<RectTransform>()!;
        // The real shop panel, with blank cone pictures.
        GameScene.Wire(gm, ConeShopPanel.Build(new UiArt(), canvas, gm, drawPictures: false));
        ToastLayer.Build(canvas);

        gm.cones = [.. Enumerable.Range(0, 3).Select(i =>
        {
            var cone = Hidden(new GameObject("cone" + i));
            cone.transform.position = new Vector3(0, -1, 0);
            return cone.transform;
        })];
        gm.conePrefabs = [.. Enumerable.Range(0, 3).Select(i => GameObject.CreateTemplate("conePrefab" + i))];
        gm.targetCam = new GameObject("targetCam").AddComponent<Camera>();

        // The publisher's glue, as the scene carries it; the copies of later loads remove themselves.
        new GameObject("advert").AddComponent<advert>().gameManagerScript = gm;
        new GameObject("analytics").AddComponent<fbScript>();
        new GameObject("rewarded").AddComponent<dererid>().gameManagerScript = gm;
        new GameObject("levelStatistics").AddComponent<UmengAnalytics>();
        new GameObject("interstitials").AddComponent<customTenjin>();
    }

    static GameObject Hidden(GameObject go) { go.SetActive(false); return go; }

    /// <summary>The hidden copy of the target model that start-up placed at x = −200.</summary>
    public GameObject TargetCopy() =>
        Host.World.AllObjects.Single(o => o.name.StartsWith("model", StringComparison.Ordinal) && o.transform.parent is null);

    public int Count(string text) => Host.Log.Messages().Count(m => m.Contains(text, StringComparison.Ordinal));
}
