using System.Text;
using System.Text.Json;
using Tinyplay.Engine;

namespace Tinyplay.Platform.Messaging;

/// <summary>How the stand-in answers a topic subscription (set in <c>.platform/messaging.json</c>).</summary>
public enum SubscriptionAnswer { Complete, Fail, Cancel }

/// <summary>
/// Push messaging on the desktop. A subscription is recorded in <c>.platform/subscriptions.jsonl</c> and answers
/// after a short delay as <c>.platform/messaging.json</c> says ({"subscribe": "complete" | "fail" | "cancel"}).
/// Messages are JSON files dropped into <c>.platform/inbox/</c>; once someone listens, the inbox is read four
/// times a second of the app's clock on the timer's thread (a worker, on a real clock), each message raised there
/// and its file removed. A file that is not
/// a message, or cannot be read, is logged and moved to <c>.platform/inbox-rejected/</c>; one that cannot be moved
/// either is passed over for the rest of the run, so one bad file never holds up the messages after it.
/// </summary>
public sealed class MessagingService : IDisposable
{
    public const string InboxFolder = "inbox";
    public const string RejectedFolder = "inbox-rejected";
    public const string SettingsFile = "messaging.json";
    public const string SubscriptionsFile = "subscriptions.jsonl";
    public const long MaxMessageBytes = 64 * 1024;
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(250);
    /// <summary>How long <see cref="Dispose"/> waits for a pass of the inbox already under way.</summary>
    public static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(2);

    private readonly string _platform;
    private readonly Log _log;
    private readonly SubscriptionAnswer _answer;
    private readonly TimeSpan _latency;
    private readonly TimeProvider _time;
    private readonly object _gate = new();
    private EventHandler<MessageReceivedEventArgs>? _messageReceived;
    private ITimer? _timer;
    private bool _tokenSent;
    private volatile bool _disposed;
    private int _polling;
    private volatile int _pollingThread;
    private readonly ManualResetEventSlim _passDone = new(initialState: true);
    // Files this run gives up on; only the pass (one at a time) reads or writes it.
    private readonly HashSet<string> _passedOver = new(StringComparer.Ordinal);
    private static int _dropped;

    /// <param name="time">The clock the subscription's latency and the inbox's reading run on (the app's).</param>
    public MessagingService(string dataFolder, Log log, TimeSpan? latency = null, TimeProvider? time = null)
    {
        _platform = PlatformFolder.For(dataFolder);
        _log = log;
        _latency = latency ?? TimeSpan.FromMilliseconds(30);
        _time = time ?? TimeProvider.System;
        _answer = ReadAnswer();
    }

    public string InboxPath => Path.Combine(_platform, InboxFolder);
    public string RejectedPath => Path.Combine(_platform, RejectedFolder);

    /// <summary>Raised on the timer's thread for every message; the inbox is read only while someone listens.</summary>
    public event EventHandler<MessageReceivedEventArgs>? MessageReceived
    {
        add
        {
            lock (_gate)
            {
                _messageReceived += value;
                if (_timer == null && !_disposed) _timer = _time.CreateTimer(_ => Poll(), null, TimeSpan.Zero, PollInterval);
            }
        }
        remove
        {
            lock (_gate) _messageReceived -= value;
        }
    }

    /// <summary>Raised once on the timer's thread with this installation's registration token, after the first listener comes.</summary>
    public event EventHandler<TokenReceivedEventArgs>? TokenReceived;

    public Task SubscribeAsync(string topic)
    {
        Record(topic);
        return AnswerAsync(topic);
    }

    private async Task AnswerAsync(string topic)
    {
        await Task.Delay(_latency, _time).ConfigureAwait(false);
        switch (_answer)
        {
            case SubscriptionAnswer.Fail: throw new MessagingException(MessagingError.Unavailable, $"subscribing to '{topic}' failed");
            case SubscriptionAnswer.Cancel: throw new TaskCanceledException($"subscribing to '{topic}' was cancelled");
        }
    }

