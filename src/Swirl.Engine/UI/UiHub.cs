using System.Numerics;

namespace Swirl.Engine;

public enum UiDrawKind { Image, Text }

/// <summary>
/// One graphic to draw, in reference-canvas pixels with the origin at the top-left and y down.
/// Draw <see cref="rect"/> turned by <see cref="rotation"/> about <see cref="pivot"/>.
/// </summary>
public struct UiDrawItem
{
    public UiDrawKind kind;
    public Graphic graphic;
    /// <summary>The rectangle before rotation (scale applied; for an image that keeps its sprite's shape, the fitted part).</summary>
    public Rect rect;
    /// <summary>The screen point the rectangle turns about.</summary>
    public Vector2 pivot;
    /// <summary>Degrees, clockwise as seen on screen.</summary>
    public float rotation;
    /// <summary>An image's colour to draw with; a label's own colour. State tint and canvas-group alpha are included.</summary>
    public Color color;
    /// <summary>Button state tint with the canvas-group alpha: multiply each text run's colour by it.</summary>
    public Color tint;
    public Sprite? sprite;
    public Image.Type imageType;
    public Image.FillMethod fillMethod;
    public int fillOrigin;
    public float fillAmount;
    public bool fillClockwise;
    /// <summary>Corner radius on screen (scale applied).</summary>
    public float cornerRadius;
    /// <summary>When above 0, only a band this wide inside the rectangle's edge is drawn (the focus ring).</summary>
    public float ringWidth;
    public IReadOnlyList<TextRun>? runs;
    /// <summary>Font size on screen (scale applied).</summary>
    public float fontSize;
    public TextAnchor alignment;
    public float lineSpacing;
    public int sortingOrder;
    /// <summary>When set, draw only inside <see cref="clipRect"/>.</summary>
    public bool clipped;
    public Rect clipRect;
}

/// <summary>
/// The world's UI: canvases and the event system that hands pointer input to widgets.
/// <para>
/// The topmost widget is found by canvas sorting order, then hierarchy order (later siblings on top). Inactive
/// objects, disabled graphics and graphics with <see cref="Graphic.raycastTarget"/> clear are passed over, as is
/// everything under a canvas group that does not block raycasts. The pointer's press goes to the nearest object,
/// from the hit upwards, with a press handler (or, lacking one, a click handler); its release goes to that same
/// object, and a click follows when the release lands on the same object and the press did not turn into a drag.
/// </para>
/// </summary>
public sealed class UiHub
{
    public const float ReferenceWidth = 1080f;
    public const float ReferenceHeight = 1920f;
    /// <summary>How far, in reference pixels, a held pointer moves before a press becomes a drag.</summary>
    public const float DragThreshold = 10f;

    readonly World _world;
    internal UiHub(World world)
    {
        _world = world;
        Focus = new KeyboardFocus(world, this);
    }

    /// <summary>The keys' focus over the buttons on screen.</summary>
    public KeyboardFocus Focus { get; }

    /// <summary>UI world space (y up) to the reference canvas (origin top-left, y down).</summary>
    public static Vector2 WorldToScreen(Vector3 p) => new(p.X, ReferenceHeight - p.Y);
    public static Vector2 ScreenToWorld(Vector2 s) => new(s.X, ReferenceHeight - s.Y);

    // ---- what is on screen, in drawing order ---------------------------------------------------------

    struct Entry
    {
        public Graphic graphic;
        public float alpha;
        public bool blocksRaycasts;
        public bool clipped;
        public Rect clip;
    }

    sealed class Layer
    {
        public int order, sequence;
        public readonly List<Entry> entries = new();
    }

    readonly List<Layer> _layers = new();
    readonly List<Layer> _layerPool = new();

    void BuildLayers()
    {
        foreach (var l in _layers) { l.entries.Clear(); _layerPool.Add(l); }
        _layers.Clear();
        foreach (var root in _world.RootObjects.ToArray())
            Visit(root.transform, null, 1f, true, false, default);
        _layers.Sort(static (a, b) => a.order != b.order ? a.order.CompareTo(b.order) : a.sequence.CompareTo(b.sequence));
    }

    /// <summary>
    /// After a scene load: lets go of the widgets listed from the old scene (the lists would hold them, and all they
    /// show, until the screen was next listed) and of the focus's memory of its buttons.
    /// </summary>
    internal void ForgetDestroyed()
    {
        foreach (var l in _layers) { l.entries.Clear(); _layerPool.Add(l); }
        _layers.Clear();
        if (_pointer is { } p && (p.pointerPress is { IsDestroyed: true } || p.pointerDrag is { IsDestroyed: true } || p.pointerCurrentRaycast is { IsDestroyed: true }))
            _pointer = null;
        Focus.ForgetDestroyed();
    }

