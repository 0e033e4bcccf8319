using Tinyplay.Platform.Messaging;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Dialogs;

public sealed class PushMessageTests
{
    private static AppHarness Start(string? subscribe = null, HarnessOptions? options = null)
    {
        var folder = Directory.CreateTempSubdirectory("tinyplay-push-").FullName;
        if (subscribe != null)
        {
            Directory.CreateDirectory(Path.Combine(folder, ".platform"));
            File.WriteAllText(Path.Combine(folder, ".platform", MessagingService.SettingsFile), $"{{\"subscribe\": \"{subscribe}\"}}");
        }
        var app = AppHarness.Start((options ?? new HarnessOptions()) with { DataFolder = folder });
        Assert.True(app.RunUntil(() => Master.instance.messaging.hasBeenInitialized), "messaging was never set up");
        return app;
    }

    private static void Send(AppHarness app, params (string Key, string Value)[] data) =>
        MessagingService.Drop(app.DataFolder, data.Select(d => new KeyValuePair<string, string>(d.Key, d.Value)));

    private static string Inbox(AppHarness app) => Path.Combine(app.DataFolder, ".platform", MessagingService.InboxFolder);

    [Fact]
    public void An_update_to_another_version_shows_the_prompt_whose_buttons_both_close_it()
    {
        using var app = Start();
        var dialogs = app.Manager();
        foreach (var button in new[] { "Card/B1", "Card/B2" })
        {
            Send(app, ("update", "2.0"));
            Assert.True(app.RunUntil(() => dialogs.genericDialog?.IsVisible() == true));
            var box = dialogs.genericDialog!;
            Assert.Equal(("Info", "New Update is available.\n Update Now?."), (box.head!.Text, box.content!.Text));
            Assert.Equal(("Yes", "No"), (box.bt1!.Text, box.bt2!.Text));
            Assert.False(box.close!.ActiveSelf);
            Assert.Null(dialogs.parentalDialog);
            Assert.Empty(Directory.GetFiles(Inbox(app)));

            app.Advance(0.4);
            app.TapIn(box, button);
            Assert.False(box.IsVisible());
            Assert.False(dialogs.isAnyDialogOpened);
        }
    }

    /// <summary>Sends a link after the messages under test; once it opens, they have all been handled, in order.</summary>
    private static void WaitForTheRest(AppHarness app)
    {
        Send(app, ("promo", Marker));
        Assert.True(app.RunUntil(() => app.OpenedUrls.Contains(Marker)));
    }

    private const string Marker = "https://marker.example/";

    [Fact]
    public void An_update_to_the_version_running_shows_nothing()
    {
        using var app = Start();
        Send(app, ("update", TinyplayApp.Services.VersionText));
        WaitForTheRest(app);
        Assert.Null(app.Manager().genericDialog);
    }

    [Theory]
    [InlineData("https://store.example/apps/drums", "https://store.example/apps/drums")]
    [InlineData("http://example.org/kids", "http://example.org/kids")]
    [InlineData("market://details?id=com.tinyplay.drums", "market://details?id=com.tinyplay.drums")]
    [InlineData(" https://example.org/lead\n", "https://example.org/lead")]
    [InlineData("https://example.org/a b;rm -rf ~", "https://example.org/a%20b;rm%20-rf%20~")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("/usr/bin/xterm", null)]
    [InlineData("not a link", null)]
    [InlineData("http://127.0.0.1:631/", null)]
    [InlineData("http://192.168.1.1/admin", null)]
    [InlineData("http://[::1]/", null)]
    [InlineData("http://router/", null)]
    [InlineData("http://printer.local/", null)]
    [InlineData("https://grown:secret@example.org/", null)]
    public void A_promo_link_opens_at_once_without_the_gate_only_when_it_is_a_page_on_the_web_or_a_store_link(string link, string? opens)
    {
        using var app = Start();
        Send(app, ("promo", link), ("colour", "blue"));
        WaitForTheRest(app);

        Assert.Equal(opens != null ? new[] { opens, Marker } : new[] { Marker }, app.OpenedUrls);
        Assert.Null(app.Manager().parentalDialog);
        if (opens == null) Assert.Contains(app.LogLines, l => l.StartsWith("[warn]") && l.Contains("refused"));
        Assert.DoesNotContain(app.LogLines, l => l.Contains("secret"));
    }

