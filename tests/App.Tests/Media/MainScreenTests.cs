/*
 * Plays the main screen through AppHarness with taps, drags, lost connections and restarts, while
 * its tiles fetch from a loopback server. Start points the app's content prefix at that server,
 * and Serve places bodies under the record paths; a prefix such as /stall/400000 makes the
 * requests of all tiles misbehave in the same way. The tests run frames with Advance or RunUntil,
 * then compare tile status, toast text, the server's request list and the files on disk. Tiles
 * keep the order of the catalogue, so one index names the same video in both.
 */
using System.Text;
using Tinyplay.Engine.Rendering;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Media;

/// <summary>The main screen's tiles against a real content server on this machine.</summary>
public sealed class MainScreenTests : IAsyncLifetime
{
    private const string PrefixPath = "/lm/rhymes/android";
    private ContentServer _server = null!;

    public async Task InitializeAsync() => _server = await ContentServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The record copy keeps the caller's options but replaces Settings as a whole, so settings
    /// passed in through options are lost. Without a prefix the app uses the path under which Serve
    /// puts its bodies.
    /// </summary>
    private AppHarness Start(string? prefix = null, HarnessOptions? options = null) =>
        AppHarness.Start((options ?? new HarnessOptions()) with
        {
            Settings = new Dictionary<string, string> { ["ContentDeliveryPrefix"] = prefix ?? _server.Url(PrefixPath) },
        });

    /// <summary>
    /// Returns a copy of the list as it is now: tiles added later, or rebuilt by a restart, need
    /// another call.
    /// </summary>
    private static List<MediaObject> Tiles(AppHarness app) =>
        app.Find<Playlist>().videoThumbnails.Cast<MediaObject>().ToList();

    /// <summary>
    /// Builds the path by hand rather than through FileUtils, so the tests pin the layout on disk:
    /// PlayLocalFolder/abc_song/abc_song.mp4.
    /// </summary>
    private static string VideoFile(AppHarness app, string name) =>
        Path.Combine(app.DataFolder, "PlayLocalFolder", name, name + ".mp4");

    /// <summary>
    /// Reads the JSON straight from the disk, which gives the tests expected values that have not
    /// passed through the running app.
    /// </summary>
    private static VideoPlayerData Catalogue() =>
        VideoPlayerData.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Resources", "thumbnaildata.json")));

    private byte[] Serve(MediaButtonInfo record, int size = 300_000)
    {
        var body = new byte[size];
        // The size is also the seed, so a body is the same in each run; two records served with
        // equal sizes get equal bytes, and only the request path tells them apart.
        new Random(size).NextBytes(body);
        _server.Put(PrefixPath + record.mediaDownloadableUrl, body);
        return body;
    }

    [Fact]
    public void Every_record_becomes_a_tile_in_order_waiting_to_be_downloaded()
    {
        using var app = Start();
        var records = Catalogue().mediaButtonInfo;
        Assert.True(records.Length >= 12);
        var tiles = Tiles(app);
        Assert.Equal(records.Select(r => r.mediaName), tiles.Select(t => t.GetMediaName()));
        Assert.All(tiles, t => Assert.Equal(MediaStatus.DOWNLOAD, t.GetMediaStatus()));
        // The list's content may hold children that are not tiles; their name comes out as null
        // and is filtered away before the order is compared.
        Assert.Equal(records.Select(r => r.mediaName), app.Find<Playlist>().bigThumbnailParent!.Content!.Children
            .Select(c => c.GetComponent<MediaObject>()?.GetMediaName()).Where(n => n != null));
    }

