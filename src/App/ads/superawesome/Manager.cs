using System.Globalization;
using Tinyplay.App;

namespace lmr.ads.SuperawesomeAds
{
    /// <summary>The SuperAwesome placements, chosen once per launch by the screen's size in inches.</summary>
    public static class Manager
    {
        public const double TABLET_DIAGONAL_INCHES = 6.5;

        private static string? _banner;
        private static string? _interstitial;

        static Manager()
        {
            TinyplayApp.OnReset(() => _banner = _interstitial = null);
        }

        public static string SA_BAN_ID => _banner ??= IsTabletOrNot() ? AppConst.SA_TAB_BANNER_ID : AppConst.SA_MOB_BANNER_ID;
        public static string SA_INT_ID => _interstitial ??= IsTabletOrNot() ? AppConst.SA_TAB_INTERSTITIAL_ID : AppConst.SA_MOB_INTERSTITIAL_ID;

        /// <summary>A diagonal over 6.5 inches is a tablet; 6.5 itself is a phone.</summary>
        public static bool IsTabletOrNot()
        {
            var services = TinyplayApp.Services;
            var dpi = services.Dpi;
            if (dpi <= 0) return false;
            var width = services.ScreenWidth / (double)dpi;
            var height = services.ScreenHeight / (double)dpi;
            return Math.Sqrt(width * width + height * height) > TABLET_DIAGONAL_INCHES;
        }

        /// <summary>The placement as the SDK takes it; a setting that is not a number is logged and gives none.</summary>
        public static int? Placement(string setting)
        {
            if (int.TryParse(setting, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return id;
            TinyplayApp.Runtime.Log.WarnOnce("sa-placement:" + setting, $"SuperAwesome placement '{setting}' is not a number; no ad is requested for it");
            return null;
        }
    }

    /// <summary>
    /// The wait before a SuperAwesome load is tried again after a failure: about a second, doubling, at most a
    /// minute, back to a second after a load succeeds. A network with no fill is asked a few times a minute at most.
    /// </summary>
    public sealed class RetryDelay
    {
        public const double FIRST_SECONDS = 1;
        public const double MAX_SECONDS = 60;

        private double _next = FIRST_SECONDS;

        public double Next()
        {
            var wait = _next;
            _next = Math.Min(_next * 2, MAX_SECONDS);
            return wait;
        }

        public void Reset() => _next = FIRST_SECONDS;
    }
}
