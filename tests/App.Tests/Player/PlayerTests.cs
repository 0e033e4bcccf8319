/*
 * Drives the player from the outside, with taps, keys and seeks, and checks what the child would
 * see, which file is open, what is logged and what is left on disk. Most tests go the same way:
 * PlayerRig starts an app with chosen files in place, a tile is tapped or chosen directly, app
 * time is advanced, and the screen, player and list are inspected. Times are app time run in
 * frames, so limits are tested a little before and a little after. The later tests cover files
 * that cannot play and the list that must be usable again afterwards.
 */
using System.Numerics;
using Tinyplay.Engine.Input;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Player;

/// <summary>A child's tap on a downloaded tile, the framed player it opens, and how it ends.</summary>
public sealed class PlayerTests
{
    /// <summary>
    /// Tests that need a tile to be passed over leave B undownloaded or give it a file that cannot
    /// play.
    /// </summary>
    private const string A = "abc_song";
    private const string B = "counting_ten";
    private const string C = "rainbow_colours";

    private static Vector2 Centre(Tinyplay.Engine.Scene.SceneObject o) => o.WorldRect.Center;

    /// <summary>
    /// Hidden controls take no presses, so they are brought up first and given twenty frames. The
    /// centre is read only at the tap, after the layout has had time to settle. An unknown name
    /// throws with that name instead of failing later on a null.
    /// </summary>
    private static void TapControl(AppHarness app, string name)
    {
        var control = app.Runtime.FindObject(name) ?? throw new InvalidOperationException($"no control '{name}'");
        app.PlayerScreen().ShowVideoPlayerControl();
        app.Frames(20);
        app.Tap(Centre(control));
        app.Frames(3);
    }

    /// <summary>
    /// Opening the player has to switch several things together: the list's canvas and buttons go
    /// off, key input passes from the main screen to the player, the tile is marked as playing and
    /// the music stops.
    /// </summary>
    [Fact]
    public void A_tap_on_a_downloaded_tile_opens_the_framed_player_and_plays_it_with_the_controls_showing()
    {
        using var app = PlayerRig.Start(A);
        app.TapTile(A);

        var screen = app.PlayerScreen();
        Assert.True(screen.IsVideoPlayerOpened());
        Assert.EndsWith($"{A}.mp4", app.Playing());
        Assert.True(app.Player().IsVideoPlaying());
        Assert.True(screen.AreControlsShown);
        Assert.Equal(MediaStatus.PLAYING, app.Tile(A).GetMediaStatus());
        Assert.False(app.Runtime.FindObject("MainInteractables")!.ActiveSelf);
        Assert.False(screen.thumbnailCanvas!.Enabled);
        Assert.True(app.Runtime.FindObject("PlayerSceneUserInput")!.ActiveSelf);
        Assert.False(app.Runtime.FindObject("MainSceneUserInput")!.ActiveSelf);
        // The video is drawn inside the frame, above the strip kept for the banner.
        app.Frames(2);
        var video = Assert.Single(app.Screen.LastFrame, d => d.Kind == Tinyplay.Engine.Rendering.DrawKind.Video);
        // The dark box that waits for the first picture is not painted under it as well.
        Assert.DoesNotContain(app.Screen.LastFrame, d => d.Kind == Tinyplay.Engine.Rendering.DrawKind.Rect && d.Rect == video.Rect);
        var border = app.Runtime.FindObject("PlayerBorder")!.WorldRect;
        Assert.True(video.Rect.X > border.X && video.Rect.Right < border.Right && video.Rect.Bottom < border.Bottom);
        Assert.True(border.Bottom <= 1080 - Theme.BannerHeight);
        // Sent from a worker, as the event is logged without waiting.
        Assert.True(app.RunUntil(() => app.AnalyticsLines().Any(l => l is { Name: "video_start", Parameter: "Playing", Value: "ABC Alphabet Song" }), 0));
        // The audio side knows a clip by the last part of its path, so the folders are cut off
        // first.
        Assert.False(app.Audio.IsClipPlaying(BackGroundMusic.MUSIC_PATH.Split('/')[^1]));
    }

    /// <summary>
    /// The picture keeps the video's own proportions, about 2.35 for 1280 by 544 and 0.56 for 540
    /// by 960, and the control band has to follow its lower edge and not that of the frame.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 544)]  // wider: a shorter picture, the band must not hang below it
    [InlineData(640, 480)]
    [InlineData(540, 960)]
    public void The_controls_band_sits_on_the_lower_edge_of_the_picture_whatever_its_shape(int width, int height)
    {
        using var app = PlayerRig.Start(A);
        // The size is set before the tap, so that the player already opens with it. Putting the
        // same video again gives back the path that the size is tied to.
        app.Video.SetPictureSize(app.PutVideo(A), width, height);
        app.TapTile(A);
        app.Frames(3);

        var picture = app.Runtime.FindObject("VideoPlayer")!.WorldRect;
        var band = app.Runtime.FindObject("ControlBand")!.WorldRect;
        Assert.Equal(width / (float)height, picture.Width / picture.Height, 0.01f);
        Assert.Equal(picture.Bottom, band.Bottom, 0.5f);
        Assert.True(band.Bottom <= 1080 - Theme.BannerHeight);
    }

