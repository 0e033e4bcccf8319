/*
 * Renders round 256-pixel buttons as PNG bytes, each painted only when the caller's loop reaches
 * it. The glyph methods return signed distances, negative inside, which Pictures.RoundButton
 * paints white over a disc centred at (128, 126).
 */
using static Tinyplay.AssetGen.Sdf;
using static Tinyplay.App.Theme;
using static Tinyplay.AssetGen.Pictures;

namespace Tinyplay.AssetGen;

/// <summary>The main screen's grown-up buttons: settings, rate and exit, round like the player's buttons.</summary>
public static class Icons
{
    public static IEnumerable<(string Path, byte[] Png)> All()
    {
        yield return ("ui/settings.png", RoundButton(Purple, Gear));
        yield return ("ui/rate.png", RoundButton(Canvas.Hex("#F5B935"), RateStar));
        yield return ("ui/exit.png", RoundButton(Canvas.Hex("#F2776B"), Door));
    }

    private static float Gear(float x, float y)
    {
        var d = Circle(x, y, 128, 126, 48);
        for (var i = 0; i < 8; i++)
        {
            // The tooth is modelled above the origin, from 36 to 68 out, so turning by i * 45
            // degrees spaces eight evenly; its inner end sinks into the body of radius 48, leaving
            // no gap.
            var tooth = Shapes.Place((px, py) => RoundBox(px, py, 0, -52, 13, 16, 4), 128, 126, 1, i * 45);
            d = Union(d, tooth(x, y));
        }
        return Subtract(d, Circle(x, y, 128, 126, 20));
    }

    private static float RateStar(float x, float y) => Star(x, y, 128, 130, 66, 28, 5);

    // A door ajar with an arrow leaving through it.
    private static float Door(float x, float y)
    {
        var frame = Subtract(RoundBox(x, y, 112, 126, 40, 58, 8), RoundBox(x, y, 112, 126, 26, 44, 4));
        var shaft = Segment(x, y, new(124, 126), new(180, 126), 10);
        var head = Polygon(x, y, [new(168, 100), new(200, 126), new(168, 152)], 5);
        return Union(frame, Union(shaft, head));
    }
}
