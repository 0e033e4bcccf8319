namespace lmr.ads
{
    /// <summary>How the playlist drives banners: on while a video plays, off when the player closes.</summary>
    public interface IBannerService
    {
        void SetBannerActive(bool val);
        void Init();
    }

    /// <summary>The banner service; until its networks exist it has nothing to show.</summary>
    public sealed class BannerService : IBannerService
    {
        public bool isActive;

        public void Init()
        {
        }

        public void SetBannerActive(bool val) => isActive = val;
    }
}
