using Tinyplay.Platform.Ads;

namespace lmr.ads.adex
{
    /// <summary>One "adex" banner unit.</summary>
    public sealed class BannerObject : GoogleBannerUnit
    {
        public BannerObject(string unit, AdSize size) : base("adex", unit, size)
        {
        }
    }

    /// <summary>The "adex" banners: one view per unit; every hide throws them away and loads new ones.</summary>
    public sealed class BannerAd : GoogleUnitsBannerAd<BannerObject>
    {
        public BannerAd() => RequestAd();

        protected override string BannerUnits => Manager.BANNERID;

        public override void RequestAd()
        {
            Manager.EnsureInitialized();
            base.RequestAd();
        }

        protected override BannerObject MakeUnit(string unit, AdSize size) => new(unit, size);
    }
}
