/*
 * Exercises the house ads: the full-screen InternalAdManager panel and the LocalBanner strip, with
 * "local" as the single entry in both network lists. The panel is opened through the interstitial
 * service; a tap on its picture raises the gate, a right answer opens the record's store address,
 * and closing the panel runs the caller's callback about half a second later. Panel and gate share
 * the screen, so the tests also check layer order and which of them takes the Escape key. The last
 * tests check where the banner sits, that it goes with its scene, and that dialogs cover it.
 */
using Tinyplay.App.Tests.Dialogs;

namespace Tinyplay.App.Tests.Ads;

public class HouseAdTests
{
    /// <summary>
    /// The buffer is off so that panels can follow one another at once. With it on, a second call
    /// inside the period would run the callback without showing anything.
    /// </summary>
    private static readonly Dictionary<string, object?> HouseOnly = new()
    {
        ["BANNER_NETWORKS_KEY"] = "local",
        ["INTERESTIAL_NETWORKS_KEY"] = "local",
        ["ENABLE_AD_BUFFER"] = false,
    };

    [Fact]
    public void The_panel_shows_a_record_from_the_built_in_list_marked_as_an_ad_and_closes_back_to_the_caller()
    {
        // Started offline, because the panel needs nothing beyond the records that come with the
        // app.
        using var rig = AdRig.Start(remote: HouseOnly, online: false);
        var records = InternalAdManager.instance.promoData;
        Assert.Equal(3, records.Length);
        Assert.All(records, r => Assert.NotNull(r.panelSprite));

        var pictures = new HashSet<string>();
        // Eight showings over three records. The test asks for more than one picture and leaves
        // the order and the spread open.
        for (var i = 0; i < 8; i++)
        {
            var done = false;
            rig.Interstitial.ShowAdIfApplicable(() => done = true);
            // LastFrame holds what was last drawn, so a frame has to run before the texts of the
            // panel can be found in it.
            rig.App.Frames(1);
            var manager = InternalAdManager.instance;
            pictures.Add(manager.panelImage!.Picture!.Path);
            Assert.Contains(rig.App.Screen.LastFrame, c => c.Text == "Ad");
            Assert.Contains(rig.App.Screen.LastFrame, c => c.Text == "Close");
            rig.CloseInterstitial();
            // The callback comes half a second after the close; 0.6 seconds gets past it and lets
            // the next round start from a finished one.
            rig.App.Advance(0.6);
            Assert.True(done);
            Assert.Empty(rig.VisibleInterstitials());
        }
        Assert.True(pictures.Count > 1);
    }

    [Fact]
    public void A_press_on_the_picture_asks_the_gate_above_the_panel_and_opens_the_records_store_page_only_after_it()
    {
        using var rig = AdRig.Start(remote: HouseOnly);
        var app = rig.App;
        rig.Interstitial.ShowAdIfApplicable(() => { });
        var manager = InternalAdManager.instance;
        // currentElement is the index of the record now on the panel. It is read before the tap so
        // that the address opened later can be compared with the record that was pressed.
        var record = manager.promoData[manager.currentElement];

        app.Tap(manager.Object.Find("Panel/Picture")!);

        Assert.Empty(app.OpenedUrls);
        var gate = Gate.Of(app);
        Assert.True(gate.Object.ActiveInHierarchy);
        // While the gate is open the panel lies below the dialog layer; otherwise it would cover
        // the gate the grown-up has to answer. The next showing must put it back on PANEL_LAYER,
        // checked at the end.
        Assert.True(manager.layer!.SortOrder < Tinyplay.App.Scenes.DialogLayer.SortOrder);
        Gate.Pass(app);
        Assert.Equal(new[] { record.marketUrl }, app.OpenedUrls);
        Assert.StartsWith("https://store.", app.OpenedUrls[0]);
        // The panel is still there to be closed, and comes back on top at its next showing.
        Assert.Equal(new[] { "InternalAdManager" }, rig.VisibleInterstitials());
        rig.CloseInterstitial();
        app.Advance(0.6);
        rig.Interstitial.ShowAdIfApplicable(() => { });
        Assert.Equal(InternalAdManager.PANEL_LAYER, manager.layer.SortOrder);
    }

    [Fact]
    public void Escape_with_the_gate_over_the_panel_closes_the_gate_and_a_second_one_the_panel()
    {
        using var rig = AdRig.Start(remote: HouseOnly);
        var app = rig.App;
        var done = false;
        rig.Interstitial.ShowAdIfApplicable(() => done = true);
        app.Tap(InternalAdManager.instance.Object.Find("Panel/Picture")!);
        Assert.True(Gate.Of(app).Object.ActiveInHierarchy);

        // The first Escape belongs to the gate, which lies on top. The panel stays and its
        // callback has not run, even after the 0.6 seconds in which a closed panel would have
        // called it.
        app.PressKey(Tinyplay.Engine.Input.Key.Escape);
        app.Advance(0.6);
        Assert.False(Gate.Of(app).Object.ActiveInHierarchy);
        Assert.Equal(new[] { "InternalAdManager" }, rig.VisibleInterstitials());
        Assert.False(done);

        app.PressKey(Tinyplay.Engine.Input.Key.Escape);
        app.Advance(0.6);
        Assert.Empty(rig.VisibleInterstitials());
        Assert.True(done);
        Assert.Empty(app.OpenedUrls);
    }

