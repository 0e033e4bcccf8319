/*
 * Paints a table of cartoon scenes to PNG bytes, paired with relative paths. All turns the table
 * into a list of jobs, and Paint runs each job on a Painter of its own, so the scenes can be
 * painted in parallel as long as they write no static state. A scene works from back to front:
 * what is painted later covers what came before, and many shapes rely on that to hide their loose
 * ends. Figures are built from the functions in Shapes, often around the origin, and then placed.
 * The animated scenes get their motion from the frame number alone, through Wave and Up.
 */
using System.Numerics;
using static Tinyplay.AssetGen.Shapes;
using static Tinyplay.App.Theme;

namespace Tinyplay.AssetGen;

/// <summary>
/// The tile pictures of the video catalogue, one per video, and the flip-books of the animated tiles: frame 0
/// is the still picture, frames 1 to 3 loop a small motion. Transparent, as the tile tints the panel behind.
/// </summary>
public static class Thumbnails
{
    /// <summary>
    /// The scenes use literal coordinates made for this size, with x = 280 as the middle, so a
    /// change here would not rescale them.
    /// </summary>
    public const int Width = 560;
    public const int Height = 460;
    /// <summary>
    /// The still and three moving frames. Wave divides its period by 3 and Up lifts one item per
    /// moving frame, so both depend on this count.
    /// </summary>
    public const int FlipBookFrames = 4;

    private static readonly Pigment Drop = Pigment.Of(Ink, 0.2f);

    /// <summary>
    /// Name becomes the file name, and the folder name of a flip-book. Draw receives the frame
    /// number, which is only ever 0 unless FlipBook is set.
    /// </summary>
    private sealed record Tile(string Name, Action<Painter, int> Draw, bool FlipBook = false);

    /// <summary>
    /// The order here is the order of the output. Scenes without motion are wrapped in lambdas that
    /// drop the frame number.
    /// </summary>
    private static readonly Tile[] Tiles =
    [
        new("abc_song", Alphabet, FlipBook: true),
        new("counting_ten", Counting, FlipBook: true),
        new("rainbow_colours", Rainbow, FlipBook: true),
        new("shapes_around", ShapesAround, FlipBook: true),
        new("twinkle_star", (p, _) => TwinkleStar(p)),
        new("old_macdonald", (p, _) => Farm(p)),
        new("baa_baa", (p, _) => BlackSheep(p)),
        new("humpty_dumpty", (p, _) => Humpty(p)),
        new("five_ducks", (p, _) => Ducks(p)),
        new("row_boat", (p, _) => Boat(p)),
        new("hickory_dock", (p, _) => ClockAndMouse(p)),
        new("mary_lamb", (p, _) => Lamb(p)),
        new("wheels_bus", (p, _) => Bus(p)),
        new("itsy_spider", (p, _) => Spider(p)),
    ];

    /// <summary>
    /// Unlike a lazy sequence, this has painted everything by the time it returns, because ToList
    /// runs the query.
    /// </summary>
    public static IEnumerable<(string Path, byte[] Png)> All()
    {
        var jobs = new List<(string Path, Tile Tile, int Frame)>();
        foreach (var tile in Tiles)
        {
            // Frame 0 of an animated tile is listed twice, here and as 00.png in its flip-book:
            // abc_song gives abc_song.png and then anim/abc_song/00.png to 03.png.
            jobs.Add(($"thumbnails/{tile.Name}.png", tile, 0));
            if (!tile.FlipBook) continue;
            for (var f = 0; f < FlipBookFrames; f++) jobs.Add(($"thumbnails/anim/{tile.Name}/{f:00}.png", tile, f));
        }
        // Each picture stands alone, so they are painted side by side; the order of the list stays as written.
        return jobs.AsParallel().AsOrdered().Select(j => (j.Path, Paint(j.Tile, j.Frame))).ToList();
    }

    private static byte[] Paint(Tile tile, int frame)
    {
        var p = new Painter(Width, Height);
        tile.Draw(p, frame);
        return p.ToPng();
    }

    /// <summary>0 on the still frame; a full sine period over the looping frames 1..3.</summary>
    private static float Wave(int frame, float offset = 0) =>
        frame == 0 ? 0 : MathF.Sin(MathF.Tau * ((frame - 1) / 3f + offset));

    /// <summary>
    /// Lifts one item at a time: index 0 in frame 1, index 1 in frame 2, index 2 in frame 3, and
    /// none in the still frame.
    /// </summary>
    private static bool Up(int frame, int index) => frame == index + 1;

