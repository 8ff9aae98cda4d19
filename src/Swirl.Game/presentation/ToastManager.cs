using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Short messages that slide in over <see cref="Parent"/>, stack upwards as newer ones arrive and fade away.
/// <see cref="ToastList"/> holds the toasts on screen, newest first.
/// </summary>
public sealed class ToastManager : Behaviour
{
    static readonly WorldLocal<ToastManager?> Instance = new();

    public GameObject ToastPrefab;
    public List<ToastHandler> ToastList = new();
    public Transform Parent;

    const float MoveTime = 0.2f;

    protected override void Awake() => Instance[gameObject.world] = this;

    /// <summary>The scene's toast maker; none outside a scene that has one.</summary>
    public static ToastManager? GetInstance() => Instance.Value is { } made && made ? made : null;

    public void CreatToast(string str)
    {
        var go = Instantiate(ToastPrefab, Parent.position, Parent.rotation, Parent);
        go.SetActive(true);
        var toast = go.GetComponent<ToastHandler>();
        if (toast is null)
        {
            Log.Error("CreatToast: the toast template has no ToastHandler.");
            Destroy(go);
            return;
        }
        ToastList.Insert(0, toast);
        toast.InitToast(str, () => ToastList.Remove(toast));
        ToastMove(MoveTime);
    }

    /// <summary>Every toast goes to its own height times its place in the list, newest lowest.</summary>
    public void ToastMove(float speed)
    {
        for (int i = 0; i < ToastList.Count; i++) ToastList[i].Move(speed, i + 1);
    }
}

/// <summary>One toast: a background sized to its message, which fades out while the text lingers a little longer.</summary>
public sealed class ToastHandler : Behaviour
{
    public Image image;
    public Text text;

    const int CharsPerLine = 10;
    const float CharWidth = 50f, Padding = 100f, LineHeight = 50f, BaseHeight = 150f;
    const float BackFadeTime = 3f, TextFadeTime = 5f;

    /// <summary>Background size for a message of <paramref name="length"/> UTF-16 units: 50 wide a character up to ten, 50 high a further ten.</summary>
    public static System.Numerics.Vector2 SizeFor(int length) => new(
        Math.Min(length, CharsPerLine) * CharWidth + Padding,
        length <= CharsPerLine ? BaseHeight : length / CharsPerLine * LineHeight + BaseHeight);

    public void InitToast(string str, Action callback)
    {
        str ??= "";
        text.text = str;
        image.rectTransform.sizeDelta = SizeFor(str.Length);
        FadeOut(callback);
    }

    public void FadeOut(Action callback)
    {
        // Toasts run on real time, so a message still comes and goes while the game is paused.
        image.DOFade(0f, BackFadeTime).SetUpdate(true).OnComplete(() =>
        {
            callback?.Invoke();
            text.DOKill();
            Destroy(gameObject);
        });
        text.DOFade(0f, TextFadeTime).SetUpdate(true);
    }

    public void Move(float speed, int targetPos) =>
        transform.DOLocalMoveY(image.rectTransform.sizeDelta.Y * targetPos, speed, false).SetUpdate(true);
}