    /// <summary>
    /// Direction 1 is next and 0 is previous. With only A and C downloaded, both lead from A to C,
    /// one past the missing B and the other round the end of the row. The left video's tile must go
    /// back from playing to ready.
    /// </summary>
    [Theory]
    [InlineData(A, 1, C, false)]
    [InlineData(C, 1, A, false)]
    [InlineData(A, 0, C, false)]
    [InlineData(C, 0, A, false)]
    [InlineData(A, 1, C, true)]
    [InlineData(A, 0, C, true)]
    public void Next_and_previous_skip_videos_that_are_not_downloaded_and_wrap(string start, int direction, string expected, bool byKey)
    {
        using var app = PlayerRig.Start(A, C);
        Assert.Equal(MediaStatus.DOWNLOAD, app.Tile(B).GetMediaStatus());
        app.TapTile(start);
        if (byKey) app.PressKey(direction == 0 ? Key.P : Key.N);
        else TapControl(app, direction == 0 ? "Previous" : "Next");
        app.RunUntil(() => app.Player().videoPlayer!.Frame.HasPicture, 1);
        Assert.EndsWith($"{expected}.mp4", app.Playing());
        Assert.Equal(MediaStatus.PLAY, app.Tile(start).GetMediaStatus());
    }

    /// <summary>
    /// Pausing puts the play picture on the button. Starting another video does not go through that
    /// button, so the picture has to be set back on each of the three ways to a new video.
    /// </summary>
    [Theory]
    [InlineData("Next")]
    [InlineData("Previous")]
    [InlineData("UpNext")]
    public void The_play_button_shows_pause_again_when_a_paused_video_gives_way_to_another(string control)
    {
        using var app = PlayerRig.Start(A, C);
        app.TapTile(A);
        TapControl(app, "PlayPause");
        Assert.False(app.Player().IsVideoPlaying());
        Assert.Same(app.PlayerScreen().playSprite, app.PlayerScreen().pause_playImage!.Picture);

        TapControl(app, control);
        app.RunUntil(() => app.Player().videoPlayer!.Frame.HasPicture, 1);

        Assert.True(app.Player().IsVideoPlaying());
        Assert.Same(app.PlayerScreen().pauseSprite, app.PlayerScreen().pause_playImage!.Picture);
    }

    [Fact]
    public void The_up_next_picture_is_the_next_downloaded_video_and_a_press_on_it_plays_that_video()
    {
        using var app = PlayerRig.Start(A, C);
        // Chosen directly and not by TapTile, which would run frames: the next line checks that
        // the up-next picture is right before the first one.
        app.Playlist().OnMediaClicked(app.Tile(A));
        Assert.Same(app.Tile(C).GetSprite(), app.PlayerScreen().upNextImage!.Picture); // before the first frame
        app.RunUntil(() => app.Playlist().controlGroup!.Interactable, 2);
        Assert.Same(app.Tile(C).GetSprite(), app.PlayerScreen().upNextImage!.Picture);
        Assert.Equal(app.Tile(C).thumbnailBGImage!.Color, app.PlayerScreen().upNextBackground!.Color);
        TapControl(app, "UpNext");
        app.RunUntil(() => app.Player().videoPlayer!.Frame.HasPicture, 1);
        Assert.EndsWith($"{C}.mp4", app.Playing());
    }

    /// <summary>
    /// The video lasts two seconds, and 2.5 leave half a second for what follows its end. With one
    /// downloaded video the next one is the same again, so autoplay shows as a second start event.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_the_end_autoplay_starts_the_next_downloaded_video_and_without_it_the_list_comes_back(bool autoplay)
    {
        using var app = PlayerRig.Start((A, 2.0));
        Master.instance.usersettings.SetAutoPlayVal(autoplay);
        app.TapTile(A);
        app.Advance(2.5);

        Assert.Contains(app.AnalyticsLines(), l => l is { Name: "video_end", Parameter: "Ended", Value: "ABC Alphabet Song" });
        Assert.Equal(autoplay, app.PlayerScreen().IsVideoPlayerOpened());
        if (autoplay)
        {
            // The only downloaded video starts again.
            Assert.EndsWith($"{A}.mp4", app.Playing());
            // The event is sent from a worker, so it is waited for and not expected at once.
            Assert.True(app.RunUntil(() => app.AnalyticsLines().Count(l => l.Name == "video_start") == 2, 0));
        }
        else
        {
            Assert.True(app.Runtime.FindObject("MainInteractables")!.ActiveSelf);
            Assert.True(app.PlayerScreen().thumbnailCanvas!.Enabled);
            Assert.Contains(app.AnalyticsLines(), l => l.Name == "main_activity_spent_time");
        }
    }

