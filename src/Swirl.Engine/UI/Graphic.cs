namespace Swirl.Engine;

/// <summary>Something a canvas draws, and that the pointer can hit.</summary>
public abstract class Graphic : Behaviour, IColorTarget, IAlphaTarget
{
    [SerializeField] Color _color = Color.white;
    [SerializeField] bool _raycastTarget = true;
    // A button that tints this graphic by its state; the tint multiplies the colour when drawn and leaves `color` alone.
    [NonSerialized] internal Button? _tintOwner;

    public virtual Color color { get => _color; set => _color = value; }
    public float alpha { get => color.a; set { var c = color; c.a = value; color = c; } }
    /// <summary>Whether the pointer stops at this graphic.</summary>
    public bool raycastTarget { get => _raycastTarget; set => _raycastTarget = value; }

    public RectTransform rectTransform => transform as RectTransform ?? gameObject.AddComponent<RectTransform>();

    protected internal override void Awake() => _ = rectTransform;

    internal Color CurrentTint()
    {
        var owner = _tintOwner is { IsDestroyed: false } o ? o : GetComponent<Button>();
        return owner is not null && ReferenceEquals(owner.targetGraphic, this) ? owner.StateTint() : Color.white;
    }
}

/// <summary>A sprite, a plain colour block or a rounded panel, optionally drawn part-filled.</summary>
public sealed class Image : Graphic, IFillTarget
{
    public enum Type { Simple, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial360 }
    /// <summary>Where a horizontal fill starts.</summary>
    public enum OriginHorizontal { Left, Right }
    /// <summary>Where a vertical fill starts.</summary>
    public enum OriginVertical { Bottom, Top }
    /// <summary>Where a radial fill starts.</summary>
    public enum Origin360 { Bottom, Right, Top, Left }

    [SerializeField] float _fillAmount = 1f;
    [SerializeField] float _cornerRadius;

    [field: SerializeField] public Sprite? sprite { get; set; }
    [field: SerializeField] public Type type { get; set; } = Type.Simple;
    [field: SerializeField] public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;
    /// <summary>One of the origin enums for the fill method, as an int.</summary>
    [field: SerializeField] public int fillOrigin { get; set; }
    /// <summary>How much of a filled image shows, held to 0..1.</summary>
    public float fillAmount { get => _fillAmount; set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Direction of a radial fill.</summary>
    [field: SerializeField] public bool fillClockwise { get; set; } = true;
    /// <summary>Keeps the sprite's shape inside the rectangle instead of stretching it.</summary>
    [field: SerializeField] public bool preserveAspect { get; set; }
    /// <summary>Rounded corners in reference pixels; 0 draws sharp corners.</summary>
    public float cornerRadius { get => _cornerRadius; set => _cornerRadius = MathF.Max(0f, float.IsNaN(value) ? 0f : value); }

    /// <summary>Sizes the rectangle to the sprite's own pixel size; without a sprite nothing changes.</summary>
    public void SetNativeSize()
    {
        if (sprite is not { } s) return;
        rectTransform.sizeDelta = new System.Numerics.Vector2(s.rect.width, s.rect.height);
    }
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>
/// A text label. With rich text on, colour tags (<c>&lt;color=#RRGGBB&gt;</c>, <c>&lt;color=#RRGGBBAA&gt;</c>,
/// <c>&lt;color=red&gt;</c>, nested) split the text into coloured runs; tags that do not parse are shown as written.
/// </summary>
public sealed class Text : Graphic
{
    [SerializeField] string _text = "";
    [SerializeField] bool _supportRichText = true;
    [NonSerialized] List<TextRun>? _runs;
    [NonSerialized] Color _runsColor;

    public string text { get => _text; set { _text = value ?? ""; _runs = null; } }
    [field: SerializeField] public int fontSize { get; set; } = 40;
    [field: SerializeField] public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool supportRichText { get => _supportRichText; set { _supportRichText = value; _runs = null; } }
    [field: SerializeField] public float lineSpacing { get; set; } = 1f;

    /// <summary>The text as coloured runs, tags removed. A tag's colour keeps its own channels and takes the label's alpha on top.</summary>
    public IReadOnlyList<TextRun> runs
    {
        get
        {
            var c = color;
            if (_runs is null || _runsColor != c)
            {
                _runs = supportRichText ? RichText.Parse(_text, c) : (_text.Length == 0 ? new List<TextRun>() : new List<TextRun> { new(_text, c) });
                _runsColor = c;
            }
            return _runs;
        }
    }

    /// <summary>The text without its tags.</summary>
    public string plainText
    {
        get
        {
            var r = runs;
            return r.Count switch { 0 => "", 1 => r[0].text, _ => string.Concat(r.Select(x => x.text)) };
        }
    }
}
