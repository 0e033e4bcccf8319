using Tinyplay.Platform.Ads;

namespace lmr.ads.admob
{
    /// <summary>One "admob" banner unit.</summary>
    public sealed class BannerObject : GoogleBannerUnit
    {
        public string objectAdId;

        public BannerObject(string unit, AdSize size) : base("admob", unit, size)
        {
            objectAdId = unit;
        }
    }

    /// <summary>The "admob" banners: one view per unit; every hide throws them away and loads new ones.</summary>
    public sealed class BannerAd : GoogleUnitsBannerAd<BannerObject>
    {
        public BannerAd() => RequestAd();

        protected override string BannerUnits => Manager.BANNERID;

        public override void RequestAd()
        {
            Manager.EnsureInitialized();
            base.RequestAd();
        }

        public override bool IsReady()
        {
            var ready = base.IsReady();
            AdSdks.LogInfo("Checking the real IsReady() " + ready);
            return ready;
        }

        protected override BannerObject MakeUnit(string unit, AdSize size) => new(unit, size);
    }
}
