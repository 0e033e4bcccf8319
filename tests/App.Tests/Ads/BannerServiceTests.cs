/*
 * Checks which banner a BannerService puts on screen for a given remote network list, ad outcome
 * and moment in the run. The usual path is to start a rig with the list, create the service, let
 * the loads finish, call SetBannerActive and compare the visible names. A restart before the
 * service is created makes it a later run, where network banners are allowed from the first
 * activation; without it they wait for LocalStorage.SetActivateBanner. The service also follows
 * the status changes of the rig's interstitial service, so some tests move banners by showing and
 * closing an interstitial.
 */
using lmr.ads;

namespace Tinyplay.App.Tests.Ads;

public class BannerServiceTests
{
    /// <summary>
    /// The order is the priority: the first ready entry wins. With "local" at the end, the house
    /// banner is picked when none of the networks before it has an ad.
    /// </summary>
    private const string DefaultBanners = "superawesome|adex|readadex|admob|local";

    private static Dictionary<string, object?> Remote(string banners, string interstitials = "local") => new()
    {
        ["BANNER_NETWORKS_KEY"] = banners,
        ["INTERESTIAL_NETWORKS_KEY"] = interstitials,
    };

    /// <summary>One video start as the playlist makes it: the third start of a run lets network banners in.</summary>
    private static void StartVideo(BannerService service, IterationCounter counter)
    {
        // With a threshold of 3 the counter answers false, false, true, so the flag is set on the
        // third start. It has to be set before the activation below, or the third video would
        // still get the house banner.
        if (counter.Iterate()) LocalStorage.SetActivateBanner();
        service.SetBannerActive(true);
    }

    [Fact]
    public void The_first_run_shows_the_house_banner_until_the_third_video_then_the_first_ready_network()
    {
        using var rig = AdRig.Start(remote: Remote(DefaultBanners));
        var service = new BannerService();
        var counter = new IterationCounter(3);
        rig.LetAdsLoad();

        var seen = new List<IReadOnlyList<string>>();
        for (var video = 1; video <= 3; video++)
        {
            StartVideo(service, counter);
            // Read while the banner is up, because the next step takes it down.
            seen.Add(rig.VisibleBanners());
            service.SetBannerActive(false);
            Assert.Empty(rig.VisibleBanners());
            rig.LetAdsLoad();
        }

        Assert.Equal(new[] { "LocalBanner" }, seen[0]);
        Assert.Equal(new[] { "LocalBanner" }, seen[1]);
        Assert.Equal(new[] { "AdBanner:superawesome" }, seen[2]);
    }

