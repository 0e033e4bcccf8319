/*
 * Runs the desktop window once and leads it through a banner under a playing video, a network
 * interstitial and the house panel. OnFrame works as a state machine: each frame it looks at the
 * live root objects and moves step on once the awaited state has appeared, often after a second's
 * pause so that it settles. Mouse presses run on other tasks, which leaves the window loop free to
 * handle them. The frames gather names, counts and screenshots in local variables, and the final
 * assertions read these after WindowHost.Run has returned.
 */
using lmr.ads;
using Tinyplay.App;
using Tinyplay.Desktop.Hosting;
using Tinyplay.Desktop.Tests.Video;
using Tinyplay.Engine.Web;
using Xunit.Abstractions;

namespace Tinyplay.Desktop.Tests;

/// <summary>The stand-in ads in the real window: a banner under a playing video, a network interstitial and the house panel.</summary>
[Collection("window")]
public sealed class AdWindowTests(ITestOutputHelper output) : IClassFixture<VideoClips>, IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tinyplay-ads-window-").FullName;
    private readonly VideoClips _clips = new();

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public async Task A_banner_sits_under_the_playing_video_and_both_interstitials_close_with_a_mouse_press()
    {
        Devices.RequireDisplay();
        Devices.RequireLibVlc();
        Devices.Require(_clips.Problem);
        // A later run (network banners from the first video), autoplay off.
        var data = WindowDriver.DataWithFirstTileDownloaded(_dir, _clips.Hd,
            """{"bgmusic": {"int": 0}, "sound": {"int": 1}, "autoplay": {"int": 0}, "SessionCounter": {"int": 3}}""");
        // Kept in a variable because the run changes it midway, turning the second interstitial
        // from a network ad into the house panel.
        var network = new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        var shots = new Dictionary<string, string>();
        var log = new List<string>();
        var booted = new ManualResetEventSlim();
        var steps = new List<string>();
        // Null means waiting for the first picture and a banner; after that come banner, network,
        // network-closing, house, house-closing and done. stepAt holds the real time at which the
        // current step began.
        string? step = null;
        double stepAt = 0;
        var pressing = Task.CompletedTask;
        var bannersUnderInterstitial = 0;
        string? bannerSeen = null, networkAd = null, houseAd = null;
        var hides = 0;

        // Started before the window because Run holds this thread until the window closes; the
        // booted event tells the helper when the tile can be pressed.
        var tap = WindowDriver.ClickFirstTileOnceBooted(booted);

        var code = WindowHost.Run(new HostOptions
        {
            RunSeconds = 14,
            OnBooted = _ => booted.Set(),
            OnFrame = (r, _) =>
            {
                var player = r.FindComponent<VideoPlayerManager>()?.videoPlayer;
                var now = r.Time.RealTime;
                var roots = r.Roots.Where(o => o.IsAlive && o.ActiveInHierarchy).ToList();
                var banners = roots.Where(o => o.Name.StartsWith("AdBanner:") || o.Name == "LocalBanner").ToList();
                // The house ad's root may be present without showing anything, so it counts as a
                // cover only while its Panel is active.
                var covers = roots.Where(o => o.Name.StartsWith("AdInterstitial:") ||
                    (o.Name == "InternalAdManager" && o.Find("Panel") is { ActiveInHierarchy: true })).ToList();
                // Counted in each frame, transitions included, so even one frame with a banner and
                // a cover together fails the test.
                if (covers.Count > 0 && banners.Count > 0) bannersUnderInterstitial++;
                void Next(string name)
                {
                    step = name;
                    stepAt = now;
                    steps.Add(name);
                }
                switch (step)
                {
                    case null when player?.Frame.HasPicture == true && banners.Count > 0:
                        Next("banner");
                        break;
                    case "banner" when now - stepAt > 1:
                        bannerSeen = banners.Select(b => b.Name).FirstOrDefault();
                        // The banners must reach the foot of the 1080-unit-high layout, give or
                        // take half a unit, and the player's border must end at least one banner
                        // height above it.
                        Assert.True(banners.All(b => b.WorldRect.Bottom >= 1079.5f));
                        Assert.True(r.FindObject("PlayerBorder")!.WorldRect.Bottom <= 1080 - Theme.BannerHeight);
                        shots["banner"] = Screenshot("banner");
                        // Subscribed once, before the first interstitial, so hides runs on across
                        // both: 1 after the network ad closes and 2 after the house panel.
                        Master.instance.interstitial.statusChange += s => hides += s == INTERESTIALTYPE.HIDE ? 1 : 0;
                        Master.instance.interstitial.ShowInterestial(() => { });
                        Next("network");
                        break;
                    case "network" when now - stepAt > 1:
                        networkAd = covers.Select(c => c.Name).FirstOrDefault();
                        shots["interstitial"] = Screenshot("interstitial");
                        // The press goes to another task so that this callback returns and the
                        // window can process the click; the task is awaited after the run.
                        pressing = Task.Run(() => WindowDriver.Click(1175, 72));
                        Next("network-closing");
                        break;
                    // Both signs of closing are needed, the cover gone and one HIDE raised. Only
                    // then does the network go away, so the next call can't fall into the first
                    // ad's closing.
                    case "network-closing" when covers.Count == 0 && hides == 1 && now - stepAt > 1:
                        network.Reachability = NetworkReachability.NotReachable;
                        Master.instance.interstitial.ShowInterestial(() => { });
                        Next("house");
                        break;
                    case "house" when now - stepAt > 1:
                        houseAd = covers.Select(c => c.Name).FirstOrDefault();
                        shots["house"] = Screenshot("house");
                        pressing = Task.Run(() => WindowDriver.Click(1175, 56));
                        Next("house-closing");
                        break;
                    case "house-closing" when covers.Count == 0 && hides == 2:
                        Next("done");
                        break;
                }
            },
        }, d => TinyplayApp.Boot(d, new AppOptions { DataFolder = data, Reachability = network, LogSink = line => { lock (log) log.Add(line); } }));
        await tap;
        await pressing;

        output.WriteLine(string.Join(" → ", steps));
        Assert.Equal(0, code);
        // The steps follow in a fixed order, so done means that each was reached; otherwise the
        // failed comparison names the step where the run stuck.
        Assert.Equal("done", step);
        Assert.Equal("AdBanner:superawesome", bannerSeen);
        Assert.Equal("AdInterstitial:ironsource", networkAd);
        Assert.Equal("InternalAdManager", houseAd);
        Assert.Equal(0, bannersUnderInterstitial);
        Assert.DoesNotContain(log, l => l.StartsWith("[error]"));
        // Dispose deletes the folder with the screenshots, so they are copied out here when the
        // variable names a folder to keep them in.
        var keep = Environment.GetEnvironmentVariable("TINYPLAY_KEEP_SCREENSHOT_DIR");
        if (!string.IsNullOrEmpty(keep))
            foreach (var (name, file) in shots)
                if (File.Exists(file)) File.Copy(file, Path.Combine(keep, $"ads-{name}.png"), overwrite: true);
    }

    /// <summary>
    /// Returns the path without checking that a picture was written; the copying step tests for the
    /// file itself.
    /// </summary>
    private string Screenshot(string name)
    {
        var file = Path.Combine(_dir, name + ".png");
        WindowDriver.Screenshot(file);
        return file;
    }
}
