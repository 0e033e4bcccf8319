/*
 * Keeps one Google interstitial loading ahead of need: the constructor requests it, and a close
 * runs the completion and requests the next. SDK reports are posted to the main-thread queue.
 * IsAdReady asks the ad itself, while isLoadingInProgress serves RequestAd, to stop a second load.
 */
using Tinyplay.Engine.Threading;
using Tinyplay.Platform.Ads;

namespace lmr.ads.readadex
{
    /// <summary>The "readadex" interstitial: a single ad; a request while one is loaded or loading does nothing.</summary>
    public sealed class InterestialAd : IInterestialAd, IReleasableAd
    {
        private readonly MainThreadQueue _main = AdSdks.MainThread;
        private readonly Action? _onComplete;
        public GoogleInterstitial? interstitial;
        public bool isLoadingInProgress;

        public InterestialAd(Action onComplete)
        {
            _onComplete = onComplete;
            RequestAd();
        }

        public void RequestAd()
        {
            Manager.EnsureInitialized();
            if (interstitial?.IsLoaded() == true || isLoadingInProgress) return;
            // An ad that is neither loaded nor loading, such as one whose load failed, is detached
            // and destroyed before the new one takes its place.
            DestroyAd();
            var ad = new GoogleInterstitial(AdSdks.Google, "readadex", Manager.INTERESTIALID);
            ad.Closed += OnClosed;
            ad.Loaded += OnLoaded;
            ad.LoadFailed += OnFailed;
            interstitial = ad;
            ad.LoadAd(AdSdks.NewGoogleRequest());
            isLoadingInProgress = true;
        }

        public bool IsAdReady() => interstitial != null && interstitial.IsLoaded();

        public void ShowAd() => interstitial?.Show();

        public void Release() => DestroyAd();

        private void DestroyAd()
        {
            if (interstitial == null) return;
            interstitial.Closed -= OnClosed;
            interstitial.Loaded -= OnLoaded;
            interstitial.LoadFailed -= OnFailed;
            interstitial.Destroy();
            interstitial = null;
        }

        private void OnLoaded() => _main.Post(() => isLoadingInProgress = false);

        private void OnFailed(AdLoadError error) => _main.Post(() =>
        {
            AdSdks.LogInfo("##ReadAdex inter ad failed" + error.Message);
            // Cleared on failure too, or later requests would return at the check in RequestAd and
            // no new ad would load.
            isLoadingInProgress = false;
        });

        private void OnClosed() => _main.Post(() =>
        {
            // When the completion is InterestialService.OnComplete, it merely starts a half-second
            // delay, so the next load is requested before the caller continues.
            _onComplete?.Invoke();
            RequestAd();
        });
    }
}
