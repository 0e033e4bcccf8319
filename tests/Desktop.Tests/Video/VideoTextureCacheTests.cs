using Raylib_cs;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Desktop.Video;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Video;

namespace Tinyplay.Desktop.Tests.Video;

[Collection("window")]
public sealed class VideoTextureCacheTests
{
    private const int Width = 64, Height = 36;
    private static readonly Color Backdrop = Color.Green;

    [Theory]
    [InlineData(1280, 720, 0, 0, 1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(320, 180, 0, 0, 1000, 1000, 0, 218.75f, 1000, 562.5f)]
    [InlineData(180, 320, 100, 0, 1920, 1080, 756.25f, 0, 607.5f, 1080)]
    [InlineData(0, 180, 10, 20, 100, 100, 10, 20, 0, 0)]
    public void Fits_the_picture_centred_with_its_aspect(int w, int h, float x, float y, float rw, float rh,
        float ex, float ey, float ew, float eh)
    {
        var fit = VideoTextureCache.AspectFit(w, h, new Rect(x, y, rw, rh));
        Assert.Equal(new Rect(ex, ey, ew, eh), fit);
    }

    /// <summary>A picture a pixel larger or a little smaller than its fit (scaled to its box by the decoder) is placed at its own size on whole pixels.</summary>
    [Theory]
    [InlineData(979, 551, 150.79614f, 34.666668f, 978.4077f, 550.6667f, 150, 35, 979, 551)]
    [InlineData(976, 549, 150.79614f, 34.666668f, 978.4077f, 550.6667f, 152, 36, 976, 549)]
    [InlineData(640, 360, 10.3f, 20.6f, 640f, 400f, 10, 41, 640, 360)]
    [InlineData(1280, 720, 150.8f, 34.67f, 978.4f, 550.67f, 150.8f, 34.83f, 978.4f, 550.35f)]
    public void Places_a_picture_within_a_pixel_of_its_box_at_its_own_size(int w, int h, float x, float y, float rw, float rh,
        float ex, float ey, float ew, float eh)
    {
        var shown = VideoTextureCache.ShownAt(w, h, new Rect(x, y, rw, rh));
        Assert.Equal(ex, shown.X, 2);
        Assert.Equal(ey, shown.Y, 2);
        Assert.Equal(ew, shown.Width, 2);
        Assert.Equal(eh, shown.Height, 2);
    }

    [Fact]
    public void Draws_decoder_pictures_with_red_and_blue_in_place_and_uploads_only_new_ones()
    {
        // The left half red, the right half blue.
        var pixels = BgraPicture((x, _) => x < Width / 2 ? (255, 0, 0) : (0, 0, 255));
        var frame = new VideoFrame();
        frame.Publish(pixels, Width, Height, VideoPixelFormat.Bgra32);

        InWindow(cache =>
        {
            void Draw() => cache.Draw(frame, new Rect(0, 0, 320, 240));
            Raylib.UnloadImage(DrawAndCapture(Draw));
            Raylib.UnloadImage(DrawAndCapture(Draw));
            var screen = DrawAndCapture(Draw);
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

            frame.Publish(pixels, Width, Height, VideoPixelFormat.Bgra32);
            Raylib.UnloadImage(DrawAndCapture(Draw));
            Assert.Equal(2, cache.Uploads);
        });
    }

    [Fact]
    public void Copies_a_picture_shown_at_its_own_size_upright_and_in_place()
    {
        // Left half red, right half blue, the bottom quarter white.
        var pixels = BgraPicture((x, y) => y >= Height * 3 / 4 ? (255, 255, 255) : x < Width / 2 ? (255, 0, 0) : (0, 0, 255));
        var frame = new VideoFrame();
        frame.Publish(pixels, Width, Height, VideoPixelFormat.Bgra32);
        var at = new Rect(100, 50, Width, Height);

        InWindow(cache =>
        {
            var screen = DrawAndCapture(() =>
            {
                cache.Draw(frame, at);
                // Drawn after the picture, so the batch must not be reordered around the copy.
                Raylib.DrawRectangle(100, 50, 4, 4, Color.Black);
            });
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

            // Tinted, it is drawn instead, still upright, and the unset fourth byte does not make it transparent.
            screen = DrawAndCapture(() => cache.Draw(frame, at, new Color(255, 255, 255, 254)));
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
        });
    }

    /// <summary>A video closed after another: its texture goes with it, and a frame drawn again after a resize keeps one.</summary>
    [Fact]
    public void A_retired_frames_texture_is_freed()
    {
        var pixels = BgraPicture((_, _) => (255, 0, 0));
        InWindow(cache =>
        {
            for (var video = 0; video < 3; video++)
            {
                var frame = new VideoFrame();
                frame.Publish(pixels, Width, Height, VideoPixelFormat.Bgra32);
                Raylib.UnloadImage(DrawAndCapture(() => cache.Draw(frame, new Rect(0, 0, 320, 240))));
                frame.Publish(pixels.Concat(pixels).ToArray(), Width, Height * 2, VideoPixelFormat.Bgra32);
                Raylib.UnloadImage(DrawAndCapture(() => cache.Draw(frame, new Rect(0, 0, 320, 240))));
                Assert.Equal(1, cache.Textures);
                frame.Retire();
                Assert.Equal(0, cache.Textures);
            }
        });
    }

    /// <summary>A picture as libvlc writes it: BGRA with the fourth byte left unset.</summary>
    private static byte[] BgraPicture(Func<int, int, (int R, int G, int B)> colourAt)
    {
        var pixels = new byte[Width * Height * 4];
        for (var i = 0; i < Width * Height; i++)
        {
            var (r, g, b) = colourAt(i % Width, i / Width);
            pixels[i * 4 + 0] = (byte)b;
            pixels[i * 4 + 1] = (byte)g;
            pixels[i * 4 + 2] = (byte)r;
        }
        return pixels;
    }

    private void InWindow(Action<VideoTextureCache> test)
    {
        Devices.RequireDisplay();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Drawing without a window would wait in raylib's frame pacing for ever.
        Assert.True(WindowHost.TryOpenWindow(320, 240, "video texture test"), "the test window did not open");
        try
        {
            using var cache = new VideoTextureCache();
            test(cache);
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>Draws one frame on the backdrop and returns what it put on the screen (the caller unloads it).</summary>
    private static Image DrawAndCapture(Action draw)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Backdrop);
        draw();
        Rlgl.DrawRenderBatchActive();
        var screen = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return screen;
    }

    private static void AssertColour(Image image, int x, int y, int r, int g, int b)
    {
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(Math.Abs(c.R - r) < 8 && Math.Abs(c.G - g) < 8 && Math.Abs(c.B - b) < 8 && c.A == 255,
            $"({x},{y}) is {c.R},{c.G},{c.B},{c.A}, expected {r},{g},{b}");
    }
}
