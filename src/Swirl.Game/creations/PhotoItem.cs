using System.Globalization;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// A tile of the photo panel: the creation's picture, its level number and, while the creation is undecorated
/// and the "skin_mfzs" advert is ready, a decorate button.
/// </summary>
public sealed class PhotoItem : Behaviour
{
    public const string DecorateAdvert = "skin_mfzs";

    public Image img;
    public Button btn;
    public Text txt;
    public PhotoData photoData;
    // True while the decorate offer is open: undecorated, and the button not pressed yet.
    bool IsDecorate;

    public void Init(PhotoData data, Action<int, Button>? callBack)
    {
        photoData = data;
        if (txt) txt.text = data.level.ToString(CultureInfo.InvariantCulture);
        if (img) img.sprite = data.sprite;
        if (!btn) return;
        btn.onClick.AddListener(() =>
        {
            IsDecorate = false;
            callBack?.Invoke(photoData.level, btn);
        });
    }

    public void SetHasDecorate(bool isDecorate)
    {
        IsDecorate = isDecorate;
        if (btn) btn.gameObject.SetActive(isDecorate);
    }

    /// <summary>While the offer is open, shows the button exactly when the advert is ready.</summary>
    public void Show()
    {
        if (!IsDecorate || !btn) return;
        btn.gameObject.SetActive(false);
        if (Platform.Current.Services.IsAdReady(DecorateAdvert)) btn.gameObject.SetActive(true);
    }

    protected override void OnEnable() => Show();

    public void OnClick() { }
}
