/*
 * Holds one Google banner view and swaps it for a new one at each hide. RequestAd builds the view
 * hidden and starts its load; ShowAd reveals whichever view is current. Load reports go through
 * the main-thread queue, and each checks there that its view is still the current one before it
 * touches isBannerReady.
 */
using Tinyplay.Engine.Threading;
using Tinyplay.Platform.Ads;

namespace lmr.ads.readadex
{
    /// <summary>
    /// The "readadex" banner: a single view. Once a banner has loaded it keeps counting as ready across hides
    /// (only a failed load clears that), and a show displays the replacement view as soon as it has loaded.
    /// </summary>
    public sealed class BannerAd : IBannerAd, IReleasableAd
    {
        private readonly MainThreadQueue _main = AdSdks.MainThread;
        public BannerView? banner;
        public bool isBannerReady;

        public BannerAd() => RequestAd();

        public void RequestAd()
        {
            Manager.EnsureInitialized();
            AdSdks.LogInfo("###ReadAdexAds Banner Requsting");
            // Detaches and destroys the previous view, so a repeated request still leaves a single
            // one.
            DestroyView();
            var view = new BannerView(AdSdks.Google, "readadex", Manager.BANNERID,
                AdSdks.Google.GetAnchoredAdaptiveBannerSizeForFullWidth(), AdPosition.Bottom);
            view.LoadAd(AdSdks.NewGoogleRequest());
            view.Loaded += OnLoaded;
            view.LoadFailed += OnFailed;
            // Keeps the new view off the screen until ShowAd asks for it.
            view.Hide();
            banner = view;
        }

        public bool IsReady() => isBannerReady;

        public void ShowAd(BannerPos pos)
        {
            if (banner == null) return;
            AdSdks.LogInfo("###ReadAdexAds Banner Showing");
            banner.Show();
        }

        public void HideAd()
        {
            DestroyView();
            RequestAd();
        }

        public void Release() => DestroyView();

        private void DestroyView()
        {
            if (banner == null) return;
            banner.Loaded -= OnLoaded;
            banner.LoadFailed -= OnFailed;
            banner.Destroy();
            banner = null;
        }

        private void OnLoaded()
        {
            // Remembers the view at the time of the report, because banner may change before the
            // queue runs. If view A reports and HideAd puts B in its place first, the comparison
            // fails and A's result is dropped.
            var view = banner;
            _main.Post(() =>
            {
                if (view != null && ReferenceEquals(view, banner)) isBannerReady = true;
            });
        }

        private void OnFailed(AdLoadError error)
        {
            var view = banner;
            _main.Post(() =>
            {
                if (view == null || !ReferenceEquals(view, banner)) return;
                isBannerReady = false;
                AdSdks.LogInfo("Load error string: " + error.Message);
                AdSdks.LogInfo("Response info: " + error.ResponseInfo);
            });
        }
    }
}
