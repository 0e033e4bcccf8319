using System.Collections;
using lmr.coroutines;
using lmr.remote;
using Tinyplay.App;
using Tinyplay.Engine.Routines;

namespace lmr.ads
{
    /// <summary>
    /// Decides whether a full-screen ad comes before a video: the first network of the remote list with one ready,
    /// at most once per buffer period, only the house panel when offline. The caller's continuation runs once:
    /// at once when nothing is shown, else half a second after the ad was closed.
    /// </summary>
    public sealed class InterestialService
    {
        public const double COMPLETION_DELAY = 0.5;

        public Timer timer;
        public IInterestialAd[] interestialAds;
        private Action? _onComplete;
        public lmr.coroutines.ICoroutineService coroutineService;

        /// <summary>SHOW when an ad goes on screen; HIDE after it has gone and the caller's continuation has run.</summary>
        public event Action<INTERESTIALTYPE>? statusChange;

        public InterestialService()
        {
            SetMediationProperties();
            timer = new Timer();
            interestialAds = AdNetworkFactoryService.GetInterestialAds(RemoteService.INTERESTIAL_NETWORKS_KEY, OnComplete);
            coroutineService = EngineCoroutine.GetGenericInstance();
        }

        /// <summary>From SHOW to HIDE: an ad is on screen, or its close is being followed through.</summary>
        public bool IsShowing { get; private set; }

        public void Init()
        {
        }

        public void ShowAdIfApplicable(Action onComplete)
        {
            if (IsInterestialReady() && timer.IsTimerDone())
            {
                ShowInterestial(onComplete);
                timer.StartTimer();
                return;
            }
            onComplete?.Invoke();
        }

        public void ShowInterestial(Action onComplete)
        {
            _onComplete = onComplete;
            IInterestialAd? chosen = null;
            if (LMInternet.Status)
            {
                foreach (var ad in interestialAds)
                {
                    var ready = ad.IsAdReady();
                    AdSdks.LogInfo(TypeName(ad) + " ready: " + ready);
                    if (!ready) continue;
                    chosen = ad;
                    break;
                }
                if (chosen != null)
                {
                    var name = TypeName(chosen);
                    Master.instance.analytics.LogEvent(name, "Showing", name);
                    RequestIfAdNetworkNotReady();
                }
            }
            else
            {
                chosen = interestialAds.FirstOrDefault(a => a is InternalAds.InterstitialAd);
            }

            if (chosen == null)
            {
                var complete = _onComplete;
                _onComplete = null;
                complete?.Invoke();
                return;
            }
            chosen.ShowAd();
            IsShowing = true;
            statusChange?.Invoke(INTERESTIALTYPE.SHOW);
        }

        public bool IsInterestialReady()
        {
            foreach (var ad in interestialAds)
                if (ad.IsAdReady()) return true;
            return false;
        }

        public void RequestIfAdNetworkNotReady()
        {
            foreach (var ad in interestialAds)
                if (!ad.IsAdReady()) ad.RequestAd();
        }

        public void OnComplete() => coroutineService.StartCoroutine(DelayExecution(() =>
        {
            _onComplete?.Invoke();
            AfterAdComplete();
        }));

        public void AfterAdComplete()
        {
            IsShowing = false;
            statusChange?.Invoke(INTERESTIALTYPE.HIDE);
            _onComplete = null;
        }

        public IEnumerator DelayExecution(Action act)
        {
            yield return new WaitSeconds(COMPLETION_DELAY);
            act();
        }

        /// <summary>Tells the mediation SDK, before its start, that every user is a child; then starts it.</summary>
        public void SetMediationProperties()
        {
            var sdk = AdSdks.IronSource;
            sdk.SetMetaData("is_child_directed", "true");
            sdk.SetMetaData("do_not_sell", "true");
            sdk.SetConsent(false);
            sdk.SetAdaptersDebug(true);
            sdk.SetMetaData("AdColony_COPPA", "true");
            sdk.SetMetaData("AdMob_TFCD", "true");
            sdk.SetMetaData("AdMob_TFUA", "true");
            sdk.SetMetaData("AppLovin_AgeRestrictedUser", "true");
            sdk.ValidateIntegration();
            sdk.Init(TinyplayApp.Settings.MediationAppKey);
        }

        public static string TypeName(object adapter) => adapter.GetType().FullName ?? adapter.GetType().Name;
    }

    /// <summary>The least time between two interstitials, counted from when the previous one went on screen.</summary>
    public sealed class Timer
    {
        private readonly Func<double> _now;
        private double? _startedAt;
        private double? _stoppedElapsed;
        public float bufferPeriod;

        public Timer() : this(() => TinyplayApp.Runtime.Clock.Now)
        {
        }

        public Timer(Func<double> now)
        {
            _now = now;
            bufferPeriod = RemoteService.BUFFER_PERIOD;
        }

        public bool IsTimerDone()
        {
            if (_startedAt == null || !RemoteService.ENABLE_AD_BUFFER) return true;
            if (_stoppedElapsed != null) return true;
            var elapsed = _now() - _startedAt.Value;
            // A hair of tolerance, so a clock stepped in frames still reaches the period exactly.
            if (elapsed + 1e-6 < bufferPeriod) return false;
            _stoppedElapsed = elapsed;
            return true;
        }

        public void StartTimer()
        {
            _startedAt = _now();
            _stoppedElapsed = null;
        }
    }
}
