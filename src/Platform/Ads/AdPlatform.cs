using Tinyplay.Engine;

namespace Tinyplay.Platform.Ads;

/// <summary>An ad's view as the stand-in SDKs draw it; the app supplies the drawing.</summary>
public interface IAdBannerView
{
    bool IsAlive { get; }
    /// <summary>Whether the view is drawn; a view with no loaded ad is never drawn.</summary>
    void SetVisible(bool visible);
    void SetLoaded(bool loaded);
    void SetTop(bool top);
    void Destroy();
}

/// <summary>Draws the stand-ins' ads in the app's window: banners at an edge, interstitials over everything.</summary>
public interface IAdViews
{
    /// <summary>A banner of <paramref name="widthPixels"/> × <paramref name="heightPixels"/> window pixels, hidden until shown.</summary>
    IAdBannerView CreateBanner(string network, string unit, float widthPixels, float heightPixels, bool top);

    /// <summary>Covers the window with the ad; <paramref name="onClosed"/> runs on the main thread when the child closes it.</summary>
    void ShowInterstitial(string network, string unit, Action onClosed);
}

/// <summary>
/// The desktop's ad SDKs for one launch: the three stand-ins, their shared configuration and request record, and
/// the clock their loads complete on. Loads complete after their latency on the app's clock; events of the
/// networks that raise them on threads of their own are raised on a worker, the others on the main thread.
/// </summary>
public sealed class AdPlatform
{
    private readonly EngineRuntime _runtime;
    private readonly List<Pending> _pending = new();
    private long _sequence;

    public AdPlatform(EngineRuntime runtime, string dataFolder, IAdViews views)
    {
        _runtime = runtime;
        Log = runtime.Log;
        Views = views;
        Configuration = new AdsConfiguration(dataFolder, Log);
        Requests = new AdRequestLog(dataFolder, Log, () => runtime.Clock.UtcNow);
        MainThreadId = Environment.CurrentManagedThreadId;
        Google = new GoogleMobileAds(this);
        IronSource = new IronSourceAgent(this);
        SuperAwesome = new SuperAwesomeSdk(this);
        runtime.AddLatePass(_ => Tick());
    }

    public Log Log { get; }
    public IAdViews Views { get; }
    public AdsConfiguration Configuration { get; }
    public AdRequestLog Requests { get; }
    public GoogleMobileAds Google { get; }
    public IronSourceAgent IronSource { get; }
    public SuperAwesomeSdk SuperAwesome { get; }
    public int MainThreadId { get; }

    /// <summary>Whether the device has a network; with none, every load fails as it would on the phone.</summary>
    public Func<bool> IsOnline { get; set; } = () => true;

    public const string NetworkError = "Network error: the device is offline";
    internal EngineRuntime Runtime => _runtime;

    /// <summary>The window's pixel size and dots per inch, as the SDKs measure the screen.</summary>
    public (int Width, int Height, float Dpi) Screen => (_runtime.Host.ScreenWidth, _runtime.Host.ScreenHeight, _runtime.Host.Dpi);

    /// <summary>Runs <paramref name="complete"/> (SDK state, main thread) then <paramref name="raise"/> (the event) once the latency has passed.</summary>
    internal void After(double seconds, Action complete, Action raise, bool onWorker)
    {
        _pending.Add(new Pending(_runtime.Clock.Now + seconds, _sequence++, complete, raise, onWorker));
    }

    private void Tick()
    {
        if (_pending.Count == 0) return;
        var now = _runtime.Clock.Now;
        // Most frames nothing is due: find that out without allocating (the lambda below captures its time).
        var anyDue = false;
        for (var i = 0; i < _pending.Count && !anyDue; i++) anyDue = _pending[i].Due <= now;
        if (anyDue) RunDue(now);
    }

    private void RunDue(double now)
    {
        var due = _pending.Where(p => p.Due <= now).OrderBy(p => p.Due).ThenBy(p => p.Sequence).ToList();
        foreach (var p in due)
        {
            _pending.Remove(p);
            p.Complete();
            if (p.OnWorker) RaiseOnWorker(p.Raise);
            else Raise(p.Raise);
        }
    }

    private void Raise(Action raise)
    {
        try { raise(); }
        catch (Exception e) { Log.Error($"an ad event handler failed: {e}"); }
    }

    // The frame waits (briefly) for the SDK thread to have raised the event, so whatever the handlers post
    // to the main-thread queue runs at the next frame's drain, never later.
    private void RaiseOnWorker(Action raise)
    {
        if (!SdkEventThread.Run(() => Raise(raise), TimeSpan.FromSeconds(1)))
            Log.Warn("an ad event handler is still running on the SDK thread");
    }

    private sealed record Pending(double Due, long Sequence, Action Complete, Action Raise, bool OnWorker);
}
