/*
 * Maps each property to a remote value of the same name and supplies a fallback for when there is
 * none. The string properties go through Get, while numbers and switches call the remote store
 * directly. Since nothing is kept here, two reads in one launch can differ; copy a value to a
 * local if several steps must agree.
 */
using Tinyplay.App;

namespace lmr.remote
{
    /// <summary>Remote settings, read afresh from the remote configuration at every call, with built-in defaults.</summary>
    public static class RemoteService
    {
        public const string DEFAULT_BANNER_NETWORKS = "superawesome|adex|readadex|admob|local";
        public const string DEFAULT_INTERESTIAL_NETWORKS = "ironsource|superawesome|adex|readadex|admob|local";

        /// <summary>
        /// The key comes from nameof, so renaming a property also changes the remote key it looks
        /// up.
        /// </summary>
        public static string BANNER_NETWORKS_KEY => Get(nameof(BANNER_NETWORKS_KEY), DEFAULT_BANNER_NETWORKS);
        public static string INTERESTIAL_NETWORKS_KEY => Get(nameof(INTERESTIAL_NETWORKS_KEY), DEFAULT_INTERESTIAL_NETWORKS);
        public static string ADMOB_BANNER_ADS_PRIORITY_KEY => Get(nameof(ADMOB_BANNER_ADS_PRIORITY_KEY), TinyplayApp.Settings.AdmobBannerId);
        public static string ADMOB_INTERSTITIAL_ADS_PRIORITY_KEY => Get(nameof(ADMOB_INTERSTITIAL_ADS_PRIORITY_KEY), TinyplayApp.Settings.AdmobInterstitialId);
        public static string ADEX_BANNER_ID => Get(nameof(ADEX_BANNER_ID), AppConst.ADEX_BANNER_ID);
        public static string ADEX_INTERSTITIAL_ID => Get(nameof(ADEX_INTERSTITIAL_ID), AppConst.ADEX_INTERSTITIAL_ID);
        public static string READ_ADEX_BANNER_ID => Get(nameof(READ_ADEX_BANNER_ID), TinyplayApp.Settings.ReadAdexBannerId);
        public static string READ_ADEX_INTERSTITIAL_ID => Get(nameof(READ_ADEX_INTERSTITIAL_ID), TinyplayApp.Settings.ReadAdexInterstitialId);
        public static bool ENABLE_AD_BUFFER => TinyplayApp.Remote.GetBool(nameof(ENABLE_AD_BUFFER), true);
        public static float BUFFER_PERIOD => TinyplayApp.Remote.GetFloat(nameof(BUFFER_PERIOD), 100f);
        /// <summary>
        /// Master tests this for equality with the launch count, so lowering it below a user's
        /// current count triggers no prompt by itself.
        /// </summary>
        public static int NATIVE_REVIEW_SESSION => TinyplayApp.Remote.GetInt(nameof(NATIVE_REVIEW_SESSION), 2);
        public static int NATIVE_REVIEW_REPEAT_SESSION => TinyplayApp.Remote.GetInt(nameof(NATIVE_REVIEW_REPEAT_SESSION), 6);
        /// <summary>
        /// The fallback is an argument, so Settings is read on each access, even when a remote
        /// value exists.
        /// </summary>
        public static string SONGS_CDN_PREFIX => Get(nameof(SONGS_CDN_PREFIX), TinyplayApp.Settings.ContentDeliveryPrefix);
        public static bool ENABLE_FIREBASE_ANALYTICS => TinyplayApp.Remote.GetBool(nameof(ENABLE_FIREBASE_ANALYTICS), false);

        private static string Get(string key, string defaultValue) => TinyplayApp.Remote.GetString(key, defaultValue);
    }
}
