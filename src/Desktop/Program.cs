/*
 * Picks what the command line asks for and turns the outcome into the process's exit code. The
 * words play and send-message, as first argument, hand the remaining arguments to their own
 * commands. Otherwise the options are parsed, the data folder is checked and then locked, and the
 * app is booted in a headless or a window host. Each step returns early on failure, so the app
 * starts only with a folder that passed the check and is locked by this run.
 */
using Tinyplay.App;
using Tinyplay.App.Scenes;
using Tinyplay.Desktop.Hosting;

namespace Tinyplay.Desktop;

public static class Program
{
    /// <summary>The exit code of a run refused because another has its data folder (EX_TEMPFAIL).</summary>
    public const int AlreadyRunning = 75;

    public static int Main(string[] args)
    {
        QuietConsole.Install();
        if (args.Length > 0 && args[0] == "play") return PlayCommand.Run(args[1..]);
        if (args.Length > 0 && args[0] == "send-message") return SendMessageCommand.Run(args[1..]);
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 64;
        }
        // Answered before the folder is checked or locked, so help works even while another run
        // holds the folder.
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }
        var dataFolder = options.DataDir ?? CommandLine.DefaultDataFolder();
        if (options.Problem(SceneBuilders.Names) is { } usage)
        {
            Console.Error.WriteLine(usage);
            return 64;
        }
        // Null here means no folder was given and no default was found; the check only gets a real
        // path.
        var problem = dataFolder == null ? CommandLine.NoHomeFolder : DataFolderCheck.Problem(dataFolder);
        if (problem != null || dataFolder == null)
        {
            Console.Error.WriteLine(problem);
            // Started from a menu there is no terminal to read it in.
            if (!options.Headless) ProblemWindow.Show(problem ?? CommandLine.NoHomeFolder, options.RunSeconds);
            return 64;
        }
        // Held by using until Main returns, so the lock covers the host's whole run below; when it
        // is refused, taken carries the message.
        using var folderLock = DataFolderLock.Take(dataFolder, out var taken);
        if (folderLock == null)
        {
            Console.Error.WriteLine(taken);
            if (!options.Headless && DataFolderLock.Holder(dataFolder) is { } holder && RunningWindow.BringForward(holder))
                Console.Error.WriteLine("Its window was brought to the front.");
            return AlreadyRunning;
        }

        var appOptions = new AppOptions
        {
            DataFolder = dataFolder,
            Environment = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
                .Where(e => e.Key is string k && k.StartsWith("TINYPLAY_", StringComparison.Ordinal))
                .ToDictionary(e => (string)e.Key, e => e.Value as string ?? ""),
            SettingOverrides = options.Settings,
            KeepLogOn = options.Log,
            FirstScene = options.Scene ?? TinyplayApp.StartScene,
        };

        if (options.Headless)
            return HeadlessHost.Run(options.RunSeconds, devices => TinyplayApp.Boot(devices, appOptions),
                options.ReportStartup ? TinyplayApp.MainScene : null);

        var host = new HostOptions { RunSeconds = options.RunSeconds, ScreenshotFile = options.Screenshot };
        return WindowHost.Run(host, devices => TinyplayApp.Boot(devices, appOptions));
    }
}
