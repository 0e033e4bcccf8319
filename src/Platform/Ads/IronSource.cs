/*
 * Answers banner and interstitial calls from the ad platform's configuration, screen and views.
 * Settings collect on the agent until Init copies them; each load then logs that copy, settles on
 * a fill or an error and answers after the configured latency. A generation counter per format
 * decides whether an answer still counts when it arrives. Banners load hidden and appear through
 * DisplayBanner, while ShowInterstitial needs a load that has filled.
 */
namespace Tinyplay.Platform.Ads;

/// <summary>An ironSource failure: a code and a description.</summary>
public sealed record IronSourceError(int Code, string Description);

public enum IronSourceBannerSize
{
    Smart,
}

public enum IronSourceBannerPosition
{
    Top,
    Bottom,
}

/// <summary>
/// The ironSource mediation SDK on the desktop: one app-wide agent with metadata, consent and start calls, one
/// banner and one interstitial. Its events are app-wide and raised on an SDK thread unless configured otherwise.
/// Requests are recorded with the metadata that was set before the start, which is what the networks see.
/// </summary>
public sealed class IronSourceAgent
{
    public const string Network = "ironsource";

    private readonly AdPlatform _platform;
    private readonly Dictionary<string, string> _metadata = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until Init, which is what IsStarted tests. Afterwards it is a copy, so a later
    /// SetMetaData changes Metadata but not what requests log, until Init runs again.
    /// </summary>
    private Dictionary<string, string>? _metadataAtStart;
    private bool? _consent;
    /// <summary>
    /// Stays null when Init ran before any SetConsent; loads then log a JSON null, distinct from a
    /// refusal.
    /// </summary>
    private bool? _consentAtStart;
    private IAdBannerView? _banner;
    private int _bannerGeneration;
    private int _interstitialGeneration;
    private bool _interstitialReady;

    internal IronSourceAgent(AdPlatform platform) => _platform = platform;

    public string? AppKey { get; private set; }
    public bool IsStarted => _metadataAtStart != null;
    public bool AdaptersDebug { get; private set; }
    public bool IntegrationValidated { get; private set; }
    public bool? Paused { get; private set; }
    public IReadOnlyDictionary<string, string> Metadata => _metadata;

    public event Action? BannerLoaded;
    public event Action<IronSourceError>? BannerLoadFailed;
    public event Action? InterstitialReady;
    public event Action<IronSourceError>? InterstitialLoadFailed;
    public event Action? InterstitialClosed;

    public void SetMetaData(string key, string value) => _metadata[key] = value;
    public void SetConsent(bool consent) => _consent = consent;
    public void SetAdaptersDebug(bool enabled) => AdaptersDebug = enabled;
    public void ValidateIntegration() => IntegrationValidated = true;

    public void Init(string appKey)
    {
        AppKey = appKey;
        _metadataAtStart = new Dictionary<string, string>(_metadata, StringComparer.Ordinal);
        _consentAtStart = _consent;
        if (!IsWellFormedKey(appKey))
            _platform.Log.Warn($"ironsource was started with an app key that is not 9 lower-case hexadecimal characters ('{appKey}'); its loads will fail");
    }

    public void OnApplicationPause(bool paused) => Paused = paused;

    public void LoadBanner(IronSourceBannerSize size, IronSourceBannerPosition position)
    {
        // An older load still waiting finds a different number here and ends without raising
        // either event.
        var generation = ++_bannerGeneration;
        var (width, height, dpi) = _platform.Screen;
        // Pixels per unit of 1/160 inch: 1080 pixels at 320 dpi give density 2 and 540 units, so
        // the banner is 50 units or 100 pixels high. The floor of 1 keeps a dpi of zero from
        // making the density zero.
        var density = Math.Max(dpi, 1) / 160f;
        // The smart size: the full width, 90 high on wide screens and 50 on phones.
        var heightDp = width / density >= 728 ? 90 : 50;
        _banner?.Destroy();
        var view = _platform.Views.CreateBanner(Network, "banner", width, heightDp * density, position == IronSourceBannerPosition.Top);
        // A fill does not reveal the banner; only DisplayBanner does, and it must be called again
        // after each load because the view is new.
        view.SetVisible(false);
        _banner = view;
        Load(AdRequestLog.Banner, "banner", () => generation == _bannerGeneration,
            () => view.SetLoaded(true),
            () => BannerLoaded?.Invoke(),
            e => BannerLoadFailed?.Invoke(e));
    }

    public void DisplayBanner() => _banner?.SetVisible(true);
    public void HideBanner() => _banner?.SetVisible(false);

    public void LoadInterstitial()
    {
        var generation = ++_interstitialGeneration;
        // Asking again gives up an ad that was ready, even if the new load fails.
        _interstitialReady = false;
        Load(AdRequestLog.Interstitial, "interstitial", () => generation == _interstitialGeneration,
            () => _interstitialReady = true,
            () => InterstitialReady?.Invoke(),
            e => InterstitialLoadFailed?.Invoke(e));
    }

    public bool IsInterstitialReady() => _interstitialReady;

    public void ShowInterstitial()
    {
        if (!_interstitialReady)
        {
            _platform.Log.Warn("ironsource was asked to show an interstitial with none ready");
            return;
        }
        // Spent before the view opens, so each show needs a load of its own.
        _interstitialReady = false;
        var worker = _platform.Configuration.For(Network, "interstitial").WorkerThread;
        // Closing goes through After with no delay and an empty state step, so InterstitialClosed
        // follows the unit's WorkerThread setting as the load events do.
        _platform.Views.ShowInterstitial(Network, "interstitial", () =>
            _platform.After(0, () => { }, () => InterstitialClosed?.Invoke(), worker));
    }

    private static bool IsWellFormedKey(string key) => key.Length == 9 && key.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    private void Load(string kind, string unit, Func<bool> stillWanted, Action onFilled, Action onLoaded, Action<IronSourceError> onFailed)
    {
        _platform.Requests.Append(Network, kind, unit, w =>
        {
            w.WriteBoolean("started", IsStarted);
            w.WriteStartObject("metadata");
            foreach (var (k, v) in _metadataAtStart ?? new Dictionary<string, string>()) w.WriteString(k, v);
            w.WriteEndObject();
            if (_consentAtStart is { } consent) w.WriteBoolean("consent", consent);
            else w.WriteNull("consent");
        });
        var behaviour = _platform.Configuration.For(Network, unit);
        // Asked before the checks below, so a request that fails for another reason goes through
        // it too.
        var fills = _platform.Configuration.NextRequestFills(Network, unit, behaviour);
        // Settled at request time: losing the connection during the latency does not alter the
        // answer. The first matching check wins, so an agent both unstarted and offline reports
        // 508, not 520. AppKey is set by the time the second check reads it, because Init assigns
        // it before the copy that IsStarted tests.
        IronSourceError? error = null;
        if (!IsStarted) error = new IronSourceError(508, "the SDK was not started");
        else if (!IsWellFormedKey(AppKey!)) error = new IronSourceError(505, "invalid app key");
        else if (!_platform.IsOnline()) error = new IronSourceError(520, AdPlatform.NetworkError);
        else if (!fills) error = new IronSourceError(509, behaviour.Error);
        // Written by the first callback and read by the second, so the state change and the event
        // rest on one decision even if a newer load starts between them.
        var wanted = false;
        _platform.After(behaviour.LatencySeconds,
            () =>
            {
                wanted = stillWanted();
                if (wanted && error == null) onFilled();
            },
            () =>
            {
                if (!wanted) return;
                if (error == null) onLoaded();
                else onFailed(error);
            },
            behaviour.WorkerThread);
    }
}
