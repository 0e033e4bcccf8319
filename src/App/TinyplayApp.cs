using Tinyplay.Engine;
using Tinyplay.Engine.Host;
using Tinyplay.Engine.Prefs;
using Tinyplay.Engine.Resources;
using Tinyplay.Engine.Web;
using Tinyplay.Platform.Analytics;
using Tinyplay.Platform.Messaging;
using Tinyplay.Platform.RemoteConfig;
using Tinyplay.Platform.Review;

namespace Tinyplay.App;

/// <summary>How one launch of the app is set up by its host.</summary>
public sealed record AppOptions
{
    public required string DataFolder { get; init; }
    public string? ResourcesFolder { get; init; }
    public string? SettingsFile { get; init; }
    public IReadOnlyDictionary<string, string>? Environment { get; init; }
    public IReadOnlyDictionary<string, string>? SettingOverrides { get; init; }
    public DependencyStatus AnalyticsAnswer { get; init; } = DependencyStatus.Available;
    public TimeSpan? AnalyticsLatency { get; init; }
    public string? ReviewFailure { get; init; }
    public int? RandomSeed { get; init; }
    /// <summary>The network as the app sees it; the machine's interfaces unless given.</summary>
    public IReachability? Reachability { get; init; }
    public Action<string>? LogSink { get; init; }
    public bool KeepLogOn { get; init; }
    public string FirstScene { get; init; } = TinyplayApp.StartScene;
}

/// <summary>
/// The running app's context. The app's own statics (<c>LocalStorage</c>, <c>RemoteService</c>, the single
/// instances) reach the runtime and its services through here; <see cref="Boot"/> replaces all of it, so a
/// second launch in the same process (the test harness restarting) starts clean.
/// </summary>
public static class TinyplayApp
{
    public const string StartScene = "Start";
    public const string MainScene = "Rhyme";

    private static EngineRuntime? _runtime;
    private static readonly List<Action> Resets = new();

    public static EngineRuntime Runtime => _runtime ?? throw new InvalidOperationException("the app has not booted");
    public static bool IsBooted => _runtime != null;
    public static AppServices Services { get; private set; } = null!;
    public static AppSettings Settings { get; private set; } = new();
    public static PreferenceStore Preferences { get; private set; } = null!;
    public static RemoteConfig Remote { get; private set; } = null!;
    public static PlatformAnalytics AnalyticsPlatform { get; private set; } = null!;
    public static ReviewService Review { get; private set; } = null!;
    public static MessagingService Messaging { get; private set; } = null!;
    public static ResourceStore Resources { get; private set; } = null!;
    public static TemplateRegistry Templates { get; private set; } = null!;
    public static Random Random { get; private set; } = new();
    public static IReachability Reachability { get; private set; } = new FixedReachability(NetworkReachability.NotReachable);
    public static bool KeepLogOn { get; private set; }

    /// <summary>The wall clock in UTC, from the host's clock so tests can move it.</summary>
    public static DateTime UtcNow => Runtime.Clock.UtcNow;

    /// <summary>The device's local time (the desktop's time zone).</summary>
    public static DateTime LocalNow => UtcNow.ToLocalTime();

    /// <summary>Registers how a static of the app returns to its first-use state at the next launch.</summary>
    public static void OnReset(Action reset)
    {
        lock (Resets) Resets.Add(reset);
    }

