/*
 * Answers ad requests by placement number from the ad platform's configuration and views.
 * SABannerAd and SAInterstitials both load through SuperAwesomeSdk.Load, which logs the request,
 * settles the outcome and, after the configured latency, runs the caller's fill step and report.
 * Interstitial state sits in the SDK object and is shared by its placements, while each banner
 * keeps its own view, flags and callback. In both, a load has to fill before Play shows anything;
 * otherwise Play reports adFailedToShow.
 */
namespace Tinyplay.Platform.Ads;

/// <summary>What the SuperAwesome SDK reports to a callback.</summary>
public enum SAEvent
{
    adLoaded,
    adEmpty,
    adFailedToLoad,
    adAlreadyLoaded,
    adShown,
    adFailedToShow,
    adClicked,
    adEnded,
    adClosed,
}

/// <summary>
/// The SuperAwesome SDK on the desktop: banner instances and one app-wide interstitial facility keyed by placement.
/// Its callbacks run on the main thread. A parental gate is on and test mode off until the app says otherwise.
/// </summary>
public sealed class SuperAwesomeSdk
{
    public const string Network = "superawesome";

    private readonly AdPlatform _platform;
    /// <summary>
    /// Placements with a filled ad not yet played. As a set it holds each once, so two fills of one
    /// placement still allow one Play.
    /// </summary>
    private readonly HashSet<int> _available = new();
    /// <summary>
    /// Number of the latest load per placement. Entries are not removed, so a waiting load can look
    /// its placement up without a check.
    /// </summary>
    private readonly Dictionary<int, int> _loadGenerations = new();
    private Action<int, SAEvent>? _interstitialCallback;

    internal SuperAwesomeSdk(AdPlatform platform)
    {
        _platform = platform;
        Interstitial = new SAInterstitials(this);
    }

    public SAInterstitials Interstitial { get; }
    internal AdPlatform Platform => _platform;

    public SABannerAd CreateBanner() => new(this);

    internal void Load(string kind, int placement, IReadOnlyDictionary<string, bool> flags, Func<bool> stillWanted,
        Action onFilled, Action<SAEvent> raise)
    {
        // Invariant formatting keeps the unit name independent of the machine's culture and equal
        // to the one Play hands to the views.
        var unit = placement.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _platform.Requests.Append(Network, kind, unit, w =>
        {
            w.WriteNumber("placement", placement);
            foreach (var (k, v) in flags) w.WriteBoolean(k, v);
        });
        var behaviour = _platform.Configuration.For(Network, unit);
        // Offline, NextRequestFills is not asked at all. Being offline and getting no fill both
        // end as adFailedToLoad.
        var fills = _platform.IsOnline() && _platform.Configuration.NextRequestFills(Network, unit, behaviour);
        // Carries one verdict from the state step to the report: a load overtaken by then changes
        // nothing and raises nothing.
        var wanted = false;
        _platform.After(behaviour.LatencySeconds,
            () =>
            {
                wanted = stillWanted();
                if (wanted && fills) onFilled();
            },
            () =>
            {
                if (wanted) raise(fills ? SAEvent.adLoaded : SAEvent.adFailedToLoad);
            },
            onWorker: false);
    }

    /// <summary>The interstitial facility: one callback for every placement.</summary>
    public sealed class SAInterstitials
    {
        /// <summary>
        /// Being nested, this class works directly on the SDK's private callback, available set and
        /// load generations.
        /// </summary>
        private readonly SuperAwesomeSdk _sdk;

        internal SAInterstitials(SuperAwesomeSdk sdk) => _sdk = sdk;

        public bool BackButtonEnabled { get; private set; }
        public bool ParentalGateEnabled { get; private set; } = true;
        public bool Landscape { get; private set; }
        public bool TestMode { get; private set; }

        public void SetCallback(Action<int, SAEvent> callback) => _sdk._interstitialCallback = callback;
        public void EnableBackButton() => BackButtonEnabled = true;
        public void DisableParentalGate() => ParentalGateEnabled = false;
        public void SetOrientationLandscape() => Landscape = true;

        public void Load(int placement)
        {
            // A first load finds no entry, leaves g at 0 and becomes generation 1; a repeat
            // becomes 2 and overrides it. Placements count separately, so loading 7 does not
            // cancel a waiting load of 8.
            _sdk._loadGenerations.TryGetValue(placement, out var g);
            var generation = g + 1;
            _sdk._loadGenerations[placement] = generation;
            // Built per load from the current switches; changing one later affects only later
            // loads.
            var flags = new Dictionary<string, bool>
            {
                ["parentalGate"] = ParentalGateEnabled,
                ["testMode"] = TestMode,
                ["backButton"] = BackButtonEnabled,
                ["landscape"] = Landscape,
            };
            // An earlier fill of this placement stays available whatever this load brings. The
            // callback is looked up when the answer comes, so one set during the wait receives it.
            _sdk.Load(AdRequestLog.Interstitial, placement, flags, () => _sdk._loadGenerations[placement] == generation,
                () => _sdk._available.Add(placement),
                e => _sdk._interstitialCallback?.Invoke(placement, e));
        }

