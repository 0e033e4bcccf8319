/*
 * Tests the interstitial service as a caller sees it: ShowAdIfApplicable either shows an ad and
 * holds the continuation until it is closed, or runs the continuation at once. What it may show
 * depends on the remote list, the buffer period, which networks are ready and whether the device
 * is online. A show raises SHOW; the close is followed half a second later by the continuation and
 * then HIDE, which is why the tests advance 0.6 seconds after closing. Later tests check when
 * adapters ask for a new ad, how the back key is handled and how IterationCounter counts.
 */
using lmr.ads;

namespace Tinyplay.App.Tests.Ads;

public class InterstitialServiceTests
{
    /// <summary>
    /// The period is in seconds and counts when the buffer is enabled. Banners are kept to the
    /// house one, so network requests come from the interstitial side.
    /// </summary>
    private static Dictionary<string, object?> Remote(string interstitials, bool buffer = true, double period = 100) => new()
    {
        ["INTERESTIAL_NETWORKS_KEY"] = interstitials,
        ["BANNER_NETWORKS_KEY"] = "local",
        ["ENABLE_AD_BUFFER"] = buffer,
        ["BUFFER_PERIOD"] = period,
    };

    /// <summary>
    /// The limit itself is enough: 99.9 seconds after the first show is refused and 100 is
    /// accepted. With the buffer off, 2 seconds will do.
    /// </summary>
    [Theory]
    [InlineData(true, 99.9, false)]
    [InlineData(true, 100, true)]
    [InlineData(true, 150, true)]
    [InlineData(false, 2, true)]
    public void The_buffer_period_keeps_interstitials_apart(bool buffer, double later, bool shownAgain)
    {
        using var rig = AdRig.Start(remote: Remote("local", buffer));
        var service = rig.Interstitial;
        var shows = 0;
        // HIDE arrives through the same event, so SHOW is picked out before counting.
        service.statusChange += s => shows += s == INTERESTIALTYPE.SHOW ? 1 : 0;

        var first = rig.App.Clock.Now;
        service.ShowAdIfApplicable(() => { });
        Assert.Equal(1, shows);
        rig.CloseInterstitial();
        rig.App.Advance(1);

        // Moves the clock to exactly "later" seconds after the first show, taking off what has
        // already passed: for 99.9 with about 1 second gone, it adds about 98.9. The period is
        // thus measured from the show, not from the close.
        rig.App.Clock.Advance(first + later - rig.App.Clock.Now);
        var ranAtOnce = false;
        service.ShowAdIfApplicable(() => ranAtOnce = true);

        Assert.Equal(shownAgain ? 2 : 1, shows);
        // A refused show must not hold up the caller, so its continuation runs inside the call. An
        // accepted one is still waiting for the close.
        Assert.Equal(!shownAgain, ranAtOnce);
    }

    [Fact]
    public void The_callers_continuation_runs_half_a_second_after_the_close_and_before_HIDE()
    {
        using var rig = AdRig.Start(remote: Remote("local"));
        var service = rig.Interstitial;
        var order = new List<string>();
        service.statusChange += s => order.Add(s.ToString());

        service.ShowAdIfApplicable(() => order.Add("continue"));
        Assert.Equal(new[] { "SHOW" }, order);
        Assert.Equal(new[] { "InternalAdManager" }, rig.VisibleInterstitials());

        rig.CloseInterstitial();
        var closedAt = rig.App.Clock.Now;
        Assert.Empty(rig.VisibleInterstitials());
        // 0.4 seconds is too early and 0.2 more is just past the half second, which pins the delay
        // from both sides.
        rig.App.Advance(0.4);
        Assert.Equal(new[] { "SHOW" }, order);
        rig.App.Advance(0.2);
        // HIDE comes last, so the caller has moved on before listeners such as the banners react.
        Assert.Equal(new[] { "SHOW", "continue", "HIDE" }, order);
        Assert.InRange(rig.App.Clock.Now - closedAt, 0.5, 0.7);
    }

    [Fact]
    public void Offline_the_house_panel_shows_even_with_network_ads_ready()
    {
        using var rig = AdRig.Start(remote: Remote("admob|local"));
        rig.LetAdsLoad();
        var admob = rig.Interstitial.interestialAds[0];
        Assert.True(admob.IsAdReady());
        // Lets earlier analytics lines arrive before they are counted; a late one would look like
        // an event from the offline show.
        rig.WaitForAnalytics();
        var eventsBefore = rig.App.AnalyticsLines().Count;

        rig.App.GoOffline();
        var ran = false;
        rig.Interstitial.ShowAdIfApplicable(() => ran = true);

        Assert.False(ran);
        Assert.Equal(new[] { "InternalAdManager" }, rig.VisibleInterstitials());
        // The loaded admob ad is passed over and not used up, so it is still there once the device
        // is online again.
        Assert.True(admob.IsAdReady());
        Assert.Equal(eventsBefore, rig.App.AnalyticsLines().Count);
        rig.CloseInterstitial();
        rig.App.Advance(0.6);
        Assert.True(ran);
    }

    /// <summary>
    /// Three ways to have nothing: a loaded network while offline with no "local" in the list, an
    /// empty list, and names that bring no ad.
    /// </summary>
    [Theory]
    [InlineData("admob", false)]
    [InlineData("", true)]
    [InlineData("kidoz|appodeal", true)]
    public void With_nothing_it_may_show_the_continuation_runs_at_once(string list, bool online)
    {
        using var rig = AdRig.Start(remote: Remote(list));
        rig.LetAdsLoad();
        if (!online) rig.App.GoOffline();
        var shows = 0;
        rig.Interstitial.statusChange += _ => shows++;

        // Repeated to show that one call without an ad does not make the next one wait.
        for (var i = 0; i < 3; i++)
        {
            var ran = false;
            rig.Interstitial.ShowAdIfApplicable(() => ran = true);
            Assert.True(ran);
        }
        Assert.Equal(0, shows);
        Assert.Empty(rig.VisibleInterstitials());
    }