    /// <summary>
    /// A tap is held back for 0.3 seconds, as it could be the first half of a double tap. Two
    /// frames and 0.25 seconds make about 0.28, still hidden; 0.1 more passes the limit. The hiding
    /// is tested in the same way, at about 4.9 and 5.2 seconds after the showing.
    /// </summary>
    [Fact]
    public void A_single_tap_shows_the_controls_three_tenths_later_and_they_hide_five_seconds_after_the_last_showing()
    {
        using var app = PlayerRig.Start((A, 60.0));
        app.TapTile(A);
        var screen = app.PlayerScreen();
        // Opening the player shows the controls, so their five seconds have to run out before the
        // tap can be tested.
        app.Advance(5.1);
        Assert.False(screen.AreControlsShown);

        var videoCentre = new Vector2(960, 300);
        app.Input.Tap(app.Runtime.Ui.Viewport.ToWindow(videoCentre));
        app.Frames(2);
        app.Advance(0.25);
        Assert.False(screen.AreControlsShown);
        app.Advance(0.1);
        Assert.True(screen.AreControlsShown);
        app.Advance(4.8);
        Assert.True(screen.AreControlsShown);
        app.Advance(0.3);
        Assert.False(screen.AreControlsShown);
        // Hidden controls take no presses: the tap that brings them back pressed nothing.
        Assert.True(app.Player().IsVideoPlaying());
    }

    /// <summary>
    /// The countdown to hiding stands still while the video is paused and begins afresh on
    /// resuming, so it is the second Space, and not the pause 30 seconds before, that the 4.8 and
    /// 5.1 seconds are measured from.
    /// </summary>
    [Fact]
    public void A_paused_video_keeps_its_controls_until_it_plays_again_and_they_hide_five_seconds_later()
    {
        using var app = PlayerRig.Start((A, 60.0));
        app.TapTile(A);
        var screen = app.PlayerScreen();
        app.Advance(1);
        app.PressKey(Key.Space);
        app.Advance(30);
        Assert.True(app.Player().IsVideoPaused());
        Assert.True(screen.AreControlsShown);

        app.PressKey(Key.Space);
        app.Advance(4.8);
        Assert.True(screen.AreControlsShown);
        app.Advance(0.3);
        Assert.False(screen.AreControlsShown);
        Assert.True(app.Player().IsVideoPlaying());
    }

    /// <summary>
    /// Fifteen held frames are a quarter of a second, too long for a tap. Six frames between two
    /// taps are a tenth of a second, well inside the 0.3 in which a second tap cancels the first.
    /// </summary>
    [Theory]
    [InlineData("double tap", 1, 6)]
    [InlineData("held a quarter of a second", 15, 0)]
    public void A_double_tap_or_a_long_touch_shows_nothing(string what, int heldFrames, int gapFrames)
    {
        using var app = PlayerRig.Start((A, 60.0));
        app.TapTile(A);
        app.Advance(5.1);
        var point = app.Runtime.Ui.Viewport.ToWindow(new Vector2(960, 300));
        app.Input.Tap(point, heldFrames);
        if (gapFrames > 0)
        {
            // Between the taps the pointer rests on the spot with nothing pressed, so the two stay
            // separate touches at one point.
            for (var i = 0; i < gapFrames; i++) app.Input.Enqueue(new InputSnapshot { Pointer = point });
            app.Input.Tap(point);
        }
        app.Advance(1);
        Assert.False(app.PlayerScreen().AreControlsShown, what);
    }

    /// <summary>
    /// The dialog covers the middle of the screen, where the tap lands. The second that follows is
    /// longer than the 0.3 a single tap waits, so controls brought up late would be noticed too.
    /// </summary>
    [Fact]
    public void A_tap_on_a_question_over_the_player_does_not_bring_up_its_controls()
    {
        using var app = PlayerRig.Start((A, 60.0));
        app.TapTile(A);
        app.Advance(5.1);
        Master.instance.dialogs!.ShowGenericDialogDirect("Info", "A question for grown-ups", [new misc.LabelledAction("OK", () => { })], false);
        app.Advance(0.5);

        app.Tap(new Vector2(960, 540));
        app.Advance(1);

        Assert.False(app.PlayerScreen().AreControlsShown);
    }

    /// <summary>
    /// The touch sparkle works on both screens, but the delayed single tap must not reach a closed
    /// player: half a second is past its 0.3.
    /// </summary>
    [Fact]
    public void Taps_on_the_main_screen_do_nothing_to_the_closed_player_but_sparkle_under_the_finger()
    {
        using var app = PlayerRig.Start(Array.Empty<string>());
        var screen = app.PlayerScreen();
        app.Tap(new Vector2(960, 150));
        app.Frames(2);
        Assert.False(screen.IsVideoPlayerOpened());
        Assert.True(screen.onTouchParticleSystem!.IsPlaying);
        app.Advance(0.5);
        Assert.False(screen.AreControlsShown);
    }

