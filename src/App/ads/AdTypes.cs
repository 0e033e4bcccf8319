namespace lmr.ads
{
    public enum BannerPos
    {
        TOP = 0,
        BOTTOM = 1,
    }

    /// <summary>What the interstitial service announces: an ad going on screen, and gone with its completion run.</summary>
    public enum INTERESTIALTYPE
    {
        SHOW = 0,
        HIDE = 1,
    }

    public interface IBannerAd
    {
        /// <summary>Takes the banner off the screen; several networks also start a fresh load here.</summary>
        void HideAd();
        void ShowAd(BannerPos pos);
        bool IsReady();
        void RequestAd();
    }

    public interface IFullScreenAd
    {
        void RequestAd();
        void ShowAd();
        bool IsAdReady();
    }

    /// <summary>An interstitial network; it is made with the completion it runs when its ad is closed.</summary>
    public interface IInterestialAd : IFullScreenAd
    {
    }

    /// <summary>An adapter that holds views or SDK handlers, released when its service is replaced.</summary>
    public interface IReleasableAd
    {
        void Release();
    }
}
