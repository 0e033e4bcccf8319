using System.Diagnostics;
using System.Globalization;
using Tinyplay.App;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Desktop.Rendering;
using Tinyplay.Engine;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Video;

namespace Tinyplay.Bench.Player;

/// <summary>
/// Boots the app in its real window on a prepared data folder and drives it with real mouse presses (xdotool),
/// timing what the user sees from hooks on the frame loop. One measurement per run:
/// <list type="bullet">
/// <item><c>frames DATA</c>: a press on the first tile, the clip played to its end (autoplay off): the player's
/// picture counts and the loop's work per frame while the video shows.</item>
/// <item><c>taps DATA N</c>: N presses on the first tile, each followed by Escape once the picture is up: the time
/// from the press's release to the first video frame drawn in the window.</item>
/// <item><c>autoplay DATA N</c>: one press, then N clips in a row through autoplay: memory, live scene objects and
/// running routines as each clip ends.</item>
/// <item><c>home DATA N</c>: N presses on the first tile, each followed by Escape two seconds into the video: the
/// work of the frame that closes the player, and resident memory after each closing.</item>
/// </list>
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] is not ("frames" or "taps" or "autoplay" or "home"))
        {
            Console.Error.WriteLine("usage: PlayerBench frames DATA | taps DATA N | autoplay DATA N | home DATA N");
            return 64;
        }
        var data = args[1];
        var count = args.Length > 2 && args[0] != "frames" ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        // Parts of the screen left out, to tell what each costs: frames DATA --hide Name,Name
        var hide = args.Length > 3 && args[2] == "--hide" ? args[3].Split(',') : [];
        Session session = args[0] switch
        {
            "frames" => new FramesSession(hide),
            "taps" => new TapsSession(count),
            "home" => new HomeSession(count),
            _ => new AutoplaySession(count),
        };
        var code = WindowHost.Run(new HostOptions
        {
            // A ceiling, should a press go astray; each session quits the app when it is done.
            RunSeconds = session.Ceiling,
            OnBooted = session.Booted,
            OnFrame = session.Frame,
        }, devices => TinyplayApp.Boot(devices, new AppOptions { DataFolder = data, LogSink = session.LogLine, KeepLogOn = true }));
        session.Done.Set();
        if (code != 0) return code;
        return session.Report();
    }
}

/// <summary>
/// The frame hook runs on the main thread; the presses come from a script on another thread that waits for what
/// the hook has seen. The hook quits the app when the script is over.
/// </summary>
internal abstract class Session
{
    // The tiles have popped in by then.
    private const double SettleSeconds = 2.5;

    protected readonly Stopwatch Watch = Stopwatch.StartNew();
    private readonly List<string> _errors = new();
    private volatile bool _scriptOver;
    private double _mainSceneAt = double.NaN;

    public ManualResetEventSlim Settled { get; } = new();
    public ManualResetEventSlim Done { get; } = new();
    public abstract double Ceiling { get; }

    protected double Now => Watch.Elapsed.TotalSeconds;
    protected VideoSceneUIManager? Screen { get; private set; }
    protected VideoPlayer? Player { get; private set; }
    protected EngineRuntime? Runtime { get; private set; }
    protected string? Failure { get; set; }

    public void LogLine(string line)
    {
        Console.Error.WriteLine($"{Now,8:0.000} {line}");
        if (line.StartsWith("[warn]", StringComparison.Ordinal) || line.StartsWith("[error]", StringComparison.Ordinal))
            lock (_errors) _errors.Add(line);
    }

    public void Booted(EngineRuntime runtime)
    {
        Runtime = runtime;
        Task.Run(() =>
        {
            try
            {
                if (!Settled.Wait(TimeSpan.FromSeconds(30))) throw new TimeoutException("the main screen did not come up");
                Script();
            }
            catch (Exception e)
            {
                Failure ??= e.Message;
            }
            finally
            {
                _scriptOver = true;
            }
        });
    }

