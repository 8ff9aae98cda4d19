/*
 * Builds small UI hierarchies and checks the flat list of draw items made from them: which
 * graphics appear, in what order, and with which colour and geometry. Each list reflects the
 * hierarchy when DrawList is called, so tests change a property and ask again to see its effect.
 * Group alpha and button state show up only in the items, while the components keep their own
 * colours.
 */
using System.Numerics;

namespace Swirl.Engine.Tests;

public class UiDrawListTests
{
    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0.3f)]
    [InlineData(1f, 1f)]
    [InlineData(1.7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void FillAmountIsHeldBetweenZeroAndOne(float set, float expected)
    {
        using var ui = new UiWorld();
        var bar = Ui.CreateImage("Bar", ui.Canvas.transform, Color.white);
        bar.type = Image.Type.Filled;
        // Written through the interface and read back through the image, so both must reach the
        // same clamped value. NaN has to end up as 0, which a plain min/max comparison does not
        // guarantee.
        IFillTarget target = bar;
        target.fillAmount = set;
        Assert.Equal(expected, bar.fillAmount);
    }

    [Fact]
    public void CanvasGroupAlphaMultipliesDownTheHierarchy()
    {
        using var ui = new UiWorld();
        var outer = Ui.CreateRect("Outer", ui.Canvas.transform);
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var off = Ui.CreateRect("Off", outer);
        var offGroup = off.gameObject.AddComponent<CanvasGroup>();
        offGroup.alpha = 0.1f;
        offGroup.enabled = false; // a switched-off group changes nothing
        var inner = Ui.CreateRect("Inner", off);
        IAlphaTarget innerGroup = inner.gameObject.AddComponent<CanvasGroup>();
        innerGroup.alpha = 0.5f;
        var img = Ui.CreateImage("Img", inner, new Color(1, 0, 0, 0.8f));
        var label = Ui.CreateText("Label", inner, "<color=#00FF00>ok</color>", color: new Color(1, 1, 1, 0.5f));
        var gone = Ui.CreateImage("Gone", Ui.CreateRect("Faded", ui.Canvas.transform), Color.white);
        // A group alpha of 0 removes the image from the list altogether; it does not leave a
        // transparent item behind.
        gone.transform.parent!.gameObject.AddComponent<CanvasGroup>().alpha = 0f;

        var items = ui.DrawList();

        Assert.Equal(new[] { "Img", "Label" }, items.Select(i => i.graphic.name));
        // 0.8 from the image times 0.5 (outer) times 0.5 (inner) is 0.2. Had the disabled group
        // counted, its 0.1 would have brought this down to 0.02.
        UiAssert.Near(new Color(1, 0, 0, 0.2f), items[0].color);
        Assert.Equal(0.8f, img.color.a); // the image's own colour is left alone
        Assert.Equal(0.25f, items[1].tint.a, 4);
        Assert.Equal(0.5f, items[1].runs![0].color.a, 4); // runs carry the label's alpha; the tint adds the groups'
    }

    [Fact]
    public void ItemsComeInSortingOrderThenHierarchyOrder()
    {
        using var ui = new UiWorld();
        // Made before the other images but given order 2, so creation order alone would put it in
        // the wrong place.
        var front = Ui.CreateCanvas("Front", sortingOrder: 2);
        Ui.CreateImage("front", front.transform, Color.white);
        Ui.CreateImage("first", ui.Canvas.transform, Color.white);
        var popup = Ui.CreateNestedCanvas("Popup", ui.Canvas.transform, sortingOrder: 5);
        Ui.CreateImage("popup", popup.transform, Color.white);
        var shared = Ui.CreateRect("Shared", ui.Canvas.transform);
        shared.gameObject.AddComponent<Canvas>(); // nested without its own order: draws with its parent
        Ui.CreateImage("shared", shared, Color.white);
        var last = Ui.CreateImage("last", ui.Canvas.transform, Color.white);
        Ui.CreateImage("hidden", ui.Canvas.transform, Color.white).gameObject.SetActive(false);
        // Neither the empty text nor the image filled to 0 has anything to draw, so both must be
        // missing from the list, like the inactive image.
        Ui.CreateText("empty", ui.Canvas.transform, "");
        var noFill = Ui.CreateImage("nofill", ui.Canvas.transform, Color.white);
        noFill.type = Image.Type.Filled;
        noFill.fillAmount = 0f;
        Assert.NotNull(last);

        var items = ui.DrawList();

        Assert.Equal(new[] { "first", "shared", "last", "front", "popup" }, items.Select(i => i.graphic.name));
        Assert.Equal(new[] { 0, 0, 0, 2, 5 }, items.Select(i => i.sortingOrder));

        // Raising the root canvas from 0 to 3 moves its items past "front" at 2. "shared" goes
        // with them because its canvas has no order of its own, while "popup" keeps its 5 and
        // stays last.
        ui.Canvas.sortingOrder = 3; // as the game reorders its counters in front of or behind a panel
        Assert.Equal(new[] { "front", "first", "shared", "last", "popup" }, ui.DrawList().Select(i => i.graphic.name));
    }

    [Fact]
    public void ButtonStateTintsItsGraphicWithoutChangingItsColour()
    {
        using var ui = new UiWorld();
        var log = new List<string>();
        var button = ui.Button("b", log, Vector2.Zero, new Vector2(200, 100));
        button.image!.color = new Color(0, 0.5f, 1, 1);
        // Builds a new draw list on each call, so every assertion sees the button's state at that
        // moment.
        Color Drawn() => ui.DrawList().Single(i => i.graphic == button.image).color;

        UiAssert.Near(new Color(0, 0.5f, 1, 1), Drawn());
        ui.Host.PressButton(button);
        // The pressed tint multiplies each colour channel by 0.78431374 (200/255): green goes from
        // 0.5 to about 0.392, blue from 1 to about 0.784, and alpha stays 1.
        UiAssert.Near(new Color(0, 0.5f * 0.78431374f, 0.78431374f, 1), Drawn());
        ui.Host.ReleaseButton(button);
        // The press is released first, so what follows is the disabled tint alone: the same
        // darkening, but with alpha halved. Switching off the group is enough; the button's own
        // interactable flag is not touched.
        button.gameObject.AddComponent<CanvasGroup>().interactable = false;
        UiAssert.Near(new Color(0, 0.5f * 0.78431374f, 0.78431374f, 0.5f), Drawn());
        Assert.Equal(new Color(0, 0.5f, 1, 1), button.image.color);
    }

    [Fact]
    public void ItemGeometryFollowsScaleRotationAndSpriteShape()
    {
        using var ui = new UiWorld();
        var sprite = Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f));
        var icon = Ui.CreateImage("Icon", ui.Canvas.transform, Color.white, sprite);
        icon.preserveAspect = true;
        var scaled = Ui.CreateRect("Scaled", ui.Canvas.transform);
        scaled.localScale = new Vector3(2, 2, 1);
        var label = Ui.CreateText("Label", scaled, "hi", fontSize: 30);
        label.rectTransform.localEulerAngles = new Vector3(0, 0, 30);
        var panel = Ui.CreatePanel("Panel", scaled, Color.white, cornerRadius: 12);

        var items = ui.DrawList().ToDictionary(i => i.graphic.name);

        // The icon's box is 100 by 100 around the screen centre (540, 960). Keeping the sprite's
        // 2:1 shape leaves the width at 100 and cuts the height to 50, so the top is 960 - 25 =
        // 935.
        UiAssert.Near(new Rect(490, 935, 100, 50), items["Icon"].rect);
        // The parent's scale of 2 turns the 100-unit box into 200. The rectangle is the one before
        // rotation; the angle travels separately and turns about the pivot.
        UiAssert.Near(new Rect(440, 860, 200, 200), items["Label"].rect);
        UiAssert.Near(new Vector2(540, 960), items["Label"].pivot);
        // The sign flips between the transform's angle and the item's, as screen y runs downwards.
        Assert.Equal(-30f, items["Label"].rotation, 3);
        // Lengths inside an item are scaled too: font size 30 and corner radius 12 double to 60
        // and 24.
        Assert.Equal(60f, items["Label"].fontSize, 3);
        Assert.Equal(24f, items["Panel"].cornerRadius, 3);
        Assert.Equal(UiDrawKind.Text, items["Label"].kind);
        Assert.Same(sprite, items["Icon"].sprite);
        Assert.NotNull(panel);
    }
}
