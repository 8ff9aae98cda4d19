using System.Numerics;

namespace Swirl.Engine;

/// <summary>
/// A UI rectangle on the reference canvas.
/// <para>
/// Coordinates: the UI's world space is reference-canvas pixels with x to the right and y up, origin at the
/// canvas's bottom-left corner (a root canvas covers (0, 0)–(1080, 1920)). Screen rectangles and pointer
/// positions use the same pixels with the origin at the top-left and y down.
/// </para>
/// <para>
/// Anchors, pivot, anchored position and size delta are the layout; the transform's local position is kept in
/// step with them, so moving the transform directly (a tween on the local position, say) moves the anchored
/// position too. A copy made under another parent, or a child re-parented without keeping its world position,
/// keeps its anchored position; one re-parented keeping its world position keeps where it is on screen.
/// </para>
/// </summary>
public class RectTransform : Transform
{
    public enum Axis { Horizontal, Vertical }
    public enum Edge { Left, Right, Top, Bottom }

    [SerializeField] Vector2 _anchorMin = new(0.5f, 0.5f);
    [SerializeField] Vector2 _anchorMax = new(0.5f, 0.5f);
    [SerializeField] Vector2 _pivot = new(0.5f, 0.5f);
    [SerializeField] Vector2 _anchoredPosition;
    [SerializeField] Vector2 _sizeDelta = new(100f, 100f);

    // What the local position was last derived from, to tell a direct move or a new parent from a layout change.
    [SerializeField] Transform? _layoutParent;
    [SerializeField] Vector2 _layoutRef;
    [SerializeField] Vector2 _pushedLocal;

    public Vector2 anchorMin { get => _anchorMin; set { Reconcile(); _anchorMin = value; Relayout(); } }
    public Vector2 anchorMax { get => _anchorMax; set { Reconcile(); _anchorMax = value; Relayout(); } }
    public Vector2 pivot { get => _pivot; set { Reconcile(); _pivot = value; Relayout(); } }
    /// <summary>Size beyond the span of the anchors (the plain size when both anchors meet).</summary>
    public Vector2 sizeDelta { get => _sizeDelta; set { Reconcile(); _sizeDelta = value; Relayout(); } }

    /// <summary>Position of the pivot relative to the anchor reference point.</summary>
    public Vector2 anchoredPosition
    {
        get { Reconcile(); return _anchoredPosition; }
        set { Reconcile(); _anchoredPosition = value; PushLocal(); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get { Reconcile(); return _anchoredPosition - _sizeDelta * _pivot; }
        set
        {
            Reconcile();
            var offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Relayout();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get { Reconcile(); return _anchoredPosition + _sizeDelta * (Vector2.One - _pivot); }
        set
        {
            Reconcile();
            var offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Relayout();
        }
    }

    /// <summary>The rectangle in local space, around the pivot.</summary>
    public Rect rect
    {
        get
        {
            var size = Size();
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The four corners in UI world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] fourCorners)
    {
        if (fourCorners is null || fourCorners.Length < 4) throw new ArgumentException("needs an array of four corners", nameof(fourCorners));
        ReconcileChain();
        var r = rect;
        var m = localToWorldMatrix;
        fourCorners[0] = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        fourCorners[1] = Vector3.Transform(new Vector3(r.x, r.y + r.height, 0), m);
        fourCorners[2] = Vector3.Transform(new Vector3(r.x + r.width, r.y + r.height, 0), m);
        fourCorners[3] = Vector3.Transform(new Vector3(r.x + r.width, r.y, 0), m);
    }

    /// <summary>
    /// The rectangle on the reference canvas (origin top-left, y down) after every parent's position, rotation and
    /// scale; for a rotated rectangle, the box around its corners.
    /// </summary>
    public Rect GetScreenRect()
    {
        ReconcileChain();
        var r = rect;
        var m = localToWorldMatrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(new Vector3(i < 2 ? r.x : r.x + r.width, (i & 1) == 0 ? r.y : r.y + r.height, 0), m);
            var s = UiHub.WorldToScreen(p);
            minX = MathF.Min(minX, s.X); maxX = MathF.Max(maxX, s.X);
            minY = MathF.Min(minY, s.Y); maxY = MathF.Max(maxY, s.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    /// <summary>Whether a reference-canvas point (origin top-left) lies inside this rectangle, rotation and scale included.</summary>
    public bool RectangleContainsScreenPoint(Vector2 screenPoint)
    {
        if (!ScreenPointToLocalPoint(screenPoint, out var local)) return false;
        var r = rect;
        return local.X >= r.x && local.X <= r.x + r.width && local.Y >= r.y && local.Y <= r.y + r.height;
    }

    /// <summary>A reference-canvas point (origin top-left) in this rectangle's local space; false when the rectangle is scaled to nothing.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, out Vector2 localPoint)
    {
        ReconcileChain();
        localPoint = default;
        var m = localToWorldMatrix;
        if (!Matrix4x4.Invert(m, out var inverse)) return false;
        var local = Vector3.Transform(new Vector3(UiHub.ScreenToWorld(screenPoint), m.M43), inverse);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    // ---- layout -------------------------------------------------------------------------------------

    Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    Vector2 Size()
    {
        var parentSize = ParentRect().size;
        return parentSize * (_anchorMax - _anchorMin) + _sizeDelta;
    }

    /// <summary>Point in the parent's space that the anchored position is measured from.</summary>
    Vector2 AnchorReference(Rect parentRect)
    {
        var anchor = _anchorMin + (_anchorMax - _anchorMin) * _pivot;
        return parentRect.position + parentRect.size * anchor;
    }

    void Relayout()
    {
        PushLocal();
        ReflowChildren();
    }

    void PushLocal()
    {
        var reference = AnchorReference(ParentRect());
        var lp = localPosition;
        var target = reference + _anchoredPosition;
        if (lp.X != target.X || lp.Y != target.Y) localPosition = new Vector3(target, lp.Z);
        _layoutParent = parent;
        _layoutRef = reference;
        _pushedLocal = target;
    }

    /// <summary>Brings the layout and the local position back in step after moves or re-parenting done through the plain transform.</summary>
    internal void Reconcile()
    {
        var p = parent;
        var reference = AnchorReference(ParentRect());
        var lp = localPosition;
        var local = new Vector2(lp.X, lp.Y);
        if (!ReferenceEquals(p, _layoutParent))
        {
            // Re-parented: an untouched local position means the layout stays; a changed one means the world position did.
            if (local != _pushedLocal) _anchoredPosition = local - reference;
        }
        else if (local != _pushedLocal)
        {
            _anchoredPosition = local - _layoutRef;
        }
        else if (reference == _layoutRef) return;
        PushLocal();
    }

    void ReconcileChain()
    {
        if (parent is RectTransform p) p.ReconcileChain();
        Reconcile();
    }

    void ReflowChildren()
    {
        for (int i = 0; i < childCount; i++)
            if (GetChild(i) is RectTransform c)
            {
                c.Reconcile();
                c.ReflowChildren();
            }
    }
}
