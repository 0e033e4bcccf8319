using Tinyplay.Engine.Web;
using Tinyplay.Testing;

namespace Tinyplay.App.Tests.Downloads;

/// <summary>A tap on a tile whose server sends the start of the video and then nothing, on the app's own downloader.</summary>
public sealed class StalledServerTests : IAsyncLifetime
{
    private ContentServer _server = null!;

    public async Task InitializeAsync() => _server = await ContentServer.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public void A_download_that_goes_silent_fails_after_a_minute_of_the_app_clock_and_the_tile_waits_for_another_tap()
    {
        using var app = AppHarness.Start(new HarnessOptions
        {
            Settings = new Dictionary<string, string> { ["ContentDeliveryPrefix"] = _server.Url("/stall/50000") },
        });
        app.Advance(3);
        var tile = app.Find<Playlist>().videoThumbnails.Cast<MediaObject>().First();
        app.Tap(tile.Object);
        // The first kilobyte comes (awaited with the clock standing still, so the idle time starts about now); then
        // the server says nothing more, and the app's clock runs on.
        Assert.True(app.RunUntil(() => tile.downloadProgressRingImage!.FillAmount > 0, maxSeconds: 0));

        app.Advance(WebRequest.DefaultIdleTimeout.TotalSeconds - 0.5);
        Assert.Equal(MediaStatus.DOWNLOADING, tile.GetMediaStatus());
        app.Advance(0.5);
        Assert.True(app.RunUntil(() => tile.GetMediaStatus() != MediaStatus.DOWNLOADING, 1));

        Assert.Equal(MediaStatus.DOWNLOAD, tile.GetMediaStatus());
        Assert.True(tile.download_image!.Object.ActiveSelf);
        Assert.Contains(app.LogLines, l => l.StartsWith("[warn]") && l.Contains("No data received for 60 seconds"));
        Assert.Equal(Playlist.DOWNLOAD_FAILED_TEXT, app.Find<Toast>().ShownText);
        Assert.Empty(Directory.GetFiles(Path.Combine(app.DataFolder, "PlayLocalFolder"), "*", SearchOption.AllDirectories));
    }
}
