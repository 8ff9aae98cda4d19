using System.Numerics;

namespace Swirl.Engine;

/// <summary>
/// A vertical list taller than its view: the pointer drags <see cref="content"/> up and down (it glides on a
/// little after a flick) and the mouse wheel turns it while the pointer is over the view. The content hangs from
/// the view's top edge and is held so neither end leaves the view. Put a <see cref="RectMask"/> on the view to
/// clip it, and a graphic that takes the pointer, so drags between the items land here too.
/// </summary>
public sealed class ScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The rectangle that moves; its height is what there is to scroll through.</summary>
    public RectTransform? content;
    /// <summary>Reference pixels a wheel notch moves.</summary>
    public float wheelStep = 160f;
    /// <summary>How quickly a glide dies away: the speed falls by e every 1 / <see cref="deceleration"/> seconds.</summary>
    public float deceleration = 4f;

    [NonSerialized] float _offset;
    [NonSerialized] float _velocity;
    [NonSerialized] bool _dragging;

    /// <summary>How far the content is scrolled, from 0 at its top to <see cref="MaxOffset"/> at its bottom.</summary>
    public float Offset => _offset;

    public float MaxOffset
    {
        get
        {
            if (content == null || transform is not RectTransform view) return 0f;
            return MathF.Max(0f, content.rect.height - view.rect.height);
        }
    }

    /// <summary>Scrolls to <paramref name="offset"/> at once (held to the content).</summary>
    public void ScrollTo(float offset)
    {
        _velocity = 0f;
        _offset = offset;
        Apply();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        _dragging = true;
        _velocity = 0f;
    }

    public void OnDrag(PointerEventData eventData)
    {
        // Pointer deltas run down the screen; the content moves with the finger.
        _offset -= eventData.delta.Y;
        float dt = Time.unscaledDeltaTime;
        if (dt > 0f) _velocity = -eventData.delta.Y / dt;
        Apply();
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    protected internal override void LateUpdate()
    {
        float dt = Time.unscaledDeltaTime;
        var input = gameObject.world?.Input;
        if (input is not null && input.ScrollWheel != 0f && transform is RectTransform view && view.RectangleContainsScreenPoint(input.PointerPosition))
        {
            _velocity = 0f;
            _offset -= input.ScrollWheel * wheelStep;
        }
        else if (!_dragging && _velocity != 0f && dt > 0f)
        {
            _offset += _velocity * dt;
            _velocity *= MathF.Exp(-deceleration * dt);
            if (MathF.Abs(_velocity) < 5f) _velocity = 0f;
        }
        Apply();
    }

    void Apply()
    {
        if (content == null) return;
        float max = MaxOffset;
        if (_offset < 0f || _offset > max)
        {
            _offset = Math.Clamp(_offset, 0f, max);
            _velocity = 0f;
        }
        if (content.anchorMin != new Vector2(0f, 1f)) content.anchorMin = new Vector2(0f, 1f);
        if (content.anchorMax != new Vector2(1f, 1f)) content.anchorMax = new Vector2(1f, 1f);
        if (content.pivot != new Vector2(0.5f, 1f)) content.pivot = new Vector2(0.5f, 1f);
        var at = new Vector2(0f, _offset);
        if (content.anchoredPosition != at) content.anchoredPosition = at;
    }
}

/// <summary>
/// Lays out the active children of its rectangle in rows of <see cref="columns"/> cells from the top, and makes
/// the rectangle as tall as its rows, so it can be the content of a <see cref="ScrollView"/>.
/// </summary>
public sealed class GridLayout : Behaviour
{
    public int columns = 3;
    public Vector2 cellSize = new(300f, 300f);
    public Vector2 spacing = new(20f, 20f);
    /// <summary>Room above the first row and below the last.</summary>
    public float padding = 20f;
    /// <summary>
    /// Cells the rectangle keeps room for when fewer children stand in it, so a list that builds its items as they
    /// scroll into view is as tall as all of them from the start.
    /// </summary>
    public int minimumCells;

    [NonSerialized] readonly List<RectTransform> _cells = new();

    protected internal override void LateUpdate() => Layout();

    /// <summary>Places the children now.</summary>
    public void Layout()
    {
        if (transform is not RectTransform rt) return;
        _cells.Clear();
        foreach (var child in rt.Children)
            if (child.gameObject.activeSelf && !child.IsDestroyed && child is RectTransform cell) _cells.Add(cell);
        int cols = Math.Max(1, columns);
        int rows = (Math.Max(_cells.Count, minimumCells) + cols - 1) / cols;
        float width = cols * cellSize.X + (cols - 1) * spacing.X;
        for (int i = 0; i < _cells.Count; i++)
        {
            int row = i / cols, col = i % cols;
            var cell = _cells[i];
            var corner = new Vector2(0.5f, 1f);
            if (cell.anchorMin != corner) cell.anchorMin = corner;
            if (cell.anchorMax != corner) cell.anchorMax = corner;
            if (cell.sizeDelta != cellSize) cell.sizeDelta = cellSize;
            var at = new Vector2(
                -width / 2f + col * (cellSize.X + spacing.X) + cellSize.X * cell.pivot.X,
                -(padding + row * (cellSize.Y + spacing.Y) + cellSize.Y * (1f - cell.pivot.Y)));
            if (cell.anchoredPosition != at) cell.anchoredPosition = at;
        }
        float height = rows == 0 ? 0f : 2f * padding + rows * cellSize.Y + (rows - 1) * spacing.Y;
        if (rt.anchorMin.Y == rt.anchorMax.Y && rt.sizeDelta.Y != height) rt.sizeDelta = new Vector2(rt.sizeDelta.X, height);
    }
}
