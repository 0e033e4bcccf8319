/*
 * Paints the backgrounds, buttons and tile parts in code and hands each out as a path with PNG
 * bytes. All is lazy: a picture is painted when the caller's loop reaches it. Each painter makes
 * its own Canvas, fills signed distance functions (negative inside) from back to front, and
 * encodes the result, so the order of the Fill calls decides what covers what. The glyph methods
 * only give distances; RoundButton does the painting, also for Icons.
 */
using System.Numerics;
using static Tinyplay.AssetGen.Sdf;
using static Tinyplay.App.Theme;

namespace Tinyplay.AssetGen;

/// <summary>The built-in pictures: backgrounds, player buttons and tile icons, in a soft bright palette.</summary>
public static class Pictures
{
    private static readonly Pigment Shade = Pigment.Of(Ink, 0.18f);

    public static IEnumerable<(string Path, byte[] Png)> All()
    {
        yield return ("ui/background.png", MainBackground());
        yield return ("videoplayerui/VideoPlayerSceneBG.png", PlayerBackground());
        yield return ("videoplayerui/Play.png", RoundButton(Coral, PlayGlyph));
        yield return ("videoplayerui/Pause.png", RoundButton(Coral, PauseGlyph));
        yield return ("videoplayerui/Home.png", RoundButton(Blue, HomeGlyph));
        yield return ("videoplayerui/Previous.png", RoundButton(Leaf, PreviousGlyph));
        yield return ("videoplayerui/Next.png", RoundButton(Leaf, NextGlyph));
        yield return ("ui/play.png", RoundButton(Leaf, PlayGlyph));
        yield return ("ui/download.png", RoundButton(Blue, DownloadGlyph));
        yield return ("ui/tile_background.png", TileBackground());
        yield return ("ui/ring.png", Ring());
        yield return ("ui/sparkle.png", Sparkle());
        yield return ("ui/icon.png", Icon());
    }

    private static byte[] MainBackground()
    {
        var c = new Canvas(960, 540);
        Pigment top = Sky;
        Pigment bottom = SkyLight;
        // A constant distance of -1 counts every pixel as inside, so the gradient covers the whole
        // canvas; y / 540 must follow the canvas height.
        c.Fill((_, _) => -1, (_, y) => Vector4.Lerp(top, bottom, y / 540f));
        // The sun with a soft glow, top right.
        c.Fill((x, y) => Circle(x, y, 820, 95, 150), Canvas.Hex("#FFE9A3", 0.35f), 60);
        c.Fill((x, y) => Circle(x, y, 820, 95, 62), Sun);
        Cloud(c, 170, 110, 1.0f);
        Cloud(c, 560, 70, 0.7f);
        Cloud(c, 400, 190, 0.5f);
        // Rolling hills, the far one lighter.
        c.Fill((x, y) => Circle(x, y, 180, 1250, 830), Canvas.Hex("#A9E6C5"));
        // The hills are huge circles centred below the picture, so only their tops show: this one
        // peaks at 1320 - 880 = 440, the nearest at 1500 - 1010 = 490. Nearer hills are painted
        // later to overlap the far ones.
        c.Fill((x, y) => Circle(x, y, 860, 1320, 880), Canvas.Hex("#93DDB6"));
        c.Fill((x, y) => Circle(x, y, 480, 1500, 1010), Meadow);
        return c.ToPng();
    }

    /// <summary>
    /// Unites three puffs and a flat base into one shape before filling. Separate fills at 0.92
    /// opacity would show denser patches where the puffs overlap. Every offset and radius is
    /// multiplied by s, so the cloud scales about (x0, y0).
    /// </summary>
    private static void Cloud(Canvas c, float x0, float y0, float s)
    {
        c.Fill((x, y) => Union(Union(Circle(x, y, x0, y0, 42 * s), Circle(x, y, x0 + 48 * s, y0 - 18 * s, 52 * s)),
            Union(Circle(x, y, x0 + 100 * s, y0, 40 * s), RoundBox(x, y, x0 + 50 * s, y0 + 16 * s, 90 * s, 26 * s, 26 * s))),
            Pigment.Of(White, 0.92f));
    }

    private static byte[] PlayerBackground()
    {
        var c = new Canvas(960, 540);
        Pigment top = Night;
        var bottom = Canvas.Hex("#4A4F8C");
        c.Fill((_, _) => -1, (_, y) => Vector4.Lerp(top, bottom, y / 540f));
        // The fixed seed gives the same stars on every run. Each star takes four numbers in turn:
        // x, y, radius and opacity; adding or reordering a draw moves all the later stars.
        var random = new Random(11);
        for (var i = 0; i < 40; i++)
        {
            var x0 = (float)random.NextDouble() * 960;
            var y0 = (float)random.NextDouble() * 540;
            var r = 1.5f + (float)random.NextDouble() * 2.5f;
            c.Fill((x, y) => Circle(x, y, x0, y0, r), Pigment.Of(White, 0.25f + 0.35f * (float)random.NextDouble()));
        }
        // A faint wide glow rising from below the bottom edge, painted after the stars so that it
        // veils the low ones.
        c.Fill((x, y) => Circle(x, y, 480, 1100, 760), Canvas.Hex("#5A5FA0", 0.5f), 80);
        return c.ToPng();
    }

