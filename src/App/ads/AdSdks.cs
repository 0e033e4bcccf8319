using Tinyplay.App;
using Tinyplay.App.Scenes;
using Tinyplay.Engine.Threading;
using Tinyplay.Engine.Web;
using Tinyplay.Platform.Ads;

namespace lmr.ads
{
    /// <summary>The launch's ad SDKs (the desktop's stand-ins), made on first use and drawn by the app's ad views.</summary>
    public static class AdSdks
    {
        private static AdPlatform? _platform;

        static AdSdks()
        {
            TinyplayApp.OnReset(() => _platform = null);
        }

        public static AdPlatform Platform => _platform ??= new AdPlatform(TinyplayApp.Runtime, TinyplayApp.Services.DataFolder,
            new StandInAdViews(TinyplayApp.Runtime))
        {
            IsOnline = () => TinyplayApp.Reachability.Reachability != NetworkReachability.NotReachable,
        };

        public static GoogleMobileAds Google => Platform.Google;
        public static IronSourceAgent IronSource => Platform.IronSource;
        public static SuperAwesomeSdk SuperAwesome => Platform.SuperAwesome;

        /// <summary>The queue SDK events go through before they touch any adapter state.</summary>
        public static MainThreadQueue MainThread => TinyplayApp.Runtime.MainThread;

        /// <summary>The request every Google load carries: child-directed, non-personalised, rated G.</summary>
        public static AdRequest NewGoogleRequest() =>
            new AdRequest().AddExtra("rdp", "1").AddExtra("npa", "1").AddExtra("max_ad_content_rating", "G");

        /// <summary>Sets the Google SDK's child-directed configuration and starts it; each family that is used does this.</summary>
        public static void PrepareGoogle()
        {
            var sdk = Google;
            sdk.SetRequestConfiguration(new RequestConfiguration { TagForChildDirectedTreatment = true, MaxAdContentRating = "G" });
            var main = MainThread;
            sdk.Initialize(states => main.Post(() =>
            {
                foreach (var state in states)
                    TinyplayApp.Runtime.Log.Info(state.State == AdapterState.NotReady
                        ? "Adapter: " + state.Name + " not ready."
                        : "Adapter: " + state.Name + " is initialized.");
            }));
        }

        public static void LogInfo(string line) => TinyplayApp.Runtime.Log.Info(line);
    }
}
