#pragma warning disable CS8981 // the component keeps its lower-case name
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// The development panel for tuning the scene's colours: the picture frames, the camera's background, the
/// ground and the fog, each with a colour picker, and two switches for the frames and the backdrop.
/// </summary>
public sealed class dev : Behaviour
{
    public ColorPicker frameColorPicker, bgColorPicker, groundColorPicker, fogColorPicker;
    public Image[] frameImgs = [];
    public MeshRenderer? groundMr;
    public GameObject? normalBg, shopBg;
    public Color frameColor, bgColor, groundColor, fogColor;

    protected override void Start()
    {
        frameColorPicker.onValueChanged.AddListener(c => { foreach (var img in frameImgs) if (img) img.color = c; });
        bgColorPicker.onValueChanged.AddListener(c => { if (Camera.main is { } cam) cam.backgroundColor = c; });
        groundColorPicker.onValueChanged.AddListener(c => { if (groundMr && groundMr!.material is { } m) m.color = c; });
        fogColorPicker.onValueChanged.AddListener(c => RenderSettings.fogColor = c);

        frameColorPicker.CurrentColor = frameColor;
        bgColorPicker.CurrentColor = bgColor;
        groundColorPicker.CurrentColor = groundColor;
        fogColorPicker.CurrentColor = fogColor;
    }

    /// <summary>Shows the scene's development panel; false when the scene has none.</summary>
    public static bool Open()
    {
        var panel = FindObjectOfType<dev>(includeInactive: true);
        if (!panel) return false;
        panel!.gameObject.SetActive(true);
        return true;
    }

    /// <summary>Hides the frames when the first is shown, else shows them all.</summary>
    public void enableFrame()
    {
        if (frameImgs.Length == 0) return;
        bool show = !frameImgs[0].enabled;
        foreach (var img in frameImgs) if (img) img.enabled = show;
    }

    /// <summary>Swaps the normal backdrop for the shop's, with fog; and back.</summary>
    public void enablebg()
    {
        bool toShop = normalBg && normalBg!.activeSelf;
        RenderSettings.fog = toShop;
        normalBg?.SetActive(!toShop);
        shopBg?.SetActive(toShop);
    }
}
