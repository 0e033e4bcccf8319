/*
 * Works the app by key presses alone and checks where the focus ring lands and who receives Enter,
 * Space and Escape: the focused control, the gate or the video player. The Tab helper moves the
 * ring and reports its new place, and Playing starts with a clip already open in the player. Waits
 * between presses let screens open and the player's controls hide, which changes who owns the next
 * key.
 */
using Tinyplay.Engine.Input;
using Tinyplay.Testing;
using Xunit.Abstractions;

namespace Tinyplay.App.Tests.Dialogs;

/// <summary>A grown-up with a keyboard and no mouse.</summary>
public sealed class KeyboardTests(ITestOutputHelper output)
{
    /// <summary>
    /// Gives the name of the object that holds the ring after the press, or null when nothing has
    /// it.
    /// </summary>
    private static string? Tab(AppHarness app, bool shift = false)
    {
        if (shift) app.PressKey(Key.Tab, Key.LeftShift);
        else app.PressKey(Key.Tab);
        return app.Runtime.Ui.KeyFocus?.Object.Name;
    }

    // A minute's clip chosen on the main screen, as a tap would.
    private static AppHarness Playing()
    {
        // The harness stops before its first frame so the clip is already in place when the main
        // screen starts.
        var app = AppHarness.Start(new HarnessOptions { StopBeforeFirstFrame = true });
        app.PutVideo("abc_song", 60);
        app.Advance(3);
        app.Find<Playlist>().OnMediaClicked(app.Find<Playlist>().videoThumbnails[0]);
        return app;
    }

    [Fact]
    public void Tab_and_enter_open_the_settings_and_space_turns_the_music_off()
    {
        using var app = AppHarness.Start();
        app.Advance(2);
        Assert.Equal("Settings", Tab(app));
        app.PressKey(Key.Enter);
        app.Advance(1);
        var gate = app.Manager().parentalDialog!;
        Assert.True(gate.IsVisible());
        var reached = new List<string?>();
        // Ten presses cover the close control and the nine digit keys exactly. Nothing from the
        // screen behind may appear among them, so the ring has to stay inside the gate.
        for (var i = 0; i < 10; i++) reached.Add(Tab(app));
        output.WriteLine(string.Join(", ", reached));
        Assert.Equal(new[] { "Close", "Key1", "Key2", "Key3", "Key4", "Key5", "Key6", "Key7", "Key8", "Key9" }, reached);

        // Escape closes the gate: the ring is back on the cog that opened it.
        app.PressKey(Key.Escape);
        app.Advance(1);
        Assert.Equal("Settings", app.Runtime.Ui.KeyFocus?.Object.Name);
        app.PressKey(Key.Enter);
        app.Advance(1);

        Gate.Pass(app);
        app.Advance(1);
        var settings = new List<string?>();
        // Stops at the switch, or after twelve presses, so the test does not depend on how many
        // controls come before it and a missing switch fails the next check instead of looping for
        // ever.
        for (var i = 0; i < 12 && settings.LastOrDefault() != "MusicSwitch"; i++) settings.Add(Tab(app));
        output.WriteLine(string.Join(", ", settings));
        Assert.Equal("MusicSwitch", settings[^1]);
        Assert.True(Master.instance.usersettings.GetBGMusicVal());
        app.PressKey(Key.Space);
        Assert.False(Master.instance.usersettings.GetBGMusicVal());
    }

    [Fact]
    public void Enter_on_a_downloaded_tile_plays_it_and_space_then_pauses_the_video()
    {
        using var app = AppHarness.Start(new HarnessOptions { StopBeforeFirstFrame = true });
        app.PutVideo("abc_song", 30);
        app.Advance(3);
        string? at = null;
        for (var i = 0; i < 8 && at != "MediaTile"; i++) at = Tab(app);
        var tile = app.Runtime.Ui.KeyFocus!.Object.GetComponent<MediaObject>();
        Assert.Equal("abc_song", tile?.GetMediaDownlaodedName());
        app.PressKey(Key.Enter);
        app.Advance(1);
        Assert.True(app.Find<VideoSceneUIManager>().IsVideoPlayerOpened());
        Assert.True(app.Find<VideoPlayerManager>().videoPlayer!.IsPlaying);

        app.PressKey(Key.Space);
        Assert.True(app.Find<VideoPlayerManager>().videoPlayer!.IsPaused);
    }

    [Fact]
    public void In_the_player_tab_brings_the_hidden_controls_up_with_the_ring_and_space_pauses_once_they_hide_again()
    {
        using var app = Playing();
        // Long enough without input for the player's controls to hide.
        app.Advance(7);
        var screen = app.Find<VideoSceneUIManager>();
        var video = app.Find<VideoPlayerManager>().videoPlayer!;
        Assert.False(screen.AreControlsShown);

        // One Tab has to do two things: show the controls and put the ring on one of them.
        Assert.NotNull(Tab(app));
        Assert.True(screen.AreControlsShown);
        // The ring's control hides with the rest; Space is the player's again.
        app.Advance(VideoSceneUIManager.CONTROLS_SECONDS + 1);
        Assert.False(screen.AreControlsShown);
        app.PressKey(Key.Space);
        Assert.True(video.IsPaused);
    }

    [Fact]
    public void Filling_the_screen_tells_how_to_leave_it_and_escape_stays_the_players_home()
    {
        using var app = Playing();
        app.Advance(1);
        app.Host.IsFullScreen = true;
        // Only the host's state was changed, with no key pressed, so the app needs frames to
        // notice it.
        app.Frames(2);
        Assert.Equal(TinyplayApp.FULL_SCREEN_TEXT, app.Find<Toast>().ShownText);

        app.PressKey(Key.Escape);
        app.Advance(1);
        // Escape closes the player altogether, not just the full-screen view.
        Assert.False(app.Find<VideoSceneUIManager>().IsVideoPlayerOpened());
    }
}
