using Tinyplay.App;

namespace ui.dialogs
{
    /// <summary>The links the grown-up dialogs open: the app's store page and the feedback mail.</summary>
    public static class StoreLinks
    {
        public const string STORE_PREFIX = "market://details?id=";
        public const string SUBJECT_SUFFIX = " (Google)";

        public static string OwnStorePage() => STORE_PREFIX + TinyplayApp.Settings.ApplicationId;

        public static string FeedbackSubject() =>
            TinyplayApp.Services.ProductName + " Ver: " + TinyplayApp.Services.VersionText + SUBJECT_SUFFIX;

        /// <summary>
        /// A mailto link whose subject and body are percent-encoded (RFC 6068), line breaks as CRLF, so
        /// "&amp;", "?", "#", "%" and letters beyond ASCII reach the mail app whole.
        /// </summary>
        public static string Mail(string address, string subject, string body) =>
            "mailto:" + address + "?subject=" + Encode(subject) + "&body=" + Encode(body);

        private static string Encode(string text)
        {
            var crlf = text.Replace("\r\n", "\n").Replace('\r', '\n').Replace("\n", "\r\n");
            return Uri.EscapeDataString(crlf);
        }
    }
}