    /// <summary>
    /// A null expectation means an empty screen: with "admob" alone and no fill, the list has no
    /// "local" to fall back on. In the last case both networks are ready and adex wins by standing
    /// first.
    /// </summary>
    [Theory]
    [InlineData(DefaultBanners, "{}", "AdBanner:superawesome")]
    [InlineData(DefaultBanners, """{ "default": { "fill": "never" } }""", "LocalBanner")]
    [InlineData("admob", """{ "default": { "fill": "never" } }""", null)]
    [InlineData("adex|admob|local", "{}", "AdBanner:adex")]
    public void A_later_run_shows_the_first_ready_banner_from_the_first_video(string list, string ads, string? expected)
    {
        using var rig = AdRig.Start(ads: ads, remote: Remote(list));
        // Makes this a later run, so the first activation may already show a network banner
        // without three video starts.
        rig.App.Restart();
        var service = new BannerService();
        rig.LetAdsLoad();

        service.SetBannerActive(true);

        Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, rig.VisibleBanners());
    }

    [Fact]
    public void Offline_only_the_house_banner_shows_and_no_network_is_asked()
    {
        using var rig = AdRig.Start(remote: Remote(DefaultBanners));
        rig.App.Restart();
        var service = new BannerService();
        rig.LetAdsLoad();
        rig.App.GoOffline();
        // Counted after going offline and just before the activation, so a difference can come
        // from nothing but the activation. The house banner's own requests are recorded under
        // "local" and left out.
        var requests = rig.Requests().Count(r => r.GetProperty("network").GetString() != "local");

        service.SetBannerActive(true);

        Assert.Equal(new[] { "LocalBanner" }, rig.VisibleBanners());
        Assert.Equal(requests, rig.Requests().Count(r => r.GetProperty("network").GetString() != "local"));
    }

    [Fact]
    public void Banners_step_aside_while_an_interstitial_is_on_screen_and_come_back_after()
    {
        using var rig = AdRig.Start(remote: Remote(DefaultBanners, "admob"));
        rig.App.Restart();
        var service = new BannerService();
        rig.LetAdsLoad();
        service.SetBannerActive(true);
        Assert.Equal(new[] { "AdBanner:superawesome" }, rig.VisibleBanners());

        var ran = false;
        rig.Interstitial.ShowAdIfApplicable(() => ran = true);
        Assert.Equal(new[] { "AdInterstitial:admob" }, rig.VisibleInterstitials());
        Assert.Empty(rig.VisibleBanners());
        // Half a minute of patience is not needed here: thirty frames are enough to show that the
        // banner does not creep back while the interstitial is still open.
        rig.App.Frames(30);
        Assert.Empty(rig.VisibleBanners());

        rig.CloseInterstitial();
        // The interstitial service sends HIDE half a second after the close, and banners return on
        // HIDE, so 0.6 seconds is just past that point.
        rig.App.Advance(0.6);
        Assert.True(ran);
        Assert.Single(rig.VisibleBanners());
    }

    [Fact]
    public void An_admob_banner_reloads_when_hidden_while_a_readadex_one_stays_ready()
    {
        // The 400 ms latency keeps a reload in flight long enough to see admob as not ready right
        // after the hide; with an instant load that state could be missed.
        using var rig = AdRig.Start(ads: """{ "default": { "latencyMs": 400 } }""", remote: Remote("admob|readadex"));
        rig.App.Restart();
        var service = new BannerService();
        // The adapters stand in the order of the remote list, so index 0 is admob and index 1
        // readadex.
        var admob = service.bannerAds[0];
        var readadex = service.bannerAds[1];
        rig.LetAdsLoad();
        Assert.True(admob.IsReady() && readadex.IsReady());
        service.SetBannerActive(true);
        Assert.Equal(new[] { "AdBanner:admob" }, rig.VisibleBanners());

        service.SetBannerActive(false);
        Assert.False(admob.IsReady());
        Assert.True(readadex.IsReady());
        // Admob is reloading, so the turn goes to readadex. Being ready does not put its view on
        // screen at once, hence the empty check.
        service.SetBannerActive(true);
        Assert.Empty(rig.VisibleBanners());
        // The readadex replacement view shows as soon as its load completes.
        rig.LetAdsLoad();
        Assert.Equal(new[] { "AdBanner:readadex" }, rig.VisibleBanners());
        Assert.True(admob.IsReady());
    }

    [Fact]
    public void An_admob_setting_with_two_units_shows_both_views_once_loaded()
    {
        // The setting holds two unit ids split by "|". Each gets a view of its own, and both views
        // carry the network's name, so the same name is expected twice.
        using var rig = AdRig.Start(remote: new Dictionary<string, object?>(Remote("admob"))
        {
            ["ADMOB_BANNER_ADS_PRIORITY_KEY"] = "ca-app-pub-0000000000000000/0000000011|ca-app-pub-0000000000000000/0000000012",
        });
        rig.App.Restart();
        var service = new BannerService();
        rig.LetAdsLoad();

        service.SetBannerActive(true);

        Assert.Equal(new[] { "AdBanner:admob", "AdBanner:admob" }, rig.VisibleBanners());
        // Both views end at the bottom edge of the 1080-high screen; they share the place and are
        // not stacked.
        Assert.All(rig.VisibleAds(), b => Assert.Equal(1080, b.WorldRect.Bottom, 0.5f));
    }

    [Fact]
    public void A_replaced_service_lets_go_of_its_banners_and_no_longer_follows_the_interstitials()
    {
        using var rig = AdRig.Start(remote: Remote("admob|local", "local"));
        rig.App.Restart();
        var old = new BannerService();
        rig.LetAdsLoad();
        old.SetBannerActive(true);
        Assert.Equal(new[] { "AdBanner:admob" }, rig.VisibleBanners());

        rig.App.Runtime.LoadScene(TinyplayApp.MainScene);
        rig.App.Frames(3);
        // Creating this service makes it the current one and retires the old one, whose banner is
        // gone two frames later.
        var current = new BannerService();
        rig.App.Frames(2);
        Assert.Empty(rig.VisibleBanners());
        Assert.False(old.IsCurrent);

        // The current service has not been activated by the test, so the banner seen after the
        // close is brought up by HIDE alone. If the old service still listened, there would be
        // two.
        rig.Interstitial.ShowAdIfApplicable(() => { });
        rig.CloseInterstitial();
        rig.App.Advance(0.6);
        // Only the current service answered HIDE: one banner, from its own adapters.
        Assert.Single(rig.VisibleBanners());
        // Activating a replaced service must add nothing. Taking the banner down through the
        // current one then leaves the screen empty, which shows whose banner it was.
        old.SetBannerActive(true);
        Assert.Single(rig.VisibleBanners());
        current.SetBannerActive(false);
        Assert.Empty(rig.VisibleBanners());
    }
}
