using Tinyplay.Desktop.Video;

namespace Tinyplay.Desktop.Tests.Video;

public sealed unsafe class I420ScalerTests
{
    // Limited-range YUV of four colours, and the BGRA each should come out as.
    private static readonly (byte Y, byte U, byte V, byte B, byte G, byte R)[] Quadrants =
    [
        (16, 128, 128, 0, 0, 0),      // black, top left
        (235, 128, 128, 255, 255, 255), // white, top right
        (81, 90, 240, 0, 0, 255),     // red, bottom left
        (41, 240, 110, 255, 0, 0),    // blue, bottom right
    ];

    /// <summary>
    /// Four quadrants of colour scaled to sizes that shrink, grow, keep, turn odd and shrink past what one shuffle
    /// spans: each quadrant's inside keeps its colour (so nothing is flipped, shifted or swapped), and over a picture
    /// of noise the vector code writes the same bytes as the plain code.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 976, 549)]
    [InlineData(1920, 1080, 976, 549)]
    [InlineData(320, 180, 320, 180)]
    [InlineData(360, 640, 160, 284)]
    [InlineData(36, 20, 51, 29)]
    [InlineData(1280, 720, 320, 176)]
    [InlineData(8, 6, 3, 2)]
    public void Quadrants_keep_their_colours_and_both_paths_agree(int sourceWidth, int sourceHeight, int width, int height)
    {
        var random = new Random(sourceWidth * 31 + width);
        var noise = Picture(new I420Layout(sourceWidth, sourceHeight), (_, _) => ((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256)));
        Assert.Equal(Scale(noise, new I420Scaler(sourceWidth, sourceHeight, width, height, vectors: false)),
            Scale(noise, new I420Scaler(sourceWidth, sourceHeight, width, height)));

        var plain = Scale(QuadrantPicture(sourceWidth, sourceHeight), new I420Scaler(sourceWidth, sourceHeight, width, height, vectors: false));

        // Two pixels from the middle lines, where the colours blend.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var dx = Math.Abs(2 * x + 1 - width);
                var dy = Math.Abs(2 * y + 1 - height);
                if (dx <= 4 || dy <= 4) continue;
                var q = Quadrants[(2 * y < height ? 0 : 2) + (2 * x < width ? 0 : 1)];
                var at = (y * width + x) * 4;
                Assert.True(Near(plain[at], q.B) && Near(plain[at + 1], q.G) && Near(plain[at + 2], q.R) && plain[at + 3] == 255,
                    $"({x}, {y}) is {plain[at + 2]},{plain[at + 1]},{plain[at]},{plain[at + 3]}, not {q.R},{q.G},{q.B}");
            }
    }

    [Fact]
    public void Levels_between_black_and_white_follow_the_limited_range_and_clip_beyond_it()
    {
        byte[] levels = [0, 16, 64, 126, 180, 235, 255];
        var source = new I420Layout(levels.Length * 16, 4);
        var picture = Picture(source, (x, _) => (levels[x / 16], 128, 128));
        var bgra = Scale(picture, new I420Scaler(source.Width, source.Height, source.Width, source.Height));
        for (var i = 0; i < levels.Length; i++)
        {
            var expected = Math.Clamp((int)Math.Round((levels[i] - 16) * 255 / 219.0), 0, 255);
            Assert.InRange(bgra[i * 16 * 4], expected - 2, expected + 2);
        }
    }

    /// <summary>
    /// The scaler works through pointers into rows of its own: a collection must not free them from under it, to be
    /// handed out again while it writes there.
    /// </summary>
    [Fact]
    public void A_scaler_keeps_its_rows_through_a_collection()
    {
        var scaler = new I420Scaler(64, 32, 48, 24);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Pinned arrays of the sizes the scaler's rows have, where freed rows would be handed out again.
        var others = new[] { 64, 32, 48, 24 }.SelectMany(n => Enumerable.Range(0, 32).Select(_ => GC.AllocateArray<byte>(n + 80, pinned: true))).ToList();
        foreach (var other in others) other.AsSpan().Fill(0xA5);
        var random = new Random(5);
        Scale(Picture(new I420Layout(64, 32), (_, _) => ((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256))), scaler);
        Assert.All(others, other => Assert.True(other.All(b => b == 0xA5), "the scaler wrote into memory it had let go"));
    }

    private static bool Near(byte value, byte expected) => Math.Abs(value - expected) <= 3;

    private static (I420Layout Layout, byte[] Bytes) QuadrantPicture(int width, int height) =>
        Picture(new I420Layout(width, height), (x, y) =>
        {
            var q = Quadrants[(2 * y < height ? 0 : 2) + (2 * x < width ? 0 : 1)];
            return (q.Y, q.U, q.V);
        });

    // Chroma takes the colour at its block's top-left pixel: the quadrants meet on even rows and columns, so each
    // block is of one colour.
    private static (I420Layout Layout, byte[] Bytes) Picture(I420Layout layout, Func<int, int, (byte Y, byte U, byte V)> colour)
    {
        var bytes = new byte[(int)layout.Size];
        fixed (byte* block = bytes)
        {
            var planes = layout.Planes(block);
            for (var y = 0; y < layout.Height; y++)
                for (var x = 0; x < layout.Width; x++)
                {
                    var (l, u, v) = colour(x, y);
                    planes.Y[y * planes.LumaPitch + x] = l;
                    if (x % 2 != 0 || y % 2 != 0) continue;
                    planes.U[y / 2 * planes.ChromaPitch + x / 2] = u;
                    planes.V[y / 2 * planes.ChromaPitch + x / 2] = v;
                }
        }
        return (layout, bytes);
    }

    private static byte[] Scale((I420Layout Layout, byte[] Bytes) source, I420Scaler scaler)
    {
        var target = new byte[scaler.Width * scaler.Height * 4];
        fixed (byte* block = source.Bytes)
        fixed (byte* into = target)
            scaler.Convert(source.Layout.Planes(block), into, scaler.Width * 4);
        return target;
    }
}
