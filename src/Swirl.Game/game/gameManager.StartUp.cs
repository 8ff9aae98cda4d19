using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// Start-up of every scene load: creation, start, the main sequence and the level set-up.
public partial class gameManager
{
    const string ManagerTag = "manager";
    static readonly Vector3 TargetCopyOffset = new(200f, 0f, 0f);
    const int TargetPictureSize = 1024;

    static IServices Services => Platform.Current.Services;

    protected override void Awake()
    {
        Services.SendCustomEvent("app_loading_show");
        _levelConfig = LevelChannel.Apply(Services.GetChannelName(), _levelConfig, iceCreams, Resources.Load<levelConfig>);
    }

    protected override void Start()
    {
        Instance = this;
        if (!GetComponent<SaveNotices>()) gameObject.AddComponent<SaveNotices>();
        G_GengDuoJingCai.SetActive(Services.GetChannelName() == "oppo");
        dataController = new DataController();
        LoadAllSaveData();
        InitPhotoPanel();
        mainSequence();
    }

    void mainSequence()
    {
        Services.SendCustomEvent("app_home_show");
        Invoke(nameof(OpenBanner), 3f);
        Application.targetFrameRate = 60;
        ShowMiniVideo();
        if (WidensFieldOfView(Screen.width, Screen.height) && Camera.main is { } cam) cam.fieldOfView += 10f;
        // Chinese captions whenever the screen can draw them.
        isChinese = Captions.ChineseAvailable;
        loadData();
        PayOwedRewards();
        ShowMysteryBoxIfDue();
        sequence = Tweens.Sequence()
            .Append(turnTableBtn.DOScale(0.8f, 0.6f))
            .Append(turnTableBtn.DOScale(1.05f, 0.75f))
            .Append(turnTableBtn.DOScale(1f, 0.15f))
            .SetLoops(-1);
        addStar(0);
        shopManagerScript.updateShop();
        dispenerScript.init();
        if (advert.instance) advert.instance!.gameManagerScript = this;
        if (dererid.instance) dererid.instance!.gameManagerScript = this;
        InvokeRepeating(nameof(playPourHaptic), 0.1f, 0.1f);
    }

    /// <summary>
    /// Keys that only an earlier start or level writes: with one of them there, or both cohorts, this is no first
    /// run, whatever became of "firstTime".
    /// </summary>
    static readonly string[] EarlierRunKeys = ["level", "unlockedCones", "sessionCount", "ratingGiven"];

    /// <summary>
    /// The stored next level; when it is missing or no level number, play resumes after the highest saved creation
    /// (level 1 when there is none), so a lost entry never sends the player back over creations already made.
    /// <paramref name="reached"/> is true only for the stored level, which finishing the level before it wrote.
    /// </summary>
    int StoredOrResumedLevel(out bool reached)
    {
        bool loaded = SaveStore.TryLoad<int>("level", out int stored);
        reached = loaded && stored >= 1;
        if (reached) return stored;
        if (loaded) Log.Warning($"Stored level {stored} is not a level number.");
        int next = highestCreation + 1;
        if (highestCreation > 0) Log.Info($"loadData: no level is stored; play resumes at level {next}, after the highest saved creation");
        return next;
    }

    /// <summary>Tall screens (height over width above 1.9) get a wider view so the cone stays in frame.</summary>
    internal static bool WidensFieldOfView(int width, int height) => (float)height / width > 1.9f;

