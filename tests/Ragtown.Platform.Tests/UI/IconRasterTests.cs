using System.Numerics;
using Ragtown.Platform.Core;
using Ragtown.Platform.UI;

namespace Ragtown.Platform.Tests;

public class IconRasterTests
{
    static bool Covers(VectorIcon icon, float x, float y) => IconRaster.Covers(icon.Shapes[^1], new Vector2(x, y));

    [Fact]
    public void Shapes_cover_what_the_renderer_draws_for_them()
    {
        var ring = new VectorIcon("ring").Ring(0.5f, 0.5f, 0.3f, 0.1f);
        Assert.True(Covers(ring, 0.5f, 0.25f));   // in the band
        Assert.False(Covers(ring, 0.5f, 0.5f));   // the hole
        Assert.False(Covers(ring, 0.5f, 0.15f));  // outside

        // a line has square ends: nothing past its end points, its full width beside them
        var line = new VectorIcon("line").Line(0.2f, 0.5f, 0.8f, 0.5f, 0.1f);
        Assert.True(Covers(line, 0.21f, 0.54f));
        Assert.False(Covers(line, 0.19f, 0.5f));
        Assert.False(Covers(line, 0.5f, 0.56f));

        // a rounded rect leaves its corners out but keeps its sides straight
        var rect = new VectorIcon("rect").Rect(0.1f, 0.1f, 0.8f, 0.8f, 0.2f);
        Assert.False(Covers(rect, 0.11f, 0.11f));
        Assert.True(Covers(rect, 0.11f, 0.5f));
        Assert.True(Covers(rect, 0.25f, 0.25f));

        // a triangle either way round
        var cw = new VectorIcon("cw").Triangle(0.5f, 0.1f, 0.9f, 0.9f, 0.1f, 0.9f);
        var ccw = new VectorIcon("ccw").Triangle(0.5f, 0.1f, 0.1f, 0.9f, 0.9f, 0.9f);
        foreach (var t in new[] { cw, ccw })
        {
            Assert.True(Covers(t, 0.5f, 0.6f));
            Assert.False(Covers(t, 0.2f, 0.2f));
        }
    }

    [Fact]
    public void Arcs_run_clockwise_from_the_right_with_y_down_across_the_zero_angle_too()
    {
        // the shop icon's handle: 180 to 360 degrees is the upper half on screen
        var handle = new VectorIcon("handle").Arc(0.5f, 0.5f, 0.2f, 0.06f, 180f, 360f);
        Assert.True(Covers(handle, 0.5f, 0.3f));
        Assert.False(Covers(handle, 0.5f, 0.7f));
        // 300 to 420: from upper right, through the right, down to lower right
        var wrap = new VectorIcon("wrap").Arc(0.5f, 0.5f, 0.2f, 0.06f, 300f, 420f);
        Assert.True(Covers(wrap, 0.7f, 0.5f));
        Assert.True(Covers(wrap, 0.5f + 0.2f * MathF.Cos(0.9f), 0.5f + 0.2f * MathF.Sin(0.9f)));
        Assert.False(Covers(wrap, 0.3f, 0.5f));
    }

    [Fact]
    public void Later_shapes_paint_over_earlier_ones_cuts_in_their_colour_and_edges_blend()
    {
        var back = new VectorIcon("back").Rect(0f, 0f, 1f, 1f);
        var front = new VectorIcon("front").Circle(0.5f, 0.5f, 0.25f).Circle(0.5f, 0.5f, 0.1f, cut: true);
        var picture = new IconPicture("test",
            new IconLayer(back, new Color(0f, 0f, 1f), Color.Black),
            new IconLayer(front, new Color(1f, 0f, 0f, 0.5f), new Color(0f, 1f, 0f)));
        Assert.Equal(new Color(0f, 0f, 1f), IconRaster.SampleAt(picture, new Vector2(0.05f, 0.05f)));
        var half = IconRaster.SampleAt(picture, new Vector2(0.5f, 0.3f)); // half-transparent red over blue
        Assert.Equal(0.5f, half.R, 3);
        Assert.Equal(0.5f, half.B, 3);
        Assert.Equal(1f, half.A, 3);
        Assert.Equal(new Color(0f, 1f, 0f), IconRaster.SampleAt(picture, new Vector2(0.5f, 0.5f)));

        // 8 pixels: the circle's edge pixels are partly covered, the corners of a lone circle are transparent
        var lone = new IconPicture("lone", new IconLayer(new VectorIcon("c").Circle(0.5f, 0.5f, 0.45f), Color.White, Color.White));
        var px = IconRaster.Render(lone, 8);
        Assert.Equal(8 * 8 * 4, px.Length);
        Assert.Equal(0, px[3]);                          // top-left corner
        Assert.Equal(255, px[(4 * 8 + 4) * 4 + 3]);      // the middle
        byte edge = px[(4 * 8 + 0) * 4 + 3];             // the leftmost pixel of the middle row
        Assert.InRange(edge, 1, 254);
        Assert.Equal(255, px[(4 * 8 + 0) * 4]);          // straight alpha: still white where half covered
    }
}
