using Tinyplay.App;
using Tinyplay.Platform.Ads;

namespace lmr.ads.InternalAds
{
    /// <summary>The house interstitial: the app's own full-screen panel; always ready, needs no network.</summary>
    public sealed class InterstitialAd : IInterestialAd
    {
        public const string TYPE_NAME = "lmr.ads.InternalAds.InterstitialAd";

        public InternalAdManager? internalAdCanvas;
        public string internalAdPath;
        public Action? OnComplete;

        public InterstitialAd(Action onComplete)
        {
            internalAdPath = "InternalAd/InternalAdManager";
            AdSdks.LogInfo("creating internal ad");
            OnComplete = onComplete;
            MakePanel();
        }

        public bool IsAdReady() => true;

        public void RequestAd()
        {
        }

        public void ShowAd()
        {
            if (internalAdCanvas is not { IsAlive: true }) MakePanel();
            if (internalAdCanvas is not { IsAlive: true }) return;
            HouseAdRecord.Append(AdRequestKinds.Interstitial, internalAdPath);
            internalAdCanvas.Show();
        }

        private void MakePanel()
        {
            var panel = TinyplayApp.Templates.Instantiate(TinyplayApp.Runtime, internalAdPath);
            if (panel == null) return;
            var manager = panel.GetComponent<InternalAdManager>();
            if (manager == null)
            {
                // A second panel gives way to the one already made; a half-made copy is not left behind.
                panel.Destroy();
                internalAdCanvas = null;
                return;
            }
            internalAdCanvas = manager;
            manager.onPanelClosed += () => OnComplete?.Invoke();
            panel.SetActive(false);
        }
    }

    public static class AdRequestKinds
    {
        public const string Banner = AdRequestLog.Banner;
        public const string Interstitial = AdRequestLog.Interstitial;
    }

    /// <summary>House ads go in the request record too, so a session's record shows every ad the child saw.</summary>
    public static class HouseAdRecord
    {
        public static void Append(string kind, string unit) =>
            AdSdks.Platform.Requests.Append("local", kind, unit, w => w.WriteBoolean("childDirected", true));
    }
}