    /// <summary>A round button: a white ring on a soft shadow, a disc of <paramref name="color"/>, a white glyph.</summary>
    public static byte[] RoundButton(Pigment color, Func<float, float, float> glyph)
    {
        // Every glyph is drawn for this 256 by 256 canvas and the disc centre (128, 126). The
        // shadow's centre lies 10 lower, so it shows under the ring; the coloured disc of radius
        // 100 leaves 14 pixels of the white one as the ring.
        var c = new Canvas(256, 256);
        c.Fill((x, y) => Circle(x, y, 128, 136, 114), Shade, 8);
        c.Fill((x, y) => Circle(x, y, 128, 126, 114), White);
        c.Fill((x, y) => Circle(x, y, 128, 126, 100), color);
        c.Fill(glyph, White);
        return c.ToPng();
    }

    private static float PlayGlyph(float x, float y) =>
        Polygon(x, y, [new(106, 82), new(174, 126), new(106, 170)], 10);

    // An arrow head against a bar: the next video, as a music player's skip; two arrow heads read as winding on.
    private static float NextGlyph(float x, float y) =>
        Union(Polygon(x, y, [new(84, 84), new(148, 126), new(84, 168)], 8), RoundBox(x, y, 164, 126, 11, 42, 8));

    /// <summary>
    /// Mirrors the next glyph by sampling it at 256 - x: its bar, centred at 164, appears at 92.
    /// </summary>
    private static float PreviousGlyph(float x, float y) => NextGlyph(256 - x, y);

    private static float PauseGlyph(float x, float y) =>
        Union(RoundBox(x, y, 102, 126, 15, 44, 10), RoundBox(x, y, 154, 126, 15, 44, 10));

    private static float HomeGlyph(float x, float y)
    {
        var roof = Polygon(x, y, [new(128, 66), new(184, 118), new(72, 118)], 8);
        var body = RoundBox(x, y, 128, 144, 42, 38, 8);
        var door = RoundBox(x, y, 128, 162, 13, 22, 6);
        // The door is cut out rather than painted, so the button's colour shows through it
        // whatever that colour is.
        return Subtract(Union(roof, body), door);
    }

    private static float DownloadGlyph(float x, float y)
    {
        var shaft = Segment(x, y, new(128, 72), new(128, 140), 12);
        var head = Polygon(x, y, [new(90, 126), new(166, 126), new(128, 166)], 6);
        var tray = Segment(x, y, new(88, 184), new(168, 184), 10);
        return Union(Union(shaft, head), tray);
    }

    // White so the tile's own colour tints it; a lighter top for a little depth.
    private static byte[] TileBackground()
    {
        var c = new Canvas(360, 420);
        c.Fill((x, y) => RoundBox(x, y, 180, 212, 176, 204, 44), Shade, 6);
        // The tile sits 6 pixels above its shadow, whose lower edge stays visible: 206 + 204 = 410
        // against 416.
        c.Fill((x, y) => RoundBox(x, y, 180, 206, 176, 204, 44), (_, y) => Vector4.Lerp((Pigment)White, Canvas.Hex("#E6E6E6"), y / 420f));
        return c.ToPng();
    }

    private static byte[] Ring()
    {
        var c = new Canvas(256, 256);
        // The absolute distance to a circle of radius 104, less 16, is negative within 16 pixels
        // of the circle's line, giving a band from radius 88 to 120 with a clear middle.
        c.Fill((x, y) => MathF.Abs(Circle(x, y, 128, 128, 104)) - 16, White);
        return c.ToPng();
    }

    // The window's icon: a sunny disc with a play sign.
    private static byte[] Icon()
    {
        var c = new Canvas(128, 128);
        c.Fill((x, y) => Circle(x, y, 64, 64, 60), Sun);
        c.Fill((x, y) => Polygon(x, y, [new(50, 38), new(94, 64), new(50, 90)], 6), Coral);
        return c.ToPng();
    }

    private static byte[] Sparkle()
    {
        var c = new Canvas(64, 64);
        c.Fill((x, y) => Circle(x, y, 32, 32, 18), Pigment.Of(White, 0.35f), 10);
        c.Fill((x, y) => Star(x, y, 32, 32, 30, 8), White);
        return c.ToPng();
    }
}
