/*
 * Starts the app and holds its shared services, most of them built on first use. OnStart runs Init
 * before it loads the main scene, so the settings, launch counters and scene-loaded handler are
 * ready when that scene arrives. The delayed promotion check and the review prompt then run as
 * routines on this object, which is kept across scenes.
 */
using System.Collections;
using lmr.ads;
using lmr.remote;
using promo;
using Tinyplay.App;
using Tinyplay.Engine.Routines;
using Tinyplay.Platform.Review;
using ui.dialogs;

/// <summary>
/// The root of the app: it survives every scene, runs the start-up sequence on its first frame, owns the
/// app-wide services and hands them out, loads the main scene and decides on the review prompt.
/// </summary>
public sealed class Master : MBSingleton<Master>, ICoroutineService
{
    public Action? OnFirebaseInitDone;

    private AnalyticsScript? _analytics;
    private CloudMessaging? _messaging;
    private IDownloadService? _downloader;
    private InterestialService? _interstitial;
    private Dialogs? _dialogs;
    private PromoApp[] _promoApps = Array.Empty<PromoApp>();
    private PromoApps? _promo;
    private Sounds? _sounds;
    private UserSetting? _usersettings;
    public ReviewService? reviewManager;

    public UserSetting usersettings => _usersettings ??= new UserSetting();
    public Sounds sounds => _sounds ??= new Sounds();
    public CloudMessaging messaging => _messaging ??= new CloudMessaging();
    /// <summary>
    /// This object is the runner, so transfers continue when a scene is replaced; their idle
    /// timeout follows the runtime's clock.
    /// </summary>
    public IDownloadService downloader => _downloader ??= new DownloadService(this) { TimeProvider = Runtime.Clock.TimeProvider };
    public InterestialService interstitial => _interstitial ??= new InterestialService();
    public AnalyticsScript analytics => _analytics is { IsAlive: true } live ? live : _analytics = AnalyticsScript.instance;
    /// <summary>
    /// Gives null once the registered dialogs are no longer alive, so callers must handle null
    /// until RegisterDialogs is called again.
    /// </summary>
    public Dialogs? dialogs => _dialogs is { IsAlive: true } live ? live : null;
    public PromoApps? promo => _promo;
    public PromoApp[] promoApps => _promoApps;

    public RoutineHandle StartCoroutine(IEnumerator routine) => StartRoutine(routine);

    public void StopCoroutine(RoutineHandle? routine) => StopRoutine(routine);

    public void RegisterDialogs(Dialogs dialogs) => _dialogs = dialogs;

    protected override void OnStart()
    {
        TinyplayApp.Services.LogEnabled = TinyplayApp.KeepLogOn;
        TinyplayApp.Services.SetTargetFrameRate(60);
        TinyplayApp.Services.SetNeverSleep(true);
        Init();
        Runtime.LoadScene(TinyplayApp.MainScene);
        StartCoroutine(LateInitialize());
        DecideOnReview();
    }

    private void Init()
    {
        FileUtils.RemovePartialDownloads();
        InitializeManagers();
        BackGroundMusic.instance?.Initialize();
        LocalStorage.UpdateSessionCount();
        LocalStorage.UpdateDaysSinceInstalled();
        TinyplayApp.Services.SetNeverSleep(true);
        TinyplayApp.Services.SetTargetFrameRate(60);
        AppGlobalConst.Initialize();
        interstitial.Init();
        _promo = new PromoApps(this);
        // Subscribed before LoadExisting, so a result raised during that call is not missed.
        _promo.promoLoaded += OnPromoLoaded;
        _promo.LoadExisting();
    }

    private void InitializeManagers()
    {
        usersettings.Initialize();
        usersettings.UpdateDaysSinceInstalled();
        AppGlobalConst.Initialize();
        // Sounds makes its player inside the current scene, so a new one is needed after each main
        // scene load; this must be added before OnStart loads the scene.
        SceneDelegates.onMainSceneLoaded += () => sounds.SetAudioSources();
        messaging.Initialize();
        Log.Info($"content prefix {RemoteService.SONGS_CDN_PREFIX}");
    }

    private void OnPromoLoaded(PromoApp[]? apps)
    {
        // Null keeps the previous list, so promoApps stays non-null.
        if (apps != null) _promoApps = apps;
    }

    private IEnumerator LateInitialize()
    {
        yield return new WaitSeconds(1);
        if (AppGlobalConst.PROMO_VERSION > usersettings.promoVersion) _promo?.CheckForUpdate();
    }

    /// <summary>
    /// Uses LocalStorage's launch count, which Init has already raised for this launch. With the
    /// built-in settings 2 and 6 it asks on launches 2, 6, 12 and 18, but not on 7.
    /// </summary>
    private void DecideOnReview()
    {
        var n = LocalStorage.GetSessionCount();
        var first = RemoteService.NATIVE_REVIEW_SESSION;
        var ask = n == first;
        if (!ask)
        {
            var repeat = RemoteService.NATIVE_REVIEW_REPEAT_SESSION;
            // A repeat of 0 turns repetition off, and testing it first also avoids a division by
            // zero.
            ask = repeat != 0 && n % repeat == 0;
        }
        if (!ask) return;
        StartCoroutine(ReviewRoutine());
        // Written as soon as the routine is started, so it does not prove that a review card was
        // shown.
        TinyplayApp.Preferences.SetInt("show_rating", 1);
    }

    private IEnumerator ReviewRoutine()
    {
        reviewManager = TinyplayApp.Review;
        var request = reviewManager.RequestReviewFlow();
        yield return request;
        // A failed or empty request ends the routine quietly; the next chance is a later launch
        // that DecideOnReview picks.
        if (request.Error != null || request.Result == null) yield break;
        var launch = reviewManager.LaunchReviewFlow(request.Result);
        yield return launch;
    }
}
