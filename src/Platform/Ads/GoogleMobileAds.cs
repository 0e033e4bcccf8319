using System.Text.Json;

namespace Tinyplay.Platform.Ads;

/// <summary>Global settings every request of the Google SDK carries.</summary>
public sealed class RequestConfiguration
{
    public bool? TagForChildDirectedTreatment { get; init; }
    public string? MaxAdContentRating { get; init; }
}

/// <summary>One ad request: its string extras, in the order they were added.</summary>
public sealed class AdRequest
{
    private readonly List<KeyValuePair<string, string>> _extras = new();

    public IReadOnlyList<KeyValuePair<string, string>> Extras => _extras;

    public AdRequest AddExtra(string key, string value)
    {
        _extras.Add(new(key, value));
        return this;
    }
}

public enum AdPosition
{
    Top,
    Bottom,
}

/// <summary>A banner's size in density-independent pixels.</summary>
public readonly record struct AdSize(int Width, int Height);

/// <summary>Why a load failed: a message and the response information of the network.</summary>
public sealed record AdLoadError(string Message, string ResponseInfo);

public enum AdapterState
{
    NotReady,
    Ready,
}

public sealed record AdapterStatus(string Name, AdapterState State);

/// <summary>
/// The Google Mobile Ads SDK on the desktop. Loads answer after the configured latency with a fill or a failure;
/// events are raised on an SDK thread unless the configuration says otherwise. Each view and ad is made for one of
/// the app's Google networks ("admob", "adex", "readadex"), which is how its requests are recorded and configured.
/// </summary>
public sealed class GoogleMobileAds
{
    private readonly AdPlatform _platform;
    private RequestConfiguration _configuration = new();

    internal GoogleMobileAds(AdPlatform platform) => _platform = platform;

    public int InitializeCalls { get; private set; }
    internal AdPlatform Platform => _platform;
    internal RequestConfiguration Configuration => _configuration;

    public void SetRequestConfiguration(RequestConfiguration configuration) => _configuration = configuration;

    public void Initialize(Action<IReadOnlyList<AdapterStatus>> onComplete)
    {
        InitializeCalls++;
        IReadOnlyList<AdapterStatus> states =
            [new AdapterStatus("GoogleMobileAds.StandIn", AdapterState.Ready), new AdapterStatus("Mediation.StandIn", AdapterState.NotReady)];
        _platform.After(0.05, () => { }, () => onComplete(states), onWorker: true);
    }

    /// <summary>The anchored adaptive banner for the full width in the current orientation.</summary>
    public AdSize GetAnchoredAdaptiveBannerSizeForFullWidth()
    {
        var (width, height, dpi) = _platform.Screen;
        var density = Math.Max(dpi, 1) / 160f;
        var widthDp = (int)MathF.Round(width / density);
        var heightDp = (int)MathF.Round(height / density);
        // Landscape screens get a slimmer strip; never under 50 or over 90, nor above a sixth of the screen.
        var preferred = Math.Clamp((int)MathF.Round(widthDp * 0.15f), 50, 90);
        return new AdSize(widthDp, Math.Max(32, Math.Min(preferred, heightDp / 6)));
    }

    internal void Record(string network, string kind, string unit, AdRequest request) =>
        _platform.Requests.Append(network, kind, unit, w =>
        {
            if (_configuration.TagForChildDirectedTreatment is { } cd) w.WriteBoolean("childDirected", cd);
            else w.WriteNull("childDirected");
            if (_configuration.MaxAdContentRating is { } rating) w.WriteString("maxAdContentRating", rating);
            else w.WriteNull("maxAdContentRating");
            w.WriteStartObject("extras");
            foreach (var (k, v) in request.Extras) w.WriteString(k, v);
            w.WriteEndObject();
        });

