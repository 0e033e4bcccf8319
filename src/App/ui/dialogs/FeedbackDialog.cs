using Tinyplay.App;
using Tinyplay.Engine.UI;

namespace ui.dialogs
{
    /// <summary>Takes a grown-up's message and hands it to the mail app, addressed to the makers.</summary>
    public sealed class FeedbackDialog : DialogBase
    {
        public const string NO_MAIL_TEXT = "No mail program took the message. It is kept here.";
        public const string EMPTY_TEXT = "Write your message above first.";
        /// <summary>Where the message not yet handed on is kept, so it outlives the app as the notice promises.</summary>
        public const string DRAFT_KEY = "FeedbackDraft";

        /// <summary>The notice in full: with no mail program, the grown-up still needs somewhere to write.</summary>
        public static string NoMailNotice(string supportAddress) => $"{NO_MAIL_TEXT}\nYou can write to {supportAddress} yourself.";

        public TextInput? content;
        /// <summary>Says why the message is still here; hidden until then.</summary>
        public Label? problem;

        public void Submit()
        {
            var text = content?.Text ?? "";
            // A press that does nothing would look broken.
            if (text.Length == 0)
            {
                if (problem != null) problem.Text = EMPTY_TEXT;
                problem?.Object.SetActive(true);
                content?.Focus();
                return;
            }
            // Without a mail program the message would be lost with the dialog: it stays, and the grown-up is told.
            var handed = TinyplayApp.Services.OpenUrl(StoreLinks.Mail(TinyplayApp.Settings.SupportAddress, StoreLinks.FeedbackSubject(), text));
            if (problem != null) problem.Text = NoMailNotice(TinyplayApp.Settings.SupportAddress);
            problem?.Object.SetActive(!handed);
            // The press on Send took the keyboard from the field; the grown-up may want to go on writing.
            if (!handed)
            {
                content?.Focus();
                return;
            }
            // Handed on, the message lives in the mail program; kept here it would go again with the next one.
            if (content != null) content.Text = "";
            Close();
        }

        /// <summary>The notice is about the message it was told for; a changed one has not been tried yet.</summary>
        public void OnContentChanged()
        {
            problem?.Object.SetActive(false);
            var text = content?.Text ?? "";
            if (text.Length == 0) TinyplayApp.Preferences.DeleteKey(DRAFT_KEY);
            else TinyplayApp.Preferences.SetString(DRAFT_KEY, text);
        }

        public override void Show()
        {
            if (content is { Text.Length: 0 }) content.Text = TinyplayApp.Preferences.GetString(DRAFT_KEY);
            problem?.Object.SetActive(false);
            base.Show();
        }
    }
}
