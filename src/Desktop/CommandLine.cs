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
    public Dictionary<string, string> Settings { get; init; } = new(StringComparer.OrdinalIgnoreCase);

    public const string Usage =
        "usage: tinyplay [--headless] [--run-seconds S] [--data-dir D] [--screenshot FILE] [--scene NAME]\n" +
        "                [--setting Name=Value]... [--log] [--report-startup]\n" +
        "       tinyplay play FILE [--run-seconds S]";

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
