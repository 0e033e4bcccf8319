using System.Text.Json;
using lmr.ads;
using Tinyplay.App.Scenes;
using Tinyplay.Engine.Scene;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Ads;

/// <summary>A harnessed launch with the ad stand-ins configured, and ways to read what they were asked and showed.</summary>
public sealed class AdRig : IDisposable
{
    private readonly string _folder;

    private AdRig(string folder, AppHarness app)
    {
        _folder = folder;
        App = app;
    }

    public AppHarness App { get; }

    /// <summary>Every ad network fills quickly unless <paramref name="ads"/> (the text of ads.json) says otherwise.</summary>
    public static AdRig Start(string? ads = null, IReadOnlyDictionary<string, object?>? remote = null, bool online = true,
        Action<AppHarness>? beforeFirstFrame = null)
    {
        var folder = Directory.CreateTempSubdirectory("tinyplay-ads-").FullName;
        var platform = Directory.CreateDirectory(Path.Combine(folder, ".platform")).FullName;
        File.WriteAllText(Path.Combine(platform, "ads.json"), ads ?? """{ "default": { "fill": "always", "latencyMs": 200 } }""");
        var values = new Dictionary<string, object?> { ["ENABLE_FIREBASE_ANALYTICS"] = true };
        foreach (var (k, v) in remote ?? new Dictionary<string, object?>()) values[k] = v;
        var app = AppHarness.Start(new HarnessOptions
        {
            DataFolder = folder,
            Remote = values,
            Online = online,
            StopBeforeFirstFrame = beforeFirstFrame != null,
        });
        if (beforeFirstFrame != null)
        {
            beforeFirstFrame(app);
            app.Frames(2);
        }
        return new AdRig(folder, app);
    }

    public InterestialService Interstitial => Master.instance.interstitial;

    /// <summary>
    /// Waits, with app time standing still, until the analytics logger has its answer: events sent before it
    /// are dropped, and its check answers from a worker, which a busy machine may be slow to run.
    /// </summary>
    public void WaitForAnalytics() =>
        Assert.True(App.Stepper.WaitFor(() => AnalyticsScript.instance.isInitDone, realSeconds: 10, timeStill: true),
            "the analytics logger never became ready");

    public IReadOnlyList<JsonElement> Requests()
    {
        var file = Path.Combine(_folder, ".platform", "ad-requests.jsonl");
        if (!File.Exists(file)) return Array.Empty<JsonElement>();
        return File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();
    }

    public int RequestCount(string network, string kind) =>
        Requests().Count(r => r.GetProperty("network").GetString() == network && r.GetProperty("kind").GetString() == kind);

    /// <summary>Runs frames until every adapter that will fill has filled (the stand-ins answer in a fraction of a second).</summary>
    public void LetAdsLoad(double seconds = 1) => App.Advance(seconds);

    /// <summary>The ad roots on screen: stand-in banners and interstitials, the house banner and the house panel.</summary>
    public IReadOnlyList<SceneObject> VisibleAds() =>
        App.Runtime.Roots.Where(r => r.IsAlive && r.ActiveInHierarchy && IsAd(r) && (r.Name != "InternalAdManager" || PanelUp(r))).ToList();

    public IReadOnlyList<string> VisibleBanners() =>
        VisibleAds().Where(r => r.Name.StartsWith(StandInAdViews.BannerPrefix) || r.Name == HouseAdTemplates.LOCAL_BANNER)
            .Select(r => r.Name).ToList();

    public IReadOnlyList<string> VisibleInterstitials() =>
        VisibleAds().Where(r => r.Name.StartsWith(StandInAdViews.InterstitialPrefix) || r.Name == "InternalAdManager")
            .Select(r => r.Name).ToList();

    /// <summary>Presses the close control of the interstitial on screen.</summary>
    public void CloseInterstitial()
    {
        var root = App.Runtime.Roots.First(r => r.IsAlive && r.ActiveInHierarchy &&
            (r.Name.StartsWith(StandInAdViews.InterstitialPrefix) || (r.Name == "InternalAdManager" && PanelUp(r))));
        App.Tap(root.Find(StandInAdViews.CloseName)!);
    }

    public void Dispose()
    {
        App.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* a stand-in thread may still be writing; the temp folder is cleaned by the system */ }
    }

    private static bool IsAd(SceneObject r) =>
        r.Name.StartsWith(StandInAdViews.BannerPrefix) || r.Name.StartsWith(StandInAdViews.InterstitialPrefix) ||
        r.Name == HouseAdTemplates.LOCAL_BANNER || r.Name == "InternalAdManager";

    private static bool PanelUp(SceneObject root) => root.Find("Panel") is { ActiveInHierarchy: true };
}
