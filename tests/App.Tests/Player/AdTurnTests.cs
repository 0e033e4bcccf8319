/*
 * Plays a small library of six downloaded one-minute videos through the whole app and checks what
 * stands between choosing a video and seeing it. Starts are counted: the third and then each
 * second one is an ad turn, and the first ad turn is also held back by a notice that must be
 * answered with OK. Each test builds its own app with Start, asks for videos with Choose, and
 * looks for an open dialog with OpenNotice. The path checked is choice, notice, interstitial,
 * video, together with the ways out of it: Escape, lost focus and stray keys.
 */
using Tinyplay.Engine.Input;
using lmr.ads;
using Tinyplay.Testing;
using ui.dialogs;

namespace Tinyplay.App.Tests.Player;

/// <summary>Which video starts come with an interstitial turn, and the one-time notice before the first turn.</summary>
public sealed class AdTurnTests
{
    /// <summary>
    /// Tests pick videos by index, so index 2 chosen third is the first ad turn. Each one lasts
    /// sixty seconds, which is why a seek to 59.5 brings the end half a second later.
    /// </summary>
    private static readonly string[] Videos = ["abc_song", "counting_ten", "rainbow_colours", "shapes_around", "twinkle_star", "old_macdonald"];

    /// <summary>
    /// The remote values given here replace those in the options as a whole, so a Remote set by a
    /// caller is lost; PlayerRig then lays them over its own analytics switch.
    /// </summary>
    private static AppHarness Start(string networks, HarnessOptions? options = null) =>
        PlayerRig.Start(Videos.Select(v => (v, 60.0)), (options ?? new HarnessOptions()) with
        {
            Remote = new Dictionary<string, object?> { ["INTERESTIAL_NETWORKS_KEY"] = networks, ["ENABLE_AD_BUFFER"] = false },
        });

    /// <summary>
    /// Calls the list's handler directly instead of tapping, so a video can also be chosen while
    /// the player covers the tiles. The three frames let the start, or the dialog that holds it
    /// back, take effect.
    /// </summary>
    private static void Choose(AppHarness app, int index)
    {
        app.Playlist().OnMediaClicked(app.Tile(Videos[index]));
        app.Frames(3);
    }

    /// <summary>
    /// Gives null when there is no dialog manager, when nothing is open, or when the last dialog is
    /// of another type or inactive. It does not look at the words, so it finds any generic dialog,
    /// and the question tests below use it too.
    /// </summary>
    private static GenericDialog? OpenNotice(AppHarness app) =>
        Master.instance.dialogs is { isAnyDialogOpened: true, lastDialogOpened: GenericDialog { Object.ActiveSelf: true } g } ? g : null;

    private static void PressOk(AppHarness app, GenericDialog dialog)
    {
        app.Frames(30);
        app.Tap(dialog.b0!);
        app.Frames(3);
    }

    /// <summary>
    /// Starts one and two pass freely, the third is held until OK, and the fifth, an ad turn as
    /// well, comes without a notice. The second half restarts the app to show that the answer
    /// outlives the run.
    /// </summary>
    [Fact]
    public void The_third_video_first_shows_the_ad_notice_and_starts_only_after_OK_and_the_notice_never_comes_again()
    {
        using var app = Start(networks: "");
        Choose(app, 0);
        Choose(app, 1);
        Assert.Null(OpenNotice(app));

        Choose(app, 2);
        var notice = OpenNotice(app);
        Assert.NotNull(notice);
        Assert.Equal(Playlist.AD_INFO_HEAD, notice!.head!.Text);
        Assert.Equal(Playlist.AD_INFO_OK, notice.bt0!.Text);
        Assert.False(notice.close!.ActiveSelf);
        // The path may still be that of the second video or already null; the empty fallback lets
        // both pass, and only the third video is ruled out.
        Assert.DoesNotContain(Videos[2], app.Playing() ?? "");
        Assert.False(app.Player().IsVideoPlaying());
        Assert.False(app.Playlist().controlGroup!.Interactable);

        PressOk(app, notice);
        Assert.EndsWith($"{Videos[2]}.mp4", app.Playing());
        Assert.Null(OpenNotice(app));
        Assert.Equal("1", app.Preferences.GetString(Playlist.ADS_PANEL_KEY));
        Assert.Equal(1, app.Preferences.GetInt(Playlist.SECOND_SESSION_KEY));

        Choose(app, 3);
        Choose(app, 4);
        Assert.Null(OpenNotice(app));
        Assert.EndsWith($"{Videos[4]}.mp4", app.Playing());

        // Three more starts include an ad turn whether the count goes on from five, making the
        // seventh one, or begins again, making the third one. A missing notice therefore comes
        // from the remembered answer.
        app.Restart();
        app.Advance(3);
        for (var i = 0; i < 3; i++) Choose(app, i);
        Assert.Null(OpenNotice(app));
        Assert.EndsWith($"{Videos[2]}.mp4", app.Playing());
    }

