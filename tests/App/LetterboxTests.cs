/*
 * Checks the box that Fit cuts out of a window for a 9:16 screen, and the conversion of points
 * between window and box in both directions.
 */
using System.Numerics;
using Quillon.Desktop;
using Xunit;

namespace Tests.App;

public sealed class LetterboxTests
{
    /// <summary>
    /// At 1280 x 720 the width is 720 * 9 / 16 = 405, and half of the remaining 875 pixels, cut to
    /// a whole number, is the offset 437.
    /// </summary>
    [Theory]
    [InlineData(540, 960, 0, 0, 540, 960)]
    // Wider than 9:16: bars at the sides.
    [InlineData(1280, 720, 437, 0, 405, 720)]
    [InlineData(1920, 1080, 656, 0, 608, 1080)]
    // Taller: bars at the top and bottom.
    [InlineData(540, 1200, 0, 120, 540, 960)]
    [InlineData(271, 480, 0, 0, 270, 480)]
    public void The_9_16_screen_is_as_large_as_fits_and_centred(int w, int h, int x, int y, int bw, int bh)
    {
        Assert.Equal(new Letterbox(x, y, bw, bh), Letterbox.Fit(w, h));
    }

    [Fact]
    public void Window_points_map_into_the_screen_and_points_in_a_bar_land_off_it()
    {
        // The box starts at x = 437, so 640 becomes 203, 100 becomes -337 and 1200 becomes 763,
        // past the width of 405.
        var box = Letterbox.Fit(1280, 720);
        Assert.Equal(new Vector2(0, 0), box.ToScreen(new Vector2(437, 0)));
        Assert.Equal(new Vector2(203, 360), box.ToScreen(new Vector2(640, 360)));
        Assert.True(box.ToScreen(new Vector2(100, 360)).X < 0);
        Assert.True(box.ToScreen(new Vector2(1200, 360)).X > box.Width);
        Assert.Equal(new Vector2(640, 360), box.ToWindow(box.ToScreen(new Vector2(640, 360))));
    }
}
