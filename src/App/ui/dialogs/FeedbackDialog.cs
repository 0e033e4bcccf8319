using Tinyplay.App;
using Tinyplay.Engine.UI;

namespace ui.dialogs
{
    /// <summary>Takes a grown-up's message and hands it to the mail app, addressed to the makers.</summary>
    public sealed class FeedbackDialog : DialogBase
    {
        public TextInput? content;

        public void Submit()
        {
            var text = content?.Text ?? "";
            if (text.Length == 0) return;
            TinyplayApp.Services.OpenUrl(StoreLinks.Mail(TinyplayApp.Settings.SupportAddress, StoreLinks.FeedbackSubject(), text));
            Close();
        }
    }
}
