using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game;

/// <summary>
/// A piece of the canvas written as a tree: each node says what it is, where it sits in its parent (an anchor point
/// with a position and a size, or the whole parent less a margin) and what it holds, so a panel reads as it looks.
/// <see cref="Build"/> makes the node and its children under a parent.
/// </summary>
abstract class UiNode
{
    public required string Name { get; init; }
    public Vector2 Anchor { get; init; } = UiKit.Centre;
    public Vector2 Position { get; init; }
    public Vector2 Size { get; init; }
    /// <summary>When set, the node covers its parent less this margin on every side; the anchor, position and size go unused.</summary>
    public float? Fill { get; init; }
    public bool Active { get; init; } = true;
    /// <summary>Called with what the node made once its children are in: to add a behaviour or keep a reference.</summary>
    public Action<RectTransform>? Made { get; init; }

    public List<UiNode> Children { get; } = [];

    protected abstract RectTransform Make(Transform parent);

    public RectTransform Build(Transform parent)
    {
        var rt = Make(parent);
        if (Fill is { } margin) rt.Stretch(margin);
        else rt.At(Anchor, Position, Size);
        foreach (var child in Children) child.Build(rt);
        Made?.Invoke(rt);
        if (!Active) rt.gameObject.SetActive(false);
        return rt;
    }
}

/// <summary>An empty rectangle that only holds and places its children.</summary>
sealed class RectNode : UiNode
{
    protected override RectTransform Make(Transform parent) => Ui.CreateRect(Name, parent);
}

/// <summary>A plain or rounded patch of colour, or a picture; it takes the pointer only when told (a dim backdrop does).</summary>
sealed class ImageNode : UiNode
{
    public Color Color { get; init; } = Color.white;
    public Sprite? Sprite { get; init; }
    /// <summary>Rounds a plain patch into a card or a strip.</summary>
    public float? Corner { get; init; }
    public bool TakesPointer { get; init; }

    protected override RectTransform Make(Transform parent)
    {
        var image = Corner is { } corner ? Ui.CreatePanel(Name, parent, Color, corner) : Ui.CreateImage(Name, parent, Color, Sprite);
        image.raycastTarget = TakesPointer;
        return image.rectTransform;
    }
}

/// <summary>A caption, centred in its box unless told otherwise.</summary>
sealed class LabelNode : UiNode
{
    public required string Text { get; init; }
    public int FontSize { get; init; } = 40;
    public Color Color { get; init; } = UiKit.Ink;
    public TextAnchor Alignment { get; init; } = TextAnchor.MiddleCenter;

    protected override RectTransform Make(Transform parent)
    {
        var text = UiKit.Label(Name, parent, Text, FontSize, Color, Anchor, Position, Size);
        text.alignment = Alignment;
        return text.rectTransform;
    }
}

/// <summary>A rounded button with its caption in ink that reads on its colour.</summary>
sealed class ButtonNode : UiNode
{
    public string? Caption { get; init; }
    public Color Color { get; init; } = Color.white;
    public int FontSize { get; init; } = 44;
    public Action? OnClick { get; init; }

    protected override RectTransform Make(Transform parent) =>
        UiKit.Btn(Name, parent, Caption, Color, Anchor, Position, Size, OnClick, FontSize).GetRectTransform();
}
