using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Player;

/// <summary>A first launch with some videos already downloaded, analytics on, and the main screen settled.</summary>
public static class PlayerRig
{
    public static AppHarness Start(IEnumerable<(string Name, double Seconds)> videos, HarnessOptions? options = null,
        Action<AppHarness>? beforeMainScreen = null)
    {
        var remote = new Dictionary<string, object?> { ["ENABLE_FIREBASE_ANALYTICS"] = true };
        if (options?.Remote != null)
            foreach (var (k, v) in options.Remote) remote[k] = v;
        var app = AppHarness.Start((options ?? new HarnessOptions()) with { StopBeforeFirstFrame = true, Remote = remote });
        foreach (var (name, seconds) in videos) app.PutVideo(name, seconds);
        beforeMainScreen?.Invoke(app);
        app.Advance(3);
        return app;
    }

    public static AppHarness Start(params string[] downloaded) => Start(downloaded.Select(n => (n, 10.0)));

    public static AppHarness Start(params (string Name, double Seconds)[] videos) => Start(videos, null);

    public static Playlist Playlist(this AppHarness app) => app.Find<Playlist>();
    public static VideoSceneUIManager PlayerScreen(this AppHarness app) => app.Find<VideoSceneUIManager>();
    public static VideoPlayerManager Player(this AppHarness app) => app.Find<VideoPlayerManager>();

    public static MediaObject Tile(this AppHarness app, string fileDownloadName) =>
        app.Playlist().videoThumbnails.Cast<MediaObject>().Single(m => m.GetMediaDownlaodedName() == fileDownloadName);

    /// <summary>The file the player has open now, or null.</summary>
    public static string? Playing(this AppHarness app) => app.Player().videoPlayer?.Path;

    /// <summary>A tap on the tile of <paramref name="fileDownloadName"/>, then frames until its first picture is in (or two seconds).</summary>
    public static void TapTile(this AppHarness app, string fileDownloadName)
    {
        app.Tap(app.Tile(fileDownloadName).Object);
        app.RunUntil(() => app.PlayerScreen().IsVideoPlayerOpened() && app.Playlist().controlGroup!.Interactable, 2);
    }
}
