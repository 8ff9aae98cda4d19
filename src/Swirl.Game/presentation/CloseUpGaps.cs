using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// Keeps a row or a column of the home screen free of holes: when the game hides one of its items (the gem counter
/// and the cone-shop button for the old cohort, the shop upgrade once every decoration is bought), the items after
/// it close up. A column stacks the shown items down from the first item's top, each keeping the gap it had below
/// it; a row spreads them evenly, centred where the whole row was. With every item shown nothing moves.
/// </summary>
public sealed class CloseUpGaps : Behaviour
{
    /// <summary>One place of the row or column: what is moved, what tells whether it is shown, and what moves with it.</summary>
    public sealed class Item
    {
        public RectTransform rect;
        /// <summary>The object whose active flag says whether the item is shown (the item itself when null).</summary>
        public GameObject? shownBy;
        public RectTransform[] followers = [];
    }

    public Item[] items = [];
    public bool row;

    Vector2[] _home = [];
    float[] _gapBelow = [];
    int _shown = -1;

    protected override void Start() => Remember();

    protected override void LateUpdate()
    {
        if (_home.Length != items.Length) Remember();
        int shown = 0;
        for (int i = 0; i < items.Length; i++)
            if (IsShown(items[i])) shown |= 1 << i;
        if (shown == _shown) return;
        _shown = shown;
        if (row) Spread(shown);
        else Stack(shown);
    }

    bool IsShown(Item item) => item.rect && (item.shownBy ?? item.rect.gameObject) is { } go && go && go.activeSelf;

    void Remember()
    {
        _home = [.. items.Select(i => i.rect ? i.rect.anchoredPosition : Vector2.Zero)];
        _gapBelow = new float[items.Length];
        for (int i = 0; i + 1 < items.Length; i++)
            if (items[i].rect && items[i + 1].rect) _gapBelow[i] = Bottom(items[i].rect, _home[i].Y) - Top(items[i + 1].rect, _home[i + 1].Y);
        _shown = -1;
    }

    static float Top(RectTransform rt, float y) => y + rt.rect.height * (1f - rt.pivot.Y);
    static float Bottom(RectTransform rt, float y) => y - rt.rect.height * rt.pivot.Y;

    void Stack(int shown)
    {
        if (items.Length == 0 || !items[0].rect) return;
        float top = Top(items[0].rect, _home[0].Y);
        for (int i = 0; i < items.Length; i++)
        {
            if ((shown & (1 << i)) == 0) continue;
            var rt = items[i].rect;
            float y = top - rt.rect.height * (1f - rt.pivot.Y);
            Place(i, new Vector2(_home[i].X, y));
            top = Bottom(rt, y) - _gapBelow[i];
        }
    }

    void Spread(int shown)
    {
        if (items.Length < 2) return;
        float step = _home[1].X - _home[0].X;
        float middle = (_home[0].X + _home[^1].X) / 2f;
        int count = 0;
        for (int i = 0; i < items.Length; i++) if ((shown & (1 << i)) != 0) count++;
        int k = 0;
        for (int i = 0; i < items.Length; i++)
        {
            if ((shown & (1 << i)) == 0) continue;
            Place(i, new Vector2(middle + (k - (count - 1) / 2f) * step, _home[i].Y));
            k++;
        }
    }

    void Place(int i, Vector2 at)
    {
        var item = items[i];
        var delta = at - item.rect.anchoredPosition;
        if (delta == Vector2.Zero) return;
        item.rect.anchoredPosition = at;
        foreach (var f in item.followers)
            if (f) f.anchoredPosition += delta;
    }
}
