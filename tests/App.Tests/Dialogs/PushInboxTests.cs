using Tinyplay.Engine;
using Tinyplay.Engine.Time;
using Tinyplay.Platform.Messaging;

namespace Tinyplay.App.Tests.Dialogs;

/// <summary>The messaging stand-in's inbox on its own: bad files, failing handlers and closing while a pass runs.</summary>
public sealed class PushInboxTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tinyplay-inbox-").FullName;
    private readonly ManualClock _clock = new();
    private readonly List<string> _log = new();
    private readonly List<string> _received = new();

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private MessagingService Open()
    {
        var messaging = new MessagingService(_data, new Log(l => { lock (_log) _log.Add(l); }), time: _clock.TimeProvider);
        messaging.MessageReceived += (_, e) => { lock (_received) _received.Add(e.Message.Data[0].Value); };
        return messaging;
    }

    private string Inbox => Path.Combine(_data, ".platform", MessagingService.InboxFolder);

    private void Send(string value) => MessagingService.Drop(_data, [new("promo", value)]);

    private void Passes(int count)
    {
        for (var i = 0; i < count; i++) _clock.Advance(MessagingService.PollInterval.TotalSeconds);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]  // nor can it be moved aside: the rejected folder's name is taken by a file
    public void A_file_that_cannot_be_read_is_told_once_and_the_messages_after_it_still_arrive(bool nowhereToPutIt)
    {
        // A link to itself fails to open for every user, root included.
        Directory.CreateDirectory(Inbox);
        var loop = Path.Combine(Inbox, "0000-loop.json");
        File.CreateSymbolicLink(loop, loop);
        var rejected = Path.Combine(_data, ".platform", MessagingService.RejectedFolder);
        if (nowhereToPutIt) File.WriteAllText(rejected, "in the way");
        using var messaging = Open();

        Send("first");
        Passes(6);
        Send("second");
        Passes(6);

        Assert.Equal(["first", "second"], _received);
        var told = _log.Where(l => l.StartsWith("[warn]") && l.Contains("0000-loop.json")).ToList();
        Assert.Single(told);
        Assert.Contains("cannot be read", told[0]);
        Assert.Equal(nowhereToPutIt, new FileInfo(loop).LinkTarget != null);
        if (!nowhereToPutIt) Assert.NotNull(new FileInfo(Path.Combine(rejected, "0000-loop.json")).LinkTarget);
    }

    [Fact]
    public void A_named_pipe_in_the_inbox_is_moved_aside_unopened_and_the_messages_after_it_arrive()
    {
        Directory.CreateDirectory(Inbox);
        var pipe = Path.Combine(Inbox, "0000-pipe.json");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [pipe])) mkfifo.WaitForExit();
        using var messaging = Open();

        Send("after the pipe");
        Passes(6);

        Assert.Equal(["after the pipe"], _received);
        Assert.Single(_log, l => l.StartsWith("[warn]") && l.Contains("0000-pipe.json") && l.Contains("empty"));
        Assert.False(File.Exists(pipe));
        Assert.True(File.Exists(Path.Combine(_data, ".platform", MessagingService.RejectedFolder, "0000-pipe.json")));
    }

    [Fact]
    public void A_token_handler_that_throws_is_logged_and_messages_still_arrive()
    {
        using var messaging = Open();
        messaging.TokenReceived += (_, _) => throw new InvalidOperationException("token store broke");
        Send("after the token");

        Passes(2);

        Assert.Equal(["after the token"], _received);
        Assert.Contains(_log, l => l.StartsWith("[error]") && l.Contains("token store broke"));
    }

    [Fact]
    public async Task Closing_while_a_handler_runs_waits_for_it_and_raises_nothing_after()
    {
        var messaging = new MessagingService(_data, new Log(), time: _clock.TimeProvider);
        using var inHandler = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var raised = 0;
        messaging.MessageReceived += (_, _) =>
        {
            Interlocked.Increment(ref raised);
            inHandler.Set();
            release.Wait(TimeSpan.FromSeconds(10));
        };
        Send("one");
        Send("two");
        var pass = Task.Run(() => _clock.Advance(0.01));
        Assert.True(inHandler.Wait(TimeSpan.FromSeconds(5)));

        var closing = Task.Run(messaging.Dispose);
        await Task.WhenAny(closing, Task.Delay(300));
        Assert.False(closing.IsCompleted, "Dispose returned while a message was being raised");
        release.Set();
        await closing.WaitAsync(TimeSpan.FromSeconds(5));
        await pass.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.Equal(1, raised);
        Assert.Single(Directory.GetFiles(Inbox, "*.json"));
    }
}