    [Fact]
    public void The_first_four_tiles_pop_in_half_a_second_apart_and_the_rest_appear_together()
    {
        // Stopping before the first frame lets the test watch the pop-in from its start; a normal
        // start could already have run part of it.
        using var app = Start(options: new HarnessOptions { StopBeforeFirstFrame = true });
        app.Frames(2);
        var tiles = Tiles(app);
        var shownAt = new double?[tiles.Count];
        var scroll = app.Find<Playlist>().bigThumbnailParent!;
        var scrollableDuringAnimation = false;
        for (var frame = 0; frame < 200; frame++)
        {
            // Notes the first frame in which a tile counts as shown: its show animation has been
            // switched on, or it already stands at full scale.
            for (var i = 0; i < tiles.Count; i++)
                if (shownAt[i] == null && (tiles[i].animator!.GetBool(MediaObject.SHOW_ANIM) || tiles[i].Object.Layout.Scale.X >= 1))
                    shownAt[i] = app.Runtime.Time.Time;
            // Looks only at the frames after the first tile has appeared and before the last has,
            // and remembers whether the list could be scrolled in any of them.
            if (shownAt[0] != null && shownAt[^1] == null) scrollableDuringAnimation |= scroll.Scrollable;
            app.Frames(1);
        }
        var first = shownAt[0]!.Value;
        // Times are compared to one decimal. Tiles two to four must follow the first by 0.5, 1.0
        // and 1.5 seconds, and the others together by 2.0.
        for (var i = 1; i < 4; i++) Assert.Equal(first + 0.5 * i, shownAt[i]!.Value, 1);
        Assert.All(shownAt.Skip(4), t => Assert.Equal(first + 2.0, t!.Value, 1));
        Assert.False(scrollableDuringAnimation);
        Assert.True(scroll.Scrollable);
        Assert.All(tiles, t => Assert.Equal(1f, t.Object.Layout.Scale.X, 2));
    }

    [Fact]
    public void A_tap_downloads_the_video_from_prefix_and_path_with_live_progress_and_then_the_tile_can_play()
    {
        var record = Catalogue().mediaButtonInfo[0];
        var body = Serve(record, 2_000_000);
        using var app = Start();
        // The last tiles appear two seconds after the first and the list is frozen until then, so
        // three seconds bring the screen to rest before a tap. Other tests here wait for the same
        // reason.
        app.Advance(3);
        var tile = Tiles(app)[0];

        app.Tap(tile.Object);
        Assert.Equal(MediaStatus.DOWNLOADING, tile.GetMediaStatus());
        Assert.Equal(Playlist.DOWNLOADING_TEXT, app.Find<Toast>().ShownText);
        Assert.Contains(app.Audio.History, r => r.Clip == "DOWNLOAD");
        var progressTexts = new List<string>();
        Assert.True(app.RunUntil(() =>
        {
            // The condition runs again and again while the app advances, so it doubles as a
            // recorder of the texts shown during the download.
            progressTexts.Add(tile.downloadProgressPercentageText!.Text);
            return tile.GetMediaStatus() == MediaStatus.PLAY;
        }, 10));

        // Assert.Single returns the one element, so this checks in one step that a single request
        // was made and that it had the right path.
        Assert.Equal(PrefixPath + record.mediaDownloadableUrl, Assert.Single(_server.Requests));
        Assert.Equal(body, File.ReadAllBytes(VideoFile(app, record.fileDownloadName)));
        Assert.True(tile.playImage!.Object.ActiveSelf);
        Assert.False(tile.download_image!.Object.ActiveSelf);
        Assert.False(tile.downloadProgressObject!.ActiveSelf);
        // Covers the recorded texts from first to last: one to three digits, a space and the
        // percent sign, so neither a fraction nor an empty label slips through.
        Assert.All(progressTexts, t => Assert.Matches(@"^\d{1,3} %$", t));
    }

    [Theory]
    [InlineData("/status/404")]
    [InlineData("/status/500")]
    [InlineData("/reset/200000")]
    [InlineData("/truncated/200000")]
    [InlineData(null)]
    public void A_failed_transfer_writes_nothing_says_so_gently_and_the_tile_can_be_downloaded_again(string? faultPrefix)
    {
        // No prefix: a server that has stopped, so nothing answers at its address.
        var prefix = faultPrefix != null ? _server.Url(faultPrefix) : StoppedServerPrefix();
        using var app = Start(prefix: prefix);
        app.Advance(3);
        var tile = Tiles(app)[0];
        app.Tap(tile.Object);
        // Waits for the tile to leave DOWNLOADING, not for a given result, so a tile that wrongly
        // became playable fails at the next line and not by timeout.
        Assert.True(app.RunUntil(() => tile.GetMediaStatus() != MediaStatus.DOWNLOADING, 10));
        Assert.Equal(MediaStatus.DOWNLOAD, tile.GetMediaStatus());
        // Nor an empty folder for the video.
        Assert.False(Directory.Exists(Path.Combine(app.DataFolder, "PlayLocalFolder", tile.GetMediaDownlaodedName())));
        Assert.True(tile.download_image!.Object.ActiveSelf);
        Assert.False(tile.downloadProgressObject!.ActiveSelf);
        Assert.Equal(Playlist.DOWNLOAD_FAILED_TEXT, app.Find<Toast>().ShownText);
    }

