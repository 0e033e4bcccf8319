using System.Collections;
using lmr.coroutines;
using Tinyplay.Engine.Routines;
using Tinyplay.Platform.Ads;

namespace lmr.ads.SuperawesomeAds
{
    /// <summary>
    /// The SuperAwesome banner: one SDK instance at a time, placed at the bottom or top when played. A hide drops
    /// the instance and loads a replacement; a banner that had loaded still counts as ready meanwhile, and one shown
    /// before its replacement has loaded comes up when it has.
    /// </summary>
    public sealed class BannerAd : IBannerAd, IReleasableAd
    {
        public SABannerAd? banner;
        public bool isBannerShowing;
        private bool _isBannerReady;
        private readonly RetryDelay _retry = new();
        private RoutineHandle? _retryRoutine;
        private bool _released;
        // Where a show was asked for that the instance could not play yet (its replacement still loading).
        private BannerPos? _wanted;

        public BannerAd() => RequestAd();

        public void RequestAd()
        {
            if (_released || !LMInternet.Status) return;
            StopRetry();
            if (Manager.Placement(Manager.SA_BAN_ID) is not { } placement) return;
            DropInstance();
            var instance = AdSdks.SuperAwesome.CreateBanner();
            instance.DisableParentalGate();
            instance.Load(placement);
            instance.DisableTestMode();
            instance.SetCallback((_, e) => OnEvent(instance, e));
            banner = instance;
        }

        public bool IsReady() => _isBannerReady;

        public void ShowAd(BannerPos pos)
        {
            if (isBannerShowing || banner == null || !_isBannerReady) return;
            if (pos == BannerPos.BOTTOM) banner.SetPositionBottom();
            else banner.SetPositionTop();
            AdSdks.LogInfo("SA BANner is showing");
            // Marked first: a play the instance refuses (not loaded yet) says so from inside Play.
            isBannerShowing = true;
            _wanted = pos;
            banner.Play();
        }

        public void HideAd()
        {
            _wanted = null;
            if (banner == null) return;
            DropInstance();
            RequestAd();
        }

        public void Release()
        {
            _released = true;
            StopRetry();
            DropInstance();
        }

        private void DropInstance()
        {
            if (banner == null) return;
            isBannerShowing = false;
            banner.Close();
            banner.Destroy();
            banner = null;
        }

        private void OnEvent(SABannerAd instance, SAEvent e)
        {
            if (_released || !ReferenceEquals(instance, banner)) return;
            switch (e)
            {
                case SAEvent.adFailedToLoad:
                    _isBannerReady = false;
                    RetryLater();
                    break;
                case SAEvent.adLoaded:
                    _isBannerReady = true;
                    _retry.Reset();
                    if (_wanted is { } pos && !isBannerShowing) ShowAd(pos);
                    break;
                case SAEvent.adShown:
                    _wanted = null;
                    break;
                case SAEvent.adFailedToShow:
                    // Counted as showing, it would never be shown again; it is, once its instance has loaded.
                    isBannerShowing = false;
                    break;
            }
        }

        private void RetryLater()
        {
            StopRetry();
            var wait = _retry.Next();
            _retryRoutine = EngineCoroutine.GetGenericInstance().StartCoroutine(Retry(wait));
        }

        private IEnumerator Retry(double seconds)
        {
            yield return new WaitSeconds(seconds);
            _retryRoutine = null;
            RequestAd();
        }

        private void StopRetry()
        {
            if (_retryRoutine == null) return;
            EngineCoroutine.genericInsance?.StopCoroutine(_retryRoutine);
            _retryRoutine = null;
        }
    }
}