    public static EngineRuntime Boot(EngineDevices devices, AppOptions options)
    {
        var log = new Log(options.LogSink);
        var runtime = new EngineRuntime(devices, log);
        _runtime = runtime;
        var resourcesFolder = options.ResourcesFolder ?? Path.Combine(AppContext.BaseDirectory, "Resources");
        var settingsFile = options.SettingsFile ?? Path.Combine(AppContext.BaseDirectory, "appsettings.json");
        Settings = AppSettings.Load(settingsFile, options.Environment, options.SettingOverrides, log);
        Services = new AppServices(devices.Host, log, options.DataFolder, VersionText());
        Preferences = new PreferenceStore(Path.Combine(Services.DataFolder, "preferences.json"), log, () => devices.Clock.UtcNow);
        Remote = new RemoteConfig(Services.DataFolder, log);
        AnalyticsPlatform = new PlatformAnalytics(Services.DataFolder, log, options.AnalyticsAnswer, options.AnalyticsLatency,
            () => devices.Clock.UtcNow, devices.Clock.TimeProvider);
        Review = new ReviewService(runtime, options.ReviewFailure)
        {
            CardColors = new ReviewCardColors(Theme.Dim, Theme.Card, Theme.Ink, Theme.Sun, Theme.Off, Theme.Mint),
        };
        // A relaunch in the same process (the harness) must not leave the last launch reading the inbox.
        Messaging?.Dispose();
        Messaging = new MessagingService(Services.DataFolder, log, time: devices.Clock.TimeProvider);
        Resources = new ResourceStore(resourcesFolder, log, devices.ResourceLoaders);
        Templates = new TemplateRegistry();
        Random = options.RandomSeed is { } seed ? new Random(seed) : new Random();
        KeepLogOn = options.KeepLogOn;
        Reachability = options.Reachability ?? new InterfaceReachability(log);
        Action[] resets;
        lock (Resets) resets = Resets.ToArray();
        foreach (var reset in resets) reset();
        runtime.Services.Set(Services);
        runtime.Services.Set(Preferences);
        runtime.Services.Set(Resources);
        runtime.Services.Set(Templates);

        runtime.AddLatePass(_ => Resources.Tick());
        Scenes.SceneBuilders.RegisterAll(runtime);
        var saver = runtime.CreateObject("PreferenceSaver");
        saver.KeepAcrossScenes();
        var settingsNotSavedUntold = false;
        saver.AddComponent(new PreferenceSaver(Preferences)).SaveFailed += _ => settingsNotSavedUntold = true;
        // A save can fail before any screen is up to tell it, as on a first run onto a full disk: told when one is.
        runtime.AddLatePass(_ => { if (settingsNotSavedUntold && Tell(runtime, SETTINGS_NOT_SAVED_TEXT)) settingsNotSavedUntold = false; });
        // Escape is the app's back key, also in full screen: the way out is told as the screen fills.
        var wasFullScreen = runtime.Host.IsFullScreen;
        runtime.AddLatePass(_ =>
        {
            var full = runtime.Host.IsFullScreen;
            if (full && !wasFullScreen) Tell(runtime, FULL_SCREEN_TEXT);
            wasFullScreen = full;
        });
        if (!string.IsNullOrWhiteSpace(Settings.RemoteConfigFetchUrl))
            // Left to run: it tells its own failure in the log, and this launch's settings stay as they are.
            _ = Remote.FetchForNextLaunchAsync(WebClient.Shared, Settings.RemoteConfigFetchUrl);
        runtime.LoadFirstScene(options.FirstScene);
        return runtime;
    }

    // Kept in memory, the choices last until the app closes; the grown-up should know they will not outlast it.
    public const string SETTINGS_NOT_SAVED_TEXT = "Your settings could not be saved on this computer.";
    public const string FULL_SCREEN_TEXT = "Press F11 to leave full screen.";

    // On the open dialog's notice, or the main screen's; false while neither is up.
    private static bool Tell(EngineRuntime runtime, string text)
    {
        var dialogs = Master.instance.dialogs;
        var toast = dialogs is { isAnyDialogOpened: true, notice: { } notice } ? notice : runtime.FindComponent<Playlist>()?.toastMessenger;
        if (toast is not { IsActiveAndEnabled: true }) return false;
        toast.ShowToast(text, null);
        return true;
    }

    private static string VersionText()
    {
        var version = typeof(TinyplayApp).Assembly.GetName().Version;
        return version == null ? "1.0.0" : $"{version.Major}.{version.Minor}.{version.Build}";
    }
}
