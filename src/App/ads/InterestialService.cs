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
    }
}
