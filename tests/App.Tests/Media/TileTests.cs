/*
 * Drives the media tiles, the playlist and the toast inside a started app and checks what they
 * show. Each test starts its own AppHarness, takes the live objects from it and moves the app on
 * with Frames, Advance or a raised pause where the behaviour depends on time or on returning to
 * the app. The tile tests use the first of the playlist's thumbnails. StartFlipBook gives that
 * tile frames with telling paths, so the path of the picture shown reveals which step the
 * animation has reached.
 */
using Tinyplay.Engine.Rendering;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Media;

public class TileTests
{
    private static MediaObject FirstTile(AppHarness app) => (MediaObject)app.Find<Playlist>().videoThumbnails[0];

    /// <summary>Gives the tile a flip-book of four blank pictures ("frames/0" to "frames/3") and starts it.</summary>
    private static PictureResource[] StartFlipBook(MediaObject tile)
    {
        // The pictures differ only in Path, which is the value the tests compare to tell the
        // frames apart.
        var frames = Enumerable.Range(0, 4).Select(i => new PictureResource
        {
            Path = $"frames/{i}",
            File = "",
            Bytes = Array.Empty<byte>(),
            Width = 1,
            Height = 1,
        }).ToArray();
        tile.mediaAnimationSprites = frames;
        tile.ToggleAnimationState(true);
        return frames;
    }

    /// <summary>
    /// The percent is cut, not rounded: 0.427 gives 42.7 and shows 42, and 0.999 still shows 99, so
    /// 100 is reserved for a finished download. The ring takes the uncut fraction.
    /// </summary>
    [Theory]
    [InlineData(0f, "0 %")]
    [InlineData(0.427f, "42 %")]
    [InlineData(0.999f, "99 %")]
    [InlineData(1f, "100 %")]
    public void Progress_shows_the_whole_percent_and_fills_the_ring(float progress, string text)
    {
        using var app = AppHarness.Start();
        var tile = FirstTile(app);
        tile.DownloadProgress(progress);
        Assert.Equal(text, tile.downloadProgressPercentageText!.Text);
        Assert.Equal(progress, tile.downloadProgressRingImage!.FillAmount);
        Assert.True(tile.downloadProgressObject!.ActiveSelf);
        Assert.False(tile.download_image!.Object.ActiveSelf);
    }

    [Fact]
    public void The_flip_book_shows_frame_zero_once_then_cycles_the_rest_every_three_tenths_of_a_second()
    {
        using var app = AppHarness.Start();
        var tile = FirstTile(app);
        var frames = StartFlipBook(tile);
        app.Frames(1); // a routine's first step comes with the next frame
        var shown = new List<string>();
        // Seven steps cover the opening run 0 to 3 and one whole further lap, which shows that the
        // lap starts again at 1 and not at 0.
        for (var step = 0; step < 7; step++)
        {
            app.Advance(0.3);
            shown.Add(tile.thumbnailImage!.Picture!.Path);
        }
        Assert.Equal(new[] { 0, 1, 2, 3, 1, 2, 3 }.Select(i => $"frames/{i}"), shown);

        // Restarting does not add a second routine: the pace stays one frame per 0.3 s.
        tile.ToggleAnimationState(true);
        tile.ToggleAnimationState(true);
        // As above, the restarted routine needs one frame to begin. The sequence then opens at
        // frame 0 again, although frame 3 was showing before the restart.
        app.Frames(1);
        app.Advance(0.3);
        Assert.Equal("frames/0", tile.thumbnailImage!.Picture!.Path);
        app.Advance(0.3);
        Assert.Equal("frames/1", tile.thumbnailImage!.Picture!.Path);
        tile.ToggleAnimationState(false);
        // One second would hold three more steps, so an unchanged picture shows that the routine
        // has stopped.
        app.Advance(1);
        Assert.Equal("frames/1", tile.thumbnailImage!.Picture!.Path);
    }

    [Fact]
    public void A_video_removed_while_away_shows_the_download_icon_on_return_but_keeps_its_status()
    {
        using var app = AppHarness.Start();
        var tile = FirstTile(app);
        var file = FileUtils.GetVideoFilePath(tile);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "video");
        // The status follows from the file's presence at the tile's path; the plain text inside it
        // is enough to give PLAY.
        tile.RefreshCurrentMediaStatus();
        Assert.Equal(MediaStatus.PLAY, tile.GetMediaStatus());

