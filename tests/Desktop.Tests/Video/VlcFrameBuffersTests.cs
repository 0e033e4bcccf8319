/*
 * Checks how pictures pass from the decoder's side to the window's when the two run at different
 * speeds. Each test configures the buffers, displays pictures filled with a single byte value,
 * then takes them and reads that byte back to tell which ones came through and in what order.
 * Everything runs on the test's own thread, so the results do not depend on timing.
 */
using System.Runtime.InteropServices;
using Tinyplay.Desktop.Video;

namespace Tinyplay.Desktop.Tests.Video;

/// <summary>libvlc's side (write into Back, then Present) and the window's (TakeFresh, then Read), played by hand.</summary>
public sealed class VlcFrameBuffersTests
{
    private const int Width = 4, Height = 2;

    /// <summary>
    /// At most two pictures wait for the window, and a newer one pushes out the oldest. With a
    /// burst of 5, pictures 1 to 3 are replaced and 4 and 5 are shown, so Displayed is 5 and
    /// Replaced is 3.
    /// </summary>
    [Theory]
    // Pictures displayed between two frames of the window, and the ones the window then shows, in order.
    [InlineData(1, new byte[] { 1 }, 0)]
    [InlineData(2, new byte[] { 1, 2 }, 0)]
    [InlineData(3, new byte[] { 2, 3 }, 1)]
    [InlineData(5, new byte[] { 4, 5 }, 3)]
    public void The_window_shows_pictures_displayed_in_a_burst_one_a_frame_in_order(int burst, byte[] shown, int replaced)
    {
        using var buffers = new VlcFrameBuffers();
        buffers.Configure(Width, Height, Width * 4);
        for (var picture = 1; picture <= burst; picture++) Display(buffers, (byte)picture);

        var seen = new List<byte>();
        while (buffers.TakeFresh()) seen.Add(FirstByte(buffers));
        Assert.Equal(shown, seen);
        Assert.Equal(burst, buffers.Displayed);
        Assert.Equal(replaced, buffers.Replaced);
    }

    [Fact]
    public void A_steady_stream_is_shown_whole_and_the_front_picture_stays_while_nothing_new_comes()
    {
        using var buffers = new VlcFrameBuffers();
        buffers.Configure(Width, Height, Width * 4);
        for (var picture = 1; picture <= 50; picture++)
        {
            Display(buffers, (byte)picture);
            Assert.True(buffers.TakeFresh());
            // The second take finds nothing new, yet the read below must still give the picture
            // already taken.
            Assert.False(buffers.TakeFresh());
            Assert.Equal(picture, FirstByte(buffers));
        }
        Assert.Equal(0, buffers.Replaced);
    }

    /// <summary>A paused seek's wait: redisplays of the picture shown pass, the first unlike it stays, later ones go.</summary>
    [Fact]
    public void A_hold_keeps_the_first_picture_unlike_the_one_shown_until_it_is_released()
    {
        using var buffers = new VlcFrameBuffers();
        buffers.Configure(Width, Height, Width * 4);
        Display(buffers, 1);
        Assert.True(buffers.TakeFresh());
        // Still waiting when the hold begins, 9 must not reach the window: the expected list below
        // has only 1 and 2.
        Display(buffers, 9);
        buffers.HoldFirstUnlike(buffers.Fingerprint());
        foreach (var picture in new byte[] { 1, 1, 2, 3, 4 }) Display(buffers, picture);

        var seen = new List<byte>();
        while (buffers.TakeFresh()) seen.Add(FirstByte(buffers));
        Assert.Equal(new byte[] { 1, 2 }, seen);

        // Once released, a picture unlike the held one gets through again.
        buffers.ReleaseHold();
        Display(buffers, 5);
        Assert.True(buffers.TakeFresh());
        Assert.Equal(5, FirstByte(buffers));
    }

    [Fact]
    public void A_new_format_forgets_the_queued_pictures()
    {
        using var buffers = new VlcFrameBuffers();
        buffers.Configure(Width, Height, Width * 4);
        Display(buffers, 1);
        // Even the same size and stride drops the waiting picture.
        buffers.Configure(Width, Height, Width * 4);
        Assert.False(buffers.TakeFresh());
        buffers.Configure(Width * 2, Height, Width * 8);
        Display(buffers, 2);
        Assert.True(buffers.TakeFresh());
        Assert.Equal(2, FirstByte(buffers));
    }

    /// <summary>
    /// Needs Configure first, as the size comes from the buffers: 16 * 2 = 32 bytes, or 64 after
    /// the width is doubled. Back must be filled before Present hands it over.
    /// </summary>
    private static void Display(VlcFrameBuffers buffers, byte value)
    {
        var row = new byte[buffers.Stride * buffers.Height];
        Array.Fill(row, value);
        Marshal.Copy(row, 0, buffers.Back, row.Length);
        buffers.Present();
    }

    /// <summary>
    /// Reads the picture last taken without taking a new one. The byte is copied out inside the
    /// callback, the only place the pixels are used.
    /// </summary>
    private static byte FirstByte(VlcFrameBuffers buffers)
    {
        byte first = 0;
        buffers.Read((pixels, _) => first = pixels[0]);
        return first;
    }
}
