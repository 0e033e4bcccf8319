namespace lmr.ads
{
    /// <summary>How the playlist drives banners: on while a video plays, off when the player closes.</summary>
    public interface IBannerService
    {
        void SetBannerActive(bool val);
        void Init();
    }
}
