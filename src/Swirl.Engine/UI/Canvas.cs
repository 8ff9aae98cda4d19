using System.Numerics;

namespace Swirl.Engine;

/// <summary>
/// A surface that UI graphics draw on. A canvas with no canvas above it is a root canvas: it always covers
/// the whole reference canvas. A nested canvas draws with its parent's sorting order unless it overrides it.
/// Canvases draw in ascending sorting order; equal orders draw in hierarchy order.
/// </summary>
public sealed class Canvas : Behaviour
{
    [SerializeField] int _sortingOrder;
    [SerializeField] bool _overrideSorting;

    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    /// <summary>For a nested canvas: use its own sorting order instead of the parent canvas's.</summary>
    public bool overrideSorting { get => _overrideSorting; set => _overrideSorting = value; }

    public bool isRootCanvas => FindParentCanvas() is null;

    Canvas? FindParentCanvas()
    {
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<Canvas>();
            if (c is not null && c.enabled) return c;
        }
        return null;
    }

    protected internal override void Awake() => FitToReference();

    /// <summary>A root canvas is held at the reference size, centred, unscaled.</summary>
    internal void FitToReference()
    {
        if (!IsAttached || !isRootCanvas) return;
        var rt = transform as RectTransform ?? gameObject.AddComponent<RectTransform>();
        var size = new Vector2(UiHub.ReferenceWidth, UiHub.ReferenceHeight);
        if (rt.anchorMin != new Vector2(0.5f)) rt.anchorMin = new Vector2(0.5f);
        if (rt.anchorMax != new Vector2(0.5f)) rt.anchorMax = new Vector2(0.5f);
        if (rt.pivot != new Vector2(0.5f)) rt.pivot = new Vector2(0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        if (rt.parent is null)
        {
            if (rt.anchoredPosition != size / 2f) rt.anchoredPosition = size / 2f;
            if (rt.localScale != Vector3.One) rt.localScale = Vector3.One;
            if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
        }
    }
}

/// <summary>
/// Fades and switches off a part of the UI: its alpha multiplies down the hierarchy, and a group that is not
/// interactable or does not block raycasts makes everything under it so.
/// </summary>
public sealed class CanvasGroup : Behaviour, IAlphaTarget
{
    [SerializeField] float _alpha = 1f;

    public float alpha { get => _alpha; set => _alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }
    /// <summary>Buttons and other controls under a group that is not interactable do not react.</summary>
    [field: SerializeField] public bool interactable { get; set; } = true;
    /// <summary>When clear, the pointer passes through everything under the group to what lies behind.</summary>
    [field: SerializeField] public bool blocksRaycasts { get; set; } = true;

    /// <summary>Whether every enabled group from this object up allows interaction.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            foreach (var c in t.gameObject.Components)
                if (c is CanvasGroup g && g.enabled && !g.IsDestroyed && !g.interactable) return false;
        return true;
    }
}

/// <summary>Clips the graphics under it, and the pointer, to its own rectangle.</summary>
public sealed class RectMask : Behaviour
{
}
