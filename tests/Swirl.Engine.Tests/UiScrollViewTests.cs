/*
 * Tests a horizontal view that always comes to rest on a whole page, whether moved by a jump, a
 * glide or a drag. Shop wraps a world and one view of 800-wide pages, and collects in Settled each
 * page number that onPageChanged reports. The tests move the view, let frames run where movement
 * takes time, then compare the current page, the scroll distance and the reports.
 */
using System.Numerics;

namespace Swirl.Engine.Tests;

public class UiScrollViewTests
{
    const float PageWidth = 800f;

    sealed class Shop : IDisposable
    {
        public readonly UiWorld Ui = new();
        public readonly PagedScrollView View;
        public readonly List<int> Settled = new();

        /// <summary>
        /// The starting page and the listener are both set before the first Step, so a report made
        /// while the view takes its first position would show up in Settled.
        /// </summary>
        public Shop(int pages = 4, int startingPage = 0)
        {
            View = Swirl.Engine.Ui.CreatePagedScrollView("Shop", Ui.Canvas.transform, new Vector2(PageWidth, 600), pages);
            View.startingPage = startingPage;
            View.onPageChanged.AddListener(Settled.Add);
            Ui.Host.Step();
        }

        /// <summary>
        /// The content moves left as the view advances, hence the minus sign: page n rests at n ×
        /// 800.
        /// </summary>
        public float Scroll => -View.content!.anchoredPosition.X;
        public Vector2 Centre => HeadlessHost.ScreenCentre(View);
        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void StartsOnItsStartingPageWithoutReportingAChange()
    {
        using var shop = new Shop(pages: 4, startingPage: 2);
        Assert.Equal(2, shop.View.CurrentPage);
        Assert.Equal(4, shop.View.PageCount);
        Assert.Equal(2 * PageWidth, shop.Scroll);
        Assert.Empty(shop.Settled);
    }

    [Theory]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(99, 3)]
    [InlineData(-3, 0)]
    public void InstantJumpLandsAtOnceAndReportsOnlyARealChange(int asked, int landed)
    {
        using var shop = new Shop();
        shop.View.GoToScreen(asked, instant: true);
        // The repeated jump lands where the view already is, so it must add no second report. Out
        // of range pages are clamped: 99 lands on 3 and -3 on 0.
        shop.View.GoToScreen(asked, instant: true);

        Assert.Equal(landed, shop.View.CurrentPage);
        Assert.Equal(landed * PageWidth, shop.Scroll);
        Assert.False(shop.View.IsMoving);
        Assert.Equal(landed == 0 ? [] : new[] { landed }, shop.Settled);
    }

    [Fact]
    public void GlideHeadsForThePageAndReportsOnceWhenItSettles()
    {
        using var shop = new Shop();
        Time.timeScale = 0f; // a paused game does not hold the UI

        shop.View.GoToScreen(2);
        // CurrentPage names the destination at once, while the content is still on its way and
        // nothing has been reported.
        Assert.Equal(2, shop.View.CurrentPage);
        shop.Ui.Host.Step();
        Assert.InRange(shop.Scroll, 1f, 2 * PageWidth - 1f);
        Assert.Empty(shop.Settled);

        Assert.True(shop.Ui.Host.RunUntil(() => !shop.View.IsMoving, maxFrames: 300));
        // The extra frames give a repeated report the chance to appear before Settled is checked.
        shop.Ui.Host.RunFrames(5);
        Assert.Equal(2 * PageWidth, shop.Scroll);
        Assert.Equal(new[] { 2 }, shop.Settled);
    }

    [Theory]
    [InlineData(-0.6f, 1, new[] { 1 })]   // dragged most of a page to the left: the next page
    [InlineData(-0.3f, 0, new int[0])]    // not far enough: back to where it was, nothing to report
    [InlineData(0.5f, 0, new int[0])]     // nothing before the first page
    [InlineData(-9f, 3, new[] { 3 })]     // no further than the last page
    public void DragSnapsToTheNearestPage(float pagesDragged, int landed, int[] reported)
    {
        using var shop = new Shop();
        var from = shop.Centre;
        // A drag of -0.6 is 480 units, past the halfway mark of 400, so page 1 is nearest; -0.3 is
        // only 240 and falls back to page 0.
        shop.Ui.Host.PointerDrag(from, from + new Vector2(pagesDragged * PageWidth, 0), moveFrames: 12);
        Assert.InRange(shop.Scroll, 0f, 3 * PageWidth);
        shop.Ui.Host.RunUntil(() => !shop.View.IsMoving, maxFrames: 300);

        Assert.Equal(landed, shop.View.CurrentPage);
        Assert.Equal(landed * PageWidth, shop.Scroll);
        Assert.Equal(reported, shop.Settled);
    }

    [Fact]
    public void OnlyTheShownPageCanBeSeenOrPressed()
    {
        using var shop = new Shop();
        var log = new List<string>();
        var onPage0 = shop.Ui.Button("p0", log, Vector2.Zero, new Vector2(200, 200), shop.View.content!.GetChild(0));
        var onPage1 = shop.Ui.Button("p1", log, Vector2.Zero, new Vector2(200, 200), shop.View.content.GetChild(1));

        // The next page's button sits just right of the view, masked out.
        UiAssert.Near(new Rect(1240, 860, 200, 200), onPage1.GetRectTransform().GetScreenRect());
        // The masked button stays in the draw list, marked as clipped to the view's rectangle. Its
        // own x of 1240 is the canvas centre 540 plus one page of 800, less half its width.
        var drawn = shop.Ui.DrawList().Single(i => i.graphic == onPage1.image);
        Assert.True(drawn.clipped);
        UiAssert.Near(new Rect(140, 660, PageWidth, 600), drawn.clipRect);
        Assert.False(shop.Ui.Host.ClickButton(onPage1));

        shop.View.GoToScreen(1, instant: true);
        Assert.True(shop.Ui.Host.ClickButton(onPage1));
        Assert.False(shop.Ui.Host.ClickButton(onPage0));
        Assert.Equal(new[] { "p1:down", "p1:up", "p1:click" }, log);
    }

    [Fact]
    public void HidingTheViewMidGlideLeavesItOnItsPage()
    {
        using var shop = new Shop();
        shop.View.GoToScreen(3);
        shop.Ui.Host.Step();
        shop.View.gameObject.SetActive(false);

        // No frame runs after the view is hidden, so deactivation itself must finish the glide and
        // send the report.
        Assert.Equal(3 * PageWidth, shop.Scroll);
        Assert.False(shop.View.IsMoving);
        Assert.Equal(new[] { 3 }, shop.Settled);
    }
}
