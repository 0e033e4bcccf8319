using Tinyplay.Desktop.Rendering;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Xunit;

namespace Tinyplay.Desktop.Tests;

public sealed class PictureTintTests
{
    private static readonly Rect NoClip = new(0, 0, 10_000, 10_000);

    // A BGRA picture of one colour; the fourth byte marks each pixel, to show it is left alone.
    private static byte[] Picture(int width, int height, (byte B, byte G, byte R) colour)
    {
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
            (pixels[i * 4], pixels[i * 4 + 1], pixels[i * 4 + 2], pixels[i * 4 + 3]) = (colour.B, colour.G, colour.R, (byte)i);
        return pixels;
    }

    private static (byte B, byte G, byte R, byte X) At(byte[] pixels, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]);
    }

    [Fact]
    public void A_square_box_blends_its_colour_into_the_pixels_whose_centres_it_holds_and_no_others()
    {
        // Picture at window (100, 50); the box covers window x 102.4..105.6, y 51.5..53.5: pixels 102..105 and 51, 52.
        var pixels = Picture(8, 6, (B: 200, G: 100, R: 0));
        var tint = new PictureTint(new Rect(102.4f, 51.5f, 3.2f, 2f), NoClip, 0, new Rgba(R: 255, G: 0, B: 0, A: 128));
        PictureTint.Apply(pixels, 32, 8, 0, 6, 100, 50, [tint]);

        // (v * 127 + c * 128) / 255, rounded.
        var blended = ((byte)100, (byte)50, (byte)128);
        for (var y = 0; y < 6; y++)
            for (var x = 0; x < 8; x++)
            {
                var (b, g, r, mark) = At(pixels, 8, x, y);
                var inside = x is >= 2 and <= 5 && y is 1 or 2;
                Assert.Equal(inside ? blended : ((byte)200, (byte)100, (byte)0), (b, g, r));
                Assert.Equal((byte)(y * 8 + x), mark);
            }
    }

    [Fact]
    public void Only_the_rows_given_are_touched_and_the_scissor_cuts_the_box()
    {
        // Rows 2..3 of a 4×5 picture at window (0, 0), held from picture row 2; the clip leaves window x 1..2.
        var rows = Picture(4, 2, (B: 0, G: 0, R: 0));
        var tint = new PictureTint(new Rect(0, 0, 4, 5), new Rect(1, 0, 2, 5), 0, new Rgba(255, 255, 255));
        PictureTint.Apply(rows, 16, 4, 2, 2, 0, 0, [tint]);
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 4; x++)
                Assert.Equal(x is 1 or 2 ? (byte)255 : (byte)0, At(rows, 4, x, y).R);
    }

    [Fact]
    public void Round_corners_fade_out_as_the_corner_picture_does_and_later_boxes_blend_over_earlier_ones()
    {
        var pixels = Picture(40, 40, (B: 0, G: 0, R: 0));
        var band = new PictureTint(new Rect(0, 0, 40, 40), NoClip, 10, new Rgba(255, 255, 255));
        var bar = new PictureTint(new Rect(10, 18, 20, 4), NoClip, 0, new Rgba(0, 0, 255, 255));
        PictureTint.Apply(pixels, 160, 40, 0, 40, 0, 0, [band, bar]);

        Assert.Equal((byte)0, At(pixels, 40, 0, 0).R);       // outside the arc
        Assert.Equal((byte)255, At(pixels, 40, 20, 0).R);    // the straight top edge is whole
        Assert.Equal((byte)255, At(pixels, 40, 10, 10).R);   // inside the arc
        var edge = At(pixels, 40, 2, 3).R;                    // on the arc: part covered
        Assert.InRange(edge, (byte)1, (byte)254);
        Assert.Equal(edge, At(pixels, 40, 37, 36).R);         // the corners mirror each other
        Assert.Equal(((byte)255, (byte)0, (byte)0), (At(pixels, 40, 15, 19).B, At(pixels, 40, 15, 19).G, At(pixels, 40, 15, 19).R));
    }

    // Boxes over the picture's bounds but beside its pixels: the picture can be narrower than its bounds.
    [Theory]
    [InlineData(110, 50)]   // right of it, over its rows
    [InlineData(90, 50)]    // left of it
    [InlineData(100, 60)]   // below it
    [InlineData(108, 50)]   // starting exactly at its right edge
    public void A_box_beside_the_picture_leaves_it_as_it_is(float x, float y)
    {
        var pixels = Picture(8, 6, (B: 1, G: 2, R: 3));
        var before = (byte[])pixels.Clone();
        var tints = new[]
        {
            new PictureTint(new Rect(x, y, 6, 4), NoClip, 0, new Rgba(255, 255, 255)),
            new PictureTint(new Rect(x, y, 6, 4), NoClip, 2, new Rgba(255, 255, 255)),
        };
        PictureTint.Apply(pixels, 32, 8, 0, 6, 100, 50, tints);
        Assert.Equal(before, pixels);
    }
}
