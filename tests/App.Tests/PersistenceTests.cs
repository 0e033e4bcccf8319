/*
 * Checks what the app keeps between launches, namely settings, session and day counters and stored
 * moments, and what it tells the user when the store cannot be written or read. Values are changed
 * through Master.instance.usersettings or directly in app.Preferences, and then looked up in the
 * file, in the preferences or on the screen. Time is moved by hand: Advance lets the periodic save
 * come due, and WaitForWrite must follow it before the file or the save's outcome is examined. Day
 * counts are worked out at launch, so those tests set the clock and then call Restart.
 */
using Tinyplay.App.Tests.Dialogs;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests;

public class PersistenceTests
{
    [Fact]
    public void A_changed_setting_reaches_the_file_within_seconds_without_a_quit_and_nothing_changed_writes_nothing()
    {
        using var app = AppHarness.Start();
        // Six seconds is longer than the five-second save interval, so what the launch itself
        // stored is written before the test makes its change.
        app.Advance(6);
        var file = Path.Combine(app.DataFolder, "preferences.json");
        Master.instance.usersettings.SetAutoPlayVal(false);
        Master.instance.usersettings.SetBGMusicVal(true); // as it was

        app.Advance(6);
        app.Preferences.WaitForWrite();

        // An entry is an object keyed by its type, as in "autoplay": {"int": 0}, and a switch that
        // is off is stored as 0.
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file)))
            Assert.Equal(0, doc.RootElement.GetProperty("autoplay").GetProperty("int").GetInt32());
        // A save replaces the whole file, so a mark added to it survives only while nothing is written.
        File.AppendAllText(file, "\n ");
        var marked = File.ReadAllBytes(file);
        // Autoplay is already off, so this call changes nothing. Had it led to a save, the
        // appended mark would be gone and the bytes would differ.
        Master.instance.usersettings.SetAutoPlayVal(false);
        app.Advance(6);
        app.Preferences.WaitForWrite();
        Assert.Equal(marked, File.ReadAllBytes(file));
    }

    [Fact]
    public void Settings_that_cannot_be_saved_are_told_once_and_again_only_after_saving_worked()
    {
        using var app = AppHarness.Start();
        app.Advance(6);
        app.Preferences.WaitForWrite();
        // Nothing can be written where the file goes: its temporary file's name is taken by a folder.
        var inTheWay = Path.Combine(app.DataFolder, "preferences.json.tmp");
        Directory.CreateDirectory(inTheWay);
        Master.instance.usersettings.SetAutoPlayVal(false);
        // Half a minute of saves failing every five seconds: one notice.
        var showings = 0;
        var shown = false;
        // 120 steps of a quarter second make 30 s; looking this often catches a notice that comes
        // and goes between two saves.
        for (var i = 0; i < 30 * 4; i++)
        {
            app.Advance(0.25);
            app.Preferences.WaitForWrite();
            var now = app.Shows(TinyplayApp.SETTINGS_NOT_SAVED_TEXT);
            // Counts only the change from hidden to shown, so a notice that stays up over many
            // steps counts once.
            if (now && !shown) showings++;
            shown = now;
        }
        Assert.Equal(1, showings);

        Directory.Delete(inTheWay);
        // With the folder gone a save can succeed again, and this change makes sure there is
        // something to write. The success is what clears SaveProblem.
        Master.instance.usersettings.SetSoundsVal(false);
        app.Advance(6);
        app.Preferences.WaitForWrite();
        Assert.Null(app.Preferences.SaveProblem);
        Assert.DoesNotContain(app.LogLines, l => l.StartsWith("[error]"));
    }

    [Fact]
    public void Settings_that_cannot_be_saved_from_the_start_are_told_once_the_main_screen_is_up()
    {
        var folder = Directory.CreateTempSubdirectory("tinyplay-unsaveable-").FullName;
        try
        {
            // The obstacle has to exist before the launch, so that the very first save already
            // fails.
            Directory.CreateDirectory(Path.Combine(folder, "preferences.json.tmp"));
            // Declared inside the try, so the app is disposed before the finally block deletes its
            // data folder.
            using var app = AppHarness.Start(new HarnessOptions { DataFolder = folder });
            var shown = false;
            // Looks every quarter second for at most 12 s and stops at the first sight of the
            // notice, since it may be gone again later.
            for (var i = 0; i < 12 * 4 && !shown; i++)
            {
                app.Advance(0.25);
                app.Preferences.WaitForWrite();
                shown = app.Shows(TinyplayApp.SETTINGS_NOT_SAVED_TEXT);
            }
            Assert.NotNull(app.Preferences.SaveProblem);
            Assert.True(shown, "no notice in 12 s of a first run whose settings cannot be saved");
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Three_days_and_twenty_three_hours_after_install_the_app_counts_three_days()
    {
        using var app = AppHarness.Start();
        // That is 95 hours, or 3.96 days; the count drops the fraction and gives 3.
        app.Clock.SetUtcNow(app.Clock.UtcNow.AddDays(3).AddHours(23));
        app.Restart();
        Assert.Equal(3, app.Preferences.GetInt("DaysSinceInstalled"));
        Assert.Equal(3, Master.instance.usersettings.GetDaysSinceInstalled());
    }

    [Fact]
    public void A_clock_set_back_36_hours_gives_minus_one_day_and_keeps_the_install_moment()
    {
        using var app = AppHarness.Start();
        var installed = DateUtils.GetDateTime("InstallTimeStamp_");
        // Minus 36 hours is -1.5 days. Cutting towards zero gives -1, where rounding down would
        // give -2.
        app.Clock.SetUtcNow(app.Clock.UtcNow.AddHours(-36));
        app.Restart();
        Assert.Equal(-1, app.Preferences.GetInt("DaysSinceInstalled"));
        Assert.Equal(installed, DateUtils.GetDateTime("InstallTimeStamp_"));
    }

    [Fact]
    public void A_local_counter_at_one_while_the_settings_counter_is_further_rewrites_the_install_moment()
    {
        using var app = AppHarness.Start();
        app.Clock.SetUtcNow(app.Clock.UtcNow.AddDays(10));
        app.Preferences.SetInt("AppSessionCount", 4);
        // Without its key this counter starts over and stands at one after the next launch, while
        // AppSessionCount goes on from 4 to 5. That launch takes the moment for a new install, so
        // the day count is 0 and not 10.
        app.Preferences.DeleteKey("SessionCounter");
        app.Preferences.Save();
        app.Restart();
        Assert.Equal(5, app.Preferences.GetInt("AppSessionCount"));
        Assert.Equal(0, app.Preferences.GetInt("DaysSinceInstalled"));
        Assert.Equal(app.Clock.UtcNow.Date, DateUtils.GetDateTime("InstallTimeStamp_").Date);
    }

    [Fact]
    public void A_store_holding_only_the_sound_switch_gets_no_defaults()
    {
        // Holding the app before its first frame lets the test store a value before the step that
        // would write the defaults has run.
        using var app = AppHarness.Start(new HarnessOptions { StopBeforeFirstFrame = true });
        app.Preferences.SetInt("sound", 0);
        app.Frames(2);
        var settings = Master.instance.usersettings;
        // One stored key is enough for the store to count as already set up, so bgmusic is never
        // written, and a switch without a key reads as off.
        Assert.False(app.Preferences.HasKey("bgmusic"));
        Assert.False(settings.GetBGMusicVal() || settings.GetSoundsVal() || settings.GetAutoPlayVal());
    }

    /// <summary>
    /// A switch is compared with 1, not with "anything but zero", so a stored 2 or -1 reads as off.
    /// </summary>
    [Theory]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    [InlineData(1, true)]
    public void Only_one_counts_as_on(int stored, bool on)
    {
        using var app = AppHarness.Start();
        app.Preferences.SetInt("autoplay", stored);
        Assert.Equal(on, Master.instance.usersettings.GetAutoPlayVal());
    }

    [Fact]
    public void A_moment_keeps_its_whole_seconds_across_a_leap_day_and_an_unsaved_prefix_reads_as_now()
    {
        using var app = AppHarness.Start();
        var moment = new DateTime(2024, 2, 29, 23, 59, 59, 700, DateTimeKind.Utc);
        DateUtils.SaveDateTime("Leap_", moment);
        // A moment is stored as six integers, each under the prefix plus the part's name; there is
        // no part for the 700 ms, so they are lost.
        var parts = new[] { "year", "month", "day", "hour", "minute", "second" }.Select(p => app.Preferences.GetInt("Leap_" + p));
        Assert.Equal(new[] { 2024, 2, 29, 23, 59, 59 }, parts);
        Assert.Equal(new DateTime(2024, 2, 29, 23, 59, 59, DateTimeKind.Utc), DateUtils.GetDateTime("Leap_"));

        // A missing moment falls back to the current clock, so the time elapsed since it is 0 and
        // not a span of many years.
        Assert.Equal(app.Clock.UtcNow, DateUtils.GetDateTime("Never_"));
        Assert.Equal(0, DateUtils.DifferenceInTimeFromNow_SEC("Never_"));
    }

    [Fact]
    public void Values_of_every_type_survive_the_next_launch()
    {
        using var app = AppHarness.Start();
        // Covers a float, a switch kept as an integer and a string. 1.5 is exact in binary, so the
        // float can be compared without a tolerance.
        Master.instance.usersettings.SetPromoVersion(1.5f);
        Master.instance.usersettings.SetAutoPlayVal(false);
        app.Preferences.SetString("main_activity_start_time", "03/02/2026 09:30:00");
        app.Restart();
        Assert.Equal(1.5f, Master.instance.usersettings.GetPromoVersion());
        Assert.False(Master.instance.usersettings.GetAutoPlayVal());
        Assert.Equal("03/02/2026 09:30:00", app.Preferences.GetString("main_activity_start_time"));
    }

    [Fact]
    public void A_corrupt_preferences_file_is_set_aside_and_the_app_starts_on_defaults()
    {
        var folder = Directory.CreateTempSubdirectory("tinyplay-corrupt-").FullName;
        try
        {
            // The first entry is well formed and the text breaks only after it.
            File.WriteAllText(Path.Combine(folder, "preferences.json"), "{\"AppSessionCount\": {\"int\": 7}, oops");
            using var app = AppHarness.Start(new HarnessOptions { DataFolder = folder });
            Assert.Equal(TinyplayApp.MainScene, app.Runtime.CurrentScene);
            // Nothing is salvaged from the broken file: the 7 is dropped and this launch counts as
            // session 1.
            Assert.Equal(1, app.Preferences.GetInt("AppSessionCount"));
            // The unreadable file is kept under a new name with its content intact, so it can
            // still be examined.
            var aside = Assert.Single(Directory.GetFiles(folder, "preferences.json.corrupt-*"));
            Assert.Contains("oops", File.ReadAllText(aside));
            Assert.Single(app.LogLines, l => l.Contains("preferences file") && l.Contains("unreadable"));
            // Music back on where a parent had turned it off: they are told, once.
            app.Advance(1.5);
            Assert.True(app.Shows(Playlist.SETTINGS_RESET_TEXT));
            // Gives the periodic save time to write a readable file; the next launch then finds
            // nothing to reset and has no notice to show.
            app.Advance(6);
            app.Preferences.WaitForWrite();
            app.Restart();
            app.Advance(1.5);
            Assert.False(app.Shows(Playlist.SETTINGS_RESET_TEXT));
        }
        finally { Directory.Delete(folder, true); }
    }
}
