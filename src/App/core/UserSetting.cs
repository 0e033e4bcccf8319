/*
 * Stores the music, sound and autoplay switches as 1 or 0 in the preferences and mirrors them in
 * public fields. The getters read the preferences again and refresh the mirrors, so call them
 * rather than trust a field. Master calls Initialize once per launch, then
 * UpdateDaysSinceInstalled, which needs the count already raised.
 */
using System.Globalization;
using lmr.analytics;
using Tinyplay.App;

/// <summary>The user's three switches, the settings store's launch counter, the promotion version and install age.</summary>
public sealed class UserSetting
{
    public bool isBGMuiscOn;
    public bool isAutoPlayOn;
    public bool isSoundsOn;
    public int BGMusic;
    public int Sound;
    public int Autoplay;

    public int appSessionCount
    {
        get => TinyplayApp.Preferences.GetInt("AppSessionCount");
        set => TinyplayApp.Preferences.SetInt("AppSessionCount", value);
    }

    public float promoVersion
    {
        get => TinyplayApp.Preferences.GetFloat("PromoUserVersion", 1.0f);
        set => TinyplayApp.Preferences.SetFloat("PromoUserVersion", value);
    }

    public void Initialize()
    {
        // Counts on each call, so a second Initialize in one launch would count that launch twice.
        IncrementSession();
        if (IfValuesNull()) Init();
    }

    public int GetSessionCount() => appSessionCount;

    public float GetPromoVersion() => promoVersion;

    public void SetPromoVersion(float version) => promoVersion = version;

    public void SetBGMusicVal(bool on)
    {
        isBGMuiscOn = on;
        var music = BackGroundMusic.instance;
        // The music object may be missing or dead; the choice is still stored below and simply has
        // no immediate effect on playback.
        if (music != null && music.IsAlive)
        {
            if (on) music.ResumeBackGroundMusic();
            else music.PauseBackGroundMusic();
        }
        BGMusic = on ? 1 : 0;
        TinyplayApp.Preferences.SetInt("bgmusic", BGMusic);
    }

    public void SetSoundsVal(bool on)
    {
        isSoundsOn = on;
        Sound = on ? 1 : 0;
        TinyplayApp.Preferences.SetInt("sound", Sound);
    }

    public void SetAutoPlayVal(bool on)
    {
        isAutoPlayOn = on;
        Autoplay = on ? 1 : 0;
        TinyplayApp.Preferences.SetInt("autoplay", Autoplay);
    }

    public bool GetBGMusicVal()
    {
        BGMusic = TinyplayApp.Preferences.GetInt("bgmusic");
        // Only a stored 1 means on; any other number reads as off.
        isBGMuiscOn = BGMusic == 1;
        return isBGMuiscOn;
    }

    public bool GetSoundsVal()
    {
        Sound = TinyplayApp.Preferences.GetInt("sound");
        isSoundsOn = Sound == 1;
        return isSoundsOn;
    }

    public bool GetAutoPlayVal()
    {
        Autoplay = TinyplayApp.Preferences.GetInt("autoplay");
        isAutoPlayOn = Autoplay == 1;
        return isAutoPlayOn;
    }

    public int GetDaysSinceInstalled() => TinyplayApp.Preferences.GetInt(Const.daysSinceInstalled);

    /// <summary>
    /// Passes this class's own launch count, not LocalStorage's, though both updates write the same
    /// timestamp and day counter.
    /// </summary>
    public void UpdateDaysSinceInstalled() => InstallAge.Update(appSessionCount);

    private void IncrementSession()
    {
        appSessionCount = appSessionCount + 1;
        var now = TinyplayApp.LocalNow;
        // Goes through Master.instance, so the root must already exist; it does when Master's own
        // start-up makes this call.
        var analytics = Master.instance.analytics;
        // The reported number is the analytics event count, not the appSessionCount raised above.
        var sessions = AnalyticsScript.GetCountForEvent(AnalyticsConst.USER_SESSION_COUNT);
        analytics.LogUserProperty(AnalyticsConst.USER_SESSION_COUNT, sessions.ToString(CultureInfo.InvariantCulture));
        analytics.LogUserProperty(AnalyticsConst.USER_DAY_COUNT, now.ToString(CultureInfo.CurrentCulture));
    }

    private static bool IfValuesNull()
    {
        var prefs = TinyplayApp.Preferences;
        // One stored switch is enough to block the defaults: if only "sound" exists, Init is
        // skipped and the other two stay unwritten.
        return !prefs.HasKey("bgmusic") && !prefs.HasKey("sound") && !prefs.HasKey("autoplay");
    }

    private void Init()
    {
        // Sets mirrors and preferences together, so both agree that all three switches start on.
        BGMusic = Sound = Autoplay = 1;
        isBGMuiscOn = isAutoPlayOn = isSoundsOn = true;
        TinyplayApp.Preferences.SetInt("bgmusic", 1);
        TinyplayApp.Preferences.SetInt("autoplay", 1);
        TinyplayApp.Preferences.SetInt("sound", 1);
    }
}
