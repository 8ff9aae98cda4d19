using System.Numerics;

namespace Swirl.Engine;

/// <summary>
/// A horizontal row of pages, one page the width of the view. The pages are the active children of
/// <see cref="content"/>; the view sizes and places them side by side. Dragging moves the row and, on release,
/// glides to the nearest page; <see cref="GoToScreen"/> jumps or glides to a page. The glide runs on unscaled
/// time, so it is not held by a paused game. <see cref="onPageChanged"/> runs when the view comes to rest on
/// a page other than the one it last rested on.
/// </summary>
public sealed class PagedScrollView : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The rectangle whose children are the pages.</summary>
    public RectTransform? content;
    /// <summary>The page shown when the view is first set up.</summary>
    public int startingPage;
    /// <summary>How quickly a glide closes in on its page: the share of the way left covered is 1 − e^(−speed × seconds).</summary>
    public float snapSpeed = 12f;
    /// <summary>Runs with the page index when the view settles on a different page.</summary>
    public UiEvent<int> onPageChanged = new();

    [NonSerialized] bool _initialised;
    [NonSerialized] int _currentPage;
    [NonSerialized] int _settledPage;
    [NonSerialized] float _scroll;
    [NonSerialized] float? _glideTo;
    [NonSerialized] bool _dragging;
    [NonSerialized] int _laidOutCount = -1;
    [NonSerialized] float _laidOutWidth = -1f;

    /// <summary>The page the view rests on, or is gliding to.</summary>
    public int CurrentPage => _currentPage;
    public int PageCount => content == null ? 0 : Pages().Count;
    public bool IsMoving => _dragging || _glideTo is not null;
    float PageWidth => transform is RectTransform rt ? rt.rect.width : 0f;

    /// <summary>Lays out the pages and shows <see cref="startingPage"/>. Runs by itself before the first frame; calling it again starts over.</summary>
    public void Init()
    {
        _initialised = true;
        _glideTo = null;
        _dragging = false;
        Layout(force: true);
        _currentPage = ClampPage(startingPage);
        _settledPage = _currentPage;
        _scroll = _currentPage * PageWidth;
        Apply();
    }

    /// <summary>Shows a page (held to the pages there are): at once, or by gliding there.</summary>
    public void GoToScreen(int page, bool instant = false)
    {
        if (!_initialised) Init();
        Layout(force: false);
        if (PageCount == 0) return;
        _currentPage = ClampPage(page);
        float target = _currentPage * PageWidth;
        if (instant || MathF.Abs(target - _scroll) < 0.5f)
        {
            _glideTo = null;
            _scroll = target;
            Apply();
            Settle();
        }
        else _glideTo = target;
    }

    public void NextScreen() => GoToScreen(_currentPage + 1);
    public void PreviousScreen() => GoToScreen(_currentPage - 1);

    /// <summary>Adds an empty page at the end.</summary>
    public RectTransform AddPage(string name)
    {
        if (content == null) throw new InvalidOperationException("the scroll view has no content rectangle");
        var page = Ui.CreateRect(name, content);
        Layout(force: true);
        return page;
    }

    protected internal override void Start()
    {
        if (!_initialised) Init();
    }

    protected internal override void Update()
    {
        if (!_initialised) Init();
        Layout(force: false);
        if (_dragging || _glideTo is not float target) return;
        float k = 1f - MathF.Exp(-MathF.Max(0f, snapSpeed) * Time.unscaledDeltaTime);
        _scroll += (target - _scroll) * k;
        if (MathF.Abs(target - _scroll) < 0.5f)
        {
            _scroll = target;
            _glideTo = null;
            Apply();
            Settle();
        }
        else Apply();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!_initialised) Init();
        _dragging = true;
        _glideTo = null;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        float scale = MathF.Abs(transform.lossyScale.X);
        if (scale < 1e-6f) return;
        _scroll = Math.Clamp(_scroll - eventData.delta.X / scale, 0f, MaxScroll());
        Apply();
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!_dragging) return;
        _dragging = false;
        float w = PageWidth;
        GoToScreen(w > 0f ? (int)MathF.Round(_scroll / w) : 0);
    }

    protected internal override void OnDisable()
    {
        // Hidden mid-move: come to rest on the page it was heading for.
        if (content == null || !_initialised) return;
        if (_dragging) { _dragging = false; float w = PageWidth; _currentPage = ClampPage(w > 0f ? (int)MathF.Round(_scroll / w) : 0); }
        if (_glideTo is not null || _scroll != _currentPage * PageWidth) GoToScreen(_currentPage, instant: true);
    }

    List<RectTransform> Pages()
    {
        var list = new List<RectTransform>();
        if (content == null) return list;
        for (int i = 0; i < content.childCount; i++)
            if (content.GetChild(i) is RectTransform page && page.gameObject.activeSelf) list.Add(page);
        return list;
    }

    int ClampPage(int page)
    {
        int n = PageCount;
        return n == 0 ? 0 : Math.Clamp(page, 0, n - 1);
    }

    float MaxScroll() => MathF.Max(0, PageCount - 1) * PageWidth;

    void Layout(bool force)
    {
        if (content == null) return;
        var pages = Pages();
        float w = PageWidth;
        if (!force && pages.Count == _laidOutCount && w == _laidOutWidth) return;
        _laidOutCount = pages.Count;
        _laidOutWidth = w;
        content.anchorMin = new Vector2(0f, 0f);
        content.anchorMax = new Vector2(0f, 1f);
        content.pivot = new Vector2(0f, 0.5f);
        content.sizeDelta = new Vector2(w * pages.Count, 0f);
        for (int i = 0; i < pages.Count; i++)
        {
            var p = pages[i];
            p.anchorMin = new Vector2(0f, 0f);
            p.anchorMax = new Vector2(0f, 1f);
            p.pivot = new Vector2(0f, 0.5f);
            p.sizeDelta = new Vector2(w, 0f);
            p.anchoredPosition = new Vector2(i * w, 0f);
        }
        if (pages.Count > 0 && _currentPage >= pages.Count) _currentPage = pages.Count - 1;
        if (_glideTo is not null) _glideTo = _currentPage * w;
        else if (!_dragging) _scroll = _currentPage * w;
        Apply();
    }

    void Apply()
    {
        if (content == null) return;
        var ap = content.anchoredPosition;
        if (ap.X != -_scroll || ap.Y != 0f) content.anchoredPosition = new Vector2(-_scroll, 0f);
    }

    void Settle()
    {
        if (_currentPage == _settledPage) return;
        _settledPage = _currentPage;
        onPageChanged.Invoke(_currentPage);
    }
}
