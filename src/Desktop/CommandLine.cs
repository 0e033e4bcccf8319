using System.Globalization;

namespace Tinyplay.Desktop;

/// <summary>The options of a normal run: <c>tinyplay [--headless] [--run-seconds S] [--data-dir D] …</c>.</summary>
public sealed record CommandLine
{
    public bool Headless { get; init; }
    public double? RunSeconds { get; init; }
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    public string? Scene { get; init; }
    public bool Log { get; init; }
    public bool ReportStartup { get; init; }
    public bool Help { get; init; }
    public Dictionary<string, string> Settings { get; init; } = new(StringComparer.OrdinalIgnoreCase);

    public const string Usage =
        "usage: tinyplay [options]\n" +
        "       tinyplay play FILE [--run-seconds S]\n" +
        "       tinyplay send-message [--data-dir D] [--title T] [--body B] key=value ...\n" +
        "\n" +
        "  --headless          run with no window, sound or video, on a simulated clock\n" +
        "  --run-seconds S     end the run after S seconds of app time\n" +
        "  --data-dir D        keep preferences and videos in folder D (default ~/.local/share/Tinyplay)\n" +
        "  --screenshot FILE   save the window as a PNG when the run ends (not with --headless)\n" +
        "  --scene NAME        start in scene NAME instead of the start-up scene\n" +
        "  --setting N=V       override setting N of appsettings.json\n" +
        "  --log               keep the diagnostic log on\n" +
        "  --report-startup    print the time to the first frame of the main screen (headless)\n" +
        "  -h, --help          print this and exit";

    /// <summary>Parses the options; null with <paramref name="error"/> set when they are wrong.</summary>
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var result = new CommandLine();
        for (var i = 0; i < args.Count; i++)
        {
            string Next()
            {
                if (i + 1 >= args.Count) throw new FormatException($"{args[i]} needs a value");
                return args[++i];
            }
            try
            {
                switch (args[i])
                {
                    case "-h" or "--help": return result with { Help = true };
                    case "--headless": result = result with { Headless = true }; break;
                    case "--log": result = result with { Log = true }; break;
                    case "--report-startup": result = result with { ReportStartup = true }; break;
                    case "--run-seconds":
                        var text = Next();
                        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0)
                            throw new FormatException($"--run-seconds takes a number of seconds, not '{text}'");
                        result = result with { RunSeconds = s };
                        break;
                    case "--data-dir": result = result with { DataDir = Next() }; break;
                    case "--screenshot": result = result with { Screenshot = Next() }; break;
                    case "--scene": result = result with { Scene = Next() }; break;
                    case "--setting":
                        var pair = Next();
                        var eq = pair.IndexOf('=');
                        if (eq <= 0) throw new FormatException($"--setting takes Name=Value, not '{pair}'");
                        result.Settings[pair[..eq]] = pair[(eq + 1)..];
                        break;
                    default: throw new FormatException($"unknown option '{args[i]}'");
                }
            }
            catch (FormatException e)
            {
                error = e.Message;
                return null;
            }
        }
        return result;
    }

    /// <summary>
    /// What is wrong with options that parsed but cannot work together or name something that is not there, in
    /// one sentence; null when nothing is. Checked before a window opens.
    /// </summary>
    public string? Problem(IReadOnlyCollection<string> scenes)
    {
        if (Scene != null && !scenes.Contains(Scene))
            return $"There is no scene named '{Scene}'; the scenes are: {string.Join(", ", scenes)}.";
        if (Screenshot == null) return null;
        if (Headless) return "--screenshot needs the window: with --headless nothing is drawn.";
        if (Screenshot.Trim().Length == 0) return "--screenshot needs a file name.";
        string full;
        try
        {
            full = Path.GetFullPath(Screenshot);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"Cannot save the screenshot to '{Screenshot}': {e.Message}";
        }
        if (Directory.Exists(full)) return $"Cannot save the screenshot to {full}: it is a folder.";
        var folder = Path.GetDirectoryName(full);
        if (folder != null && !Directory.Exists(folder))
            return $"Cannot save the screenshot to {full}: the folder {folder} does not exist.";
        return null;
    }

    /// <summary>$XDG_DATA_HOME/Tinyplay, else ~/.local/share/Tinyplay.</summary>
    public static string DefaultDataFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrEmpty(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "Tinyplay");
    }
}
