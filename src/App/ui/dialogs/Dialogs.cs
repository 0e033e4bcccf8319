using misc;
using Tinyplay.App;
using Tinyplay.Engine.Input;
using Tinyplay.Engine.Scene;
using Tinyplay.Engine.UI;

namespace ui.dialogs
{
    /// <summary>
    /// The dialog manager of the main scene: makes each dialog from its template on first use, shows one at a
    /// time over a dimming overlay, and closes everything when the app gains or loses focus. It registers
    /// itself with the root when created.
    /// </summary>
    public sealed class Dialogs : SceneComponent
    {
        public const string SETTINGS_TEMPLATE = "SettingsDialog";
        public const string FEEDBACK_TEMPLATE = "FeedbackDialog";
        public const string RATEUS_TEMPLATE = "RateUsDialog";
        public const string PROMO_TEMPLATE = "PromoDialog";
        public const string PARENTAL_TEMPLATE = "ParentalDialog";
        public const string GENERIC_TEMPLATE = "GenericDialog";
        public const string LINK_FAILED_TEXT = "This page could not be opened here.";

        public Image? overlay;
        /// <summary>A notice over the dialogs, for what a grown-up asked for that did not happen.</summary>
        public Toast? notice;
        public string feedbackTemplate = FEEDBACK_TEMPLATE;
        public string settingsTemplate = SETTINGS_TEMPLATE;
        public string parentalTemplate = PARENTAL_TEMPLATE;
        public string rateUsTemplate = RATEUS_TEMPLATE;
        public string promoTemplate = PROMO_TEMPLATE;
        public string genericTemplate = GENERIC_TEMPLATE;
        public DialogBase? lastDialogOpened;
        public bool isAnyDialogOpened;

        private readonly IDialog?[] _dialogs = new IDialog?[Enum.GetValues<DialogType>().Length];
        private GenericDialog? _genericDialog;
        private ParentalDialog? _parentalDialog;
        public ParentalDialog? currentDialog;
        private MainSceneUserInput? _mainInput;

        public bool OverlayStatus
        {
            get => overlay is { IsAlive: true, Enabled: true };
            set
            {
                if (overlay is { IsAlive: true }) overlay.Enabled = value;
            }
        }

        /// <summary>The dialog of <paramref name="type"/> if it has been made.</summary>
        public IDialog? GetDialog(DialogType type) => _dialogs[(int)type];

        public GenericDialog? genericDialog => _genericDialog;
        public ParentalDialog? parentalDialog => _parentalDialog;

        protected override void OnCreate() => Master.instance.RegisterDialogs(this);

        public void InitDialog(DialogType type)
        {
            _dialogs[(int)type] = Make<DialogBase>(TemplateOf(type));
        }

        public void ShowDialogDirect(DialogType type)
        {
            if (_dialogs[(int)type] == null) InitDialog(type);
            if (_dialogs[(int)type] is not DialogBase dialog)
            {
                Log.Warn($"the {type} dialog cannot open: its template '{TemplateOf(type)}' is missing");
                return;
            }
            CloseLast();
            dialog.Show();
            Opened();
            lastDialogOpened = dialog;
        }

        /// <summary>Shows the parental gate; the dialog of <paramref name="type"/> follows when it is passed.</summary>
        public void ShowDialog(DialogType type)
        {
            // A grown-up is not asked to pass the gate for a dialog that cannot open.
            if (_dialogs[(int)type] == null) InitDialog(type);
            if (_dialogs[(int)type] == null)
            {
                Log.Warn($"the {type} dialog cannot open: its template '{TemplateOf(type)}' is missing");
                return;
            }
            OpenGate(() => ShowDialogDirect(type), remember: true, PurposeOf(type));
        }

        /// <summary>
        /// Shows the parental gate; <paramref name="callback"/> runs only when it is passed. The gate names
        /// <paramref name="purpose"/> ("close Tinyplay") as what passing does.
        /// </summary>
        public void ShowDialogBox(Action callback, string? purpose = null) => OpenGate(callback, remember: true, purpose);

        /// <summary>Shows the parental gate; the generic dialog follows only when it is passed.</summary>
        public void ShowGenericDialog(string head, string content, LabelledAction[] actions, bool showClose) =>
            OpenGate(() =>
            {
                _parentalDialog?.Close();
                ShowGenericDialogDirect(head, content, actions, showClose);
            }, remember: false);