    [Fact]
    public void The_first_ready_network_shows_is_logged_and_the_ready_ones_are_not_asked_again()
    {
        using var rig = AdRig.Start(remote: Remote("ironsource|superawesome|adex|readadex|admob|local"));
        rig.LetAdsLoad();
        rig.WaitForAnalytics();
        // The type name is passed as the message, so a failure tells which adapter was not ready.
        Assert.All(rig.Interstitial.interestialAds, a => Assert.True(a.IsAdReady(), a.GetType().FullName));
        var admobRequests = rig.RequestCount("admob", "interstitial");

        var ran = false;
        rig.Interstitial.ShowAdIfApplicable(() => ran = true);

        Assert.Equal(new[] { "AdInterstitial:ironsource" }, rig.VisibleInterstitials());
        Assert.Equal(admobRequests, rig.RequestCount("admob", "interstitial"));
        Assert.Contains(rig.App.AnalyticsLines(), l =>
            l.Name == "lmr.ads.ironsource.InterestialAd" && l.Parameter == "Showing" && l.Value == "lmr.ads.ironsource.InterestialAd");

        rig.CloseInterstitial();
        rig.App.Advance(0.6);
        Assert.True(ran);
        // ironSource loads nothing by itself after a close: the next occasion goes to the next ready network, which asks it to load.
        Assert.False(rig.Interstitial.interestialAds[0].IsAdReady());
        var ironRequests = rig.RequestCount("ironsource", "interstitial");
        // Calls ShowInterestial directly, because ShowAdIfApplicable would still be inside the
        // 100-second buffer and would just run the continuation.
        rig.Interstitial.ShowInterestial(() => { });
        Assert.Equal(new[] { "AdInterstitial:superawesome" }, rig.VisibleInterstitials());
        Assert.Equal(ironRequests + 1, rig.RequestCount("ironsource", "interstitial"));
    }

    [Fact]
    public void A_google_interstitial_closed_schedules_the_continuation_and_loads_a_replacement_at_once()
    {
        using var rig = AdRig.Start(remote: Remote("admob"));
        rig.LetAdsLoad();
        var before = rig.RequestCount("admob", "interstitial");
        var ran = false;

        rig.Interstitial.ShowAdIfApplicable(() => ran = true);
        Assert.Equal(new[] { "AdInterstitial:admob" }, rig.VisibleInterstitials());
        rig.CloseInterstitial();

        // The replacement is requested on the close itself, while the continuation is still
        // waiting out its half second. That gives the load a head start on the next occasion.
        Assert.Equal(before + 1, rig.RequestCount("admob", "interstitial"));
        Assert.False(ran);
        rig.App.Advance(0.6);
        Assert.True(ran);
        Assert.True(rig.Interstitial.interestialAds[0].IsAdReady());
    }

    [Fact]
    public void A_readadex_interstitial_asks_once_while_loading_and_again_after_a_failure()
    {
        // With this fill setting the first load fails and the second succeeds. The 300 ms latency
        // keeps the first one in flight for the checks below.
        using var rig = AdRig.Start(ads: """{ "readadex": { "fill": 1, "latencyMs": 300 } }""", remote: Remote("readadex"));
        var ad = (lmr.ads.readadex.InterestialAd)rig.Interstitial.interestialAds[0];
        Assert.True(ad.isLoadingInProgress);
        // The load begun when the service was set up is still running, so this request is dropped
        // and the count stays at 1.
        ad.RequestAd();
        Assert.Equal(1, rig.RequestCount("readadex", "interstitial"));

        rig.LetAdsLoad();
        Assert.False(ad.isLoadingInProgress);
        Assert.False(ad.IsAdReady());
        // The failure has cleared the loading flag, which lets this request through. Had the flag
        // stayed set, the adapter could not ask again.
        ad.RequestAd();
        rig.LetAdsLoad();
        Assert.Equal(2, rig.RequestCount("readadex", "interstitial"));
        Assert.True(ad.IsAdReady());
    }

    [Theory]
    [InlineData("local")]
    [InlineData("admob")]
    public void The_back_key_closes_the_ad_and_the_app_behind_does_not_see_it(string network)
    {
        using var rig = AdRig.Start(remote: Remote(network));
        rig.LetAdsLoad();
        var ran = false;
        rig.Interstitial.ShowAdIfApplicable(() => ran = true);
        Assert.Single(rig.VisibleInterstitials());

        // The ad must use up the key. If it also reached the main scene, it could ask to exit,
        // open a dialog or send the app to the background; each of these is checked below.
        rig.App.PressKey(Tinyplay.Engine.Input.Key.Escape);
        Assert.Empty(rig.VisibleInterstitials());
        rig.App.Advance(0.6);

        Assert.True(ran);
        Assert.False(rig.Interstitial.IsShowing);
        Assert.False(rig.App.Find<MainSceneUserInput>().exitRequested);
        Assert.False(Master.instance.dialogs!.isAnyDialogOpened);
        Assert.Equal(0, rig.App.Host.BackgroundCount);
    }

    [Fact]
    public void IterationCounter_answers_from_its_threshold_on()
    {
        var counter = new IterationCounter(3);
        Assert.Equal(3, counter.IterationCount);
        // The third call is the first to answer true, and later calls stay true. The calls run
        // while the assertion walks the sequence, so Current is 5 after it and not before.
        Assert.Equal(new[] { false, false, true, true, true }, Enumerable.Range(0, 5).Select(_ => counter.MoveNext()));
        Assert.Equal(5, counter.Current);
    }
}
