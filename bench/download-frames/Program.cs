using System.Globalization;
using Tinyplay.App;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Engine;

namespace Tinyplay.Bench.DownloadFrames;

/// <summary>
/// Boots the app in the real window, waits for the main screen to settle, records the loop time of each frame at
/// rest, then downloads a video through the app's downloader several times, recording the frames of each transfer.
/// Prints median and p95 of both. The frame rate is the app's own (60) unless a cap is given; 0 leaves it unlimited.
/// Usage: DownloadFrames URL DATA_DIR [downloads=5] [idle_seconds=4] [fps=60]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2)
        {
            Console.Error.WriteLine("usage: DownloadFrames URL DATA_DIR [downloads=5] [idle_seconds=4] [fps=60]");
            return 64;
        }
        var url = args[0];
        var data = args[1];
        var downloads = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 5;
        var idleSeconds = args.Length > 3 ? double.Parse(args[3], CultureInfo.InvariantCulture) : 4;
        int? fps = args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : null;
        var session = new Session(url, Path.Combine(data, "bench.mp4"), downloads, idleSeconds, fps);
        var code = WindowHost.Run(new HostOptions { Width = 1280, Height = 720, Title = "Tinyplay download frames", OnFrame = session.OnFrame },
            devices => TinyplayApp.Boot(devices, new AppOptions { DataFolder = data, LogSink = line => Console.Error.WriteLine(line) }));
        if (code != 0) return code;
        return session.Report();
    }
}

/// <summary>Settling, then idle frames, then one download after the other; each download's frames are kept.</summary>
internal sealed class Session(string url, string target, int downloads, double idleSeconds, int? fps)
{
    // A short unrecorded rest between transfers, so one transfer's tail does not count as the next one's frames.
    private const double RestSeconds = 0.5;
    // The start-up animation and the first loads of the main screen are over by then.
    private const double SettleSeconds = 3;

    private enum Phase { Booting, Settling, Idle, Downloading, Resting }

    private readonly List<double> _idle = new();
    private readonly List<double> _downloading = new();
    private readonly List<double> _seconds = new();
    private Phase _phase = Phase.Booting;
    private double _phaseStart;
    private bool _finished;
    private string? _error;
    private int _done;

    public void OnFrame(EngineRuntime runtime, double frameSeconds)
    {
        var now = runtime.Clock.Now;
        var inPhase = now - _phaseStart;
        switch (_phase)
        {
            case Phase.Booting when runtime.CurrentScene == TinyplayApp.MainScene:
                // The app sets its own rate as it starts; a cap given here replaces it from now on.
                if (fps is { } rate) runtime.Devices.Host.SetTargetFrameRate(rate);
                Enter(Phase.Settling, now);
                break;
            case Phase.Settling when inPhase >= SettleSeconds:
                Enter(Phase.Idle, now);
                break;
            case Phase.Idle when inPhase < idleSeconds:
                _idle.Add(frameSeconds * 1000);
                break;
            case Phase.Idle or Phase.Resting when _phase == Phase.Idle || inPhase >= RestSeconds:
                StartDownload(now);
                break;
            case Phase.Downloading:
                _downloading.Add(frameSeconds * 1000);
                if (!_finished) break;
                _seconds.Add(inPhase);
                _done++;
                File.Delete(target);
                if (_error != null || _done >= downloads) runtime.Devices.Host.Quit();
                else Enter(Phase.Resting, now);
                break;
        }
    }

    private void Enter(Phase phase, double now) => (_phase, _phaseStart) = (phase, now);

    private void StartDownload(double now)
    {
        Enter(Phase.Downloading, now);
        _finished = false;
        Master.instance.downloader.DownloadVideoToFile(url, target, () => _finished = true,
            e => (_error, _finished) = (e, true), null);
    }

    public int Report()
    {
        if (_error != null)
        {
            Console.Error.WriteLine("download failed: " + _error);
            return 1;
        }
        if (_idle.Count == 0 || _downloading.Count == 0 || _done < downloads)
        {
            Console.Error.WriteLine("the run ended before every download finished");
            return 1;
        }
        var idle = Stats.Of(_idle);
        var busy = Stats.Of(_downloading);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"fps={(fps?.ToString(CultureInfo.InvariantCulture) ?? "app")} idle frames={_idle.Count} median={idle.Median:F2} ms p95={idle.P95:F2} ms; " +
            $"downloading ({_done} x, median {Stats.Of(_seconds).Median:F3} s each) frames={_downloading.Count} median={busy.Median:F2} ms p95={busy.P95:F2} ms; " +
            $"p95 difference {busy.P95 - idle.P95:F2} ms (target <= 2)"));
        return 0;
    }
}

internal readonly record struct Stats(double Median, double P95)
{
    public static Stats Of(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        return new Stats(At(0.5), At(0.95));
    }
}
