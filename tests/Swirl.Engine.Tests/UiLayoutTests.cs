/*
 * Checks how anchors, pivot, anchored position and size delta turn into a rectangle on screen, and
 * how that rectangle follows its parent. Most tests place rects inside the panel from Panel,
 * change something, and compare GetScreenRect with numbers worked out by hand. Layout offsets
 * count y upwards while screen rects count it downwards on the 1080 × 1920 canvas, so a larger y
 * offset gives a smaller screen y. No test steps a frame, so the layout must be current as soon as
 * a property is set.
 */
using System.Numerics;

namespace Swirl.Engine.Tests;

public class UiLayoutTests
{
    // The parent panel is 1000 × 500, centred on the canvas: x 40..1040, and on screen (y down) 710..1210.
    static RectTransform Panel(UiWorld ui) => Ui.CreateRect("Panel", ui.Canvas.transform, Vector2.Zero, new Vector2(1000, 500));

    /// <summary>
    /// On each axis the size is the anchor span times the parent's size, plus sizeDelta, and the
    /// pivot lies anchoredPos away from that same fraction of the span. In the last row the x
    /// anchors span half of 1000, so the width is 500 + 10 = 510, and pivot 0 puts the left edge at
    /// 40 + 250 + 5 = 295. In the second row the bottom edge is 20 above 1210, so the top is 1190 -
    /// 50 = 1140.
    /// </summary>
    [Theory]
    //          anchorMin     anchorMax     pivot         anchoredPos   sizeDelta       expected screen rect
    [InlineData(0.5f, 0.5f,   0.5f, 0.5f,   0.5f, 0.5f,   0f, 0f,       100f, 50f,      490f, 935f, 100f, 50f)]
    [InlineData(0f, 0f,       0f, 0f,       0f, 0f,       10f, 20f,     100f, 50f,      50f, 1140f, 100f, 50f)]
    [InlineData(1f, 1f,       1f, 1f,       1f, 1f,       -10f, -20f,   100f, 50f,      930f, 730f, 100f, 50f)]
    [InlineData(0f, 1f,       0f, 1f,       0.5f, 0.5f,   60f, -35f,    120f, 70f,      40f, 710f, 120f, 70f)]
    [InlineData(0f, 0f,       1f, 1f,       0.5f, 0.5f,   0f, 0f,       -20f, -20f,     50f, 720f, 980f, 480f)]
    [InlineData(0f, 0.5f,     1f, 0.5f,     0.5f, 0f,     0f, 0f,       0f, 80f,        40f, 880f, 1000f, 80f)]
    [InlineData(0.25f, 0f,    0.75f, 1f,    0f, 0.5f,     5f, 0f,       10f, 0f,        295f, 710f, 510f, 500f)]
    public void AnchorsPivotAndSizePlaceTheRectangleInItsParent(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pX, float pY, float apX, float apY, float sdX, float sdY,
        float x, float y, float w, float h)
    {
        using var ui = new UiWorld();
        var child = Ui.CreateRect("Child", Panel(ui))
            .Place(new(aMinX, aMinY), new(aMaxX, aMaxY), new(pX, pY), new(apX, apY), new(sdX, sdY));

        UiAssert.Near(new Rect(x, y, w, h), child.GetScreenRect());
        Assert.True(child.RectangleContainsScreenPoint(new Vector2(x + w / 2, y + h / 2)));
        Assert.False(child.RectangleContainsScreenPoint(new Vector2(x - 1, y + h / 2)));
    }

