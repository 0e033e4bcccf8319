using Tinyplay.App;

/// <summary>App-wide values with built-in first values, some refreshed from the remote configuration at start.</summary>
public static class AppGlobalConst
{
    public static string SA_MOB_BANNER_ID = "";
    public static string SA_MOB_INTERSTITIAL_ID = "";
    public static string SA_TAB_BANNER_ID = "";
    public static string SA_TAB_INTERSTITIAL_ID = "";
    public static float PROMO_VERSION;
    public static bool IS_AUTO_DOWNLOAD_ALLOWED;
    public static int MAX_MEDIA_ANIMATION;
    public static string PROMO_VERSION_KEY = "promo_version";
    public static string IS_AUTO_DOWNLOAD_ALLOWED_KEY = "is_auto_download_allowed";

    static AppGlobalConst()
    {
        SetFirstValues();
        TinyplayApp.OnReset(SetFirstValues);
    }

    /// <summary>Refreshes the remote-backed values; the current value is the default, so a delivered value stays in force.</summary>
    public static void Initialize()
    {
        PROMO_VERSION = TinyplayApp.Remote.GetFloat(PROMO_VERSION_KEY, PROMO_VERSION);
        IS_AUTO_DOWNLOAD_ALLOWED = TinyplayApp.Remote.GetBool(IS_AUTO_DOWNLOAD_ALLOWED_KEY, IS_AUTO_DOWNLOAD_ALLOWED);
    }

    private static void SetFirstValues()
    {
        // Settings may not be loaded when the class is first touched; the identifiers are copied at each boot.
        SA_MOB_BANNER_ID = TinyplayApp.Settings.SaMobBannerId;
        SA_MOB_INTERSTITIAL_ID = TinyplayApp.Settings.SaMobInterstitialId;
        SA_TAB_BANNER_ID = TinyplayApp.Settings.SaTabBannerId;
        SA_TAB_INTERSTITIAL_ID = TinyplayApp.Settings.SaTabInterstitialId;
        PROMO_VERSION = 1.0f;
        IS_AUTO_DOWNLOAD_ALLOWED = false;
        MAX_MEDIA_ANIMATION = 4;
        PROMO_VERSION_KEY = "promo_version";
        IS_AUTO_DOWNLOAD_ALLOWED_KEY = "is_auto_download_allowed";
    }
}
