/*
 * Paints small in-memory pictures and reads single pixels back, checking clipping, alpha blending,
 * gradients, the version counter and the accepted sizes. Each test builds its own picture, so none
 * depends on another.
 */
using Racer.Platform.Rendering;

namespace Racer.Tests.Rendering;

public class PictureTests
{
    [Fact]
    public void Shapes_drawn_past_the_edges_are_clipped()
    {
        var p = new Picture(8, 8, Color.Black);
        // The last two numbers are a size: from -4 a width of 6 ends at 2, so pixel (1, 1) is
        // white and (2, 2) stays black.
        p.FillRect(-4, -4, 6, 6, Color.White);
        p.FillCircle(8, 8, 3, Color.Red);
        p.DrawLine(-10, 4.5f, 20, 4.5f, 1, Color.Blue); // along the centres of row 4
        Assert.Equal(Color.White, p.GetPixel(1, 1));
        Assert.Equal(Color.Black, p.GetPixel(2, 2));
        Assert.Equal(Color.Red, p.GetPixel(7, 7));
        Assert.Equal(Color.Blue, p.GetPixel(5, 4));
        // Column 8 is one past the last, and reading it gives Clear instead of throwing.
        Assert.Equal(Color.Clear, p.GetPixel(8, 0));
    }

    [Fact]
    public void Half_transparent_paint_blends_with_what_is_under_it()
    {
        var p = new Picture(2, 2, Color.Black);
        p.FillRect(0, 0, 2, 2, new Color(1, 1, 1, 0.5f));
        var c = p.GetPixel(0, 0);
        Assert.InRange(c.R, 0.49f, 0.51f);
        Assert.Equal(1f, c.A);
    }

    [Fact]
    public void A_gradient_runs_from_one_colour_to_the_other()
    {
        // Eleven rows put row 5 exactly halfway, 5/10 = 0.5.
        var p = new Picture(1, 11).Gradient(Color.Black, Color.White);
        Assert.Equal(Color.Black, p.GetPixel(0, 0));
        Assert.Equal(Color.White, p.GetPixel(0, 10));
        Assert.InRange(p.GetPixel(0, 5).R, 0.49f, 0.51f);
    }

    [Fact]
    public void Every_drawing_moves_the_version()
    {
        var p = new Picture(4, 4);
        int v = p.Version;
        p.FillCircle(2, 2, 1, Color.Red);
        Assert.True(p.Version > v);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    [InlineData(5000, 5000)]
    public void A_picture_without_pixels_or_with_too_many_is_refused(int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => new Picture(w, h));
}