    private static void Alphabet(Painter p, int frame)
    {
        const float r = 22;
        var a = Any(Line(-62, 88, 0, -88, r), Line(0, -88, 62, 88, r), Line(-32, 30, 32, 30, r));
        // The bowls are half circles whose ends meet the straight strokes: the upper arc, centred
        // on (-6, -44) with radius 44, runs from (-6, -88) to (-6, 0).
        var b = Any(Line(-48, -88, -48, 88, r),
            Line(-48, -88, -6, -88, r), Arc(-6, -44, 44, r, -90, 90), Line(-6, 0, -48, 0, r),
            Line(-48, 0, 0, 0, r), Arc(0, 44, 44, r, -90, 90), Line(0, 88, -48, 88, r));
        // Running clockwise from 42 to 318 degrees leaves a gap of 84 degrees open on the right.
        var c = Arc(10, 0, 86, r, 42, 318);
        // Up a staircase, which leaves the lower right corner to the tile's badge.
        var letters = new[] { (a, Sun, 108f, 298f, -8f), (b, Mint, 268f, 220f, 2f), (c, Azure, 432f, 144f, 9f) };
        for (var i = 0; i < letters.Length; i++)
        {
            var (shape, color, x, y, turn) = letters[i];
            var up = Up(frame, i);
            // y grows downwards, so subtracting 24 lifts the letter; its tilt flips to the other
            // side at the same time.
            var placed = Place(shape, x, y - (up ? 24 : 0), 0.9f, up ? -turn : turn);
            // The shadow is the placed letter itself, shifted by (6, 12), so it follows the hop
            // and the tilt. It must be painted before the letter.
            p.Fill(Place(placed, 6, 12), Drop, 8);
            p.Draw(placed, color, 8);
        }
        // In the loop the size factor swings around 0.75, and x / 300 shifts the phase so that the
        // sparkles do not pulse together.
        foreach (var (x, y, s) in new[] { (62f, 92f, 28f), (214f, 56f, 20f), (516f, 252f, 22f), (330f, 360f, 16f) })
            p.Sparkle(x, y, s * (frame == 0 ? 1 : 0.75f + 0.35f * Wave(frame, x / 300)), White);
    }

    private static void Counting(Painter p, int frame)
    {
        const float r = 14;
        // Arcs may end beyond 360 so that the end stays greater than the start. In the 2, the arc
        // stops at 390, that is 30 degrees past the right, at about (24.2, -6), where the diagonal
        // stroke begins.
        var digits = new Shape[]
        {
            Any(Line(4, -50, 4, 50, r), Line(4, -50, -22, -28, r), Line(-22, 50, 30, 50, r)),
            Any(Arc(0, -20, 28, r, 192, 390), Line(24.2f, -6, -26, 50, r), Line(-26, 50, 30, 50, r)),
            Any(Arc(-2, -25, 24, r, 200, 450), Arc(0, 24, 27, r, 270, 520)),
        };
        var colors = new[] { Red, Purple, Blue };
        for (var i = 0; i < 3; i++)
        {
            var x = 100 + i * 180f;
            var y = 150 - (Up(frame, i) ? 26f : 0);
            var turn = (i - 1) * 5f;
            // The shadow keeps its height while the card rises, which makes the lift read as a
            // hop.
            p.Shadow(x, 282, 70, 12);
            p.Draw(Place(Box(0, 0, 74, 106, 26), x, y, 1, turn), White, 8);
            p.Fill(Place(digits[i], x, y - 38, 1f, turn), colors[i]);
            // Card i carries i + 1 dots, centred as a row: i = 1 puts them at -20 and 20, i = 2 at
            // -40, 0 and 40. The float division by 2f is needed for the half steps.
            for (var k = 0; k <= i; k++)
            {
                // The dot is first set in the card's own coordinates and then placed with the
                // card's position and turn, so it stays fixed to the card as that tilts or hops.
                var dot = Place(Circle((k - i / 2f) * 40, 70, 15), x, y, 1, turn);
                p.Draw(dot, colors[i], 5);
            }
        }
    }

