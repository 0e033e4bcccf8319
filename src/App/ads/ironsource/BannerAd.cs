/*
 * Passes show and hide calls to the ironSource SDK and learns from its load events whether a
 * banner is there. The handlers post their work to the main-thread queue, where isBannerReady
 * changes. HideAd leaves that flag alone, so the same banner can be shown again without another
 * request.
 */
using Tinyplay.Engine.Threading;
using Tinyplay.Platform.Ads;

namespace lmr.ads.ironsource
{
    /// <summary>The ironSource banner: mirrors the SDK's banner reports; a hide keeps it loaded.</summary>
    public sealed class BannerAd : IBannerAd, IReleasableAd
    {
        private readonly MainThreadQueue _main = AdSdks.MainThread;
        private readonly IronSourceAgent _sdk = AdSdks.IronSource;
        public bool isBannerReady;
        private bool _released;

        public BannerAd()
        {
            RequestAd();
            _sdk.BannerLoaded += OnLoaded;
            _sdk.BannerLoadFailed += OnFailed;
        }

        public void RequestAd()
        {
            AdSdks.LogInfo("ironsource banner request");
            _sdk.LoadBanner(IronSourceBannerSize.Smart, IronSourceBannerPosition.Bottom);
        }

        public bool IsReady() => isBannerReady;

        /// <summary>
        /// The position was given as bottom when the banner was loaded, so pos changes nothing
        /// here.
        /// </summary>
        public void ShowAd(BannerPos pos)
        {
            AdSdks.LogInfo("ironsource banner show");
            _sdk.DisplayBanner();
        }

        public void HideAd()
        {
            AdSdks.LogInfo("ironsource banner hide");
            _sdk.HideBanner();
        }

        public void Release()
        {
            // Unsubscribing cannot take back work already posted to the queue; the flag makes such
            // late work return before it changes isBannerReady.
            _released = true;
            _sdk.BannerLoaded -= OnLoaded;
            _sdk.BannerLoadFailed -= OnFailed;
            _sdk.HideBanner();
        }

        private void OnLoaded() => _main.Post(() =>
        {
            if (_released) return;
            AdSdks.LogInfo("ironsource banner laoded");
            isBannerReady = true;
        });

        private void OnFailed(IronSourceError error) => _main.Post(() =>
        {
            if (_released) return;
            AdSdks.LogInfo("ironsource banner failed");
            isBannerReady = false;
        });
    }
}
