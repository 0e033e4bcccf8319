/*
 * Copies the stored user settings onto three switches when shown, and writes a switch back the
 * moment its handler runs, so closing has nothing left to save. One flag swaps the two tabs, and
 * hiding the dialog brings the settings tab back to the front. Opening it also starts a named
 * repeating task that steps through the promoted apps, changing picture and link together, until
 * Close cancels it. Links and further dialogs go out through Dialogs.
 */
using System.Numerics;
using lmr.analytics;
using promo;
using Tinyplay.App;
using Tinyplay.Engine.Rendering;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace ui.dialogs
{
    /// <summary>
    /// The grown-up page: a settings tab with the music, sound and autoplay switches and deleting all videos,
    /// and another tab with the version, a rotating promotion and the rating, feedback and privacy links.
    /// </summary>
    public sealed class SettingsDialog : DialogBase
    {
        public const double PROMO_DURATION = 5.0;
        /// <summary>
        /// Both values go into the x of the check image's pivot, not into an anchor: 0.06 for off
        /// and 0.94 for on, mirrored around 0.5.
        /// </summary>
        public const float TOGGLE_OFF_ANCHOR_X = 0.06f;
        public const float TOGGLE_ON_ANCHOR_X = 0.94f;
        public const string OPEN = "open";
        public const string DELETE_TITLE = "Delete?";
        public const string DELETE_TEXT = "Are you sure you want to delete all videos?";
        /// <summary>
        /// InitPromo schedules the rotation under this name, and Close can cancel it only by the
        /// same one.
        /// </summary>
        private const string PromoRotation = "PromoRotation";

        /// <summary>
        /// Active and inactive labels share Theme.Ink by default, so it is the background colour
        /// that marks the chosen tab.
        /// </summary>
        public Rgba label_active_color = Theme.Ink;
        public Rgba label_inactive_color = Theme.Ink;
        public Rgba label_active_bg_color = Theme.Sun;
        public Rgba label_inactive_bg_color = Theme.Off;
        public Label? settings_label;
        public Label? others_label;
        public Label? version_label;
        public Image? settings_bg;
        public Image? others_bg;
        public SceneObject? settings_panel;
        public SceneObject? others_panel;
        public Image? promo;
        public Rgba check_color = Theme.SwitchOn;
        public Rgba uncheck_color = Theme.SwitchOff;
        /// <summary>
        /// t_music is tied to the stored sounds value; background music belongs to t_bgmusic.
        /// </summary>
        public Toggle? t_music;
        public Toggle? t_bgmusic;
        public Toggle? t_autoplay;
        public Image? t_bgmusic_bg;
        public Image? t_music_bg;
        public Image? t_autoplay_bg;
        public Image? t_bgmusic_c;
        public Image? t_music_c;
        public Image? t_autoplay_c;
        public string privacyUrl = "";
        private Dialogs? _dialogs;
        private PromoApp[] _promoApps = Array.Empty<PromoApp>();
        /// <summary>
        /// Survives closing, so the next opening carries on from the app shown last.
        /// </summary>
        private int _currentPromoIndex;
        /// <summary>
        /// Goes with _currentPromoIndex; while it is empty, ClickPromo does nothing.
        /// </summary>
        private string _promoUrl = "";
        private Animator? _promoAnim;

        public int currentPromoIndex => _currentPromoIndex;
        public string promoUrl => _promoUrl;

        public override void Show()
        {
            var settings = Master.instance.usersettings;
            // The switches follow the stored settings, without raising their change handlers.
            Restyle(t_bgmusic, settings.GetBGMusicVal(), t_bgmusic_bg, t_bgmusic_c);
            Restyle(t_music, settings.GetSoundsVal(), t_music_bg, t_music_c);
            Restyle(t_autoplay, settings.GetAutoPlayVal(), t_autoplay_bg, t_autoplay_c);
            // Fetched before InitPromo starts the rotation, because NextPromo fires a trigger on
            // it.
            _promoAnim = promo?.Object.GetComponent<Animator>();
            ShowVersion();
            base.Show();
            InitPromo();
        }

        public override void Close()
        {
            base.Close();
            // Ends the rotation that Show began; the next Show schedules it again.
            CancelScheduled(PromoRotation);
        }

        // Hidden by any means, the dialog opens on the settings tab next time.
        protected override void OnDisable() => ShowSettings();

        public void ShowSettings() => SelectTab(settings: true);

        public void ShowOthers() => SelectTab(settings: false);

        /// <summary>
        /// Reads the new state from the toggle passed in, restyles the switch, then stores the
        /// value. The event carries a fixed "1", so it counts flips without telling on from off.
        /// </summary>
        public void ToggleBackgroundMusic(Toggle toggleRef)
        {
            ToggleState(toggleRef.IsOn, t_bgmusic_bg, t_bgmusic_c);
            Master.instance.usersettings.SetBGMusicVal(toggleRef.IsOn);
            Master.instance.analytics?.LogEvent(AnalyticsConst.MUSIC_CLICK, "1", "");
        }

        public void ToggleMusic(Toggle toggleRef)
        {
            ToggleState(toggleRef.IsOn, t_music_bg, t_music_c);
            Master.instance.usersettings.SetSoundsVal(toggleRef.IsOn);
            Master.instance.analytics?.LogEvent(AnalyticsConst.SOUND_CLICKED, "1", "");
        }

        /// <summary>
        /// Restyles and stores like the other two switches, but logs no event.
        /// </summary>
        public void ToggleAutoplay(Toggle toggleRef)
        {
            ToggleState(toggleRef.IsOn, t_autoplay_bg, t_autoplay_c);
            Master.instance.usersettings.SetAutoPlayVal(toggleRef.IsOn);
        }

        /// <summary>
        /// Deletes nothing itself: DeleteAllVideos runs as the callback of the Delete button, and
        /// Cancel has no callback.
        /// </summary>
        public void ClickDeleteAllVideos()
        {
            _dialogs ??= Master.instance.dialogs;
            _dialogs?.ShowGenericDialogDirect(DELETE_TITLE, DELETE_TEXT,
                [new misc.LabelledAction("Delete", DeleteAllVideos, destructive: true), new misc.LabelledAction("Cancel", null)], false);
        }

        public void AskForFeedback()
        {
            // Closing first ends the promo rotation before the feedback dialog opens.
            Close();
            _dialogs ??= Master.instance.dialogs;
            _dialogs?.ShowDialogDirect(DialogType.Feedback);
        }

        /// <summary>
        /// Leaves this dialog open behind the link, unlike AskForFeedback.
        /// </summary>
        public void ClickRateUs() => Dialogs.OpenLinkFromDialog(StoreLinks.OwnStorePage());

        public void ClickPromo()
        {
            if (!string.IsNullOrEmpty(_promoUrl)) Dialogs.OpenLinkFromDialog(_promoUrl);
        }

        public void ClickUrl(string url)
        {
            Dialogs.OpenLinkFromDialog(url);
            Master.instance.analytics?.LogEvent(AnalyticsConst.PRIVACY_CLICKED, "1", "");
        }

        private void ShowVersion()
        {
            if (version_label != null) version_label.Text = "v " + TinyplayApp.Services.VersionText;
        }

        /// <summary>
        /// Sets the look separately, because SetWithoutNotify raises no handler that would call
        /// ToggleState.
        /// </summary>
        private void Restyle(Toggle? toggle, bool on, Image? bg, Image? check)
        {
            toggle?.SetWithoutNotify(on);
            ToggleState(on, bg, check);
        }

        private void ToggleState(bool state, Image? bg, Image? check)
        {
            if (bg != null) bg.Color = state ? check_color : uncheck_color;
            if (check != null) check.Object.Layout.Pivot = new Vector2(state ? TOGGLE_ON_ANCHOR_X : TOGGLE_OFF_ANCHOR_X, 0.5f);
        }

        /// <summary>
        /// Both tabs take opposite values from one flag, so exactly one is styled active and has
        /// its panel shown.
        /// </summary>
        private void SelectTab(bool settings)
        {
            if (settings_label != null) settings_label.Color = settings ? label_active_color : label_inactive_color;
            if (settings_bg != null) settings_bg.Color = settings ? label_active_bg_color : label_inactive_bg_color;
            if (others_label != null) others_label.Color = settings ? label_inactive_color : label_active_color;
            if (others_bg != null) others_bg.Color = settings ? label_inactive_bg_color : label_active_bg_color;
            settings_panel?.SetActive(settings);
            others_panel?.SetActive(!settings);
        }

        private void InitPromo()
        {
            _promoApps = Master.instance.promoApps;
            if (_promoApps.Length == 0) return;
            // The list may be shorter than last time: a kept index of 4 with three apps starts
            // again at 0.
            if (_currentPromoIndex >= _promoApps.Length) _currentPromoIndex = 0;
            _promoUrl = PromoView.StoreUrl(_promoApps[_currentPromoIndex]);
            // Show may run twice without a Close between; cancelling first keeps a single rotation
            // going.
            CancelScheduled(PromoRotation);
            ScheduleRepeating(NextPromo, 0, PROMO_DURATION, PromoRotation);
        }

        /// <summary>
        /// Steps first and shows afterwards. With three apps the index runs 0, 1, 2 and then (2 +
        /// 1) % 3 = 0; with one app it stays at 0. The length check also keeps the modulo from
        /// dividing by zero.
        /// </summary>
        private void NextPromo()
        {
            if (_promoApps.Length == 0) return;
            _currentPromoIndex = (_currentPromoIndex + 1) % _promoApps.Length;
            var app = _promoApps[_currentPromoIndex];
            if (promo != null) promo.Picture = PromoView.Thumbnail(app);
            _promoUrl = PromoView.StoreUrl(app);
            _promoAnim?.SetTrigger(OPEN);
        }

        private void DeleteAllVideos()
        {
            // The folder is deleted before the main scene loads, so the scene does not start while
            // the deletion is still under way.
            FileUtils.DeleteFolder(Path.Combine(FileUtils.DataFolder, FileUtils.VIDEO_FOLDER));
            Runtime.LoadScene(TinyplayApp.MainScene);
        }
    }
}