    /// <summary>The topics asked for, in order, from the record kept under the data folder.</summary>
    public IReadOnlyList<string> Subscriptions()
    {
        var file = Path.Combine(_platform, SubscriptionsFile);
        lock (_gate)
        {
            if (!File.Exists(file)) return Array.Empty<string>();
            var topics = new List<string>();
            foreach (var line in File.ReadAllLines(file))
            {
                try
                {
                    using var doc = JsonDocument.Parse(line);
                    if (doc.RootElement.TryGetProperty("topic", out var t) && t.GetString() is { } topic) topics.Add(topic);
                }
                catch (JsonException) { /* a torn line from a killed run */ }
            }
            return topics;
        }
    }

    /// <summary>Writes a message into an inbox the way a sender does: whole, under a temporary name, then renamed.</summary>
    public static string Drop(string dataFolder, IEnumerable<KeyValuePair<string, string>> data, PushNotification? notification = null)
    {
        var inbox = Directory.CreateDirectory(Path.Combine(PlatformFolder.For(dataFolder), InboxFolder)).FullName;
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("data");
            foreach (var (key, value) in data) w.WriteString(key, value);
            w.WriteEndObject();
            if (notification != null)
            {
                w.WriteStartObject("notification");
                if (notification.Title != null) w.WriteString("title", notification.Title);
                if (notification.Body != null) w.WriteString("body", notification.Body);
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        // Names sort in the order the messages were sent, which is the order they are delivered in.
        var name = $"{DateTime.UtcNow.Ticks:D19}-{Interlocked.Increment(ref _dropped):D6}-{Guid.NewGuid():N}";
        var temp = Path.Combine(inbox, name + ".tmp");
        var file = Path.Combine(inbox, name + ".json");
        File.WriteAllBytes(temp, buffer.ToArray());
        File.Move(temp, file);
        return file;
    }

    /// <summary>Stops reading the inbox; once it returns no message is raised (a pass under way is waited for, a little).</summary>
    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            _timer?.Dispose();
            _timer = null;
        }
        // A handler that disposes the service runs inside the pass: it must not wait for itself.
        if (_pollingThread == Environment.CurrentManagedThreadId) return;
        if (!_passDone.Wait(DisposeWait))
            _log.Warn($"a message handler was still busy {DisposeWait.TotalSeconds:0.#} s after messaging was closed; no message follows it");
    }

    private void Poll()
    {
        // One pass at a time: a slow disk must not let two passes deliver the same file.
        if (Interlocked.Exchange(ref _polling, 1) == 1) return;
        _passDone.Reset();
        _pollingThread = Environment.CurrentManagedThreadId;
        try
        {
            // Read after the reset above, so Dispose either stops this pass here or waits for it.
            if (_disposed) return;
            SendTokenOnce();
            foreach (var file in InboxFiles())
            {
                if (_disposed) return;
                if (!_passedOver.Contains(file)) Deliver(file);
            }
        }
        finally
        {
            _pollingThread = 0;
            Volatile.Write(ref _polling, 0);
            _passDone.Set();
        }
    }

    private string[] InboxFiles()
    {
        try
        {
            if (!Directory.Exists(InboxPath)) return Array.Empty<string>();
            var files = Directory.GetFiles(InboxPath, "*.json");
            Array.Sort(files, StringComparer.Ordinal);
            return files;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.WarnOnce("inbox-read", $"the message inbox {InboxPath} cannot be read: {e.Message}");
            return Array.Empty<string>();
        }
    }

    private void SendTokenOnce()
    {
        if (_tokenSent) return;
        _tokenSent = true;
        try { TokenReceived?.Invoke(this, new TokenReceivedEventArgs(Guid.NewGuid().ToString("N"))); }
        catch (Exception e) { _log.Error($"a token handler failed: {e.Message}"); }
    }

    private void Deliver(string file)
    {
        PushMessage? message;
        string? problem;
        try
        {
            var info = new FileInfo(file);
            // Named pipes and devices report no length too: reading one would block the poller for good.
            if (info.Length == 0) (message, problem) = (null, "it is empty");
            else if (info.Length > MaxMessageBytes) (message, problem) = (null, $"it is larger than {MaxMessageBytes} bytes");
            else (message, problem) = Parse(File.ReadAllBytes(file));
        }
        catch (FileNotFoundException)
        {
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Reject(file, "it cannot be read: " + e.Message);
            return;
        }
        if (message == null)
        {
            Reject(file, problem!);
            return;
        }
        if (_disposed) return;
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Raised but left in the inbox, it would be raised again at every launch.
            _passedOver.Add(file);
            _log.Warn($"message file {file} cannot be removed from the inbox ({e.Message}); it is not delivered");
            return;
        }
        EventHandler<MessageReceivedEventArgs>? handlers;
        lock (_gate) handlers = _messageReceived;
        try { handlers?.Invoke(this, new MessageReceivedEventArgs(message)); }
        catch (Exception e) { _log.Error($"a message handler failed: {e.Message}"); }
    }

    private void Reject(string file, string problem)
    {
        try
        {
            var aside = Directory.CreateDirectory(RejectedPath).FullName;
            var target = Path.Combine(aside, Path.GetFileName(file));
            if (File.Exists(target)) target = Path.Combine(aside, $"{Path.GetFileNameWithoutExtension(file)}-{Guid.NewGuid():N}.json");
            File.Move(file, target);
            _log.Warn($"message file {Path.GetFileName(file)} is not a message ({problem}); moved to {target}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _passedOver.Add(file);
            _log.Warn($"message file {file} is not a message ({problem}) and cannot be moved aside ({e.Message}); passed over until the next launch");
        }
    }

    /// <summary>A message file: an object with an optional "data" object of texts (numbers and true/false are taken as written),
    /// optional "notification" {"title", "body"}, "from" and "link".</summary>
    public static (PushMessage? Message, string? Problem) Parse(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) return (null, "the file is not a JSON object");
            var data = new List<KeyValuePair<string, string>>();
            if (root.TryGetProperty("data", out var d))
            {
                if (d.ValueKind != JsonValueKind.Object) return (null, "\"data\" is not an object");
                foreach (var pair in d.EnumerateObject())
                {
                    var value = pair.Value.ValueKind switch
                    {
                        JsonValueKind.String => pair.Value.GetString(),
                        JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => pair.Value.GetRawText(),
                        _ => null,
                    };
                    if (value == null) return (null, $"the value of \"{pair.Name}\" is not text");
                    data.Add(new KeyValuePair<string, string>(pair.Name, value));
                }
            }
            PushNotification? notification = null;
            if (root.TryGetProperty("notification", out var n) && n.ValueKind == JsonValueKind.Object)
                notification = new PushNotification(Text(n, "title"), Text(n, "body"));
            Uri? link = null;
            if (Text(root, "link") is { } l && Uri.TryCreate(l, UriKind.Absolute, out var uri)) link = uri;
            return (new PushMessage { Data = data, Notification = notification, From = Text(root, "from") ?? "", Link = link }, null);
        }
        catch (JsonException e)
        {
            return (null, "it is not JSON: " + e.Message);
        }
    }

    private static string? Text(JsonElement obj, string name) =>
        obj.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private SubscriptionAnswer ReadAnswer()
    {
        var file = Path.Combine(_platform, SettingsFile);
        if (!File.Exists(file)) return SubscriptionAnswer.Complete;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
            var text = doc.RootElement.TryGetProperty("subscribe", out var s) ? s.GetString() : null;
            if (text == null) return SubscriptionAnswer.Complete;
            if (Enum.TryParse<SubscriptionAnswer>(text, ignoreCase: true, out var answer)) return answer;
            _log.Warn($"{file}: \"subscribe\" is '{text}', not complete, fail or cancel; subscriptions complete");
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException)
        {
            _log.Warn($"{file} is unreadable ({e.Message}); subscriptions complete");
        }
        return SubscriptionAnswer.Complete;
    }

    private void Record(string topic)
    {
        var line = new StringBuilder();
        using (var buffer = new MemoryStream())
        {
            using (var w = new Utf8JsonWriter(buffer))
            {
                w.WriteStartObject();
                w.WriteString("topic", topic);
                w.WriteString("answer", _answer.ToString().ToLowerInvariant());
                w.WriteEndObject();
            }
            line.Append(Encoding.UTF8.GetString(buffer.ToArray()));
        }
        lock (_gate)
        {
            try { File.AppendAllText(Path.Combine(_platform, SubscriptionsFile), line + "\n"); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log.WarnOnce("subscriptions-write", $"the subscription to '{topic}' could not be recorded: {e.Message}");
            }
        }
    }
}
