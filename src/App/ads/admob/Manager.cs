using lmr.remote;
using Tinyplay.App;

namespace lmr.ads.admob
{
    /// <summary>The "admob" units (several joined by "|") and the first-use preparation of the Google SDK for them.</summary>
    public static class Manager
    {
        public static string BANNERID = "";
        public static string INTERESTIALID = "";

        private static bool _initialized;

        static Manager()
        {
            TinyplayApp.OnReset(() => _initialized = false);
        }

        /// <summary>Reads the units and prepares the SDK, once per launch.</summary>
        public static void EnsureInitialized()
        {
            if (_initialized) return;
            _initialized = true;
            BANNERID = RemoteService.ADMOB_BANNER_ADS_PRIORITY_KEY;
            INTERESTIALID = RemoteService.ADMOB_INTERSTITIAL_ADS_PRIORITY_KEY;
            AdSdks.PrepareGoogle();
        }
    }
}
