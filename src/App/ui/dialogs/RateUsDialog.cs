using Tinyplay.App;

namespace ui.dialogs
{
    /// <summary>Asks a grown-up to rate the app in the store, or to write to the makers instead.</summary>
    public sealed class RateUsDialog : DialogBase
    {
        public void RateUs()
        {
            Dialogs.OpenLinkFromDialog(StoreLinks.OwnStorePage());
            Close();
        }

        /// <summary>The gate is asked again before the feedback page.</summary>
        public void Feedback()
        {
            Close();
            Master.instance.dialogs?.ShowDialog(DialogType.Feedback);
        }
    }
}
