/*
 * Connects the SDK's interstitial to the caller's completion, and passes app pauses on to the SDK.
 * RequestAd starts a load, IsAdReady asks the SDK for the current state, and ShowAd opens the ad.
 * The close arrives as an SDK event and is posted to the main-thread queue, where OnComplete runs.
 */
using lmr.appstate;
using Tinyplay.Engine.Threading;
using Tinyplay.Platform.Ads;

namespace lmr.ads.ironsource
{
    /// <summary>The ironSource interstitial: the SDK's one interstitial; a close runs the completion and loads nothing.</summary>
    public sealed class InterestialAd : IInterestialAd, IReleasableAd
    {
        private readonly MainThreadQueue _main = AdSdks.MainThread;
        private readonly IronSourceAgent _sdk = AdSdks.IronSource;
        public Action? OnComplete;
        private bool _released;

        public InterestialAd(Action onComplete)
        {
            EngineAppState.GenericInstance.SetCallbacks(OnAppPause, null);
            OnComplete = onComplete;
            _sdk.InterstitialReady += OnReady;
            _sdk.InterstitialLoadFailed += OnFailed;
            _sdk.InterstitialClosed += OnClosed;
            // Comes after the handlers are attached, so that even a quick report finds them.
            RequestAd();
        }

        public void RequestAd()
        {
            AdSdks.LogInfo("ironsource inter RequestAd");
            _sdk.LoadInterstitial();
        }

        public bool IsAdReady()
        {
            var ready = _sdk.IsInterstitialReady();
            AdSdks.LogInfo("ironsource inter ready " + ready);
            return ready;
        }

        public void ShowAd()
        {
            AdSdks.LogInfo("ironsource inter showad");
            _sdk.ShowInterstitial();
        }

        public void Release()
        {
            // The pause callback set in the constructor is not removed here, and reports may
            // already be queued; this flag makes both do nothing, so no completion runs after a
            // release.
            _released = true;
            _sdk.InterstitialReady -= OnReady;
            _sdk.InterstitialLoadFailed -= OnFailed;
            _sdk.InterstitialClosed -= OnClosed;
        }

        private void OnAppPause(bool paused)
        {
            if (_released) return;
            AdSdks.LogInfo("ironsource onapplicationpause " + paused);
            _sdk.OnApplicationPause(paused);
        }

        private void OnReady() => _main.Post(() =>
        {
            if (!_released) AdSdks.LogInfo("iron source inter loaded");
        });

        /// <summary>
        /// A failed load is just logged; another try needs a new RequestAd call.
        /// </summary>
        private void OnFailed(IronSourceError error) => _main.Post(() =>
        {
            if (!_released) AdSdks.LogInfo("iron source inter failed" + error.Description);
        });

        private void OnClosed() => _main.Post(() =>
        {
            if (_released) return;
            AdSdks.LogInfo("iron source inter closed");
            OnComplete?.Invoke();
        });
    }
}
