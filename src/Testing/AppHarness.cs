using System.Diagnostics;
using System.Text.Json;
using Tinyplay.App;
using Tinyplay.Engine;
using Tinyplay.Engine.Host;
using Tinyplay.Engine.Audio;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Prefs;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.Time;
using Tinyplay.Engine.Video;
using Tinyplay.Engine.Web;
using Tinyplay.Platform.Analytics;
using Tinyplay.Platform.RemoteConfig;

namespace Tinyplay.Testing;

/// <summary>How a harnessed launch is set up.</summary>
public sealed record HarnessOptions
{
    /// <summary>An existing data folder to use (kept on dispose); a temporary one otherwise.</summary>
    public string? DataFolder { get; init; }
    /// <summary>Remote-configuration values active from this launch on (written where the stand-in reads them).</summary>
    public IReadOnlyDictionary<string, object?>? Remote { get; init; }
    public DependencyStatus AnalyticsAnswer { get; init; } = DependencyStatus.Available;
    public string? ReviewFailure { get; init; }
    public int Seed { get; init; } = 1;
    public DateTime StartUtc { get; init; } = new(2026, 3, 2, 9, 30, 0, DateTimeKind.Utc);
    public IReadOnlyDictionary<string, string>? Settings { get; init; }
    /// <summary>Stop after booting, before the first frame (to look at the app before the main scene loads).</summary>
    public bool StopBeforeFirstFrame { get; init; }
    public bool KeepFolder { get; init; }
    /// <summary>A resource folder to use instead of the app's own (to test missing or broken assets).</summary>
    public string? ResourcesFolder { get; init; }
    /// <summary>Whether the machine starts with a network interface up.</summary>
    public bool Online { get; init; } = true;
}

/// <summary>One line of the analytics stand-in's log.</summary>
public sealed record AnalyticsLine(string Kind, string Name, string? Parameter, string? Value);

/// <summary>
/// Boots the real app headless on a temporary data folder and a manual clock. Tests read as scenarios:
/// advance time, press keys, restart (the next launch on the same folder), then look at what the app left.
/// </summary>
public sealed class AppHarness : IDisposable
{
    public const double FrameSeconds = FrameStepper.FrameSeconds;

    private readonly bool _ownsFolder;
    private readonly List<string> _log = new();
    private HarnessOptions _options;
    private TestDevices _devices = null!;
    private FrameStepper _stepper = null!;

    private AppHarness(HarnessOptions options, string folder, bool ownsFolder)
    {
        _options = options;
        DataFolder = folder;
        _ownsFolder = ownsFolder && !options.KeepFolder;
        Clock = new ManualClock(options.StartUtc);
    }

    public string DataFolder { get; }
    public ManualClock Clock { get; }
    public EngineRuntime Runtime { get; private set; } = null!;
    public RecordingHostServices Host => _devices.Host;
    public ScriptedInput Input => _devices.Input;

    /// <summary>What played: every sound started, with when it started, stopped or was cut.</summary>
    public RecordingAudioBackend Audio => _devices.Audio;

    /// <summary>The simulated video decoder: set how long a file plays with <see cref="PutVideo"/>.</summary>
    public SimulatedVideoBackend Video { get; } = new();

    /// <summary>What was drawn where in the latest frame.</summary>
    public RecordingDrawBackend Screen => _devices.Screen;
    public int Launches { get; private set; }

    /// <summary>The network as the app sees it; tests switch it with <see cref="GoOffline"/> and <see cref="GoOnline"/>.</summary>
    public FixedReachability Network { get; private set; } = new(NetworkReachability.ReachableViaLocalAreaNetwork);

    public void GoOffline() => Network.Reachability = NetworkReachability.NotReachable;
    public void GoOnline() => Network.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;

    public PreferenceStore Preferences => TinyplayApp.Preferences;
    public IReadOnlyList<string> OpenedUrls => Host.OpenedUrls;
    public IReadOnlyList<string> LogLines
    {
        get { lock (_log) return _log.ToArray(); }
    }

    public static AppHarness Start(HarnessOptions? options = null)
    {
        options ??= new HarnessOptions();
        var folder = options.DataFolder ?? Directory.CreateTempSubdirectory("tinyplay-app-").FullName;
        var harness = new AppHarness(options, folder, options.DataFolder == null);
        harness.Boot();
        return harness;
    }

    /// <summary>Quits this launch (saving what the app saves on quit) and starts the next one on the same folder.</summary>
    public AppHarness Restart(Func<HarnessOptions, HarnessOptions>? change = null)
    {
        Runtime.RaiseQuit();
        if (change != null) _options = change(_options);
        Boot();
        return this;
    }

    /// <summary>How this launch is stepped, for rigs that wait on other threads.</summary>
    public FrameStepper Stepper => _stepper;

    public void Frames(int count) => _stepper.Frames(count);

    /// <summary>Runs frames until <paramref name="seconds"/> of app time have passed.</summary>
    public void Advance(double seconds) => _stepper.Advance(seconds);

    /// <summary>
    /// Runs frames until the condition holds, for at most <paramref name="maxSeconds"/> of app time; every delay and
    /// time-out of the app and the platform stand-ins runs on that time. A transfer from a loopback server does not:
    /// it is then given up to <see cref="RealWorkSeconds"/> real seconds more, with time standing still.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 10)
    {
        if (_stepper.RunUntil(condition, maxSeconds)) return true;
        // Real I/O, on real time: a frame runs as soon as its worker posts to the main thread, and at least every
        // few milliseconds for a transfer whose progress a routine reads, never with the clock moved.
        var wall = Stopwatch.StartNew();
        while (wall.Elapsed < TimeSpan.FromSeconds(RealWorkSeconds))
        {
            if (condition()) return true;
            Runtime.MainThread.WaitForPost(RealWorkPoll);
            Runtime.Frame();
        }
        return condition();
    }

