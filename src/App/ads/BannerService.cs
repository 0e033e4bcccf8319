using lmr.remote;
using Tinyplay.App;

namespace lmr.ads
{
    /// <summary>
    /// One banner at the bottom while a video plays: the first ready network of the remote list, or the house banner
    /// when offline and during the first run until the third video. Banners step aside while an interstitial is up.
    /// Only the newest service (the main scene's current one) acts; a replaced one lets go of its adapters.
    /// </summary>
    public sealed class BannerService : IBannerService
    {
        private static BannerService? _current;

        static BannerService()
        {
            TinyplayApp.OnReset(() => _current = null);
        }

        public IBannerAd? bannerAdShown;
        private IBannerAd[] _bannerAds;
        private readonly InterestialService _interstitial;
        private bool _released;

        public BannerService()
        {
            _current?.Release();
            _current = this;
            _bannerAds = AdNetworkFactoryService.GetBannerAds(RemoteService.BANNER_NETWORKS_KEY);
            _interstitial = Master.instance.interstitial;
            _interstitial.statusChange += InterestialService_InterestialStatusChange;
        }

        public IReadOnlyList<IBannerAd> bannerAds => _bannerAds;
        public bool IsCurrent => !_released;

        public void Init()
        {
        }

        public void SetBannerActive(bool val)
        {
            if (_released) return;
            if (val) ShowBannerAds();
            else HideBannerAd();
        }

        public void ShowBannerAds()
        {
            if (_released) return;
            if (bannerAdShown != null)
            {
                bannerAdShown.HideAd();
                bannerAdShown = null;
            }
            var sessions = LocalStorage.GetSessionCount();
            if (LMInternet.Status && (LocalStorage.CanShowBanner() || sessions != 1))
            {
                if (sessions <= 0) return;
                var chosen = _bannerAds.FirstOrDefault(a => a.IsReady());
                if (chosen == null) return;
                RequestIfAdNetworkNotReady();
                chosen.ShowAd(BannerPos.BOTTOM);
                if (chosen is InternalAds.BannerAd) bannerAdShown = chosen;
                return;
            }
            foreach (var house in _bannerAds.OfType<InternalAds.BannerAd>())
            {
                house.ShowAd(BannerPos.BOTTOM);
                bannerAdShown = house;
            }
        }

        public void HideBannerAd()
        {
            foreach (var ad in _bannerAds) ad.HideAd();
        }

        public void RequestIfAdNetworkNotReady()
        {
            foreach (var ad in _bannerAds)
                if (!ad.IsReady()) ad.RequestAd();
        }

        public void InterestialService_InterestialStatusChange(INTERESTIALTYPE obj)
        {
            if (_released) return;
            if (obj == INTERESTIALTYPE.HIDE) ShowBannerAds();
            else HideBannerAd();
        }

        /// <summary>Stops following the interstitials and takes this service's banners down for good.</summary>
        private void Release()
        {
            _released = true;
            _interstitial.statusChange -= InterestialService_InterestialStatusChange;
            foreach (var ad in _bannerAds)
                if (ad is IReleasableAd releasable) releasable.Release();
                else ad.HideAd();
            _bannerAds = Array.Empty<IBannerAd>();
            bannerAdShown = null;
        }
    }
}