    [Fact]
    public void Escape_over_the_ad_notice_closes_it_and_goes_home_and_no_video_comes_after()
    {
        using var app = Start(networks: "local");
        Choose(app, 0);
        Choose(app, 1);
        Choose(app, 2);
        Assert.NotNull(OpenNotice(app));

        app.PressKey(Key.Escape);
        // Five seconds give a late start or a late ad the time to show up before the checks that
        // neither came.
        app.Advance(5);

        Assert.Null(OpenNotice(app));
        Assert.False(app.PlayerScreen().IsVideoPlayerOpened());
        Assert.Null(app.Playing());
        Assert.False(Master.instance.interstitial.IsShowing);
        Assert.True(app.Runtime.FindObject("MainSceneUserInput")!.ActiveSelf);
        // The list takes presses again: a tap on a tile plays it.
        Assert.True(app.Playlist().controlGroup!.Interactable);
        app.TapTile(app.Playlist().videoThumbnails.Cast<MediaObject>().First().GetMediaDownlaodedName());
        Assert.True(app.PlayerScreen().IsVideoPlayerOpened());
    }

    /// <summary>
    /// Here the player is closed when the notice opens, unlike in the test above, because each of
    /// the first two videos is left through Home. The choice has locked the tiles, so both ways of
    /// dismissing the notice have to unlock them.
    /// </summary>
    [Theory]
    [InlineData("the back key")]
    [InlineData("a change of focus")]
    public void The_ad_notice_asked_from_the_list_and_sent_away_without_OK_leaves_a_list_that_plays_the_next_tile(string how)
    {
        using var app = Start(networks: "");
        for (var i = 0; i < 2; i++)
        {
            app.TapTile(Videos[i]);
            app.PlayerScreen().OnHomeButtonClicked();
            app.Frames(3);
        }
        // TapTile is not used, as it waits for the player to open, and on this turn the notice
        // keeps it closed.
        app.Tap(app.Tile(Videos[2]).Object);
        app.Frames(3);
        Assert.NotNull(OpenNotice(app));
        Assert.False(app.PlayerScreen().IsVideoPlayerOpened());

        if (how == "the back key") app.PressKey(Key.Escape);
        else app.Runtime.RaiseFocus(false);
        app.Frames(3);

        Assert.Null(OpenNotice(app));
        Assert.Null(app.Playing());
        Assert.True(app.Playlist().controlGroup!.Interactable, how);
        app.TapTile(Videos[3]);
        Assert.EndsWith($"{Videos[3]}.mp4", app.Playing());
    }

    /// <summary>
    /// Space, Right and Left pause and seek in an uncovered player. The waiting video must not be
    /// started, paused or moved by them, whether the notice or the ad is on top.
    /// </summary>
    [Theory]
    [InlineData("the ad notice")]
    [InlineData("the ad")]
    public void Keys_pressed_while_the_ad_notice_or_the_ad_covers_the_player_leave_the_waiting_video_alone(string cover)
    {
        using var app = Start(networks: "local");
        Choose(app, 0);
        Choose(app, 1);
        // The second video ends and autoplay asks for the third, which the notice holds back.
        app.Player().videoPlayer!.Seek(59.5);
        Assert.True(app.RunUntil(() => OpenNotice(app) != null, 3));
        var notice = OpenNotice(app)!;
        if (cover == "the ad")
        {
            PressOk(app, notice);
            Assert.True(Master.instance.interstitial.IsShowing);
        }

        foreach (var key in new[] { Key.Space, Key.Right, Key.Left })
        {
            app.PressKey(key);
            app.Frames(2);
        }
        app.Advance(2);

        var video = app.Player().videoPlayer!;
        // Paused is ruled out along with playing, since a paused video would mean that it had been
        // started behind the cover.
        Assert.False(video.IsPlaying || video.IsPaused, cover);
        Assert.DoesNotContain(Videos[2], app.Playing() ?? "");
    }