    public void Frame(EngineRuntime runtime, double seconds)
    {
        if (_scriptOver)
        {
            runtime.Devices.Host.Quit();
            return;
        }
        if (double.IsNaN(_mainSceneAt))
        {
            if (runtime.CurrentScene != TinyplayApp.MainScene) return;
            _mainSceneAt = Now;
            OnMainScene(runtime);
        }
        Screen ??= runtime.FindComponent<VideoSceneUIManager>();
        var player = runtime.FindComponent<VideoPlayerManager>()?.videoPlayer;
        if (player != null && !ReferenceEquals(player, Player))
        {
            Player = player;
            player.EventRaised += e => OnVideoEvent(runtime, e);
        }
        if (!Settled.IsSet && Now - _mainSceneAt >= SettleSeconds) Settled.Set();
        if (Screen != null && Player != null) OnFrame(runtime, seconds, Screen, Player);
    }

    protected virtual void OnMainScene(EngineRuntime runtime) { }
    protected abstract void OnFrame(EngineRuntime runtime, double seconds, VideoSceneUIManager screen, VideoPlayer player);
    protected virtual void OnVideoEvent(EngineRuntime runtime, VideoEvent e) { }
    protected abstract void Script();
    protected abstract void Print();

    public int Report()
    {
        lock (_errors)
            if (_errors.Count > 0) Console.WriteLine($"log warnings and errors: {_errors.Count}, the first: {_errors[0]}");
        if (Failure != null)
        {
            Console.Error.WriteLine("failed: " + Failure);
            return 1;
        }
        Print();
        return 0;
    }

    /// <summary>Waits for <paramref name="condition"/>, polled; a timeout is a failure of the run.</summary>
    protected static void WaitFor(Func<bool> condition, double seconds, string what) => WaitFor(condition, seconds, () => what);

    protected static void WaitFor(Func<bool> condition, double seconds, Func<string> what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) throw new TimeoutException(what());
            Thread.Sleep(5);
        }
    }

    /// <summary>A press on the first tile, held a few frames; the time the release was sent.</summary>
    protected double TapFirstTile()
    {
        Xdotool.Run("search", "--name", "^Tinyplay$", "windowfocus", "--sync", "mousemove", "--window", "%1", "168", "407",
            "sleep", "0.05", "mousedown", "1", "sleep", "0.1");
        Xdotool.Run("mouseup", "1");
        return Now;
    }

    protected static void PressEscape() => Xdotool.Run("key", "Escape");

    protected static string Ms(double seconds) => (seconds * 1000).ToString("0.0", CultureInfo.InvariantCulture);

    protected static double ResidentMiB()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) / 1024;
        return double.NaN;
    }
}

/// <summary>One clip to its end: the player's counts of pictures and the loop's work per frame while it shows.</summary>
internal sealed class FramesSession(string[] hide) : Session
{
    private readonly List<double> _work = new();
    private double _tick;
    private long _lastVersion = -1;
    private long _shown;
    private int _drawnAtStart, _skippedAtStart, _drawn, _skipped;
    private VideoStatistics _statistics;
    private (int Width, int Height) _size;
    private bool _showing, _finished;
    private double _firstAt, _lastAt;

    public override double Ceiling => 90;

    // The app's own pacing waits inside raylib's end of frame; here the wait moves out of the loop's time, so what
    // is measured is the work of each frame, at the same 60 frames a second.
    protected override void OnMainScene(EngineRuntime runtime)
    {
        runtime.Devices.Host.SetTargetFrameRate(0);
        _tick = Now;
        foreach (var name in hide)
        {
            var found = runtime.FindObject(name);
            if (found == null) Failure = $"no object '{name}' to hide";
            else found.SetActive(false);
        }
    }