    [Fact]
    public void The_sparkle_of_the_press_on_a_tile_does_not_follow_into_the_player()
    {
        using var app = PlayerRig.Start(A);
        app.TapTile(A);
        Assert.True(app.PlayerScreen().IsVideoPlayerOpened());
        // Particles already in the air have to be gone as well; stopping new ones would leave the
        // old ones drifting over the video.
        Assert.Equal(0, app.PlayerScreen().onTouchParticleSystem!.LiveParticles);
    }

    /// <summary>
    /// The music stops for the video in both cases, and the setting decides only whether it
    /// returns. The checks come straight after the key press, so going home has to be complete by
    /// then, with no dialog asked on the way.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_on_the_player_is_home_and_music_comes_back_only_when_it_is_on(bool musicOn)
    {
        using var app = PlayerRig.Start(A);
        Master.instance.usersettings.SetBGMusicVal(musicOn);
        app.TapTile(A);
        var music = BackGroundMusic.instance!.bgMusicSource!;
        Assert.False(music.IsPlaying);
        var flipBook = app.Tile("abc_song");
        var mainPicture = app.PlayerScreen().mainBackground!;
        Assert.False(mainPicture.ActiveSelf);

        app.PressKey(Key.Escape);

        Assert.True(mainPicture.ActiveSelf);

        Assert.False(app.PlayerScreen().IsVideoPlayerOpened());
        Assert.Null(app.Playing());
        Assert.Equal("PLOP", app.Audio.LastStarted!.Clip);
        Assert.True(app.Runtime.FindObject("MainInteractables")!.ActiveSelf);
        Assert.True(app.Runtime.FindObject("MainSceneUserInput")!.ActiveSelf);
        Assert.False(app.Runtime.FindObject("PlayerSceneUserInput")!.ActiveSelf);
        Assert.Equal(musicOn, music.IsPlaying);
        Assert.Equal(MediaStatus.PLAY, flipBook.GetMediaStatus());
        // The flip-book starts again from its first picture.
        app.Advance(0.35);
        Assert.Same(flipBook.mediaAnimationSprites![0], flipBook.thumbnailImage!.Picture);
        Assert.False(Master.instance.dialogs?.isAnyDialogOpened ?? false);
        Assert.Contains(app.AnalyticsLines(), l => l.Name == "main_activity_spent_time");
    }

    /// <summary>
    /// Seek on the manager takes a share of the length, so 0.5 of 120 seconds is 60, and it flips
    /// between playing and paused. Seek on the inner videoPlayer, used in other tests, takes
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Seeking_half_way_lands_at_sixty_seconds_and_toggles_play_and_pause(bool paused, bool playingAfter)
    {
        using var app = PlayerRig.Start((A, 120.0));
        app.TapTile(A);
        var player = app.Player();
        if (paused) player.Pause();

        player.Seek(0.5f);

        Assert.Equal(60, player.videoPlayer!.Time, 3);
        Assert.Equal(playingAfter, player.IsVideoPlaying());
    }

    /// <summary>
    /// Fractions are dropped, not rounded up, and whole hours vanish: 3725 seconds are 1 hour, 2
    /// minutes and 5 seconds and show as 02:05.
    /// </summary>
    [Theory]
    [InlineData(75.4, "01:15")]
    [InlineData(3725, "02:05")]
    [InlineData(0, "00:00")]
    public void The_time_shows_minutes_and_seconds_without_hours(double seconds, string text) =>
        Assert.Equal(text, VideoPlayerManager.FormatTime(seconds));

    /// <summary>
    /// With no video there is no length to divide by. The screen's update has to leave the slider
    /// alone when it gets NaN, and the three frames give it the chance to go wrong.
    /// </summary>
    [Fact]
    public void Before_a_video_is_loaded_the_position_is_not_a_number_and_the_bar_stays_put()
    {
        using var app = PlayerRig.Start(Array.Empty<string>());
        Assert.True(double.IsNaN(app.Player().GetSliderValue()));
        app.PlayerScreen().ShowVideoPlayer();
        app.Frames(3);
        Assert.Equal(0f, app.PlayerScreen().seekBarSlider!.Value);
    }

    /// <summary>
    /// Ten of a hundred seconds put the bar at 0.1. During a drag the bar follows the finger and
    /// not the playback, and the video moves only on release, to somewhere between 70 and 80
    /// seconds.
    /// </summary>
    [Fact]
    public void The_seek_bar_follows_playback_and_a_drag_on_it_moves_the_video()
    {
        using var app = PlayerRig.Start((A, 100.0));
        app.TapTile(A);
        app.Advance(10);
        Assert.Equal(0.1f, app.PlayerScreen().seekBarSlider!.Value, 2);

        app.PlayerScreen().ShowVideoPlayerControl();
        app.Frames(20);
        var bar = app.Runtime.FindObject("SeekBar")!.WorldRect;
        // Turns a share of the bar's width into a window position, at half its height, since input
        // is given in window and not in layout coordinates.
        Vector2 At(float share) => app.Runtime.Ui.Viewport.ToWindow(new Vector2(bar.X + bar.Width * share, bar.Center.Y));
        app.Input.Press(At(0.2f));
        for (var i = 1; i <= 10; i++) app.Input.Hold(Vector2.Lerp(At(0.2f), At(0.75f), i / 10f));
        app.Frames(12);
        // While the finger is on the bar, the clock tells where it would land.
        var held = app.PlayerScreen().seekBarSlider!.Value;
        Assert.InRange(held, 0.7f, 0.8f);
        Assert.Equal($"{VideoPlayerManager.FormatTime(held * 100)} / 01:40", app.PlayerScreen().timeText!.Text);
        app.Input.Release(At(0.75f));
        app.Frames(2);

        Assert.InRange(app.Player().videoPlayer!.Time, 70, 80);
        Assert.True(app.Player().IsVideoPlaying());
    }