    [Fact]
    public void A_wrong_answer_at_the_gate_opens_nothing()
    {
        using var rig = AdRig.Start(remote: HouseOnly);
        rig.Interstitial.ShowAdIfApplicable(() => { });
        // The gate is scripted with 2, 5, 9, so typing 1, 1, 1 below is certain to be wrong.
        Gate.Script(rig.App, 2, 5, 9);
        rig.App.Tap(InternalAdManager.instance.Object.Find("Panel/Picture")!);

        Gate.Type(rig.App, 1, 1, 1);
        rig.App.Advance(2);

        Assert.Empty(rig.App.OpenedUrls);
    }

    [Theory]
    [InlineData("Googlehttps://store.example/apps/x")]
    [InlineData("details?id=com.example")]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("")]
    public void A_record_whose_address_is_not_a_web_address_opens_nothing(string address)
    {
        using var rig = AdRig.Start(remote: HouseOnly);

        // A refusal shows in three ways: false to the caller, no address opened, and a warning in
        // the log.
        Assert.False(InternalAdManager.instance.OpenStorePage(address));
        Assert.Empty(rig.App.OpenedUrls);
        Assert.Contains(rig.App.LogLines, l => l.Contains("[warn]") && l.Contains("house ad link"));
    }

    [Fact]
    public void Missing_records_leave_the_panel_showing_without_a_picture_and_still_closing()
    {
        // Works on a private copy of the resources, because deleting the records from the shared
        // output folder would break the other tests.
        var resources = Directory.CreateTempSubdirectory("tinyplay-res-").FullName;
        try
        {
            CopyResources(resources);
            File.Delete(Path.Combine(resources, "InternalAd", "PromoData.json"));
            // The app is disposed when the try block ends, before the finally block deletes the
            // folder it was started on.
            using var app = Tinyplay.Testing.AppHarness.Start(new Tinyplay.Testing.HarnessOptions
            {
                ResourcesFolder = resources,
                Remote = HouseOnly,
            });
            var done = false;
            Master.instance.interstitial.ShowAdIfApplicable(() => done = true);
            var manager = InternalAdManager.instance;
            // Without the file the records are an empty array and not null, and the panel must
            // still open, or the caller would wait for a close that cannot come.
            Assert.Empty(manager.promoData);
            Assert.True(manager.panelObject!.ActiveInHierarchy);
            app.Tap(manager.Object.Find("Panel/Close")!);
            app.Advance(0.6);
            Assert.True(done);
            Assert.Contains(app.LogLines, l => l.Contains("house ad records"));
        }
        finally
        {
            Directory.Delete(resources, recursive: true);
        }
    }

    [Fact]
    public void The_house_banner_sits_in_the_banner_strip_and_goes_with_its_service_when_the_main_scene_is_rebuilt()
    {
        using var rig = AdRig.Start(remote: HouseOnly);
        rig.App.Find<Playlist>().bannerService!.SetBannerActive(true);
        var banner = Assert.Single(rig.VisibleAds());
        // Screen coordinates are 1920 by 1080 with y growing downwards, so the strip spans the
        // full width and its top is at 1080 less the banner height.
        Assert.Equal(new Tinyplay.Engine.Scene.Rect(0, 1080 - Theme.BannerHeight, 1920, Theme.BannerHeight), banner.WorldRect);

        rig.App.Runtime.LoadScene(TinyplayApp.MainScene);
        rig.App.Frames(3);

        Assert.False(banner.IsAlive);
        // The playlist is looked up again, since the rebuilt scene has its own and the banner of
        // the earlier service is no longer alive.
        rig.App.Find<Playlist>().bannerService!.SetBannerActive(true);
        Assert.Equal(new[] { "LocalBanner" }, rig.VisibleBanners());
    }

    [Fact]
    public void A_gate_asked_while_the_banner_shows_is_drawn_over_the_banner_and_dims_it()
    {
        using var rig = AdRig.Start(remote: HouseOnly);
        rig.App.Find<Playlist>().bannerService!.SetBannerActive(true);
        var banner = Assert.Single(rig.VisibleAds());
        rig.App.Manager().ShowDialogBox(() => { });
        rig.App.Frames(30);

        // The frame lists drawing steps in order, and a later one covers an earlier one. So the
        // last step centred in the banner strip must have a lower index than the first full-width
        // dim one: 40 before 41 passes, 42 before 41 fails.
        var frame = rig.App.Screen.LastFrame.ToList();
        var lastOfBanner = frame.FindLastIndex(c => c.Rect.Y >= banner.WorldRect.Y && banner.WorldRect.Contains(c.Rect.Center));
        var overlay = frame.FindIndex(c => c.Color == Theme.Dim && c.Rect.Width >= 1920);
        Assert.True(overlay >= 0, "no overlay over the screen");
        Assert.True(lastOfBanner < overlay, "the banner is drawn over the dialogs' overlay");
    }

    /// <summary>
    /// Copies the resources with their subfolders. File.Copy throws when the target exists, so the
    /// destination has to be a fresh folder.
    /// </summary>
    private static void CopyResources(string to)
    {
        var from = Path.Combine(AppContext.BaseDirectory, "Resources");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