    protected override void OnFrame(EngineRuntime runtime, double seconds, VideoSceneUIManager screen, VideoPlayer player)
    {
        var renderer = runtime.Devices.Renderer as RaylibRenderer;
        if (player.Frame.HasPicture && screen.IsVideoPlayerOpened() && !_finished)
        {
            if (!_showing)
            {
                _showing = true;
                _firstAt = Now;
                _drawnAtStart = renderer?.FramesDrawn ?? 0;
                _skippedAtStart = renderer?.FramesSkipped ?? 0;
                _size = (player.Frame.Width, player.Frame.Height);
            }
            else
            {
                // The first frame opened the player: its cost is the tap's, measured apart.
                _work.Add(seconds);
            }
            if (player.Frame.Version != _lastVersion) _shown++;
            _lastVersion = player.Frame.Version;
            _statistics = player.Statistics;
            _drawn = (renderer?.FramesDrawn ?? 0) - _drawnAtStart;
            _skipped = (renderer?.FramesSkipped ?? 0) - _skippedAtStart;
            _lastAt = Now;
        }
        Pace();
    }

    private void Pace()
    {
        _tick += 1.0 / 60;
        var wait = _tick - Now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -0.1) _tick = Now;
    }

    protected override void OnVideoEvent(EngineRuntime runtime, VideoEvent e)
    {
        if (e.Kind == VideoEventKind.Finished) _finished = true;
        if (e.Kind == VideoEventKind.Error) Failure = "the clip did not play: " + e.Message;
    }

    protected override void Script()
    {
        TapFirstTile();
        WaitFor(() => _finished, 60, "the clip did not reach its end");
        WaitFor(() => Screen is { } s && !s.IsVideoPlayerOpened(), 10, "the list did not come back");
    }

    protected override void Print()
    {
        var sorted = _work.Order().ToArray();
        double At(double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
        var s = _statistics;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"clip={_size.Width}x{_size.Height} seconds={_lastAt - _firstAt:0.00} presented={s.Presented} published={s.Published} lost={s.Lost} " +
            $"dropped={s.Dropped} shown={_shown} loop-frames={_work.Count} drawn={_drawn} skipped={_skipped} " +
            $"work-median-ms={Ms(At(0.5))} work-p95-ms={Ms(At(0.95))} work-max-ms={Ms(At(1))}"));
    }
}

/// <summary>Press, first picture, Escape, list again; N times.</summary>
internal sealed class TapsSession(int taps) : Session
{
    private readonly List<(double Release, double Opened, double Picture)> _taps = new();
    private volatile bool _open, _picture;
    private double _openedAt, _pictureAt;

    public override double Ceiling => 30 + taps * 8;

    protected override void OnFrame(EngineRuntime runtime, double seconds, VideoSceneUIManager screen, VideoPlayer player)
    {
        var open = screen.IsVideoPlayerOpened();
        if (open && !_open) _openedAt = Now;
        // Checked after the frame: a picture there now was drawn in it.
        if (open && player.Frame.HasPicture && !_picture)
        {
            _pictureAt = Now;
            _picture = true;
        }
        _open = open;
        if (!open) _picture = false;
    }

    protected override void Script()
    {
        for (var i = 0; i < taps; i++)
        {
            var release = TapFirstTile();
            WaitFor(() => _picture, 10, $"tap {i + 1} showed no picture");
            _taps.Add((release, _openedAt, _pictureAt));
            Thread.Sleep(800);
            PressEscape();
            WaitFor(() => !_open, 10, $"Escape after tap {i + 1} did not close the player");
            // The home sound and the tiles' flip-books, as a child would wait before the next tap.
            Thread.Sleep(1200);
        }
    }

    protected override void Print()
    {
        var toPicture = _taps.Select(t => t.Picture - t.Release).ToArray();
        var toOpen = _taps.Select(t => t.Opened - t.Release).ToArray();
        Console.WriteLine($"taps={_taps.Count} release-to-first-frame-ms: median={Ms(Median(toPicture))} runs={string.Join(" ", toPicture.Select(Ms))}");
        Console.WriteLine($"release-to-player-open-ms: median={Ms(Median(toOpen))} runs={string.Join(" ", toOpen.Select(Ms))}");
    }

    private static double Median(double[] values)
    {
        var s = values.Order().ToArray();
        return s.Length == 0 ? double.NaN : s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}

/// <summary>N clips in a row through autoplay, sampled as each ends.</summary>
internal sealed class AutoplaySession(int clips) : Session
{
    private readonly List<string> _rows = new();
    private volatile int _ended;
    private int _sampled;
    private bool _opened;