    private static void Rainbow(Painter p, int frame)
    {
        const float cx = 280, cy = 290;
        var bands = new[] { Red, Orange, Sun, Mint, Azure, Purple };
        // The larger of two distances is their overlap: a ring of the given middle radius and
        // half-width, and everything above cy. Only the upper half of the ring remains.
        Shape HalfRing(float mid, float half) => (x, y) =>
            MathF.Max(MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - mid) - half, y - cy);
        // This base covers radii 100 to 220. The six bands then lie on it 20 apart, from 210 down
        // to 110, and their half-width of 10.5 makes neighbours overlap by 1 pixel so that no gap
        // shows.
        p.Draw(HalfRing(160, 60), bands[0], 8);
        for (var i = 0; i < bands.Length; i++) p.Fill(HalfRing(210 - i * 20, 10.5f), bands[i]);
        p.Fill(HalfRing(200, 2), Pigment.Of(White, 0.35f));
        for (var side = 0; side < 2; side++)
        {
            var x0 = side == 0 ? 100f : 460f;
            // An offset of half a period makes the two clouds bob in opposite directions, by at
            // most 6 pixels. They are painted after the rainbow and cover its feet.
            var bob = 6 * Wave(frame, side * 0.5f);
            var puff = Any(Circle(x0 - 56, cy + 22 + bob, 36), Circle(x0 - 10, cy - 4 + bob, 50), Circle(x0 + 46, cy + 16 + bob, 40),
                Box(x0, cy + 40 + bob, 92, 28, 28));
            p.Draw(puff, White, 8);
        }
        var glints = new[] { (64f, 80f, 30f), (496f, 70f, 26f), (280f, 40f, 22f), (170f, 172f, 16f), (390f, 168f, 16f) };
        for (var i = 0; i < glints.Length; i++)
        {
            var (x, y, s) = glints[i];
            // Thirds of a period put neighbouring glints out of step; the still frame uses a fixed
            // 0.85.
            var twinkle = frame == 0 ? 0.85f : 0.65f + 0.45f * Wave(frame, i / 3f);
            p.Sparkle(x, y, s * twinkle, White);
        }
    }

    private static void ShapesAround(Painter p, int frame)
    {
        // Bottom is the distance from the centre down to the figure's foot, used to set the
        // shadow, and Face is the size passed to the face.
        var figures = new (Shape Shape, Pigment Color, float X, float Y, float Bottom, float Face)[]
        {
            (Circle(0, 0, 74), Coral, 112, 142, 82, 84),
            (Box(0, 0, 62, 62, 14), Azure, 292, 118, 76, 74),
            (Star(0, 8, 96, 44, 5, 10), Lavender, 452, 138, 86, 60),
            (Polygon(14, new(0, -86), new(96, 72), new(-96, 72)), Mint, 222, 318, 80, 68),
        };
        for (var i = 0; i < figures.Length; i++)
        {
            var (shape, color, x, y, bottom, face) = figures[i];
            // Max keeps the lower half of the wave at rest, so a figure only jumps up. With
            // quarter offsets the circle peaks in frame 2 at about 13.9, the square in frame 1 at
            // 16 and the star in frame 3.
            var bounce = 16 * MathF.Max(0, Wave(frame, i / 4f));
            // The square sways around a tilt of -8 and the star around upright; the other two do
            // not turn.
            var turn = i == 1 ? -8 + 6 * Wave(frame, 0.25f) : i == 2 ? 10 * Wave(frame, 0.5f) : 0;
            // The shadow ignores the jump but narrows by its height, as if the figure had left the
            // ground.
            p.Shadow(x, y + bottom + 14, 62 - bounce, 11);
            p.Draw(Place(shape, x, y - bounce, 1, turn), color, 8);
            // The face sits lower on the star and lowest on the triangle, where the figure is wide
            // enough to hold it. It moves with the jump but is not turned.
            p.Face(x, y - bounce + (i == 3 ? 24 : i == 2 ? 14 : 4), face);
        }
    }

    private static void TwinkleStar(Painter p)
    {
        const float cx = 252, cy = 226;
        p.Fill(Circle(cx, cy, 180), Pigment.Of(Sun, 0.28f), 60);
        p.Draw(Place(Star(0, 0, 176, 82, 5, 20), cx, cy, 1, 14), Sun, 9);
        // The lighter star has the same 14 degree turn, so its tips line up with the outer one;
        // the shift up and left leaves a darker rim at the lower right.
        p.Fill(Place(Star(0, 0, 118, 56, 5, 16), cx - 8, cy - 8, 1, 14), Canvas.Hex("#FFE58F"));
        p.Face(cx, cy + 14, 140);
        var small = new[] { (58f, 74f, 30f), (486f, 70f, 36f), (62f, 372f, 24f), (510f, 224f, 20f), (404f, 26f, 16f), (180f, 420f, 14f) };
        foreach (var (x, y, s) in small) p.Sparkle(x, y, s, White);
    }

    private static void Farm(Painter p)
    {
        p.Draw(Box(280, 428, 290, 40, 30), Leaf, 8);
        const float bx = 236;
        p.Shadow(bx, 398, 190, 16);
        p.Draw(Any(Box(bx, 288, 158, 110, 12), Polygon(14, new(bx, 34), new(bx + 196, 190), new(bx - 196, 190))), Red, 8);
        p.Fill(Polygon(12, new(bx, 64), new(bx + 164, 190), new(bx - 164, 190)), Canvas.Hex("#D84F4A"));
        p.Draw(Circle(bx, 132, 24), Cream, 6);
        p.Fill(Circle(bx, 132, 13), Sun);
        // The barn doors open wide, and the cow looks out.
        p.Draw(Box(bx, 320, 92, 80, 8), Canvas.Hex("#8A4552"), 6);
        // The side factor mirrors one door into the other around bx.
        foreach (var side in new[] { -1f, 1f })
        {
            var door = Box(bx + side * 118, 320, 24, 80, 6);
            p.Draw(door, Cream, 6);
            // The brace runs corner to corner, and its round ends would spill over the frame. Grow
            // with -6 shrinks the door, and Both keeps the stroke inside that smaller shape.
            p.Fill(Both(Line(bx + side * 94, 240, bx + side * 142, 400, 6), Grow(door, -6)), Red);
        }
        // Scales the cow to 0.8 and offsets it so that its head centre, (156, 268), lands on (bx,
        // 302): 0.8 * 156 is taken off here and comes back through the scaling.
        p.View(bx - 0.8f * 156, 302 - 0.8f * 268, 0.8f);
        Cow(p, 156, 268);
        p.View(0, 0);
    }

    /// <summary>
    /// Every part is set relative to the head centre (hx, hy). The ears come first so that the head
    /// covers their inner ends.
    /// </summary>
    private static void Cow(Painter p, float hx, float hy)
    {
        p.Draw(Place(Ellipse(0, 0, 40, 20), hx - 84, hy - 58, 1, -25), White, 7);
        p.Draw(Place(Ellipse(0, 0, 40, 20), hx + 84, hy - 58, 1, 25), White, 7);
        p.Fill(Place(Ellipse(0, 0, 24, 10), hx - 86, hy - 58, 1, -25), Pink);
        p.Fill(Place(Ellipse(0, 0, 24, 10), hx + 86, hy - 58, 1, 25), Pink);
        p.Draw(Any(Arc(hx - 62, hy - 112, 24, 8, 90, 200), Arc(hx + 62, hy - 112, 24, 8, -20, 90)), Cream, 6);
        var head = Box(hx, hy, 80, 96, 60);
        p.Draw(head, White, 8);
        // The patches reach beyond the head, and Both cuts them off at its outline.
        p.Fill(Both(Any(Ellipse(hx - 62, hy - 60, 44, 36), Circle(hx + 72, hy + 2, 30)), head), Slate);
        p.Draw(Ellipse(hx, hy + 62, 74, 44), Pink, 7);
        p.Fill(Ellipse(hx - 26, hy + 62, 9, 13), Canvas.Hex("#D97B8C"));
        p.Fill(Ellipse(hx + 26, hy + 62, 9, 13), Canvas.Hex("#D97B8C"));
        p.Face(hx, hy - 4, 110, cheeks: false);
    }

    private static void BlackSheep(Painter p)
    {
        p.Draw(Ellipse(280, 420, 260, 46), Mint, 8);
        // Set after the hill, so only the sheep and its shadow are shifted.
        p.View(-22, -20);
        p.Shadow(300, 392, 150, 16);
        var legs = Any(Line(220, 300, 218, 378, 16), Line(270, 310, 272, 384, 16), Line(340, 310, 342, 384, 16), Line(386, 300, 390, 378, 16));
        p.Draw(legs, Canvas.Hex("#2E3148"), 6, Cream);
        var puffs = new List<Shape> { Ellipse(310, 236, 120, 78) };
        for (var i = 0; i < 12; i++)
        {
            var a = MathF.Tau * i / 12;
            // Twelve circles around an ellipse make the woolly edge, with radii alternating
            // between 38 and 44. The even count lets the pattern close without two equal
            // neighbours. Joined by Any, they are drawn as one body without seams.
            puffs.Add(Circle(310 + 118 * MathF.Cos(a), 236 + 74 * MathF.Sin(a), 38 + 6 * (i % 2)));
        }
        p.Draw(Any(puffs.ToArray()), Slate, 8, Cream);
        for (var i = 0; i < 6; i++)
        {
            // The remainder picks one of three columns and the whole-number division one of two
            // rows: i = 4 gives x = 310 and y = 262.
            var x = 250 + (i % 3) * 60f;
            var y = 206 + (i / 3) * 56f;
            p.Fill(Arc(x, y, 16, 4, 200, 380), Canvas.Hex("#6E7392"));
        }
        // Head, ears and a tuft of wool on top.
        const float hx = 156, hy = 212;
        p.Draw(Place(Ellipse(0, 0, 38, 18), hx - 56, hy - 26, 1, 20), Canvas.Hex("#2E3148"), 6, Cream);
        p.Draw(Place(Ellipse(0, 0, 38, 18), hx + 56, hy - 26, 1, -20), Canvas.Hex("#2E3148"), 6, Cream);
        p.Draw(Ellipse(hx, hy, 62, 74), Canvas.Hex("#2E3148"), 8, Cream);
        p.Draw(Any(Circle(hx - 28, hy - 66, 24), Circle(hx, hy - 78, 28), Circle(hx + 28, hy - 66, 24)), Slate, 6, Cream);
        // These discs go down before the face, so that its features stand out against the dark
        // head. They must move along with it.
        foreach (var side in new[] { -1f, 1f }) p.Fill(Circle(hx + side * 19.3f, hy + 2.5f, 12), White);
        p.Face(hx, hy + 8, 92, smile: Cream);
        p.Fill(Ellipse(hx, hy + 44, 14, 9), Pink);
    }

    private static void Humpty(Painter p)
    {
        p.View(-24, -4);
        const float top = 276;
        var wall = Box(280, top + 80, 230, 80, 10);
        p.Draw(wall, Canvas.Hex("#F9DCC8"), 8);
        var mortar = Canvas.Hex("#D99C84");
        // Rows are 53 high, and only the first two have a line below them. Odd rows shift their
        // joints by 40, half a brick, to give the usual bond.
        for (var row = 0; row < 3; row++)
        {
            var y = top + 53 * (row + 1);
            if (row < 2) p.Fill(Line(58, y, 502, y, 3), mortar);
            for (var k = 0; k < 6; k++)
            {
                var x = 100 + k * 80f + (row % 2) * 40;
                // Drops joints too close to the wall's ends, such as the last of row 0 at 500 and
                // of row 1 at 540.
                if (x < 72 || x > 488) continue;
                p.Fill(Line(x, y - 49, x, y - 5, 3), mortar);
            }
        }
        // Legs dangle over the front of the wall.
        p.Draw(Any(Line(246, top - 4, 236, top + 60, 11), Line(314, top - 4, 324, top + 60, 11)), White, 6);
        p.Draw(Ellipse(228, top + 70, 28, 16), Coral, 6);
        p.Draw(Ellipse(332, top + 70, 28, 16), Coral, 6);
        var egg = Ellipse(280, 160, 100, 120);
        // The arms begin inside the egg's outline and are painted before it, so the egg hides
        // their upper ends.
        p.Draw(Any(Line(190, 170, 130, 250, 11), Line(370, 170, 430, 250, 11)), White, 6);
        p.Draw(Circle(128, 256, 18), White, 6);
        p.Draw(Circle(432, 256, 18), White, 6);
        p.Draw(egg, Cream, 9);
        // The belt is a plain bar cut to the egg's outline, so it follows the curve on both sides.
        p.Fill(Both(Box(280, 214, 120, 16, 0), egg), Azure);
        p.Draw(Any(Polygon(4, new(280, 214), new(236, 190), new(236, 238)), Polygon(4, new(280, 214), new(324, 190), new(324, 238))), Coral, 6);
        p.Draw(Circle(280, 214, 12), Coral, 5);
        p.Face(280, 130, 130);
    }

    /// <summary>A duckling swimming to the left, drawn around (0, 0).</summary>
    private static void Duck(Painter p)
    {
        // Body and tail are joined into one shape, so no edge shows between them.
        p.Draw(Any(Ellipse(0, 0, 50, 32), Place(Ellipse(0, 0, 26, 13), 44, -16, 1, -35)), Sun, 7);
        p.Draw(Circle(-30, -38, 28), Sun, 7);
        p.Draw(Ellipse(-60, -34, 20, 9), Orange, 6);
        p.Fill(Circle(-36, -46, 5.5f), Ink);
        p.Fill(Circle(-34.5f, -48, 2), White);
        p.Fill(Arc(8, -8, 22, 5, 30, 160), Canvas.Hex("#F2B93B"));
        p.Fill(Arc(0, -34, 74, 4, 62, 118), Pigment.Of(White, 0.85f));
    }

    private static void Ducks(Painter p)
    {
        p.Draw(Ellipse(280, 292, 272, 152), Mist, 8);
        p.Fill(Ellipse(290, 318, 210, 104), Canvas.Hex("#B4E1FA"));
        p.Draw(Any(Line(56, 96, 62, 236, 6), Line(84, 126, 78, 246, 6)), Leaf, 5);
        p.Draw(Ellipse(56, 110, 12, 30), Brown, 5);
        p.Draw(Ellipse(84, 140, 10, 26), Brown, 5);
        // Five in a line behind the first, getting smaller into the distance.
        var ducks = new[] { (132f, 318f, 1.05f), (228f, 264f, 0.94f), (314f, 220f, 0.85f), (392f, 182f, 0.77f), (462f, 150f, 0.7f) };
        // Reversed so that the far, small ducks are painted first and the nearer ones overlap
        // them.
        foreach (var (x, y, s) in ducks.Reverse())
        {
            // Duck has no position of its own; the view gives each one its place and size, and the
            // call after the loop sets the view back.
            p.View(x, y, s);
            Duck(p);
        }
        p.View(0, 0);
    }

    private static void Boat(Painter p)
    {
        p.Fill(Circle(440, 100, 86), Pigment.Of(Sun, 0.3f), 30);
        p.Draw(Circle(440, 100, 56), Sun, 7);
        p.Face(440, 104, 64);
        // A bear rowing, behind the side of the boat.
        const float bx = 250, by = 178;
        // The oar and the bear come before the hull, which then hides the lower part of both.
        p.Draw(Line(150, 150, 390, 330, 9), Peach, 6);
        p.Draw(Place(Ellipse(0, 0, 18, 40), 144, 144, 1, -52), Peach, 6);
        p.Draw(Box(bx, by + 84, 56, 50, 30), Brown, 8);
        p.Draw(Circle(bx - 42, by - 42, 20), Brown, 7);
        p.Draw(Circle(bx + 42, by - 42, 20), Brown, 7);
        p.Fill(Circle(bx - 42, by - 42, 9), Peach);
        p.Fill(Circle(bx + 42, by - 42, 9), Peach);
        p.Draw(Circle(bx, by, 60), Brown, 8);
        p.Fill(Ellipse(bx, by + 22, 28, 20), Peach);
        p.Fill(Ellipse(bx, by + 14, 9, 6), Ink);
        p.Face(bx, by - 6, 88);
        p.Draw(Circle(bx + 64, by + 96, 18), Brown, 6);
        p.Draw(Polygon(18, new(56, 262), new(504, 262), new(424, 352), new(136, 352)), Red, 9);
        p.Fill(Box(280, 286, 212, 8, 6), White);
        // The wave is a distance too: negative below the line y = 360 + 12 sin(x / 34), so at x =
        // 0 a point with y = 370 gives -10 and is water. Both limits this endless area to a
        // rounded box.
        var sea = Both((x, y) => 360 + 12 * MathF.Sin(x / 34) - y, Box(280, 400, 270, 50, 30));
        p.Draw(sea, Azure, 8);
        var front = Both((x, y) => 404 + 10 * MathF.Sin(x / 28 + 2) - y, Box(280, 400, 270, 50, 30));
        p.Fill(front, Blue);
        foreach (var x in new[] { 110f, 300f, 470f }) p.Fill(Arc(x, 388, 18, 4, 200, 330), White);
    }

    private static void ClockAndMouse(Painter p)
    {
        p.View(-26, -8);
        const float cx = 280, cy = 262;
        p.Draw(Any(Line(cx - 70, cy + 100, cx - 100, cy + 176, 12), Line(cx + 70, cy + 100, cx + 100, cy + 176, 12)), Sun, 7);
        foreach (var side in new[] { -1f, 1f })
        {
            p.Draw(Place(Ellipse(0, 0, 46, 34), cx + side * 104, cy - 108, 1, side * 40), Sun, 8);
            p.Draw(Circle(cx + side * 78, cy - 84, 10), Sun, 6);
        }
        p.Shadow(cx, cy + 180, 150, 12);
        p.Draw(Circle(cx, cy, 140), Azure, 9);
        p.Draw(Circle(cx, cy, 114), White, 6);
        // Sine for x and minus cosine for y start at the top and go clockwise. Every third mark,
        // at 12, 3, 6 and 9 o'clock, is larger and coral.
        for (var i = 0; i < 12; i++)
        {
            var a = MathF.Tau * i / 12;
            p.Fill(Circle(cx + 94 * MathF.Sin(a), cy - 94 * MathF.Cos(a), i % 3 == 0 ? 10 : 6), i % 3 == 0 ? Coral : Ink);
        }
        // One o'clock: the hour hand on the one, the minute hand straight up.
        p.Fill(Line(cx, cy, cx + 56 * MathF.Sin(MathF.Tau / 12), cy - 56 * MathF.Cos(MathF.Tau / 12), 10), Ink);
        p.Fill(Line(cx, cy, cx, cy - 80, 7), Ink);
        p.Draw(Circle(cx, cy, 14), Coral, 5);
        // The mouse on top of the clock.
        var grey = Canvas.Hex("#C9CDE0");
        p.Draw(Arc(382, 70, 30, 6, 110, 340), grey, 5);
        p.Draw(Ellipse(310, 88, 66, 38), grey, 8);
        p.Draw(Line(266, 114, 262, 122, 9), grey, 5);
        foreach (var (x, y) in new[] { (200f, 38f), (254f, 30f) })
        {
            p.Draw(Circle(x, y, 26), grey, 7);
            p.Fill(Circle(x, y, 15), Pink);
        }
        p.Draw(Ellipse(228, 82, 44, 38), grey, 8);
        p.Draw(Circle(186, 88, 10), Pink, 5);
        p.Face(232, 80, 60);
    }

    /// <summary>
    /// (x, y) is the centre of the bloom, with the stem running 70 down from it. Stem, petals and
    /// middle are painted in that order, each covering the ends of the one before.
    /// </summary>
    private static void Flower(Painter p, float x, float y, Pigment petals)
    {
        p.Draw(Line(x, y, x, y + 70, 5), Leaf, 5);
        var ring = new Shape[6];
        for (var i = 0; i < 6; i++) ring[i] = Circle(x + 20 * MathF.Cos(MathF.Tau * i / 6), y + 20 * MathF.Sin(MathF.Tau * i / 6), 15);
        p.Draw(Any(ring), petals, 6);
        p.Draw(Circle(x, y, 12), Sun, 5);
    }

    private static void Lamb(Painter p)
    {
        p.Draw(Ellipse(280, 424, 264, 44), Leaf, 8);
        Flower(p, 56, 330, Coral);
        Flower(p, 118, 362, Lavender);
        // The with expression makes a changed copy, so Sun itself keeps its value.
        Flower(p, 176, 394, ((Pigment)Sun).Value with { Z = 0.6f });
        p.View(-6, -14);
        p.Shadow(300, 398, 130, 14);
        var legs = Any(Line(236, 290, 234, 384, 15), Line(282, 300, 284, 390, 15), Line(334, 300, 336, 390, 15), Line(374, 290, 378, 384, 15));
        p.Draw(legs, Cream, 6);
        // The hooves repeat the x positions at which the legs end, so the two lists must change
        // together.
        p.Fill(Any(Box(234, 382, 15, 10, 6), Box(284, 388, 15, 10, 6), Box(336, 388, 15, 10, 6), Box(378, 382, 15, 10, 6)), Peach);
        var puffs = new List<Shape> { Ellipse(306, 236, 100, 66) };
        for (var i = 0; i < 10; i++)
        {
            var a = MathF.Tau * i / 10;
            puffs.Add(Circle(306 + 100 * MathF.Cos(a), 236 + 64 * MathF.Sin(a), 36 + 5 * (i % 2)));
        }
        p.Draw(Any(puffs.ToArray()), White, 8);
        foreach (var (x, y) in new[] { (262f, 214f), (322f, 206f), (360f, 254f), (290f, 262f) }) p.Fill(Arc(x, y, 14, 3.5f, 200, 380), Cloud);
        const float hx = 190, hy = 196;
        p.Draw(Place(Ellipse(0, 0, 36, 16), hx - 52, hy - 18, 1, 24), Peach, 6);
        p.Draw(Place(Ellipse(0, 0, 36, 16), hx + 52, hy - 18, 1, -24), Peach, 6);
        p.Draw(Ellipse(hx, hy, 56, 64), Cream, 8);
        p.Draw(Any(Circle(hx - 26, hy - 56, 22), Circle(hx, hy - 68, 26), Circle(hx + 26, hy - 56, 22)), White, 6);
        p.Face(hx, hy + 6, 84);
        p.Fill(Ellipse(hx, hy + 38, 11, 7), Pink);
        // A ribbon with a little bell.
        p.Draw(Any(Polygon(4, new(hx + 40, hy + 70), new(hx + 10, hy + 52), new(hx + 10, hy + 90)), Polygon(4, new(hx + 40, hy + 70), new(hx + 70, hy + 52), new(hx + 70, hy + 90))), Pink, 5);
        p.Draw(Circle(hx + 40, hy + 92, 13), Sun, 5);
    }

    private static void Bus(Painter p)
    {
        // A short bus driving to the left, so both wheels stay clear of the tile's badge.
        p.Draw(Box(280, 372, 280, 26, 16), Cloud, 7);
        foreach (var x in new[] { 80f, 200f, 320f, 440f }) p.Fill(Box(x, 372, 30, 5, 5), White);
        p.Shadow(236, 348, 200, 12);
        // Kept in a variable because it is needed twice: to draw the body and to cut the orange
        // stripe to its rounded outline.
        var body = Box(250, 184, 192, 112, 40);
        p.Draw(body, Sun, 9);
        p.Fill(Both(Box(250, 262, 200, 16, 0), body), Orange);
        p.Draw(Box(86, 176, 22, 52, 12), Mist, 6);
        var door = Box(150, 200, 32, 74, 12);
        p.Draw(door, Mist, 6);
        p.Fill(Line(150, 132, 150, 268, 3), Ink);
        var heads = new[] { Peach, Brown };
        for (var i = 0; i < 2; i++)
        {
            var x = 246 + i * 104f;
            var window = Box(x, 168, 40, 44, 14);
            p.Draw(window, Mist, 6);
            // The head is a circle cut to the window, so the passenger seems to sit behind the
            // frame.
            p.Fill(Both(Circle(x, 180, 32), window), heads[i]);
            p.Face(x, 174, 44, cheeks: false);
        }
        p.Draw(Circle(64, 258, 13), Cream, 5);
        p.Draw(Box(48, 286, 16, 8, 6), Cloud, 5);
        // The wheels come last, centred at 300, just below the body's lower edge at 296, and so
        // cover part of it.
        foreach (var x in new[] { 122f, 332f })
        {
            p.Draw(Circle(x, 300, 46), Slate, 8);
            p.Draw(Circle(x, 300, 20), Cloud, 5);
            p.Fill(Circle(x, 300, 7), Ink);
        }
    }

    private static void Spider(Painter p)
    {
        // The water spout: down from the top, bending out to the right.
        p.View(-22, -10);
        var pipe = Cloud;
        // The bend continues both straight pieces: its arc of radius 80 around (190, 310) runs
        // from (190, 390) to (110, 310), and its half-width of 40 matches theirs. As one shape the
        // pipe has no joints.
        p.Draw(Any(Box(110, 150, 40, 170, 14), Arc(190, 310, 80, 40, 90, 180), Box(224, 390, 44, 40, 8)), pipe, 8);
        p.Draw(Box(110, 20, 54, 24, 12), pipe, 8);
        p.Draw(Box(274, 390, 14, 52, 8), pipe, 8);
        foreach (var (x, y) in new[] { (318f, 372f), (350f, 412f), (312f, 432f) })
            p.Draw(Any(Circle(x, y, 12), Polygon(2, new(x, y - 28), new(x + 10, y - 6), new(x - 10, y - 6))), Azure, 5);
        foreach (var (x, y) in new[] { (40f, 80f), (230f, 140f), (500f, 250f), (470f, 380f) })
            p.Draw(Any(Circle(x, y, 10), Polygon(2, new(x, y - 24), new(x + 8, y - 5), new(x - 8, y - 5))), Azure, 5);
        p.Fill(Circle(486, 76, 80), Pigment.Of(Sun, 0.3f), 30);
        p.Draw(Circle(486, 76, 48), Sun, 7);
        // The spider, hanging on its thread.
        const float sx = 352, sy = 206;
        // The thread ends at sy - 50, inside the body's radius of 62, so the body hides its end.
        p.Fill(Line(sx, 0, sx, sy - 50, 3), White);
        var legs = new List<Shape>();
        foreach (var side in new[] { -1f, 1f })
            for (var k = 0; k < 4; k++)
            {
                // The four knees on a side stand at -58, -24, 10 and 44 degrees, from high to low,
                // and side mirrors them to the left. The feet reach further out and down as k
                // grows.
                var a = (-58 + k * 34) * MathF.PI / 180;
                var knee = new Vector2(sx + side * 92 * MathF.Cos(a), sy - 34 + 92 * MathF.Sin(a));
                var foot = new Vector2(knee.X + side * (18 + 6 * k), knee.Y + 36 + 6 * k);
                // Legs start at the body's centre; the body, painted after them, covers the part
                // inside it.
                legs.Add(Path(9, new(sx, sy), knee, foot));
            }
        var purple = Canvas.Hex("#3B3560");
        p.Draw(Any(legs.ToArray()), purple, 4, Cream);
        p.Draw(Circle(sx, sy, 62), purple, 7, Cream);
        foreach (var side in new[] { -1f, 1f })
        {
            p.Draw(Circle(sx + side * 24, sy - 10, 18), White, 0);
            // The pupil and glint offsets are not multiplied by side, so both eyes look the same
            // way instead of mirroring each other.
            p.Fill(Circle(sx + side * 24 + 4, sy - 6, 9), Ink);
            p.Fill(Circle(sx + side * 24 + 7, sy - 10, 3), White);
            p.Fill(Circle(sx + side * 42, sy + 20, 10), Pigment.Of(Pink, 0.7f), 4);
        }
        // Angles run clockwise on screen from the right, so 25 to 155 is the lower part of the
        // circle, which curves up at the ends as a smile.
        p.Fill(Arc(sx, sy + 16, 18, 4, 25, 155), Cream);
    }
}
