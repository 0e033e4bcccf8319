/*
 * Holds the shared load, show and release cycle for Google banners and interstitials, leaving unit
 * ids and concrete unit types to subclasses. An adapter splits its setting on '|' and makes one
 * unit per id, and each unit starts loading in its constructor. Units are not reloaded: RequestAd
 * releases the old set and builds a new one, so readiness starts again from false. SDK events are
 * posted to the main-thread queue, where each handler checks the unit's released flag before
 * acting.
 */
using Tinyplay.Engine.Threading;
using Tinyplay.Platform.Ads;

namespace lmr.ads
{
    /// <summary>
    /// One Google banner unit: its view, made at the bottom and hidden, and whether its banner has loaded.
    /// The SDK's events come through the main-thread queue; a unit that was released ignores late ones.
    /// </summary>
    public abstract class GoogleBannerUnit
    {
        /// <summary>
        /// Taken once at construction, so a unit keeps posting to the queue of the runtime it was
        /// made under, even after another Boot.
        /// </summary>
        private readonly MainThreadQueue _main = AdSdks.MainThread;
        /// <summary>
        /// Nothing in this class sets it back to false; a fresh load means a fresh unit.
        /// </summary>
        protected bool _isBannerReady;
        public BannerView? bannerView;
        private bool _released;

        protected GoogleBannerUnit(string network, string unit, AdSize size)
        {
            bannerView = new BannerView(AdSdks.Google, network, unit, size, AdPosition.Bottom);
            bannerView.LoadAd(AdSdks.NewGoogleRequest());
            bannerView.Loaded += OnLoaded;
            bannerView.LoadFailed += OnFailed;
            bannerView.Hide();
        }

        public bool IsBannerReady => _isBannerReady;

        /// <summary>
        /// A call before the banner has loaded is dropped, not remembered: the view stays hidden
        /// until Show is called again after the load.
        /// </summary>
        public void Show()
        {
            if (_isBannerReady) bannerView?.Show();
        }

        public void Hide() => bannerView?.Hide();

        /// <summary>Removes the handlers and destroys the view.</summary>
        public void Release()
        {
            // Removing the handlers stops new events, but one already posted still runs later, and
            // this flag is what makes it do nothing. A second Release ends at the null check.
            _released = true;
            if (bannerView == null) return;
            bannerView.Loaded -= OnLoaded;
            bannerView.LoadFailed -= OnFailed;
            bannerView.Destroy();
            bannerView = null;
        }

        /// <summary>
        /// The flag is read when the queued action runs, not when the event arrives, so a Release
        /// between the two is respected.
        /// </summary>
        private void OnLoaded() => _main.Post(() =>
        {
            if (!_released) _isBannerReady = true;
        });

        private void OnFailed(AdLoadError error) => _main.Post(() =>
        {
            if (_released) return;
            AdSdks.LogInfo("Load error string: " + error.Message);
            AdSdks.LogInfo("Response info: " + error.ResponseInfo);
        });
    }

    /// <summary>The banner adapter of a Google family with one view per unit of its setting ("admob", "adex").</summary>
    public abstract class GoogleUnitsBannerAd<T> : IBannerAd, IReleasableAd where T : GoogleBannerUnit
    {
        /// <summary>
        /// Null until the first request and again after Release; the other methods treat that as
        /// nothing to show and not ready.
        /// </summary>
        public List<T>? banner;

        protected abstract string BannerUnits { get; }
        protected abstract T MakeUnit(string unit, AdSize size);

        public virtual void RequestAd()
        {
            // The old views must be destroyed before the list is replaced, since nothing else here
            // keeps hold of them.
            if (banner is { Count: > 0 })
                foreach (var unit in banner) unit.Release();
            // A setting of "a|b" makes two units, and one without '|' makes a single unit.
            var ids = BannerUnits.Split('|');
            banner = new List<T>();
            var size = AdSdks.Google.GetAnchoredAdaptiveBannerSizeForFullWidth();
            foreach (var id in ids) banner.Add(MakeUnit(id, size));
        }

        /// <summary>
        /// One loaded unit is enough; ShowAd then calls them all, and those still loading ignore
        /// it.
        /// </summary>
        public virtual bool IsReady() => banner != null && banner.Any(b => b.IsBannerReady);

        public void ShowAd(BannerPos pos)
        {
            if (banner == null) return;
            foreach (var unit in banner) unit.Show();
        }