    /// <summary>Reads the stored progress and sets up the level.</summary>
    void loadData()
    {
        if (!SaveStore.Exists("firstTime"))
        {
            // A "firstTime" lost from a store that holds an earlier run's values is put back alone: the first run's
            // defaults never take the place of what the player has (owned cones, haptics switched off).
            bool earlierRun = (SaveStore.Exists("cohort") && SaveStore.Exists("cohort2")) || EarlierRunKeys.Any(SaveStore.Exists);
            SaveStore.Save("firstTime", "done");
            if (!earlierRun) SaveStore.Save("haptic", "on");
            if (!SaveStore.Exists("unlockedCones")) SaveStore.Save("unlockedCones", new List<int> { 0 });
            if (earlierRun) Log.Info("loadData: \"firstTime\" was missing beside an earlier run's progress; it is put back and nothing else is reset");
        }

        if (!SaveStore.Exists("cohort"))
        {
            string cohort = Rand.Range(1, 11) == 1 ? "cohort_0" : "cohort_1";
            abTestEvent(cohort);
            SaveStore.Save("cohort", cohort);
        }
        if (!SaveStore.Exists("cohort2"))
        {
            string cohort2 = Rand.Range(1, 11) <= 2 ? "cohort_2" : "cohort_3";
            abTestEvent(cohort2);
            SaveStore.Save("cohort2", cohort2);
        }
        if (SaveStore.Load("cohort", "") == "cohort_0")
        {
            isOldConfig = true;
            foreach (var label in gemLabel) label.gameObject.SetActive(false);
            coneShopAlert.transform.parent?.gameObject.SetActive(false);
        }

        bool haptic = SaveStore.Exists("haptic");
        hapticBtn.transform.GetChild(haptic ? 0 : 1).gameObject.SetActive(true);
        Platform.Current.Haptics.Enabled = haptic;

        if (!SaveStore.Exists("ratingGiven"))
        {
            int n = SaveStore.Load("sessionCount", 0) + 1;
            if (n < 5) SaveStore.Save("sessionCount", n);
            else
            {
                SaveStore.Delete("sessionCount");
                ratingPanel.SetActive(false);
            }
        }

        CheckDate();

        level = testLvl > 0 ? testLvl : StoredOrResumedLevel(out levelReached);
        tempLevel = level;
        if (UmengAnalytics.instance is { } statistics && statistics) statistics.LevelEnter(level);
        else Log.Warning("loadData: no level statistics glue; the level entry is not reported.");
        levelLabel.text = isChinese ? "关卡" + level : "LEVEL " + level;

        star = SaveStore.Load("star", 0.0);
        money = SaveStore.Load("money", 0.0);
        gem = SaveStore.Load("gem", 0.0);
        starLabel.text = calcUtils.FormatNumber(star);
        moneyLabel.text = calcUtils.FormatNumber(money);
        foreach (var label in gemLabel) label.text = calcUtils.FormatNumber(gem);

        coneShopAlert.SetActive(canBuyAnyCone());

        if (level == 11) tutorial[1].SetActive(true);
        else if (level == 1) tutorial[0].SetActive(true);

        var flavorList = dispenerScript._flavorConfig.flavorData;
        var pick = LevelSeed.Choose(level, _levelConfig.levelData.Count, flavorList.Count, proceduralFlavors,
            isOldConfig && level >= 3 ? cones.Length : null);
        levelId = pick.levelId;
        proceduralLvl = pick.proceduralLvl;
        if (pick.coneID is int drawn) coneID = drawn;
        else if (!isOldConfig)
        {
            equippedCone = coneID = SaveStore.Load("equippedCone", 0);
            if ((uint)coneID >= (uint)cones.Length)
            {
                Log.Warning($"Stored cone {coneID} is not in the scene; using cone 0.");
                equippedCone = coneID = 0;
            }
        }

        var record = _levelConfig.levelData[levelId];
        Targets = record.flavorTargets;
        var cone = cones[coneID];
        cone.gameObject.SetActive(true);
        Instantiate(conePrefabs[coneID], cone.position - TargetCopyOffset, cone.rotation);
        var target = Instantiate(iceCreams[levelId], -TargetCopyOffset, Quaternion.Identity);

        matchTargetImg.alpha = 1f;
        targetImg.alpha = 1f;

        foreach (int t in record.flavorTargets) maxXp += t;
        curTargets = new int[record.flavorTargets.Length];

        dispenerScript.creamMachineScript.stackRadii = _iceCreamConfig.iceCreamData[record.iceCreamType].stackRadii;

        if (proceduralLvl) Recolour(target, record.flavors, proceduralFlavors, flavorList);

        // Both show the same picture: it is drawn, read back and uploaded once.
        matchTargetImg.sprite = getTargetSprite();
        targetImg.sprite = Sprite.Create(matchTargetImg.sprite.texture, new Rect(0, 0, TargetPictureSize, TargetPictureSize), Vector2.Zero)!;

        populateGallery();
        restoreShopUpgrade();
    }

    /// <summary>
    /// Repaints a target model made for <paramref name="recordFlavors"/> in <paramref name="drawnFlavors"/>.
    /// Every change is noted before any is made, so a colour already repainted is never matched again.
    /// </summary>
    internal static void Recolour(GameObject model, int[] recordFlavors, int[] drawnFlavors, List<flavorData> flavorList)
    {
        var notes = new List<(MeshRenderer renderer, string property, Color color)>();
        foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>())
        {
            var mat = renderer.sharedMaterial;
            if (mat is null) continue;
            for (int i = 0; i < drawnFlavors.Length; i++)
            {
                string old = ColorText.ToHexRGBA(flavorList[recordFlavors[i]].creamColor);
                var now = flavorList[drawnFlavors[i]].creamColor;
                if (mat.HasProperty("_Color1"))
                {
                    if (ColorText.ToHexRGBA(mat.GetColor("_Color1")) == old) notes.Add((renderer, "_Color1", now));
                    if (ColorText.ToHexRGBA(mat.GetColor("_Color2")) == old) notes.Add((renderer, "_Color2", now));
                }
                else if (ColorText.ToHexRGBA(mat.color) == old) notes.Add((renderer, "_Color", now));
            }
        }
        foreach (var (renderer, property, color) in notes) renderer.material!.SetColor(property, color);
    }

    /// <summary>Renders the hidden target copy once through <see cref="targetCam"/> into a new picture.</summary>
    public Sprite getTargetSprite()
    {
        var rt = new RenderTexture(TargetPictureSize, TargetPictureSize, 1);
        targetCam.targetTexture = rt;
        var tex = new Texture2D(TargetPictureSize, TargetPictureSize, TextureFormat.RGBA32, false);
        targetCam.Render();
        RenderTexture.active = rt;
        tex.ReadPixels(new Rect(0, 0, TargetPictureSize, TargetPictureSize), 0, 0);
        tex.Apply();
        targetCam.targetTexture = null;
        RenderTexture.active = null;
        Destroy(rt);
        return Sprite.Create(tex, new Rect(0, 0, TargetPictureSize, TargetPictureSize), Vector2.Zero)!;
    }

    /// <summary>Reports a cohort to analytics 2 s later, through the glue that outlives this scene.</summary>
    static void abTestEvent(string param)
    {
        if (fbScript.instance is { } analytics && analytics) analytics.abTestEvent(param);
        else Log.Warning($"loadData: no analytics glue; the cohort \"{param}\" is not reported.");
    }
}
