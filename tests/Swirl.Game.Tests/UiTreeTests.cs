using System.Numerics;
using Swirl.Engine;

namespace Swirl.Game.Tests;

/// <summary>Panels written as node trees come out as the same objects the widget helpers make.</summary>
public class UiTreeTests
{
    [Fact]
    public void TreeBuildsItsChildrenInOrderPlacedAndHiddenAsWritten()
    {
        int childrenSeenByMade = -1;
        RectTransform root = null!;
        using var host = new HeadlessHost(_ =>
        {
            var canvas = Ui.CreateCanvas("canvas").transform;
            root = new RectNode
            {
                Name = "panel", Fill = 0f, Active = false,
                Made = r => childrenSeenByMade = r.childCount,
                Children =
                {
                    new ImageNode { Name = "dim", Color = UiKit.Dim, Fill = 10f, TakesPointer = true },
                    new ImageNode
                    {
                        Name = "card", Corner = 48f, Anchor = UiKit.Top, Position = new(0f, -90f), Size = new(500f, 300f),
                        Children = { new LabelNode { Name = "title", Text = "Hello", FontSize = 60, Size = new(400f, 80f) } },
                    },
                },
            }.Build(canvas);
        }).Start();

        Assert.False(root.gameObject.activeSelf);
        Assert.Equal(2, childrenSeenByMade);
        Assert.Equal(["dim", "card"], root.Children.Select(c => c.gameObject.name));

        var dim = root.Find("dim")!.GetRectTransform();
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(10f, 10f), new Vector2(-10f, -10f)), (dim.anchorMin, dim.anchorMax, dim.offsetMin, dim.offsetMax));
        Assert.True(dim.GetComponent<Image>()!.raycastTarget);

        var card = root.Find("card")!.GetComponent<Image>()!;
        Assert.Equal((UiKit.Top, new Vector2(0f, -90f), new Vector2(500f, 300f)), (card.rectTransform.anchorMin, card.rectTransform.anchoredPosition, card.rectTransform.sizeDelta));
        Assert.Equal(48f, card.cornerRadius);
        Assert.False(card.raycastTarget);

        var title = root.Find("card/title")!.GetComponent<Text>()!;
        Assert.Equal(("Hello", 60, TextAnchor.MiddleCenter, false), (title.text, title.fontSize, title.alignment, title.raycastTarget));
    }
}
