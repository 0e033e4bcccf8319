namespace lmr.ads
{
    /// <summary>The interstitial service; its networks are prepared at start.</summary>
    public sealed class InterestialService
    {
        public bool initialized;

        public void Init()
        {
            initialized = true;
        }

        /// <summary>Runs <paramref name="onComplete"/> once: at once when no interstitial is shown, else after it closed.</summary>
        public void ShowAdIfApplicable(Action onComplete)
        {
            onComplete();
        }
    }
}