    /// <summary>
    /// Starting at 30 seconds, the keys lead to 35 and 25. The comparison is to whole seconds,
    /// because the video plays on for the frames of the key press.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, 35)]
    [InlineData(Key.Left, 25)]
    public void Arrow_keys_move_five_seconds_and_space_pauses(Key key, double expected)
    {
        using var app = PlayerRig.Start((A, 100.0));
        app.TapTile(A);
        app.Player().videoPlayer!.Seek(30);
        app.PressKey(key);
        Assert.Equal(expected, app.Player().videoPlayer!.Time, 0);
        app.PressKey(Key.Space);
        Assert.False(app.Player().IsVideoPlaying());
        app.PressKey(Key.Space);
        Assert.True(app.Player().IsVideoPlaying());
    }

    /// <summary>
    /// The first run is remembered across the restart. The second check also needs a sound history
    /// that begins anew with it.
    /// </summary>
    [Fact]
    public void The_welcome_sound_plays_when_the_main_screen_starts_in_the_first_run_only()
    {
        using var app = PlayerRig.Start(Array.Empty<string>());
        Assert.Contains(app.Audio.History, r => r.Clip == "WELCOME");
        app.Restart();
        app.Advance(2);
        Assert.DoesNotContain(app.Audio.History, r => r.Clip == "WELCOME");
    }

    /// <summary>
    /// Choosing the tile that is already playing counts as a new start, so one video is enough to
    /// reach three. The key must be missing before each of them and appear only after the third.
    /// </summary>
    [Fact]
    public void From_the_third_video_on_banners_may_be_shown()
    {
        using var app = PlayerRig.Start((A, 60.0));
        for (var i = 1; i <= 3; i++)
        {
            Assert.False(app.Preferences.HasKey("canShowBannerAd"), $"before video {i}");
            app.Playlist().OnMediaClicked(app.Tile(A));
            app.Frames(3);
        }
        Assert.Equal(1, app.Preferences.GetInt("canShowBannerAd"));
    }

    [Fact]
    public void Home_after_the_row_was_scrolled_brings_the_list_back_with_its_flip_books()
    {
        using var app = PlayerRig.Start(A);
        // Tiles scrolled out of view rest their flip-books.
        app.Playlist().bigThumbnailParent!.NormalizedPosition = 0.5f;
        app.Frames(3);
        Assert.Contains(app.Playlist().videoThumbnails.Cast<MediaObject>(), t => !t.IsInView);
        // The scrolled row may have moved this tile off the screen, where a tap could not reach
        // it, so the handler is called directly.
        app.Playlist().OnMediaClicked(app.Tile(A));
        app.Frames(3);
        Assert.True(app.PlayerScreen().IsVideoPlayerOpened());

        app.PressKey(Key.Escape);

        Assert.False(app.PlayerScreen().IsVideoPlayerOpened());
        Assert.True(app.Runtime.FindObject("MainSceneUserInput")!.ActiveSelf);
        // Errors end up in the log and do not fail a test by themselves, so waking the flip-books
        // of tiles that are out of view is checked here.
        Assert.DoesNotContain(app.LogLines, l => l.StartsWith("[error]"));
    }

