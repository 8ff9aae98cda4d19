#pragma warning disable CS8981 // the glue components keep their lower-case names
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The always-present advert holder, kept across scene loads: the host's way into the rewarded flows. It shows
/// its notice object when it is created.
/// </summary>
public sealed class advert : Behaviour
{
    static readonly WorldLocal<advert?> _instance = new();

    /// <summary>The surviving instance.</summary>
    public static advert? instance { get => _instance.Value; set => _instance.Value = value; }

    /// <summary>Shown when the component is created.</summary>
    public GameObject? chineseAdvert;
    public gameManager gameManagerScript;

    protected override void Awake()
    {
        if (chineseAdvert) chineseAdvert!.SetActive(true);
        if (instance && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    public void showRewardedVideo(string param1)
    {
        if (dererid.instance is { } flows && flows) flows.showRewardedVideo(param1);
        else Log.Warning($"advert.showRewardedVideo: no rewarded-flow glue for \"{param1}\".");
    }

    public void showInterstitial() { }
}
