using System.Text.Json;
using Tinyplay.Engine.Scene;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Ads;

/// <summary>A child's session of ten videos on the first run, with every network filling, checked frame by frame.</summary>
public class AdSessionTests
{
    private static readonly string[] Videos = ["abc_song", "counting_ten", "rainbow_colours", "shapes_around"];
    private const double VideoSeconds = 20;

    [Fact]
    public void Ten_videos_with_every_network_filling_keep_every_ad_child_directed_and_out_of_the_way()
    {
        using var rig = AdRig.Start(beforeFirstFrame: app =>
        {
            foreach (var name in Videos) app.PutVideo(name, VideoSeconds);
        });
        var app = rig.App;
        app.Advance(3);
        Assert.Empty(rig.VisibleAds());

        var playlist = app.Find<Playlist>();
        var screen = app.Find<VideoSceneUIManager>();
        var starts = new List<string>();
        var bannersPerVideo = new List<HashSet<string>>();
        var interstitials = new List<string>();
        double? shownAt = null;
        var closeSeenWithin = new List<double>();
        string? playing = null;

        app.Tap(playlist.videoThumbnails.Cast<MediaObject>().Single(m => m.GetMediaDownlaodedName() == Videos[0]).Object);
        var end = app.Clock.Now + 10 * (VideoSeconds + 10);
        while (app.Clock.Now < end && starts.Count <= 10)
        {
            app.Frames(1);
            var now = app.Player()?.videoPlayer?.Path;
            if (now != null && now != playing && screen.IsVideoPlayerOpened())
            {
                starts.Add(now);
                bannersPerVideo.Add(new HashSet<string>());
            }
            playing = now;
            if (starts.Count == 10 && app.Player()!.videoPlayer!.Time > 2) break;

            // The one-time notice before the first interstitial turn: a grown-up presses OK.
            if (Master.instance.dialogs is { isAnyDialogOpened: true, lastDialogOpened: ui.dialogs.GenericDialog { Object.ActiveSelf: true } notice })
            {
                Assert.Empty(rig.VisibleAds());
                app.Frames(30);
                app.Tap(notice.b0!);
                continue;
            }
            var up = rig.VisibleInterstitials();
            var banners = rig.VisibleBanners();
            if (up.Count > 0)
            {
                Assert.Empty(banners);
                Assert.DoesNotContain(app.Screen.LastFrame, c => c.Text != null &&
                    (c.Text.StartsWith("Test ad · ", StringComparison.Ordinal) || c.Text == "More songs and games from Tinyplay"));
                if (shownAt == null)
                {
                    shownAt = app.Clock.Now;
                    interstitials.Add(up[0]);
                }
                var close = CloseControl(rig);
                if (close != null && closeSeenWithin.Count < interstitials.Count) closeSeenWithin.Add(app.Clock.Now - shownAt.Value);
                if (app.Clock.Now - shownAt.Value > 1.5) rig.CloseInterstitial();
            }
            else
            {
                shownAt = null;
                if (bannersPerVideo.Count > 0) bannersPerVideo[^1].UnionWith(banners);
            }
        }

        Assert.Equal(10, starts.Count);
        // First run: the house banner for the first two videos, then the first network that has one ready.
        Assert.Equal(new[] { "LocalBanner" }, bannersPerVideo[0]);
        Assert.Equal(new[] { "LocalBanner" }, bannersPerVideo[1]);
        Assert.All(bannersPerVideo.Skip(2), b => Assert.Equal(new[] { "AdBanner:superawesome" }, b));
        // Interstitial turns at the 3rd, 5th, 7th and 9th starts, 100 seconds apart at least.
        Assert.Equal(new[] { "AdInterstitial:ironsource", "AdInterstitial:superawesome" }, interstitials);
        Assert.Equal(interstitials.Count, closeSeenWithin.Count);
        Assert.All(closeSeenWithin, s => Assert.InRange(s, 0, 5));

        // Closing the player leaves no banner on the main screen.
        app.PlayerScreen().OnHomeButtonClicked();
        app.Frames(30);
        Assert.False(screen.IsVideoPlayerOpened());
        Assert.Empty(rig.VisibleAds());

        var requests = rig.Requests();
        Assert.Contains(requests, r => r.GetProperty("network").GetString() == "local");
        Assert.All(requests, AssertChildDirected);
    }

    private static SceneObject? CloseControl(AdRig rig)
    {
        foreach (var root in rig.App.Runtime.Roots.Where(r => r.IsAlive && r.ActiveInHierarchy))
        {
            var close = root.Find("Close");
            if (close is { ActiveInHierarchy: true } && (root.Name.StartsWith("AdInterstitial:") || root.Name == "InternalAdManager"))
            {
                var r = close.WorldRect;
                if (r.X >= 0 && r.Y >= 0 && r.Right <= 1920 && r.Bottom <= 1080 && r.Width >= Theme.MinTouch - 1) return close;
            }
        }
        return null;
    }

    internal static void AssertChildDirected(JsonElement line)
    {
        var network = line.GetProperty("network").GetString();
        switch (network)
        {
            case "admob" or "adex" or "readadex":
                Assert.True(line.GetProperty("childDirected").GetBoolean(), line.ToString());
                Assert.Equal("G", line.GetProperty("maxAdContentRating").GetString());
                var extras = line.GetProperty("extras");
                Assert.Equal("1", extras.GetProperty("rdp").GetString());
                Assert.Equal("1", extras.GetProperty("npa").GetString());
                Assert.Equal("G", extras.GetProperty("max_ad_content_rating").GetString());
                break;
            case "ironsource":
                Assert.True(line.GetProperty("started").GetBoolean(), line.ToString());
                Assert.Equal("true", line.GetProperty("metadata").GetProperty("is_child_directed").GetString());
                break;
            case "superawesome":
                Assert.False(line.GetProperty("parentalGate").GetBoolean(), line.ToString());
                Assert.False(line.GetProperty("testMode").GetBoolean(), line.ToString());
                break;
            case "local":
                Assert.True(line.GetProperty("childDirected").GetBoolean(), line.ToString());
                break;
            default:
                Assert.Fail("an ad request from an unknown network: " + line);
                break;
        }
        Assert.False(string.IsNullOrEmpty(line.GetProperty("time").GetString()));
        Assert.Contains(line.GetProperty("kind").GetString(), new[] { "banner", "interstitial" });
    }
}

internal static class SessionHarnessExtensions
{
    public static VideoPlayerManager? Player(this AppHarness app) => app.Runtime.FindComponent<VideoPlayerManager>();
    public static VideoSceneUIManager PlayerScreen(this AppHarness app) => app.Find<VideoSceneUIManager>();
}
