/*
 * Tests the ad adapters one by one against network SDKs whose fills, delays and errors come from a
 * JSON setting. Most tests build an adapter directly, let its first load finish, then show, hide
 * or close it and look at the visible views, the recorded requests or the log. SDK events may be
 * raised on another thread and take effect through the runtime's main-thread queue, so some checks
 * run frames until a condition holds. Others cover what is set up at start: child flags for the
 * mediation SDK, placements by screen size and the pace of retries.
 */
using lmr.ads;
using Tinyplay.Platform.Ads;

namespace Tinyplay.App.Tests.Ads;

public class NetworkStandInTests
{
    /// <summary>
    /// Lists a name that brings no adapter, so the services ask for nothing themselves. The adapter
    /// a test creates is then the one behind the views and request counts it checks.
    /// </summary>
    private static readonly Dictionary<string, object?> Quiet = new()
    {
        ["BANNER_NETWORKS_KEY"] = "kidoz",
        ["INTERESTIAL_NETWORKS_KEY"] = "kidoz",
    };

    [Theory]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void A_network_banner_that_comes_at_any_window_size_has_the_same_place_on_the_screen(int width, int height)
    {
        using var rig = AdRig.Start();
        rig.App.Host.ScreenWidth = width;
        rig.App.Host.ScreenHeight = height;
        rig.App.Frames(2);
        // Created after the resize, so the new window size is in force. The size counts as pixels
        // of a 1280-wide window and is scaled by 1920 / 1280 = 1.5 to screen units: 436 × 54
        // becomes 654 × 81, with its left edge at 633 and its top at 999.
        var view = new Tinyplay.App.Scenes.StandInAdViews(rig.App.Runtime).CreateBanner("superawesome", "10003", 436, 54, top: false);
        view.SetLoaded(true);
        view.SetVisible(true);
        rig.App.Frames(2);

        var banner = Assert.Single(rig.VisibleAds(), a => a.Name == Tinyplay.App.Scenes.StandInAdViews.BannerPrefix + "superawesome");
        // As in the default 1280×720 window: 436 × 54 of its pixels, at the bottom edge, in the middle.
        Assert.Equal(new Tinyplay.Engine.Scene.Rect(960 - 327, 1080 - 81, 654, 81), banner.WorldRect);
    }

    [Fact]
    public void A_google_event_raised_on_an_sdk_thread_changes_nothing_until_the_next_frame_runs_the_queue()
    {
        using var rig = AdRig.Start(ads: """{ "admob": { "latencyMs": 100, "workerThread": true } }""", remote: Quiet);
        var banner = new lmr.ads.admob.BannerAd();
        var raisedOn = -1;
        // Listens on the view itself, below the adapter, and so learns on which thread the SDK
        // raised the event. The -1 above means that it has not been raised yet.
        banner.banner![0].bannerView!.Loaded += () => raisedOn = Environment.CurrentManagedThreadId;

        // Stops as soon as the event has been raised, which leaves the adapter's part waiting in
        // the queue for the checks below.
        Assert.True(rig.App.RunUntil(() => raisedOn != -1, 1));

        Assert.NotEqual(AdSdks.Platform.MainThreadId, raisedOn);
        Assert.True(rig.App.Runtime.MainThread.Pending > 0);
        // The adapter's state changes on the main thread alone. The load is complete for the SDK,
        // but the adapter says so after the next frame has run the queue.
        Assert.False(banner.IsReady());
        rig.App.Frames(1);
        Assert.True(banner.IsReady());
    }

    [Fact]
    public void An_ironsource_close_reaches_the_completion_through_the_queue()
    {
        using var rig = AdRig.Start(remote: Quiet);
        var closes = 0;
        var ad = new lmr.ads.ironsource.InterestialAd(() => closes++);
        rig.LetAdsLoad();
        Assert.True(ad.IsAdReady());

        ad.ShowAd();
        rig.CloseInterstitial();

        Assert.Equal(1, closes);
        // The shown ad is used up and this adapter does not load another by itself after a close.
        Assert.False(ad.IsAdReady());
    }

    [Fact]
    public void Offline_the_network_stand_ins_fail_their_loads_until_the_network_is_back()
    {
        using var rig = AdRig.Start(remote: Quiet, online: false);
        // Creating an adapter starts its first load, which fails here because the rig is offline.
        IBannerAd[] banners = [new lmr.ads.admob.BannerAd(), new lmr.ads.readadex.BannerAd(), new lmr.ads.ironsource.BannerAd()];
        rig.LetAdsLoad();
        Assert.All(banners, b => Assert.False(b.IsReady(), b.GetType().FullName));

        rig.App.GoOnline();
        // Each adapter is asked again by hand, so the test does not depend on one of them retrying
        // by itself.
        foreach (var b in banners) b.RequestAd();
        rig.LetAdsLoad();
        Assert.All(banners, b => Assert.True(b.IsReady(), b.GetType().FullName));
    }

