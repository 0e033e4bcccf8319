namespace lmr.ads.adex
{
    /// <summary>One "adex" interstitial unit.</summary>
    public sealed class InterstitialObject(string unit, Action? onComplete) : GoogleInterstitialUnit("adex", unit, onComplete);

    /// <summary>The "adex" interstitials: one ad per unit; a close runs the completion, then loads a replacement.</summary>
    public sealed class InterestialAd : GoogleUnitsInterestialAd<InterstitialObject>
    {
        public InterestialAd(Action onComplete) : base(onComplete)
        {
            Manager.EnsureInitialized();
            RequestAd();
        }

        protected override string InterstitialUnits => Manager.INTERESTIALID;
        protected override string ClosedLine => "Adex inter closed";

        protected override InterstitialObject MakeUnit(string unit, Action? onComplete) => new(unit, onComplete);
    }
}