        public void ShowGenericDialogDirect(string head, string content, LabelledAction[] actions, bool showClose)
        {
            _genericDialog ??= Make<GenericDialog>(genericTemplate);
            if (_genericDialog == null)
            {
                Log.Warn($"the message '{head}' cannot show: the template '{genericTemplate}' is missing");
                return;
            }
            CloseLast();
            lastDialogOpened = _genericDialog;
            _genericDialog.SetContent(head, content, actions, showClose);
            _genericDialog.Show();
            Opened();
        }

        /// <summary>Hands a link to the system; when nothing takes it, the grown-up is told over the open dialog.</summary>
        public bool OpenLink(string url)
        {
            if (TinyplayApp.Services.OpenUrl(url)) return true;
            // A web address the grown-up can type into a browser elsewhere; a store link would mean nothing to them.
            notice?.ShowToast(Tinyplay.Engine.Web.WebRequest.IsWebAddress(url) ? LINK_FAILED_TEXT + "\n" + url : LINK_FAILED_TEXT, null);
            return false;
        }

        /// <summary><see cref="OpenLink"/> of the running dialog manager, for the dialogs' own links.</summary>
        public static bool OpenLinkFromDialog(string url) =>
            Master.instance.dialogs is { } dialogs ? dialogs.OpenLink(url) : TinyplayApp.Services.OpenUrl(url);

        public void OnDialogClosed()
        {
            OverlayStatus = false;
            isAnyDialogOpened = false;
        }

        protected override void OnStart() => _mainInput = Runtime.FindComponent<MainSceneUserInput>();

        protected override void OnUpdate()
        {
            // Letters typed into a text field, or pressed while a video, a full-screen ad or the store's review
            // card covers the screen, are not shortcuts; nor while a dialog is open, which they would replace.
            if (isAnyDialogOpened || Runtime.Ui.Focused != null || !MainScreenShown() || Master.instance.interstitial.IsShowing
                || TinyplayApp.Review.Card is { IsAlive: true }) return;
            var input = Runtime.Input;
            if (input.WentDown(Key.S)) ShowDialog(DialogType.Settings);
            else if (input.WentDown(Key.F)) ShowDialog(DialogType.Feedback);
            else if (input.WentDown(Key.R)) ShowDialog(DialogType.RateUs);
            else if (input.WentDown(Key.O)) ShowDialogDirect(DialogType.Promo);
        }

        // Gaining or losing focus alike: a gate waiting for an answer is dropped with its request.
        protected override void OnAppFocus(bool focused)
        {
            if (lastDialogOpened is { IsAlive: true } last) last.Close();
            if (_parentalDialog is { IsAlive: true } gate) gate.Close();
            if (currentDialog is { IsAlive: true } current) current.Close();
        }

        private void OpenGate(Action onPassed, bool remember, string? purpose = null)
        {
            if (_parentalDialog == null)
            {
                _parentalDialog = Make<ParentalDialog>(parentalTemplate);
                if (remember) currentDialog = _parentalDialog;
            }
            if (_parentalDialog == null)
            {
                Log.Warn($"the parental gate cannot open: its template '{parentalTemplate}' is missing");
                return;
            }
            CloseLast();
            lastDialogOpened = _parentalDialog;
            _parentalDialog.SetCallback(onPassed);
            _parentalDialog.SetPurpose(purpose);
            _parentalDialog.Show();
            Opened();
        }

        private bool MainScreenShown() => _mainInput is not { IsAlive: true } main || main.IsActiveAndEnabled;

        private void CloseLast()
        {
            if (lastDialogOpened is { IsAlive: true } last) last.Close();
        }

        private void Opened()
        {
            OverlayStatus = true;
            isAnyDialogOpened = true;
        }

        private static string? PurposeOf(DialogType type) => type switch
        {
            DialogType.Settings => "open the settings",
            DialogType.Feedback => "write to us",
            DialogType.RateUs => "rate Tinyplay",
            _ => null,
        };

        private string TemplateOf(DialogType type) => type switch
        {
            DialogType.Settings => settingsTemplate,
            DialogType.Feedback => feedbackTemplate,
            DialogType.RateUs => rateUsTemplate,
            _ => promoTemplate,
        };

        // Instances live under the manager, hidden until shown; one that lacks its dialog component is dropped.
        private T? Make<T>(string template) where T : DialogBase
        {
            var obj = TinyplayApp.Templates.Instantiate(Runtime, template, Object);
            if (obj == null) return null;
            var dialog = obj.GetComponent<T>();
            if (dialog == null)
            {
                Log.Warn($"template '{template}' has no {typeof(T).Name}");
                obj.Destroy();
                return null;
            }
            obj.SetActive(false);
            return dialog;
        }
    }
}