    /// <summary>
    /// The player is reused from video to video, so the last picture of the second one could stay
    /// visible. It has to be gone, and the seek bar back at zero, as soon as the notice opens, and
    /// not only when the third video loads.
    /// </summary>
    [Fact]
    public void The_video_before_an_ad_turn_leaves_no_picture_under_the_notice_and_the_ad_nor_after_them()
    {
        using var app = Start(networks: "local");
        Choose(app, 0);
        Choose(app, 1);
        app.Player().videoPlayer!.Seek(59.5);
        Assert.True(app.RunUntil(() => OpenNotice(app) != null, 3));
        var video = app.Player().videoPlayer!;
        Assert.False(video.Frame.HasPicture);
        Assert.Equal(0, app.PlayerScreen().seekBarSlider!.Value);

        PressOk(app, OpenNotice(app)!);
        Assert.True(Master.instance.interstitial.IsShowing);
        Assert.False(video.Frame.HasPicture);
        // Only live roots are searched, so that a destroyed object of the same name is not picked
        // up.
        var house = app.Runtime.Roots.First(r => r.IsAlive && r.Name == "InternalAdManager");
        app.Frames(30);
        app.Tap(house.Find(Tinyplay.App.Scenes.StandInAdViews.CloseName)!);

        // From the closing on, any picture is the third video's.
        for (var i = 0; i < 60; i++)
        {
            app.Frames(1);
            // Looked at on each of the sixty frames, because a stale picture that flashed for a
            // single frame would be gone by the final check.
            if (video.Frame.HasPicture) Assert.EndsWith($"{Videos[2]}.mp4", video.Path);
        }
        Assert.EndsWith($"{Videos[2]}.mp4", app.Playing());
    }

    /// <summary>
    /// Unlike the ad notice, where Escape also goes home, an ordinary question takes the key for
    /// itself: the player stays open and its video runs on.
    /// </summary>
    [Fact]
    public void Escape_over_a_question_on_a_playing_video_closes_the_question_alone()
    {
        using var app = Start(networks: "");
        Choose(app, 0);
        Master.instance.dialogs!.ShowGenericDialogDirect("Info", "New Update is available.\n Update Now?.",
            [new misc.LabelledAction("Yes", null), new misc.LabelledAction("No", null)], false);
        app.Frames(3);

        app.PressKey(Key.Escape);
        app.Frames(3);

        Assert.Null(OpenNotice(app));
        Assert.True(app.PlayerScreen().IsVideoPlayerOpened());
        Assert.True(app.Player().IsVideoPlaying());
        Assert.EndsWith($"{Videos[0]}.mp4", app.Playing());
    }

    /// <summary>
    /// The question pauses a running video and resumes it once answered, but it must remember
    /// whether it did the pausing. A video that Space had paused earlier stays as it was.
    /// </summary>
    [Fact]
    public void A_question_over_a_playing_video_holds_it_until_answered_and_a_video_paused_before_stays_paused()
    {
        using var app = Start(networks: "");
        Choose(app, 0);
        app.Advance(1);
        var video = app.Player().videoPlayer!;
        Master.instance.dialogs!.ShowGenericDialogDirect("Info", "New Update is available.\n Update Now?.",
            [new misc.LabelledAction("Yes", null), new misc.LabelledAction("No", null)], false);
        app.Frames(3);
        // Read after three frames, when the pause has taken hold; five seconds later the position
        // may differ by 0.05 at most.
        var heldAt = video.Time;
        app.Advance(5);
        Assert.True(app.Player().IsVideoPaused());
        Assert.Equal(heldAt, video.Time, 0.05);

        app.Tap(OpenNotice(app)!.b1!);
        app.Advance(1);
        Assert.True(app.Player().IsVideoPlaying());
        Assert.True(video.Time > heldAt + 0.5);

        // Paused by the child first, it is left paused by the question.
        app.PressKey(Key.Space);
        Master.instance.dialogs!.ShowGenericDialogDirect("Info", "New Update is available.\n Update Now?.",
            [new misc.LabelledAction("Yes", null), new misc.LabelledAction("No", null)], false);
        app.Frames(30);
        app.Tap(OpenNotice(app)!.b1!);
        app.Advance(1);
        Assert.True(app.Player().IsVideoPaused());
    }

    /// <summary>
    /// With five starts the expected ad turns are 3 and 5, while 1, 2 and 4 go straight to the
    /// video. Each ad has to be closed before the chosen video can be checked.
    /// </summary>
    [Fact]
    public void Every_second_start_from_the_third_on_goes_through_the_interstitial_service()
    {
        using var app = Start(networks: "local");
        var shownAt = new List<int>();
        var current = 0;
        // The handler captures the loop variable itself, so each recorded number is the start that
        // was under way when the ad was shown.
        Master.instance.interstitial.statusChange += s => { if (s == INTERESTIALTYPE.SHOW) shownAt.Add(current); };
        for (current = 1; current <= 5; current++)
        {
            Choose(app, current - 1);
            // Only the third start opens the notice; on the fifth the ad comes directly and this
            // step is passed over.
            if (OpenNotice(app) is { } notice) PressOk(app, notice);
            if (InternalAdManager.instance.panelObject is { ActiveSelf: true } panel)
            {
                app.Frames(30);
                app.Tap(panel.Find("Close")!);
                app.Advance(1);
            }
            Assert.EndsWith($"{Videos[current - 1]}.mp4", app.Playing());
        }
        Assert.Equal(new[] { 3, 5 }, shownAt);
    }
}
