using System.Collections;
using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

// Decorating: the ice cream just made, from the match panel, and a saved creation, from the photo panel.
public partial class gameManager
{
    const float PieceWait = 0.24f;
    const float SettleWait = 0.5f;
    const float RebuildWait = 1f;
    /// <summary>The rewarded advert behind the match panel's decorate button: the triple reward's own.</summary>
    public const string DecorateRewardAdvert = "gold_mfzs";

    /// <summary>The match panel's decorate button, shown while its advert is ready.</summary>
    public GameObject decorateBtn;

    bool _decorating;

    /// <summary>Seconds a decoration takes to land: 0.24 s a piece and half a second to settle.</summary>
    public static float DecorationWait(GameObject? template) =>
        PieceWait * (template ? template!.transform.childCount : 0) + SettleWait;

    /// <summary>The rewarded flow "decoration" was last asked for by the decorate button, so its reward decorates first.</summary>
    public bool decorateOnReward;

    /// <summary>
    /// The match panel's decorate button: the rewarded flow "decoration", whose reward decorates the ice cream just
    /// made, records it in the gallery and finishes with the triple reward. An advert not watched changes nothing.
    /// </summary>
    public void decorateWithAdvert()
    {
        if (_decorating || _finishing) return;
        decorateOnReward = true;
        showRewardedAd("decoration");
    }

    /// <summary>The match panel's triple button: the same rewarded flow, whose reward is the triple coins alone.</summary>
    public void tripleWithAdvert()
    {
        decorateOnReward = false;
        showRewardedAd("decoration");
    }

    /// <summary>The decorate button's reward, once its advert was watched.</summary>
    public void startDecorating()
    {
        if (_decorating || _finishing) return;
        StartCoroutine(decorateIceCream());
    }

    /// <summary>Decorates the ice cream just made, takes its gallery picture and goes on to the finish with the triple reward.</summary>
    public IEnumerator decorateIceCream()
    {
        _decorating = true;
        tripleMoney = true;
        matchPanel.SetActive(false);
        ShowHideTutorial2(false);
        gamePanel.SetActive(true);
        HideForDecorating();
        ShowDecorateFx();

        var template = DrawDecoration(TypeOfRecord(levelId));
        if (template is not null) spawnedDecoration = Instantiate(template, Vector3.Zero, Quaternion.Identity).transform;
        yield return new WaitForSeconds(DecorationWait(template));

        int k = template is null ? -1 : Array.FindIndex(decorations, d => ReferenceEquals(d, template));
        if (k >= 0) yield return TakeScreenShot(k);
        StartCoroutine(levelFinishAnimation());
    }

    /// <summary>
    /// The photo panel's decorate button: after the rewarded advert "skin_mfzs", hides the button and decorates
    /// creation <paramref name="level"/>. Any other outcome leaves the button as it is.
    /// </summary>
    public void ManualDecorate(int level, Button btn)
    {
        if (_decorating) return;
        Services.OpenAd(PhotoItem.DecorateAdvert, result =>
        {
            if (result != AdResult.Success || _decorating || !this) return;
            if (btn) btn.gameObject.SetActive(false);
            StartCoroutine(DecorateSaved(level));
        });
    }

    /// <summary>Rebuilds creation <paramref name="level"/> where it was poured, drops a decoration on it, stores its new picture and reloads.</summary>
    IEnumerator DecorateSaved(int level)
    {
        _decorating = true;
        if (photoCam) photoCam.gameObject.SetActive(true);
        if (photoPanel) photoPanel.gameObject.SetActive(false);
        // The home menu would sit over the picture being made.
        if (menuPanel) menuPanel.SetActive(false);
        gamePanel.SetActive(true);
        HideForDecorating();
        ShowDecorateFx();
        dispenerScript.LoadAllSkinData(level);
        yield return new WaitForSeconds(RebuildWait);

        var template = DrawDecoration(TypeOfLevel(level));
        if (template is not null) spawnedDecoration = Instantiate(template, Vector3.Zero, Quaternion.Identity).transform;
        yield return new WaitForSeconds(DecorationWait(template));

        // Drawn now, so the picture shows every piece where it came to rest.
        if (photoCam && photoTexture)
        {
            photoCam.targetTexture = photoTexture;
            photoCam.Render();
        }
        SavePic(TakePictures(photoTexture), level);
        SaveHasDecorate(level, true);
        SaveDecorationOf(level, template, spawnedDecoration);
        SceneManager.LoadScene();
        ShowMiniVideo();
    }

    void HideForDecorating()
    {
        if (framePanel) framePanel.SetActive(false);
        targetImg.transform.parent?.gameObject.SetActive(false);
        PourButtons()?.SetActive(false);
    }

    /// <summary>The container of the pour buttons: the parent of the first button's slot.</summary>
    GameObject? PourButtons() =>
        dispenerScript && dispenerScript.tapBtns is { Length: > 0 } taps && taps[0] ? taps[0].parent?.parent?.gameObject : null;

    void ShowDecorateFx()
    {
        if (decorateFx is not { Length: > 0 }) return;
        var fx = decorateFx[Rand.Range(0, decorateFx.Length)];
        if (fx) fx.SetActive(true);
    }

    static GameObject? DrawDecoration(iceCreamData? type)
    {
        var list = type?.decorations;
        if (list is not { Length: > 0 })
        {
            Log.Warning("This ice-cream type has no decorations; nothing is dropped on it.");
            return null;
        }
        return list[Rand.Range(0, list.Length)];
    }

    /// <summary>The ice-cream type of level record <paramref name="record"/>, or null when there is none.</summary>
    iceCreamData? TypeOfRecord(int record)
    {
        if ((uint)record >= (uint)_levelConfig.levelData.Count) return null;
        int type = _levelConfig.levelData[record].iceCreamType;
        return (uint)type < (uint)_iceCreamConfig.iceCreamData.Count ? _iceCreamConfig.iceCreamData[type] : null;
    }

    /// <summary>
    /// The ice-cream type a creation of level <paramref name="level"/> was poured in: its own record's, or for a level
    /// past the designed ones, that of the record it borrowed (the same seeded draw the level set-up makes).
    /// </summary>
    iceCreamData? TypeOfLevel(int level)
    {
        int records = _levelConfig.levelData.Count;
        if (level < 1 || records == 0) return null;
        if (level <= records) return TypeOfRecord(level - 1);
        int flavours = dispenerScript._flavorConfig.flavorData.Count;
        var pick = LevelSeed.Choose(level, records, flavours, new int[proceduralFlavors?.Length ?? 0], null);
        return TypeOfRecord(pick.levelId);
    }
}
