using lmr.remote;
using Tinyplay.App;

namespace lmr.ads.readadex
{
    /// <summary>The "readadex" units (each setting is one unit, whole) and the first-use preparation of the Google SDK.</summary>
    public static class Manager
    {
        public static string BANNERID = "";
        public static string INTERESTIALID = "";

        private static bool _initialized;

        static Manager()
        {
            TinyplayApp.OnReset(() => _initialized = false);
        }

        public static void EnsureInitialized()
        {
            if (_initialized) return;
            _initialized = true;
            BANNERID = RemoteService.READ_ADEX_BANNER_ID;
            INTERESTIALID = RemoteService.READ_ADEX_INTERSTITIAL_ID;
            AdSdks.PrepareGoogle();
        }
    }
}
