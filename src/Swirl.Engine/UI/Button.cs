namespace Swirl.Engine;

/// <summary>Colours a control's graphic is tinted with in each state.</summary>
[Serializable]
public struct ColorBlock
{
    public Color normalColor, pressedColor, disabledColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        pressedColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 1f),
        disabledColor = new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5f),
    };
}

/// <summary>
/// A pressable control. <see cref="onClick"/> runs on a press and release over the same button;
/// <see cref="onPointerDown"/> and <see cref="onPointerUp"/> run on the press and on its release wherever the
/// pointer is then, for controls that act while held. A button that is not interactable (itself or through a
/// canvas group) still stops the pointer but does not react; a release always follows a press it accepted,
/// even if the button was switched off in between, so a held action cannot be left running.
/// </summary>
public class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    [Serializable] public class ButtonClickedEvent : UiEvent { }
    [Serializable] public class ButtonPointerEvent : UiEvent { }

    [SerializeField] bool _interactable = true;
    [SerializeField] Graphic? _targetGraphic;
    [NonSerialized] bool _held;

    public ButtonClickedEvent onClick = new();
    public ButtonPointerEvent onPointerDown = new();
    public ButtonPointerEvent onPointerUp = new();
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    public bool interactable { get => _interactable; set => _interactable = value; }

    /// <summary>The graphic tinted by the button's state; the graphic on the button's own object by default.</summary>
    public Graphic? targetGraphic
    {
        get => _targetGraphic ?? (IsAttached ? GetComponent<Graphic>() : null);
        set
        {
            if (_targetGraphic is not null && ReferenceEquals(_targetGraphic._tintOwner, this)) _targetGraphic._tintOwner = null;
            _targetGraphic = value;
            if (value is not null) value._tintOwner = this;
        }
    }

    public Image? image => targetGraphic as Image;

    /// <summary>True while the pointer holds the button down.</summary>
    public bool isPressed => _held;

    /// <summary>Interactable, enabled, active, and not switched off by a canvas group above.</summary>
    public bool IsInteractable() =>
        _interactable && isActiveAndEnabled && CanvasGroup.AllowsInteraction(gameObject);

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        _held = true;
        onPointerDown.Invoke();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (!_held) return;
        _held = false;
        onPointerUp.Invoke();
    }

    /// <summary>Runs the click listeners when the button can react. Override to change when a click counts.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        onClick.Invoke();
    }

    // A copy's graphic does not know the copied button tints it until the button wakes.
    protected internal override void Awake()
    {
        if (_targetGraphic is not null) _targetGraphic._tintOwner = this;
    }

    protected internal override void OnDisable()
    {
        // A button switched off while held lets go, so its release listeners run.
        if (_held) { _held = false; onPointerUp.Invoke(); }
    }

    /// <summary>The tint of the button's graphic in the button's present state.</summary>
    internal Color StateTint()
    {
        if (!isActiveAndEnabled) return Color.white;
        if (!IsInteractable()) return colors.disabledColor;
        return _held ? colors.pressedColor : colors.normalColor;
    }
}
