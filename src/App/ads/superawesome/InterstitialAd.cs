/*
 * Keeps an interstitial loaded through the SDK's interstitial object and plays it on request. The
 * constructor configures that object, hooks OnEvent to it and asks for the first load. From then
 * on the SDK's events drive the cycle: a failed load schedules a retry, and a close runs the
 * owner's callback and requests the next ad. Retries run as a routine on the generic
 * EngineCoroutine, and Release ends the cycle.
 */
using System.Collections;
using lmr.coroutines;
using Tinyplay.Engine.Routines;
using Tinyplay.Platform.Ads;

namespace lmr.ads.SuperawesomeAds
{
    /// <summary>The SuperAwesome interstitial: the SDK's facility for the chosen placement; a close loads the next.</summary>
    public sealed class InterstitialAd : IInterestialAd, IReleasableAd
    {
        public const string TYPE_NAME = "lmr.ads.SuperawesomeAds.InterstitialAd";

        public Action? OnComplete;
        private readonly RetryDelay _retry = new();
        private RoutineHandle? _retryRoutine;
        /// <summary>
        /// Set by Release and not cleared again; RequestAd and OnEvent both check it, so a late SDK
        /// event neither reloads nor calls OnComplete.
        /// </summary>
        private bool _released;

        public InterstitialAd(Action onComplete)
        {
            AdSdks.LogInfo("###Sa interstitial");
            OnComplete = onComplete;
            var sdk = AdSdks.SuperAwesome.Interstitial;
            // Hooked before RequestAd below, so the outcome of the first load reaches OnEvent.
            sdk.SetCallback(OnEvent);
            sdk.EnableBackButton();
            sdk.DisableParentalGate();
            sdk.SetOrientationLandscape();
            RequestAd();
        }

        public void RequestAd()
        {
            if (_released || !LMInternet.Status) return;
            StopRetry();
            if (Manager.Placement(Manager.SA_INT_ID) is { } placement) AdSdks.SuperAwesome.Interstitial.Load(placement);
        }

        public bool IsAdReady() =>
            Manager.Placement(Manager.SA_INT_ID) is { } placement && AdSdks.SuperAwesome.Interstitial.HasAdAvailable(placement);

        public void ShowAd()
        {
            if (Manager.Placement(Manager.SA_INT_ID) is not { } placement) return;
            AdSdks.SuperAwesome.Interstitial.Play(placement);
            _ = Master.instance.analytics.SendEvent("sa_ad", "Showing", TYPE_NAME);
        }

        public void Release()
        {
            _released = true;
            StopRetry();
        }

        private void OnEvent(int placement, SAEvent e)
        {
            if (_released) return;
            switch (e)
            {
                case SAEvent.adLoaded:
                    AdSdks.LogInfo("Superawesome Ad loaded");
                    _retry.Reset();
                    break;
                case SAEvent.adFailedToLoad:
                    AdSdks.LogInfo("Superawesome failed to load");
                    RetryLater();
                    break;
                case SAEvent.adClosed:
                    // Runs before the next load is asked for, so a callback that calls Release
                    // also prevents that load.
                    OnComplete?.Invoke();
                    RequestAd();
                    break;
            }
        }

        private void RetryLater()
        {
            StopRetry();
            // Consecutive failures wait 1, 2, 4, 8, 16, 32 and then 60 seconds; adLoaded puts the
            // wait back to 1.
            _retryRoutine = EngineCoroutine.GetGenericInstance().StartCoroutine(Retry(_retry.Next()));
        }

        private IEnumerator Retry(double seconds)
        {
            yield return new WaitSeconds(seconds);
            // Cleared first because RequestAd calls StopRetry, which would otherwise stop the
            // routine that is still running here.
            _retryRoutine = null;
            RequestAd();
        }

        private void StopRetry()
        {
            if (_retryRoutine == null) return;
            // Reads the existing runner instead of calling GetGenericInstance, which would create
            // one just to stop something.
            EngineCoroutine.genericInsance?.StopCoroutine(_retryRoutine);
            _retryRoutine = null;
        }
    }
}