        /// <summary>
        /// Hiding also throws the units away and loads new ones, even if none existed yet. IsReady
        /// is therefore false afterwards until a new load has been reported.
        /// </summary>
        public void HideAd()
        {
            if (banner != null)
                foreach (var unit in banner) unit.Hide();
            RequestAd();
        }

        /// <summary>
        /// Unlike HideAd this requests nothing, which is why BannerService prefers it when letting
        /// go of its adapters.
        /// </summary>
        public void Release()
        {
            if (banner != null)
                foreach (var unit in banner) unit.Release();
            banner = null;
        }
    }

    /// <summary>One Google interstitial unit: its ad, the completion it runs on a close, and the unit for logs.</summary>
    public abstract class GoogleInterstitialUnit
    {
        private readonly MainThreadQueue _main = AdSdks.MainThread;
        public Action? OnComplete;
        public GoogleInterstitial? interstitialAd;
        public string currentId;
        private bool _released;

        protected GoogleInterstitialUnit(string network, string unit, Action? onComplete)
        {
            interstitialAd = new GoogleInterstitial(AdSdks.Google, network, unit);
            interstitialAd.Closed += OnClosed;
            interstitialAd.Loaded += OnLoaded;
            interstitialAd.LoadFailed += OnFailed;
            interstitialAd.LoadAd(AdSdks.NewGoogleRequest());
            OnComplete = onComplete;
            currentId = unit;
        }

        /// <summary>
        /// Comparing with true turns the null left by Release into false.
        /// </summary>
        public bool IsLoaded => interstitialAd?.IsLoaded() == true;

        public void Show() => interstitialAd?.Show();

        public void Release()
        {
            _released = true;
            if (interstitialAd == null) return;
            interstitialAd.Closed -= OnClosed;
            interstitialAd.Loaded -= OnLoaded;
            interstitialAd.LoadFailed -= OnFailed;
            interstitialAd.Destroy();
            interstitialAd = null;
        }

        /// <summary>
        /// OnComplete is normally the adapter's combined delegate, which ends by releasing this
        /// very unit and its siblings. A sibling's close handled after that finds its flag set, so
        /// the completion does not run again for the old set.
        /// </summary>
        private void OnClosed() => _main.Post(() =>
        {
            if (!_released) OnComplete?.Invoke();
        });

        private void OnLoaded() => _main.Post(() =>
        {
            if (!_released) AdSdks.LogInfo("interstitial loaded: " + currentId);
        });

        private void OnFailed(AdLoadError error) => _main.Post(() =>
        {
            if (_released) return;
            AdSdks.LogInfo("interstitial failed: " + currentId + " " + error.Message);
            AdSdks.LogInfo("Response info: " + error.ResponseInfo);
        });
    }

    /// <summary>The interstitial adapter of a Google family with one ad per unit of its setting ("admob", "adex").</summary>
    public abstract class GoogleUnitsInterestialAd<T> : IInterestialAd, IReleasableAd where T : GoogleInterstitialUnit
    {
        public List<T>? interstitial;
        public Action? OnComplete;

        protected GoogleUnitsInterestialAd(Action onComplete)
        {
            // The order matters: the caller's completion runs first, then OnClosed logs and
            // reloads. Units receive the combined delegate when RequestAd makes them, so changing
            // this field later does not reach existing units.
            OnComplete = onComplete;
            OnComplete += OnClosed;
        }

        protected abstract string InterstitialUnits { get; }
        protected abstract string ClosedLine { get; }
        protected abstract T MakeUnit(string unit, Action? onComplete);

        public void RequestAd()
        {
            if (interstitial is { Count: > 0 })
                foreach (var unit in interstitial) unit.Release();
            interstitial = new List<T>();
            foreach (var id in InterstitialUnits.Split('|')) interstitial.Add(MakeUnit(id, OnComplete));
        }

        public bool IsAdReady() => interstitial != null && interstitial.Any(i => i.IsLoaded);

        public void ShowAd()
        {
            if (interstitial == null) return;
            // ToList settles which units are loaded before the first Show, so showing one cannot
            // alter the selection. All the loaded units are shown, not just the first.
            foreach (var unit in interstitial.Where(i => i.IsLoaded).ToList()) unit.Show();
        }

        public void Release()
        {
            if (interstitial != null)
                foreach (var unit in interstitial) unit.Release();
            interstitial = null;
        }

        /// <summary>
        /// A closed ad is replaced by loading the whole set anew, so IsAdReady is false until one
        /// of the new units has loaded.
        /// </summary>
        private void OnClosed()
        {
            AdSdks.LogInfo(ClosedLine);
            RequestAd();
        }
    }
}
