using Tinyplay.Engine.Input;
using Tinyplay.Testing;
using Xunit.Abstractions;

namespace Tinyplay.App.Tests.Dialogs;

/// <summary>A grown-up with a keyboard and no mouse.</summary>
public sealed class KeyboardTests(ITestOutputHelper output)
{
    private static string? Tab(AppHarness app, bool shift = false)
    {
        if (shift) app.PressKey(Key.Tab, Key.LeftShift);
        else app.PressKey(Key.Tab);
        return app.Runtime.Ui.KeyFocus?.Object.Name;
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
        for (var i = 0; i < 10; i++) reached.Add(Tab(app));
        output.WriteLine(string.Join(", ", reached));
        Assert.Equal(new[] { "Close", "Key1", "Key2", "Key3", "Key4", "Key5", "Key6", "Key7", "Key8", "Key9" }, reached);

        Gate.Pass(app);
        app.Advance(1);
        var settings = new List<string?>();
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
}
