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

    /// <summary>Tall screens (height over width above 1.9) get a wider view so the cone stays in frame.</summary>
    internal static bool WidensFieldOfView(int width, int height) => (float)height / width > 1.9f;

    /// <summary>Reads the stored progress and sets up the level.</summary>
    void loadData()
    {
        var records = new StartRecords(Platform.Current.Store, abTestEvent);
        records.KeepFirstRun();
        if (records.DrawCohorts()) HideGemShop();
        // At start only the face of the stored state is shown; the other keeps what the scene gave it.
        bool haptic = Haptic.Apply();
        hapticBtn.transform.GetChild(haptic ? 0 : 1).gameObject.SetActive(true);
        if (Rating.CountSession()) ratingPanel.SetActive(false);
        CheckDate();

        EnterLevel();
        Wallet.Load();
        coneShopAlert.SetActive(canBuyAnyCone());
        Hud.ShowLevelHint(level);
        SetUpLevel();
        populateGallery();
        restoreShopUpgrade();
    }

    /// <summary>The old-config cohort plays without gems, so their counters and the cone shop's badge go.</summary>
    void HideGemShop()
    {
        isOldConfig = true;
        foreach (var label in gemLabel) label.gameObject.SetActive(false);
        coneShopAlert.transform.parent?.gameObject.SetActive(false);
    }

    /// <summary>Takes the level to play, reports its entry and captions it.</summary>
    void EnterLevel()
    {
        Round.TakeLevel(testLvl, highestCreation);
        tempLevel = level;
        if (UmengAnalytics.instance is { } statistics && statistics) statistics.LevelEnter(level);
        else Log.Warning("loadData: no level statistics glue; the level entry is not reported.");
        Hud.ShowLevel(level, isChinese);
    }

    /// <summary>Draws the level's record, flavours and cone, and makes the hidden target copy and its pictures.</summary>
    void SetUpLevel()
    {
        var flavorList = dispenerScript._flavorConfig.flavorData;
        Round.Draw(_levelConfig.levelData.Count, proceduralFlavors, flavorList.Count, isOldConfig, cones.Length, ref equippedCone);

        var record = _levelConfig.levelData[levelId];
        var cone = cones[coneID];
        cone.gameObject.SetActive(true);
        Instantiate(conePrefabs[coneID], cone.position - TargetCopyOffset, cone.rotation);
        var target = Instantiate(iceCreams[levelId], -TargetCopyOffset, Quaternion.Identity);

        matchTargetImg.alpha = 1f;
        targetImg.alpha = 1f;

        Round.Begin(record.flavorTargets);

        dispenerScript.creamMachineScript.stackRadii = _iceCreamConfig.iceCreamData[record.iceCreamType].stackRadii;

        if (proceduralLvl) Recolour(target, record.flavors, proceduralFlavors, flavorList);

        // Both show the same picture: it is drawn, read back and uploaded once.
        matchTargetImg.sprite = getTargetSprite();
        targetImg.sprite = Sprite.Create(matchTargetImg.sprite.texture, new Rect(0, 0, TargetPictureSize, TargetPictureSize), Vector2.Zero)!;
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
