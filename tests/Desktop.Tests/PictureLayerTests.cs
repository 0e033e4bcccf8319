using Tinyplay.Desktop.Rendering;
using Xunit;

namespace Tinyplay.Desktop.Tests;

public sealed class PictureLayerTests
{
    /// <summary>
    /// A layer of varied coverage, placed across the picture's left and bottom edges, blends over the pixels it
    /// covers as premultiplied colour does (v × (255 − a) / 255 + c), in groups of four and in the pixels left over,
    /// within the rows given; the picture's fourth byte and the pixels it does not cover stay as they were.
    /// </summary>
    [Theory]
    [InlineData(0, 6)]
    [InlineData(2, 3)]
    public void A_layer_blends_its_premultiplied_colour_over_the_pixels_it_covers(int top, int count)
    {
        const int width = 11, height = 6;
        var picture = new byte[width * height * 4];
        var random = new Random(7);
        random.NextBytes(picture);
        var rows = picture.AsSpan(top * width * 4, count * width * 4).ToArray();

        // The picture's first pixel is at window (100, 40); the layer covers window x 98..108, y 43..47.
        var layer = new PictureLayer();
        var pixels = layer.Reset(98, 43, 10, 4);
        random.NextBytes(pixels);
        // Premultiplied: no colour above its coverage; every ninth pixel uncovered.
        for (var i = 0; i < pixels.Length; i += 4)
        {
            if (i % 36 == 0) pixels[i + 3] = 0;
            for (var c = 0; c < 3; c++) pixels[i + c] = (byte)(pixels[i + c] * pixels[i + 3] / 255);
        }
        var over = pixels.ToArray();
        layer.BlendInto(rows, width * 4, width, top, count, 100, 40);

        for (var y = top; y < top + count; y++)
            for (var x = 0; x < width; x++)
            {
                var p = (y * width + x) * 4;
                var got = rows.AsSpan((y - top) * width * 4 + x * 4, 4);
                var (lx, ly) = (x + 100 - 98, y + 40 - 43);
                var covered = lx is >= 0 and < 10 && ly is >= 0 and < 4;
                for (var c = 0; c < 3; c++)
                {
                    var expected = (int)picture[p + c];
                    if (covered)
                    {
                        var o = (ly * 10 + lx) * 4;
                        expected = (int)Math.Round(picture[p + c] * (255 - over[o + 3]) / 255.0, MidpointRounding.AwayFromZero) + over[o + c];
                    }
                    Assert.Equal(expected, got[c]);
                }
                Assert.Equal(picture[p + 3], got[3]);
            }
    }

    /// <summary>A colour of some coverage drawn over black and over white comes back premultiplied with its coverage.</summary>
    [Theory]
    [InlineData(200, 40, 90, 255)]
    [InlineData(200, 40, 90, 0)]
    [InlineData(200, 40, 90, 128)]
    [InlineData(255, 255, 255, 70)]
    [InlineData(0, 0, 0, 190)]
    public void A_drawing_over_black_and_over_white_gives_premultiplied_colour_and_coverage(int b, int g, int r, int a)
    {
        byte Over(int colour, int background) => (byte)Math.Round((colour * a + background * (255 - a)) / 255.0);
        var overBlack = new[] { Over(b, 0), Over(g, 0), Over(r, 0), (byte)255 };
        var overWhite = new[] { Over(b, 255), Over(g, 255), Over(r, 255), (byte)255 };
        PictureLayer.FromBlackAndWhite(overBlack, overWhite);
        Assert.InRange(overBlack[3], a - 1, a + 1);
        Assert.Equal(new[] { Over(b, 0), Over(g, 0), Over(r, 0) }, overBlack[..3]);
        Assert.True(overBlack[0] <= overBlack[3] && overBlack[1] <= overBlack[3] && overBlack[2] <= overBlack[3]);
    }
}