    [Fact]
    public void The_mediation_sdk_is_told_every_user_is_a_child_before_it_starts_even_when_not_listed()
    {
        using var rig = AdRig.Start(remote: Quiet);
        // The list in Quiet does not name ironSource, yet its SDK must be started and flagged, as
        // its settings do not hang on the network list.
        var sdk = AdSdks.IronSource;

        Assert.True(sdk.IsStarted);
        Assert.Equal(TinyplayApp.Settings.MediationAppKey, sdk.AppKey);
        Assert.True(sdk.AdaptersDebug && sdk.IntegrationValidated);
        // Compares the complete set of keys set to "true", so a dropped flag fails and so does an
        // added one. The keys are sorted first; a new flag has to be entered at its sorted place.
        Assert.Equal(
            new[] { "AdColony_COPPA", "AdMob_TFCD", "AdMob_TFUA", "AppLovin_AgeRestrictedUser", "do_not_sell", "is_child_directed" },
            sdk.Metadata.Where(m => m.Value == "true").Select(m => m.Key).Order());
    }

    [Fact]
    public void The_app_pausing_and_resuming_is_passed_to_ironsource()
    {
        using var rig = AdRig.Start();
        rig.App.Runtime.RaisePause(true);
        Assert.True(AdSdks.IronSource.Paused);
        rig.App.Runtime.RaisePause(false);
        Assert.False(AdSdks.IronSource.Paused);
    }

    [Fact]
    public void A_superawesome_interstitial_shown_is_reported_and_a_close_loads_the_next()
    {
        using var rig = AdRig.Start(remote: Quiet);
        var closes = 0;
        // Creating the ad asks for the first load, so the request count of 2 awaited below is that
        // one plus the load after the close.
        var ad = new lmr.ads.SuperawesomeAds.InterstitialAd(() => closes++);
        rig.LetAdsLoad();
        rig.WaitForAnalytics();
        Assert.True(ad.IsAdReady());

        ad.ShowAd();
        Assert.Equal(new[] { "AdInterstitial:superawesome" }, rig.VisibleInterstitials());
        rig.CloseInterstitial();

        // The close and the next load are told through the SDK's own path; a loaded machine may take a frame or two more.
        Assert.True(rig.App.RunUntil(() => closes == 1 && rig.RequestCount("superawesome", "interstitial") == 2, 1));
        Assert.Equal(1, closes);
        // The analytics line may be written a little after the show, so it is awaited for up to a
        // second.
        Assert.True(rig.App.RunUntil(() => rig.App.AnalyticsLines().Any(l =>
            l is { Name: "sa_ad", Parameter: "Showing", Value: "lmr.ads.SuperawesomeAds.InterstitialAd" }), 1));
    }

    /// <summary>
    /// The diagonal in inches is the pixel diagonal over the dpi: 2264 / 320 is about 7.1 and 2203
    /// / 96 about 22.9, both tablets, while 1469 / 320 is about 4.6, a phone. The 1920 × 1080 case
    /// shows that pixels alone do not decide.
    /// </summary>
    [Theory]
    [InlineData(1920, 1200, 320, true)]
    [InlineData(1280, 720, 320, false)]
    [InlineData(1920, 1080, 96, true)]
    public void SuperAwesome_picks_tablet_or_phone_placements_by_the_screens_diagonal(int width, int height, float dpi, bool tablet)
    {
        // The screen is set before the first frame because the interstitial placement is requested
        // during start-up; a later change would come after that choice.
        using var rig = AdRig.Start(remote: new Dictionary<string, object?> { ["BANNER_NETWORKS_KEY"] = "superawesome" },
            beforeFirstFrame: app =>
            {
                app.Host.ScreenWidth = width;
                app.Host.ScreenHeight = height;
                app.Host.Dpi = dpi;
            });
        // Created for the banner request it makes; the object itself is not needed.
        _ = new BannerService();
        var settings = TinyplayApp.Settings;

        // Distinct folds repeated requests into one and keeps the order of first appearance: the
        // interstitial from start-up, then the banner from the service just created.
        var placements = rig.Requests().Where(r => r.GetProperty("network").GetString() == "superawesome")
            .Select(r => (r.GetProperty("kind").GetString()!, r.GetProperty("placement").GetInt32())).Distinct().ToList();

        Assert.Equal(tablet, lmr.ads.SuperawesomeAds.Manager.IsTabletOrNot());
        Assert.Equal(new[]
        {
            ("interstitial", int.Parse(tablet ? settings.SaTabInterstitialId : settings.SaMobInterstitialId)),
            ("banner", int.Parse(tablet ? settings.SaTabBannerId : settings.SaMobBannerId)),
        }, placements);
    }

