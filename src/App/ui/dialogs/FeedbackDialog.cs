using Tinyplay.App;
using Tinyplay.Engine.UI;

namespace ui.dialogs
{
    /// <summary>Takes a grown-up's message and hands it to the mail app, addressed to the makers.</summary>
    public sealed class FeedbackDialog : DialogBase
    {
        public const string NO_MAIL_TEXT = "No mail program took the message. It is kept here.";

        public TextInput? content;
        /// <summary>Says why the message is still here; hidden until then.</summary>
        public Label? problem;

        public void Submit()
        {
            var text = content?.Text ?? "";
            if (text.Length == 0) return;
            // Without a mail program the message would be lost with the dialog: it stays, and the grown-up is told.
            var handed = TinyplayApp.Services.OpenUrl(StoreLinks.Mail(TinyplayApp.Settings.SupportAddress, StoreLinks.FeedbackSubject(), text));
            problem?.Object.SetActive(!handed);
            if (handed) Close();
        }

        public override void Show()
        {
            problem?.Object.SetActive(false);
            base.Show();
        }
    }
}