    /// <summary>
    /// One pair of keys has two meanings, set by which screen has the input. In the player Right
    /// moves the video from its start past five seconds and leaves the row at 0; at home it moves
    /// the row by one step.
    /// </summary>
    [Fact]
    public void The_arrow_keys_seek_in_the_player_and_move_the_row_a_tile_at_a_time_on_the_main_screen_and_home_and_end_to_its_ends()
    {
        using var app = PlayerRig.Start((A, 60.0));
        var list = app.Playlist().bigThumbnailParent!;
        var step = app.Playlist().tileWidth + app.Playlist().tileGap;
        app.TapTile(A);
        app.PressKey(Key.Right);
        app.Advance(1);
        Assert.Equal(0, list.Offset);
        Assert.True(app.Player().videoPlayer!.Time > 5);

        app.PressKey(Key.Escape);
        app.Advance(1);
        app.PressKey(Key.Right);
        // Pressed again before the first move has run its second, it still has to add up to two
        // whole steps: the target moves on, not the momentary position.
        app.PressKey(Key.Right);
        app.Advance(1);
        Assert.Equal(2 * step, list.Offset, 1f);
        app.PressKey(Key.Left);
        app.Advance(1);
        Assert.Equal(step, list.Offset, 1f);
        Assert.Null(app.GateWords);

        // A drag leaves the row between two tiles; the next press lands on a whole tile either way.
        list.NormalizedPosition = 1.5f * step / list.MaxOffset;
        app.PressKey(Key.Right);
        app.Advance(1);
        Assert.Equal(2 * step, list.Offset, 1f);
        list.NormalizedPosition = 1.5f * step / list.MaxOffset;
        app.PressKey(Key.Left);
        app.Advance(1);
        Assert.Equal(step, list.Offset, 1f);

        // End and Home: the last tile and the first.
        app.PressKey(Key.End);
        app.Advance(1.5);
        Assert.Equal(list.MaxOffset, list.Offset, 1f);
        app.PressKey(Key.Home);
        app.Advance(1.5);
        Assert.Equal(0, list.Offset, 1f);
    }

    /// <summary>
    /// Home in the player and Settings on the list lie in the same place, so the second of two
    /// quick taps falls on Settings. The list ignores presses for a short guard time after it
    /// returns.
    /// </summary>
    [Fact]
    public void A_second_quick_tap_on_home_opens_nothing_of_the_list_behind_it()
    {
        using var app = PlayerRig.Start(A);
        app.TapTile(A);
        app.Advance(1);
        var home = app.Runtime.FindObject("Home")!.WorldRect.Center;
        var settings = app.Find<ui.MainInteractables>().Object.Find("Settings")!;
        // Makes sure the two buttons really overlap; without this the test would pass even with no
        // guard, because the second tap would hit nothing.
        Assert.True(settings.WorldRect.Contains(home), $"home at {home}, settings at {settings.WorldRect}");

        app.Tap(home);
        app.Advance(0.15);
        app.Tap(home);
        app.Frames(2);
        Assert.False(app.PlayerScreen().IsVideoPlayerOpened());
        Assert.Null(app.GateWords);

        // Once the guard time is over the same button does open the gate, which shows that it was
        // the guard that stopped the earlier tap.
        app.Advance(ui.MainInteractables.PRESS_GUARD_SECONDS);
        app.Tap(settings);
        Assert.NotNull(app.GateWords);
    }

    /// <summary>
    /// The choice locks the tiles at once, in the same call, so a second tap cannot start another
    /// video before the first one is up. The handler is called directly because TapTile would wait
    /// for the unlocking.
    /// </summary>
    [Fact]
    public void The_tiles_take_no_presses_from_the_choice_of_a_video_until_its_first_frame()
    {
        using var app = PlayerRig.Start(A);
        var group = app.Playlist().controlGroup!;
        app.Playlist().OnMediaClicked(app.Tile(A));
        Assert.False(group.Interactable);
        app.Frames(2);
        Assert.True(group.Interactable);
    }

    /// <summary>
    /// Normally the first frame unlocks the tiles. When Escape closes the player before it, that
    /// frame never comes, so the closing has to unlock them itself.
    /// </summary>
    [Fact]
    public void Escape_before_the_first_frame_leaves_a_list_whose_tiles_take_presses()
    {
        using var app = PlayerRig.Start(A, B);
        app.Playlist().OnMediaClicked(app.Tile(A));
        Assert.False(app.Playlist().controlGroup!.Interactable);

        app.PressKey(Key.Escape);
        Assert.False(app.PlayerScreen().IsVideoPlayerOpened());
        Assert.True(app.Playlist().controlGroup!.Interactable);

        app.Advance(1);
        app.TapTile(B);
        Assert.True(app.PlayerScreen().IsVideoPlayerOpened());
        Assert.EndsWith($"{B}.mp4", app.Playing());
    }

    /// <summary>
    /// An empty file and one with contents that are no video fail in different ways on opening, and
    /// both must end the same.
    /// </summary>
    public static TheoryData<string, byte[]> Unplayable => new()
    {
        { "empty", Array.Empty<byte>() },
        { "random bytes", RandomBytes(50_000) },
    };

    /// <summary>
    /// A failed file is renamed with an added ending and not deleted, and the tile offers the
    /// download again. The message, the closed player and the unlocked list have to come together,
    /// with a single log line.
    /// </summary>
    [Theory]
    [MemberData(nameof(Unplayable))]
    public void A_file_that_cannot_play_puts_the_child_back_on_the_list_ready_to_download_again(string what, byte[] bytes)
    {
        var file = "";
        // The file is put in place before the first frame, so that the tile starts out as
        // downloaded. The hook also hands out the path needed for the checks on disk.
        using var app = PlayerRig.Start([], beforeMainScreen: a => file = a.PutVideo(A, seconds: 0, bytes));
        app.Tap(app.Tile(A).Object);
        app.Advance(1);

        Assert.False(app.PlayerScreen().IsVideoPlayerOpened(), what);
        Assert.Equal(Playlist.UNPLAYABLE_TEXT, app.Find<Toast>().ShownText);
        Assert.Equal(MediaStatus.DOWNLOAD, app.Tile(A).GetMediaStatus());
        Assert.True(app.Tile(A).download_image!.Object.ActiveSelf);
        Assert.False(File.Exists(file));
        Assert.True(File.Exists(file + ".unplayable"));
        Assert.True(app.Playlist().controlGroup!.Interactable);
        Assert.Single(app.LogLines, l => l.Contains("could not be played"));
    }

