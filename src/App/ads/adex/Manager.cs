using lmr.remote;
using Tinyplay.App;

namespace lmr.ads.adex
{
    /// <summary>The "adex" units (several joined by "|") and the first-use preparation of the Google SDK for them.</summary>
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
            BANNERID = RemoteService.ADEX_BANNER_ID;
            INTERESTIALID = RemoteService.ADEX_INTERSTITIAL_ID;
            AdSdks.PrepareGoogle();
        }
    }
}
