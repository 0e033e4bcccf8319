/*
 * Keeps a launch count, the install age in days and a banner flag in the app's preferences.
 * UpdateSessionCount must run before UpdateDaysSinceInstalled, because InstallAge takes a count of
 * 1 to mean the first launch. UserSetting calls InstallAge with its own count, yet both calls
 * share one timestamp and one day counter.
 */
using Tinyplay.App;

/// <summary>The second launch counter, the install-age counter and the banner permission flag.</summary>
public static class LocalStorage
{
    public static void UpdateSessionCount()
    {
        IncrementCounter(AppConstants.SESSIONCOUNTER);
        TinyplayApp.Preferences.Save();
    }

    public static int GetSessionCount() => TinyplayApp.Preferences.GetInt(AppConstants.SESSIONCOUNTER);

    public static void UpdateDaysSinceInstalled() => InstallAge.Update(GetSessionCount());

    public static bool CanShowBanner() => TinyplayApp.Preferences.GetInt("canShowBannerAd") == 1;

    public static void SetActivateBanner() => TinyplayApp.Preferences.SetInt("canShowBannerAd", 1);

    /// <summary>
    /// Reads, adds one and writes back; a null or empty key is only logged, so the caller is not
    /// told that nothing was counted.
    /// </summary>
    internal static void IncrementCounter(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            TinyplayApp.Runtime.Log.Info("refused to count under an empty key");
            return;
        }
        var prefs = TinyplayApp.Preferences;
        prefs.SetInt(key, prefs.GetInt(key) + 1);
        TinyplayApp.Runtime.Log.Info($"{key} = {prefs.GetInt(key)}");
        prefs.Save();
    }

    internal static void SetCounter(string? key, int value)
    {
        if (string.IsNullOrEmpty(key))
        {
            TinyplayApp.Runtime.Log.Info("refused to write a counter under an empty key");
            return;
        }
        var prefs = TinyplayApp.Preferences;
        prefs.SetInt(key, value);
        TinyplayApp.Runtime.Log.Info($"{key} = {prefs.GetInt(key)}");
        prefs.Save();
    }
}

/// <summary>The install-age update both counters run, each with its own launch count.</summary>
internal static class InstallAge
{
    public static void Update(int launchCount)
    {
        // A count of 1, or a difference of 0, skips this branch and restarts the age from now with
        // 0 days. Otherwise the division drops the part day: one second short of two SECONDSINADAY
        // stores 1.
        if (launchCount != 1 && DateUtils.DifferenceInTimeFromNow_SEC(AppConstants.INSTALLTIMESTAMP) != 0)
        {
            var seconds = DateUtils.DifferenceInTimeFromNow_SEC(AppConstants.INSTALLTIMESTAMP);
            LocalStorage.SetCounter(AppConstants.DAYSSINCEAPPINSTALLED, seconds / AppConstants.SECONDSINADAY);
            return;
        }
        DateUtils.SaveDateTime(AppConstants.INSTALLTIMESTAMP, TinyplayApp.UtcNow);
        LocalStorage.SetCounter(AppConstants.DAYSSINCEAPPINSTALLED, 0);
    }
}
