/*
 * Checks what a launch does by itself: the counters and defaults it stores, when it asks for a
 * review, when it looks for a newer promotion list, and which objects outlive a scene load. Each
 * test starts its own app through AppHarness and reads the outcome from the preferences, the
 * runtime and the statics Master.instance and TinyplayApp.Review. Restart begins a further launch
 * on the same preferences, which is how the session counters grow. Delays are covered by advancing
 * the app's clock, not by waiting.
 */
using Tinyplay.Testing;

namespace Tinyplay.App.Tests;

public class StartupTests
{
    /// <summary>
    /// The install moment is stored as six separate keys, InstallTimeStamp_year to
    /// InstallTimeStamp_second; DateUtils.GetDateTime is given their common prefix and puts them
    /// together.
    /// </summary>
    private static readonly string[] InstallKeys =
        new[] { "year", "month", "day", "hour", "minute", "second" }.Select(p => "InstallTimeStamp_" + p).ToArray();

    [Fact]
    public void The_first_launch_counts_itself_writes_the_default_switches_and_opens_the_main_scene()
    {
        using var app = AppHarness.Start();
        var prefs = app.Preferences;

        Assert.Equal(TinyplayApp.MainScene, app.Runtime.CurrentScene);
        Assert.Equal(1, prefs.GetInt("AppSessionCount"));
        Assert.Equal(1, prefs.GetInt("SessionCounter"));
        Assert.Equal(1, prefs.GetInt("user_session_count"));
        Assert.All(new[] { "bgmusic", "sound", "autoplay" }, key => Assert.Equal(1, prefs.GetInt(key)));
        Assert.Equal(0, prefs.GetInt("DaysSinceInstalled"));
        Assert.All(InstallKeys, key => Assert.True(prefs.HasKey(key), key));
        // Comparing dates only keeps the small gap between the launch and this line from
        // mattering.
        Assert.Equal(app.Clock.UtcNow.Date, DateUtils.GetDateTime("InstallTimeStamp_").Date);
        // The key stays absent until a review has been asked for; the second launch stores it as
        // 1.
        Assert.False(prefs.HasKey("show_rating"));
        Assert.Equal(60, app.Host.TargetFrameRate);
        Assert.True(app.Host.NeverSleep);
        var settings = Master.instance.usersettings;
        Assert.True(settings.GetBGMusicVal() && settings.GetSoundsVal() && settings.GetAutoPlayVal());
    }

    [Fact]
    public void The_second_launch_asks_for_a_review_and_records_it()
    {
        using var app = AppHarness.Start();
        app.Restart();

        Assert.Equal(2, app.Preferences.GetInt("SessionCounter"));
        Assert.Equal(2, app.Preferences.GetInt("AppSessionCount"));
        Assert.Equal(1, app.Preferences.GetInt("show_rating"));
        // The request is already recorded in the preferences while no card exists yet, so the two
        // must not be taken as one event.
        Assert.Null(TinyplayApp.Review.Card);
        // The store answers the request, then shows the card, each after its latency on the app's clock.
        app.Advance(0.1);
        Assert.True(TinyplayApp.Review.Card is { IsAlive: true });
        Assert.Equal(1, TinyplayApp.Review.Requests);
        Assert.Equal(1, TinyplayApp.Review.Launches);

        var card = TinyplayApp.Review.Card!;
        app.Tap(card.Object.Find("Card/NotNow")!);
        Assert.False(card.IsAlive);
        Assert.Null(app.Runtime.FindObject("ReviewCard"));
    }

    [Fact]
    public void A_failed_review_request_ends_quietly_without_launching_the_flow()
    {
        using var app = AppHarness.Start(new HarnessOptions { ReviewFailure = "no store on this device" });
        app.Restart();
        Assert.True(app.RunUntil(() => TinyplayApp.Review.Requests == 1, 1));
        // The request has only just been made here; the extra second lets its failure arrive,
        // without which a count of zero launches would prove little.
        app.Advance(1);
        Assert.Equal(0, TinyplayApp.Review.Launches);
        Assert.Equal(TinyplayApp.MainScene, app.Runtime.CurrentScene);
    }