    Layer NewLayer(int order)
    {
        Layer l;
        if (_layerPool.Count > 0) { l = _layerPool[^1]; _layerPool.RemoveAt(_layerPool.Count - 1); }
        else l = new Layer();
        l.order = order;
        l.sequence = _layers.Count;
        _layers.Add(l);
        return l;
    }

    void Visit(Transform t, Layer? layer, float alpha, bool blocks, bool clipped, Rect clip)
    {
        var go = t.gameObject;
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        (t as RectTransform)?.Reconcile();

        var comps = go.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas c when !c.IsDestroyed:
                    if (!c.enabled) return; // a switched-off canvas hides all it holds
                    if (layer is null) { c.FitToReference(); layer = NewLayer(c.sortingOrder); }
                    else if (c.overrideSorting) layer = NewLayer(c.sortingOrder);
                    break;
                case CanvasGroup g when g.enabled && !g.IsDestroyed:
                    alpha *= g.alpha;
                    blocks &= g.blocksRaycasts;
                    break;
            }
        }

        if (layer is not null)
        {
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Graphic gr && gr.enabled && !gr.IsDestroyed)
                    layer.entries.Add(new Entry { graphic = gr, alpha = alpha, blocksRaycasts = blocks, clipped = clipped, clip = clip });
            if (go.GetComponent<RectMask>() is { enabled: true } && t is RectTransform rt)
            {
                var r = rt.GetScreenRect();
                clip = clipped ? Intersect(clip, r) : r;
                clipped = true;
            }
        }

        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], layer, alpha, blocks, clipped, clip);
    }

    static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.x + a.width, b.x + b.width), y1 = MathF.Min(a.y + a.height, b.y + b.height);
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    internal static Vector2 Centre(Rect r) => new(r.x + r.width / 2f, r.y + r.height / 2f);

    static bool Inside(Rect r, Vector2 p) => p.X >= r.x && p.X <= r.x + r.width && p.Y >= r.y && p.Y <= r.y + r.height;

    /// <summary>The object of the topmost graphic that takes the pointer at a reference-canvas point, or null.</summary>
    public GameObject? Raycast(Vector2 screenPoint)
    {
        BuildLayers();
        return HitBuilt(screenPoint);
    }

    internal void BuildLayersForHits() => BuildLayers();

    /// <summary>
    /// The topmost graphic, as last built, that takes the pointer over the whole canvas: a panel's backdrop, which
    /// keeps every touch from what lies under it. Null when nothing covers the screen.
    /// </summary>
    internal GameObject? TopBackdrop()
    {
        for (int l = _layers.Count - 1; l >= 0; l--)
        {
            var entries = _layers[l].entries;
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                if (!e.graphic.raycastTarget || !e.blocksRaycasts || e.clipped) continue;
                var r = e.graphic.rectTransform.GetScreenRect();
                if (r.x <= 1f && r.y <= 1f && r.x + r.width >= ReferenceWidth - 1f && r.y + r.height >= ReferenceHeight - 1f)
                    return e.graphic.gameObject;
            }
        }
        return null;
    }

    /// <summary>
    /// Whether the pointer could press <paramref name="go"/> now: a press at its centre would go to it. Under a
    /// panel's backdrop only that panel's own widgets count, as the keyboard focus sees them. Keys that stand for a
    /// widget ask this before they press it, so a panel keeps them from what it covers as it does the pointer.
    /// </summary>
    public bool CanPress(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        BuildLayers();
        return CanPressBuilt(go, TopBackdrop()?.transform.parent, out _);
    }

    /// <summary><see cref="CanPress"/> against the layers as last built, with the backdrop's panel found once; gives the widget's screen rectangle.</summary>
    internal bool CanPressBuilt(GameObject go, Transform? panel, out Rect rect)
    {
        rect = default;
        if (go.IsDestroyed || !go.activeInHierarchy || go.transform is not RectTransform rt) return false;
        if (panel is not null && !rt.IsChildOf(panel)) return false;
        rect = rt.GetScreenRect();
        if (!(rect.width >= 1f) || !(rect.height >= 1f)) return false;
        var centre = Centre(rect);
        if (centre.X < 0f || centre.Y < 0f || centre.X > ReferenceWidth || centre.Y > ReferenceHeight) return false;
        return ReferenceEquals(PressTarget(HitBuilt(centre)), go);
    }

    /// <summary>
    /// The backdrop of the panel on top when one covers the whole screen (its dim, which keeps every touch from what
    /// lies under it); null when the screen is open.
    /// </summary>
    public GameObject? CoveringBackdrop()
    {
        BuildLayers();
        return TopBackdrop();
    }

    /// <summary>The raycast against the layers as last built.</summary>
    internal GameObject? HitBuilt(Vector2 screenPoint)
    {
        for (int l = _layers.Count - 1; l >= 0; l--)
        {
            var entries = _layers[l].entries;
            for (int i = entries.Count - 1; i >= 0; i--)
            {
                var e = entries[i];
                if (!e.graphic.raycastTarget || !e.blocksRaycasts) continue;
                if (e.clipped && !Inside(e.clip, screenPoint)) continue;
                if (e.graphic.rectTransform.RectangleContainsScreenPoint(screenPoint)) return e.graphic.gameObject;
            }
        }
        return null;
    }

    /// <summary>Fills <paramref name="items"/> (cleared first) with every visible image and label, back to front.</summary>
    public void CollectDrawList(List<UiDrawItem> items)
    {
        items.Clear();
        BuildLayers();
        foreach (var layer in _layers)
            foreach (var e in layer.entries)
                if (TryMakeItem(e, layer.order, out var item)) items.Add(item);
        Focus.AppendRing(items);
    }

    static bool TryMakeItem(in Entry e, int order, out UiDrawItem item)
    {
        item = default;
        var g = e.graphic;
        var tint = g.CurrentTint();
        tint.a *= e.alpha;
        var color = g.color * tint;
        if (color.a <= 0f) return false;

        var rt = g.rectTransform;
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        var xAxis = new Vector2(m.M11, m.M12);
        var yAxis = new Vector2(m.M21, m.M22);
        float sx = xAxis.Length(), sy = yAxis.Length();
        if (sx <= 0f || sy <= 0f || r.width <= 0f || r.height <= 0f) return false;
        var pivot = WorldToScreen(new Vector3(m.M41, m.M42, m.M43));

        item.kind = g is Text ? UiDrawKind.Text : UiDrawKind.Image;
        item.graphic = g;
        item.pivot = pivot;
        item.rotation = -MathF.Atan2(xAxis.Y, xAxis.X) * VectorMath.Rad2Deg;
        item.color = color;
        item.tint = tint;
        item.sortingOrder = order;
        item.clipped = e.clipped;
        item.clipRect = e.clip;

        float left = r.x, bottom = r.y, width = r.width, height = r.height;
        switch (g)
        {
            case Image img:
                if (img.type == Image.Type.Filled && img.fillAmount <= 0f) return false;
                if (img.preserveAspect && img.sprite is { } sp && sp.rect.width > 0 && sp.rect.height > 0)
                {
                    // Shrink one side to the sprite's shape, keeping the pivot's place in the rectangle.
                    float aspect = sp.rect.width / sp.rect.height;
                    var p = rt.pivot;
                    if (width / height > aspect) { float w = height * aspect; left += (width - w) * p.X; width = w; }
                    else { float h = width / aspect; bottom += (height - h) * p.Y; height = h; }
                }
                item.sprite = img.sprite;
                item.imageType = img.type;
                item.fillMethod = img.fillMethod;
                item.fillOrigin = img.fillOrigin;
                item.fillAmount = img.fillAmount;
                item.fillClockwise = img.fillClockwise;
                item.cornerRadius = img.cornerRadius * MathF.Min(sx, sy);
                break;
            case Text txt:
                if (txt.runs.Count == 0) return false;
                item.runs = txt.runs;
                item.fontSize = txt.fontSize * sy;
                item.alignment = txt.alignment;
                item.lineSpacing = txt.lineSpacing;
                break;
        }
        // Local y runs up, the screen's down: the rectangle's top edge is its local maximum.
        item.rect = new Rect(pivot.X + left * sx, pivot.Y - (bottom + height) * sy, width * sx, height * sy);
        return true;
    }

    // ---- pointer events --------------------------------------------------------------------------------

    PointerEventData? _pointer;
    Vector2 _lastPosition;

    /// <summary>The object holding the current press, if any.</summary>
    public GameObject? pressedObject => _pointer?.pointerPress;

    /// <summary>Gives this frame's pointer press, release and click to the topmost widget that takes them, then the focus keys.</summary>
    internal void ProcessInput()
    {
        ProcessPointer();
        Focus.Process();
    }

    void ProcessPointer()
    {
        var input = _world.Input;
        if (!input.PointerPressedThisFrame && !input.PointerReleasedThisFrame && _pointer is null) return;
        var pos = input.PointerPosition;

        if (input.PointerPressedThisFrame)
        {
            if (_pointer is not null) Release(pos); // a press we never saw let go of
            Press(pos);
            return;
        }
        if (_pointer is null) return;
        Move(pos);
        if (input.PointerReleasedThisFrame || !input.PointerDown) Release(pos);
    }

    void Press(Vector2 pos)
    {
        var hit = Raycast(pos);
        var data = new PointerEventData
        {
            position = pos,
            pressPosition = pos,
            pointerCurrentRaycast = hit,
            eligibleForClick = true,
            pressTime = _world.Time.unscaledTime,
        };
        _pointer = data;
        _lastPosition = pos;
        var press = FindHandler<IPointerDownHandler>(hit);
        if (press is not null) Execute<IPointerDownHandler>(press, h => h.OnPointerDown(data));
        else press = FindHandler<IPointerClickHandler>(hit);
        data.pointerPress = press;
        data.pointerDrag = FindHandler<IDragHandler>(hit);
    }

    void Move(Vector2 pos)
    {
        var data = _pointer!;
        data.delta = pos - _lastPosition;
        data.position = pos;
        _lastPosition = pos;
        if (data.pointerDrag is null || !data.pointerDrag) return;
        if (!data.dragging && (!data.useDragThreshold || Vector2.Distance(pos, data.pressPosition) >= DragThreshold))
        {
            data.dragging = true;
            Execute<IBeginDragHandler>(data.pointerDrag, h => h.OnBeginDrag(data));
            if (!ReferenceEquals(data.pointerPress, data.pointerDrag))
            {
                // The press became a drag of something else: the pressed widget lets go, and no click follows.
                if (data.pointerPress is not null) Execute<IPointerUpHandler>(data.pointerPress, h => h.OnPointerUp(data));
                data.pointerPress = null;
                data.eligibleForClick = false;
            }
        }
        if (data.dragging && data.delta != Vector2.Zero) Execute<IDragHandler>(data.pointerDrag, h => h.OnDrag(data));
    }

    void Release(Vector2 pos)
    {
        var data = _pointer!;
        _pointer = null;
        data.position = pos;
        var hit = Raycast(pos);
        data.pointerCurrentRaycast = hit;
        var clickTarget = FindHandler<IPointerClickHandler>(hit);
        var press = data.pointerPress;
        if (press is not null)
        {
            Execute<IPointerUpHandler>(press, h => h.OnPointerUp(data));
            if (data.eligibleForClick && ReferenceEquals(press, clickTarget))
                Execute<IPointerClickHandler>(press, h => h.OnPointerClick(data));
        }
        if (data.dragging && data.pointerDrag is not null) Execute<IEndDragHandler>(data.pointerDrag, h => h.OnEndDrag(data));
    }

    /// <summary>
    /// Presses a widget directly, without the pointer (for keys bound to buttons); false when nothing from
    /// <paramref name="target"/> up takes a press.
    /// </summary>
    public bool SendPointerDown(GameObject target) => Send<IPointerDownHandler>(target, (h, d) => h.OnPointerDown(d));
    public bool SendPointerUp(GameObject target) => Send<IPointerUpHandler>(target, (h, d) => h.OnPointerUp(d));
    public bool SendPointerClick(GameObject target) => Send<IPointerClickHandler>(target, (h, d) => h.OnPointerClick(d));

    bool Send<T>(GameObject target, Action<T, PointerEventData> call) where T : class
    {
        var handler = FindHandler<T>(target);
        if (handler is null) return false;
        var at = target.transform is RectTransform rt ? Centre(rt.GetScreenRect()) : Vector2.Zero;
        var data = new PointerEventData { position = at, pressPosition = at, pointerCurrentRaycast = target, pointerPress = handler, eligibleForClick = true, pressTime = _world.Time.unscaledTime };
        Execute<T>(handler, h => call(h, data));
        return true;
    }

    /// <summary>What a pointer press on <paramref name="hit"/> goes to.</summary>
    internal static GameObject? PressTarget(GameObject? hit) =>
        FindHandler<IPointerDownHandler>(hit) ?? FindHandler<IPointerClickHandler>(hit);

    static bool Takes<T>(Component c) where T : class =>
        c is T && !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);

    /// <summary>The nearest object from <paramref name="go"/> up with a live component of kind T.</summary>
    static GameObject? FindHandler<T>(GameObject? go) where T : class
    {
        if (go is null) return null;
        for (var t = go.transform; t is not null; t = t.parent)
        {
            if (!t.gameObject.activeInHierarchy) continue;
            foreach (var c in t.gameObject.Components)
                if (Takes<T>(c)) return t.gameObject;
        }
        return null;
    }

    static void Execute<T>(GameObject go, Action<T> call) where T : class
    {
        if (go.IsDestroyed || !go.activeInHierarchy) return;
        foreach (var c in go.Components.ToArray())
        {
            if (!Takes<T>(c)) continue;
            try { call((c as T)!); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