    [Fact]
    public void A_message_with_both_keys_opens_the_link_and_shows_the_prompt()
    {
        using var app = Start();
        Send(app, ("promo", "https://store.example/a"), ("update", "9.9"));
        Assert.True(app.RunUntil(() => app.Manager().genericDialog?.IsVisible() == true));
        Assert.Equal(new[] { "https://store.example/a" }, app.OpenedUrls);
    }

    [Fact]
    public void A_second_ready_signal_does_not_subscribe_or_listen_again()
    {
        using var app = Start();
        Master.instance.OnFirebaseInitDone!.Invoke();
        Send(app, ("promo", "https://store.example/once"));
        WaitForTheRest(app);

        Assert.Equal(new[] { "lm_all" }, TinyplayApp.Messaging.Subscriptions());
        Assert.Equal(new[] { "https://store.example/once", Marker }, app.OpenedUrls);
    }

    [Theory]
    [InlineData("fail", "SubscribeAsync encounted an error.", "Error.Unavailable: ")]
    [InlineData("cancel", "SubscribeAsync canceled.", null)]
    public void A_failed_subscription_is_only_logged_and_messages_still_arrive(string answer, string line, string? detail)
    {
        using var app = Start(answer);
        Assert.True(app.RunUntil(() => app.LogLines.Any(l => l.Contains(line))));
        if (detail != null) Assert.True(app.RunUntil(() => app.LogLines.Any(l => l.Contains(detail))));
        Send(app, ("promo", "https://store.example/b"));
        Assert.True(app.RunUntil(() => app.OpenedUrls.Count == 1));
    }

    [Fact]
    public void A_malformed_message_file_is_logged_and_moved_aside_and_the_next_one_still_arrives()
    {
        using var app = Start();
        Directory.CreateDirectory(Inbox(app));
        File.WriteAllText(Path.Combine(Inbox(app), "0-broken.json"), "{\"data\": {\"promo\": ");
        File.WriteAllText(Path.Combine(Inbox(app), "1-nested.json"), "{\"data\": {\"promo\": {\"url\": \"https://x\"}}}");
        Send(app, ("promo", "https://store.example/after"));

        Assert.True(app.RunUntil(() => app.OpenedUrls.Count == 1));
        var aside = Path.Combine(app.DataFolder, ".platform", MessagingService.RejectedFolder);
        Assert.True(app.RunUntil(() => Directory.Exists(aside) && Directory.GetFiles(aside).Length == 2));
        Assert.Empty(Directory.GetFiles(Inbox(app)));
        Assert.Equal(2, app.LogLines.Count(l => l.StartsWith("[warn]") && l.Contains("is not a message")));
        Assert.Equal(new[] { "https://store.example/after" }, app.OpenedUrls);
    }

    [Fact]
    public void Without_the_platform_messaging_is_never_set_up_and_messages_wait_in_the_inbox()
    {
        using var app = AppHarness.Start(new HarnessOptions { AnalyticsAnswer = Tinyplay.Platform.Analytics.DependencyStatus.UnavailableMissing });
        Send(app, ("promo", "https://store.example/c"));
        // Eight times the inbox's reading interval of the app's clock.
        app.Advance(2);
        Assert.False(Master.instance.messaging.hasBeenInitialized);
        Assert.Empty(app.OpenedUrls);
        Assert.Single(Directory.GetFiles(Inbox(app)));
        Assert.Empty(TinyplayApp.Messaging.Subscriptions());
    }

    [Fact]
    public void A_task_is_judged_by_how_it_ended()
    {
        using var app = AppHarness.Start();
        var messaging = Master.instance.messaging;
        var faulted = Task.FromException(new AggregateException(new MessagingException(MessagingError.InvalidArgument, "bad topic"),
            new InvalidOperationException("other")));

        Assert.True(messaging.LogTaskCompletion(Task.CompletedTask, "Op"));
        Assert.False(messaging.LogTaskCompletion(Task.FromCanceled(new CancellationToken(true)), "Op"));
        Assert.False(messaging.LogTaskCompletion(faulted, "Op"));
        Assert.False(messaging.LogTaskCompletion(new TaskCompletionSource().Task, "Op"));

        Assert.Contains("[warn] Op canceled.", app.LogLines);
        Assert.Contains("[warn] Op encounted an error.", app.LogLines);
        Assert.Contains("[warn] Error.InvalidArgument: bad topic", app.LogLines);
        Assert.Contains("[warn] other", app.LogLines);
    }
}