    /// <summary>How long <see cref="RunUntil"/> waits, in real seconds, for real I/O once its app time is up.</summary>
    public const double RealWorkSeconds = 5;

    private static readonly TimeSpan RealWorkPoll = TimeSpan.FromMilliseconds(2);

    /// <summary>A finger's tap at a point of the 1920×1080 design space (a press lasting one frame).</summary>
    public void Tap(System.Numerics.Vector2 designPoint) => _stepper.Tap(Runtime.Ui.Viewport.ToWindow(designPoint));

    /// <summary>A finger drawn across the screen between two design points, then lifted.</summary>
    public void Drag(System.Numerics.Vector2 fromDesign, System.Numerics.Vector2 toDesign, int steps = 10) =>
        _stepper.Drag(Runtime.Ui.Viewport.ToWindow(fromDesign), Runtime.Ui.Viewport.ToWindow(toDesign), steps);

    /// <summary>Taps the middle of an object as it is laid out now.</summary>
    public void Tap(SceneObject target) => Tap(target.WorldRect.Center);

    /// <summary>The first live component of a type in the running app.</summary>
    public T Find<T>() where T : class =>
        Runtime.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the running app");

    /// <summary>
    /// Puts a video for the catalogue's <paramref name="fileDownloadName"/> where a download leaves it, lasting
    /// <paramref name="seconds"/> in the simulated player; its tile is playable from the next launch (or <see cref="Restart"/>).
    /// </summary>
    public string PutVideo(string fileDownloadName, double seconds = 10, byte[]? bytes = null)
    {
        var file = Path.Combine(DataFolder, "PlayLocalFolder", fileDownloadName, fileDownloadName + ".mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes ?? new byte[] { 0, 0, 0, 8, (byte)'f', (byte)'r', (byte)'e', (byte)'e' });
        if (seconds > 0) Video.SetDuration(file, seconds);
        return file;
    }

    public void PressKey(Key key, params Key[] held) => _stepper.PressKey(key, held);

    /// <summary>The parental gate's words while it is shown (e.g. "Four Seven Two"), else null.</summary>
    public string? GateWords =>
        Master.instance.dialogs?.parentalDialog is { IsAlive: true } gate && gate.Object.ActiveInHierarchy ? gate.challengeText : null;

    /// <summary>
    /// Answers the shown parental gate as a grown-up does, reading its words and pressing their digit keys (or
    /// the digits in the wrong order), then lets the answer be judged. False when no gate is shown.
    /// </summary>
    public bool AnswerGate(bool correctly = true)
    {
        if (GateWords is not { } words) return false;
        var digits = words.Split(' ').Select(w => Array.IndexOf(GateDigitWords, w)).ToArray();
        if (!correctly) Array.Reverse(digits);
        foreach (var d in digits) PressKey(Key.Digit1 + (d - 1));
        Advance(ui.dialogs.ParentalDialog.VERIFY_SECONDS + 0.05);
        return true;
    }

    private static readonly string[] GateDigitWords = ["", "One", "Two", "Three", "Four", "Five", "Six", "Seven", "Eight", "Nine"];

    public IReadOnlyList<AnalyticsLine> AnalyticsLines()
    {
        var file = Path.Combine(DataFolder, ".platform", PlatformAnalytics.FileName);
        if (!File.Exists(file)) return Array.Empty<AnalyticsLine>();
        var lines = new List<AnalyticsLine>();
        foreach (var line in File.ReadAllLines(file))
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement.GetProperty("record");
            lines.Add(new AnalyticsLine(
                r.GetProperty("kind").GetString()!,
                r.GetProperty("name").GetString()!,
                r.TryGetProperty("parameter", out var p) ? p.GetString() : null,
                r.TryGetProperty("value", out var v) ? v.GetString() : null));
        }
        return lines;
    }

    public void Dispose()
    {
        if (Runtime != null) Runtime.RaiseQuit();
        if (_ownsFolder)
        {
            try { Directory.Delete(DataFolder, recursive: true); }
            catch (IOException) { /* a stand-in may still be writing; the temp folder is cleaned by the system */ }
        }
    }

    private void Boot()
    {
        if (_options.Remote != null) WriteRemote(_options.Remote);
        _devices = new TestDevices(Clock, Video);
        if (Launches == 0 && !_options.Online) GoOffline();
        Runtime = TinyplayApp.Boot(_devices.Engine, new AppOptions
        {
            DataFolder = DataFolder,
            ResourcesFolder = _options.ResourcesFolder,
            AnalyticsAnswer = _options.AnalyticsAnswer,
            AnalyticsLatency = TimeSpan.Zero,
            ReviewFailure = _options.ReviewFailure,
            RandomSeed = _options.Seed,
            Reachability = Network,
            SettingOverrides = _options.Settings,
            LogSink = line => { lock (_log) _log.Add(line); },
        });
        _stepper = new FrameStepper(Runtime, Clock, Input);
        Launches++;
        if (!_options.StopBeforeFirstFrame) Frames(2);
    }

    private void WriteRemote(IReadOnlyDictionary<string, object?> values)
    {
        var folder = Directory.CreateDirectory(Path.Combine(DataFolder, ".platform")).FullName;
        File.WriteAllText(Path.Combine(folder, RemoteConfig.FileName), JsonSerializer.Serialize(values));
    }
}
