/*
 * Runs the app through the test harness, with or without an open video, then measures the
 * interactive widgets in its UI tree and fails with a list of those under the limit.
 */
using Tinyplay.Engine.UI;
using Tinyplay.Testing;

namespace Tinyplay.Desktop.Tests;

/// <summary>Small fingers: every control on the main screen and the player is at least 120 design pixels each way.</summary>
public sealed class WindowTouchSizeTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_control_of_the_main_screen_and_the_player_is_big_enough_for_a_child(bool playing)
    {
        using var app = AppHarness.Start(new HarnessOptions { StopBeforeFirstFrame = true });
        if (playing) app.PutVideo("abc_song", 30);
        app.Advance(5);
        if (playing)
        {
            app.Find<Playlist>().OnMediaClicked(app.Find<Playlist>().videoThumbnails[0]);
            app.Advance(1);
            // A click that opened nothing would otherwise measure the main screen twice and still
            // pass.
            Assert.True(app.Find<VideoSceneUIManager>().IsVideoPlayerOpened());
        }

        var controls = app.Runtime.Ui.Nodes.Select(n => n.Widget)
            .Where(w => w is Button or Slider or Toggle or TextInput or ScrollView)
            .ToList();
        Assert.NotEmpty(controls);
        // The shorter side decides: a 300x90 control counts as 90 and is reported.
        var small = controls.Where(w => MathF.Min(w.Rect.Width, w.Rect.Height) < 120)
            .Select(w => $"{w} {w.Rect.Width:F0}x{w.Rect.Height:F0}").ToList();
        Assert.Empty(small);
    }
}
