using System.Numerics;

namespace Swirl.Engine.Tests;

/// <summary>A vertical list that the pointer drags and the wheel turns, laid out by a grid.</summary>
public class UiScrollListTests
{
    sealed class List : IDisposable
    {
        public readonly UiWorld Ui = new();
        public readonly ScrollView View;
        public readonly GridLayout Grid;
        public readonly RectTransform Content;

        public List(int items, int columns = 3)
        {
            var view = Swirl.Engine.Ui.CreateImage("view", Ui.Canvas.transform, Color.clear);
            view.rectTransform.sizeDelta = new Vector2(900f, 1000f);
            view.gameObject.AddComponent<RectMask>();
            View = view.gameObject.AddComponent<ScrollView>();
            Content = Swirl.Engine.Ui.CreateRect("items", view.transform);
            Grid = Content.gameObject.AddComponent<GridLayout>();
            Grid.columns = columns;
            Grid.cellSize = new Vector2(280f, 300f);
            Grid.spacing = new Vector2(20f, 20f);
            Grid.padding = 20f;
            View.content = Content;
            for (int i = 0; i < items; i++) Swirl.Engine.Ui.CreateRect("item" + i, Content);
            Ui.Host.Step();
        }

        public Vector2 Centre => HeadlessHost.ScreenCentre(View);
        public Rect ScreenOf(int item) => Content.GetChild(item).GetRectTransform().GetScreenRect();
        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void TheGridFillsRowsFromTheTopAndMakesItsContentAsTallAsItsRows()
    {
        using var list = new List(7);
        // Seven items in rows of three: three rows, 20 above and below.
        Assert.Equal(2 * 20f + 3 * 300f + 2 * 20f, list.Content.rect.height, 0.01f);
        var first = list.ScreenOf(0);
        var view = list.View.GetRectTransform().GetScreenRect();
        UiAssert.Near(new Rect(view.x + (900f - 880f) / 2f, view.y + 20f, 280f, 300f), first);
        UiAssert.Near(new Vector2(first.x + 300f, first.y), list.ScreenOf(1).position);
        UiAssert.Near(new Vector2(first.x, first.y + 320f), list.ScreenOf(3).position);
        // A hidden item leaves no hole.
        list.Content.GetChild(1).gameObject.SetActive(false);
        list.Ui.Host.Step();
        UiAssert.Near(new Vector2(first.x + 300f, first.y), list.ScreenOf(2).position);
    }

    [Fact]
    public void ADragMovesTheListWithTheFingerAndNeitherEndLeavesTheView()
    {
        using var list = new List(30);
        float max = list.View.MaxOffset;
        Assert.True(max > 1000f);
        float before = list.ScreenOf(0).y;
        list.Ui.Host.PointerDrag(list.Centre, list.Centre - new Vector2(0f, 300f));
        // The whole way the finger went, then a little glide on from the flick.
        float released = list.View.Offset;
        Assert.InRange(released, 300f, 360f);
        Assert.Equal(before - released, list.ScreenOf(0).y, 0.5f);
        list.Ui.Host.RunFrames(120);
        Assert.InRange(list.View.Offset, released, released + 600f);
        float rest = list.View.Offset;
        list.Ui.Host.RunFrames(10);
        Assert.Equal(rest, list.View.Offset);

        // Pulling the top down past its start stops at the start, and so does a long push at the end.
        list.Ui.Host.PointerDrag(list.Centre, list.Centre + new Vector2(0f, 900f));
        Assert.Equal(0f, list.View.Offset);
        for (int i = 0; i < 6; i++) list.Ui.Host.PointerDrag(list.Centre, list.Centre - new Vector2(0f, 900f));
        list.Ui.Host.RunFrames(120);
        Assert.Equal(max, list.View.Offset, 0.01f);
    }

    [Fact]
    public void TheWheelScrollsOnlyWhileThePointerIsOverTheView()
    {
        using var list = new List(30);
        var input = list.Ui.World.Input;
        input.PointerPosition = new Vector2(10f, 10f);
        input.Scroll(-2f);
        list.Ui.Host.Step();
        Assert.Equal(0f, list.View.Offset);

        input.PointerPosition = list.Centre;
        input.Scroll(-2f);
        list.Ui.Host.Step();
        Assert.Equal(2f * list.View.wheelStep, list.View.Offset, 0.01f);
        input.Scroll(5f);
        list.Ui.Host.Step();
        Assert.Equal(0f, list.View.Offset);
    }

    [Fact]
    public void AShortListDoesNotScroll()
    {
        using var list = new List(2);
        list.Ui.Host.PointerDrag(list.Centre, list.Centre - new Vector2(0f, 400f));
        Assert.Equal(0f, list.View.MaxOffset);
        Assert.Equal(0f, list.View.Offset);
    }

    [Fact]
    public void CellsKeptForItemsNotBuiltYetMakeTheListAsTallAsAllOfThem()
    {
        using var list = new List(3);
        list.Grid.minimumCells = 30;
        list.Ui.Host.Step();
        // Ten rows of three, as if all thirty stood there; the three built keep their places at the top.
        Assert.Equal(2 * 20f + 10 * 300f + 9 * 20f, list.Content.rect.height, 0.01f);
        Assert.True(list.View.MaxOffset > 2000f);
        Assert.Equal(list.View.GetRectTransform().GetScreenRect().y + 20f, list.ScreenOf(0).y, 0.01f);
        // More children than the cells kept: the children count.
        list.Grid.minimumCells = 1;
        list.Ui.Host.Step();
        Assert.Equal(2 * 20f + 300f, list.Content.rect.height, 0.01f);
    }
}
