using lmr.analytics;
using promo;
using Tinyplay.App;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;
using ui.dialogs;

namespace ui
{
    /// <summary>
    /// The main screen's grown-up controls: settings, rate-us and exit behind the parental gate, the promotion
    /// button straight to its dialog, and the promotion picture that changes every five seconds.
    /// </summary>
    public sealed class MainInteractables : SceneComponent
    {
        public const string PRESSED = "Pressed";
        public const double PROMO_INTERVAL = 5;
        /// <summary>How long the buttons ignore presses once the player has closed over them.</summary>
        public const double PRESS_GUARD_SECONDS = 0.5;

        private static MainInteractables? _instance;

        static MainInteractables()
        {
            TinyplayApp.OnReset(() => _instance = null);
        }

        public Image? promoImage;
        public Animator? animExit;
        public SceneObject? promoParentObject;
        private Dialogs? _dialogs;
        private PromoApps? _promo;
        private UserSetting? _usersettings;
        private int _promoIndex = -1;
        private bool _hiddenOnce;
        private double _shownAt = double.NegativeInfinity;

        public static MainInteractables? instance => _instance is { IsAlive: true } live ? live : null;

        public int promoIndex => _promoIndex;

        protected override void OnCreate()
        {
            _instance = this;
            _usersettings = Master.instance.usersettings;
            promoParentObject = promoImage?.Object.Parent;
        }

        protected override void OnStart()
        {
            _dialogs = Master.instance.dialogs;
            _promo = Master.instance.promo;
            if (_promo != null) _promo.promoLoaded += OnPromoUpdate;
            var apps = Master.instance.promoApps;
            if (apps.Length == 0) return;
            _promoIndex = 0;
            ShowPromo(apps[0]);
            StartRotation();
        }

        // The catalogue outlives the scene; a reloaded screen must not be called through the old one.
        protected override void OnDestroyed()
        {
            if (_promo != null) _promo.promoLoaded -= OnPromoUpdate;
        }

        protected override void OnDisable() => _hiddenOnce = true;

        // The player's home button sits where settings does: a child's second tap on home would land on it.
        protected override void OnEnable()
        {
            if (_hiddenOnce) _shownAt = Runtime.Time.RealTime;
        }

        private bool JustShown => Runtime.Time.RealTime - _shownAt < PRESS_GUARD_SECONDS;

        public void ClickSettings()
        {
            if (JustShown) return;
            Dialogs()?.ShowDialog(DialogType.Settings);
            Master.instance.analytics?.LogEvent(AnalyticsConst.SETTINGS_CLICKED, "", "");
            Master.instance.sounds.PlayAudio(SoundClips.PLOP);
        }

        public void ClickRateUs()
        {
            if (JustShown) return;
            Dialogs()?.ShowDialog(DialogType.RateUs);
            Master.instance.sounds.PlayAudio(SoundClips.PLOP);
        }

        public void ClickPromo()
        {
            if (!JustShown) Dialogs()?.ShowDialogDirect(DialogType.Promo);
        }

        public void OnExitButtonClick()
        {
            if (!JustShown) animExit?.SetTrigger(PRESSED);
        }

        /// <summary>The parental gate, then the app ends (preferences are saved on the way out).</summary>
        public void ClickQuit() => Dialogs()?.ShowDialogBox(Quit, "close Tinyplay");

        public void DisablePromo() => promoParentObject?.SetActive(false);

        public void NextPromo()
        {
            var apps = Master.instance.promoApps;
            if (apps.Length == 0) return;
            _promoIndex = (_promoIndex + 1) % apps.Length;
            ShowPromo(apps[_promoIndex]);
        }

        public void OnPromoUpdate(PromoApp[]? apps)
        {
            promoParentObject?.SetActive(true);
            if (apps == null || apps.Length == 0) return;
            if (_promoIndex >= 0 && _promoIndex < apps.Length) return;
            _promoIndex = _promoIndex == -1 ? 0 : _promoIndex % apps.Length;
            ShowPromo(apps[_promoIndex]);
            // A rotation already running goes on beside this one.
            StartRotation();
        }

        private void StartRotation() => ScheduleRepeating(NextPromo, PROMO_INTERVAL, PROMO_INTERVAL);

        private void ShowPromo(PromoApp app)
        {
            if (promoImage == null) return;
            promoImage.Picture = PromoView.Thumbnail(app);
            promoImage.Enabled = true;
            promoParentObject?.SetActive(true);
        }

        private Dialogs? Dialogs() => _dialogs is { IsAlive: true } live ? live : _dialogs = Master.instance.dialogs;

        private static void Quit() => TinyplayApp.Services.Quit();
    }
}