        public bool HasAdAvailable(int placement) => _sdk._available.Contains(placement);

        public void Play(int placement)
        {
            // Remove tests for the ad and spends it in one step, so a second Play without a new
            // fill fails.
            if (!_sdk._available.Remove(placement))
            {
                _sdk._interstitialCallback?.Invoke(placement, SAEvent.adFailedToShow);
                return;
            }
            // Raised within the call and before the view is opened, so adShown comes ahead of
            // adClosed.
            _sdk._interstitialCallback?.Invoke(placement, SAEvent.adShown);
            _sdk._platform.Views.ShowInterstitial(Network, placement.ToString(System.Globalization.CultureInfo.InvariantCulture),
                () => _sdk._interstitialCallback?.Invoke(placement, SAEvent.adClosed));
        }
    }
}

/// <summary>One SuperAwesome banner: a view of its own, loaded with a placement, played at the top or bottom.</summary>
public sealed class SABannerAd
{
    private readonly SuperAwesomeSdk _sdk;
    private IAdBannerView? _view;
    private Action<int, SAEvent>? _callback;
    private int _generation;
    private bool _top;

    internal SABannerAd(SuperAwesomeSdk sdk) => _sdk = sdk;

    public bool ParentalGateEnabled { get; private set; } = true;
    public bool TestMode { get; private set; }
    public bool IsLoaded { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsDestroyed { get; private set; }
    public int Placement { get; private set; }
    public bool IsTop => _top;

    public void DisableParentalGate() => ParentalGateEnabled = false;
    public void DisableTestMode() => TestMode = false;
    public void SetCallback(Action<int, SAEvent> callback) => _callback = callback;
    public void SetPositionTop() => SetTop(true);
    public void SetPositionBottom() => SetTop(false);

    public void Load(int placement)
    {
        if (IsDestroyed) return;
        // Takes effect at once, so Play reports this placement even while its load is waiting; the
        // load's own answer uses the argument it was given.
        Placement = placement;
        var generation = ++_generation;
        var flags = new Dictionary<string, bool> { ["parentalGate"] = ParentalGateEnabled, ["testMode"] = TestMode };
        // Destroying the banner or loading again drops this answer. A fill sets IsLoaded, and a
        // later load that fails does not clear it.
        _sdk.Load(AdRequestLog.Banner, placement, flags, () => !IsDestroyed && generation == _generation,
            () => IsLoaded = true,
            e => _callback?.Invoke(placement, e));
    }

    public void Play()
    {
        if (IsDestroyed || !IsLoaded)
        {
            _callback?.Invoke(Placement, SAEvent.adFailedToShow);
            return;
        }
        // Created at the first Play and reused while alive, so later plays keep its size and unit
        // name even if Placement has changed.
        if (_view is not { IsAlive: true })
        {
            var (width, _, dpi) = _sdk.Platform.Screen;
            var density = Math.Max(dpi, 1) / 160f;
            // At 320 dpi the density is 2: 1440 pixels are 720 units, short of 728, giving a
            // banner of 640 by 100 pixels. At 1456 pixels the width is exactly 728 units and the
            // banner is 1456 by 180.
            var wide = width / density >= 728;
            _view = _sdk.Platform.Views.CreateBanner(SuperAwesomeSdk.Network, Placement.ToString(System.Globalization.CultureInfo.InvariantCulture),
                (wide ? 728 : 320) * density, (wide ? 90 : 50) * density, _top);
        }
        _view.SetLoaded(true);
        _view.SetVisible(true);
        IsPlaying = true;
        _callback?.Invoke(Placement, SAEvent.adShown);
    }

    /// <summary>
    /// Hides the view but keeps it and IsLoaded, so Play can show it again without a load. No event
    /// is raised.
    /// </summary>
    public void Close()
    {
        IsPlaying = false;
        _view?.SetVisible(false);
    }

    /// <summary>Removes the banner's scene object.</summary>
    public void Destroy()
    {
        // Final for this instance: Load then returns silently, Play reports adFailedToShow, and a
        // load still waiting is dropped.
        IsDestroyed = true;
        IsPlaying = false;
        _view?.Destroy();
        _view = null;
    }

    private void SetTop(bool top)
    {
        // Kept for a view Play has yet to create; one that already exists is moved straight away.
        _top = top;
        _view?.SetTop(top);
    }
}
