using lmr.analytics;
using Tinyplay.Platform.Analytics;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests;

public class AnalyticsTests
{
    [Fact]
    public void Start_up_properties_are_dropped_before_the_check_answers_while_their_counter_advances()
    {
        using var app = AppHarness.Start();
        Assert.True(app.RunUntil(() => AnalyticsScript.instance.isInitDone, 2));
        Assert.Equal(1, app.Preferences.GetInt("user_session_count"));
        Assert.Empty(app.AnalyticsLines());
        Assert.True(Master.instance.messaging.hasBeenInitialized);
    }

    [Fact]
    public void Events_stay_off_by_default_but_user_properties_are_sent_once_ready()
    {
        using var app = AppHarness.Start();
        Assert.True(app.RunUntil(() => AnalyticsScript.instance.isInitDone, 2));
        var analytics = Master.instance.analytics;
        analytics.LogEvent("settings_clicked", "", "");
        analytics.LogUserProperty("video_count", "3");
        var line = Assert.Single(app.AnalyticsLines());
        Assert.Equal(new AnalyticsLine("user_property", "video_count", null, "3"), line);
    }

    [Fact]
    public async Task With_the_remote_switch_on_events_go_out_from_the_main_thread_and_from_a_worker()
    {
        using var app = AppHarness.Start(new HarnessOptions
        {
            Remote = new Dictionary<string, object?> { ["ENABLE_FIREBASE_ANALYTICS"] = true },
        });
        Assert.True(app.RunUntil(() => AnalyticsScript.instance.isInitDone, 2));
        var analytics = AnalyticsScript.instance;
        analytics.LogEvent("music_clicked", "1", "");
        var mainThread = Environment.CurrentManagedThreadId;
        var workerThread = 0;
        await analytics.SendEvent("video_start", "Playing", "Twinkle").ContinueWith(_ => workerThread = Environment.CurrentManagedThreadId);
        Assert.NotEqual(mainThread, workerThread);
        Assert.Equal(new[]
        {
            new AnalyticsLine("event", "music_clicked", "1", ""),
            new AnalyticsLine("event", "video_start", "Playing", "Twinkle"),
        }, app.AnalyticsLines());
    }

    [Fact]
    public void A_failed_dependency_check_leaves_analytics_and_messaging_off_for_good()
    {
        using var app = AppHarness.Start(new HarnessOptions
        {
            AnalyticsAnswer = DependencyStatus.UnavailableMissing,
            Remote = new Dictionary<string, object?> { ["ENABLE_FIREBASE_ANALYTICS"] = true },
        });
        Assert.True(app.RunUntil(() => AnalyticsScript.instance.dependencyStatus == DependencyStatus.UnavailableMissing, 2));
        AnalyticsScript.instance.LogEvent("rate_us", "", "");
        AnalyticsScript.instance.LogUserProperty("video_count", "1");
        Assert.False(AnalyticsScript.instance.isInitDone);
        Assert.False(Master.instance.messaging.hasBeenInitialized);
        Assert.Empty(app.AnalyticsLines());
    }

    [Fact]
    public void Counters_count_from_one_whether_or_not_analytics_is_ready()
    {
        using var app = AppHarness.Start(new HarnessOptions { AnalyticsAnswer = DependencyStatus.UnavailableOther });
        Assert.Equal(1, AnalyticsScript.GetCountForEvent(AnalyticsConst.VIDEO_COUNT));
        Assert.Equal(2, AnalyticsScript.GetCountForEvent(AnalyticsConst.VIDEO_COUNT));
        app.Restart();
        Assert.Equal(2, app.Preferences.GetInt("user_session_count"));
        Assert.Equal(3, AnalyticsScript.GetCountForEvent(AnalyticsConst.VIDEO_COUNT));
    }
}
