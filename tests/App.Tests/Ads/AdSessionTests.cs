using System.Text.Json;
using Tinyplay.Engine.Scene;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Ads;

/// <summary>A child's session of ten videos on the first run, with every network filling, checked frame by frame.</summary>
public class AdSessionTests
{
    private static readonly string[] Videos = ["abc_song", "counting_ten", "rainbow_colours", "shapes_around"];
    private const double VideoSeconds = 20;

    /// <summary>What a session showed: the ads seen during each video, the interstitials in order, how soon each close control was up.</summary>
    private sealed record Session(List<HashSet<string>> BannersPerVideo, List<string> Interstitials, List<double> CloseSeenWithin);

    /// <summary>
    /// Taps the first video and lets autoplay run through <paramref name="videos"/> starts, closing every interstitial
    /// after a second and a half and pressing OK on the one-time notice, checking on every frame that no banner is up
    /// or drawn while an interstitial covers the screen. Ends by closing the player.
    /// </summary>
    private static Session Run(AdRig rig, int videos)
    {
        var app = rig.App;
        app.Advance(3);
        Assert.Empty(rig.VisibleAds());

        var playlist = app.Find<Playlist>();
        var screen = app.Find<VideoSceneUIManager>();
        var session = new Session(new(), new(), new());
        double? shownAt = null;
        string? playing = null;

        app.Tap(playlist.videoThumbnails.Cast<MediaObject>().Single(m => m.GetMediaDownlaodedName() == Videos[0]).Object);
        var end = app.Clock.Now + videos * (VideoSeconds + 10);
        while (app.Clock.Now < end)
        {
            app.Frames(1);
            var now = app.Player()?.videoPlayer?.Path;
            if (now != null && now != playing && screen.IsVideoPlayerOpened()) session.BannersPerVideo.Add(new HashSet<string>());
            playing = now;
            if (session.BannersPerVideo.Count == videos && app.Player()!.videoPlayer!.Time > 2) break;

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
                    session.Interstitials.Add(up[0]);
                }
                if (CloseControl(rig) != null && session.CloseSeenWithin.Count < session.Interstitials.Count)
                    session.CloseSeenWithin.Add(app.Clock.Now - shownAt.Value);
                if (app.Clock.Now - shownAt.Value > 1.5) rig.CloseInterstitial();
            }
            else
            {
                shownAt = null;
                if (session.BannersPerVideo.Count > 0) session.BannersPerVideo[^1].UnionWith(banners);
            }
        }
        Assert.Equal(videos, session.BannersPerVideo.Count);
        Assert.Equal(session.Interstitials.Count, session.CloseSeenWithin.Count);
        Assert.All(session.CloseSeenWithin, seconds => Assert.InRange(seconds, 0, 5));

        // Closing the player leaves no banner on the main screen.
        app.PlayerScreen().OnHomeButtonClicked();
        app.Frames(30);
        Assert.False(screen.IsVideoPlayerOpened());
        Assert.Empty(rig.VisibleAds());
        Assert.All(rig.Requests(), AssertChildDirected);
        return session;
    }

    private static AdRig StartWithVideos(string? ads = null) =>
        AdRig.Start(ads: ads, beforeFirstFrame: app =>
        {
            foreach (var name in Videos) app.PutVideo(name, VideoSeconds);
        });

    [Fact]
    public void Ten_videos_with_every_network_filling_keep_every_ad_child_directed_and_out_of_the_way()
    {
        using var rig = StartWithVideos();
        var session = Run(rig, 10);

        // First run: the house banner for the first two videos, then the first network that has one ready.
        Assert.Equal(new[] { "LocalBanner" }, session.BannersPerVideo[0]);
        Assert.Equal(new[] { "LocalBanner" }, session.BannersPerVideo[1]);
        Assert.All(session.BannersPerVideo.Skip(2), b => Assert.Equal(new[] { "AdBanner:superawesome" }, b));
        // Interstitial turns at the 3rd, 5th, 7th and 9th starts, 100 seconds apart at least.
        Assert.Equal(new[] { "AdInterstitial:ironsource", "AdInterstitial:superawesome" }, session.Interstitials);
        Assert.Contains(rig.Requests(), r => r.GetProperty("network").GetString() == "local");
    }

    [Fact]
    public void With_every_network_failing_the_house_ads_stand_in_and_requests_stay_few()
    {
        using var rig = StartWithVideos("""{ "default": { "fill": "never" } }""");
        var session = Run(rig, 6);

        Assert.All(session.BannersPerVideo, b => Assert.Equal(new[] { "LocalBanner" }, b));
        Assert.Equal(new[] { "InternalAdManager" }, session.Interstitials);
        // About two and a half minutes. Every network is asked again when a video starts (the services ask the ones
        // not ready) and when banners are hidden; SuperAwesome also retries by itself, backing off.
        var perNetwork = rig.Requests().GroupBy(r => r.GetProperty("network").GetString()!).ToDictionary(g => g.Key, g => g.Count());
        Assert.InRange(perNetwork["superawesome"], 2, 30);
        Assert.All(new[] { "admob", "adex", "readadex" }, n => Assert.InRange(perNetwork[n], 2, 2 * (6 + 2) + 2));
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
