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
        if (message.Link != null) Log.Info("link: " + ForLog(message.Link.ToString()));
        if (message.Data.Count == 0) return;
        Log.Info("data:");
        foreach (var (key, value) in message.Data)
        {
            Log.Info("  " + key + ": " + ForLog(value));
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

    /// <summary>
    /// The link a message's promo opens, trimmed and escaped: a web page on the internet or a store link. Anything
    /// else a message carries (file:, javascript:, a path, this computer or its local network, a name and password)
    /// is refused with why; a child's screen opens it with no grown-up asked.
    /// </summary>
    public static string? PromoLink(string value, out string refusal)
    {
        refusal = "";
        var text = value.Trim();
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || !OpenableSchemes.Contains(uri.Scheme, StringComparer.OrdinalIgnoreCase))
            refusal = "only http, https and store links open";
        else if (uri.UserInfo.Length > 0)
            refusal = "it carries a name or password";
        else if (uri.Scheme.Equals("market", StringComparison.OrdinalIgnoreCase))
            return text;
        else if (IsLocal(uri))
            refusal = "it leads to this computer or its local network";
        return refusal.Length == 0 ? uri!.AbsoluteUri : null;
    }

    private static bool IsLocal(Uri uri)
    {
        var host = uri.DnsSafeHost.TrimEnd('.');
        if (System.Net.IPAddress.TryParse(host, out var address))
        {
            if (address.IsIPv4MappedToIPv6) address = address.MapToIPv4();
            if (System.Net.IPAddress.IsLoopback(address)) return true;
            if (address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6)
                return address.IsIPv6LinkLocal || address.IsIPv6SiteLocal || address.IsIPv6UniqueLocal || address.Equals(System.Net.IPAddress.IPv6Any);
            var b = address.GetAddressBytes();
            return b[0] is 0 or 10 or 127 || (b[0] == 169 && b[1] == 254) || (b[0] == 172 && b[1] is >= 16 and <= 31)
                || (b[0] == 192 && b[1] == 168) || (b[0] == 100 && b[1] is >= 64 and <= 127);
        }
        // A name of one label ("router") or a local one is a machine nearby, not a page on the internet.
        return !host.Contains('.') || host.EndsWith(".localhost", StringComparison.OrdinalIgnoreCase)
            || host.EndsWith(".local", StringComparison.OrdinalIgnoreCase);
    }

    // A link's name and password stay out of the log.
    private static string ForLog(string value) =>
        Uri.TryCreate(value.Trim(), UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0
            ? value.Replace(uri.UserInfo + "@", "…@", StringComparison.Ordinal)
            : value;

    private static void OpenPromo(string value)
    {
        if (PromoLink(value, out var refusal) is not { } url)
        {
            Log.Warn($"a message's promo link '{ForLog(value)}' was refused: {refusal}");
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