    /// <summary>
    /// The tile was marked as downloaded while the file still existed, so its state is out of date
    /// when tapped. There is nothing to rename here, and only the tile's state and the log line
    /// tell of the failure.
    /// </summary>
    [Fact]
    public void A_file_deleted_behind_the_apps_back_puts_the_child_back_on_the_list_ready_to_download_again()
    {
        var file = "";
        using var app = PlayerRig.Start([], beforeMainScreen: a => file = a.PutVideo(A, seconds: 10));
        File.Delete(file);
        app.Tap(app.Tile(A).Object);
        app.Advance(1);

        Assert.False(app.PlayerScreen().IsVideoPlayerOpened());
        Assert.Equal(Playlist.UNPLAYABLE_TEXT, app.Find<Toast>().ShownText);
        Assert.Equal(MediaStatus.DOWNLOAD, app.Tile(A).GetMediaStatus());
        Assert.Single(app.LogLines, l => l.Contains("could not be played") && l.EndsWith("it can be downloaded again"));
    }

    /// <summary>
    /// Such a file opens and runs without an error, so only a time limit can find it out. At 4.8
    /// seconds the player is still open; at 5.2 the limit has passed and the file is set aside.
    /// </summary>
    [Fact]
    public void A_video_that_plays_five_seconds_without_a_picture_counts_as_unplayable()
    {
        var file = "";
        using var app = PlayerRig.Start([], beforeMainScreen: a => a.Video.SetNoPicture(file = a.PutVideo(A, seconds: 30)));
        app.Tap(app.Tile(A).Object);
        app.Advance(4.8);
        Assert.True(app.PlayerScreen().IsVideoPlayerOpened());
        app.Advance(0.4);
        Assert.False(app.PlayerScreen().IsVideoPlayerOpened());
        Assert.Equal(MediaStatus.DOWNLOAD, app.Tile(A).GetMediaStatus());
        Assert.True(File.Exists(file + ".unplayable"));
        Assert.Single(app.LogLines, l => l.Contains("could not be played (no picture within 5 seconds of playing)"));
    }

    /// <summary>Space at once after the tap, before the first picture; a long wait; Space again.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Time_paused_before_the_first_picture_does_not_count_against_the_video(bool showsPictures)
    {
        var file = "";
        using var app = PlayerRig.Start([], beforeMainScreen: a =>
        {
            file = a.PutVideo(A, seconds: 30);
            if (!showsPictures) a.Video.SetNoPicture(file);
        });
        // Chosen and paused with no frame in between, so the pause comes before any picture could
        // arrive.
        app.Playlist().OnMediaClicked(app.Tile(A));
        app.Player().Pause();
        // Twelve seconds are more than twice the limit, yet the player must stay open, since only
        // time spent playing counts.
        app.Advance(12);
        Assert.True(app.PlayerScreen().IsVideoPlayerOpened());
        Assert.False(app.Player().videoPlayer!.Frame.HasPicture);
        Assert.True(File.Exists(file));

        app.PressKey(Key.Space);
        // After resuming, 4.5 seconds are still within the limit and 5.5 are past it. A video with
        // pictures stays open; one without is now set aside, which shows that the pause delayed
        // the limit and did not switch it off.
        app.Advance(4.5);
        Assert.True(app.PlayerScreen().IsVideoPlayerOpened());
        app.Advance(1);
        Assert.Equal(showsPictures, app.PlayerScreen().IsVideoPlayerOpened());
        Assert.Equal(showsPictures, File.Exists(file));
        if (showsPictures)
        {
            Assert.True(app.Player().IsVideoPlaying());
            Assert.True(app.Playlist().controlGroup!.Interactable);
            Assert.DoesNotContain(app.LogLines, l => l.Contains("could not be played"));
        }
    }

    /// <summary>
    /// When the failure arrives the player has just changed videos, so the blame could fall on the
    /// wrong one. C's file is renamed, while A keeps its file and goes back to ready.
    /// </summary>
    [Fact]
    public void Next_onto_a_file_that_cannot_play_sets_that_file_aside_and_keeps_the_one_that_played()
    {
        var (a, c) = ("", "");
        using var app = PlayerRig.Start([], beforeMainScreen: h =>
        {
            a = h.PutVideo(A, seconds: 30);
            c = h.PutVideo(C, seconds: 0, RandomBytes(50_000));
        });
        app.TapTile(A);
        TapControl(app, "Next");
        app.Advance(1);

        Assert.False(app.PlayerScreen().IsVideoPlayerOpened());
        Assert.True(File.Exists(a));
        Assert.False(File.Exists(c));
        Assert.True(File.Exists(c + ".unplayable"));
        Assert.Equal(MediaStatus.PLAY, app.Tile(A).GetMediaStatus());
        Assert.Equal(MediaStatus.DOWNLOAD, app.Tile(C).GetMediaStatus());
    }

