/*
 * Keeps one scene object as the banner, so being ready means just that this object is alive. The
 * constructor makes it inactive, ShowAd activates it and adds a record of the showing, and HideAd
 * deactivates it. HideAd also replaces an object that has died, which makes the next ShowAd
 * possible.
 */
using Tinyplay.App;
using Tinyplay.Engine.Scene;

namespace lmr.ads.InternalAds
{
    /// <summary>The house banner: the app's own banner object, made from its template once and then shown or hidden.</summary>
    public sealed class BannerAd : IBannerAd, IReleasableAd
    {
        public SceneObject? localBanner;
        public string internalAdPath;

        public BannerAd()
        {
            internalAdPath = "LocalBanner";
            MakeIfMissing();
        }

        public void ShowAd(BannerPos pos)
        {
            if (localBanner is not { IsAlive: true }) return;
            localBanner.SetActive(true);
            localBanner.KeepAcrossScenes();
            HouseAdRecord.Append(AdRequestKinds.Banner, internalAdPath);
        }

        public void HideAd()
        {
            MakeIfMissing();
            localBanner?.SetActive(false);
        }

        public bool IsReady() => localBanner is { IsAlive: true };

        public void RequestAd()
        {
        }

        public void Release()
        {
            localBanner?.Destroy();
            localBanner = null;
        }

        private void MakeIfMissing()
        {
            // IsAlive is tested besides null because the field can still refer to a scene object
            // that has been destroyed.
            if (localBanner is { IsAlive: true }) return;
            localBanner = TinyplayApp.Templates.Instantiate(TinyplayApp.Runtime, internalAdPath);
            if (localBanner == null) return;
            localBanner.SetActive(false);
        }
    }
}