        app.Runtime.RaisePause(true);
        // Deleted between pause and resume, so only the return to the app can bring the icons up
        // to date.
        File.Delete(file);
        app.Runtime.RaisePause(false);
        Assert.True(tile.download_image!.Object.ActiveSelf);
        Assert.False(tile.playImage!.Object.ActiveSelf);
        // Icon and status now disagree: code that asks GetMediaStatus after such a return still
        // gets PLAY although the file is gone.
        Assert.Equal(MediaStatus.PLAY, tile.GetMediaStatus());
    }

    [Fact]
    public void A_second_toast_is_hidden_by_the_first_ones_timer_and_its_callback_runs_at_both_hides()
    {
        using var app = AppHarness.Start();
        var toast = app.Find<Toast>();
        var calls = new List<double>();
        toast.ShowToast("first", null);
        app.Advance(1);
        var secondAt = app.Runtime.Time.Time;
        toast.ShowToast("second", () => calls.Add(app.Runtime.Time.Time - secondAt));
        Assert.Equal("second", toast.ShownText);
        // A toast's timer runs about 2.8 s. The first one started 1 s before the second, so it
        // ends 1.8 s into the second, and 1.85 s is just past that.
        app.Advance(1.85);
        Assert.Null(toast.ShownText);
        app.Advance(1.1);
        // The first timer runs the callback that is current when it fires, which is the second
        // toast's. The second toast's own timer then runs it again at 2.8 s.
        Assert.Equal(2, calls.Count);
        // The last argument compares to one decimal place, which leaves room for the timer firing
        // on a frame slightly later.
        Assert.Equal(1.8, calls[0], 1);
        Assert.Equal(2.8, calls[1], 1);
    }

    [Fact]
    public void Next_and_previous_skip_videos_that_are_not_downloaded_and_wrap_around()
    {
        using var app = AppHarness.Start();
        var playlist = app.Find<Playlist>();
        var items = playlist.videoThumbnails;
        // Clearing each status first makes items 0 and 2 the only candidates, whatever the launch
        // had set.
        foreach (var item in items) item.SetMediaStatus(MediaStatus.DOWNLOAD);
        items[0].SetMediaStatus(MediaStatus.PLAY);
        items[2].SetMediaStatus(MediaStatus.PLAY);

        playlist.currentPlayingMedia = items[0];
        Assert.Same(items[2], playlist.GetNextMedia());
        // With two playable items both directions meet: next skips item 1, while previous wraps
        // round the start of the list and comes back to item 2.
        Assert.Same(items[2], playlist.GetPreviousMedia());
        playlist.currentPlayingMedia = items[2];
        Assert.Same(items[0], playlist.GetNextMedia());

        items[2].SetMediaStatus(MediaStatus.DOWNLOAD);
        playlist.currentPlayingMedia = items[0];
        Assert.Same(items[0], playlist.GetNextMedia()); // the only downloaded video follows itself

        playlist.currentPlayingMedia = null;
        items[0].SetMediaStatus(MediaStatus.DOWNLOAD);
        Assert.Null(playlist.GetNextMedia()); // nothing current and nothing downloaded
    }

    [Fact]
    public void A_flip_book_rests_while_its_tile_is_scrolled_away_and_comes_back_on_its_timeline()
    {
        using var app = AppHarness.Start();
        app.Advance(3);
        var tile = FirstTile(app);
        var scroll = app.Find<Playlist>().bigThumbnailParent!;
        var frames = StartFlipBook(tile);
        app.Frames(1);
        var start = app.Runtime.Time.Time;
        app.Advance(0.3);
        Assert.Equal("frames/0", tile.thumbnailImage!.Picture!.Path);

        scroll.NormalizedPosition = 1;
        app.Frames(2);
        Assert.False(tile.IsInView);
        var away = tile.thumbnailImage.Picture!.Path;
        var shownWhileAway = new HashSet<string>();
        // A set keeps distinct paths only, so a single entry after 100 frames means the picture
        // did not change once while the tile was out of view.
        for (var i = 0; i < 100; i++)
        {
            app.Frames(1);
            shownWhileAway.Add(tile.thumbnailImage.Picture!.Path);
        }
        Assert.Equal(new[] { away }, shownWhileAway);

        scroll.NormalizedPosition = 0;
        app.Frames(2);
        Assert.True(tile.IsInView);
        // Steps fall every 0.3 s from the start: frame 0, then 1, 2, 3, 1, 2, 3...
        var step = (int)Math.Floor((app.Runtime.Time.Time - start) / 0.3 + 1e-6) - 1;
        // Time spent away counts too. At 2.1 s the quotient is 7, so step is 6 and the frame is 1
        // + 5 % 3 = 3, the seventh entry of the sequence. The small addend keeps a quotient such
        // as 6.9999999 from being floored to 6.
        var expected = step < 4 ? step : 1 + (step - 1) % 3;
        Assert.Equal($"frames/{expected}", tile.thumbnailImage.Picture!.Path);
        // The tile's own property could be right while nothing is drawn, so the pictures on the
        // screen are checked as well.
        Assert.Contains(app.Screen.Pictures, c => c.PicturePath == $"frames/{expected}");
    }
}
