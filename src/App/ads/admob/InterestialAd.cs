namespace lmr.ads.admob
{
    /// <summary>One "admob" interstitial unit.</summary>
    public sealed class InterstitialObject(string unit, Action? onComplete) : GoogleInterstitialUnit("admob", unit, onComplete);

    /// <summary>The "admob" interstitials: one ad per unit; a close runs the completion, then loads a replacement.</summary>
    public sealed class InterestialAd : GoogleUnitsInterestialAd<InterstitialObject>
    {
        public InterestialAd(Action onComplete) : base(onComplete)
        {
            Manager.EnsureInitialized();
            RequestAd();
        }

        protected override string InterstitialUnits => Manager.INTERESTIALID;
        protected override string ClosedLine => "Admob inter closed";

        protected override InterstitialObject MakeUnit(string unit, Action? onComplete) => new(unit, onComplete);
    }
}
