using promo;
using Tinyplay.Testing;
using ui.dialogs;

namespace Tinyplay.App.Tests.Dialogs;

public sealed class SettingsDialogTests
{
    private static readonly Dictionary<string, object?> AnalyticsOn = new() { ["ENABLE_FIREBASE_ANALYTICS"] = true };

    private static SettingsDialog Open(AppHarness app)
    {
        app.Manager().ShowDialogDirect(DialogType.Settings);
        app.Advance(0.4);
        return (SettingsDialog)app.Manager().GetDialog(DialogType.Settings)!;
    }

    private static PromoApp[] Apps(int n) =>
        Enumerable.Range(0, n).Select(i => new PromoApp { name = "app" + i, googleUrl = "https://store.example/app" + i }).ToArray();

    private static void Catalogue(AppHarness app, int n)
    {
        app.Advance(2); // the catalogue's own start-up load is done
        Master.instance.promo!.promoLoaded!.Invoke(Apps(n));
    }

    [Fact]
    public void Stored_music_off_shows_its_switch_off_and_the_others_on()
    {
        using var app = AppHarness.Start();
        Master.instance.usersettings.SetBGMusicVal(false);
        var dialog = Open(app);
        Assert.Equal(dialog.uncheck_color, dialog.t_bgmusic_bg!.Color);
        Assert.Equal(new System.Numerics.Vector2(0.06f, 0.5f), dialog.t_bgmusic_c!.Object.Layout.Pivot);
        Assert.False(dialog.t_bgmusic!.IsOn);
        Assert.Equal(dialog.check_color, dialog.t_music_bg!.Color);
        Assert.Equal(new System.Numerics.Vector2(0.94f, 0.5f), dialog.t_autoplay_c!.Object.Layout.Pivot);
    }

    [Fact]
    public void Switching_music_off_stops_it_at_once_and_each_switch_stores_its_setting()
    {
        using var app = AppHarness.Start(new HarnessOptions { Remote = AnalyticsOn });
        app.Advance(0.5);
        var music = BackGroundMusic.instance!.bgMusicSource!;
        Assert.True(music.IsPlaying);
        var dialog = Open(app);

        app.TapIn(dialog, "Card/SettingsPanel/MusicSwitch");
        Assert.False(music.IsPlaying);
        Assert.Equal(0, app.Preferences.GetInt("bgmusic"));
        Assert.Equal(dialog.uncheck_color, dialog.t_bgmusic_bg!.Color);

        app.TapIn(dialog, "Card/SettingsPanel/SoundsSwitch");
        app.TapIn(dialog, "Card/SettingsPanel/AutoplaySwitch");
        Assert.Equal((0, 0), (app.Preferences.GetInt("sound"), app.Preferences.GetInt("autoplay")));

        app.TapIn(dialog, "Card/SettingsPanel/MusicSwitch");
        Assert.True(music.IsPlaying);
        var events = app.AnalyticsLines().Where(l => l.Kind == "event").Select(l => (l.Name, l.Parameter ?? "", l.Value ?? "")).ToArray();
        Assert.Equal(new[] { ("music_clicked", "1", ""), ("sound_clicked", "1", ""), ("music_clicked", "1", "") }, events);
    }

    [Fact]
    public void A_fresh_dialog_shows_the_second_promoted_app_first_and_moves_on_every_five_seconds()
    {
        using var app = AppHarness.Start();
        Catalogue(app, 3);
        var dialog = Open(app);
        var seen = new List<int> { dialog.currentPromoIndex };
        app.Advance(5);
        seen.Add(dialog.currentPromoIndex);
        app.Advance(5);
        seen.Add(dialog.currentPromoIndex);
        Assert.Equal(new[] { 1, 2, 0 }, seen);
        Assert.Equal("https://store.example/app0", dialog.promoUrl);

        dialog.ShowOthers();
        app.Advance(0.1);
        app.TapIn(dialog, "Card/OthersPanel/Promo");
        Assert.Equal("https://store.example/app0", app.OpenedUrls.Last());
    }

    [Fact]
    public void A_list_that_shrank_below_the_kept_index_starts_again_from_the_first_app()
    {
        using var app = AppHarness.Start();
        Catalogue(app, 5);
        var dialog = Open(app);
        app.Advance(15.1);
        Assert.Equal(4, dialog.currentPromoIndex);
        dialog.Close();
        app.Advance(10);
        Assert.Equal(4, dialog.currentPromoIndex); // no rotation while hidden

        Master.instance.promo!.promoLoaded!.Invoke(Apps(2));
        Open(app);
        Assert.Equal(1, dialog.currentPromoIndex);
    }