    /// <summary>
    /// With nothing configured the prompt comes on launch 2 and then on the multiples of 6. With
    /// first 3 and repeat 0 it comes on launch 3 alone, so a repeat of 0 means no repetition.
    /// </summary>
    [Theory]
    [InlineData(null, null, new[] { 2, 6, 12, 18 })]
    [InlineData(3, 0, new[] { 3 })]
    public void The_review_prompt_comes_on_the_configured_launches(int? first, int? repeat, int[] expected)
    {
        var remote = new Dictionary<string, object?>();
        // A null leaves the key out, so the app's own default applies; sending 0 is a different
        // case, as the second row shows.
        if (first != null) remote["NATIVE_REVIEW_SESSION"] = first;
        if (repeat != null) remote["NATIVE_REVIEW_REPEAT_SESSION"] = repeat;
        using var app = AppHarness.Start(new HarnessOptions { Remote = remote });
        var prompted = new List<int>();
        for (var launch = 1; launch <= 18; launch++)
        {
            if (launch > 1) app.Restart();
            // This relies on Requests starting from zero in each launch; a running total would add
            // every launch after the first prompt.
            if (TinyplayApp.Review.Requests > 0)
                prompted.Add(launch);
        }
        Assert.Equal(expected, prompted);
    }

    /// <summary>
    /// On a fresh data folder 1.5 brings one check while 1.0 and 0.5 bring none, so a version equal
    /// to 1.0 doesn't count as newer.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1)]
    [InlineData(1.0f, 0)]
    [InlineData(0.5f, 0)]
    public void One_second_after_start_a_newer_remote_promotion_version_asks_for_the_new_list(float remoteVersion, int checks)
    {
        using var app = AppHarness.Start(new HarnessOptions
        {
            Remote = new Dictionary<string, object?> { ["promo_version"] = remoteVersion },
            StopBeforeFirstFrame = true,
        });
        // No frame has run yet, so the delay is measured from zero: 0.95 falls just short of the
        // second and 0.95 + 0.1 = 1.05 just past it.
        app.Advance(0.95);
        Assert.Equal(0, Master.instance.promo!.updateChecks);
        app.Advance(0.1);
        Assert.Equal(checks, Master.instance.promo!.updateChecks);
    }

    [Fact]
    public void A_second_root_object_removes_itself_and_the_first_keeps_its_services_and_routines()
    {
        // Version 2.0 leaves the first Master with a check still pending when the duplicate
        // arrives, so the final count can show that the pending routine survived.
        using var app = AppHarness.Start(new HarnessOptions
        {
            Remote = new Dictionary<string, object?> { ["promo_version"] = 2.0 },
        });
        var first = Master.instance;
        var settings = first.usersettings;
        var holder = app.Runtime.CreateObject("Master");
        var duplicate = holder.AddComponent<Master>();

        // Only the duplicate component goes, during AddComponent itself; the object that carried
        // it lives on.
        Assert.False(duplicate.IsAlive);
        Assert.True(holder.IsAlive);
        Assert.Same(first, Master.instance);
        Assert.Same(settings, Master.instance.usersettings);
        app.Advance(1.1);
        Assert.Equal(1, first.promo!.updateChecks); // its late routine still ran
    }

    [Fact]
    public void The_analytics_logger_is_one_persistent_object_reached_both_ways()
    {
        using var app = AppHarness.Start();
        var viaSingleton = AnalyticsScript.instance;
        Assert.Same(viaSingleton, Master.instance.analytics);
        Assert.Equal("AnalyticsScript", viaSingleton.Object.Name);
        Assert.True(viaSingleton.Object.SurvivesSceneLoads);
        app.Runtime.LoadScene(TinyplayApp.MainScene);
        app.Frames(2);
        Assert.True(viaSingleton.IsAlive);
        Assert.Same(viaSingleton, AnalyticsScript.instance);
    }

    [Fact]
    public void Only_a_scene_named_exactly_Rhyme_raises_the_main_scene_notifications()
    {
        using var app = AppHarness.Start();
        var sounds = Master.instance.sounds;
        var before = sounds.audioSource;
        // The name differs from the main scene's only in case, and the scene builds nothing. A
        // replaced audioSource is the visible sign of the notification: it must stay the same here
        // and change once the main scene loads.
        app.Runtime.Scenes.Register("rhyme", _ => { });
        app.Runtime.LoadScene("rhyme");
        app.Frames(1);
        Assert.Same(before, sounds.audioSource);
        // The scene name is still tracked for a scene that raises no main scene notification.
        Assert.Equal("rhyme", SceneDelegates.currentScene);

        app.Runtime.LoadScene(TinyplayApp.MainScene);
        app.Frames(1);
        Assert.NotSame(before, sounds.audioSource);
        Assert.False(before!.IsAlive);
        Assert.True(Master.instance.IsAlive);
    }
}
