/*
 * Builds two promotion lists as JSON, each with a thumbnail and a large picture per app. Both
 * public methods follow one path: List writes the JSON, while Paint has Picture draw each app's
 * card and scene through a Painter, then encodes it. The scene methods at the end draw in units of
 * a 600 by 600 square and know nothing of the output size, as Picture sets the scale and offset
 * first. File names and the links in the JSON are built separately and must be changed together.
 */
using System.Numerics;
using System.Text;
using StbImageWriteSharp;
using static Tinyplay.AssetGen.Shapes;
using static Tinyplay.App.Theme;

namespace Tinyplay.AssetGen;

/// <summary>
/// The maker's other apps, made up: the built-in promotion list with its thumbnails and large pictures, and a
/// different list for the sample server (one of its pictures a JPEG, as a real server may send).
/// </summary>
public static class PromoArt
{
    public const int ThumbSize = 360;
    public const int ImageWidth = 960;
    public const int ImageHeight = 600;
    /// <summary>
    /// Side of the square that the scene methods draw in; Picture maps it to the full height of the
    /// output.
    /// </summary>
    private const float Scene = 600;

    /// <summary>
    /// One promoted app. Id goes into the links and the server's file names, Name into the built-in
    /// picture paths. JpegImage decides three things that must agree: square corners, the encoding,
    /// and the extension in both the list and the file name.
    /// </summary>
    private sealed record App(string Name, string Id, Pigment Top, Pigment Bottom, Action<Painter> Draw, bool JpegImage = false);

    private static readonly App[] BuiltIn =
    [
        new("Counting Garden", "counting_garden", Mist, Canvas.Hex("#F2FBFF"), Garden),
        new("Little Drums", "little_drums", Canvas.Hex("#FFE7B8"), Cream, Drums),
        new("Animal Friends", "animal_friends", Canvas.Hex("#D9F5E6"), Canvas.Hex("#F1FCF6"), Bear),
        new("Sleepy Moon", "sleepy_moon", Night, Canvas.Hex("#4B5A94"), Moon),
    ];

    private static readonly App[] Served =
    [
        new("Bubble Bath", "bubble_bath", Canvas.Hex("#CDEBFF"), Canvas.Hex("#EEF8FF"), Bubbles),
        new("Shape Train", "shape_train", Canvas.Hex("#FFE0D6"), Canvas.Hex("#FFF4EF"), Train),
        new("Rainy Day", "rainy_day", Canvas.Hex("#C9D3EA"), Canvas.Hex("#EEF1F9"), Rain, JpegImage: true),
    ];

    /// <summary>The built-in list "promo" and its pictures, at both resource paths the catalogue reads.</summary>
    public static IEnumerable<(string Path, byte[] Bytes)> Resources()
    {
        // The links carry the Id, while the picture files below are filed under the Name, spaces
        // included.
        var files = new List<(string, byte[])> { ("promo.json", List(BuiltIn, a => $"https://promo.tinyplay.example/abc/{a.Id}")) };
        foreach (var (app, thumbnail, image) in Paint(BuiltIn))
        {
            files.Add(($"promo/{app.Name}_thumbnail.png", thumbnail));
            files.Add(($"promo/{app.Name}_image.png", image));
            // The same bytes again under a folder per app, as the picture is looked up at either
            // path.
            files.Add(($"promo/{app.Name}/{app.Name}_image.png", image));
        }
        return files;
    }

    /// <summary>
    /// The sample server's list and pictures. The list's addresses start with "{base}", which the server
    /// replaces by its own address, so it works on any port.
    /// </summary>
    public static IEnumerable<(string Path, byte[] Bytes)> SampleServer()
    {
        // A plain string, not an interpolated one, so the braces of {base} reach the JSON
        // unchanged for the server to replace.
        var files = new List<(string, byte[])> { ("promo.json", List(Served, a => "{base}/promo/" + a.Id)) };
        foreach (var (app, thumbnail, image) in Paint(Served))
        {
            // These names must match the endings that List adds to the link: for rainy_day,
            // rainy_day_thumbnail.png and rainy_day_image.jpg.
            files.Add(($"{app.Id}_thumbnail.png", thumbnail));
            files.Add(($"{app.Id}_image.{(app.JpegImage ? "jpg" : "png")}", image));
        }
        return files;
    }

