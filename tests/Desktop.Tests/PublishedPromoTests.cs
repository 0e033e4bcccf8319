/*
 * Puts a promotion list and its two pictures on a local content server, runs the native app
 * headless against it, and checks the files it leaves in its data folder. xUnit awaits
 * InitializeAsync before the test and DisposeAsync after it, so the server is up for the whole
 * run. RunUntilFetched passes the list's address through an environment variable and ends the app
 * once the files are there.
 */
using System.Text.Json;
using Tinyplay.Engine.Rendering;
using Tinyplay.Testing;

namespace Tinyplay.Desktop.Tests;

/// <summary>The natively compiled app decodes fetched promotion pictures (a JPEG among them) and caches them as PNG.</summary>
public sealed class PublishedPromoTests : IAsyncLifetime
{
    private readonly string _data = Directory.CreateTempSubdirectory("tinyplay-native-promo-").FullName;
    private ContentServer _server = null!;

    public async Task InitializeAsync() => _server = await ContentServer.StartAsync();

    public async Task DisposeAsync()
    {
        await _server.DisposeAsync();
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void A_fetched_jpeg_and_png_become_cached_pngs()
    {
        var samples = Path.Combine(Repository(), "tools", "SampleCdn", "promo");
        // Put gives back the address the content is served at, so both pictures go up before the
        // list that names them.
        var thumbnail = _server.Put("/p/t.png", File.ReadAllBytes(Path.Combine(samples, "rainy_day_thumbnail.png")));
        var image = _server.Put("/p/i.jpg", File.ReadAllBytes(Path.Combine(samples, "rainy_day_image.jpg")));
        var list = _server.Put("/p/list.json", JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object>
        {
            ["AppsData"] = new[]
            {
                new Dictionary<string, object>
                {
                    ["Name"] = "Rainy Day", ["ThumbnailLink"] = thumbnail, ["ImageLink"] = image,
                    ["StoreLink"] = new Dictionary<string, string> { ["Google"] = "https://store.example/r", ["Amazon"] = "", ["Apple"] = "" },
                },
            },
        }));
        // Written before the launch, so that the app finds this configuration as it starts.
        Directory.CreateDirectory(Path.Combine(_data, ".platform"));
        File.WriteAllText(Path.Combine(_data, ".platform", "remote-config.json"), "{\"promo_version\": 2}");

        // Headless time runs far ahead of the network, so no number of app seconds is surely enough for the
        // fetch: the run goes on until its files are there, in real time, and is then ended as a user would.
        var (code, err) = RunUntilFetched(list);

        Assert.True(code == 0, err);
        Assert.True(File.Exists(Path.Combine(_data, "promo.json")), $"asked of the server: {string.Join(", ", _server.Requests)}\n{err}");
        // The picture was served as a JPEG; a readable PNG header under the .png name shows it was
        // encoded anew, not merely renamed.
        Assert.True(PngHeader.TryRead(File.ReadAllBytes(Path.Combine(_data, "promo", "Rainy_Day_image.png")), out var w, out var h));
        Assert.Equal((960, 600), (w, h));
        Assert.True(PngHeader.TryRead(File.ReadAllBytes(Path.Combine(_data, "promo", "Rainy_Day_thumbnail.png")), out w, out h));
        Assert.Equal((360, 360), (w, h));
    }

    /// <summary>
    /// Gives the exit code and error output of a run that was ended from here; a run that ends by
    /// itself fails the test, even with its files written.
    /// </summary>
    private (int Code, string Err) RunUntilFetched(string list)
    {
        using var process = TinyplayProcess.LaunchWithDefaultSignals(TinyplayBuild.Native, ["--headless", "--log", "--data-dir", _data],
            start => start.Environment["TINYPLAY_PROMO_LIST_URL"] = list);
        // Both outputs are drained while the app runs, since a full pipe would stop it.
        var err = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        string[] files = ["promo.json", Path.Combine("promo", "Rainy_Day_image.png"), Path.Combine("promo", "Rainy_Day_thumbnail.png")];
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Stops when the app exits, when the three files exist, or after 30 seconds. Running out
        // of time is no failure here: the caller's assertions then name what is missing, with the
        // server's requests and the log.
        while (!process.HasExited && !files.All(f => File.Exists(Path.Combine(_data, f))) && waited.Elapsed < TimeSpan.FromSeconds(30))
            Thread.Sleep(50);
        if (process.HasExited) Assert.Fail("the run ended by itself: " + err.Result);
        TinyplayProcess.EndWithSignal(process, "TERM");
        return (process.ExitCode, err.Result);
    }

    private static string Repository()
    {
        // Climbs from the test's output folder until a parent holds the solution file, so the
        // depth of the build folders does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tinyplay.slnx"))) return dir.FullName;
        throw new InvalidOperationException("not inside the repository");
    }
}
