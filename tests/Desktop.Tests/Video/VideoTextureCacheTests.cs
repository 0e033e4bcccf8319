using Raylib_cs;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Desktop.Video;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Video;
using Xunit.Abstractions;

namespace Tinyplay.Desktop.Tests.Video;

[Collection("window")]
public sealed class VideoTextureCacheTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(320, 180, 0, 0, 1000, 1000, 0, 218.75f, 1000, 562.5f)]
    [InlineData(180, 320, 100, 0, 1920, 1080, 756.25f, 0, 607.5f, 1080)]
    [InlineData(0, 180, 10, 20, 100, 100, 10, 20, 0, 0)]
    public void FitsThePictureCentredWithItsAspect(int w, int h, float x, float y, float rw, float rh,
        float ex, float ey, float ew, float eh)
    {
        var fit = VideoTextureCache.AspectFit(w, h, new Rect(x, y, rw, rh));
        Assert.Equal(new Rect(ex, ey, ew, eh), fit);
    }

    [Fact]
    public void DrawsDecoderPicturesWithRedAndBlueInPlaceAndUploadsOnlyNewOnes()
    {
        if (!WindowHost.HasDisplay)
        {
            output.WriteLine("skipped: no display (run under xvfb-run -a)");
            return;
        }
        const int width = 64, height = 36;
        // BGRA as libvlc writes it: the left half red, the right half blue.
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var red = i % width < width / 2;
            pixels[i * 4 + 0] = red ? (byte)0 : (byte)255;
            pixels[i * 4 + 2] = red ? (byte)255 : (byte)0;
            pixels[i * 4 + 3] = 0; // libvlc leaves the fourth byte unset
        }
        var frame = new VideoFrame();
        frame.Publish(pixels, width, height, VideoPixelFormat.Bgra32);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "video texture test");
        try
        {
            using var cache = new VideoTextureCache();
            Image screen = default;
            for (var pass = 0; pass < 3; pass++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Green);
                cache.Draw(frame, new Rect(0, 0, 320, 240));
                if (pass == 2) screen = Raylib.LoadImageFromScreen();
                Raylib.EndDrawing();
            }
            Assert.Equal(1, cache.Uploads);
            try
            {
                // 320x180 letterboxed into 320x240: bars of 30 px above and below.
                AssertColour(screen, 80, 120, 255, 0, 0);
                AssertColour(screen, 240, 120, 0, 0, 255);
                AssertColour(screen, 160, 10, 0, 228, 48);
            }
            finally
            {
                Raylib.UnloadImage(screen);
            }

            frame.Publish(pixels, width, height, VideoPixelFormat.Bgra32);
            Raylib.BeginDrawing();
            cache.Draw(frame, new Rect(0, 0, 320, 240));
            Raylib.EndDrawing();
            Assert.Equal(2, cache.Uploads);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    [Fact]
    public void CopiesAPictureShownAtItsOwnSizeUprightAndInPlace()
    {
        if (!WindowHost.HasDisplay)
        {
            output.WriteLine("skipped: no display (run under xvfb-run -a)");
            return;
        }
        const int width = 64, height = 36;
        // BGRA: left half red, right half blue, the bottom quarter white, the fourth byte unset.
        var pixels = new byte[width * height * 4];
        for (var i = 0; i < width * height; i++)
        {
            var (x, y) = (i % width, i / width);
            var (r, g, b) = y >= height * 3 / 4 ? (255, 255, 255) : x < width / 2 ? (255, 0, 0) : (0, 0, 255);
            pixels[i * 4 + 0] = (byte)b;
            pixels[i * 4 + 1] = (byte)g;
            pixels[i * 4 + 2] = (byte)r;
        }
        var frame = new VideoFrame();
        frame.Publish(pixels, width, height, VideoPixelFormat.Bgra32);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(320, 240, "video blit test");
        try
        {
            using var cache = new VideoTextureCache();
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Green);
            cache.Draw(frame, new Rect(100, 50, width, height));
            // Drawn after the picture, so the batch must not be reordered around the copy.
            Raylib.DrawRectangle(100, 50, 4, 4, Color.Black);
            Rlgl.DrawRenderBatchActive();
            var screen = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                Assert.Equal(1, cache.Blits);
                AssertColour(screen, 110, 60, 255, 0, 0);
                AssertColour(screen, 150, 60, 0, 0, 255);
                AssertColour(screen, 110, 83, 255, 255, 255);
                AssertColour(screen, 101, 51, 0, 0, 0);
                AssertColour(screen, 99, 60, 0, 228, 48);
                AssertColour(screen, 110, 87, 0, 228, 48);
            }
            finally
            {
                Raylib.UnloadImage(screen);
            }

            // Tinted, it is drawn instead, and still the right way up.
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Green);
            cache.Draw(frame, new Rect(100, 50, width, height), new Color(255, 255, 255, 254));
            Rlgl.DrawRenderBatchActive();
            screen = Raylib.LoadImageFromScreen();
            Raylib.EndDrawing();
            try
            {
                Assert.Equal(1, cache.Blits);
                AssertColour(screen, 110, 60, 255, 0, 0);
                AssertColour(screen, 110, 83, 255, 255, 255);
            }
            finally
            {
                Raylib.UnloadImage(screen);
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static void AssertColour(Image image, int x, int y, int r, int g, int b)
    {
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(Math.Abs(c.R - r) < 8 && Math.Abs(c.G - g) < 8 && Math.Abs(c.B - b) < 8 && c.A == 255,
            $"({x},{y}) is {c.R},{c.G},{c.B},{c.A}, expected {r},{g},{b}");
    }
}