    /// <summary>
    /// Paints the apps in parallel. AsOrdered keeps the results in the order of the array, so the
    /// output stays the same on every run, and ToList does all the work before returning. Scene
    /// methods run on several threads at once, so they must draw only through the Painter they are
    /// given and share no changing state.
    /// </summary>
    private static IEnumerable<(App App, byte[] Thumbnail, byte[] Image)> Paint(App[] apps) =>
        apps.AsParallel().AsOrdered().Select(a =>
        {
            // The thumbnail is drawn afresh from the shapes at its own size, not shrunk from the
            // large picture.
            var thumb = Picture(a, ThumbSize, ThumbSize).ToPng();
            var image = Picture(a, ImageWidth, ImageHeight, square: a.JpegImage).ToPng();
            return (a, thumb, a.JpegImage ? Jpeg(image) : image);
        }).ToList();

    /// <summary>
    /// Writes the JSON by hand with fixed "\n" line ends, so the bytes are the same on every
    /// platform. Names and ids go in unescaped and therefore must not contain quotes or
    /// backslashes. The link function gives the address up to the Id; the endings are added here.
    /// </summary>
    private static byte[] List(App[] apps, Func<App, string> link)
    {
        var sb = new StringBuilder("{\n  \"AppsData\": [\n");
        for (var i = 0; i < apps.Length; i++)
        {
            var a = apps[i];
            var ext = a.JpegImage ? "jpg" : "png";
            sb.Append("    {\n");
            sb.Append($"      \"Name\": \"{a.Name}\",\n");
            sb.Append($"      \"ThumbnailLink\": \"{link(a)}_thumbnail.png\",\n");
            sb.Append($"      \"ImageLink\": \"{link(a)}_image.{ext}\",\n");
            sb.Append("      \"StoreLink\": {\n");
            sb.Append($"        \"Google\": \"https://store.tinyplay.example/apps/com.tinyplay.{a.Id}\",\n");
            sb.Append($"        \"Amazon\": \"https://amazon.tinyplay.example/apps/com.tinyplay.{a.Id}\",\n");
            sb.Append($"        \"Apple\": \"https://apple.tinyplay.example/apps/com.tinyplay.{a.Id}\"\n");
            sb.Append("      }\n");
            // JSON allows no comma after the last element, so only the earlier ones get it.
            sb.Append(i + 1 < apps.Length ? "    },\n" : "    }\n");
        }
        sb.Append("  ]\n}\n");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>A rounded card in the app's colours with its scene in the middle, fitted to the height.</summary>
    private static Canvas Picture(App app, int width, int height, bool square = false)
    {
        var p = new Painter(width, height);
        // The corner radius follows the height: 54 pixels at 600, 32.4 at 360. A JPEG picture gets
        // 0, so the card reaches into the corners.
        var radius = square ? 0 : height * 0.09f;
        p.Canvas.Fill((x, y) => Sdf.RoundBox(x, y, width / 2f, height / 2f, width / 2f, height / 2f, radius),
            (_, y) => Vector4.Lerp(app.Top, app.Bottom, y / height));
        // At 960 by 600 the scale is 1 and the scene starts at x = (960 - 600) / 2 = 180; at 360
        // by 360 the scale is 0.6 and the offset 0.
        var scale = height / Scene;
        p.View((width - Scene * scale) / 2, 0, scale);
        app.Draw(p);
        if (width > height)
        {
            // Wide pictures get a few glints in the side margins.
            p.View(0, 0, scale);
            // The view now starts at the left edge again, so the right edge must be given in scene
            // units: 960 / 1 puts the right-hand glints at x = 880 and 830, clear of the scene,
            // which ends at 780.
            var right = width / scale;
            foreach (var (x, y, s) in new[] { (70f, 120f, 34f), (120f, 430f, 24f), (right - 80, 100, 30), (right - 130, 460, 26) })
                p.Sparkle(x, y, s, White);
        }
        return p.Canvas;
    }

    /// <summary>A JPEG of an opaque picture (JPEG has no transparency, so JPEG pictures are drawn without round corners).</summary>
    private static byte[] Jpeg(byte[] png)
    {
        // Decodes the finished PNG back to three channels, dropping the alpha, since the writer
        // below is told to expect RGB. The 90 is the JPEG quality.
        var image = StbImageSharp.ImageResult.FromMemory(png, StbImageSharp.ColorComponents.RedGreenBlue);
        using var output = new MemoryStream();
        new ImageWriter().WriteJpg(image.Data, image.Width, image.Height, ColorComponents.RedGreenBlue, output, 90);
        return output.ToArray();
    }

    /// <summary>
    /// Each flower is painted from back to front: stem, leaf, petals, centre, face. The stem runs
    /// up to the flower's middle, where the later parts hide its end.
    /// </summary>
    private static void Garden(Painter p)
    {
        p.Draw(Ellipse(300, 560, 360, 110), Leaf, 8);
        var flowers = new[] { (150f, 330f, Coral), (300f, 250f, Sun), (450f, 330f, Lavender) };
        for (var i = 0; i < flowers.Length; i++)
        {
            var (x, y, color) = flowers[i];
            p.Draw(Line(x, y, x, 500, 10), Leaf, 6);
            // The leaf is modelled at the origin so that Place turns it about its own middle
            // before moving it to the stem.
            p.Draw(Place(Ellipse(0, 0, 34, 16), x + 30, 430 - i * 10, 1, -30), Mint, 6);
            var petals = new List<Shape>();
            for (var k = 0; k < 6; k++)
            {
                var a = MathF.Tau * k / 6;
                petals.Add(Circle(x + 52 * MathF.Cos(a), y + 52 * MathF.Sin(a), 34));
            }
            // Six petals, 60 degrees apart, are joined into one shape first, so the outline runs
            // round the whole flower and not round each petal.
            p.Draw(Any(petals.ToArray()), color, 7);
            p.Draw(Circle(x, y, 38), Cream, 6);
            p.Face(x, y + 4, 54, cheeks: false);
        }
        p.Draw(Place(Ellipse(0, 0, 26, 16), 470, 130, 1, 20), Pink, 5);
        p.Draw(Place(Ellipse(0, 0, 26, 16), 510, 130, 1, -20), Pink, 5);
        p.Fill(Line(490, 118, 490, 146, 5), Ink);
    }

    private static void Drums(Painter p)
    {
        p.Shadow(300, 520, 200, 20);
        p.Draw(Box(300, 400, 170, 110, 30), Red, 8);
        for (var k = 0; k < 5; k++)
        {
            var x = 160 + k * 70f;
            // Each V of the lacing starts where the last one ended: 160 to 230, then 230 to 300,
            // and so on.
            p.Fill(Path(6, new Vector2(x, 310), new Vector2(x + 35, 490), new Vector2(x + 70, 310)), Cream);
        }
        p.Draw(Ellipse(300, 300, 176, 52), Cream, 8);
        p.Draw(Line(150, 120, 270, 270, 12), Brown, 6);
        p.Draw(Circle(150, 120, 24), Sun, 6);
        p.Draw(Line(450, 120, 330, 270, 12), Brown, 6);
        p.Draw(Circle(450, 120, 24), Sun, 6);
        foreach (var (x, y) in new[] { (80f, 260f), (520f, 240f) })
        {
            p.Draw(Any(Ellipse(x, y + 60, 22, 16), Line(x + 18, y + 56, x + 18, y - 10, 6), Line(x + 18, y - 10, x + 48, y + 4, 6)), Purple, 5);
        }
    }

    private static void Bear(Painter p)
    {
        p.Shadow(300, 540, 170, 20);
        p.Draw(Ellipse(300, 470, 150, 90), Brown, 8);
        // The ears come before the head, which covers their inner parts: their centres lie about
        // 191 from the head's, less than the radii 170 + 62.
        p.Draw(Any(Circle(170, 150, 62), Circle(430, 150, 62)), Brown, 8);
        p.Fill(Any(Circle(170, 150, 34), Circle(430, 150, 34)), Pink);
        p.Draw(Circle(300, 290, 170), Brown, 8);
        p.Draw(Ellipse(300, 350, 84, 62), Cream, 6);
        p.Fill(Ellipse(300, 322, 28, 18), Ink);
        p.Face(300, 268, 200);
    }

    private static void Moon(Painter p)
    {
        p.Fill(Circle(300, 290, 230), Pigment.Of(Sun, 0.18f), 80);
        // Cutting a circle shifted up and to the right leaves a crescent, thickest at the lower
        // left, about 128 units. The halo is painted before it to stay behind.
        p.Draw(Except(Circle(300, 290, 180), Circle(390, 230, 160)), Sun, 9);
        // Angles grow clockwise from the right, since y points down, so 20 to 160 is a curve
        // sagging downwards: a closed eye.
        p.Fill(Arc(210, 300, 22, 5, 20, 160), Ink);
        p.Fill(Circle(236, 350, 16), Pigment.Of(Coral, 0.6f), 4);
        foreach (var (x, y, s) in new[] { (460f, 120f, 44f), (520f, 330f, 30f), (420f, 470f, 36f), (110f, 110f, 28f), (90f, 470f, 24f) })
            p.Draw(Star(x, y, s, s * 0.45f, 5, s * 0.12f), Cream, 5);
    }

    private static void Bubbles(Painter p)
    {
        p.Draw(Box(300, 480, 250, 80, 60), White, 8);
        p.Fill(Box(300, 410, 230, 16, 10), Azure);
        foreach (var (x, y, r) in new[] { (160f, 220f, 70f), (330f, 150f, 90f), (470f, 260f, 60f), (250f, 330f, 44f), (420f, 380f, 30f) })
        {
            // Draw first fills the whole grown circle with the outline colour, so the see-through
            // azure mixes with that blue and not with the background.
            p.Draw(Circle(x, y, r), Pigment.Of(Azure, 0.45f), 5, Blue);
            // The gleam scales with the bubble and, at 200 to 260 degrees, sits on its upper left.
            p.Fill(Arc(x, y, r * 0.68f, r * 0.1f, 200, 260), White);
        }
        p.Draw(Any(Ellipse(430, 440, 60, 40), Circle(470, 400, 32)), Sun, 7);
        p.Fill(Place(Ellipse(0, 0, 18, 9), 510, 406, 1, 10), Coral);
        p.Fill(Circle(478, 392, 7), Ink);
    }

    private static void Train(Painter p)
    {
        p.Fill(Box(300, 520, 300, 10, 5), Brown);
        // Each entry holds the middle of a car, its colour and a number that selects both the
        // cargo's shape and its colour below.
        var cars = new[] { (120f, Coral, 0), (300f, Azure, 1), (480f, Mint, 2) };
        foreach (var (x, color, shape) in cars)
        {
            p.Draw(Box(x, 400, 80, 70, 16), color, 8);
            Shape cargo = shape switch
            {
                0 => Circle(x, 290, 46),
                1 => Box(x, 290, 44, 44, 8),
                _ => Polygon(8, new Vector2(x, 238), new Vector2(x + 52, 330), new Vector2(x - 52, 330)),
            };
            p.Draw(cargo, shape == 0 ? Sun : shape == 1 ? Lavender : Pink, 7);
            // A line of 0 skips the outline, which would be ink on ink and only make the wheels
            // larger.
            p.Draw(Any(Circle(x - 44, 480, 28), Circle(x + 44, 480, 28)), Ink, 0);
            p.Fill(Any(Circle(x - 44, 480, 12), Circle(x + 44, 480, 12)), Cream);
        }
        // The couplings bridge the gaps between cars 160 wide: the first ends at 200 and the
        // second starts at 220, and likewise from 380 to 400.
        p.Fill(Any(Line(200, 420, 220, 420, 6), Line(380, 420, 400, 420, 6)), Ink);
        p.Face(120, 400, 70);
    }

    private static void Rain(Painter p)
    {
        // The puffs and the base are joined before drawing, so the cloud gets a single outline
        // with no lines inside.
        var cloud = Any(Circle(220, 170, 70), Circle(310, 130, 90), Circle(400, 170, 70), Box(310, 200, 170, 44, 44));
        p.Draw(cloud, White, 8);
        p.Face(310, 170, 90);
        for (var k = 0; k < 7; k++)
        {
            var x = 170 + k * 45f;
            // k % 3 staggers the drops over three heights: 290, 330, 370, then 290 again.
            var y = 290 + (k % 3) * 40f;
            p.Draw(Any(Circle(x, y, 12), Polygon(2, new Vector2(x, y - 28), new Vector2(x + 11, y - 4), new Vector2(x - 11, y - 4))), Blue, 4);
        }
        // y - 470 is negative above that height, so the intersection keeps only the upper half of
        // the circle as the umbrella's dome.
        p.Draw(Both(Circle(300, 470, 130), (_, y) => y - 470), Coral, 8);
        p.Draw(Path(8, new Vector2(300, 470), new Vector2(300, 570), new Vector2(270, 570)), Ink, 0);
    }
}
