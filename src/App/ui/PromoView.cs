using promo;
using Tinyplay.Engine.Rendering;

namespace ui
{
    /// <summary>What the main screen and settings show of a promoted app: its thumbnail and its store link.</summary>
    internal static class PromoView
    {
        public static PictureResource? Thumbnail(PromoApp app) => app.thumbnail;

        public static string StoreUrl(PromoApp app) => app.googleUrl;
    }
}
