using System.Numerics;
using static Tinyplay.AssetGen.Shapes;
using static Tinyplay.App.Theme;

namespace Tinyplay.AssetGen;

/// <summary>
/// The house ads' pictures: the app's own other apps, one panel picture each, and the house banner's picture.
/// The pictures carry no words; the templates put the "Ad" mark and the names over them as text.
/// </summary>
public static class HouseAds
{
    public static IEnumerable<(string Path, byte[] Png)> All()
    {
        yield return ("InternalAd/panel_colours.png", ColoursPanel());
        yield return ("InternalAd/panel_numbers.png", NumbersPanel());
        yield return ("InternalAd/panel_animals.png", AnimalsPanel());
        yield return ("InternalAd/banner.png", Banner());
    }

    private static Painter Backdrop(string top, string bottom)
    {
        var p = new Painter(960, 540);
        var (a, b) = (Canvas.Hex(top), Canvas.Hex(bottom));
        p.Canvas.Fill((_, _) => -1, (_, y) => Vector4.Lerp(a, b, y / 540f));
        p.Fill(Circle(150, 620, 320), Pigment.Of(White, 0.25f), 40);
        p.Fill(Circle(860, 640, 300), Pigment.Of(White, 0.2f), 40);
        return p;
    }

    // Paint pots and a big brush stroke rainbow.
    private static byte[] ColoursPanel()
    {
        var p = Backdrop("#FFE3A3", "#FFC59E");
        Pigment[] colours = [Coral, Sun, Mint, Blue, Lavender];
        for (var i = 0; i < colours.Length; i++)
            p.Draw(Arc(480, 420, 330 - i * 38, 17, 200, 340), colours[i], 5);
        for (var i = 0; i < 3; i++)
        {
            var x = 300 + i * 180;
            p.Shadow(x, 470, 70, 14);
            p.Draw(Box(x, 410, 62, 56, 18), White);
            p.Fill(Box(x, 372, 54, 16, 10), colours[i * 2]);
            p.Face(x, 420, 70);
        }
        p.Sparkle(820, 110, 34, White);
        p.Sparkle(130, 150, 26, White);
        return p.ToPng();
    }

    // Three smiling number blocks in a row.
    private static byte[] NumbersPanel()
    {
        var p = Backdrop("#C9ECFF", "#9FD8FA");
        Pigment[] colours = [Coral, Sun, Mint];
        for (var i = 0; i < 3; i++)
        {
            var x = 250 + i * 230;
            var h = 70 + i * 40;
            p.Shadow(x, 470, 95, 16);
            p.Draw(Box(x, 460 - h, 85, h, 22), colours[i]);
            for (var dot = 0; dot <= i; dot++)
                p.Fill(Circle(x - 40 + dot * 40, 460 - 2 * h + 36, 13), White);
            p.Face(x, 460 - h + 20, 100);
        }
        p.Sparkle(800, 90, 30, White);
        return p.ToPng();
    }

    // A round little lion in the grass.
    private static byte[] AnimalsPanel()
    {
        var p = Backdrop("#D8F5C8", "#9FE0B0");
        p.Fill(Circle(480, 900, 520), Meadow);
        p.Shadow(480, 470, 170, 24);
        for (var i = 0; i < 14; i++)
        {
            var angle = i * MathF.Tau / 14;
            p.Draw(Circle(480 + MathF.Cos(angle) * 140, 280 + MathF.Sin(angle) * 140, 58), Canvas.Hex("#F2A65A"), 5);
        }
        p.Draw(Circle(480, 280, 140), Sun);
        p.Draw(Circle(380, 170, 34), Sun, 5);
        p.Draw(Circle(580, 170, 34), Sun, 5);
        p.Face(480, 290, 170);
        p.Sparkle(150, 110, 30, White);
        p.Sparkle(820, 150, 24, White);
        return p.ToPng();
    }

    // A wide strip of soft stripes and stars for the house banner.
    private static byte[] Banner()
    {
        var p = new Painter(1280, 96);
        var (a, b) = (Canvas.Hex("#D9CFFF"), Canvas.Hex("#A8DBFA"));
        p.Canvas.Fill((_, _) => -1, (x, _) => Vector4.Lerp(a, b, x / 1280f));
        // Glints at the ends only, so the words in the middle stay easy to read.
        foreach (var (x, y) in new[] { (150f, 30f), (230f, 66f), (1050f, 30f), (1130f, 66f), (1220f, 38f) })
            p.Sparkle(x, y, 14, Pigment.Of(White, 0.8f));
        return p.ToPng();
    }
}
