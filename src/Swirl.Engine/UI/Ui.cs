using System.Numerics;

namespace Swirl.Engine;

/// <summary>Builds UI objects from code. Every helper makes its object in the current world, under <c>parent</c> when given.</summary>
public static class Ui
{
    /// <summary>A root canvas covering the reference canvas.</summary>
    public static Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.FitToReference();
        return canvas;
    }

    /// <summary>A canvas inside another that draws with its own sorting order.</summary>
    public static Canvas CreateNestedCanvas(string name, Transform parent, int sortingOrder)
    {
        var rt = CreateRect(name, parent);
        rt.Stretch();
        var canvas = rt.gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A bare rectangle: anchored at the parent's centre, 100 × 100.</summary>
    public static RectTransform CreateRect(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        var rt = go.AddComponent<RectTransform>();
        if (parent is not null) rt.SetParent(parent, false);
        return rt;
    }

    /// <summary>A rectangle placed by centre and size relative to the parent's centre.</summary>
    public static RectTransform CreateRect(string name, Transform? parent, Vector2 position, Vector2 size)
    {
        var rt = CreateRect(name, parent);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    public static Image CreateImage(string name, Transform? parent, Color color, Sprite? sprite = null)
    {
        var img = CreateRect(name, parent).gameObject.AddComponent<Image>();
        img.color = color;
        img.sprite = sprite;
        return img;
    }

    /// <summary>A rounded panel of a plain colour.</summary>
    public static Image CreatePanel(string name, Transform? parent, Color color, float cornerRadius = 24f)
    {
        var img = CreateImage(name, parent, color);
        img.cornerRadius = cornerRadius;
        return img;
    }

    public static Text CreateText(string name, Transform? parent, string text, int fontSize = 40, Color? color = null)
    {
        var t = CreateRect(name, parent).gameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        return t;
    }

    /// <summary>A button with a background image and, when a caption is given, a label child named "Text" that lets the pointer through.</summary>
    public static Button CreateButton(string name, Transform? parent, string? caption = null, Color? color = null)
    {
        var img = CreateImage(name, parent, color ?? Color.white);
        img.cornerRadius = 16f;
        var button = img.gameObject.AddComponent<Button>();
        button.targetGraphic = img;
        if (caption is not null)
        {
            var label = CreateText("Text", img.transform, caption, 40, Color.black);
            label.raycastTarget = false;
            label.rectTransform.Stretch();
        }
        return button;
    }

    /// <summary>
    /// A paged scroll view with a transparent background that catches the pointer, a mask that hides the
    /// neighbouring pages, and an empty "Content" rectangle; add pages with <see cref="PagedScrollView.AddPage"/>.
    /// </summary>
    public static PagedScrollView CreatePagedScrollView(string name, Transform? parent, Vector2 size, int pageCount = 0)
    {
        var bg = CreateImage(name, parent, Color.clear);
        bg.rectTransform.sizeDelta = size;
        bg.gameObject.AddComponent<RectMask>();
        var view = bg.gameObject.AddComponent<PagedScrollView>();
        view.content = CreateRect("Content", bg.transform);
        for (int i = 0; i < pageCount; i++) view.AddPage("Page" + i);
        return view;
    }

    /// <summary>A horizontal slider with a background, a fill and a handle.</summary>
    public static Slider CreateSlider(string name, Transform? parent, Vector2 size, Color fill)
    {
        var bg = CreateImage(name, parent, new Color(0.2f, 0.2f, 0.2f, 1f));
        bg.rectTransform.sizeDelta = size;
        bg.cornerRadius = size.Y / 2f;
        var slider = bg.gameObject.AddComponent<Slider>();
        var fillImg = CreateImage("Fill", bg.transform, fill);
        fillImg.raycastTarget = false;
        fillImg.cornerRadius = size.Y / 2f;
        slider.fillRect = fillImg.rectTransform;
        var handle = CreateImage("Handle", bg.transform, Color.white);
        handle.raycastTarget = false;
        handle.cornerRadius = size.Y / 2f;
        handle.rectTransform.sizeDelta = new Vector2(size.Y, 0f);
        slider.handleRect = handle.rectTransform;
        slider.SetValueWithoutNotify(0f);
        return slider;
    }

    /// <summary>A colour picker: a preview swatch above hue, saturation and value sliders.</summary>
    public static ColorPicker CreateColorPicker(string name, Transform? parent, float width = 600f)
    {
        const float row = 60f, gap = 20f;
        var root = CreateRect(name, parent, Vector2.Zero, new Vector2(width, 4 * row + 3 * gap));
        var picker = root.gameObject.AddComponent<ColorPicker>();
        float top = (4 * row + 3 * gap) / 2f - row / 2f;
        picker.preview = CreateImage("Preview", root, Color.white);
        picker.preview.rectTransform.sizeDelta = new Vector2(width, row);
        picker.preview.rectTransform.anchoredPosition = new Vector2(0f, top);
        picker.hueSlider = CreateSlider("Hue", root, new Vector2(width, row), new Color(1f, 0.5f, 0f));
        picker.hueSlider.GetRectTransform().anchoredPosition = new Vector2(0f, top - (row + gap));
        picker.saturationSlider = CreateSlider("Saturation", root, new Vector2(width, row), new Color(0.9f, 0.9f, 0.9f));
        picker.saturationSlider.GetRectTransform().anchoredPosition = new Vector2(0f, top - 2 * (row + gap));
        picker.valueSlider = CreateSlider("Value", root, new Vector2(width, row), new Color(0.6f, 0.6f, 0.6f));
        picker.valueSlider.GetRectTransform().anchoredPosition = new Vector2(0f, top - 3 * (row + gap));
        return picker;
    }

    /// <summary>Fills the parent, inset by <paramref name="inset"/> on every side.</summary>
    public static RectTransform Stretch(this RectTransform rt, float inset = 0f)
    {
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        rt.offsetMin = new Vector2(inset, inset);
        rt.offsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    /// <summary>Sets anchors, pivot, position and size in one go.</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot;
        rt.sizeDelta = sizeDelta;
        rt.anchoredPosition = anchoredPosition;
        return rt;
    }

    /// <summary>The component's rectangle transform (made one if it was a plain transform).</summary>
    public static RectTransform GetRectTransform(this Component c) =>
        c.transform as RectTransform ?? c.gameObject.AddComponent<RectTransform>();
}