    [Fact]
    public void A_superawesome_network_that_never_fills_is_asked_a_bounded_number_of_times_a_minute()
    {
        using var rig = AdRig.Start(ads: """{ "superawesome": { "fill": "never", "latencyMs": 200 } }""",
            remote: new Dictionary<string, object?> { ["BANNER_NETWORKS_KEY"] = "superawesome", ["INTERESTIAL_NETWORKS_KEY"] = "superawesome" });
        _ = new BannerService();
        var start = rig.App.Clock.UtcNow;

        // Three minutes give the minute numbers 0, 1 and 2 used as keys below.
        rig.App.Advance(180);

        // The cast cuts off the fraction: a request after 59 seconds falls in minute 0, one after
        // 125 seconds in minute 2. Requests made shortly before "start" give a small negative
        // fraction, which is cut to 0 as well and counted with the first minute.
        var perMinute = rig.Requests().Where(r => r.GetProperty("network").GetString() == "superawesome")
            .GroupBy(r => ((int)(DateTime.Parse(r.GetProperty("time").GetString()!).ToUniversalTime() - start).TotalMinutes,
                r.GetProperty("kind").GetString()))
            .ToDictionary(g => g.Key, g => g.Count());
        // The retries are close together at first, up to 8 a minute, and have slowed to 1 or 2 by
        // the third minute. The lower bound matters too: a network that had been given up on would
        // have no entry for minute 2.
        Assert.All(perMinute, m => Assert.InRange(m.Value, 1, 8));
        Assert.InRange(perMinute[(2, "banner")], 1, 2);
        Assert.InRange(perMinute[(2, "interstitial")], 1, 2);
    }

    [Fact]
    public void A_superawesome_banner_is_placed_where_asked_and_a_second_show_does_nothing()
    {
        using var rig = AdRig.Start(remote: Quiet);
        var ad = new lmr.ads.SuperawesomeAds.BannerAd();
        rig.LetAdsLoad();

        ad.ShowAd(BannerPos.TOP);
        var view = Assert.Single(rig.VisibleAds());
        Assert.Equal(0, view.WorldRect.Y, 0.5f);
        // The banner is already up, so this call is ignored, position included; the view stays at
        // the top.
        ad.ShowAd(BannerPos.BOTTOM);
        Assert.Equal(0, Assert.Single(rig.VisibleAds()).WorldRect.Y, 0.5f);

        ad.HideAd();
        Assert.Empty(rig.VisibleAds());
        // The adapter still calls itself ready right after a hide, although its replacement has
        // yet to load. Ready therefore does not promise that a show is visible at once.
        Assert.True(ad.IsReady());
        rig.LetAdsLoad();
        // After a hide the position is taken anew, so this time the banner goes to the bottom.
        ad.ShowAd(BannerPos.BOTTOM);
        Assert.Equal(1080, Assert.Single(rig.VisibleAds()).WorldRect.Bottom, 0.5f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // taken down again before the replacement came
    public void A_superawesome_banner_shown_while_its_replacement_loads_comes_up_once_it_has_loaded(bool hiddenAgain)
    {
        using var rig = AdRig.Start(remote: Quiet);
        var ad = new lmr.ads.SuperawesomeAds.BannerAd();
        rig.LetAdsLoad();
        ad.ShowAd(BannerPos.BOTTOM);

        // Home and straight back into a video: the hide has dropped the instance, its replacement still loads.
        ad.HideAd();
        // There is no loaded banner to show, so the wish is kept and met when the replacement
        // arrives. A hide before that must cancel it, or a banner would turn up on a screen that
        // has none.
        ad.ShowAd(BannerPos.BOTTOM);
        Assert.Empty(rig.VisibleAds());
        if (hiddenAgain) ad.HideAd();
        rig.LetAdsLoad();

        if (hiddenAgain) Assert.Empty(rig.VisibleAds());
        else Assert.Equal(1080, Assert.Single(rig.VisibleAds()).WorldRect.Bottom, 0.5f);
        // The flag has to follow the last call. If it stayed set after the second hide, a later
        // show would be taken for a repeat and ignored.
        Assert.Equal(!hiddenAgain, ad.isBannerShowing);
    }

    [Fact]
    public void Configured_failures_reach_the_log_with_their_error_and_response_information()
    {
        using var rig = AdRig.Start(ads: """{ "adex": { "fill": "never", "error": "No fill for kids", "responseInfo": "{\"id\":\"r-1\"}" } }""",
            remote: Quiet);
        // Switched on before the banner is created, because creating it starts the load whose
        // failure should be logged.
        TinyplayApp.Services.LogEnabled = true;
        var banner = new lmr.ads.adex.BannerAd();
        rig.LetAdsLoad();

        Assert.False(banner.IsReady());
        // Compared by ending, since a log line may carry other text in front of the message.
        Assert.Contains(rig.App.LogLines, l => l.EndsWith("Load error string: No fill for kids"));
        Assert.Contains(rig.App.LogLines, l => l.EndsWith("Response info: {\"id\":\"r-1\"}"));
    }

    /// <summary>
    /// The first text is not JSON. The second parses but has an unknown fill word and a text where
    /// a number belongs. Both must leave the network filling as if nothing had been set.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""{ "admob": { "fill": "sometimes", "latencyMs": "soon" } }""")]
    public void A_broken_ads_file_is_logged_and_every_network_still_fills(string ads)
    {
        using var rig = AdRig.Start(ads: ads, remote: Quiet);
        var banner = new lmr.ads.admob.BannerAd();
        rig.LetAdsLoad();

        Assert.True(banner.IsReady());
        Assert.Contains(rig.App.LogLines, l => l.Contains("[warn]") && l.Contains(AdsConfiguration.FileName));
    }
}
