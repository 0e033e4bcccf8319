using System.Globalization;

namespace Tinyplay.Desktop;

/// <summary>
/// The options of a normal run, <c>tinyplay [--headless] [--run-seconds S] [--data-dir D] …</c>, and of
/// <c>tinyplay play FILE [--run-seconds S] [--repeat N] [--screenshot PNG] [--no-draw]</c>; each takes only its own.
/// </summary>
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

    /// <summary>The file <c>play</c> plays.</summary>
    public string? File { get; init; }

    /// <summary>How many times <c>play</c> opens the file, one playback after the other.</summary>
    public int Repeat { get; init; } = 1;

    /// <summary>Whether <c>play</c> uploads its pictures without drawing them.</summary>
    public bool NoDraw { get; init; }

    public const string Usage =
        "usage: tinyplay [options]\n" +
        "       tinyplay play FILE [--run-seconds S] [--repeat N] [--screenshot PNG] [--no-draw]\n" +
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
    public static CommandLine? Parse(IReadOnlyList<string> args, out string? error) => Parse(args, play: false, out error);

    /// <summary>Parses what follows <c>play</c>; the file is required.</summary>
    public static CommandLine? ParsePlay(IReadOnlyList<string> args, out string? error)
    {
        var result = Parse(args, play: true, out error);
        if (result is not { File: null }) return result;
        error = "play needs a FILE";
        return null;
    }

    private static CommandLine? Parse(IReadOnlyList<string> args, bool play, out string? error)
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
                    case "-h" or "--help" when !play: return result with { Help = true };
                    case "--headless" when !play: result = result with { Headless = true }; break;
                    case "--log" when !play: result = result with { Log = true }; break;
                    case "--report-startup" when !play: result = result with { ReportStartup = true }; break;
                    case "--run-seconds":
                        var text = Next();
                        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0)
                            throw new FormatException($"--run-seconds takes a number of seconds, not '{text}'");
                        result = result with { RunSeconds = s };
                        break;
                    case "--data-dir" when !play: result = result with { DataDir = Next() }; break;
                    case "--screenshot": result = result with { Screenshot = Next() }; break;
                    case "--scene" when !play: result = result with { Scene = Next() }; break;
                    case "--setting" when !play:
                        var pair = Next();
                        var eq = pair.IndexOf('=');
                        if (eq <= 0) throw new FormatException($"--setting takes Name=Value, not '{pair}'");
                        result.Settings[pair[..eq]] = pair[(eq + 1)..];
                        break;
                    case "--repeat" when play:
                        var count = Next();
                        if (!int.TryParse(count, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                            throw new FormatException($"--repeat takes a count, not '{count}'");
                        result = result with { Repeat = n };
                        break;
                    case "--no-draw" when play: result = result with { NoDraw = true }; break;
                    case var file when play && result.File == null && !file.StartsWith("--", StringComparison.Ordinal):
                        result = result with { File = file };
                        break;
                    case var other when play: throw new FormatException($"unexpected argument '{other}'");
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

    /// <summary>Said when there is nowhere to find the data folder from.</summary>
    public const string NoHomeFolder =
        "There is no home folder to keep Tinyplay's videos and settings in: set HOME (or XDG_DATA_HOME), or give --data-dir.";

    /// <summary>$XDG_DATA_HOME/Tinyplay, else ~/.local/share/Tinyplay; null when neither gives an absolute folder.</summary>
    public static string? DefaultDataFolder() =>
        DefaultDataFolder(Environment.GetEnvironmentVariable("XDG_DATA_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The folder from these: a relative XDG_DATA_HOME is ignored, as the XDG rules say, and so is a relative home,
    /// since either would put the child's videos wherever the app happened to be started from.
    /// </summary>
    public static string? DefaultDataFolder(string? xdgDataHome, string? home)
    {
        if (!string.IsNullOrEmpty(xdgDataHome) && Path.IsPathRooted(xdgDataHome)) return Path.Combine(xdgDataHome, "Tinyplay");
        return !string.IsNullOrEmpty(home) && Path.IsPathRooted(home) ? Path.Combine(home, ".local", "share", "Tinyplay") : null;
    }
}
