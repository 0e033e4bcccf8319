/*
 * Reads the arguments in one pass, stopping at the first bad one, and calls MessagingService.Drop
 * only once all of them have passed and a folder is known. The exit code is 0 when the message is
 * written, 1 when writing fails and 64 when the command cannot run as given.
 */
using Tinyplay.Platform.Messaging;

namespace Tinyplay.Desktop;

/// <summary>
/// <c>tinyplay send-message [--data-dir D] [--title T] [--body B] key=value …</c>: drops a push message into the
/// data folder's inbox, where the running app picks it up within a second.
/// </summary>
public static class SendMessageCommand
{
    public const string Usage = "usage: tinyplay send-message [--data-dir D] [--title T] [--body B] key=value...";

    public static int Run(IReadOnlyList<string> args)
    {
        string? dataDir = null;
        string? title = null;
        string? body = null;
        var data = new List<KeyValuePair<string, string>>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg is "--data-dir" or "--title" or "--body")
            {
                if (i + 1 >= args.Count) return Fail($"{arg} needs a value");
                // Advancing i keeps the value from being read as a pair; it is taken as it stands,
                // so "--title --body" sets the title to "--body".
                var value = args[++i];
                if (arg == "--data-dir") dataDir = value;
                else if (arg == "--title") title = value;
                else body = value;
                continue;
            }
            var eq = arg.IndexOf('=');
            // An eq of -1 means no sign, 0 an empty key. The first sign splits, so "a=b=c" gives
            // key "a" and value "b=c", and "a=" an empty value.
            if (arg.StartsWith("--", StringComparison.Ordinal) || eq <= 0) return Fail($"'{arg}' is not key=value");
            data.Add(new KeyValuePair<string, string>(arg[..eq], arg[(eq + 1)..]));
        }
        if (data.Count == 0 && title == null && body == null) return Fail("a message needs at least one key=value");
        var folder = dataDir ?? CommandLine.DefaultDataFolder();
        if (folder == null) return Fail(CommandLine.NoHomeFolder);
        try
        {
            // Either option alone makes a notification, the other staying null; with neither, only
            // the pairs are sent.
            var notification = title != null || body != null ? new PushNotification(title, body) : null;
            var file = MessagingService.Drop(folder, data, notification);
            Console.WriteLine($"message dropped into {file}");
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"could not write the message under {folder}: {e.Message}");
            return 1;
        }
    }

    private static int Fail(string error)
    {
        Console.Error.WriteLine(error);
        Console.Error.WriteLine(Usage);
        return 64;
    }
}