    /// <summary>
    /// Records the request, decides its outcome now and delivers it after the latency: <paramref name="onFilled"/>
    /// changes the SDK object's state on the main thread, then the event is raised.
    /// </summary>
    internal void Load(string network, string kind, string unit, AdRequest request, Func<bool> stillWanted, Action onFilled,
        Action onLoaded, Action<AdLoadError> onFailed)
    {
        Record(network, kind, unit, request);
        var behaviour = _platform.Configuration.For(network, unit);
        var online = _platform.IsOnline();
        var fills = online && _platform.Configuration.NextRequestFills(network, unit, behaviour);
        var error = new AdLoadError(online ? behaviour.Error : AdPlatform.NetworkError, behaviour.ResponseInfo ??
            $"{{\"network\":\"{network}\",\"unit\":\"{JsonEncodedText.Encode(unit)}\",\"adapter\":\"stand-in\"}}");
        var wanted = false;
        _platform.After(behaviour.LatencySeconds,
            () =>
            {
                wanted = stillWanted();
                if (wanted && fills) onFilled();
            },
            () =>
            {
                if (!wanted) return;
                if (fills) onLoaded();
                else onFailed(error);
            },
            behaviour.WorkerThread);
    }
}

/// <summary>A banner view of the Google SDK: made at a position, hidden or shown, loaded with a request.</summary>
public sealed class BannerView
{
    private readonly GoogleMobileAds _sdk;
    private readonly IAdBannerView _view;
    private bool _destroyed;
    private int _loadGeneration;

    public BannerView(GoogleMobileAds sdk, string network, string unit, AdSize size, AdPosition position)
    {
        _sdk = sdk;
        Network = network;
        Unit = unit;
        var density = Math.Max(sdk.Platform.Screen.Dpi, 1) / 160f;
        _view = sdk.Platform.Views.CreateBanner(network, unit, size.Width * density, size.Height * density, position == AdPosition.Top);
        _view.SetVisible(true);
    }

    public string Network { get; }
    public string Unit { get; }
    public bool IsLoaded { get; private set; }
    public bool IsShown { get; private set; } = true;
    public bool IsDestroyed => _destroyed;

    public event Action? Loaded;
    public event Action<AdLoadError>? LoadFailed;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        var generation = ++_loadGeneration;
        _sdk.Load(Network, AdRequestLog.Banner, Unit, request,
            () => !_destroyed && generation == _loadGeneration,
            () =>
            {
                IsLoaded = true;
                _view.SetLoaded(true);
            },
            () => Loaded?.Invoke(),
            e => LoadFailed?.Invoke(e));
    }

    public void Show()
    {
        if (_destroyed) return;
        IsShown = true;
        _view.SetVisible(true);
    }

    public void Hide()
    {
        if (_destroyed) return;
        IsShown = false;
        _view.SetVisible(false);
    }

    public void Destroy()
    {
        if (_destroyed) return;
        _destroyed = true;
        _view.Destroy();
    }
}

/// <summary>An interstitial of the Google SDK for one unit: loaded with a request, shown once, then spent.</summary>
public sealed class GoogleInterstitial
{
    private readonly GoogleMobileAds _sdk;
    private bool _destroyed;
    private int _loadGeneration;

    public GoogleInterstitial(GoogleMobileAds sdk, string network, string unit)
    {
        _sdk = sdk;
        Network = network;
        Unit = unit;
    }

    public string Network { get; }
    public string Unit { get; }
    public bool IsDestroyed => _destroyed;

    public event Action? Loaded;
    public event Action<AdLoadError>? LoadFailed;
    public event Action? Closed;

    private bool _loaded;

    /// <summary>True from the loaded event until the ad is shown.</summary>
    public bool IsLoaded() => _loaded && !_destroyed;

    public void LoadAd(AdRequest request)
    {
        if (_destroyed) return;
        var generation = ++_loadGeneration;
        _sdk.Load(Network, AdRequestLog.Interstitial, Unit, request,
            () => !_destroyed && generation == _loadGeneration,
            () => _loaded = true,
            () => Loaded?.Invoke(),
            e => LoadFailed?.Invoke(e));
    }

    public void Show()
    {
        if (!IsLoaded())
        {
            _sdk.Platform.Log.Warn($"{Network} interstitial {Unit} was asked to show with no ad loaded");
            return;
        }
        _loaded = false;
        var worker = _sdk.Platform.Configuration.For(Network, Unit).WorkerThread;
        _sdk.Platform.Views.ShowInterstitial(Network, Unit, () =>
            _sdk.Platform.After(0, () => { }, () => Closed?.Invoke(), worker));
    }

    public void Destroy()
    {
        _destroyed = true;
        _loaded = false;
    }
}
