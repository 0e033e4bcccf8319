/*
 * Runs the app through its analytics calls and checks which of them end up as recorded lines, then
 * checks the record file itself. The harness tests first run the app until the dependency check
 * has answered, because what happens to a logged event or property depends on that answer and, for
 * events, also on a remote switch that is off by default. The counters sit in the preferences and
 * advance regardless of both. The file tests need no app: they write through PlatformAnalytics
 * into a temporary folder and read back the two files that a rollover leaves.
 */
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
        // The session counter has already reached 1, yet no line was recorded: the property was
        // dropped, not queued for later.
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
        // Two calls, one line: the event is held back by the switch, while the property passes
        // without it.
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
        // Many events sent at once each log on a worker, and none is lost or torn.
        await Task.WhenAll(Enumerable.Range(0, 50).Select(i => analytics.SendEvent("video_start", "Playing", $"clip {i}")));
        var lines = app.AnalyticsLines();
        Assert.Equal(new AnalyticsLine("event", "music_clicked", "1", ""), lines[0]);
        // Workers may finish in any order, so both sides are sorted as strings before comparing; a
        // lost, doubled or garbled value would still show up as a difference.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => $"clip {i}").Order(),
            lines.Skip(1).Select(l => { Assert.Equal("video_start", l.Name); return l.Value!; }).Order());
    }

    [Fact]
    public void A_failed_dependency_check_leaves_analytics_and_messaging_off_for_good()
    {
        using var app = AppHarness.Start(new HarnessOptions
        {
            AnalyticsAnswer = DependencyStatus.UnavailableMissing,
            Remote = new Dictionary<string, object?> { ["ENABLE_FIREBASE_ANALYTICS"] = true },
        });
        // Waits on the status because isInitDone stays false after a failed check and would only
        // run out the time.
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
        // The counter was at 2 before the restart, so 3 shows that it continues from the stored
        // value.
        Assert.Equal(3, AnalyticsScript.GetCountForEvent(AnalyticsConst.VIDEO_COUNT));
    }
}

public sealed class AnalyticsFileTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the folder is not shared between tests.
    /// </summary>
    private readonly string _data = Directory.CreateTempSubdirectory("tinyplay-records-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public void A_record_past_its_limit_is_set_aside_whole_and_a_new_one_begins()
    {
        // The limit is small enough for 60 records to overflow it, which forces the rollover.
        var analytics = new PlatformAnalytics(_data, new Tinyplay.Engine.Log(_ => { }), maxFileBytes: 2000);
        for (var i = 0; i < 60; i++) analytics.LogEvent("video_start", "Playing", $"clip {i}");

        var current = File.ReadAllLines(analytics.FilePath);
        var older = File.ReadAllLines(analytics.FilePath + ".1");
        Assert.True(new FileInfo(analytics.FilePath).Length <= 2000);
        Assert.True(new FileInfo(analytics.FilePath + ".1").Length <= 2000);
        // Whole lines, in order, the newest kept: the older file ends where the current one begins.
        var values = older.Concat(current)
            .Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("record").GetProperty("value").GetString())
            .ToList();
        // The oldest records may be gone, so the expected range is counted back from the end: with
        // 25 values left it runs from clip 35 to clip 59.
        Assert.Equal(Enumerable.Range(60 - values.Count, values.Count).Select(i => $"clip {i}"), values);
        // One older file is kept beside the current one, however many rollovers took place.
        Assert.Equal(2, Directory.GetFiles(Path.GetDirectoryName(analytics.FilePath)!).Length);
    }
}