    [Fact]
    public void An_empty_promotion_list_rotates_nothing()
    {
        using var app = AppHarness.Start();
        Catalogue(app, 0);
        var dialog = Open(app);
        app.Advance(6);
        Assert.Equal(0, dialog.currentPromoIndex);
        Assert.Equal("", dialog.promoUrl);
    }

    [Fact]
    public void Cancel_keeps_the_videos_and_delete_removes_them_and_rebuilds_the_main_screen()
    {
        using var app = AppHarness.Start();
        var video = Path.Combine(app.DataFolder, "PlayLocalFolder", "abc_song", "abc_song.mp4");
        Directory.CreateDirectory(Path.GetDirectoryName(video)!);
        File.WriteAllBytes(video, new byte[1000]);
        app.Runtime.LoadScene(TinyplayApp.MainScene);
        app.Frames(3);
        Assert.Contains(app.Find<Playlist>().videoThumbnails, t => t.GetMediaStatus() == MediaStatus.PLAY);

        var dialog = Open(app);
        dialog.ClickDeleteAllVideos();
        var box = app.Manager().genericDialog!;
        Assert.Equal(("Delete?", "Are you sure you want to delete all videos?"), (box.head!.Text, box.content!.Text));
        Assert.False(box.close!.ActiveSelf);
        Assert.Equal(Scenes.DialogKit.Warning, box.b1!.GetComponent<Engine.UI.Image>()!.Color);
        Assert.False(dialog.IsVisible());
        app.Advance(0.4);
        app.TapIn(box, "Card/B2"); // Cancel
        Assert.False(box.IsVisible());
        Assert.True(File.Exists(video));

        dialog = Open(app);
        dialog.ClickDeleteAllVideos();
        app.Advance(0.4);
        app.TapIn(app.Manager().genericDialog!, "Card/B1"); // Delete
        app.Frames(3);

        Assert.False(Directory.Exists(Path.Combine(app.DataFolder, "PlayLocalFolder")));
        Assert.False(dialog.IsAlive); // the old screen went with the reload
        Assert.All(app.Find<Playlist>().videoThumbnails, t => Assert.Equal(MediaStatus.DOWNLOAD, t.GetMediaStatus()));
        Assert.False(app.Manager().isAnyDialogOpened);
    }

    [Fact]
    public void Hidden_on_the_other_tab_it_reopens_on_the_settings_tab()
    {
        using var app = AppHarness.Start();
        var dialog = Open(app);
        app.TapIn(dialog, "Card/OthersTab");
        Assert.True(dialog.others_panel!.ActiveSelf);
        Assert.False(dialog.settings_panel!.ActiveSelf);
        Assert.Equal(dialog.label_active_bg_color, dialog.others_bg!.Color);

        app.Runtime.RaiseFocus(false);
        Open(app);

        Assert.True(dialog.settings_panel.ActiveSelf);
        Assert.False(dialog.others_panel.ActiveSelf);
        Assert.Equal(dialog.label_active_bg_color, dialog.settings_bg!.Color);
        Assert.Equal(dialog.label_inactive_bg_color, dialog.others_bg.Color);
    }

    [Fact]
    public void The_other_tab_shows_the_version_and_opens_the_store_privacy_and_feedback_pages()
    {
        using var app = AppHarness.Start(new HarnessOptions { Remote = AnalyticsOn });
        var dialog = Open(app);
        dialog.ShowOthers();
        app.Frames(2);
        Assert.True(app.Shows("v " + TinyplayApp.Services.VersionText));

        app.TapIn(dialog, "Card/OthersPanel/RateUs");
        app.TapIn(dialog, "Card/OthersPanel/Privacy");
        Assert.Equal(new[] { "market://details?id=" + TinyplayApp.Settings.ApplicationId, TinyplayApp.Settings.PrivacyPolicyUrl },
            app.OpenedUrls.TakeLast(2));
        Assert.Contains(app.AnalyticsLines(), l => l is { Name: "privacy_clicked", Parameter: "1", Value: "" });

        app.TapIn(dialog, "Card/OthersPanel/Feedback");
        Assert.False(dialog.IsVisible());
        Assert.Null(app.Manager().parentalDialog);
        Assert.True(((DialogBase)app.Manager().GetDialog(DialogType.Feedback)!).IsVisible());
    }
}
