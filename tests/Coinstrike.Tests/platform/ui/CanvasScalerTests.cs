/*
 * Checks the mapping between window pixels and the fixed 1080 x 1920 canvas. CanvasScaler takes
 * the smaller of the two window-to-canvas ratios as its scale and centres the result, which leaves
 * two equal bars. Points, rectangles, hit tests and the bars all follow from that scale and
 * offset.
 */
using System.Numerics;
using Coinstrike.Platform;

namespace Coinstrike.Tests.Platform.Ui;

public class CanvasScalerTests
{
    /// <summary>
    /// For 1920 x 1080 the ratios are 1.78 and 0.5625; the smaller gives a canvas 607.5 wide,
    /// leaving (1920 - 607.5) / 2 = 656.25 on each side. For 1080 x 2400 the scale is 1 and (2400 -
    /// 1920) / 2 = 240.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 1, 0, 0)]
    [InlineData(540, 960, 0.5, 0, 0)]
    [InlineData(1080, 2400, 1, 0, 240)]      // tall: bars top and bottom
    [InlineData(1920, 1080, 0.5625, 656.25, 0)] // wide: bars left and right
    [InlineData(2160, 1920, 1, 540, 0)]
    public void Canvas_is_scaled_to_fit_and_centred(float w, float h, float scale, float offX, float offY)
    {
        var s = new CanvasScaler(w, h);
        Assert.Equal(scale, s.scale, 4);
        Assert.Equal(offX, s.offsetX, 3);
        Assert.Equal(offY, s.offsetY, 3);
        var c = s.canvasRect;
        // The canvas plus the same margin twice must fill the window, which holds only if it is
        // centred.
        Assert.Equal(w, c.width + 2 * c.x, 3);
        Assert.Equal(h, c.height + 2 * c.y, 3);
    }

    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(1080, 2400)]
    [InlineData(1920, 1080)]
    [InlineData(777, 333)]
    public void Points_map_there_and_back(float w, float h)
    {
        // The points are in canvas units, so they stay the same for every window, even one as
        // small as 777 x 333.
        var s = new CanvasScaler(w, h);
        foreach (var p in new[] { new Vector2(0, 0), new Vector2(540, 960), new Vector2(1079, 1919), new Vector2(12.5f, 1700) })
        {
            var back = s.WindowToCanvas(s.CanvasToWindow(p));
            Assert.Equal(p.X, back.X, 2);
            Assert.Equal(p.Y, back.Y, 2);
        }
        // The window's centre must land on the canvas centre whatever the scale, which catches an
        // offset applied to one side only.
        var centre = s.WindowToCanvas(new Vector2(w / 2, h / 2));
        Assert.Equal(540, centre.X, 2);
        Assert.Equal(960, centre.Y, 2);
    }

    [Fact]
    public void Taps_on_the_bars_are_off_the_canvas()
    {
        // The canvas spans x from 656.25 to 1263.75 here, so 100 and 1900 fall on the bars and 700
        // does not.
        var wide = new CanvasScaler(1920, 1080);
        Assert.False(wide.Contains(new Vector2(100, 540)));
        Assert.False(wide.Contains(new Vector2(1900, 540)));
        Assert.True(wide.Contains(new Vector2(700, 10)));
        Assert.False(wide.TryWindowToCanvas(new Vector2(650, 540), out _));

        var tall = new CanvasScaler(1080, 2400);
        Assert.False(tall.Contains(new Vector2(540, 100)));
        Assert.False(tall.Contains(new Vector2(540, 2200)));
        // The top bar is 240 high at scale 1, so window y 250 is canvas y 10.
        Assert.True(tall.TryWindowToCanvas(new Vector2(540, 250), out var p));
        Assert.Equal(new Vector2(540, 10), p);
    }

    [Fact]
    public void Letterbox_bars_cover_the_rest_of_the_window()
    {
        var (left, right) = new CanvasScaler(1920, 1080).LetterboxBars;
        // The right bar starts where the canvas ends: 656.25 + 607.5 = 1263.75.
        Assert.Equal(new RectF(0, 0, 656.25f, 1080), left);
        Assert.Equal(new RectF(1263.75f, 0, 656.25f, 1080), right);

        var (top, bottom) = new CanvasScaler(1080, 2400).LetterboxBars;
        Assert.Equal(new RectF(0, 0, 1080, 240), top);
        Assert.Equal(new RectF(0, 2160, 1080, 240), bottom);

        var (a, b) = new CanvasScaler(1080, 1920).LetterboxBars;
        // With an exact fit the bars still exist but have no area, so a caller can draw both
        // without a special case.
        Assert.Equal(0, a.width * a.height + b.width * b.height);
    }

    [Fact]
    public void Canvas_rect_maps_to_its_window_rect()
    {
        var s = new CanvasScaler(1920, 1080);
        var r = s.CanvasToWindow(new UiRect { x = 40, y = 1720, width = 230, height = 160 });
        // The position is scaled and then shifted by the bar, while width and height are only
        // scaled. There is no vertical bar, so y is just 1720 * 0.5625 = 967.5.
        Assert.Equal(656.25f + 40 * 0.5625f, r.x, 3);
        Assert.Equal(1720 * 0.5625f, r.y, 3);
        Assert.Equal(230 * 0.5625f, r.width, 3);
        Assert.Equal(160 * 0.5625f, r.height, 3);
    }

    /// <summary>
    /// One side at zero or below is enough to make the window empty.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0, 1920)]
    [InlineData(-100, 500)]
    [InlineData(800, -1)]
    public void Empty_window_shows_nothing_and_hits_nothing(float w, float h)
    {
        var s = new CanvasScaler(w, h);
        Assert.Equal(0, s.scale);
        Assert.False(s.Contains(new Vector2(0, 0)));
        var p = s.WindowToCanvas(new Vector2(10, 10));
        // With a scale of 0 a plain division would give infinity or NaN, which would then spread
        // through later layout or hit tests.
        Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y));
        // The mapped point must also lie outside the canvas, so code that skips Contains still
        // hits no control.
        Assert.False(new RectF(0, 0, CanvasScaler.ReferenceWidth, CanvasScaler.ReferenceHeight).Contains(p));
        Assert.True(float.IsFinite(s.offsetX) && float.IsFinite(s.offsetY));
    }
}
