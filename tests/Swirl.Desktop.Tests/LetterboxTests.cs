using System.Numerics;
using Swirl.Desktop.Rendering;

namespace Swirl.Desktop.Tests;

public class LetterboxTests
{
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]       // the default window: exactly half the canvas
    [InlineData(1080, 1920, 0, 0, 1080, 1920)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]  // wide: bars left and right
    [InlineData(500, 1500, 0, 305, 500, 889)]    // tall: bars above and below
    [InlineData(541, 961, 0, 0, 541, 961)]       // a pixel off the shape still fills the window
    [InlineData(1, 1, 0, 0, 1, 1)]               // never less than a pixel
    public void Fits_the_canvas_as_large_as_it_goes_centred(int ww, int wh, int x, int y, int w, int h)
    {
        var box = Letterbox.Fit(ww, wh);
        Assert.Equal((x, y, w, h), (box.X, box.Y, box.Width, box.Height));
        Assert.True(box.X + box.Width <= ww && box.Y + box.Height <= wh);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(-5, 100)]
    [InlineData(800, 0)]
    public void A_window_without_area_has_an_empty_canvas_that_takes_no_pointer(int ww, int wh)
    {
        var box = Letterbox.Fit(ww, wh);
        Assert.True(box.IsEmpty);
        Assert.False(box.TryWindowToCanvas(Vector2.Zero, out _));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1920, 1080)]
    [InlineData(500, 1500)]
    public void Window_points_map_to_reference_pixels_and_back(int ww, int wh)
    {
        var box = Letterbox.Fit(ww, wh);
        Near(Vector2.Zero, box.WindowToCanvas(new Vector2(box.X, box.Y)));
        Near(new Vector2(1080, 1920), box.WindowToCanvas(new Vector2(box.X + box.Width, box.Y + box.Height)));
        Near(new Vector2(540, 960), box.WindowToCanvas(new Vector2(ww / 2f, wh / 2f)), tolerance: 2f);

        var p = new Vector2(box.X + box.Width * 0.3f, box.Y + box.Height * 0.8f);
        Near(p, box.CanvasToWindow(box.WindowToCanvas(p)), tolerance: 1e-3f);
    }

    [Fact]
    public void Presses_over_the_bars_or_on_the_far_edges_fall_outside_the_canvas()
    {
        var wide = Letterbox.Fit(1920, 1080);
        Assert.False(wide.TryWindowToCanvas(new Vector2(wide.X - 1, 500), out var left));
        Assert.True(left.X < 0);
        Assert.False(wide.TryWindowToCanvas(new Vector2(wide.X + wide.Width + 3, 500), out _));
        Assert.True(wide.TryWindowToCanvas(new Vector2(wide.X, 0), out var corner));
        Near(Vector2.Zero, corner);
        // The right and bottom edges belong to the bars, as the last canvas pixel ends there.
        Assert.False(wide.TryWindowToCanvas(new Vector2(wide.X + wide.Width, 10), out _));

        var tall = Letterbox.Fit(500, 1500);
        Assert.False(tall.TryWindowToCanvas(new Vector2(250, tall.Y - 0.5f), out _));
        Assert.False(tall.TryWindowToCanvas(new Vector2(250, tall.Y + tall.Height), out _));
        Assert.True(tall.TryWindowToCanvas(new Vector2(250, tall.Y + tall.Height - 0.5f), out var bottom));
        Assert.InRange(bottom.Y, 1918f, 1920f);
    }

    static void Near(Vector2 expected, Vector2 actual, float tolerance = 0.01f) =>
        Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(540, 960, 1080, 1920)]    // the default window draws at exactly the reference size
    [InlineData(1920, 1080, 1216, 2160)]  // twice the letterboxed area, not the window
    [InlineData(2400, 4000, 2304, 4096)]  // past the texture limit: as large as fits
    [InlineData(0, 0, 2, 2)]              // a window with no area still gets a surface
    public void Scene_images_are_twice_the_canvas_area_while_that_fits(int ww, int wh, int w, int h)
    {
        Assert.Equal((w, h), RaylibGraphicsDevice.ImageSize(Letterbox.Fit(ww, wh)));
    }

    [Theory]
    [InlineData(1.5f, 810, 1440)]
    [InlineData(1f, 540, 960)]
    [InlineData(0.5f, 270, 480)]  // below the window's own size, for a machine that cannot fill it in time
    [InlineData(0.001f, 1, 1)]    // a pixel at least
    public void A_lower_render_scale_draws_fewer_pixels(float scale, int w, int h)
    {
        Assert.Equal((w, h), RaylibGraphicsDevice.ImageSize(Letterbox.Fit(540, 960), scale));
    }
}
