/*
 * Builds the ad adapters that a '|'-separated list of network names asks for. Both list methods
 * look each name up in networkMapping and pass the resulting ADNETWORK to a switch that constructs
 * the adapter; a name that fails either step is logged by Undefined and left out. The order of the
 * list carries over to the array, which matters because BannerService shows the first adapter that
 * is ready.
 */
using Tinyplay.App;

namespace lmr.ads
{
    /// <summary>Turns a priority list ("superawesome|adex|…") into fresh adapters, one per recognised name, in order.</summary>
    public static class AdNetworkFactoryService
    {
        /// <summary>
        /// APPODEAL, YODO and KIDOZ have no name in the mapping and no arm in either switch, so
        /// GetBanner and GetInterestial answer null for them. A new network needs all three entries
        /// to serve both kinds of ad.
        /// </summary>
        public enum ADNETWORK
        {
            APPODEAL = 0,
            ADEX = 1,
            READADEX = 2,
            SUPERAWESOME = 3,
            ADMOB = 4,
            YODO = 5,
            KIDOZ = 6,
            IRONSOURCE = 7,
            LOCAL = 8,
        }

        // Exact, case-sensitive names; nothing is trimmed.
        public static readonly IReadOnlyDictionary<string, ADNETWORK> networkMapping = new Dictionary<string, ADNETWORK>(StringComparer.Ordinal)
        {
            ["adex"] = ADNETWORK.ADEX,
            ["readadex"] = ADNETWORK.READADEX,
            ["superawesome"] = ADNETWORK.SUPERAWESOME,
            ["admob"] = ADNETWORK.ADMOB,
            ["local"] = ADNETWORK.LOCAL,
            ["ironsource"] = ADNETWORK.IRONSOURCE,
        };

        /// <summary>
        /// "admob|foo|local" gives two adapters, admob then local, and one warning for foo. A name
        /// listed twice gives two separate adapters. With nothing recognised the array is empty,
        /// not null.
        /// </summary>
        public static IBannerAd[] GetBannerAds(string networks)
        {
            var names = networks.Contains('|') ? networks.Split('|') : new[] { networks };
            var ads = new List<IBannerAd>();
            foreach (var name in names)
            {
                var ad = networkMapping.TryGetValue(name, out var type) ? GetBanner(type) : null;
                if (ad != null) ads.Add(ad);
                else Undefined(name);
            }
            return ads.ToArray();
        }

        public static IBannerAd? GetBanner(ADNETWORK type) => type switch
        {
            ADNETWORK.ADEX => new adex.BannerAd(),
            ADNETWORK.READADEX => new readadex.BannerAd(),
            ADNETWORK.SUPERAWESOME => new SuperawesomeAds.BannerAd(),
            ADNETWORK.ADMOB => new admob.BannerAd(),
            ADNETWORK.IRONSOURCE => new ironsource.BannerAd(),
            ADNETWORK.LOCAL => new InternalAds.BannerAd(),
            _ => null,
        };

        /// <summary>
        /// The same OnComplete goes to each adapter made here, so whichever network's ad closes,
        /// the caller's one completion is what it was given. An empty list is one empty name: a
        /// warning and an empty array.
        /// </summary>
        public static IInterestialAd[] GetInterestialAds(string networks, Action OnComplete)
        {
            var ads = new List<IInterestialAd>();
            foreach (var name in networks.Split('|'))
            {
                var ad = networkMapping.TryGetValue(name, out var type) ? GetInterestial(type, OnComplete) : null;
                if (ad != null) ads.Add(ad);
                else Undefined(name);
            }
            return ads.ToArray();
        }

        public static IInterestialAd? GetInterestial(ADNETWORK type, Action OnComplete) => type switch
        {
            ADNETWORK.ADEX => new adex.InterestialAd(OnComplete),
            ADNETWORK.READADEX => new readadex.InterestialAd(OnComplete),
            ADNETWORK.SUPERAWESOME => new SuperawesomeAds.InterstitialAd(OnComplete),
            ADNETWORK.ADMOB => new admob.InterestialAd(OnComplete),
            ADNETWORK.IRONSOURCE => new ironsource.InterestialAd(OnComplete),
            ADNETWORK.LOCAL => new InternalAds.InterstitialAd(OnComplete),
            _ => null,
        };

        // A misspelt remote list is the maker's mistake to see, so it is a warning, kept when the log is off.
        private static void Undefined(string name) => TinyplayApp.Runtime.Log.Warn("Undefined Network Found :" + name);
    }
}