    [Fact]
    public void OffsetsAndSizeDeltaDescribeTheSameRectangle()
    {
        using var ui = new UiWorld();
        // With a pivot of (0.2, 0.7) a change of size moves opposite edges by unequal shares, so
        // each offset setter must also shift the anchored position to leave the other edge where
        // it was.
        var child = Ui.CreateRect("Child", Panel(ui)).Place(new(0, 0), new(1, 1), new(0.2f, 0.7f), Vector2.Zero, Vector2.Zero);
        child.offsetMin = new Vector2(10, 30);
        child.offsetMax = new Vector2(-40, -20);

        UiAssert.Near(new Vector2(10, 30), child.offsetMin, 1e-4f);
        UiAssert.Near(new Vector2(-40, -20), child.offsetMax, 1e-4f);
        // sizeDelta is offsetMax minus offsetMin: -40 - 10 and -20 - 30. The left edge is then at
        // 40 + 10 and the top at 710 + 20.
        Assert.Equal(new Vector2(-50, -50), child.sizeDelta);
        UiAssert.Near(new Rect(50, 730, 950, 450), child.GetScreenRect());
    }

    [Fact]
    public void ParentScaleAndRotationCarryIntoScreenRectAndHitTest()
    {
        using var ui = new UiWorld();
        var panel = Panel(ui);
        // The panel's scale doubles the child's offset as well as its size, so the child's centre
        // lands at 540 + 2 × 100 = 740.
        panel.localScale = new Vector3(2, 2, 1);
        var child = Ui.CreateRect("Child", panel, new Vector2(100, 0), new Vector2(100, 50));
        UiAssert.Near(new Rect(640, 910, 200, 100), child.GetScreenRect());

        // Turned 45°, the 200 × 100 rectangle's box grows, and a point in the box's corner is outside the rectangle.
        child.localEulerAngles = new Vector3(0, 0, 45);
        var box = child.GetScreenRect();
        // A w × h rectangle turned 45° has a square bounding box of side (w + h) / √2, here about
        // 212.1, around the same centre.
        float side = (200 + 100) / MathF.Sqrt(2);
        UiAssert.Near(new Rect(740 - side / 2, 960 - side / 2, side, side), box, 0.05f);
        Assert.True(child.RectangleContainsScreenPoint(new Vector2(740, 960)));
        Assert.False(child.RectangleContainsScreenPoint(new Vector2(box.x + 5, box.y + 5)));

        var corners = new Vector3[4];
        child.GetWorldCorners(corners);
        UiAssert.Near(new Vector2(740, 960), new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
    }

    [Fact]
    public void ScaledToNothingCoversNoPoint()
    {
        using var ui = new UiWorld();
        var r = Ui.CreateRect("R", ui.Canvas.transform, Vector2.Zero, new Vector2(100, 100));
        r.localScale = Vector3.Zero;
        // The point is the rect's own centre, which it would cover at normal scale. A zero scale
        // has no inverse to map the point back with, yet the answer must still be false.
        Assert.False(r.RectangleContainsScreenPoint(new Vector2(540, 960)));
    }

    [Fact]
    public void ResizingAParentMovesAnchoredChildrenAndStretchesFilledOnes()
    {
        using var ui = new UiWorld();
        var panel = Panel(ui);
        var corner = Ui.CreateRect("Corner", panel).Place(new(1, 1), new(1, 1), new(1, 1), new(-10, -20), new(100, 50));
        var fill = Ui.CreateRect("Fill", panel).Stretch(10);
        // Inner hangs from fill, so the panel's resize has to reach it through two levels: fill's
        // bottom left goes to (250, 1100), which puts inner's top at 1100 - 30 = 1070.
        var inner = Ui.CreateRect("Inner", fill).Place(new(0, 0), new(0, 0), new(0, 0), Vector2.Zero, new(30, 30));

        panel.sizeDelta = new Vector2(600, 300); // x 240..840, screen y 810..1110

        Assert.Equal(new Vector2(-10, -20), corner.anchoredPosition);
        UiAssert.Near(new Rect(730, 830, 100, 50), corner.GetScreenRect());
        UiAssert.Near(new Rect(250, 820, 580, 280), fill.GetScreenRect());
        UiAssert.Near(new Rect(250, 1070, 30, 30), inner.GetScreenRect());
        // The moved children's transforms are up to date at once, not only when next drawn.
        Assert.Equal(250f, inner.position.X, 3);
    }

    [Fact]
    public void MovingTheTransformDirectlyMovesTheAnchoredPosition()
    {
        using var ui = new UiWorld();
        var panel = Panel(ui);
        var label = Ui.CreateRect("Label", panel).Place(new(0, 0), new(0, 0), new(0.5f, 0.5f), new(100, 100), new(50, 50));

        label.localPosition += new Vector3(0, 250, 0); // what a local-move tween does
        Assert.Equal(new Vector2(100, 350), label.anchoredPosition);

        // This is the panel's centre, and the label is anchored to the panel's bottom left, so the
        // offset becomes half the panel's size.
        label.position = new Vector3(540, 960, 0);
        Assert.Equal(new Vector2(500, 250), label.anchoredPosition);

        // The new place survives a resize of the parent, measured from the anchor.
        panel.sizeDelta = new Vector2(800, 500);
        Assert.Equal(new Vector2(500, 250), label.anchoredPosition);
        UiAssert.Near(new Rect(615, 935, 50, 50), label.GetScreenRect());
    }

    [Fact]
    public void ReparentingKeepsTheLayoutOrTheScreenPlaceAsAsked()
    {
        using var ui = new UiWorld();
        var small = Ui.CreateRect("Small", ui.Canvas.transform, new Vector2(0, 300), new Vector2(200, 200));
        var big = Panel(ui);
        var a = Ui.CreateRect("A", small).Place(new(0, 0), new(0, 0), new(0, 0), new(5, 5), new(20, 20));
        var b = Ui.CreateRect("B", small).Place(new(0, 0), new(0, 0), new(0, 0), new(5, 5), new(20, 20));
        var bBefore = b.GetScreenRect();

        // With false the layout values are kept and measured from the new parent: 40 + 5 = 45
        // across and 1210 - 5 - 20 = 1185 down. With true the screen place is kept instead.
        a.SetParent(big, false);
        b.SetParent(big, true);

        Assert.Equal(new Vector2(5, 5), a.anchoredPosition);
        UiAssert.Near(new Rect(45, 1185, 20, 20), a.GetScreenRect());
        UiAssert.Near(bBefore, b.GetScreenRect());
    }

    [Fact]
    public void TemplateCopyUnderAnotherParentKeepsItsAnchoredPosition()
    {
        using var ui = new UiWorld();
        var template = GameObject.CreateTemplate("Tile");
        var rt = template.AddComponent<RectTransform>();
        rt.Place(new(0, 1), new(0, 1), new(0, 1), new(20, -30), new(100, 80));
        var badge = GameObject.CreateTemplate("Badge").AddComponent<RectTransform>();
        badge.SetParent(rt, false);
        // The badge is centred on the tile's top right corner, (160, 740) in the copy, so its 10 ×
        // 10 rect starts at (155, 735).
        badge.Place(new(1, 1), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(10, 10));

        var copy = EngineObject.Instantiate(template, Panel(ui).transform);
        var copyRt = (RectTransform)copy.transform;

        Assert.Equal(new Vector2(20, -30), copyRt.anchoredPosition);
        UiAssert.Near(new Rect(60, 740, 100, 80), copyRt.GetScreenRect());
        UiAssert.Near(new Rect(155, 735, 10, 10), ((RectTransform)copyRt.Find("Badge")!).GetScreenRect());
        Assert.Equal(new Vector2(20, -30), rt.anchoredPosition); // the template is untouched
    }

    [Fact]
    public void RootCanvasBuiltFromPlainComponentsCoversTheReferenceCanvas()
    {
        using var host = new HeadlessHost(w =>
        {
            var root = new GameObject("Root");
            root.AddComponent<Canvas>();
            var bg = new GameObject("Bg");
            bg.transform.SetParent(root.transform, false);
            // No RectTransform is added by hand here, so adding the Image has to provide the one
            // that Stretch works on.
            bg.AddComponent<Image>().rectTransform.Stretch();
        });
        host.Start();

        var bgRect = GameObject.Find("Bg")!.GetComponent<RectTransform>()!;
        UiAssert.Near(new Rect(0, 0, 1080, 1920), bgRect.GetScreenRect());
    }
}