    [Fact]
    public void A_video_that_cannot_be_saved_here_says_so_not_to_try_later_and_the_tile_can_be_downloaded_again()
    {
        using var app = Start();
        var tile = Tiles(app)[0];
        Serve(Catalogue().mediaButtonInfo[0]);
        // The video's folder cannot be made: its name is taken by a file.
        var folder = Path.GetDirectoryName(VideoFile(app, tile.GetMediaDownlaodedName()))!;
        Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
        // The server does deliver this video, so the only obstacle is on this computer. The parent
        // folder has to be made first, or writing this file would fail itself.
        File.WriteAllText(folder, "in the way");

        app.Advance(3);
        app.Tap(tile.Object);
        Assert.True(app.RunUntil(() => tile.GetMediaStatus() != MediaStatus.DOWNLOADING, 10));

        Assert.Equal(MediaStatus.DOWNLOAD, tile.GetMediaStatus());
        // The text must differ from the one for a failed transfer, as another try cannot help
        // while the folder cannot be made.
        Assert.Equal(Playlist.CANNOT_SAVE_TEXT, app.Find<Toast>().ShownText);
        Assert.True(tile.download_image!.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_disk_without_room_for_the_video_says_so_and_the_tile_can_be_downloaded_again(bool fillsWhileWriting)
    {
        using var app = Start();
        var tile = Tiles(app)[0];
        Serve(Catalogue().mediaButtonInfo[0]);
        // Space can run out at two points: the probe already reports too little, 4096 bytes for a
        // body of 300,000, or the probe is satisfied and the writing fails. Both must lead to the
        // same message.
        if (fillsWhileWriting)
        {
            Devices.Require(File.Exists("/dev/full") ? null : "/dev/full, to make the disk look full");
            // The free-space probe sees room; then every write fails as on a disk that filled up meanwhile.
            var partial = FileUtils.GetPartialPath(VideoFile(app, tile.GetMediaDownlaodedName()));
            Directory.CreateDirectory(Path.GetDirectoryName(partial)!);
            // On Linux /dev/full can be opened, but each write to it fails for lack of space.
            // Linked at the partial path, it is met only when the download begins to write.
            File.CreateSymbolicLink(partial, "/dev/full");
        }
        else FileUtils.FreeSpace = _ => 4096;
        try
        {
            app.Advance(3);
            app.Tap(tile.Object);
            Assert.True(app.RunUntil(() => tile.GetMediaStatus() != MediaStatus.DOWNLOADING, 10));
        }
        finally
        {
            // The probe is a static shared by the process, so it has to be reset even when an
            // assertion above fails; otherwise later tests would see a full disk.
            FileUtils.FreeSpace = null!;
        }

        Assert.Equal(MediaStatus.DOWNLOAD, tile.GetMediaStatus());
        Assert.Equal(Playlist.NO_SPACE_TEXT, app.Find<Toast>().ShownText);
        Assert.False(File.Exists(VideoFile(app, tile.GetMediaDownlaodedName())));
        Assert.True(tile.download_image!.Object.ActiveSelf);
    }

    [Fact]
    public void The_notice_of_a_tap_leaves_the_corner_buttons_and_the_promotion_picture_uncovered()
    {
        using var app = Start();
        Serve(Catalogue().mediaButtonInfo[0]);
        app.Advance(3);
        app.Tap(Tiles(app)[0].Object);
        app.Advance(1);

        var toast = app.Find<Toast>();
        Assert.Equal(Playlist.DOWNLOADING_TEXT, toast.ShownText);
        // Compares rectangles in screen coordinates, so an overlap is found whatever the place of
        // the two objects in the hierarchy.
        var notice = toast.Object.WorldRect;
        foreach (var name in new[] { "Settings", "RateUs", "Promo", "Exit" })
        {
            var control = app.Runtime.FindObject(name)!.WorldRect;
            Assert.False(notice.Overlaps(control), $"the notice {notice} covers {name} {control}");
        }
    }

    /// <summary>
    /// Gives an address at which nothing listens. Port 0 lets the system choose a free port, whose
    /// number has to be read before the listener stops; connections to it are then refused.
    /// </summary>
    private static string StoppedServerPrefix()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return $"http://127.0.0.1:{port}{PrefixPath}";
    }

    [Fact]
    public void A_video_from_an_earlier_run_makes_its_tile_playable_with_the_network_off()
    {
        var record = Catalogue().mediaButtonInfo[2];
        using var app = Start();
        var file = VideoFile(app, record.fileDownloadName);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // Seven bytes of text are enough: at the start the tile becomes playable because the file
        // is there, with no look at whether it holds a real video.
        File.WriteAllBytes(file, Encoding.ASCII.GetBytes("a video"));
        app.GoOffline();
        // The file was placed while the app was already running, so a new start is needed to find
        // it, and the tiles must be fetched again afterwards. Tile 0, which has no file, shows
        // that being offline alone changes nothing.
        app.Restart();
        var tiles = Tiles(app);
        Assert.Equal(MediaStatus.PLAY, tiles[2].GetMediaStatus());
        Assert.True(tiles[2].playImage!.Object.ActiveSelf);
        Assert.Equal(MediaStatus.DOWNLOAD, tiles[0].GetMediaStatus());
    }

    [Fact]
    public void An_offline_tap_says_so_and_a_tap_while_downloading_says_it_is_in_progress()
    {
        Serve(Catalogue().mediaButtonInfo[1]);
        // The server sends the beginning and then falls silent, which keeps the tile in
        // DOWNLOADING long enough for the second tap.
        using var app = Start(prefix: _server.Url("/stall/400000"));
        app.Advance(3);
        var tiles = Tiles(app);

        app.GoOffline();
        app.Tap(tiles[0].Object);
        Assert.Equal(MediaStatus.DOWNLOAD, tiles[0].GetMediaStatus());
        Assert.Equal(Playlist.NO_INTERNET_TEXT, app.Find<Toast>().ShownText);
        Assert.Equal("NOINTERNET", app.Audio.LastStarted!.Clip);
        // The missing connection must be noticed before any request goes out, so the server sees
        // nothing of this tap.
        Assert.Empty(_server.Requests);

        app.GoOnline();
        app.Advance(3);
        app.Tap(tiles[1].Object);
        Assert.Equal(MediaStatus.DOWNLOADING, tiles[1].GetMediaStatus());
        app.Advance(3);
        app.Tap(tiles[1].Object);
        Assert.Equal(Playlist.IN_PROGRESS_TEXT, app.Find<Toast>().ShownText);
        Assert.Equal(MediaStatus.DOWNLOADING, tiles[1].GetMediaStatus());
    }

    [Fact]
    public void Every_tap_counts_the_video_twice_and_logs_an_event_named_after_it()
    {
        using var app = Start(options: new HarnessOptions
        {
            Remote = new Dictionary<string, object?> { ["ENABLE_FIREBASE_ANALYTICS"] = true },
        });
        // Events can only be expected once analytics has been set up, so the tap has to wait for
        // that.
        Assert.True(app.RunUntil(() => AnalyticsScript.instance.isInitDone, 3));
        app.Advance(3);
        // Without a network the tap starts no download, yet it must be counted and logged all the
        // same.
        app.GoOffline();
        var tile = Tiles(app)[0];
        app.Tap(tile.Object);
        // A single tap leaves the total at 2, while the property named after the video reads 1, as
        // the lines below check.
        Assert.Equal(2, app.Preferences.GetInt("video_count"));
        var lines = app.AnalyticsLines();
        Assert.Contains(new AnalyticsLine("event", tile.GetMediaName(), "", ""), lines);
        Assert.Contains(new AnalyticsLine("user_property", tile.GetMediaName(), null, "1"), lines);
        Assert.Contains(new AnalyticsLine("user_property", "video_count", null, "2"), lines);
        Assert.False(string.IsNullOrEmpty(app.Preferences.GetString("main_activity_start_time")));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_automatic_downloads_the_missing_videos_follow_in_list_order_until_one_fails(bool allowed)
    {
        var records = Catalogue().mediaButtonInfo;
        for (var i = 0; i < 3; i++) Serve(records[i], 50_000);
        // records[3] is not on the server: the chain stops there.
        using var app = Start(options: new HarnessOptions
        {
            Remote = new Dictionary<string, object?> { ["is_auto_download_allowed"] = allowed },
        });
        app.Advance(3);
        var tiles = Tiles(app);
        app.Tap(tiles[1].Object);
        // The result is not asserted, because the two cases end differently and are judged below.
        // The further second gives a next download in the chain time to appear in the request
        // list.
        app.RunUntil(() => tiles.All(t => t.GetMediaStatus() != MediaStatus.DOWNLOADING) && tiles[1].GetMediaStatus() == MediaStatus.PLAY, 10);
        app.Advance(1);

        var requested = _server.Requests.Select(p => p[(PrefixPath.Length)..]).ToList();
        if (allowed)
        {
            // The tapped tile 1 comes first, then the missing ones from the top: 0, 2 and 3,
            // skipping 1, which is already there. Record 3 is requested and fails, so the chain
            // ends and the tiles from 4 on are never asked for.
            Assert.Equal(new[] { records[1], records[0], records[2], records[3] }.Select(r => r.mediaDownloadableUrl), requested);
            Assert.Equal(new[] { MediaStatus.PLAY, MediaStatus.PLAY, MediaStatus.PLAY, MediaStatus.DOWNLOAD },
                tiles.Take(4).Select(t => t.GetMediaStatus()));
            Assert.All(tiles.Skip(4), t => Assert.Equal(MediaStatus.DOWNLOAD, t.GetMediaStatus()));
        }
        else
        {
            Assert.Equal(new[] { records[1].mediaDownloadableUrl }, requested);
        }
    }

    [Fact]
    public void A_finger_drawn_across_the_list_below_the_tiles_scrolls_it_and_downloads_nothing()
    {
        using var app = Start();
        var scroll = app.Find<Playlist>().bigThumbnailParent!;
        app.Drag(new System.Numerics.Vector2(1500, 960), new System.Numerics.Vector2(300, 960)); // during the pop-in: frozen
        Assert.Equal(0, scroll.Offset);
        app.Advance(3);
        app.Drag(new System.Numerics.Vector2(1500, 960), new System.Numerics.Vector2(300, 960));
        app.Advance(1);
        // The finger travels 1200 to the left, and more than 1000 of that has to reach the list.
        Assert.True(scroll.Offset > 1000, $"offset {scroll.Offset}");
        Assert.Empty(_server.Requests);
        Assert.All(Tiles(app), t => Assert.Equal(MediaStatus.DOWNLOAD, t.GetMediaStatus()));
    }

    [Fact]
    public void A_swipe_that_starts_on_a_tile_only_scrolls_and_a_tap_after_it_downloads_the_tile_under_the_finger()
    {
        var records = Catalogue().mediaButtonInfo;
        // All records are served, since the test cannot know beforehand which tile will lie under
        // the finger after the swipe.
        foreach (var r in records) Serve(r, 50_000);
        using var app = Start();
        app.Advance(3);
        var scroll = app.Find<Playlist>().bigThumbnailParent!;
        var tiles = Tiles(app);
        // Saved before the swipe, because the tile's rectangle moves with the list; the later tap
        // uses this same point of the screen.
        var start = tiles[2].Object.WorldRect.Center;

        app.Drag(start, start - new System.Numerics.Vector2(900, 0));
        // The list can glide on after the finger lifts. Only at rest does the tile found under the
        // point stay there until the tap.
        Assert.True(app.RunUntil(() => !scroll.IsMoving, 5));
        Assert.True(scroll.Offset > 600, $"offset {scroll.Offset}");
        Assert.Empty(_server.Requests);
        Assert.All(tiles, t => Assert.Equal(MediaStatus.DOWNLOAD, t.GetMediaStatus()));
        // A tap raises this counter even when it downloads nothing, so zero proves that the swipe
        // was not taken for a tap.
        Assert.Equal(0, app.Preferences.GetInt("video_count"));

        var under = tiles.First(t => t.Object.WorldRect.Contains(start));
        // If the same tile were still under the point, the tap could not show that the touched
        // tile is looked up by its new position.
        Assert.NotSame(tiles[2], under);
        app.Tap(start);
        Assert.Equal(MediaStatus.DOWNLOADING, under.GetMediaStatus());
        // If no request arrives within three seconds, the path is compared with null, so the test
        // fails here rather than on an empty list.
        Assert.Equal(PrefixPath + records[tiles.IndexOf(under)].mediaDownloadableUrl, app.RunUntil(() => _server.Requests.Count > 0, 3)
            ? _server.Requests.First() : null);
    }

    [Theory]
    [InlineData("#00FF00", 0, 255, 0, 255)]
    [InlineData("0x00FF00", 0, 255, 0, 255)]
    [InlineData("00FF00", 0, 255, 0, 255)]
    [InlineData("#00FF0000", 0, 255, 0, 0)]
    [InlineData("00FF0080", 0, 255, 0, 128)]
    [InlineData("#12345", 255, 255, 255, 255)]
    [InlineData("zz00zz", 255, 255, 255, 255)]
    [InlineData("", 255, 255, 255, 255)]
    public void A_colour_code_reads_as_its_colour_and_a_malformed_one_as_white(string code, int r, int g, int b, int a) =>
        Assert.Equal(new Rgba((byte)r, (byte)g, (byte)b, (byte)a), MediaObject.GetColor(code));

    [Fact]
    public void A_tile_scrolled_back_into_view_shows_the_progress_it_made_while_away_and_then_its_play_badge()
    {
        // 100 kB at about 50 kB a second: slow enough to watch, and well within the harness's wait for real transfers.
        using var app = Start(prefix: _server.Url("/slow/100000"));
        app.Advance(3);
        var scroll = app.Find<Playlist>().bigThumbnailParent!;
        var tile = Tiles(app)[0];
        app.Tap(tile.Object);
        Assert.Equal(MediaStatus.DOWNLOADING, tile.GetMediaStatus());

        // Position 1 is the far end of the list and 0 its start, so this moves tile 0 out of view
        // while its transfer goes on.
        scroll.NormalizedPosition = 1;
        app.Frames(2);
        Assert.False(tile.IsInView);
        // A tile out of view is not drawn at all, so its name is missing from the screen. The fill
        // awaited next is read from the tile's object, which must be kept up to date meanwhile.
        Assert.Null(app.Screen.FindText(tile.mediaNameText!.Text));
        Assert.True(app.RunUntil(() => tile.downloadProgressRingImage!.FillAmount > 0.2f, 10));

        scroll.NormalizedPosition = 0;
        app.Frames(1);
        var percent = tile.downloadProgressPercentageText!.Text;
        Assert.NotNull(app.Screen.FindText(percent));
        // The ring had passed 0.2 before the tile came back, so a label still at its first value
        // would mean that it was not refreshed.
        Assert.NotEqual("0 %", percent);

        scroll.NormalizedPosition = 1;
        Assert.True(app.RunUntil(() => tile.GetMediaStatus() == MediaStatus.PLAY, 30));
        scroll.NormalizedPosition = 0;
        app.Frames(1);
        // Other tiles could show the same badge picture, so the drawn one only counts if its
        // centre lies within this tile.
        Assert.Contains(app.Screen.Pictures, c => c.PicturePath == tile.playSprite!.Path && tile.Object.WorldRect.Contains(c.Rect.Center));
        Assert.Null(app.Screen.FindText(percent));
    }

    [Fact]
    public void A_download_of_unknown_length_shows_a_ring_that_moves_and_ends_playable()
    {
        using var app = Start(prefix: _server.Url("/slow-unsized/30000"));
        app.Advance(3);
        var tile = Tiles(app)[0];
        app.Tap(tile.Object);

        // With no length there is no fraction to show, yet the ring must leave zero so that the
        // tile does not look stuck.
        Assert.True(app.RunUntil(() => tile.downloadProgressRingImage!.FillAmount > 0, 10));
        Assert.Equal(MediaStatus.DOWNLOADING, tile.GetMediaStatus());
        Assert.True(app.RunUntil(() => tile.GetMediaStatus() == MediaStatus.PLAY, 30));
    }

    [Fact]
    public void In_a_thousand_record_list_the_last_tile_is_reached_by_scrolling_and_a_tap_there_downloads_its_own_video()
    {
        // Writes a resource folder of its own with 1000 records; it is separate from the built-in
        // one and is deleted in the finally block.
        var resources = Tinyplay.Bench.LargeCatalogue.Make(Path.Combine(AppContext.BaseDirectory, "Resources"), 1000);
        try
        {
            using var app = AppHarness.Start(new HarnessOptions
            {
                ResourcesFolder = resources,
                Settings = new Dictionary<string, string> { ["ContentDeliveryPrefix"] = _server.Url(PrefixPath) },
            });
            // The first screen's tiles come with the screen; the rest follow within a few frames, in record order.
            Assert.InRange(Tiles(app).Count, Playlist.TILES_AT_ONCE, 999);
            app.Advance(3);
            var tiles = Tiles(app);
            // Taken from the running app, as Catalogue() reads the short built-in list and not
            // this one.
            var records = app.Find<Playlist>().mediaButtonData.mediaButtonInfo;
            Assert.Equal(records.Select(r => r.mediaName), tiles.Select(t => t.GetMediaName()));
            Assert.Equal(1000, tiles.Count);
            // Compares the objects themselves, so the tiles added over later frames must also
            // stand in record order in the layout, not only in the playlist's own list.
            Assert.Equal(tiles.Select(t => (object)t.Object), app.Find<Playlist>().bigThumbnailParent!.Content!.Children
                .Where(c => c.GetComponent<MediaObject>() != null));
            var scroll = app.Find<Playlist>().bigThumbnailParent!;
            var laidOutAtStart = app.Runtime.Ui.ObjectsLaidOut;
            for (var i = 0; i < 30 && scroll.NormalizedPosition < 1; i++)
                app.Drag(new System.Numerics.Vector2(1800, 960), new System.Numerics.Vector2(100, 960), steps: 4);
            // Sets the exact end whether or not the drags got there, so the last tile is sure to
            // be in view for the tap.
            scroll.NormalizedPosition = 1;
            app.Frames(2);
            // The number of objects laid out may differ from the start by 15 at most, though 1000
            // tiles were passed: work must depend on what is in view, not on the length of the
            // list.
            Assert.InRange(app.Runtime.Ui.ObjectsLaidOut, laidOutAtStart - 15, laidOutAtStart + 15);

            var last = tiles[^1];
            Assert.True(last.IsInView);
            Assert.False(tiles[0].IsInView);
            app.Tap(last.Object);
            Assert.Equal(MediaStatus.DOWNLOADING, last.GetMediaStatus());
            Assert.True(app.RunUntil(() => _server.Requests.Count > 0, 3));
            // The name belongs to the last record alone, so a tap routed to the wrong tile, or to
            // the first, would show here.
            Assert.Equal(PrefixPath + "/old_macdonald_72.mp4", _server.Requests.First());
        }
        finally
        {
            Directory.Delete(resources, recursive: true);
        }
    }

    [Fact]
    public void A_tile_shows_a_missing_thumbnail_as_nothing_and_a_malformed_colour_as_white()
    {
        using var app = Start();
        var tile = Tiles(app)[0];
        app.Advance(3); // the tiles have popped in
        // Taken after the pop-in, since a tile still growing has another rectangle, and the checks
        // below find the picture by comparing rectangles exactly.
        var thumbnail = tile.thumbnailImage!.Object.WorldRect;
        Assert.Single(app.Screen.LastFrame, d => d.Kind == DrawKind.Picture && d.Rect == thumbnail);

        tile.SetMediaData(null, null, app.Find<Playlist>(), null, null, "/x.mp4", "X", "zz00zz", null, "x");
        app.Frames(1);

        // The place of the picture must not change; otherwise the next line would find nothing
        // there merely because the rectangle had moved.
        Assert.Equal(thumbnail, tile.thumbnailImage.Object.WorldRect);
        Assert.DoesNotContain(app.Screen.LastFrame, d => d.Rect == thumbnail);
        Assert.Equal(Rgba.White, tile.thumbnailBGImage!.Color);
        Assert.Equal(MediaStatus.DOWNLOAD, tile.GetMediaStatus());
    }
}
