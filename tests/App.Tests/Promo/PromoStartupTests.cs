/*
 * Exercises which promotion list the catalogue ends up with at start: the built-in one, none at
 * all, or the built-in one again after a restart. A launch that stops before its first frame lets
 * a test put promo.json and thumbnails into the data folder first; RunUntil then steps the app
 * until promoApps fills or a warning is logged. Cached thumbnails lie in a promo folder beside
 * promo.json, named after the app with _thumbnail.png added. Results are read through
 * Master.instance, which belongs to the launch in progress.
 */
using promo;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Promo;

/// <summary>The list the catalogue loads at start: the cache when it holds one, else the built-in list.</summary>
public sealed class PromoStartupTests
{
    /// <summary>
    /// The order counts: the names are compared with promoApps as a sequence, and index 2 is used
    /// on its own below.
    /// </summary>
    private static readonly string[] BuiltInNames = ["Counting Garden", "Little Drums", "Animal Friends", "Sleepy Moon"];

    [Fact]
    public void First_start_offline_delivers_the_built_in_list_with_its_thumbnails()
    {
        using var app = AppHarness.Start(new HarnessOptions { Online = false, StopBeforeFirstFrame = true });
        app.RunUntil(() => Master.instance.promoApps.Length > 0, maxSeconds: 2);

        var promo = Master.instance.promo!;
        Assert.Equal(PromoType.DEFAULT, promo.promoType);
        Assert.Equal(BuiltInNames, Master.instance.promoApps.Select(a => a.name));
        Assert.Same(promo.apps, Master.instance.promoApps);
        Assert.All(Master.instance.promoApps, a => Assert.Equal("promo/" + a.name + "_thumbnail", a.thumbnail?.Path));
        Assert.All(Master.instance.promoApps, a => Assert.StartsWith("https://store.tinyplay.example/apps/", a.googleUrl));
        Assert.False(File.Exists(Path.Combine(app.DataFolder, "promo.json")));

        // The built-in large pictures serve both ways they are read.
        string? error = null;
        var completed = false;
        // LoadImages reports through one of two callbacks, so the wait ends on either, and an
        // error text becomes the message of the failed assertion.
        promo.LoadImages(null, () => completed = true, e => error = e);
        app.RunUntil(() => completed || error != null, maxSeconds: 2);
        Assert.True(completed, error);
        Assert.All(promo.apps, a => Assert.Equal("promo/" + a.name + "_image", a.image?.Path));
        // This app never went through LoadImages, so reading image has to find the picture by name
        // alone. It does so in a folder of the app's own, promo/Animal Friends/, whereas
        // LoadImages took it from promo/ directly.
        var fresh = new PromoApp(BuiltInNames[2], "", "", "", "", "", promo);
        Assert.Equal("promo/Animal Friends/Animal Friends_image", fresh.image?.Path);
    }

    [Theory]
    [InlineData("this is not JSON", true)]
    [InlineData("[1, 2]", true)]
    [InlineData("{\"_apps\": 5}", true)]
    [InlineData("{\"_apps\": [\"x\"]}", true)]
    [InlineData("", false)]
    [InlineData("{}", false)]
    [InlineData("{\"_apps\": []}", false)]
    public void A_cache_list_that_is_unreadable_or_empty_gives_the_built_in_list(string content, bool corrupt)
    {
        using var first = AppHarness.Start(new HarnessOptions { StopBeforeFirstFrame = true });
        var list = Path.Combine(first.DataFolder, "promo.json");
        // The list must be in place before the frames that RunUntil steps, because the load
        // happens in them.
        File.WriteAllText(list, content);
        first.RunUntil(() => Master.instance.promoApps.Length > 0, maxSeconds: 2);

        Assert.Equal(BuiltInNames, Master.instance.promoApps.Select(a => a.name));
        Assert.Equal(PromoType.DEFAULT, Master.instance.promo!.promoType);
        // SingleOrDefault throws on a second match, so this also limits the load to one such
        // warning.
        var warning = first.LogLines.SingleOrDefault(l => l.StartsWith("[warn] [promo] Failed to load promo. ", StringComparison.Ordinal));
        if (corrupt)
        {
            Assert.EndsWith(". Cached file may be corrupt. Deleting it..", warning);
            Assert.False(File.Exists(list));
        }
        else
        {
            // An empty file, an object without _apps and an empty _apps count as no list rather
            // than a damaged one, so the file stays and nothing is logged.
            Assert.Null(warning);
            Assert.True(File.Exists(list));
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("cut short")]
    public void A_cached_list_with_a_thumbnail_missing_or_cut_short_gives_no_list_for_that_run_and_the_built_in_one_after(string damage)
    {
        using var app = AppHarness.Start(new HarnessOptions { StopBeforeFirstFrame = true });
        var folder = Directory.CreateDirectory(Path.Combine(app.DataFolder, "promo")).FullName;
        // One is whole in both cases, so a single bad thumbnail is enough to withhold the entire
        // list.
        File.WriteAllBytes(Path.Combine(folder, "One_thumbnail.png"), PromoRig.Png(4, 4));
        // Forty bytes cover the PNG signature (8) and header chunk (25) but hardly any picture
        // data, so the file looks like a PNG and still can't be decoded.
        if (damage == "cut short") File.WriteAllBytes(Path.Combine(folder, "Two_thumbnail.png"), PromoRig.Png(4, 4)[..40]);
        File.WriteAllText(Path.Combine(app.DataFolder, "promo.json"),
            "{\"_apps\":[{\"name\":\"One\"},{\"name\":\"Two\",\"googleUrl\":\"https://store.example/two\"}]}");
        Assert.True(app.RunUntil(() => app.LogLines.Any(l => l.StartsWith("[warn] [promo] Failed to download. ", StringComparison.Ordinal)
                                                             && l.Contains("Two_thumbnail.png")), maxSeconds: 2));
        // The extra frames give a late fallback the chance to show itself before both lists are
        // checked for being empty.
        app.Frames(10);

        Assert.Empty(Master.instance.promoApps);
        Assert.Empty(Master.instance.promo!.apps);
        // The damaged cache goes: the next start shows the built-in list and asks for the served one again.
        Assert.False(File.Exists(Path.Combine(app.DataFolder, "promo.json")));
        Assert.Equal(0, Master.instance.usersettings.GetPromoVersion());
        app.Restart();
        app.RunUntil(() => Master.instance.promoApps.Length > 0, maxSeconds: 2);
        Assert.Equal(BuiltInNames, Master.instance.promoApps.Select(a => a.name));
    }

    [Fact]
    public void A_listener_added_after_a_load_hears_only_later_loads()
    {
        using var app = AppHarness.Start(new HarnessOptions { Online = false });
        app.RunUntil(() => Master.instance.promoApps.Length > 0, maxSeconds: 2);
        var heard = new List<PromoApp[]?>();
        // The load is already over, so subscribing must not replay it; the two seconds that follow
        // rule out a delayed call as well.
        Master.instance.promo!.promoLoaded += heard.Add;
        app.Advance(2);
        Assert.Empty(heard);
    }
}