    public override double Ceiling => 60 + clips * 10;

    protected override void OnFrame(EngineRuntime runtime, double seconds, VideoSceneUIManager screen, VideoPlayer player)
    {
        var open = screen.IsVideoPlayerOpened();
        if (open) _opened = true;
        else if (_opened && Failure == null) Failure = $"the player closed after {_ended} clips";
        // Sampled on the frame after the end: the next clip has been asked for, the ended one let go.
        if (_sampled >= _ended) return;
        _sampled = _ended;
        var objects = 0;
        var components = 0;
        foreach (var root in runtime.Roots) Count(root, ref objects, ref components);
        _rows.Add(string.Create(CultureInfo.InvariantCulture,
            $"{_sampled,4} {ResidentMiB(),8:0.0} {GC.GetTotalMemory(false) / 1048576.0,8:0.0} {objects,7} {components,10} {runtime.Routines.Count,8}"));
    }

    private static void Count(SceneObject o, ref int objects, ref int components)
    {
        if (!o.IsAlive) return;
        objects++;
        foreach (var c in o.Components)
            if (c.IsAlive) components++;
        foreach (var child in o.Children) Count(child, ref objects, ref components);
    }

    protected override void OnVideoEvent(EngineRuntime runtime, VideoEvent e)
    {
        if (e.Kind == VideoEventKind.Finished) _ended++;
        if (e.Kind == VideoEventKind.Error) Failure = "a clip did not play: " + e.Message;
    }

    protected override void Script()
    {
        TapFirstTile();
        WaitFor(() => _sampled >= clips || Failure != null, clips * 10, () => $"autoplay stopped after {_ended} clips");
    }

    protected override void Print()
    {
        Console.WriteLine("clip  rss-MiB  gc-MiB  objects components routines");
        foreach (var row in _rows) Console.WriteLine(row);
    }
}

/// <summary>Press, two seconds of video, Escape; N times. The loop paces itself, so a frame's time is its work.</summary>
internal sealed class HomeSession(int taps) : Session
{
    private readonly List<(double CloseMs, double Rss)> _closes = new();
    private double _tick;
    private volatile bool _open, _picture;
    private volatile int _closed;

    public override double Ceiling => 30 + taps * 8;

    protected override void OnMainScene(EngineRuntime runtime)
    {
        runtime.Devices.Host.SetTargetFrameRate(0);
        _tick = Now;
    }

    protected override void OnFrame(EngineRuntime runtime, double seconds, VideoSceneUIManager screen, VideoPlayer player)
    {
        var open = screen.IsVideoPlayerOpened();
        if (open && player.Frame.HasPicture) _picture = true;
        if (_open && !open)
        {
            _closes.Add((seconds * 1000, ResidentMiB()));
            _closed++;
            _picture = false;
        }
        _open = open;
        _tick += 1.0 / 60;
        var wait = _tick - Now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
        else if (wait < -0.1) _tick = Now;
    }

    protected override void Script()
    {
        for (var i = 0; i < taps; i++)
        {
            TapFirstTile();
            WaitFor(() => _picture, 10, $"tap {i + 1} showed no picture");
            Thread.Sleep(2000);
            var closed = _closed;
            PressEscape();
            WaitFor(() => _closed > closed, 10, $"Escape after tap {i + 1} did not close the player");
            Thread.Sleep(1200);
        }
    }

    protected override void Print()
    {
        var ms = _closes.Select(c => c.CloseMs).Order().ToArray();
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(inv, $"closes={ms.Length} close-frame-ms: median={ms[ms.Length / 2]:0.0} max={ms[^1]:0.0} runs={string.Join(" ", _closes.Select(c => c.CloseMs.ToString("0.0", inv)))}"));
        Console.WriteLine($"rss-MiB after each close: {string.Join(" ", _closes.Select(c => c.Rss.ToString("0.0", inv)))}");
    }
}

internal static class Xdotool
{
    public static void Run(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
        if (!p.WaitForExit(10_000)) throw new TimeoutException("xdotool hung");
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {p.StandardError.ReadToEnd().Trim()}");
    }
}
