using System.Globalization;
using Tinyplay.App;

/// <summary>A moment kept as six integer preferences under a prefix (year … second, UTC, whole seconds).</summary>
public static class DateUtils
{
    private static readonly string[] Parts = { "year", "month", "day", "hour", "minute", "second" };

    public static void SaveDateTime(string prefix, DateTime time)
    {
        var prefs = TinyplayApp.Preferences;
        prefs.SetInt(prefix + "year", time.Year);
        prefs.SetInt(prefix + "month", time.Month);
        prefs.SetInt(prefix + "day", time.Day);
        prefs.SetInt(prefix + "hour", time.Hour);
        prefs.SetInt(prefix + "minute", time.Minute);
        prefs.SetInt(prefix + "second", time.Second);
        prefs.Save();
    }

    /// <summary>The stored moment in UTC, or the current UTC time when the six values are not a valid moment.</summary>
    public static DateTime GetDateTime(string prefix)
    {
        var prefs = TinyplayApp.Preferences;
        var v = new int[Parts.Length];
        for (var i = 0; i < Parts.Length; i++) v[i] = prefs.GetInt(prefix + Parts[i]);
        TinyplayApp.Runtime.Log.Info(string.Join(":", v.Select(x => x.ToString(CultureInfo.InvariantCulture))));
        try
        {
            return new DateTime(v[0], v[1], v[2], v[3], v[4], v[5], DateTimeKind.Utc);
        }
        catch (ArgumentOutOfRangeException e)
        {
            TinyplayApp.Runtime.Log.Info(e.Message + " mess");
            return TinyplayApp.UtcNow;
        }
    }

    /// <summary>Now minus the stored moment in whole seconds, truncated toward zero; negative for a moment ahead.</summary>
    public static int DifferenceInTimeFromNow_SEC(string prefix)
    {
        var stored = GetDateTime(prefix);
        var seconds = (TinyplayApp.UtcNow - stored).TotalSeconds;
        return (int)Math.Clamp(Math.Truncate(seconds), int.MinValue, int.MaxValue);
    }
}
