using System.Numerics;
using Swirl.Engine;

namespace Swirl.Desktop.Services;

/// <summary>
/// The desktop's own adverts: a rewarded placement is a modal card with a countdown that pays when watched to
/// the end; an interstitial is a card the player closes; banners and native adverts are placeholders in their
/// places. Overlays survive scene loads, so a result is never lost to a reload.
/// </summary>
public sealed class HouseAdvert : Behaviour
{
    public string placement = "";
    public bool rewarded;
    public float secondsLeft;
    public Action<AdResult>? onResult;
    public Text? countdown;
    bool _done;
    float _closeIn = -1f;

    protected override void Update() => Tick();

    void Tick()
    {
        if (_done) return;
        float dt = Time.unscaledDeltaTime;
        if (_closeIn >= 0f)
        {
            _closeIn -= dt;
            if (_closeIn < 0f) Finish(AdResult.Success);
            return;
        }
        secondsLeft -= dt;
        if (secondsLeft <= 0f)
        {
            if (!rewarded) { Finish(AdResult.Success); return; }
            if (countdown) countdown!.text = Captions.Pick("奖励已发放", "Reward earned");
            _closeIn = 0.6f;
            return;
        }
        if (countdown) countdown!.text = rewarded
            ? Captions.Pick($"{MathF.Ceiling(secondsLeft)} 秒后获得奖励", $"Reward in {MathF.Ceiling(secondsLeft)} s")
            : Captions.Pick($"{MathF.Ceiling(secondsLeft)} 秒后关闭", $"Closes in {MathF.Ceiling(secondsLeft)} s");
    }

    /// <summary>The player closed the card: early for a rewarded advert means no reward.</summary>
    public void CloseEarly() => Finish(_closeIn >= 0f || !rewarded ? AdResult.Success : AdResult.Failed);

    public void Finish(AdResult result)
    {
        if (_done) return;
        _done = true;
        Log.Info($"house advert {placement}: {result}");
        Destroy(gameObject);
        var cb = onResult;
        onResult = null;
        try { cb?.Invoke(result); }
        catch (Exception e) { Log.Exception(e); }
    }

    protected override void OnDestroy()
    {
        // Torn down by something else (the window closing): the caller still hears once.
        if (!_done) { _done = true; var cb = onResult; onResult = null; try { cb?.Invoke(AdResult.Failed); } catch (Exception e) { Log.Exception(e); } }
    }

    public static HouseAdvert Show(string placement, bool rewarded, float seconds, Action<AdResult>? onResult)
    {
        var canvas = Ui.CreateCanvas("HouseAdvert " + placement, sortingOrder: 30000);
        EngineObject.DontDestroyOnLoad(canvas.gameObject);
        var dim = Ui.CreateImage("dim", canvas.transform, new Color(0, 0, 0, 0.72f));
        dim.rectTransform.Stretch();
        var card = Ui.CreatePanel("card", canvas.transform, new Color(1f, 0.97f, 0.92f, 1f), 48f);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 1100));
        var art = Ui.CreatePanel("art", card.transform, new Color(1f, 0.78f, 0.84f, 1f), 36f);
        art.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -170), new Vector2(700, 520));
        var artText = Ui.CreateText("artText", art.transform, Captions.Pick("Swirl 冰淇淋工坊", "Swirl Ice-Cream Studio"), 56, new Color(0.45f, 0.2f, 0.3f, 1f));
        artText.rectTransform.Stretch();
        artText.alignment = TextAnchor.MiddleCenter;
        var title = Ui.CreateText("title", card.transform,
            rewarded ? Captions.Pick("观看广告获得奖励", "Watch to earn a reward") : Captions.Pick("广告", "Advert"), 52, new Color(0.25f, 0.15f, 0.1f, 1f));
        title.alignment = TextAnchor.MiddleCenter;
        title.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -50), new Vector2(800, 90));
        var count = Ui.CreateText("countdown", card.transform, "", 44, new Color(0.35f, 0.25f, 0.2f, 1f));
        count.alignment = TextAnchor.MiddleCenter;
        count.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 260), new Vector2(800, 80));
        var close = Ui.CreateButton("close", card.transform, Captions.Pick("关闭", "Close"), new Color(0.55f, 0.5f, 0.48f, 1f));
        close.GetRectTransform().Place(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0, 80), new Vector2(360, 120));

        var ad = canvas.gameObject.AddComponent<HouseAdvert>();
        ad.placement = placement; ad.rewarded = rewarded; ad.secondsLeft = seconds; ad.onResult = onResult; ad.countdown = count;
        close.onClick.AddListener(ad.CloseEarly);
        ad.Tick();
        return ad;
    }

    /// <summary>A placeholder that fills <paramref name="area"/> (or sits at the bottom of the screen when null).</summary>
    public static GameObject Placeholder(string placement, RectTransform? area)
    {
        Transform parent;
        GameObject root;
        if (area is null)
        {
            var canvas = Ui.CreateCanvas("Banner " + placement, sortingOrder: 29000);
            EngineObject.DontDestroyOnLoad(canvas.gameObject);
            root = canvas.gameObject;
            var bar = Ui.CreateRect("bar", canvas.transform);
            bar.Place(new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), Vector2.Zero, new Vector2(0, 150));
            parent = bar;
        }
        else
        {
            var holder = Ui.CreateRect("HouseAdvert " + placement, area);
            holder.Stretch();
            root = holder.gameObject;
            parent = holder;
        }
        var panel = Ui.CreatePanel("panel", parent, new Color(0.93f, 0.9f, 0.86f, 0.95f), 20f);
        panel.rectTransform.Stretch(6f);
        panel.raycastTarget = false;
        var label = Ui.CreateText("label", panel.transform, Captions.Pick("广告位", "Advert space") + " · " + placement, 36, new Color(0.45f, 0.4f, 0.38f, 1f));
        label.rectTransform.Stretch();
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        return root;
    }
}