    /// <summary>
    /// Setting a file aside has to change what the whole list takes as downloaded: the up-next
    /// picture, GetNextMedia and autoplay each have to go from A straight to C.
    /// </summary>
    [Fact]
    public void A_file_set_aside_is_skipped_by_up_next_next_and_autoplay()
    {
        var b = "";
        using var app = PlayerRig.Start([], beforeMainScreen: h =>
        {
            h.PutVideo(A, seconds: 2);
            b = h.PutVideo(B, seconds: 0, RandomBytes(50_000));
            h.PutVideo(C, seconds: 30);
        });
        app.TapTile(B);
        app.Advance(1);
        Assert.True(File.Exists(b + ".unplayable"));
        Assert.Equal(MediaStatus.DOWNLOAD, app.Tile(B).GetMediaStatus());

        app.TapTile(A);
        // Checked again after another video has started, because that start resets the tile that
        // was last in use, and B must not become ready through it.
        Assert.Equal(MediaStatus.DOWNLOAD, app.Tile(B).GetMediaStatus());
        Assert.Same(app.Tile(C).GetSprite(), app.PlayerScreen().upNextImage!.Picture);
        Assert.Same(app.Tile(C), app.Playlist().GetNextMedia());
        // Autoplay, at the end of A.
        Assert.True(app.RunUntil(() => app.AnalyticsLines().Any(l => l.Name == app.Tile(C).GetMediaName()), 10));
        Assert.DoesNotContain(app.LogLines, l => l.Contains("no video file"));
    }

    /// <summary>
    /// A is replaced a tenth of a second before its end, and the two seconds after that run well
    /// past it. Autoplay is off, so a late end event of A would close the player on C or log a
    /// video_end, and both are checked.
    /// </summary>
    [Fact]
    public void A_new_video_replaces_the_playing_one_and_no_event_of_the_old_one_reaches_it()
    {
        using var app = PlayerRig.Start((A, 1.0), (C, 30.0));
        Master.instance.usersettings.SetAutoPlayVal(false);
        app.TapTile(A);
        app.Advance(0.9);
        app.Playlist().OnMediaClicked(app.Tile(C));
        app.Advance(2);
        Assert.True(app.PlayerScreen().IsVideoPlayerOpened());
        Assert.EndsWith($"{C}.mp4", app.Playing());
        Assert.DoesNotContain(app.AnalyticsLines(), l => l.Name == "video_end");
    }

    /// <summary>
    /// The stored start is spoilt while the player is open, and going home reads it. The failure
    /// must cost only the one event: the closing goes on and the log tells of it once.
    /// </summary>
    [Fact]
    public void A_start_time_that_cannot_be_read_gives_no_time_spent_event_and_one_log_line()
    {
        using var app = PlayerRig.Start(A);
        app.TapTile(A);
        app.Preferences.SetString(Playlist.START_TIME_KEY, "23/12/2026 10:00:00 nonsense");
        app.PressKey(Key.Escape);
        Assert.DoesNotContain(app.AnalyticsLines(), l => l.Name == "main_activity_spent_time");
        Assert.Single(app.LogLines, l => l.Contains("cannot be read back"));
    }

    [Fact]
    public void The_time_spent_runs_from_the_choice_to_the_closing_in_a_culture_free_form()
    {
        using var app = PlayerRig.Start((A, 60.0));
        app.TapTile(A);
        var stored = app.Preferences.GetString(Playlist.START_TIME_KEY);
        // The round-trip form is read with a fixed culture, so a change of the system's language
        // between storing and reading cannot spoil it.
        Assert.True(DateTime.TryParseExact(stored, "o", System.Globalization.CultureInfo.InvariantCulture,
            System.Globalization.DateTimeStyles.RoundtripKind, out _), stored);
        app.Advance(12);
        app.PressKey(Key.Escape);
        var spent = Assert.Single(app.AnalyticsLines(), l => l.Name == "main_activity_spent_time");
        // Twelve seconds of playing plus the frames around them stay below 12.5. The number is
        // read with a fixed culture, as a decimal comma in the event would otherwise go unnoticed
        // on some machines.
        Assert.InRange(double.Parse(spent.Parameter!, System.Globalization.CultureInfo.InvariantCulture), 12, 12.5);
        Assert.Equal("", spent.Value);
    }

    /// <summary>
    /// The length is also the seed, so one size gives the same bytes on each run and a failure can
    /// be repeated.
    /// </summary>
    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        new Random(n).NextBytes(b);
        return b;
    }
}
