using misc;
using Tinyplay.App;
using Tinyplay.Engine;
using Tinyplay.Platform.Messaging;

/// <summary>
/// Push messaging: set up once analytics' dependency check has passed, subscribed to the one topic of every
/// installation. A message's "promo" link opens at once and an "update" to another version shows the update prompt.
/// </summary>
public sealed class CloudMessaging
{
    public const string TOPIC = "lm_all";
    public const string PROMO_KEY = "promo";
    public const string UPDATE_KEY = "update";
    public const string UPDATE_TITLE = "Info";
    public const string UPDATE_TEXT = "New Update is available.\n Update Now?.";

    private static readonly string[] OpenableSchemes = ["http", "https", "market"];

    public bool hasBeenInitialized;

    private static Log Log => TinyplayApp.Runtime.Log;

    /// <summary>Sets messaging up when the root object reports the platform usable.</summary>
    public void Initialize()
    {
        Master.instance.OnFirebaseInitDone += InitializeFirebase;
    }

    public void InitializeFirebase()
    {
        if (hasBeenInitialized) return;
        var service = TinyplayApp.Messaging;
        service.SubscribeAsync(TOPIC).ContinueWith(task => LogTaskCompletion(task, "SubscribeAsync"), TaskScheduler.Default);
        hasBeenInitialized = true;
        // The service speaks on its own thread; the handlers open links and dialogs, so they run on the main one.
        var main = TinyplayApp.Runtime.MainThread;
        service.MessageReceived += (sender, e) => main.Post(() => OnMessageReceived(sender, e));
        service.TokenReceived += (sender, e) => main.Post(() => OnTokenReceived(sender, e));
    }

    public void OnMessageReceived(object? sender, MessageReceivedEventArgs e)
    {
        var message = e.Message;
        Log.Info("Received a new message");
        if (message.Notification is { } notification)
        {
            Log.Info("title: " + notification.Title);
            Log.Info("body: " + notification.Body);
        }
        if (!string.IsNullOrEmpty(message.From)) Log.Info("from: " + message.From);
        if (message.Link != null) Log.Info("link: " + message.Link);
        if (message.Data.Count == 0) return;
        Log.Info("data:");
        foreach (var (key, value) in message.Data)
        {
            Log.Info("  " + key + ": " + value);
            if (key == PROMO_KEY) OpenPromo(value);
            else if (key == UPDATE_KEY && value != TinyplayApp.Services.VersionText) ShowUpdatePrompt();
        }
    }

    // The token is the installation's address; it is neither logged nor kept.
    public void OnTokenReceived(object? sender, TokenReceivedEventArgs token) => Log.Info("a registration token arrived");

    public bool LogTaskCompletion(Task task, string operation)
    {
        if (task.IsCanceled)
        {
            Log.Warn(operation + " canceled.");
            return false;
        }
        if (task.IsFaulted)
        {
            Log.Warn(operation + " encounted an error.");
            foreach (var inner in task.Exception!.Flatten().InnerExceptions)
            {
                var prefix = inner is MessagingException m ? "Error." + m.ErrorCode + ": " : "";
                Log.Warn(prefix + inner.Message);
            }
            return false;
        }
        if (task.IsCompleted)
        {
            Log.Info(operation + " completed");
            return true;
        }
        return false;
    }

    /// <summary>Only web and store links open; anything else a message carries (file:, javascript:, a path) is refused.</summary>
    public static bool IsOpenablePromo(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && OpenableSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase);

    private static void OpenPromo(string url)
    {
        if (!IsOpenablePromo(url))
        {
            Log.Warn($"a message's promo link '{url}' was refused: only http, https and store links open");
            return;
        }
        TinyplayApp.Services.OpenUrl(url);
    }

    private static void ShowUpdatePrompt()
    {
        var dialogs = Master.instance.dialogs;
        if (dialogs == null)
        {
            Log.Warn("an update was announced while no screen could show it");
            return;
        }
        dialogs.ShowGenericDialogDirect(UPDATE_TITLE, UPDATE_TEXT, [new LabelledAction("Yes", null), new LabelledAction("No", null)], false);
    }
}
