/*
 * Checks how a network list separated by "|" turns into ad adapters, and that building them sends
 * requests. Each test launches the app through AdRig; the first calls the factory directly with
 * its own lists, while the other two leave the remote values unset and look at the default lists.
 * Interstitials there come from the launch itself, but banners only from a BannerService the test
 * constructs.
 */
using lmr.ads;

namespace Tinyplay.App.Tests.Ads;

public class AdRegistryTests
{
    /// <summary>
    /// Both lists name only a network the factory skips, as the "kidoz" row below shows.
    /// </summary>
    private static readonly Dictionary<string, object?> NoStartUpAds = new()
    {
        ["INTERESTIAL_NETWORKS_KEY"] = "kidoz",
        ["BANNER_NETWORKS_KEY"] = "kidoz",
    };

    /// <summary>
    /// Names match exactly: a capital or a stray space makes one unknown, and an empty entry still
    /// counts, so "|" yields two.
    /// </summary>
    [Theory]
    [InlineData("admob", new[] { "lmr.ads.admob.BannerAd" }, new string[0])]
    [InlineData("admob|admob", new[] { "lmr.ads.admob.BannerAd", "lmr.ads.admob.BannerAd" }, new string[0])]
    [InlineData("AdMob", new string[0], new[] { "AdMob" })]
    [InlineData(" admob", new string[0], new[] { " admob" })]
    [InlineData("admob ", new string[0], new[] { "admob " })]
    [InlineData("kidoz", new string[0], new[] { "kidoz" })]
    [InlineData("", new string[0], new[] { "" })]
    [InlineData("kidoz|local", new[] { "lmr.ads.InternalAds.BannerAd" }, new[] { "kidoz" })]
    [InlineData("|", new string[0], new[] { "", "" })]
    public void A_list_gives_one_fresh_adapter_per_known_name_and_a_log_line_for_each_other(string list, string[] types, string[] skipped)
    {
        using var rig = AdRig.Start(remote: NoStartUpAds);
        // Taken after launch, so that lines logged while starting up are not counted below.
        var before = rig.App.LogLines.Count;

        var banners = AdNetworkFactoryService.GetBannerAds(list);
        var interstitials = AdNetworkFactoryService.GetInterestialAds(list, () => { });

        Assert.Equal(types, banners.Select(a => a.GetType().FullName));
        // Interstitial names are derived from the banner ones, and the class spelling differs by
        // network: admob gives InterestialAd, InternalAds gives InterstitialAd.
        Assert.Equal(types.Select(t => t.Replace("BannerAd", t.Contains("InternalAds") ? "InterstitialAd" : "InterestialAd")),
            interstitials.Select(a => a.GetType().FullName));
        Assert.Equal(banners.Length, banners.Distinct().Count());
        var undefined = rig.App.LogLines.Skip(before).Where(l => l.Contains("Undefined Network Found :")).ToList();
        // Both factory calls log each skipped name, hence the doubling: "|" expects four lines.
        // Sorting leaves their order unchecked.
        Assert.Equal(skipped.Concat(skipped).Select(n => "Undefined Network Found :" + n).OrderBy(x => x),
            undefined.Select(l => l[(l.IndexOf("Undefined", StringComparison.Ordinal))..]).OrderBy(x => x));
    }

    [Fact]
    public void The_default_lists_give_their_networks_in_order()
    {
        using var rig = AdRig.Start();

        Assert.Equal(new[]
        {
            "lmr.ads.ironsource.InterestialAd", "lmr.ads.SuperawesomeAds.InterstitialAd", "lmr.ads.adex.InterestialAd",
            "lmr.ads.readadex.InterestialAd", "lmr.ads.admob.InterestialAd", "lmr.ads.InternalAds.InterstitialAd",
        }, rig.Interstitial.interestialAds.Select(a => a.GetType().FullName));
        var banners = new BannerService();
        Assert.Equal(new[]
        {
            "lmr.ads.SuperawesomeAds.BannerAd", "lmr.ads.adex.BannerAd", "lmr.ads.readadex.BannerAd", "lmr.ads.admob.BannerAd",
            "lmr.ads.InternalAds.BannerAd",
        }, banners.bannerAds.Select(a => a.GetType().FullName));
    }

    [Fact]
    public void Building_the_lists_sends_the_first_requests_of_every_network()
    {
        using var rig = AdRig.Start();
        _ = new BannerService();
        // No frame runs after the constructor, so the banner requests must already be on file
        // here.
        var requested = rig.Requests().Select(r => (r.GetProperty("network").GetString(), r.GetProperty("kind").GetString())).Distinct().ToList();

        foreach (var network in new[] { "ironsource", "superawesome", "adex", "readadex", "admob" })
            Assert.Contains((network, "interstitial"), requested);
        // The default banner list has no ironsource adapter.
        foreach (var network in new[] { "superawesome", "adex", "readadex", "admob" })
            Assert.Contains((network, "banner"), requested);
    }
}
