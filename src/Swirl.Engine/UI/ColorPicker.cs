using System.Numerics;

namespace Swirl.Engine;

/// <summary>A horizontal slider from 0 to 1: the pointer's place along the rectangle sets the value.</summary>
public sealed class Slider : Behaviour, IPointerDownHandler, IDragHandler
{
    [SerializeField] float _value;

    /// <summary>Stretched from the left edge to the value's place.</summary>
    public RectTransform? fillRect;
    /// <summary>Kept at the value's place.</summary>
    public RectTransform? handleRect;
    public bool interactable = true;
    public UiEvent<float> onValueChanged = new();
    // The picker that owns this slider hears of changes here rather than through the listener list,
    // so a copied picker does not end up listening twice.
    [NonSerialized] internal Action? _owner;
    public float value { get => _value; set => Set(value, true); }
    public float normalizedValue { get => _value; set => this.value = value; }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        v = float.IsNaN(v) ? 0f : Math.Clamp(v, 0f, 1f);
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (!changed || !notify) return;
        _owner?.Invoke();
        onValueChanged.Invoke(v);
    }

    internal bool CanReact() => interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(gameObject);

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!CanReact()) return;
        eventData.useDragThreshold = false;
        SetFromPointer(eventData.position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (CanReact()) SetFromPointer(eventData.position);
    }

    void SetFromPointer(Vector2 screenPoint)
    {
        if (transform is not RectTransform rt || !rt.ScreenPointToLocalPoint(screenPoint, out var local)) return;
        var r = rt.rect;
        if (r.width <= 0f) return;
        normalizedValue = (local.X - r.x) / r.width;
    }

    void UpdateVisuals()
    {
        float t = normalizedValue;
        if (fillRect != null)
        {
            fillRect.anchorMin = Vector2.Zero;
            fillRect.anchorMax = new Vector2(t, 1f);
            fillRect.sizeDelta = Vector2.Zero;
            fillRect.anchoredPosition = Vector2.Zero;
        }
        if (handleRect != null)
        {
            handleRect.anchorMin = new Vector2(t, 0f);
            handleRect.anchorMax = new Vector2(t, 1f);
            handleRect.anchoredPosition = Vector2.Zero;
        }
    }
}

/// <summary>
/// Picks a colour with hue, saturation and value sliders. Setting <see cref="CurrentColor"/> moves the sliders
/// and always reports the colour through <see cref="onValueChanged"/>, so listeners added first pick up the
/// starting colour; moving a slider reports the new colour. The colour's alpha is kept as set.
/// </summary>
public sealed class ColorPicker : Behaviour
{
    [SerializeField] Slider? _hueSlider, _saturationSlider, _valueSlider;
    [SerializeField] Image? _preview;
    public UiEvent<Color> onValueChanged = new();

    [SerializeField] Color _color = Color.white;
    [SerializeField] float _h, _s, _v = 1f;

    public Slider? hueSlider { get => _hueSlider; set { _hueSlider = value; Wire(value, _h); } }
    public Slider? saturationSlider { get => _saturationSlider; set { _saturationSlider = value; Wire(value, _s); } }
    public Slider? valueSlider { get => _valueSlider; set { _valueSlider = value; Wire(value, _v); } }
    /// <summary>Shows the current colour.</summary>
    public Image? preview { get => _preview; set { _preview = value; if (value != null) value.color = _color; } }

    public Color CurrentColor
    {
        get => _color;
        set
        {
            _color = value;
            ToHsv(value, out float h, out float s, out float v);
            // Greys and black carry no hue (and black no saturation): keep the sliders' ones.
            if (v > 0f) { if (s > 0f) _h = h; _s = s; }
            _v = v;
            hueSlider?.SetValueWithoutNotify(_h);
            saturationSlider?.SetValueWithoutNotify(_s);
            valueSlider?.SetValueWithoutNotify(_v);
            Publish();
        }
    }

    // A copy of a picker gets here with its sliders already set, but not yet wired to it.
    protected internal override void Awake()
    {
        Wire(_hueSlider, _h);
        Wire(_saturationSlider, _s);
        Wire(_valueSlider, _v);
    }

    void Wire(Slider? slider, float v)
    {
        if (slider == null) return;
        slider._owner = OnSliderMoved;
        slider.SetValueWithoutNotify(v);
    }

    void OnSliderMoved()
    {
        if (hueSlider != null) _h = hueSlider.normalizedValue;
        if (saturationSlider != null) _s = saturationSlider.normalizedValue;
        if (valueSlider != null) _v = valueSlider.normalizedValue;
        var c = FromHsv(_h, _s, _v);
        c.a = _color.a;
        _color = c;
        Publish();
    }

    void Publish()
    {
        if (preview != null) preview.color = _color;
        onValueChanged.Invoke(_color);
    }

    /// <summary>Hue, saturation and value, each 0..1.</summary>
    public static void ToHsv(Color c, out float h, out float s, out float v)
    {
        float r = Math.Clamp(c.r, 0f, 1f), g = Math.Clamp(c.g, 0f, 1f), b = Math.Clamp(c.b, 0f, 1f);
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
        float d = max - min;
        v = max;
        s = max > 0f ? d / max : 0f;
        if (d <= 0f) { h = 0f; return; }
        float sector = max == r ? (g - b) / d : max == g ? 2f + (b - r) / d : 4f + (r - g) / d;
        h = sector / 6f;
        if (h < 0f) h += 1f;
    }

    public static Color FromHsv(float h, float s, float v)
    {
        h = (h % 1f + 1f) % 1f;
        s = Math.Clamp(s, 0f, 1f);
        v = Math.Clamp(v, 0f, 1f);
        float x = h * 6f;
        int i = Math.Min((int)x, 5);
        float f = x - i;
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        return i switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }
}
