using Tinyplay.App;

/// <summary>Build-time identifiers, used only as first values; the maker's values come from the settings.</summary>
public static class AppConst
{
    public static string SA_MOB_BANNER_ID => TinyplayApp.Settings.SaMobBannerId;
    public static string SA_MOB_INTERSTITIAL_ID => TinyplayApp.Settings.SaMobInterstitialId;
    public static string SA_TAB_BANNER_ID => TinyplayApp.Settings.SaTabBannerId;
    public static string SA_TAB_INTERSTITIAL_ID => TinyplayApp.Settings.SaTabInterstitialId;
    public static string ADEX_BANNER_ID => TinyplayApp.Settings.AdexBannerId;
    public static string ADEX_INTERSTITIAL_ID => TinyplayApp.Settings.AdexInterstitialId;
}

/// <summary>Constants of the local counters.</summary>
public static class AppConstants
{
    public const int SECONDSINADAY = 86400;
    public const string INSTALLTIMESTAMP = "InstallTimeStamp_";
    public const string SESSIONCOUNTER = "SessionCounter";
    public const string DAYSSINCEAPPINSTALLED = "DaysSinceInstalled";
}

/// <summary>Constants of the settings store and the video screen.</summary>
public static class Const
{
    public const string daysSinceInstalled = "DaysSinceInstalled";
    public const int secondsInDay = 86400;
    public const int playWelcomeSoundCount = 1;

    /// <summary>Records that the one-time ad notice was shown; nothing reads it back.</summary>
    public static bool HasSecondSessionShown
    {
        set => TinyplayApp.Preferences.SetInt("HasSecondSessionShown", value ? 1 : 0);
    }
}
